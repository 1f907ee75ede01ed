using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>The number of the player's units left.</summary>
public class FriendlyCount : UnitCounter
{
    protected override Node? Root() => Registry is { } r && EngineObject.Exists(r.Friendlies) ? r.Friendlies : null;
}
