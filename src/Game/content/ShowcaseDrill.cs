using Tarnwick.Engine;

namespace Tarnwick.Game.Content;

/// <summary>What a showcase soldier keeps doing.</summary>
public enum DrillMotion
{
    Stand,
    March,
    Strike,
    FallAndRise,
}

/// <summary>
/// Poses a showcase soldier on a loop, so the scene shows the models moving without the battle
/// logic: marching in place, striking, or falling, sinking and standing up again.
/// </summary>
public sealed class ShowcaseDrill : Behaviour, IPoseSource
{
    public DrillMotion Motion = DrillMotion.Stand;

    /// <summary>Cycles per second.</summary>
    public float Rate = 1f;

    /// <summary>Where in its cycle the soldier starts, 0 to 1 (so a row does not move in lockstep).</summary>
    public float Offset;

    private ModelPose pose;

    public ModelPose Pose => pose;

    protected override void OnUpdate()
    {
        var t = Time.Time * Rate + Offset;
        var cycle = t - MathF.Floor(t);
        pose = Motion switch
        {
            DrillMotion.March => new ModelPose { Walk = 1f, WalkPhase = cycle },
            DrillMotion.Strike => new ModelPose { Swing = Strike(cycle) },
            DrillMotion.FallAndRise => FallCycle(cycle),
            _ => default,
        };
    }

    /// <summary>A quick blow and a slower recovery.</summary>
    private static float Strike(float cycle) => cycle < 0.3f ? Smooth(cycle / 0.3f) : cycle < 0.5f ? 1f : 1f - Smooth((cycle - 0.5f) / 0.5f);

    private static ModelPose FallCycle(float cycle)
    {
        if (cycle < 0.2f) return new ModelPose { Fall = Smooth(cycle / 0.2f) };
        if (cycle < 0.45f) return new ModelPose { Fall = 1f };
        if (cycle < 0.75f) return new ModelPose { Fall = 1f, Sink = Smooth((cycle - 0.45f) / 0.3f) * 0.6f };
        return new ModelPose { Fall = 1f - Smooth((cycle - 0.75f) / 0.25f), Sink = 0.6f * (1f - Smooth((cycle - 0.75f) / 0.1f)) };
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
