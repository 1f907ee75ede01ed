using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>
/// World moves of a unit's look-at point. Units start one every frame and the newest one governs the
/// point (older ones run out on their own), exactly like move tweens of the world's tweens, one per
/// start: each move captures where the point is on its first update, eases out over its duration on
/// game time, and writes its value in the order the moves were started.
/// </summary>
// Perf: one tween per point, kept for the point's life, that runs the point's moves itself; a few
// hundred units start a move every frame, and as separate tweens some four thousand were alive at once.
// A move is dropped once a newer one that lasts at least as long is under way: from then on the newer
// one writes after it on every frame until both are over, and a move started later captures the newer
// one's value, so the dropped one's writes could never be seen.
public sealed class LookPointTween : Tween
{
    private static readonly ConditionalWeakTable<Node, LookPointTween> Movers = new();

    private readonly Node point;
    // Room for the longest overlap the game makes (a half-second move restarted every frame), so the
    // list does not grow in mid-battle.
    private Move[] moves = new Move[32];
    private int count;

    private struct Move
    {
        public Vector3 Start;
        public Vector3 End;
        public float Duration;
        public float Elapsed;
        public bool Begun;
    }

    private LookPointTween(Node point)
    {
        this.point = point;
        // Runs until its point is destroyed or its tweens are killed; the moves keep their own time.
        Duration = float.PositiveInfinity;
    }

    /// <summary>Moves in progress on this point (diagnostics and tests).</summary>
    public int MoveCount => count;

    /// <summary>Starts moving <paramref name="point"/> to <paramref name="end"/> over <paramref name="duration"/> seconds of game time.</summary>
    public static void Start(World world, Node point, Vector3 end, float duration)
    {
        LookPointTween? mover = null;
        Start(world, point, end, duration, ref mover);
    }

    /// <summary>
    /// As <see cref="Start(World, Node, Vector3, float)"/>, for a caller that starts moves on the same
    /// point again and again: <paramref name="mover"/> remembers the point's mover between calls, which
    /// spares the search for it. A remembered mover that is still running is the one the search would
    /// find (a point gets a new mover only once its old one has stopped, and a stopped one never runs
    /// again); any other is looked up as usual.
    /// </summary>
    public static void Start(World world, Node point, Vector3 end, float duration, ref LookPointTween? mover)
    {
        if (!(duration > 0f))
        {
            // As a tween of no duration: the end value at once.
            var from = point.Position;
            point.Position = from + (end - from) * 1f;
            return;
        }
        if (mover is null || !ReferenceEquals(mover.point, point) || !mover.IsActive)
        {
            if (!Movers.TryGetValue(point, out mover) || !mover.IsActive)
            {
                mover = new LookPointTween(point);
                Movers.AddOrUpdate(point, mover);
                world.Tweens.Add(mover, point);
            }
        }
        mover.Add(end, duration);
    }

    private void Add(Vector3 end, float duration)
    {
        if (count == moves.Length) Array.Resize(ref moves, moves.Length * 2);
        moves[count++] = new Move { End = end, Duration = duration };
    }

    protected override void Begin() { }

    protected override void Apply(float eased, int loop)
    {
        if (count == 0) return;
        // Updates come with 0 (the mover itself never ends); 1 only when it is killed with completion:
        // then every move jumps to its end, in order, as each of them would.
        if (eased >= 1f)
        {
            CompleteAll();
            return;
        }
        // The world's tweens advance by the frame's scaled duration, as this one is.
        var dt = point.World.Time.DeltaTime;
        for (var i = 0; i < count; i++)
        {
            ref var m = ref moves[i];
            m.Elapsed += dt;
            if (!m.Begun)
            {
                m.Begun = true;
                m.Start = point.Position;
            }
            if (m.Elapsed >= m.Duration)
            {
                point.Position = m.Start + (m.End - m.Start) * 1f;
                m.Duration = -1f;
            }
            else point.Position = m.Start + (m.End - m.Start) * Easing.Evaluate(Ease.OutQuad, m.Elapsed / m.Duration);
        }
        Prune();
    }

    private void CompleteAll()
    {
        for (var i = 0; i < count; i++)
        {
            ref var m = ref moves[i];
            if (!m.Begun)
            {
                m.Begun = true;
                m.Start = point.Position;
            }
            point.Position = m.Start + (m.End - m.Start) * 1f;
        }
        count = 0;
    }

    /// <summary>Drops the finished moves and those the newest unfinished one outlasts.</summary>
    private void Prune()
    {
        var newest = -1;
        for (var i = count - 1; i >= 0; i--)
            if (moves[i].Duration >= 0f) { newest = i; break; }
        if (newest < 0)
        {
            count = 0;
            return;
        }
        ref readonly var n = ref moves[newest];
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var m = ref moves[i];
            if (m.Duration < 0f) continue;
            // Elapsed grows by the same steps for both, so the newer one's stays the smaller: it ends no earlier.
            if (i < newest && n.Duration >= m.Duration && n.Elapsed <= m.Elapsed) continue;
            moves[kept++] = m;
        }
        count = kept;
    }
}
