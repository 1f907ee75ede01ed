using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Cameras;

/// <summary>
/// The battle's follow camera (on "Main Camera"): every frame it eases toward a point above and
/// behind the player's squad, shifted toward the facing the player last chose with the joystick, and
/// catches up faster while the pointer is held. Its orientation is the scene's; only the position moves.
/// </summary>
public class CameraMovement : Behaviour
{
    public const float Height = 15f;

    /// <summary>How far behind the squad the camera trails.</summary>
    public const float Trail = 12f;

    public const float MaxCatchUp = 15f;

    /// <summary>The squads' parent, only a readiness gate: nothing moves until it is known.</summary>
    public Node? squads;

    /// <summary>Extra catch-up speed, 0 … 15: grows while the pointer is held, decays when released.</summary>
    public float cameraSpeed;

    protected override void OnUpdate()
    {
        if (!EngineObject.Exists(squads))
        {
            squads = Squads.squadsParent;
            return;
        }
        var destination = Destination();
        var d = Vector3.Distance(Node.Position, destination);
        var dt = Time.DeltaTime;
        cameraSpeed = World.Input.PointerHeld
            ? MathF.Min(MaxCatchUp, cameraSpeed + MaxCatchUp * dt)
            : MathF.Max(0f, cameraSpeed - MaxCatchUp * dt);
        if (d > 0.01f) Node.Position = VectorMath.MoveTowards(Node.Position, destination, (cameraSpeed + 5f) * (0.15f * d) * dt);
        else
        {
            Node.Position = destination;
            cameraSpeed = 0f;
        }
    }

    /// <summary>Above and behind the squad, led 3 units sideways and 6 forward per unit of facing; (0, 15, 0) without a squad.</summary>
    public static Vector3 Destination()
    {
        var lead = Vector3.Zero;
        var indicator = FormationIndicator.instance;
        if (EngineObject.Exists(indicator)) lead = indicator.GetFacing() * 5f;
        lead = new Vector3(lead.X * 0.6f, 0f, lead.Z * 1.2f);
        var squad = Squad.friendlySquad;
        if (!EngineObject.Exists(squad)) return new Vector3(0f, Height, 0f);
        var d = squad.Node.Position + new Vector3(0f, 0f, -Trail) + lead;
        return d with { Y = Height };
    }
}
