using Tarnwick.Engine;

namespace Tarnwick.Game.Effects;

/// <summary>
/// What the battle's feedback shows, kept by the world so that it outlives the scene loads. The
/// damage numbers follow the player's option "damageNumbers" (1 on, 0 off, nothing stored: on), read
/// from the preferences whenever a number is about to show, so a change in the settings applies at once.
/// <see cref="Enabled"/> switches every piece of feedback off (flashes, numbers, "+N", the cage's burst,
/// the last kill's slow-down and the interface sounds): none of it may change how a battle goes.
/// </summary>
public sealed class FeedbackOptions(World world) : WorldSystem(world)
{
    public const string DamageNumbersPreference = UI.DamageNumbers.Key;

    /// <summary>All feedback on (the default) or off.</summary>
    public bool Enabled { get; set; } = true;

    public bool DamageNumbers => Enabled && UI.DamageNumbers.IsOn(World.Preferences);

    /// <summary>What has been shown in this world so far: flashes, damage numbers, "+N" and cage bursts.</summary>
    public int FlashesShown { get; internal set; }

    public int NumbersShown { get; internal set; }

    public int JoinsShown { get; internal set; }

    public int BurstsShown { get; internal set; }
}
