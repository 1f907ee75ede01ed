using System.Text;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Sdk;

/// <summary>
/// Everything the publisher SDK remembers during a run, in one object: the facade's device and level
/// state, the advertisement module's timers and callbacks, the build settings, the game configuration,
/// the ad service and its event handlers, the consent answer's world and popup, and the platform
/// bridge. The static facades (<see cref="Quillora"/>, <see cref="QuilloraAds"/>, <see cref="QuilloraConfig"/>,
/// <see cref="QuilloraRemoteConfig"/>, <see cref="GdprManager"/>, <see cref="AdMediation"/> …) read and write
/// the <see cref="Current"/> session, the current game session's part; forgetting the SDK's run is
/// <see cref="Replace"/>, and a new game session (<see cref="GameSession.Begin"/>) brings a fresh one.
/// <para>Only <see cref="Launch"/>, the host's choices made before a run starts (the desktop ad service's
/// settings, whether the game runs in a window), goes over into the next session.</para>
/// </summary>
public sealed class PublisherSession
{
    /// <summary>The session the facades reach: the current game session's.</summary>
    public static PublisherSession Current => GameSession.Current.Publisher;

    /// <summary>Forgets the run: a fresh session takes the current one's place, keeping only the host's launch choices.</summary>
    public static PublisherSession Replace()
    {
        var game = GameSession.Current;
        return game.Publisher = new PublisherSession(game.Publisher.Launch.Copy());
    }

    internal PublisherSession(LaunchChoices launch) => Launch = launch;

    internal readonly LaunchChoices Launch;
    internal readonly SdkState Sdk = new();
    internal AdsState Ads = new();
    internal readonly ConfigState Config = new();
    internal readonly RemoteConfigState RemoteConfig = new();
    internal MediationState Mediation = new();

    /// <summary>The world the SDK was started in; none before start-up.</summary>
    internal World? PlatformWorld;

    /// <summary>The world whose preferences hold the consent answer.</summary>
    internal World? ConsentWorld;

    /// <summary>The adopted consent popup.</summary>
    internal GdprPopup? Popup;

    /// <summary>The handle to the publisher's platform class, made when first used.</summary>
    internal IPluginClass? PluginClass;

    /// <summary>Starts the advertisement module's state afresh; the test clock stays when asked.</summary>
    internal void ResetAds(bool keepClock) => Ads = new AdsState { clock = keepClock ? Ads.clock : null };

    /// <summary>A new ad service (or none): its events start with no handlers.</summary>
    internal void InstallService(IAdMediationService? service) => Mediation = new MediationState { service = service };

    /// <summary>What the host decides before the run: set by the launcher and by tests, read when the desktop ad service is made.</summary>
    internal sealed class LaunchChoices
    {
        public AdServiceSettings? StartSettings;
        public bool InWindow;

        /// <summary>The same choices for the next session, so that what one run changes stays its own.</summary>
        public LaunchChoices Copy() => new() { StartSettings = StartSettings, InWindow = InWindow };
    }

    /// <summary>The facade's state (<see cref="Quillora"/>).</summary>
    internal sealed class SdkState
    {
        public Quillora? instance;
        public QuilloraSavedSettings quilloraSavedSettings = new();
        public string? quilloraSavePath;
        public bool initialized;
        public RemoteGameConfig remoteConfig = new();
        public int framesCountFPS;
        public double timePause;
        public string appVersion = "";
        public string device = "";
        public string deviceId = "";
        public string deviceIDFA = "";
        public string deviceOS = "";
        public bool _level_started;
        public string appToken = "";
        public Func<string, byte[]?>? readSettingsFile;
        public bool settingsLocked;

        /// <summary>Scratch text for the frame-rate samples, cleared before every use.</summary>
        public readonly StringBuilder fpsText = new();
    }

    /// <summary>The advertisement module's state (<see cref="QuilloraAds"/>).</summary>
    internal sealed class AdsState
    {
        public QuilloraAds? adsInstance;
        public Node? bannerCanvas;
        public bool sdkInitialized;
        public bool interstitialFetching;
        public bool interstitialFetched;
        public float gameStartTime;
        public float timeSinceLastInterstitial;
        public float timeSinceLastRewarded;
        public float timeSinceInterstitialFetch;
        public float timeSinceRewardedFetch;
        public Action? CloseInterstitialCallback;
        public Action<bool>? ShowRewardedCallback;
        public bool rewarded;
        public bool rewardedFetching;
        public bool rewardedFetched;
        public string interstitial_placement = "";
        public string rewarded_placement = "";
        public string _bannerAdUnits = "";
        public string _interstitialAdUnits = "";
        public string _rewardedVideoAdUnits = "";
        public Func<float>? clock;
    }

    /// <summary>The build settings (<see cref="QuilloraConfig"/>).</summary>
    internal sealed class ConfigState
    {
        public string gameId = "";
        public string socialAppName = GameInfo.Title;
        public string socialAppId = "";
        public string analyticsKey = "";
        public string analyticsSecret = "";
        public string configEndpoint = "";
        public Func<string, string?> environment = Environment.GetEnvironmentVariable;
        public Dictionary<string, string> fileSettings = new(StringComparer.Ordinal);
    }

    /// <summary>The game configuration (<see cref="QuilloraRemoteConfig"/>).</summary>
    internal sealed class RemoteConfigState
    {
        public TimeSpan RequestTimeout = QuilloraRemoteConfig.DefaultRequestTimeout;
        public QuilloraRemoteJSONConfig remoteJsonConfig = new();
        public string version = "";
        public bool initialized;
    }

    /// <summary>The ad service in place and the handlers of its events (<see cref="AdMediation"/>).</summary>
    internal sealed class MediationState
    {
        public IAdMediationService? service;
        public Action<string>? SdkInitialized;
        public Action<string>? InterstitialLoaded;
        public Action<string, string>? InterstitialFailed;
        public Action<string>? InterstitialExpired;
        public Action<string>? InterstitialShown;
        public Action<string>? InterstitialDismissed;
        public Action<string>? RewardedLoaded;
        public Action<string, string>? RewardedFailed;
        public Action<string>? RewardedExpired;
        public Action<string, string, float>? RewardedGranted;
        public Action<string>? RewardedClosed;
        public Action<string, float>? BannerLoaded;
    }
}
