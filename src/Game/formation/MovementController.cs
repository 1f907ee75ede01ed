using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Formation;

/// <summary>
/// Owns the "target point", a small trigger sphere that the touch gesture moves to the touched ground
/// point and that carries the enemy picker. It also runs the older control style (switched with
/// <see cref="ToggleControlls"/>, stored under "controlls"): a floating joystick of its own that walks
/// the legacy formation's agent up to 2 units ahead in the push direction and keeps ordering that
/// formation's units to their slots. And it offers the heading-to-direction helpers of unit combat.
/// </summary>
public class MovementController : Behaviour
{
    public const string ControlsPreference = "controlls";

    /// <summary>Where the target point starts.</summary>
    public static readonly Vector3 TargetPointStart = new(0f, 0f, 10f);

    public static MovementController? instance { get => GameSession.Current.MovementController; set => GameSession.Current.MovementController = value; }

    /// <summary>Created empty at start; not used further.</summary>
    public List<Node>? controllables;

    /// <summary>The friendly root 0.1 s after start when the scene leaves it empty.</summary>
    public Node? controllablesParent;

    /// <summary>A node for the units to follow; not used.</summary>
    public Node? leadingPoint;

    /// <summary>This controller's own joystick graphic (first child: the knob); hidden at start.</summary>
    public Node? controller;

    public Node? targetPoint;

    /// <summary>The legacy formation's node.</summary>
    public Node? formation;

    /// <summary>Only its navigation agent is looked up.</summary>
    public Node? formationV2;

    public NavAgent? formationAgent;
    public NavAgent? formationV2Agent;

    public List<Node> UnitsLeftToPosition = new();

    // Nothing computes it: it stays (0, 0, 0).
    private readonly Vector3 averagePosition = Vector3.Zero;

    /// <summary>Centre and push of this controller's own joystick.</summary>
    public Vector3 origin;

    public Vector3 direction;

    /// <summary>True: the placement style (the formation indicator steers); false: this controller's legacy joystick. Read from "controlls" at start.</summary>
    public bool controlls;

    private float originDistance;

    // Note: the state of a touch-steering variant that nothing invokes, and an unused order flag, are left out.

    protected override void OnStart()
    {
        instance = this;
        targetPoint = World.CreateNode("target point");
        targetPoint.Position = TargetPointStart;
        var sphere = targetPoint.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 1f;
        targetPoint.AddComponent<PointTargetting>();
        Log.Info("Play");
        controllables = new List<Node>();
        // The player's stored style holds on every load: 0 is the legacy joystick, 1 (or nothing stored yet) the placement style.
        controlls = !World.Preferences.HasKey(ControlsPreference) || World.Preferences.GetInt(ControlsPreference) != 0;
        formationAgent = EngineObject.Exists(formation) ? formation.GetComponent<NavAgent>() : null;
        formationV2Agent = EngineObject.Exists(formationV2) ? formationV2.GetComponent<NavAgent>() : null;
        Schedule(() =>
        {
            if (EngineObject.Exists(controllablesParent)) return;
            var manager = ActorsManager.ACTORSMANAGER;
            if (EngineObject.Exists(manager)) controllablesParent = manager.Friendlies;
        }, 0.1f);
        if (EngineObject.Exists(controller)) controller.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!controlls) LegacyJoystick();
    }

    public void ToggleControlls()
    {
        controlls = !controlls;
        World.Preferences.SetInt(ControlsPreference, controlls ? 1 : 0);
    }

    /// <summary>Switches the layered formation's gathering trigger and navigation agent on or off.</summary>
    public void ToggleFormation(bool toggle)
    {
        var v3 = FormationV3.instance;
        if (!EngineObject.Exists(v3)) return;
        var trigger = v3.Node.GetComponent<SphereCollider>();
        if (trigger is not null) trigger.Enabled = toggle;
        var agent = v3.Node.GetComponent<NavAgent>();
        if (agent is not null) agent.Enabled = toggle;
    }

    public void ReadyToMarch(Node unit) => UnitsLeftToPosition.Remove(unit);

    public Vector3 GetAveragePosition() => averagePosition;

    // ---- the legacy joystick style -------------------------------------------------------------

    private void LegacyJoystick()
    {
        // The push scale runs from 0 to 2 (world units ahead of the legacy formation).
        var push = 2f * (0.01f * JoystickController.Track(World, controller, ref origin, ref direction));
        if (World.Input.PointerHeld && JoystickController.HasFriendlyUnit() && EngineObject.Exists(formationAgent) && EngineObject.Exists(formation))
            formationAgent.Destination = formation.Position + new Vector3(direction.X, 0f, direction.Y) * push;
        originDistance = OriginDistance();
        var legacy = Formation.instance;
        if (!EngineObject.Exists(legacy)) return;
        Order(legacy.melee);
        Order(legacy.semi);
        Order(legacy.ranged);
    }

    /// <summary>Distance from the first friendly unit to the target point; 0 without a friendly unit.</summary>
    private float OriginDistance()
    {
        var manager = ActorsManager.ACTORSMANAGER;
        var first = EngineObject.Exists(manager) && EngineObject.Exists(manager.Friendlies) ? manager.Friendlies.GetChild(0) : null;
        if (!EngineObject.Exists(first) || !EngineObject.Exists(targetPoint)) return 0f;
        return Vector3.Distance(first.Position, targetPoint.Position);
    }

    private void Order(Node? group)
    {
        if (!EngineObject.Exists(group)) return;
        for (var i = 0; i < group.ChildCount; i++)
        {
            var slot = group.GetChild(i)!.GetComponent<FormationUnit>();
            if (slot is not null) slot.OrderMovement(5f, originDistance);
        }
    }

    // ---- direction helpers ---------------------------------------------------------------------

    public static Vector2 RadianToVector2(float radian) => new(MathF.Cos(radian), MathF.Sin(radian));

    public static Vector2 RadianToVector2(float radian, float length) => RadianToVector2(radian) * length;

    public static Vector2 DegreeToVector2(float degree) => RadianToVector2(degree * 0.017453292f);

    public static Vector2 DegreeToVector2(float degree, float length) => DegreeToVector2(degree) * length;
}
