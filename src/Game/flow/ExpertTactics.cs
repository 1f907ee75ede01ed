using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Flow;

/// <summary>
/// How a player who knows the game plays: first every cage it can reach before a squad notices it,
/// then one squad at a time: it walks just near enough to a squad for it to notice, away from the
/// others, steps back (to a rock's side when one is near) so the squad follows it out alone, turns
/// to face it so the marksmen stand behind the front, and lets the squad come. It walks around rocks
/// and keeps clear of the squads it is not fighting.
/// </summary>
public sealed class ExpertTactics(RandomSource random) : BotTactics(random)
{
    /// <summary>How near to a squad's node a soldier may come before the squad notices it.</summary>
    public const float SquadReach = 12f;

    /// <summary>How far the army keeps from squads it is not fighting.</summary>
    public const float Clearance = 15f;

    /// <summary>Enemies this near: stand and fight.</summary>
    public const float FightDistance = 4.5f;

    /// <summary>Enemies this near to the army's middle are already at its soldiers: no more turning.</summary>
    public const float MeleeDistance = 4.5f;

    /// <summary>Seconds between two turns, so the army is not turned back and forth while it fights.</summary>
    public const float TurnRest = 2.5f;

    /// <summary>Turn to face the enemy when it stands more than this many degrees off the army's facing.</summary>
    public const float FaceAngle = 45f;

    private BattleView.Squad? pulling;
    private float lureDistance;
    private bool pulled;
    private double backUntil;
    private Vector2 backTo;
    private double faceUntil;
    private Vector2 faceAt;
    private Vector2 facing = new(0f, 1f);

    public override float PushSeconds() => Random.Range(6f, 12f);

    public override float PauseSeconds() => Random.Range(0.1f, 0.3f);

    public override void Reset()
    {
        pulling = null;
        pulled = false;
        backUntil = 0;
        faceUntil = 0;
        facing = new Vector2(0f, 1f);
    }

    public override BattleOrder Decide(BattleView view, double now)
    {
        var order = Choose(view, now);
        if (order.March && Vector2.DistanceSquared(order.Towards, view.Army) > 0.01f) facing = Unit(order.Towards - view.Army);
        return order;
    }

    private BattleOrder Choose(BattleView view, double now)
    {
        var army = view.Army;
        if (now < faceUntil) return BattleOrder.To(faceAt, "turning to face the enemy");
        if (view.NearestEnemy is { } near && view.NearestEnemyDistance < FightDistance)
        {
            // Turn to meet them while they are still coming; once the lines touch, let the soldiers fight.
            if (view.NearestEnemyDistance > MeleeDistance) return Face(army, near, now) ?? BattleOrder.Hold("fighting");
            return BattleOrder.Hold("fighting");
        }

        var awake = NearestSquad(view, awake: true);
        if (pulling is not null && !view.Holds(pulling)) pulling = null;
        if (pulling is { Awake: true } && !pulled)
        {
            // It has noticed us: step back so it follows us out, away from the others.
            pulled = true;
            backUntil = now + Random.Range(1.2f, 2.2f);
            backTo = Retreat(view, pulling);
        }
        if (now < backUntil) return BattleOrder.To(backTo, "drawing a squad away");
        if (awake is not null)
        {
            if (TooNearSleeper(view, army, out var away)) return BattleOrder.To(army + away * 6f, "keeping clear of a squad");
            return Face(army, awake.Nearest, now) ?? BattleOrder.Hold("waiting for the squad to come");
        }

        if (ReachableCage(view) is { } cage) return BattleOrder.To(Steer(view, cage, null), "freeing a cage");

        var target = NearestSquad(view, awake: false);
        if (target is null)
            return view.NearestEnemy is { } last ? BattleOrder.To(last, "marching on the enemy") : BattleOrder.Hold("waiting");
        if (!ReferenceEquals(target, pulling))
        {
            pulling = target;
            pulled = false;
            lureDistance = Random.Range(8.5f, 10.5f);
        }
        var lure = LurePoint(view, target);
        return BattleOrder.To(Steer(view, lure, target), "going to draw a squad out");
    }

    /// <summary>A short push towards the enemy when it stands off the army's facing; none when already facing it.</summary>
    private BattleOrder? Face(Vector2 army, Vector2 enemy, double now)
    {
        var towards = Unit(enemy - army);
        var cos = Vector2.Dot(towards, facing);
        if (cos >= MathF.Cos(FaceAngle * MathF.PI / 180f) || now < faceUntil + TurnRest) return null;
        faceUntil = now + Random.Range(0.25f, 0.4f);
        faceAt = army + towards * 6f;
        return BattleOrder.To(faceAt, "turning to face the enemy");
    }

    private static BattleView.Squad? NearestSquad(BattleView view, bool awake)
    {
        BattleView.Squad? best = null;
        var bestDistance = float.MaxValue;
        foreach (var s in view.Squads)
        {
            if (s.Soldiers == 0 || s.Awake != awake) continue;
            var d = Vector2.Distance(s.At, view.Army);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }
        return best;
    }

    /// <summary>True when a squad that has not noticed the army stands within the clearance; <paramref name="away"/> points away from it.</summary>
    private static bool TooNearSleeper(BattleView view, Vector2 p, out Vector2 away)
    {
        away = Vector2.Zero;
        foreach (var s in view.Squads)
        {
            if (s.Soldiers == 0 || s.Awake) continue;
            if (Vector2.Distance(p, s.At) < Clearance)
            {
                away = Unit(p - s.At);
                return true;
            }
        }
        return false;
    }

    /// <summary>The nearest cage the army can walk to without coming near a squad that has not noticed it.</summary>
    private static Vector2? ReachableCage(BattleView view)
    {
        Vector2? best = null;
        var bestDistance = float.MaxValue;
        foreach (var cage in view.Cages)
        {
            var d = Vector2.Distance(cage, view.Army);
            if (d >= bestDistance || !ClearWay(view, view.Army, cage)) continue;
            bestDistance = d;
            best = cage;
        }
        return best;
    }

    private static bool ClearWay(BattleView view, Vector2 from, Vector2 to)
    {
        foreach (var s in view.Squads)
        {
            if (s.Soldiers == 0 || s.Awake) continue;
            for (var i = 1; i <= 4; i++)
                if (Vector2.Distance(Vector2.Lerp(from, to, i / 4f), s.At) < SquadReach + 1f) return false;
        }
        return true;
    }

    /// <summary>Where to stand so that <paramref name="target"/> notices the army and the other squads do not: the side of it farthest from them.</summary>
    private Vector2 LurePoint(BattleView view, BattleView.Squad target)
    {
        var from = Unit(view.Army - target.At);
        var best = target.At + from * lureDistance;
        var bestScore = float.MinValue;
        for (var i = 0; i < 7; i++)
        {
            var angle = (i + 1) / 2 * 25f * (i % 2 == 0 ? 1f : -1f);
            var p = Inside(view, target.At + Rotate(from, angle) * lureDistance, 3f);
            var score = float.MaxValue;
            foreach (var s in view.Squads)
                if (!ReferenceEquals(s, target) && s.Soldiers > 0) score = MathF.Min(score, Vector2.Distance(p, s.At));
            // Enough room from the others: the nearest such side will do.
            if (score >= Clearance) return p;
            if (score > bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best;
    }

    /// <summary>Back from the squad being pulled, to the side of a rock when one is near, so the rock covers a flank.</summary>
    private Vector2 Retreat(BattleView view, BattleView.Squad squad)
    {
        var back = Unit(view.Army - squad.At);
        var to = view.Army + back * Random.Range(6f, 9f);
        var nearest = float.MaxValue;
        Vector2? rock = null;
        foreach (var r in view.Rocks)
        {
            var d = Vector2.Distance(r, to);
            if (d < 7f && d < nearest)
            {
                nearest = d;
                rock = r;
            }
        }
        if (rock is { } at)
        {
            var side = new Vector2(back.Y, -back.X);
            if (Vector2.Dot(view.Army - at, side) < 0) side = -side;
            to = at + side * 3f;
        }
        return Inside(view, to, 3f);
    }

    /// <summary>The push towards <paramref name="goal"/>, bent away from squads that must not notice the army and around rocks ahead.</summary>
    private static Vector2 Steer(BattleView view, Vector2 goal, BattleView.Squad? target)
    {
        var army = view.Army;
        var dir = Unit(goal - army);
        var bend = Vector2.Zero;
        foreach (var s in view.Squads)
        {
            if (s.Soldiers == 0 || s.Awake || ReferenceEquals(s, target)) continue;
            var d = Vector2.Distance(army, s.At);
            if (d < Clearance + 3f) bend += Unit(army - s.At) * ((Clearance + 3f - d) / 3f);
        }
        foreach (var r in view.Rocks)
        {
            var to = r - army;
            var ahead = Vector2.Dot(to, dir);
            if (ahead <= 0f || ahead > 5f) continue;
            var across = to - dir * ahead;
            if (across.Length() > 2.5f) continue;
            // Pass on the side the rock is not on.
            bend += across.LengthSquared() > 1e-6f ? -Unit(across) * 1.2f : new Vector2(dir.Y, -dir.X) * 1.2f;
        }
        var push = Unit(dir + bend);
        var reach = MathF.Min(8f, Vector2.Distance(goal, army));
        return army + push * MathF.Max(reach, 1f);
    }
}
