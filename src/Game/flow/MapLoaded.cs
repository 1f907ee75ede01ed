using Tarnwick.Engine;

namespace Tarnwick.Game.Flow;

/// <summary>The marker every map and scenario template carries: its first frame tells the level loader the map is in place.</summary>
public class MapLoaded : Behaviour
{
    protected override void OnStart()
    {
        var manager = GameManager.instance;
        if (EngineObject.Exists(manager)) manager!.isLoaded = true;
    }
}
