namespace Tarnwick.Engine;

/// <summary>Evaluates every active animator once per frame in the animation phase, on scaled time.</summary>
public sealed class AnimationSystem(World world) : WorldSystem(world)
{
    private readonly Registry<Animator> animators = new();

    /// <summary>Registered animators in registration order (inactive ones included).</summary>
    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator a)
    {
        animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    public override void AnimationStep(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        // Event handlers may add animators (template copies): they come after the pass's last slot and
        // join from the next frame; one removed meanwhile leaves a hole that is skipped.
        animators.Compact();
        var n = animators.SlotCount;
        for (var i = 0; i < n; i++)
            if (animators.Slot(i) is { IsActiveAndEnabled: true } a) a.Evaluate(deltaTime);
    }
}
