using Tarnwick.Engine;

namespace Tarnwick.Game.Effects;

/// <summary>Notes when its effect's particles will have run their course.</summary>
public class SFX : Behaviour
{
    public ParticleSystem? sfx;

    /// <summary>Game time at which the particle system's duration has passed.</summary>
    public float timeToKill;

    protected override void OnStart()
    {
        sfx = Node.GetComponent<ParticleSystem>();
        if (sfx != null) timeToKill = Time.Time + sfx.duration;
    }
}
