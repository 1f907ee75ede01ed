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
/// soldiers of the player's squad approach or strike (or their targets, or enemies striking) are outside the view from that point, the camera
/// moves over, and out along its view axis up to <see cref="MaxZoomOut"/> times as far, until they are
/// in. The view stays on the field: the point is moved so that no fence comes inside the screen
/// (<see cref="CameraFraming.KeepInside"/>), except that the army itself is never let up under the
/// battle's counters or out at the sides (<see cref="CameraFraming.KeepInFrame"/>): close to the far
/// fence, that fence comes down into the screen. All of them use the screen's current size, so they hold in any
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

    /// <summary>How far from a fighting soldier his target may stand and still be framed with him.</summary>
    public const float TargetReach = 16f;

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

    /// <summary>The follow point with the framing rules applied: the fight held in view with the squad, the fences kept out.</summary>
    public Vector3 Framed(Vector3 follow)
    {
        view ??= Node.GetComponent<Camera>();
        if (view is null) return follow;
        var squad = Squad.friendlySquad;
        var army = EngineObject.Exists(squad);
        FightingSoldiers(held);
        if (held.Count > 0 && army) held.Add(squad!.Node.Position);
        var field = CameraBounds.Find(World, ref bounds, ref nextBoundsLook);
        var screen = World.Screen.Size;
        var framed = CameraFraming.Hold(view, follow, screen, CollectionsMarshal.AsSpan(held), field, FightMargin, MaxZoomOut);
        return army && field is not null ? CameraFraming.KeepInFrame(view, framed, screen, squad!.Node.Position) : framed;
    }

    /// <summary>
    /// Where the fight stands: the soldiers of the player's squad who are approaching or striking an
    /// opponent, with their targets (within <see cref="TargetReach"/>), and the enemy soldiers who are striking.
    /// </summary>
    public static void FightingSoldiers(List<Vector3> into)
    {
        into.Clear();
        var squad = Squad.friendlySquad;
        if (!EngineObject.Exists(squad) || squad.data is not { } data || !data.IsReady()) return;
        var members = data.GetTransformsList(StoreKeys.Friendlies);
        if (members is null) return;
        foreach (var m in members)
        {
            if (!EngineObject.Exists(m) || m.GetComponentInChildren<DATA_Unit>() is not { } store || !store.IsReady()) continue;
            if (store.GetString(StoreKeys.State) is not ("attack" or "approach")) continue;
            into.Add(m.Position);
            // What a soldier shoots or walks at is part of the fight, unless it is far off.
            if (store.GetTransform(StoreKeys.Target) is { } target && EngineObject.Exists(target)
                && Vector3.DistanceSquared(target.Position, m.Position) <= TargetReach * TargetReach)
                into.Add(target.Position);
        }
        var manager = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(manager) || !EngineObject.Exists(manager!.Enemies)) return;
        var enemies = manager.Enemies!;
        for (var i = 0; i < enemies.ChildCount; i++)
            if (enemies.GetChild(i) is { } e && EngineObject.Exists(e) && IsStriking(e)) into.Add(e.Position);
    }

    /// <summary>A unit whose state is "attack".</summary>
    public static bool IsStriking(Node unit) => StateOf(unit) is "attack";

    /// <summary>A unit whose state is "approach" or "attack".</summary>
    public static bool IsFighting(Node unit) => StateOf(unit) is "attack" or "approach";

    private static string? StateOf(Node unit)
    {
        var store = unit.GetComponentInChildren<DATA_Unit>();
        return store is not null && store.IsReady() ? store.GetString(StoreKeys.State) : null;
    }
}
