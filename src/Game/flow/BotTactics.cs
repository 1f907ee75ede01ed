using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Flow;

/// <summary>What the bot's hand does next in battle: hold the joystick pushed towards a ground point, or let go.</summary>
public readonly record struct BattleOrder(bool March, Vector2 Towards, string Doing)
{
    public static BattleOrder Hold(string doing) => new(false, Vector2.Zero, doing);

    public static BattleOrder To(Vector2 towards, string doing) => new(true, towards, doing);
}

/// <summary>
/// A way of playing a battle: looking at the field, it says where to push the army next. The bot's
/// hand (<see cref="AutoPlayer"/>) turns that into joystick drags, with the skill's own rhythm of
/// pushes and pauses. Every choice that is not forced by what it sees is drawn from the world's
/// seeded random source.
/// </summary>
public abstract class BotTactics(RandomSource random)
{
    protected RandomSource Random { get; } = random;

    /// <summary>Seconds of one push before the hand lets go for a moment.</summary>
    public abstract float PushSeconds();

    /// <summary>Seconds of a pause between two pushes.</summary>
    public abstract float PauseSeconds();

    /// <summary>A new battle starts: forget the last one.</summary>
    public abstract void Reset();

    public abstract BattleOrder Decide(BattleView view, double now);

    public static BotTactics For(BotSkill skill, RandomSource random) =>
        skill == BotSkill.Novice ? new NoviceTactics(random) : new ExpertTactics(random);

    /// <summary>The ground point, pulled inside the fence by <paramref name="margin"/>.</summary>
    protected static Vector2 Inside(BattleView view, Vector2 p, float margin)
    {
        if (view.Field is not { } f) return p;
        return new Vector2(Math.Clamp(p.X, f.MinX + margin, f.MaxX - margin), Math.Clamp(p.Y, f.South + margin, f.North - margin));
    }

    protected static Vector2 Unit(Vector2 v) => v.LengthSquared() > 1e-8f ? Vector2.Normalize(v) : new Vector2(0f, 1f);

    protected static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
