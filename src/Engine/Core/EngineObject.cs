using System.Diagnostics.CodeAnalysis;

namespace Tarnwick.Engine;

/// <summary>
/// Base of every object the engine owns: nodes and components.
/// A destroyed object reads as none everywhere: comparing it with null gives true, its implicit
/// bool is false, and <see cref="Exists"/> answers false. The C# operators <c>?.</c>, <c>??</c> and
/// <c>is null</c> do not see destroyed objects as null, so code tests existence with
/// <see cref="Exists"/>, <c>== null</c> or the implicit bool.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>True once the object's destruction has taken effect (at the end of a frame).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>The one obvious test: the reference points at a live object (so, to the compiler, it is not null).</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.destroyed;

    public static implicit operator bool(EngineObject? obj) => Exists(obj);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aLive = Exists(a);
        var bLive = Exists(b);
        if (!aLive || !bLive) return aLive == bLive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !Exists(this);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Throws when the object is gone; members of destroyed objects call it.</summary>
    // Every member read passes here, so the check stays small enough to be inlined and the throw
    // lives in a method of its own.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    protected void ThrowIfDestroyed()
    {
        if (destroyed) ThrowDestroyed();
    }

    [DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ThrowDestroyed() => throw new ObjectDestroyedException(GetType().Name);
}

/// <summary>Raised when code reads a member of an object that has been destroyed.</summary>
public sealed class ObjectDestroyedException(string typeName)
    : InvalidOperationException($"The {typeName} has been destroyed but is still being accessed.");
