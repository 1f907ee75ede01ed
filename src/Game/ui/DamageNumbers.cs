using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// The "Damage numbers" option, persisted under "damageNumbers" as an integer: 1 shows the numbers, 0
/// hides them; a key never written counts as shown. The effects read it through <see cref="IsOn"/>,
/// the settings row (<see cref="ToggleDamageNumbers"/>) writes it.
/// </summary>
public static class DamageNumbers
{
    public const string Key = "damageNumbers";

    /// <summary>Whether damage numbers are to be shown, as stored (shown when never written).</summary>
    public static bool IsOn(Preferences prefs) => prefs.GetInt(Key, 1) != 0;
}
