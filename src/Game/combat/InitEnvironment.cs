using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>Binds the level's ground to the gore spawner as soon as the spawner exists.</summary>
public class InitEnvironment : Behaviour
{
    public Node? surface;

    public Gore? goreMng;

    protected override void OnUpdate()
    {
        if (EngineObject.Exists(goreMng)) return;
        goreMng = Gore.instance;
        if (EngineObject.Exists(goreMng)) goreMng.surface = surface;
    }
}
