using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Formation;

/// <summary>
/// A keyboard-triggered zone marker: its key shows a pulsing marker of random size near the leading
/// friendly unit, snapped to the walkable area, and hides it again after a countdown. Nothing else
/// refers to the zone; it is only shown.
/// </summary>
public class DangerZone : Behaviour
{
    /// <summary>How far from the candidate point the marker may be snapped to the walkable area.</summary>
    public const float SnapDistance = 5f;

    public static DangerZone? Instance { get => GameSession.Current.DangerZone; set => GameSession.Current.DangerZone = value; }

    public ActorsManager? actorMng;

    /// <summary>True: a random offset from the leader, snapped to the walkable area; false: on the leader.</summary>
    public bool offset = true;

    /// <summary>The key that shows the zone (Z).</summary>
    public int zone = Keys.Z;

    /// <summary>The marker that is shown, moved and pulsed.</summary>
    public Node? radius;

    /// <summary>Range of the random size.</summary>
    public Vector2 radiusSize = new(1f, 5f);

    public float offsetX = 2f;
    public float OffzetZ = 2f;

    /// <summary>How much the marker grows; not used.</summary>
    public float expandSize = 0.5f;

    /// <summary>Duration of one pulse.</summary>
    public float animDuration = 0.3f;

    public bool startTimer;
    public float startTime = 2f;
    public float timeRemaining;

    private bool warnedOffMesh;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => actorMng = ActorsManager.ACTORSMANAGER;

    protected override void OnUpdate()
    {
        if (World.Input.KeyPressed(zone))
        {
            if (EngineObject.Exists(radius) && !radius.ActiveSelf) radius.SetActive(true);
            if (!EngineObject.Exists(actorMng)) actorMng = ActorsManager.ACTORSMANAGER;
            var leader = EngineObject.Exists(actorMng) ? ReturnLeader(actorMng.Friendlies) : null;
            if (EngineObject.Exists(leader)) InitDangerZone(leader);
        }
        if (startTimer) CountDown();
    }

    public void InitDangerZone(Node tr)
    {
        startTimer = true;
        timeRemaining = startTime;
        var size = Random.Range(radiusSize.X, radiusSize.Y);
        Node.LocalScale = new Vector3(size, 1f, size);
        var rx = Random.Range(-offsetX, offsetX);
        var rz = Random.Range(-OffzetZ, OffzetZ);
        var leader = tr.Position;
        var candidate = new Vector3(leader.X - rx, leader.Y, leader.Z - rz);
        var snapped = candidate;
        if (World.GetSystem<NavigationWorld>().SamplePosition(candidate, SnapDistance, out var hit)) snapped = hit.Position;
        else if (!warnedOffMesh)
        {
            // Off the walkable area there is nothing to snap to: the marker stays on the candidate point.
            warnedOffMesh = true;
            Log.Warning($"DangerZone: no walkable point within {SnapDistance} of {candidate}; the marker is not snapped");
        }
        if (!EngineObject.Exists(radius)) return;
        radius.Position = offset ? snapped : leader;
        ShrinkExpand();
    }

    private void ShrinkExpand()
    {
        var marker = radius!;
        World.Tweens.Kill(marker);
        World.Tweens.Scale(marker, Vector3.One, 0f);
        World.Tweens.PunchScale(marker, new Vector3(0.1f), animDuration, vibrato: 1, elasticity: 1f)
            .SetLoops(-1, LoopType.Incremental)
            .SetEase(Ease.Linear);
    }

    private void CountDown()
    {
        if (timeRemaining > 0f)
        {
            timeRemaining -= Time.DeltaTime;
            return;
        }
        startTimer = false;
        if (EngineObject.Exists(radius)) radius.SetActive(false);
    }

    private static Node? ReturnLeader(Node? tr) => EngineObject.Exists(tr) ? tr.GetChild(0) : null;
}
