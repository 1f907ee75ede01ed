using System.Numerics;

namespace Tarnwick.Engine.Tests.Effects;

/// <summary>Particle looks for tests.</summary>
public static class TestPresets
{
    /// <summary>Half a second: a burst of six grey puffs rising.</summary>
    public static readonly ParticlePreset Puff = new(Duration: 0.5f, Burst: 6,
        Lifetime: new(0.5f, 0.9f), Speed: new(0.5f, 1.5f), Size: new(0.2f, 0.4f), EndSize: 2f,
        StartColor: new(0.4f, 0.4f, 0.4f, 0.8f), EndColor: new(0.4f, 0.4f, 0.4f, 0f), Gravity: -0.03f, Drag: 2f, Spread: 80f, Radius: 0.2f);

    /// <summary>Fast sparks thrown wide and falling.</summary>
    public static readonly ParticlePreset Sparks = new(Duration: 0.4f, Burst: 14,
        Lifetime: new(0.15f, 0.35f), Speed: new(3f, 6f), Size: new(0.04f, 0.08f), EndSize: 0.3f,
        StartColor: new Vector4(1f, 0.9f, 0.5f, 1f), EndColor: new Vector4(1f, 0.4f, 0.1f, 0f), Gravity: 0.6f, Drag: 1f, Spread: 80f, Radius: 0.05f);
}
