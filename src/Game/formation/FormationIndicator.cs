using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Formation;

/// <summary>
/// How the player steers the layered formation: a ghost of it (one ground marker per slot node, laid
/// out like the slots) is placed and turned by a gesture, and the formation node is moved onto the
/// ghost. Joystick style (the default): while the stick is pushed far, the ghost and the formation
/// are re-placed every frame 2 units ahead of the player's squad in the push direction. Touch style:
/// press on the ground where the rear line should stand, drag toward the facing, release; the markers
/// then fade out. The ground point under the pointer comes from a ray against the ground layer.
/// </summary>
public class FormationIndicator : Behaviour
{
    /// <summary>How far the pointer's ray looks for the ground.</summary>
    public const float RayLength = 1000f;

    /// <summary>A release sooner than this after the press counts as a quick tap.</summary>
    public const float TapSeconds = 0.3f;

    /// <summary>Markers float this high above their slots.</summary>
    public const float MarkerLift = 0.3f;

    /// <summary>Opacity lost per second while the markers fade.</summary>
    public const float FadePerSecond = 0.25f;

    public static FormationIndicator? instance { get => GameSession.Current.FormationIndicator; set => GameSession.Current.FormationIndicator = value; }

    /// <summary>Parent of the markers, a child of this node; made on the first frame.</summary>
    public Node? anchor;

    /// <summary>Template of one marker; it (or a descendant) carries the sprite whose colour the fading drives.</summary>
    public Node? indicatorTemplate;

    /// <summary>Shown in the joystick style, hidden in the touch style.</summary>
    public Node? controller;

    /// <summary>Enabled in the joystick style, disabled in the touch style.</summary>
    public JoystickController? controllerSystem;

    private float clr;
    private bool useJoystick = true;
    private bool wasTouched;

    // The gesture's first and current ground points; (0, 0, 0) means "not set".
    private Vector3 primaryTouch;
    private Vector3 secondaryTouch;

    // Note: the previous position, rotation and target point of an older gesture were never read; they are left out.
    private float touchtime;
    private Node? directionPoint;
    private Vector3 facing;

    private readonly List<RaycastHit> hits = new();

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        anchor = World.CreateNode("anchor", Node, Vector3.Zero);
        directionPoint = World.CreateNode("direction", Node.Parent);
    }

    public void ToggleControlls() => useJoystick = !useJoystick;

    /// <summary>Unit direction of the last joystick placement; (0, 0, 0) before the first.</summary>
    public Vector3 GetFacing() => facing;

    internal float Opacity => clr;

    internal bool UsesJoystick => useJoystick;

    internal bool WasTouched => wasTouched;

    protected override void OnUpdate()
    {
        if (useJoystick)
        {
            if (EngineObject.Exists(controller)) controller.SetActive(true);
            if (EngineObject.Exists(controllerSystem)) controllerSystem.Enabled = true;
            Joystick();
        }
        else
        {
            if (EngineObject.Exists(controller)) controller.SetActive(false);
            if (EngineObject.Exists(controllerSystem)) controllerSystem.Enabled = false;
            TouchControlls();
        }
        if (clr == 0f) ClearIndicators();
        RotateIndicators();
    }

    // ---- the two styles ------------------------------------------------------------------------

    /// <summary>−1 without a release this frame, 0 after a short gesture, 1 after a drag.</summary>
    private int TouchControlls()
    {
        var input = World.Input;
        if (input.PointerHeld)
        {
            if (IsUnset(primaryTouch))
            {
                Log.Info("pressed");
                primaryTouch = GetPointInWorld();
                MoveDirectionPoint(primaryTouch);
                clr = 0.1f;
                CopyFormationLayout();
                SetColorForIndicators(0f);
                touchtime = Time.Time + TapSeconds;
                var movement = MovementController.instance;
                if (EngineObject.Exists(movement) && EngineObject.Exists(movement.targetPoint)) movement.targetPoint.Position = primaryTouch;
            }
            else
            {
                secondaryTouch = GetPointInWorld();
                MoveDirectionPoint(secondaryTouch);
                var d = Vector3.Distance(primaryTouch, secondaryTouch);
                if (d > 1f)
                {
                    SetColorForIndicators(1f);
                    clr = 1f;
                }
                if (d < 1f) SetColorForIndicators(d);
                RotateIndicators();
                PositionIndicators();
            }
        }
        var result = -1;
        if (input.PointerReleased)
        {
            wasTouched = true;
            var d = Vector3.Distance(primaryTouch, secondaryTouch);
            if (d < 1f)
            {
                if (Time.Time < touchtime)
                {
                    clr = 1f;
                    RotateIndicators();
                    PositionIndicators();
                    SetColorForIndicators(1f);
                }
                ApplyTransformToFormation();
                result = 0;
            }
            else
            {
                ApplyTransformToFormation();
                OrderFormation();
                result = 1;
            }
            primaryTouch = Vector3.Zero;
            secondaryTouch = Vector3.Zero;
        }
        if (!input.PointerHeld && !input.PointerReleased) ColorDecay();
        return result;
    }

    private void Joystick()
    {
        var stick = JoystickController.instance;
        var squad = Squad.friendlySquad;
        if (World.Input.PointerHeld && EngineObject.Exists(stick) && stick.IsFar() && EngineObject.Exists(squad))
        {
            var s = squad.Node.Position;
            var push = stick.GetDirection();
            var v = new Vector3(push.X, 0f, push.Y);
            primaryTouch = s + v * 2f;
            secondaryTouch = s + v * 3f;
            facing = VectorMath.Normalized(secondaryTouch - primaryTouch);
            MoveDirectionPoint(secondaryTouch);
            SetColorForIndicators(1f);
            CopyFormationLayout();
            RotateIndicators();
            PositionIndicators();
            ApplyTransformToFormation();
            OrderFormation();
        }
        primaryTouch = Vector3.Zero;
        secondaryTouch = Vector3.Zero;
    }

    private static void OrderFormation()
    {
        var formation = FormationV3.instance;
        if (!EngineObject.Exists(formation)) return;
        formation.FormationMovement();
        formation.MoveLayersWhenTooFarApart();
    }

    // ---- the ghost -----------------------------------------------------------------------------

    /// <summary>The first ground hit of the ray from the main camera through the pointer; (0, 0, 0) without one.</summary>
    private Vector3 GetPointInWorld()
    {
        World.GetSystem<PhysicsWorld>().RaycastAllFromScreen(World.Input.PointerPosition2D, RayLength, hits);
        foreach (var hit in hits)
            if (hit.Layer == GameLayers.Ground) return hit.Point;
        return Vector3.Zero;
    }

    private void ClearIndicators()
    {
        if (!EngineObject.Exists(anchor)) return;
        for (var i = 0; i < anchor.ChildCount; i++) World.Destroy(anchor.GetChild(i));
    }

    private void CopyFormationLayout()
    {
        ClearIndicators();
        var formation = FormationV3.instance;
        if (!EngineObject.Exists(formation) || !EngineObject.Exists(anchor)) return;
        if (!EngineObject.Exists(indicatorTemplate))
        {
            Log.Warning("FormationIndicator: no marker template; the ghost stays empty");
            return;
        }
        var slots = formation.Node;
        for (var i = 0; i < slots.ChildCount; i++)
        {
            var slot = slots.GetChild(i)!;
            var marker = World.Instantiate(indicatorTemplate!, anchor);
            marker.LocalPosition = slot.LocalPosition + new Vector3(0f, MarkerLift, 0f);
            marker.Rotation = Node.Rotation;
        }
    }

    private void SetColorForIndicators(float a)
    {
        if (!EngineObject.Exists(anchor)) return;
        var color = new Vector4(1f, 1f, 1f, a);
        for (var i = 0; i < anchor.ChildCount; i++)
        {
            var sprite = anchor.GetChild(i)!.GetComponentInChildren<SpriteRenderer>();
            if (sprite is not null) sprite.Color = color;
        }
    }

    private void ColorDecay()
    {
        clr = MathF.Max(0f, clr - Time.DeltaTime * FadePerSecond);
        SetColorForIndicators(clr);
    }

    private void RotateIndicators()
    {
        if (EngineObject.Exists(directionPoint)) Node.LookAt(directionPoint.Position);
    }

    private void PositionIndicators()
    {
        if (!EngineObject.Exists(directionPoint) || VectorMath.Approximately(Node.Position, directionPoint.Position)) return;
        if (!IsUnset(primaryTouch)) Node.Position = primaryTouch;
        var formation = FormationV3.instance;
        var lines = EngineObject.Exists(formation) ? formation.GetLinesCount() : 0;
        var lineHeight = EngineObject.Exists(formation) ? formation.lineHeight : 0f;
        if (EngineObject.Exists(anchor)) anchor.LocalPosition = new Vector3(0f, 0f, lineHeight * lines);
    }

    /// <summary>Puts the formation node where the ghost's anchor is, turned like the ghost.</summary>
    private void ApplyTransformToFormation()
    {
        var formation = FormationV3.instance;
        if (!EngineObject.Exists(formation) || !EngineObject.Exists(anchor)) return;
        formation.Node.Position = anchor.Position;
        formation.Node.Rotation = Node.Rotation;
    }

    private void MoveDirectionPoint(Vector3 to)
    {
        if (EngineObject.Exists(directionPoint)) directionPoint.Position = to;
    }

    private static bool IsUnset(Vector3 v) => VectorMath.Approximately(v, Vector3.Zero);
}
