using Tarnwick.Engine;

namespace Tarnwick.Game.Sdk.Platform;

/// <summary>The three advertisement formats of the mediation service.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>Where the service puts a banner on the screen.</summary>
public enum AdPosition
{
    BottomCenter,
}

/// <summary>The service's answer to whether the personal-data consent rules apply to this user.</summary>
public enum GdprApplies
{
    Unknown,
    Yes,
    No,
}

/// <summary>How much the service logs about itself.</summary>
public enum AdLogLevel
{
    None,
    Info,
    Debug,
}

/// <summary>A banner's largest allowed size in pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner320x50 = new(320, 50);
}

/// <summary>What the service is started with.</summary>
public sealed record AdSdkConfiguration(string AdUnitId, bool AllowLegitimateInterest, AdLogLevel LogLevel);

/// <summary>Per-network options of a rewarded request (the module never sends any).</summary>
public sealed record AdMediationSetting(string Network, string Key, string Value);

/// <summary>
/// The ad-mediation service a platform provides: the operations the advertisement module and the
/// consent step rely on. Requests, shows and initialisation answer through the events of
/// <see cref="AdMediation"/>, always on the main thread and never inside the call that caused them.
/// Queries about units that are not registered or not loaded answer false.
/// </summary>
public interface IAdMediationService
{
    void Initialize(AdSdkConfiguration configuration);

    bool IsSdkInitialized { get; }

    void RegisterAdUnits(AdFormat format, string[] adUnitIds);

    void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId);

    void RequestRewarded(string adUnitId, AdMediationSetting[]? mediationSettings, string? keywords, string? userDataKeywords,
        double latitude, double longitude, string? customerId);

    bool HasRewarded(string adUnitId);

    void ShowRewarded(string adUnitId, string? customData);

    void RequestBanner(string adUnitId, AdPosition position, AdSize maxSize);

    void DestroyBanner(string adUnitId);

    GdprApplies GdprApplies { get; }

    void GrantConsent();
}

/// <summary>
/// The ad-mediation service as the game reaches it: static operations forwarded to the platform's
/// service, and the service's events. A handler added several times is called once per copy. With no
/// service in place, requests do nothing and every query answers false (or unknown).
/// </summary>
public static class AdMediation
{
    /// <summary>Latitude and longitude that mean "no location".</summary>
    public const double NoLocation = 99999;

    private static PublisherSession.MediationState S => PublisherSession.Current.Mediation;

    private static IAdMediationService? service => S.service;

    public static IAdMediationService? Service => service;

    /// <summary>Puts a platform's service in place; the events start afresh with it.</summary>
    public static void Install(IAdMediationService? newService) => PublisherSession.Current.InstallService(newService);

    /// <summary>The service of this process: the installed one, or the desktop stand-in of <paramref name="world"/>.</summary>
    public static IAdMediationService ServiceFor(World world)
    {
        if (service is AdServiceStandIn standIn && !ReferenceEquals(standIn.World, world)) S.service = null;
        if (service is null) Install(AdServiceStandIn.For(world));
        return service!;
    }

    // ---- operations --------------------------------------------------------------------------

    public static void Initialize(AdSdkConfiguration configuration) => service?.Initialize(configuration);

    public static bool IsSdkInitialized => service?.IsSdkInitialized ?? false;

    public static void RegisterAdUnits(AdFormat format, string[] adUnitIds) => service?.RegisterAdUnits(format, adUnitIds);

    public static void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords) =>
        service?.RequestInterstitial(adUnitId, keywords, userDataKeywords);

    public static bool IsInterstitialReady(string adUnitId) => service?.IsInterstitialReady(adUnitId) ?? false;

    public static void ShowInterstitial(string adUnitId) => service?.ShowInterstitial(adUnitId);

    public static void RequestRewarded(string adUnitId, AdMediationSetting[]? mediationSettings, string? keywords, string? userDataKeywords,
        double latitude, double longitude, string? customerId) =>
        service?.RequestRewarded(adUnitId, mediationSettings, keywords, userDataKeywords, latitude, longitude, customerId);

    public static bool HasRewarded(string adUnitId) => service?.HasRewarded(adUnitId) ?? false;

    public static void ShowRewarded(string adUnitId, string? customData) => service?.ShowRewarded(adUnitId, customData);

    public static void RequestBanner(string adUnitId, AdPosition position, AdSize maxSize) => service?.RequestBanner(adUnitId, position, maxSize);

    public static void DestroyBanner(string adUnitId) => service?.DestroyBanner(adUnitId);

    public static GdprApplies GdprApplies => service?.GdprApplies ?? GdprApplies.Unknown;

    /// <summary>Grants consent through the service's partner interface.</summary>
    public static void GrantConsent() => service?.GrantConsent();

    // ---- events ------------------------------------------------------------------------------

    public static event Action<string>? SdkInitialized { add => S.SdkInitialized += value; remove => S.SdkInitialized -= value; }

    public static event Action<string>? InterstitialLoaded { add => S.InterstitialLoaded += value; remove => S.InterstitialLoaded -= value; }

    public static event Action<string, string>? InterstitialFailed { add => S.InterstitialFailed += value; remove => S.InterstitialFailed -= value; }

    public static event Action<string>? InterstitialExpired { add => S.InterstitialExpired += value; remove => S.InterstitialExpired -= value; }

    public static event Action<string>? InterstitialShown { add => S.InterstitialShown += value; remove => S.InterstitialShown -= value; }

    public static event Action<string>? InterstitialDismissed { add => S.InterstitialDismissed += value; remove => S.InterstitialDismissed -= value; }

    public static event Action<string>? RewardedLoaded { add => S.RewardedLoaded += value; remove => S.RewardedLoaded -= value; }

    public static event Action<string, string>? RewardedFailed { add => S.RewardedFailed += value; remove => S.RewardedFailed -= value; }

    public static event Action<string>? RewardedExpired { add => S.RewardedExpired += value; remove => S.RewardedExpired -= value; }

    /// <summary>Unit, reward label, reward amount.</summary>
    public static event Action<string, string, float>? RewardedGranted { add => S.RewardedGranted += value; remove => S.RewardedGranted -= value; }

    public static event Action<string>? RewardedClosed { add => S.RewardedClosed += value; remove => S.RewardedClosed -= value; }

    /// <summary>Unit and the banner's height in pixels.</summary>
    public static event Action<string, float>? BannerLoaded { add => S.BannerLoaded += value; remove => S.BannerLoaded -= value; }

    internal static void RaiseSdkInitialized(string unit) => S.SdkInitialized?.Invoke(unit);

    internal static void RaiseInterstitialLoaded(string unit) => S.InterstitialLoaded?.Invoke(unit);

    internal static void RaiseInterstitialFailed(string unit, string error) => S.InterstitialFailed?.Invoke(unit, error);

    internal static void RaiseInterstitialExpired(string unit) => S.InterstitialExpired?.Invoke(unit);

    internal static void RaiseInterstitialShown(string unit) => S.InterstitialShown?.Invoke(unit);

    internal static void RaiseInterstitialDismissed(string unit) => S.InterstitialDismissed?.Invoke(unit);

    internal static void RaiseRewardedLoaded(string unit) => S.RewardedLoaded?.Invoke(unit);

    internal static void RaiseRewardedFailed(string unit, string error) => S.RewardedFailed?.Invoke(unit, error);

    internal static void RaiseRewardedExpired(string unit) => S.RewardedExpired?.Invoke(unit);

    internal static void RaiseRewardedGranted(string unit, string label, float amount) => S.RewardedGranted?.Invoke(unit, label, amount);

    internal static void RaiseRewardedClosed(string unit) => S.RewardedClosed?.Invoke(unit);

    internal static void RaiseBannerLoaded(string unit, float height) => S.BannerLoaded?.Invoke(unit, height);
}
