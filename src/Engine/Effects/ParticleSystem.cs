using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A CPU particle effect on a node. <see cref="Play"/> starts the effect from the beginning (clearing
/// any particles still flying), emits the <see cref="bursts"/> at their times and <see cref="emissionRate"/>
/// particles per second for <see cref="duration"/> seconds (again and again with <see cref="loop"/>), and
/// the particles fly in world space under <see cref="gravity"/> and <see cref="drag"/>, changing size and
/// colour over their lifetime. The effect is simulated in the animation phase on scaled time, so it
/// freezes at time scale 0. <see cref="isPlaying"/> is true from <see cref="Play"/> until emission has
/// ended and the last particle is gone, or until <see cref="Stop"/>. The system never deactivates its
/// node; a node that goes inactive clears its particles.
/// </summary>
public sealed class ParticleSystem : Component
{
    public const float StandardGravity = 9.81f;

    private static readonly Vector3 Up = new(0f, 1f, 0f);
    private static readonly Vector3 Right = new(1f, 0f, 0f);

    /// <summary>Seconds of one emission cycle (above 0).</summary>
    public float duration = 1f;

    public bool loop;

    /// <summary>Start playing whenever the component becomes active (on a template copy, on activation).</summary>
    public bool playOnEnable;

    /// <summary>Particles emitted at once at times within the cycle.</summary>
    public List<ParticleBurst> bursts = new();

    /// <summary>Particles per second over the cycle.</summary>
    public float emissionRate;

    /// <summary>Lifetime range in seconds (x = shortest, y = longest).</summary>
    public Vector2 startLifetime = new(0.5f, 1f);

    /// <summary>Start speed range in units per second.</summary>
    public Vector2 startSpeed = new(1f, 3f);

    /// <summary>Start diameter range in world units.</summary>
    public Vector2 startSize = new(0.1f, 0.2f);

    /// <summary>Size at the end of a particle's life as a factor of its start size.</summary>
    public float endSizeFactor = 1f;

    /// <summary>RGBA in 0–1 at birth.</summary>
    public Vector4 startColor = Vector4.One;

    /// <summary>RGBA in 0–1 at the end of life (fade out with an alpha of 0).</summary>
    public Vector4 endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Multiples of standard gravity pulling down (world −y); negative floats up.</summary>
    public float gravity;

    /// <summary>Fraction of its speed a particle loses per second.</summary>
    public float drag;

    /// <summary>Emission direction in the node's local space.</summary>
    public Vector3 direction = Up;

    /// <summary>Half-angle in degrees of the cone particles leave in around <see cref="direction"/>; 180 sends them every way.</summary>
    public float spreadAngle = 25f;

    /// <summary>Particles start within a sphere of this radius around the node.</summary>
    public float shapeRadius;

    /// <summary>Live particles at most; emission beyond it is dropped.</summary>
    public int maxParticles = 200;

    private Particle[] buffer = [];
    private int count;
    private bool playing;
    private bool emitting;
    private float cycleTime;
    private float rateCarry;
    private bool pendingStart;
    private bool wasActive;

    /// <summary>True from <see cref="Play"/> until emission has ended and no particle is left, or <see cref="Stop"/>.</summary>
    public bool isPlaying => playing;

    /// <summary>True while the current cycle still emits.</summary>
    public bool isEmitting => emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    public int ParticleCount => count;

    /// <summary>The live particles this frame, for the renderer (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => buffer.AsSpan(0, count);

    /// <summary>Restarts the effect from its beginning; the particles still flying are cleared.</summary>
    public void Play()
    {
        if (node is null || node.IsTemplate || !IsActiveAndEnabled)
        {
            if (node is not null) World.Log.Warning($"ParticleSystem on '{Node.Name}': cannot play while disabled or inactive.");
            return;
        }
        Validate();
        EnsureCapacity();
        count = 0;
        cycleTime = 0f;
        rateCarry = 0f;
        playing = true;
        emitting = true;
        pendingStart = true;
    }

    /// <summary>Ends emission; <see cref="isPlaying"/> turns false at once. The flying particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        pendingStart = false;
        if (clear) count = 0;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits particles at once, outside the bursts (they still need a playing or flying system to move).</summary>
    public void Emit(int particles)
    {
        if (node is null || node.IsTemplate || particles <= 0) return;
        Validate();
        EnsureCapacity();
        Spawn(particles, 0f);
    }

    internal void Simulate(float dt)
    {
        if (count == 0 && !emitting) return;
        Move(dt);
        if (emitting) EmitOver(dt);
        if (!emitting && count == 0) playing = false;
    }

    private void Move(float dt)
    {
        var g = new Vector3(0f, -gravity * StandardGravity, 0f);
        var keep = Math.Clamp(1f - drag * dt, 0f, 1f);
        var i = 0;
        while (i < count)
        {
            ref var p = ref buffer[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                buffer[i] = buffer[--count];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            Shade(ref p);
            i++;
        }
    }

    /// <summary>Emits what falls in (time, time + dt] of the cycle, and [0, dt] on the first step after Play.</summary>
    private void EmitOver(float dt)
    {
        var from = cycleTime;
        var to = from + dt;
        var includeFrom = pendingStart;
        pendingStart = false;
        for (var guard = 0; guard < 1000 && emitting; guard++)
        {
            var end = Math.Min(to, duration);
            foreach (var b in bursts)
            {
                var bt = Math.Clamp(b.time, 0f, duration);
                if ((bt > from || (includeFrom && bt == from)) && bt <= end) Spawn(b.count, to - bt);
            }
            if (emissionRate > 0f)
            {
                rateCarry += emissionRate * (end - from);
                var n = (int)rateCarry;
                rateCarry -= n;
                if (n > 0) Spawn(n, (to - end) + (end - from) * 0.5f);
            }
            if (to < duration)
            {
                cycleTime = to;
                return;
            }
            if (!loop)
            {
                cycleTime = duration;
                emitting = false;
                return;
            }
            // Next cycle: bursts at time 0 belong to it.
            to -= duration;
            from = 0f;
            includeFrom = true;
            cycleTime = 0f;
        }
        cycleTime = 0f;
    }

    private void Spawn(int particles, float age)
    {
        var random = World.GetSystem<EffectsSystem>().Random;
        var origin = Node.Position;
        var rotation = Node.Rotation;
        var local = VectorMath.Normalized(direction);
        var axis = Vector3.Transform(local == Vector3.Zero ? Up : local, rotation);
        var g = new Vector3(0f, -gravity * StandardGravity, 0f);
        for (var k = 0; k < particles && count < maxParticles; k++)
        {
            ref var p = ref buffer[count++];
            var dir = RandomInCone(axis, spreadAngle, random);
            p.Velocity = dir * random.Range(startSpeed.X, startSpeed.Y);
            p.Position = origin + (shapeRadius > 0f ? RandomInSphere(random) * shapeRadius : Vector3.Zero);
            p.Lifetime = Math.Max(1e-3f, random.Range(startLifetime.X, startLifetime.Y));
            p.StartSize = Math.Max(0f, random.Range(startSize.X, startSize.Y));
            p.Age = Math.Min(Math.Max(0f, age), p.Lifetime * 0.999f);
            // Catch up on the part of the step since the particle was born.
            p.Position += p.Velocity * p.Age + 0.5f * g * p.Age * p.Age;
            p.Velocity += g * p.Age;
            Shade(ref p);
        }
    }

    private void Shade(ref Particle p)
    {
        var f = p.Fraction;
        p.Size = p.StartSize * (1f + (endSizeFactor - 1f) * f);
        p.Color = Vector4.Lerp(startColor, endColor, f);
    }

    private static Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees, RandomSource random)
    {
        var half = Math.Clamp(halfAngleDegrees, 0f, 180f) * VectorMath.Deg2Rad;
        var cosT = random.Range(MathF.Cos(half), 1f);
        var sinT = MathF.Sqrt(Math.Max(0f, 1f - cosT * cosT));
        var phi = random.Range(0f, 2f * MathF.PI);
        var helper = MathF.Abs(axis.Y) < 0.99f ? Up : Right;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cosT + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sinT;
    }

    private static Vector3 RandomInSphere(RandomSource random)
    {
        var dir = RandomInCone(Up, 180f, random);
        return dir * MathF.Cbrt(random.Value);
    }

    private void Validate()
    {
        if (!(duration > 0f) || !float.IsFinite(duration))
        {
            World.Log.Warning($"ParticleSystem on '{Node.Name}': duration {duration} is not above 0; using 1 s.");
            duration = 1f;
        }
        if (maxParticles < 0) maxParticles = 0;
        if (!float.IsFinite(emissionRate) || emissionRate < 0f) emissionRate = 0f;
        bursts ??= new List<ParticleBurst>();
    }

    private void EnsureCapacity()
    {
        // Perf: the buffer grows only when the content asks for more particles, never per frame.
        if (buffer.Length < maxParticles) Array.Resize(ref buffer, maxParticles);
    }

    protected internal override void OnAttached()
    {
        World.GetSystem<EffectsSystem>().Add(this);
        // Perf: a copy of a configured system gets its buffer now, when the copy is made, rather than at
        // its first burst in the middle of a battle.
        EnsureCapacity();
        wasActive = IsActiveAndEnabled;
        if (wasActive && playOnEnable) Play();
    }

    protected internal override void OnReleased()
    {
        Stop(clear: true);
        World.GetSystem<EffectsSystem>().Remove(this);
    }

    protected internal override void OnActiveChanged()
    {
        var active = IsActiveAndEnabled;
        if (active == wasActive) return;
        wasActive = active;
        if (!active) Stop(clear: true);
        else if (playOnEnable) Play();
    }

    protected internal override void OnCopied()
    {
        buffer = [];
        count = 0;
        playing = false;
        emitting = false;
        pendingStart = false;
        cycleTime = 0f;
        rateCarry = 0f;
        wasActive = false;
    }
}
