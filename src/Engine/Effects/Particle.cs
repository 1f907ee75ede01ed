using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>One live particle, in world space; the renderer draws a billboard of <see cref="Size"/> in <see cref="Color"/>.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since the particle was emitted.</summary>
    public float Age;

    /// <summary>Seconds the particle lives.</summary>
    public float Lifetime;

    public float StartSize;

    /// <summary>Current diameter in world units.</summary>
    public float Size;

    /// <summary>Current colour, RGBA in 0–1.</summary>
    public Vector4 Color;

    /// <summary>Age ÷ lifetime, 0 (new) to 1 (about to vanish).</summary>
    public readonly float Fraction => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into the system's cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);
