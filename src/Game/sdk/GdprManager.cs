using Tarnwick.Engine;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Sdk;

/// <summary>
/// The player's personal-data consent answer, kept as the preference "GDPRConsent" (1 given, anything
/// else not), and the decision whether the consent popup is needed. The advertisement start-up reads
/// the answer when it initialises the ad service.
/// </summary>
public static class GdprManager
{
    public const string ConsentPreference = "GDPRConsent";

    /// <summary>The world whose preferences hold the answer (the advertisement start-up and the popup bind it).</summary>
    public static void Attach(World target) => PublisherSession.Current.ConsentWorld = target;

    /// <summary>The world whose preferences hold the answer; the current session's.</summary>
    internal static World? World => PublisherSession.Current.ConsentWorld;

    /// <summary>True exactly when "GDPRConsent" holds 1; an absent key reads as 0.</summary>
    public static bool GetGDPRConsent() => World is { } world && world.Preferences.GetInt(ConsentPreference) == 1;

    /// <summary>Stores 1 or 0 under "GDPRConsent" and writes the preferences to disk at once.</summary>
    public static void SaveGDPRConsent(bool GDPRConsent)
    {
        if (World is not { } world) return;
        world.Preferences.SetInt(ConsentPreference, GDPRConsent ? 1 : 0);
        world.Preferences.Save();
    }

    public static bool gdprConsent
    {
        get => GetGDPRConsent();
        set => SaveGDPRConsent(value);
    }

    public static void init() => Initialization();

    private static void Initialization()
    {
        GdprPopup.getInstance();
        if (AdMediation.GdprApplies == GdprApplies.Yes && !GetGDPRConsent()) GdprPopup.ShowPopup();
    }
}
