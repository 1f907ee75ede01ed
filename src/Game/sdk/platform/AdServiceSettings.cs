using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Game.Sdk.Platform;

/// <summary>Whether the desktop ad service answers its requests with an advertisement.</summary>
public enum AdFill
{
    /// <summary>Every request loads (the default, so a new player sees what a phone player sees).</summary>
    Fill,

    /// <summary>Every request fails with "No fill".</summary>
    Fail,

    /// <summary>The service never reports itself initialised, so the module stays idle.</summary>
    Off,

    /// <summary>A request loads with probability <see cref="AdServiceSettings.FillRate"/>, drawn from the seeded random source.</summary>
    Rate,
}

/// <summary>
/// How the desktop ad service behaves: the local setting TARNWICK_ADS, a comma-separated list of
/// <c>fill</c> | <c>fail</c> | <c>off</c> | a fill rate (<c>rate=0.6</c>, <c>0.6</c> or <c>60%</c>) and
/// <c>gdpr=yes|no|unknown</c> (whether the consent rules apply), and <c>banner</c>, a developer's preview
/// that asks for the banner at start-up as the SDK's ShowBanner does. Times are real seconds, unaffected by
/// the time scale. The debug panel changes the live copy through <see cref="AdServiceDebug"/>.
/// </summary>
public sealed class AdServiceSettings
{
    public const string EnvironmentVariable = "TARNWICK_ADS";

    public AdFill Fill = AdFill.Fill;

    /// <summary>Share of requests that load in <see cref="AdFill.Rate"/>, 0 to 1.</summary>
    public float FillRate = 1f;

    public GdprApplies Gdpr = GdprApplies.No;

    /// <summary>Ask for the banner at start-up (the game itself never does).</summary>
    public bool BannerAtStart;

    /// <summary>Overlays close by themselves at the end of their duration (headless runs, tests); in the window a person closes them.</summary>
    public bool AutoClose = true;

    /// <summary>The game runs in a window, where a person closes the overlays (the window start-up sets it).</summary>
    public static bool InWindow { get => PublisherSession.Current.Launch.InWindow; set => PublisherSession.Current.Launch.InWindow = value; }

    /// <summary>From start-up to the initialised event.</summary>
    public float InitSeconds = 0.5f;

    public float InterstitialLoadSeconds = 1.5f;

    public float RewardedLoadSeconds = 2f;

    public float BannerLoadSeconds = 1f;

    /// <summary>From a request to its failure.</summary>
    public float FailSeconds = 1f;

    /// <summary>An interstitial's countdown; its close button appears when it ends.</summary>
    public float InterstitialSeconds = 5f;

    /// <summary>How long a rewarded advertisement must be watched to earn the reward.</summary>
    public float RewardedSeconds = 8f;

    /// <summary>A loaded advertisement that is not shown within this time expires.</summary>
    public float ExpirySeconds = 3600f;

    public AdServiceSettings Copy() => (AdServiceSettings)MemberwiseClone();

    /// <summary>The short form shown by the debug panel and in the log, e.g. "fill, gdpr=no" or "rate=0.5, gdpr=yes".</summary>
    public string Describe()
    {
        var fill = Fill == AdFill.Rate ? "rate=" + FillRate.ToString("0.##", CultureInfo.InvariantCulture) : Fill.ToString().ToLowerInvariant();
        return fill + ", gdpr=" + Gdpr.ToString().ToLowerInvariant() + (BannerAtStart ? ", banner" : "");
    }

    /// <summary>Reads TARNWICK_ADS; an unset variable gives the defaults.</summary>
    public static AdServiceSettings FromEnvironment(Log? log = null)
    {
        var settings = Parse(Environment.GetEnvironmentVariable(EnvironmentVariable), log);
        settings.AutoClose = !InWindow;
        return settings;
    }

    /// <summary>
    /// Parses the setting. A part that is not understood is reported in one line and left out, so the
    /// rest of the setting (or the default) still applies.
    /// </summary>
    public static AdServiceSettings Parse(string? text, Log? log = null)
    {
        var settings = new AdServiceSettings();
        if (string.IsNullOrWhiteSpace(text)) return settings;
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var part = raw.ToLowerInvariant();
            switch (part)
            {
                case "fill": settings.Fill = AdFill.Fill; continue;
                case "fail": settings.Fill = AdFill.Fail; continue;
                case "off": settings.Fill = AdFill.Off; continue;
                case "banner": settings.BannerAtStart = true; continue;
            }
            if (part.StartsWith("gdpr=", StringComparison.Ordinal))
            {
                switch (part[5..])
                {
                    case "yes": settings.Gdpr = GdprApplies.Yes; continue;
                    case "no": settings.Gdpr = GdprApplies.No; continue;
                    case "unknown": settings.Gdpr = GdprApplies.Unknown; continue;
                }
            }
            else if (TryRate(part, out var rate))
            {
                settings.Fill = AdFill.Rate;
                settings.FillRate = rate;
                continue;
            }
            log?.Warning($"{EnvironmentVariable}: '{raw}' is not understood (use fill, fail, off, rate=0..1, gdpr=yes|no|unknown, banner); it is ignored.");
        }
        return settings;
    }

    private static bool TryRate(string part, out float rate)
    {
        var text = part.StartsWith("rate=", StringComparison.Ordinal) ? part[5..] : part;
        var percent = text.EndsWith('%');
        if (percent) text = text[..^1];
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
        {
            if (percent) value /= 100f;
            if (value >= 0f && value <= 1f)
            {
                rate = value;
                return true;
            }
        }
        rate = 0f;
        return false;
    }
}
