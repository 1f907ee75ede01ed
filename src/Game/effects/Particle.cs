using Tarnwick.Engine;

namespace Tarnwick.Game.Effects;

/// <summary>The particle system of a pooled effect object; the borrower plays it.</summary>
public class Particle : Behaviour
{
    public ParticleSystem? fx;
}
