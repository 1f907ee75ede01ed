using Tarnwick.Engine;

namespace Tarnwick.Game.Effects;

/// <summary>Switches its own node off once, when the game clock passes <see cref="timeToKill"/>.</summary>
public class SFXDisable : Behaviour
{
    public bool killable;

    /// <summary>Game time (scaled seconds since start) after which the node goes off.</summary>
    public float timeToKill;

    protected override void OnUpdate()
    {
        if (Time.Time > timeToKill && killable)
        {
            killable = false;
            Node.SetActive(false);
        }
    }
}
