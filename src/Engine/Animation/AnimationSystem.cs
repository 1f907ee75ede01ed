namespace Tarnwick.Engine;

/// <summary>Evaluates every active animator once per frame in the animation phase, on scaled time.</summary>
public sealed class AnimationSystem(World world) : WorldSystem(world)
{
    private readonly List<Animator> animators = new();
    private readonly List<Animator> pass = new();

    /// <summary>Registered animators in registration order (inactive ones included).</summary>
    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    public override void AnimationStep(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        // Event handlers may add animators (template copies); they join from the next frame.
        pass.Clear();
        pass.AddRange(animators);
        foreach (var a in pass)
            if (a.IsActiveAndEnabled) a.Evaluate(deltaTime);
        pass.Clear();
    }
}
