using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Formation;

/// <summary>
/// The floating joystick: its graphic appears where the pointer goes down, the knob (the graphic's
/// first child) follows the pointer up to <see cref="KnobRange"/> pixels from that centre, and the push
/// direction and strength are read by the placement gestures every frame. Positions are pointer pixels
/// (x right, y up); the graphic lives on an overlay canvas, where a node's world position is its pixel.
/// </summary>
public class JoystickController : Behaviour
{
    /// <summary>How far the knob may leave the centre, in pixels.</summary>
    public const float KnobRange = 100f;

    /// <summary>A push beyond this many pixels counts as far.</summary>
    public const float FarThreshold = 75f;

    public static JoystickController? instance { get => GameSession.Current.JoystickController; set => GameSession.Current.JoystickController = value; }

    private float far;

    // (0, 0, 0) means "not set".
    private Vector3 origin;

    private Vector3 direction;

    private bool touched;

    /// <summary>The joystick graphic; its first child is the knob.</summary>
    public Node? controller;

    protected override void OnCreate() => instance = this;

    protected override void OnUpdate()
    {
        touched = World.Input.PointerHeld;
        far = Track(World, controller, ref origin, ref direction);
    }

    public Vector3 GetDirection() => direction;

    public bool IsTouched() => touched;

    public bool IsFar() => far > FarThreshold;

    /// <summary>The push strength, 0 … 1.</summary>
    public float GetScale() => far * 0.01f;

    internal Vector3 Origin => origin;

    /// <summary>
    /// One frame of a floating joystick on the given state: resets everything while the pointer is up,
    /// else sets the centre on the first sample, shows the graphic there, moves the knob and updates the
    /// push. Returns the knob's distance from the centre (clamped to <see cref="KnobRange"/>), 0 while
    /// released or while the centre is unset. The push is a unit vector once the player has a unit,
    /// the raw pixel offset before.
    /// </summary>
    internal static float Track(World world, Node? graphic, ref Vector3 origin, ref Vector3 direction)
    {
        var input = world.Input;
        if (!input.PointerHeld)
        {
            origin = Vector3.Zero;
            direction = Vector3.Zero;
            if (EngineObject.Exists(graphic)) graphic.SetActive(false);
            return 0f;
        }
        var pointer = input.PointerPosition;
        if (VectorMath.Approximately(origin, Vector3.Zero)) origin = pointer;
        var distance = 0f;
        // A first sample exactly at the screen corner leaves the centre unset until the pointer moves.
        if (!VectorMath.Approximately(origin, Vector3.Zero))
        {
            var centre = origin;
            if (EngineObject.Exists(graphic))
            {
                graphic.SetActive(true);
                graphic.Position = origin;
                centre = graphic.Position;
            }
            direction = pointer - origin;
            var d = Vector3.Distance(pointer, origin);
            Vector3 knobAt;
            if (d > KnobRange)
            {
                knobAt = centre + (pointer - centre) * (KnobRange / d);
                distance = KnobRange;
            }
            else
            {
                knobAt = pointer;
                distance = d;
            }
            var knob = EngineObject.Exists(graphic) ? graphic.GetChild(0) : null;
            if (EngineObject.Exists(knob)) knob.Position = knobAt;
        }
        if (HasFriendlyUnit()) direction = VectorMath.Normalized(direction);
        return distance;
    }

    internal static bool HasFriendlyUnit()
    {
        var manager = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(manager)) return false;
        var friendlies = manager.Friendlies;
        return EngineObject.Exists(friendlies) && friendlies.ChildCount > 0;
    }
}
