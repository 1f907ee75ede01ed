using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Content;

/// <summary>The looks of the game's short effects (applied to the particle systems of the effect templates).</summary>
public static class ParticlePresets
{
    /// <summary>A puff of dust kicked up by a foot.</summary>
    public static readonly ParticlePreset Dust = new(Duration: 0.5f, Burst: 6,
        Lifetime: new(0.35f, 0.6f), Speed: new(0.3f, 0.9f), Size: new(0.12f, 0.22f), EndSize: 2f,
        StartColor: new(0.62f, 0.55f, 0.45f, 0.7f), EndColor: new(0.62f, 0.55f, 0.45f, 0f), Gravity: -0.02f, Drag: 2f, Spread: 70f, Radius: 0.1f);

    /// <summary>Bright sparks of a blade striking.</summary>
    public static readonly ParticlePreset Sparks = new(Duration: 0.4f, Burst: 14,
        Lifetime: new(0.15f, 0.35f), Speed: new(3f, 6f), Size: new(0.04f, 0.08f), EndSize: 0.3f,
        StartColor: new(1f, 0.92f, 0.55f, 1f), EndColor: new(1f, 0.45f, 0.1f, 0f), Gravity: 0.6f, Drag: 1f, Spread: 80f, Radius: 0.05f);

    /// <summary>Drops of blood thrown from a wound.</summary>
    public static readonly ParticlePreset Blood = new(Duration: 0.6f, Burst: 12,
        Lifetime: new(0.3f, 0.55f), Speed: new(1.5f, 3.5f), Size: new(0.06f, 0.12f), EndSize: 0.6f,
        StartColor: new(0.7f, 0.02f, 0.02f, 1f), EndColor: new(0.4f, 0f, 0f, 0f), Gravity: 1f, Drag: 0.5f, Spread: 60f, Radius: 0.08f);

    /// <summary>A cloud of dark dust where a soldier falls.</summary>
    public static readonly ParticlePreset DeathCloud = new(Duration: 1f, Burst: 18,
        Lifetime: new(0.6f, 1f), Speed: new(0.5f, 1.5f), Size: new(0.25f, 0.45f), EndSize: 2.2f,
        StartColor: new(0.35f, 0.33f, 0.3f, 0.75f), EndColor: new(0.35f, 0.33f, 0.3f, 0f), Gravity: -0.03f, Drag: 2.5f, Spread: 85f, Radius: 0.25f);

    /// <summary>A darker, reddish cloud where an enemy falls, so the two deaths read apart.</summary>
    public static readonly ParticlePreset EnemyDeathCloud = DeathCloud with
    {
        StartColor = new(0.3f, 0.12f, 0.1f, 0.8f),
        EndColor = new(0.2f, 0.08f, 0.06f, 0f),
    };

    /// <summary>Golden sparkles rising around a freed captive.</summary>
    public static readonly ParticlePreset Rescue = new(Duration: 1.2f, Burst: 24,
        Lifetime: new(0.7f, 1.2f), Speed: new(0.8f, 1.8f), Size: new(0.06f, 0.12f), EndSize: 0.2f,
        StartColor: new(1f, 0.9f, 0.4f, 1f), EndColor: new(1f, 1f, 0.8f, 0f), Gravity: -0.1f, Drag: 1f, Spread: 30f, Radius: 0.4f);

    /// <summary>Splinters of a cage's walls thrown up and out as it breaks, falling back to the ground.</summary>
    public static readonly ParticlePreset CageBurst = new(Duration: 1.4f, Burst: 56,
        Lifetime: new(0.8f, 1.3f), Speed: new(3.5f, 7f), Size: new(0.2f, 0.36f), EndSize: 0.6f,
        StartColor: new(0.8f, 0.58f, 0.32f, 1f), EndColor: new(0.55f, 0.4f, 0.22f, 0f), Gravity: 1.3f, Drag: 0.6f, Spread: 70f, Radius: 1f);

    /// <summary>A red flash over an enemy that has spotted the army.</summary>
    public static readonly ParticlePreset Aggro = new(Duration: 0.8f, Burst: 10,
        Lifetime: new(0.4f, 0.7f), Speed: new(1f, 2f), Size: new(0.12f, 0.2f), EndSize: 0.5f,
        StartColor: new(1f, 0.15f, 0.1f, 1f), EndColor: new(1f, 0.3f, 0.1f, 0f), Gravity: -0.05f, Drag: 1.5f, Spread: 20f, Radius: 0.1f);
}
