namespace Tarnwick.Engine;

/// <summary>
/// Marks data that is loaded once per process and shared by reference (clips, meshes, materials,
/// sound effects, animation controllers). Template copies keep pointing at the same asset.
/// </summary>
public interface ISharedAsset { }

/// <summary>
/// Marks a plain record held in component fields: a template copy gets its own deep copy of it,
/// with engine references inside remapped like any other field.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class PlainRecordAttribute : Attribute { }
