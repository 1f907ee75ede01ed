using System.Numerics;
using System.Runtime.InteropServices;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Cameras;

/// <summary>
/// The battle's follow camera (on "Main Camera"): every frame it eases toward a point above and
/// behind the player's squad, shifted toward the facing the player last chose with the joystick, and
/// catches up faster while the pointer is held. Its orientation is the scene's; only the position moves.
/// <para>Two framing rules sit between that point and the easing. The fight stays in view: while
/// soldiers of the player's squad approach or strike outside the view from that point, the camera
/// moves over, and out along its view axis up to <see cref="MaxZoomOut"/> times as far, until they are
/// in. The view stays on the field: the point is moved so that no fence comes inside the screen
/// (<see cref="CameraFraming.KeepInside"/>). Both use the screen's current size, so they hold in any
/// window shape. Without a fight and on a scene without <see cref="CameraBounds"/>, the camera goes
/// exactly where the follow rule says.</para>
/// </summary>
public class CameraMovement : Behaviour
{
    public const float Height = 15f;

    /// <summary>How far behind the squad the camera trails.</summary>
    public const float Trail = 12f;

    public const float MaxCatchUp = 15f;

    /// <summary>The widest view the fight rule may take, as a multiple of the follow distance.</summary>
    public const float MaxZoomOut = 1.6f;

    /// <summary>How far in from the screen's edge a fighting soldier is held (1: at the edge).</summary>
    public const float FightMargin = 0.82f;

    /// <summary>The squads' parent, only a readiness gate: nothing moves until it is known.</summary>
    public Node? squads;

    /// <summary>Extra catch-up speed, 0 … 15: grows while the pointer is held, decays when released.</summary>
    public float cameraSpeed;

    /// <summary>The field the view keeps to; looked up while missing.</summary>
    public CameraBounds? bounds;

    private Camera? view;
    private readonly List<Vector3> held = new();
    private double nextBoundsLook;

    protected override void OnUpdate()
    {
        if (!EngineObject.Exists(squads))
        {
            squads = Squads.squadsParent;
            return;
        }
        var destination = Framed(Destination());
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

    /// <summary>The follow point with the framing rules applied: the fight held in view, the fences kept out.</summary>
    public Vector3 Framed(Vector3 follow)
    {
        view ??= Node.GetComponent<Camera>();
        if (view is null) return follow;
        FightingSoldiers(held);
        var field = CameraBounds.Find(World, ref bounds, ref nextBoundsLook);
        return CameraFraming.Hold(view, follow, World.Screen.Size, CollectionsMarshal.AsSpan(held), field, FightMargin, MaxZoomOut);
    }

    /// <summary>Where the soldiers of the player's squad stand who are approaching or striking an opponent.</summary>
    public static void FightingSoldiers(List<Vector3> into)
    {
        into.Clear();
        var squad = Squad.friendlySquad;
        if (!EngineObject.Exists(squad) || squad.data is not { } data || !data.IsReady()) return;
        var members = data.GetTransformsList(StoreKeys.Friendlies);
        if (members is null) return;
        foreach (var m in members)
            if (EngineObject.Exists(m) && IsFighting(m)) into.Add(m.Position);
    }

    /// <summary>A unit whose state is "approach" or "attack".</summary>
    public static bool IsFighting(Node unit)
    {
        var store = unit.GetComponentInChildren<DATA_Unit>();
        if (store is null || !store.IsReady()) return false;
        var state = store.GetString(StoreKeys.State);
        return state is "attack" or "approach";
    }
}
