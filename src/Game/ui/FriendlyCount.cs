using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// The number of the player's units left. It also keeps how many different units have stood in the
/// army during the battle (<see cref="Joined"/>): the army it started with and every captive freed
/// since, fallen or not.
/// </summary>
public class FriendlyCount : UnitCounter
{
    private readonly HashSet<Node> seen = new();

    /// <summary>Every unit that has been in the army this battle, counted once.</summary>
    public int Joined => seen.Count;

    protected override Node? Root() => Registry is { } r && EngineObject.Exists(r.Friendlies) ? r.Friendlies : null;

    protected override void OnLateUpdate()
    {
        // Perf: a walk over the roster, no allocation once the set has grown to the army's size.
        if (Root() is not { } root) return;
        for (var i = 0; i < root.ChildCount; i++) seen.Add(root.GetChild(i)!);
    }
}
