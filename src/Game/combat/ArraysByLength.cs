using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>
/// A few node arrays of the lengths last asked for, kept by a writer that stores a list of nodes again
/// and again (a list of opponents grows and shrinks by one many times a second in a battle): the
/// writer fills the array of the new length from the one stored and stores that, instead of a new array
/// each time. The array filled is never the one stored while the lengths differ, which every change of
/// a list's entries makes them do; a reader of such a list looks at it within the call that got it.
/// Only the lengths used last are kept (a list that swings about its length finds them), so what is
/// kept stays a few times the list itself.
/// </summary>
public struct ArraysByLength
{
    // The arrays kept, the one used last first.
    private Node[]?[]? arrays;
    private readonly int kept;

    /// <summary>Keeps up to <paramref name="kept"/> arrays (at least one).</summary>
    public ArraysByLength(int kept) => this.kept = Math.Max(kept, 1);

    /// <summary>An array of <paramref name="length"/> entries (the shared empty one for 0), old entries still in it.</summary>
    public Node[] Of(int length)
    {
        if (length == 0) return Array.Empty<Node>();
        arrays ??= new Node[]?[Math.Max(kept, 1)];
        var last = arrays.Length - 1;
        var at = 0;
        while (at < last && arrays[at] is { } held && held.Length != length) at++;
        var found = arrays[at];
        if (found is null || found.Length != length) found = new Node[length];
        // The one used now goes first; the one used longest ago drops out when none matched.
        for (var i = at; i > 0; i--) arrays[i] = arrays[i - 1];
        arrays[0] = found;
        return found;
    }
}
