using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// One kind of rigged model: primitive parts at rest, grouped into at most <see cref="MaxGroups"/>
/// moving groups that an <see cref="IModelRig"/> places from a <see cref="ModelPose"/>. The backend
/// draws every model of a kind with one instanced call per detail level. A kind is a shared asset:
/// made once, registered in <see cref="RiggedModelKinds"/>, and referenced by every
/// <see cref="RiggedModel"/> of that look.
/// <para>The sizes the renderer needs (how tall a model stands for the detail choice, the sphere
/// that holds it in any pose for culling, the radius of its ground shadow) default to the rest
/// pose's box; a kind whose parts swing further out sets them.</para>
/// </summary>
public sealed class RiggedModelKind
{
    /// <summary>The groups one instance can carry (the backend's per-instance matrices).</summary>
    public const int MaxGroups = 4;

    /// <summary>Round parts of the far model have at most this many segments (spheres become <see cref="PrimitiveMesh.CoarseSphere"/>).</summary>
    public const int FarSegments = 4;

    private static int made;
    private readonly ModelPart[] parts;
    private readonly RiggedModelMesh?[] meshes = new RiggedModelMesh?[2];

    public RiggedModelKind(string name, ReadOnlySpan<ModelPart> parts, IModelRig rig)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(rig);
        if (parts.IsEmpty) throw new ArgumentException("A model needs at least one part.", nameof(parts));
        Name = name;
        Rig = rig;
        Index = Interlocked.Increment(ref made) - 1;
        this.parts = parts.ToArray();
        var groups = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in this.parts)
        {
            if ((uint)part.Group >= MaxGroups)
                throw new ArgumentException($"Part group {part.Group} of model '{name}' is outside 0..{MaxGroups - 1}.", nameof(parts));
            groups = Math.Max(groups, part.Group + 1);
            var rest = part.RestMatrix;
            foreach (var p in part.Primitive.Positions)
            {
                var at = Vector3.Transform(p, rest);
                min = Vector3.Min(min, at);
                max = Vector3.Max(max, at);
            }
        }
        GroupCount = groups;
        Height = MathF.Max(0f, max.Y);
        CullCentre = (min + max) / 2;
        CullRadius = ((max - min) / 2).Length();
        ShadowRadius = MathF.Max(max.X - min.X, max.Z - min.Z) / 2;
    }

    public string Name { get; }

    public IModelRig Rig { get; }

    public ReadOnlySpan<ModelPart> Parts => parts;

    /// <summary>Groups in use: one more than the highest <see cref="ModelPart.Group"/>.</summary>
    public int GroupCount { get; }

    /// <summary>A small number of its own, in the order kinds were made (the backend indexes its buffers by it).</summary>
    public int Index { get; }

    /// <summary>True once the kind is in <see cref="RiggedModelKinds"/>.</summary>
    public bool IsRegistered { get; internal set; }

    /// <summary>How tall the model stands, in model units (chooses near or far detail from its height on screen).</summary>
    public float Height { get; init; }

    /// <summary>Centre of a sphere, in model space, that holds the model in every pose.</summary>
    public Vector3 CullCentre { get; init; }

    public float CullRadius { get; init; }

    /// <summary>Half-width of the soft ground shadow of a standing model.</summary>
    public float ShadowRadius { get; init; }

    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var p in parts) n += p.Primitive.TriangleCount;
            return n;
        }
    }

    /// <summary>The merged mesh of the kind at a detail level, built once on first use.</summary>
    public RiggedModelMesh Mesh(ModelDetail detail = ModelDetail.Near)
    {
        var d = detail == ModelDetail.Far ? 1 : 0;
        lock (meshes)
            return meshes[d] ??= RiggedModelMesh.Build(this, (ModelDetail)d);
    }

    /// <summary>The group matrices of a pose (see <see cref="IModelRig.EvaluateGroups"/>).</summary>
    public void EvaluateGroups(in ModelPose pose, Span<Matrix4x4> groups)
    {
        if (groups.Length < GroupCount) throw new ArgumentException("One matrix per group is needed.", nameof(groups));
        Rig.EvaluateGroups(pose, groups);
    }

    /// <summary>Writes one model-space matrix per part for a pose: its rest placement moved by its group.</summary>
    public void Evaluate(in ModelPose pose, Span<Matrix4x4> partMatrices)
    {
        if (partMatrices.Length < parts.Length) throw new ArgumentException("One matrix per part is needed.", nameof(partMatrices));
        Span<Matrix4x4> groups = stackalloc Matrix4x4[MaxGroups];
        EvaluateGroups(pose, groups);
        for (var i = 0; i < parts.Length; i++)
            partMatrices[i] = parts[i].RestMatrix * groups[parts[i].Group];
    }
}

/// <summary>
/// The rigged model kinds of the process by name, in registration order. Content registers its kinds
/// once (they are shared assets); a name can be registered only once. The renderer draws any kind,
/// registered or not.
/// </summary>
public static class RiggedModelKinds
{
    private static readonly object Gate = new();
    private static RiggedModelKind[] all = [];

    /// <summary>Every registered kind, in registration order.</summary>
    public static IReadOnlyList<RiggedModelKind> All => Volatile.Read(ref all);

    public static RiggedModelKind Register(RiggedModelKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        lock (Gate)
        {
            if (kind.IsRegistered) return kind;
            foreach (var k in all)
                if (k.Name == kind.Name) throw new InvalidOperationException($"A model kind named '{kind.Name}' is already registered.");
            kind.IsRegistered = true;
            Volatile.Write(ref all, [.. all, kind]);
            return kind;
        }
    }

    /// <summary>The kind registered under a name, or none.</summary>
    public static RiggedModelKind? Find(string name)
    {
        foreach (var k in Volatile.Read(ref all))
            if (k.Name == name) return k;
        return null;
    }
}
