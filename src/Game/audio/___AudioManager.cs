/*
 * Three parameterless entry points each pass their own array to one shared picker, which starts a
 * single randomly drawn player.
 */
using Tarnwick.Engine;

namespace Tarnwick.Game.Audio;

/// <summary>Ready-made players that animation events start at random: footsteps, hits, deaths.</summary>
public class ___AudioManager : Behaviour
{
    /// <summary>The last one whose first frame ran.</summary>
    public static ___AudioManager? instance { get => GameSession.Current.LegacyAudioManager; set => GameSession.Current.LegacyAudioManager = value; }

    public AudioPlayer[] steps = Array.Empty<AudioPlayer>();

    public AudioPlayer[] damage = Array.Empty<AudioPlayer>();

    public AudioPlayer[] death = Array.Empty<AudioPlayer>();

    protected override void OnStart() => instance = this;

    public void PlayRandomStep() => PlayOneOf(steps);

    public void PlayRandomDamage() => PlayOneOf(damage);

    public void PlayRandomDeath() => PlayOneOf(death);

    private void PlayOneOf(AudioPlayer[] players)
    {
        // An unfilled group stays silent; without this check the draw below would index into an
        // empty array.
        if (players is null || players.Length == 0) return;
        var p = players[Random.Range(0, players.Length)];
        // A missing entry is not redrawn: with one of three gone, a call that picks it plays
        // nothing.
        if (EngineObject.Exists(p)) p.Play();
    }
}
