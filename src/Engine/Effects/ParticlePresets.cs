using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Ready-made looks for the game's short effects, applied to a particle system (usually on an effect
/// template). Each sets every emission setting, so a preset fully defines the effect.
/// </summary>
public static class ParticlePresets
{
    /// <summary>A puff of dust kicked up by a foot.</summary>
    public static ParticleSystem Dust(ParticleSystem p) => Set(p, duration: 0.5f, burst: 6,
        lifetime: new(0.35f, 0.6f), speed: new(0.3f, 0.9f), size: new(0.12f, 0.22f), endSize: 2f,
        start: new(0.62f, 0.55f, 0.45f, 0.7f), end: new(0.62f, 0.55f, 0.45f, 0f), gravity: -0.02f, drag: 2f, spread: 70f, radius: 0.1f);

    /// <summary>Bright sparks of a blade striking.</summary>
    public static ParticleSystem Sparks(ParticleSystem p) => Set(p, duration: 0.4f, burst: 14,
        lifetime: new(0.15f, 0.35f), speed: new(3f, 6f), size: new(0.04f, 0.08f), endSize: 0.3f,
        start: new(1f, 0.92f, 0.55f, 1f), end: new(1f, 0.45f, 0.1f, 0f), gravity: 0.6f, drag: 1f, spread: 80f, radius: 0.05f);

    /// <summary>Drops of blood thrown from a wound.</summary>
    public static ParticleSystem Blood(ParticleSystem p) => Set(p, duration: 0.6f, burst: 12,
        lifetime: new(0.3f, 0.55f), speed: new(1.5f, 3.5f), size: new(0.06f, 0.12f), endSize: 0.6f,
        start: new(0.7f, 0.02f, 0.02f, 1f), end: new(0.4f, 0f, 0f, 0f), gravity: 1f, drag: 0.5f, spread: 60f, radius: 0.08f);

    /// <summary>A cloud of dark dust where a soldier falls.</summary>
    public static ParticleSystem DeathCloud(ParticleSystem p) => Set(p, duration: 1f, burst: 18,
        lifetime: new(0.6f, 1f), speed: new(0.5f, 1.5f), size: new(0.25f, 0.45f), endSize: 2.2f,
        start: new(0.35f, 0.33f, 0.3f, 0.75f), end: new(0.35f, 0.33f, 0.3f, 0f), gravity: -0.03f, drag: 2.5f, spread: 85f, radius: 0.25f);

    /// <summary>Golden sparkles rising around a freed captive.</summary>
    public static ParticleSystem Rescue(ParticleSystem p) => Set(p, duration: 1.2f, burst: 24,
        lifetime: new(0.7f, 1.2f), speed: new(0.8f, 1.8f), size: new(0.06f, 0.12f), endSize: 0.2f,
        start: new(1f, 0.9f, 0.4f, 1f), end: new(1f, 1f, 0.8f, 0f), gravity: -0.1f, drag: 1f, spread: 30f, radius: 0.4f);

    /// <summary>A red flash over an enemy that has spotted the army.</summary>
    public static ParticleSystem Aggro(ParticleSystem p) => Set(p, duration: 0.8f, burst: 10,
        lifetime: new(0.4f, 0.7f), speed: new(1f, 2f), size: new(0.12f, 0.2f), endSize: 0.5f,
        start: new(1f, 0.15f, 0.1f, 1f), end: new(1f, 0.3f, 0.1f, 0f), gravity: -0.05f, drag: 1.5f, spread: 20f, radius: 0.1f);

    private static ParticleSystem Set(ParticleSystem p, float duration, int burst, Vector2 lifetime, Vector2 speed, Vector2 size,
        float endSize, Vector4 start, Vector4 end, float gravity, float drag, float spread, float radius)
    {
        p.duration = duration;
        p.loop = false;
        p.bursts = [new ParticleBurst(0f, burst)];
        p.emissionRate = 0f;
        p.startLifetime = lifetime;
        p.startSpeed = speed;
        p.startSize = size;
        p.endSizeFactor = endSize;
        p.startColor = start;
        p.endColor = end;
        p.gravity = gravity;
        p.drag = drag;
        p.direction = new Vector3(0f, 1f, 0f);
        p.spreadAngle = spread;
        p.shapeRadius = radius;
        p.maxParticles = Math.Max(p.maxParticles, burst);
        return p;
    }
}
