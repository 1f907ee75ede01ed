namespace Tarnwick.Engine;

/// <summary>
/// Simulates particle systems and trails once per frame in the animation phase, after the animators
/// (so effects started by clip events move in the same frame), on scaled time: at time scale 0
/// particles and trails freeze.
/// </summary>
public sealed class EffectsSystem : WorldSystem
{
    private readonly Registry<ParticleSystem> particleSystems = new();
    private readonly Registry<TrailRenderer> trails = new();

    public EffectsSystem(World world) : base(world)
    {
        // Note: a stream of its own, seeded from the world's seed, so how many particles fly never
        // shifts the random draws of the simulation (the battle replays the same with or without effects).
        Random = new RandomSource(unchecked(world.Random.Seed * 7919 + 104729));
    }

    public override int Order => 100;

    /// <summary>Randomness of particle emission.</summary>
    public RandomSource Random { get; }

    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    public IReadOnlyList<TrailRenderer> Trails => trails;

    internal void Add(ParticleSystem p)
    {
        particleSystems.Add(p);
    }

    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);

    internal void Add(TrailRenderer t)
    {
        trails.Add(t);
    }

    internal void Remove(TrailRenderer t) => trails.Remove(t);

    public override void AnimationStep(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        // Systems added during the pass (template copies) come after its last slot: they join next frame.
        particleSystems.Compact();
        var n = particleSystems.SlotCount;
        for (var i = 0; i < n; i++)
            if (particleSystems.Slot(i) is { IsActiveAndEnabled: true } p) p.Simulate(deltaTime);

        trails.Compact();
        n = trails.SlotCount;
        for (var i = 0; i < n; i++)
            if (trails.Slot(i) is { IsActiveAndEnabled: true } t) t.Simulate(deltaTime);
    }
}
