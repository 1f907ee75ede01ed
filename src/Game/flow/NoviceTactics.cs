using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Flow;

/// <summary>
/// How someone plays on their first go: march at the nearest enemy in sight (or up the field when
/// none is), free a cage only when the army passes close by one, never wait for a squad to come, and
/// now and then stop for a moment or push a little off the line.
/// </summary>
public sealed class NoviceTactics(RandomSource random) : BotTactics(random)
{
    /// <summary>A cage this near to the army is one it passes and turns aside for.</summary>
    public const float PassDistance = 7f;

    /// <summary>How far ahead the novice notices enemies (about what the camera shows).</summary>
    public const float SightDistance = 30f;

    private float engageDistance = 5f;
    private double fightUntil;
    private bool fighting;
    private float sideOffset;
    private double nextWobble;

    public override float PushSeconds() => Random.Range(2.5f, 6f);

    public override float PauseSeconds() => Random.Range(0.3f, 1.2f);

    public override void Reset()
    {
        fighting = false;
        fightUntil = 0;
        nextWobble = 0;
        sideOffset = 0f;
    }

    public override BattleOrder Decide(BattleView view, double now)
    {
        var army = view.Army;
        foreach (var cage in view.Cages)
            if (Vector2.Distance(cage, army) < PassDistance) return BattleOrder.To(cage, "freeing a cage on the way");
        if (view.NearestEnemy is not { } enemy) return BattleOrder.Hold("waiting");
        var distance = view.NearestEnemyDistance;
        if (distance < engageDistance || now < fightUntil)
        {
            if (!fighting)
            {
                fighting = true;
                fightUntil = now + Random.Range(0.8f, 2f);
            }
            return BattleOrder.Hold("fighting");
        }
        if (fighting)
        {
            // Back to charging at once: the next enemy, wherever it stands.
            fighting = false;
            engageDistance = Random.Range(3f, 6.5f);
        }
        if (now >= nextWobble)
        {
            nextWobble = now + Random.Range(1.5f, 4f);
            sideOffset = Random.Range(-3.5f, 3.5f);
        }
        if (distance > SightDistance) return BattleOrder.To(army + new Vector2(sideOffset * 0.3f, 10f), "marching up the field");
        var towards = Unit(enemy - army);
        var side = new Vector2(towards.Y, -towards.X);
        return BattleOrder.To(enemy + side * sideOffset * MathF.Min(1f, distance / 15f), "charging the nearest enemy");
    }
}
