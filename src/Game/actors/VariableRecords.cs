using Tarnwick.Engine;

namespace Tarnwick.Game.Actors;

/// <summary>
/// One store variable: its name and its value. The records are plain data, so a template copy of an
/// actor gets its own records (with node and component references remapped into the copy).
/// A new record holds the neutral value of its type.
/// </summary>
[PlainRecord]
public abstract class VariableRecord
{
    public string key = "";
}

/// <summary>A variable record with a value of type <typeparamref name="T"/>.</summary>
[PlainRecord]
public abstract class Variable<T> : VariableRecord
{
    public T value = default!;
}

/// <summary>A <see cref="variableType.STRING"/> variable; the value may be none.</summary>
[PlainRecord]
public sealed class Text : Variable<string?> { }

/// <summary>An <see cref="variableType.INTEGER"/> variable.</summary>
[PlainRecord]
public sealed class Number : Variable<int> { }

/// <summary>A <see cref="variableType.FLOAT"/> variable.</summary>
[PlainRecord]
public sealed class Float : Variable<float> { }

/// <summary>A <see cref="variableType.BOOL"/> variable.</summary>
[PlainRecord]
public sealed class Boolean : Variable<bool> { }

/// <summary>A <see cref="variableType.TRANSFORM"/> variable: a non-owning node reference, or none.</summary>
[PlainRecord]
public sealed class Transforms : Variable<Node?> { }

/// <summary>
/// A <see cref="variableType.TRANSFORMSLIST"/> variable: an array of node references, or none. The array
/// is never changed in place: writers copy it, change the copy and store the new array, so a reader may
/// keep the array it got (all but the "enemies" lists: see <see cref="StoreKeys.Enemies"/>).
/// </summary>
[PlainRecord]
public sealed class TransformsList : Variable<Node[]?> { }

/// <summary>A <see cref="variableType.COMPONENT"/> variable: a non-owning component reference, or none.</summary>
[PlainRecord]
public sealed class Components : Variable<Component?> { }
