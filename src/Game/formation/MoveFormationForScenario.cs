using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Cameras;

namespace Tarnwick.Game.Formation;

/// <summary>
/// Sets a scenario scene up once, on its first frame: the layered formation's node moves to its
/// scenario place and its gathering volume gets the scenario's size, and the follow camera is
/// switched off (a scenario frames its own view).
/// </summary>
public class MoveFormationForScenario : Behaviour
{
    public const string FormationNodeName = "Formation v3";
    public const string CameraNodeName = "Main Camera";

    public bool isSecond;
    public bool isThird;

    protected override void OnStart()
    {
        var formation = World.FindNode(FormationNodeName);
        if (formation is null) Log.Warning($"MoveFormationForScenario: no node named '{FormationNodeName}'");
        else formation.Position = new Vector3(0f, 0f, 10f);
        var camera = World.FindNode(CameraNodeName);
        var follow = camera is null ? null : camera.GetComponent<CameraMovement>();
        if (follow is not null) follow.Enabled = false;
        if (formation is null) return;
        var gathering = formation.GetComponent<SphereCollider>();
        if (isSecond)
        {
            formation.Position = new Vector3(0f, 0f, 50f);
            if (gathering is not null) gathering.Radius = 40f;
        }
        if (isThird && gathering is not null) gathering.Radius = 20f;
    }
}
