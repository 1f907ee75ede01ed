using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Walks its node over the walkable area toward <see cref="Destination"/>, once per frame on scaled
/// time, in the navigation phase. Writing the destination replans in that frame's navigation phase:
/// a straight walk when the line is clear (no search), otherwise a path around obstacles; an
/// unreachable destination becomes the closest reachable point; a non-finite one is ignored. The
/// agent accelerates up to <see cref="Speed"/>, brakes, stops within <see cref="StoppingDistance"/>
/// and turns its node's yaw toward its velocity. Enabled agents keep apart by their radii.
/// <para>A disabled agent (or one on an inactive node) does not move and takes no part in avoidance;
/// its node may be moved freely, and a destination written meanwhile is kept. Enabling it again
/// snaps it to the nearest walkable point. While it is enabled, moving its node directly warps the
/// agent there.</para>
/// </summary>
public sealed class NavAgent : Component
{
    private float speed = 3.5f;
    private float acceleration = 30f;
    private float angularSpeed = 720f;
    private float radius = 0.5f;
    private float stoppingDistance;

    // Runtime state owned by the navigation world; cleared on template copies.
    internal NavigationWorld? navigation;
    internal int serial;
    internal bool placed;
    internal Vector3 placedPosition;
    internal bool hasDestination;
    internal Vector3 destination;
    internal bool destinationDirty = true;
    internal bool needsSnap = true;
    internal bool onMesh;
    internal int placeTriedVersion = -1;
    internal Vector3 lastWritten;
    internal Vector2 position;
    internal Vector2 steer;
    internal Vector3 velocity;
    internal List<Vector2> corners = new(8);
    internal int cornerIndex;
    internal Vector2 target;
    internal bool hasTarget;
    internal Vector3 plannedFor;
    internal int pathVersion = -1;
    internal float remaining;

    // Perf: where remaining was measured from (the point, the corner reached and the path's edit count):
    // while all three hold, the path length from that point is remaining, without walking the corners.
    internal int pathEdits;
    internal Vector2 remainingFrom;
    internal int remainingCorner = -1;
    internal int remainingEdits = -1;
    internal bool arrived;
    internal bool blocked;
    internal bool recheck;
    internal bool stalled;
    internal float stallClock;
    internal Vector2 stallOrigin;
    internal Vector2 stallTarget;
    private bool warnedDestination;

    /// <summary>
    /// Where the agent is going. Before anything is written it reads as the position where the agent
    /// was placed on the walkable area (its node's position until then). A non-finite value is
    /// ignored with a warning, and the agent keeps its previous destination.
    /// </summary>
    public Vector3 Destination
    {
        get => hasDestination ? destination : placed ? placedPosition : node is not null ? node.Position : Vector3.Zero;
        set => SetDestination(value);
    }

    /// <summary>Sets <see cref="Destination"/>; false (and nothing changes) for a non-finite point.</summary>
    public bool SetDestination(Vector3 point)
    {
        if (!VectorMath.IsFinite(point))
        {
            if (!warnedDestination && node is not null)
            {
                warnedDestination = true;
                World.Log.Warning($"NavAgent on '{node.Name}': ignored the non-finite destination {point}; keeping {Destination}");
            }
            return false;
        }
        destination = point;
        hasDestination = true;
        destinationDirty = true;
        return true;
    }

    /// <summary>Maximum speed in units per second.</summary>
    public float Speed
    {
        get => speed;
        set { if (Accept(value, "speed")) speed = value; }
    }

    /// <summary>Units per second squared, for speeding up and braking; 0 changes speed at once.</summary>
    public float Acceleration
    {
        get => acceleration;
        set { if (Accept(value, "acceleration")) acceleration = value; }
    }

    /// <summary>Degrees per second the node turns toward the velocity.</summary>
    public float AngularSpeed
    {
        get => angularSpeed;
        set { if (Accept(value, "angular speed")) angularSpeed = value; }
    }

    /// <summary>Radius used to keep agents apart.</summary>
    public float Radius
    {
        get => radius;
        set { if (Accept(value, "radius")) radius = value; }
    }

    /// <summary>The agent stops when it is this close to its destination (along its path).</summary>
    public float StoppingDistance
    {
        get => stoppingDistance;
        set { if (Accept(value, "stopping distance")) stoppingDistance = value; }
    }

    /// <summary>Whether the agent turns its node's yaw toward its velocity.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The world velocity of the last update: exactly zero while the agent stands.</summary>
    public Vector3 Velocity => velocity;

    /// <summary>Distance left along the path to the (reachable) destination; 0 when there.</summary>
    public float RemainingDistance => remaining;

    /// <summary>Enabled, active and standing on the walkable area.</summary>
    public bool IsOnNavMesh => onMesh && IsActiveAndEnabled;

    /// <summary>Whether the agent has a path it has not finished.</summary>
    public bool HasPath => onMesh && corners.Count > 0 && !arrived;

    /// <summary>The path's remaining corners (ground points, heights left out), for debugging.</summary>
    public IReadOnlyList<Vector2> PathCorners => corners;

    /// <summary>Moves the agent (and its node) to a point, snapped to the walkable area, dropping its path.</summary>
    public void Warp(Vector3 point)
    {
        if (!VectorMath.IsFinite(point))
        {
            if (node is not null) World.Log.Warning($"NavAgent on '{node.Name}': ignored a warp to {point}");
            return;
        }
        Node.Position = point;
        needsSnap = true;
        destinationDirty = true;
        steer = Vector2.Zero;
        velocity = Vector3.Zero;
    }

    private bool Accept(float value, string what)
    {
        if (float.IsFinite(value) && value >= 0f) return true;
        if (node is not null) World.Log.Warning($"NavAgent on '{node.Name}': ignored the {what} {value}");
        return false;
    }

    protected internal override void OnAttached()
    {
        navigation = World.GetSystem<NavigationWorld>();
        navigation.AddAgent(this);
    }

    protected internal override void OnReleased() => navigation?.RemoveAgent(this);

    protected internal override void OnActiveChanged()
    {
        if (IsActiveAndEnabled)
        {
            needsSnap = true;
            destinationDirty = true;
        }
        else
        {
            steer = Vector2.Zero;
            velocity = Vector3.Zero;
            arrived = false;
            blocked = false;
            stalled = false;
            stallClock = 0f;
        }
    }

    protected internal override void OnCopied()
    {
        navigation = null;
        serial = 0;
        placed = false;
        hasDestination = false;
        destinationDirty = true;
        needsSnap = true;
        onMesh = false;
        placeTriedVersion = -1;
        steer = Vector2.Zero;
        velocity = Vector3.Zero;
        corners = new List<Vector2>(8);
        pathEdits++;
        cornerIndex = 0;
        hasTarget = false;
        pathVersion = -1;
        remaining = 0f;
        arrived = false;
        blocked = false;
        recheck = false;
        stalled = false;
        stallClock = 0f;
        warnedDestination = false;
    }
}
