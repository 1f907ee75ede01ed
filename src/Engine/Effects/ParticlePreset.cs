using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// The look of a short, one-burst particle effect as data: everything a <see cref="ParticleSystem"/>
/// emits by. <see cref="Apply"/> sets every emission setting, so a preset fully defines the effect
/// whatever the system held before. Content keeps its presets as shared values.
/// </summary>
/// <param name="Duration">Seconds the effect plays (see <see cref="ParticleSystem.duration"/>).</param>
/// <param name="Burst">Particles emitted at once when it starts.</param>
/// <param name="Lifetime">Range of a particle's life, seconds.</param>
/// <param name="Speed">Range of the start speed, units per second.</param>
/// <param name="Size">Range of the start size.</param>
/// <param name="EndSize">Size at the end of a particle's life as a multiple of its start size.</param>
/// <param name="StartColor">Colour at birth (RGBA, 0–1).</param>
/// <param name="EndColor">Colour at death.</param>
/// <param name="Gravity">Multiples of standard gravity pulling down (negative floats up).</param>
/// <param name="Drag">Share of the speed lost per second.</param>
/// <param name="Spread">Half-angle of the cone around straight up, degrees.</param>
/// <param name="Radius">Radius of the sphere particles start in.</param>
public sealed record ParticlePreset(
    float Duration,
    int Burst,
    Vector2 Lifetime,
    Vector2 Speed,
    Vector2 Size,
    float EndSize,
    Vector4 StartColor,
    Vector4 EndColor,
    float Gravity,
    float Drag,
    float Spread,
    float Radius)
{
    /// <summary>Sets the system's emission to this preset and returns it.</summary>
    public ParticleSystem Apply(ParticleSystem p)
    {
        ArgumentNullException.ThrowIfNull(p);
        p.duration = Duration;
        p.loop = false;
        p.bursts = [new ParticleBurst(0f, Burst)];
        p.emissionRate = 0f;
        p.startLifetime = Lifetime;
        p.startSpeed = Speed;
        p.startSize = Size;
        p.endSizeFactor = EndSize;
        p.startColor = StartColor;
        p.endColor = EndColor;
        p.gravity = Gravity;
        p.drag = Drag;
        p.direction = new Vector3(0f, 1f, 0f);
        p.spreadAngle = Spread;
        p.shapeRadius = Radius;
        p.maxParticles = Math.Max(p.maxParticles, Burst);
        return p;
    }
}
