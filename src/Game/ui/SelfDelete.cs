using Tarnwick.Engine;
using Particle = Tarnwick.Game.Effects.Particle;

namespace Tarnwick.Game.UI;

/// <summary>An effect that plays once, on its object's first frame, unless it is already playing.</summary>
public class SelfDelete : Behaviour
{
    internal Particle? fx;

    protected override void OnStart()
    {
        var system = EngineObject.Exists(fx) ? fx!.fx : null;
        if (system is not null && !system.isPlaying) system.Play();
    }
}
