using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Sdk;

/// <summary>
/// The publisher SDK's advertisement module: one banner unit, one interstitial unit and one rewarded
/// unit on the ad-mediation service. It starts with the SDK, initialises the service only once the
/// SDK's own start-up has finished (passing the stored consent answer), pre-loads one interstitial and
/// one rewarded advertisement, retries after failures, and shows an interstitial only when the three
/// minimum intervals have passed. Every step is reported through <see cref="Quillora.SendEvent(string, string)"/>.
/// <para>All times are readings of the game clock in seconds, which stands still while the time scale
/// is 0; the "timeSince…" fields hold time stamps, not durations. Its state is the current
/// <see cref="PublisherSession"/>'s; the surviving object "[Ads]" hosts the module's routines.</para>
/// </summary>
public sealed class QuilloraAds : Behaviour
{
    public const string ObjectName = "[Ads]";
    public const string BannerCanvasName = "BannerCanvas";
    public const string BannerBackgroundName = "[bannerBgImage]";

    /// <summary>Height of the white strip under the banner, in pixels.</summary>
    public const float BannerStripHeight = 170f;

    /// <summary>Above every other canvas.</summary>
    public const int BannerCanvasSortingOrder = 999;

    /// <summary>Wait from the service being ready to the banner request.</summary>
    public const float BannerDelay = 20f;

    public static QuilloraAds? adsInstance { get => S.adsInstance; set => S.adsInstance = value; }
    public static Node? bannerCanvas { get => S.bannerCanvas; set => S.bannerCanvas = value; }

    public static bool sdkInitialized { get => S.sdkInitialized; set => S.sdkInitialized = value; }
    public static bool interstitialFetching { get => S.interstitialFetching; set => S.interstitialFetching = value; }
    public static bool interstitialFetched { get => S.interstitialFetched; set => S.interstitialFetched = value; }

    /// <summary>Wait before re-requesting after a load failure.</summary>
    public static readonly float fetchDelay = 30f;

    /// <summary>Game-clock time at which the module started.</summary>
    public static float gameStartTime { get => S.gameStartTime; set => S.gameStartTime = value; }

    /// <summary>Time stamp of the last interstitial show, shown event or dismissal.</summary>
    public static float timeSinceLastInterstitial { get => S.timeSinceLastInterstitial; set => S.timeSinceLastInterstitial = value; }

    /// <summary>Time stamp of the last rewarded show or close.</summary>
    public static float timeSinceLastRewarded { get => S.timeSinceLastRewarded; set => S.timeSinceLastRewarded = value; }

    /// <summary>Time stamp of the last interstitial request; 0 means none yet.</summary>
    public static float timeSinceInterstitialFetch { get => S.timeSinceInterstitialFetch; set => S.timeSinceInterstitialFetch = value; }

    /// <summary>Time stamp of the last rewarded request; 0 means none yet.</summary>
    public static float timeSinceRewardedFetch { get => S.timeSinceRewardedFetch; set => S.timeSinceRewardedFetch = value; }

    /// <summary>Minimum time between two requests of one format.</summary>
    public static readonly float timeBetweenFetch = 35f;

    /// <summary>No interstitial until this long after <see cref="gameStartTime"/>.</summary>
    public static readonly float timeAfterStart = 30f;

    /// <summary>No interstitial until this long after <see cref="timeSinceLastInterstitial"/>.</summary>
    public static readonly float timeBetweenInterstitials = 35f;

    /// <summary>No interstitial until this long after <see cref="timeSinceLastRewarded"/>.</summary>
    public static readonly float timeAfterRewarded = 45f;

    public static Action? CloseInterstitialCallback { get => S.CloseInterstitialCallback; set => S.CloseInterstitialCallback = value; }
    public static Action<bool>? ShowRewardedCallback { get => S.ShowRewardedCallback; set => S.ShowRewardedCallback = value; }
    public static bool rewarded { get => S.rewarded; set => S.rewarded = value; }
    public static bool rewardedFetching { get => S.rewardedFetching; set => S.rewardedFetching = value; }
    public static bool rewardedFetched { get => S.rewardedFetched; set => S.rewardedFetched = value; }
    public static string interstitial_placement { get => S.interstitial_placement; set => S.interstitial_placement = value; }
    public static string rewarded_placement { get => S.rewarded_placement; set => S.rewarded_placement = value; }

    // The ad unit ids: build settings, 32 lower-case hexadecimal digits each.
    public static string _bannerAdUnits { get => S._bannerAdUnits; set => S._bannerAdUnits = value; }
    public static string _interstitialAdUnits { get => S._interstitialAdUnits; set => S._interstitialAdUnits = value; }
    public static string _rewardedVideoAdUnits { get => S._rewardedVideoAdUnits; set => S._rewardedVideoAdUnits = value; }

    /// <summary>The game clock the module reads; tests put a fake clock here.</summary>
    internal static Func<float>? clock { get => S.clock; set => S.clock = value; }

    private static PublisherSession.AdsState S => PublisherSession.Current.Ads;

    private static float Clock => clock is not null ? clock() : EngineObject.Exists(adsInstance) ? adsInstance!.Time.Time : 0f;

    // ---- start-up ----------------------------------------------------------------------------

    /// <summary>Starts the module: called once by the SDK's start-up.</summary>
    public static void Init(World world)
    {
        ResetStatics(keepClock: true);
        ReadAdUnits(world.Log);
        GdprManager.Attach(world);
        AdMediation.ServiceFor(world);
        var node = world.CreateNode(ObjectName);
        world.MarkPersistent(node);
        adsInstance = node.AddComponent<QuilloraAds>();
        CreateBannerBackground(world);
        var now = Clock;
        gameStartTime = now;
        timeSinceLastInterstitial = now;
        timeSinceLastRewarded = now;
        adsInstance.StartRoutine(InitRoutine());
        // A developer's preview on the desktop: the banner the game itself never asks for.
        if (AdMediation.Service is AdServiceStandIn { Settings.BannerAtStart: true }) ShowBanner();
    }

    private static void CreateBannerBackground(World world)
    {
        bannerCanvas = world.CreateNode(BannerCanvasName);
        bannerCanvas.SetActive(false);
        world.MarkPersistent(bannerCanvas);
        var canvas = bannerCanvas.AddComponent<Canvas>();
        canvas.PixelPerfect = false;
        canvas.SortingOrder = BannerCanvasSortingOrder;
        canvas.TargetDisplay = 0;
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 1f;
        // The pointer hit-tester the strip asks for (reversed graphics ignored, no blocking objects) is the
        // engine's own: every active canvas is hit-tested, flat graphics have no back face, nothing blocks.
        var strip = world.CreateNode(BannerBackgroundName, bannerCanvas);
        var image = strip.AddComponent<Image>();
        image.Color = Vector4.One;
        var rt = RectTransform.Of(strip);
        var screen = world.Screen;
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.SizeDelta = new Vector2(screen.Width, BannerStripHeight);
        rt.AnchoredPosition = new Vector2(0f, -screen.Height / 2f + BannerStripHeight / 2f);
    }

    private static IEnumerator InitRoutine()
    {
        yield return Wait.Until(static () => Quillora.initialized);
        AdMediation.Initialize(new AdSdkConfiguration(_rewardedVideoAdUnits, GdprManager.GetGDPRConsent(), AdLogLevel.None));
        AdMediation.SdkInitialized += _ => sdkInitialized = true;
        yield return Wait.Until(static () => sdkInitialized && AdMediation.IsSdkInitialized);
        InitInterstitial();
        InitRewarded();
        AdMediation.RegisterAdUnits(AdFormat.Banner, [_bannerAdUnits]);
    }

    // ---- interstitials -----------------------------------------------------------------------

    private static void InitInterstitial()
    {
        AdMediation.RegisterAdUnits(AdFormat.Interstitial, [_interstitialAdUnits]);
        FetchInterstitial();
        AdMediation.InterstitialLoaded += OnInterstitialLoaded;
        AdMediation.InterstitialFailed += OnInterstitialFailed;
        AdMediation.InterstitialExpired += OnInterstitialExpired;
        AdMediation.InterstitialShown += OnInterstitialShown;
        AdMediation.InterstitialDismissed += OnInterstitialDismissed;
    }

    private static void FetchInterstitial()
    {
        var now = Clock;
        if (interstitialFetched || interstitialFetching)
        {
            if (!(now - timeSinceInterstitialFetch >= timeBetweenFetch || timeSinceInterstitialFetch == 0f)) return;
        }
        timeSinceInterstitialFetch = now;
        interstitialFetching = true;
        Quillora.SendEvent("int_fetch", "");
        AdMediation.RequestInterstitial(_interstitialAdUnits, "", "");
    }

    private static IEnumerator FetchInterstitialDelay()
    {
        yield return Wait.Seconds(fetchDelay);
        FetchInterstitial();
    }

    /// <summary>Whether an interstitial is ready; asks for one first when it is not.</summary>
    public static bool InterstitialAvailable()
    {
        if (!AdMediation.IsInterstitialReady(_interstitialAdUnits)) FetchInterstitial();
        return AdMediation.IsInterstitialReady(_interstitialAdUnits);
    }

    /// <summary>Shows an interstitial if one is ready and the three intervals have passed; true if a show was started.</summary>
    public static bool ShowInterstitial(string placement, Action? onCloseInterstitialCallback)
    {
        if (!InterstitialAvailable()) return false;
        var now = Clock;
        if (now - timeSinceLastInterstitial < timeBetweenInterstitials) return false;
        if (now - timeSinceLastRewarded < timeAfterRewarded) return false;
        if (now - gameStartTime < timeAfterStart) return false;
        CloseInterstitialCallback = onCloseInterstitialCallback;
        interstitial_placement = placement;
        Quillora.SendEvent("int_start", placement);
        interstitialFetched = false;
        AdMediation.ShowInterstitial(_interstitialAdUnits);
        timeSinceLastInterstitial = Clock;
        return true;
    }

    private static void OnInterstitialLoaded(string unit)
    {
        interstitialFetched = true;
        interstitialFetching = false;
        Quillora.SendEvent("int_loaded", "");
    }

    private static void OnInterstitialFailed(string unit, string error)
    {
        interstitialFetched = false;
        interstitialFetching = false;
        Quillora.SendEvent("int_not_loaded", error);
        interstitial_placement = "";
        StartOnModule(FetchInterstitialDelay());
    }

    private static void OnInterstitialExpired(string unit)
    {
        interstitialFetched = false;
        interstitialFetching = false;
        FetchInterstitial();
    }

    private static void OnInterstitialShown(string unit)
    {
        Quillora.SendEvent("int_shown", interstitial_placement);
        timeSinceLastInterstitial = Clock;
    }

    private static void OnInterstitialDismissed(string unit)
    {
        if (CloseInterstitialCallback is { } callback) callback();
        CloseInterstitialCallback = null;
        timeSinceLastInterstitial = Clock;
        FetchInterstitial();
    }

    // ---- rewarded advertisements -------------------------------------------------------------

    private static void InitRewarded()
    {
        AdMediation.RegisterAdUnits(AdFormat.Rewarded, [_rewardedVideoAdUnits]);
        FetchRewarded();
        AdMediation.RewardedLoaded += OnRewardedLoaded;
        AdMediation.RewardedFailed += OnRewardedFailed;
        AdMediation.RewardedExpired += OnRewardedExpired;
        AdMediation.RewardedGranted += OnRewardedGranted;
        AdMediation.RewardedClosed += OnRewardedClosed;
    }

    private static void FetchRewarded()
    {
        if (rewardedFetched || rewardedFetching) return;
        var now = Clock;
        if (timeSinceRewardedFetch != 0f && now - timeSinceRewardedFetch < timeBetweenFetch) return;
        Quillora.SendEvent("rew_fetch", "");
        timeSinceRewardedFetch = now;
        rewardedFetching = true;
        AdMediation.RequestRewarded(_rewardedVideoAdUnits, null, null, null, AdMediation.NoLocation, AdMediation.NoLocation, null);
    }

    private static IEnumerator FetchRewardedDelay()
    {
        yield return Wait.Seconds(fetchDelay);
        FetchRewarded();
    }

    /// <summary>Whether a rewarded advertisement is there (the placement is not used).</summary>
    public static bool RewardedAvailable(string placement) => RewardedAvailable();

    private static bool RewardedAvailable()
    {
        if (!AdMediation.HasRewarded(_rewardedVideoAdUnits)) FetchRewarded();
        return AdMediation.HasRewarded(_rewardedVideoAdUnits);
    }

    /// <summary>Shows a rewarded advertisement if one is there; the callback hears whether the reward was earned. With none, the callback is not called.</summary>
    public static void ShowRewarded(string placement, Action<bool>? onRewardedCallback)
    {
        if (!RewardedAvailable()) return;
        rewarded_placement = placement;
        Quillora.SendEvent("rew_start", placement);
        rewarded = false;
        rewardedFetched = false;
        ShowRewardedCallback = onRewardedCallback;
        AdMediation.ShowRewarded(_rewardedVideoAdUnits, null);
        timeSinceLastRewarded = Clock;
    }

    private static void OnRewardedLoaded(string unit)
    {
        rewardedFetched = true;
        rewardedFetching = false;
        Quillora.SendEvent("rew_loaded", "");
    }

    private static void OnRewardedFailed(string unit, string error)
    {
        rewardedFetched = false;
        rewardedFetching = false;
        Quillora.SendEvent("rew_not_loaded", error);
        rewarded_placement = "";
        StartOnModule(FetchRewardedDelay());
    }

    private static void OnRewardedExpired(string unit) => rewardedFetched = false;

    private static void OnRewardedGranted(string unit, string label, float amount)
    {
        Quillora.SendEvent("rew_shown", rewarded_placement);
        rewarded = true;
    }

    private static void OnRewardedClosed(string unit)
    {
        if (ShowRewardedCallback is { } callback) callback(rewarded);
        ShowRewardedCallback = null;
        timeSinceLastRewarded = Clock;
        FetchRewarded();
    }

    // ---- banner ------------------------------------------------------------------------------

    /// <summary>Requests the banner 20 s after the service is ready; every call starts another request.</summary>
    public static void ShowBanner()
    {
        if (!StartOnModule(BannerRoutine())) QuilloraPlatform.Log?.Warning("QuilloraAds: ShowBanner before the module started; nothing is requested.");
    }

    /// <summary>Removes the banner and its strip; a banner request still waiting goes out later all the same.</summary>
    public static void HideBanner()
    {
        AdMediation.DestroyBanner(_bannerAdUnits);
        if (EngineObject.Exists(bannerCanvas)) bannerCanvas!.SetActive(false);
    }

    private static IEnumerator BannerRoutine()
    {
        yield return Wait.Until(static () => Quillora.initialized && sdkInitialized && AdMediation.IsSdkInitialized);
        yield return Wait.Seconds(BannerDelay);
        AdMediation.RequestBanner(_bannerAdUnits, AdPosition.BottomCenter, AdSize.Banner320x50);
        AdMediation.BannerLoaded += static (_, _) =>
        {
            if (EngineObject.Exists(bannerCanvas)) bannerCanvas!.SetActive(true);
        };
    }

    // ---- support -----------------------------------------------------------------------------

    private static bool StartOnModule(IEnumerator routine)
    {
        if (!EngineObject.Exists(adsInstance)) return false;
        adsInstance!.StartRoutine(routine);
        return true;
    }

    /// <summary>Reads the three ad unit ids; one that is not 32 lower-case hexadecimal digits is reported and left unset.</summary>
    private static void ReadAdUnits(Log log)
    {
        _bannerAdUnits = AdUnit("AD_BANNER_UNIT", log);
        _interstitialAdUnits = AdUnit("AD_INTERSTITIAL_UNIT", log);
        _rewardedVideoAdUnits = AdUnit("AD_REWARDED_UNIT", log);
    }

    private static string AdUnit(string name, Log log)
    {
        var value = QuilloraConfig.Setting(name);
        if (value.Length == 0 || IsAdUnit(value)) return value;
        log.Error($"QuilloraAds: {QuilloraConfig.Prefix}{name} '{value}' is not 32 lower-case hexadecimal digits; it is left unset.");
        return "";
    }

    private static bool IsAdUnit(string s) => s.Length == 32 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Starts the module's own state afresh (the service, its handlers and the consent stay).</summary>
    private static void ResetStatics(bool keepClock) => PublisherSession.Current.ResetAds(keepClock);
}
