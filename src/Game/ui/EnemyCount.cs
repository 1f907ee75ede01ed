using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>The number of enemy units left.</summary>
public class EnemyCount : UnitCounter
{
    protected override Node? Root() => Registry is { } r && EngineObject.Exists(r.Enemies) ? r.Enemies : null;
}
