using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Sdk.Platform;

/// <summary>
/// The desktop ad-mediation service: in-process, with simulated load times and fill or failure from
/// <see cref="AdServiceSettings"/>. Its events are queued and delivered in a later frame on the main
/// thread (the next frame at the earliest, never inside the call that caused them), timed on the
/// real-time clock so they keep coming while the time scale is 0. Delivery runs in the per-frame pass
/// of a small behaviour on the surviving node "[AdService]", ahead of the game's own handlers, so the
/// handlers it calls may do anything a behaviour may.
/// <para>What a player sees is drawn with the engine's interface: the banner is a 320 × 50 placeholder
/// at the bottom centre; an interstitial is a full-screen overlay with a countdown, then a close
/// button; a rewarded advertisement is an overlay with a progress bar that grants the reward only when
/// watched to the end. With <see cref="AdServiceSettings.AutoClose"/> (headless runs) an overlay closes
/// itself at the end of its duration; otherwise a click on its close button closes it.</para>
/// </summary>
public sealed class AdServiceStandIn : WorldSystem, IAdMediationService
{
    /// <summary>Above every game canvas and the banner strip (999).</summary>
    public const int OverlaySortingOrder = 32000;

    public const int BannerSortingOrder = 1000;

    public const string NoFillError = "No fill";
    public const string OffError = "Ad service off";
    public const string RewardLabel = "Reward";

    /// <summary>A full-screen advertisement hides the game completely.</summary>
    private static readonly Vector4 OverlayColour = new(0.07f, 0.08f, 0.12f, 1f);
    private static readonly Vector4 NoticeColour = new(0.07f, 0.08f, 0.12f, 0.97f);
    private static readonly Vector4 BannerColour = new(0.18f, 0.42f, 0.78f, 1f);
    private static readonly Vector4 ButtonColour = new(0.95f, 0.95f, 0.95f, 1f);
    private static readonly Vector4 ButtonTextColour = new(0.1f, 0.1f, 0.12f, 1f);
    private static readonly Vector4 ProgressBackColour = new(0.3f, 0.3f, 0.34f, 1f);
    private static readonly Vector4 ProgressColour = new(0.35f, 0.8f, 0.35f, 1f);

    private readonly List<Pending> queue = new();
    private readonly Dictionary<(AdFormat, string), UnitState> units = new();
    private long seq;
    private AdSdkConfiguration? configuration;
    private bool initialized;
    private long bannerToken;

    // The advertisement on screen, if any.
    private Overlay? overlay;
    private Node? bannerRoot;

    // The short note after a rewarded advertisement closed early, and when it goes.
    private Node? notice;
    private double noticeUntil;

    /// <summary>How long the "not earned" note stays, in real seconds.</summary>
    public const float NoticeSeconds = 2f;

    public const string NotEarnedText = "Closed early: reward not earned";

    /// <summary>Settings used by stand-ins created from now on (the launcher sets them); none reads TARNWICK_ADS.</summary>
    public static AdServiceSettings? StartSettings { get => PublisherSession.Current.Launch.StartSettings; set => PublisherSession.Current.Launch.StartSettings = value; }

    public AdServiceStandIn(World world) : base(world)
    {
        Settings = (StartSettings ?? AdServiceSettings.FromEnvironment(world.Log)).Copy();
    }

    private AdServicePump? pump;

    /// <summary>Makes sure the pump that delivers events and runs the overlays exists (it survives scene loads).</summary>
    private void EnsurePump()
    {
        if (EngineObject.Exists(pump)) return;
        var node = World.CreateNode("[AdService]");
        World.MarkPersistent(node);
        pump = node.AddComponent<AdServicePump>();
        pump.Service = this;
    }

    /// <summary>The world's stand-in, created on first use.</summary>
    public static AdServiceStandIn For(World world) => world.GetSystem<AdServiceStandIn>();

    /// <summary>The live settings (the debug panel changes them through <see cref="AdServiceDebug"/>).</summary>
    public AdServiceSettings Settings { get; }

    /// <summary>The configuration the service was started with, or none.</summary>
    public AdSdkConfiguration? Configuration => configuration;

    /// <summary>Consent was granted through the partner interface.</summary>
    public bool ConsentGranted { get; private set; }

    /// <summary>Events waiting for delivery.</summary>
    public int PendingEvents => queue.Count;

    /// <summary>The format on screen, or none.</summary>
    public AdFormat? Showing => overlay?.Format;

    /// <summary>The on-screen advertisement's close button, while it can be clicked.</summary>
    public Button? CloseButton => overlay is { } o && o.Close.Node.ActiveInHierarchy ? o.Close : null;

    /// <summary>The pixel (y up) a person would click to close the advertisement on screen, or none.</summary>
    public Vector2? CloseButtonPixel => CloseButton is { } b ? b.Node.GetComponent<RectTransform>()!.ScreenRect.Center : null;

    /// <summary>The banner placeholder is on screen.</summary>
    public bool BannerVisible => bannerRoot is not null && EngineObject.Exists(bannerRoot) && bannerRoot.ActiveSelf;

    /// <summary>The banner placeholder's root, once a banner has loaded.</summary>
    public Node? BannerNode => bannerRoot is not null && EngineObject.Exists(bannerRoot) ? bannerRoot : null;

    /// <summary>The note on screen after a rewarded advertisement closed early, or none.</summary>
    public Text? Notice => notice is not null && EngineObject.Exists(notice) ? notice.GetComponentInChildren<Text>() : null;

    /// <summary>The overlay's root while an advertisement shows.</summary>
    public Node? OverlayNode => overlay?.Root;

    // ---- operations --------------------------------------------------------------------------

    public void Initialize(AdSdkConfiguration config)
    {
        configuration = config;
        World.Log.Info($"Ad service: initialise (legitimate interest {(config.AllowLegitimateInterest ? "allowed" : "not allowed")}, {Settings.Describe()}).");
        if (Settings.Fill == AdFill.Off)
        {
            World.Log.Info("Ad service: off; it never reports itself initialised.");
            return;
        }
        var unit = config.AdUnitId;
        Enqueue(Settings.InitSeconds, () =>
        {
            initialized = true;
            AdMediation.RaiseSdkInitialized(unit);
        });
    }

    public bool IsSdkInitialized => initialized;

    public void RegisterAdUnits(AdFormat format, string[] adUnitIds)
    {
        foreach (var id in adUnitIds)
            if (!units.ContainsKey((format, id))) units[(format, id)] = new UnitState();
    }

    public void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords) =>
        Request(AdFormat.Interstitial, adUnitId, Settings.InterstitialLoadSeconds);

    public bool IsInterstitialReady(string adUnitId) => Ready(AdFormat.Interstitial, adUnitId);

    public void ShowInterstitial(string adUnitId) => Show(AdFormat.Interstitial, adUnitId);

    public void RequestRewarded(string adUnitId, AdMediationSetting[]? mediationSettings, string? keywords, string? userDataKeywords,
        double latitude, double longitude, string? customerId) =>
        Request(AdFormat.Rewarded, adUnitId, Settings.RewardedLoadSeconds);

    public bool HasRewarded(string adUnitId) => Ready(AdFormat.Rewarded, adUnitId);

    public void ShowRewarded(string adUnitId, string? customData) => Show(AdFormat.Rewarded, adUnitId);

    public void RequestBanner(string adUnitId, AdPosition position, AdSize maxSize)
    {
        if (!Registered(AdFormat.Banner, adUnitId, out var why))
        {
            World.Log.Warning($"Ad service: banner request refused: {why}.");
            return;
        }
        if (!Fills(out var error))
        {
            World.Log.Info($"Ad service: banner not loaded: {error}.");
            return;
        }
        var token = ++bannerToken;
        var size = new Vector2(Math.Min(maxSize.Width, AdSize.Banner320x50.Width), Math.Min(maxSize.Height, AdSize.Banner320x50.Height));
        Enqueue(Settings.BannerLoadSeconds, () =>
        {
            if (token != bannerToken) return;
            ShowBannerPlaceholder(size);
            AdMediation.RaiseBannerLoaded(adUnitId, size.Y);
        });
    }

    public void DestroyBanner(string adUnitId)
    {
        bannerToken++;
        if (bannerRoot is not null && EngineObject.Exists(bannerRoot)) bannerRoot.SetActive(false);
    }

    public GdprApplies GdprApplies => Settings.Gdpr;

    public void GrantConsent()
    {
        ConsentGranted = true;
        World.Log.Info("Ad service: consent granted.");
    }

    // ---- the person in front of the screen ---------------------------------------------------

    /// <summary>Closes the advertisement on screen as its close button does (a rewarded one closed early earns nothing).</summary>
    public void CloseOverlay()
    {
        if (overlay is not { } o) return;
        overlay = null;
        World.Destroy(o.Root);
        var unit = o.Unit;
        if (o.Format == AdFormat.Interstitial)
        {
            World.Log.Info("Ad service: interstitial closed.");
            Enqueue(0f, () => AdMediation.RaiseInterstitialDismissed(unit));
        }
        else
        {
            World.Log.Info(o.Granted ? "Ad service: rewarded closed, reward earned." : "Ad service: rewarded closed early, not earned.");
            if (!o.Granted) ShowNotice(NotEarnedText);
            Enqueue(0f, () => AdMediation.RaiseRewardedClosed(unit));
        }
    }

    // ---- frame ---------------------------------------------------------------------------------

    internal void Tick()
    {
        Deliver();
        TickOverlay();
        if (notice is not null && World.Time.RealTime >= noticeUntil)
        {
            World.Destroy(notice);
            notice = null;
        }
    }

    private void Deliver()
    {
        if (queue.Count == 0) return;
        var now = World.Time.RealTime;
        var frame = World.Time.FrameCount;
        // Events queued while delivering wait for a later frame.
        var i = 0;
        while (i < queue.Count)
        {
            var p = queue[i];
            if (p.Due > now) break;
            if (p.Frame > frame) { i++; continue; }
            queue.RemoveAt(i);
            World.Guarded("Ad service event", p.Action);
        }
    }

    private void Enqueue(float seconds, Action action)
    {
        EnsurePump();
        var p = new Pending(World.Time.RealTime + Math.Max(0f, seconds), World.Time.FrameCount + 1, ++seq, action);
        var i = queue.Count;
        while (i > 0 && (queue[i - 1].Due > p.Due)) i--;
        queue.Insert(i, p);
    }

    // ---- requests ------------------------------------------------------------------------------

    private void Request(AdFormat format, string unit, float loadSeconds)
    {
        var name = format == AdFormat.Interstitial ? "interstitial" : "rewarded";
        if (!Registered(format, unit, out var why))
        {
            var reason = why;
            World.Log.Info($"Ad service: {name} request failed: {reason}.");
            Enqueue(Settings.FailSeconds, () => RaiseFailed(format, unit, reason));
            return;
        }
        if (!Fills(out var error))
        {
            Enqueue(Settings.FailSeconds, () =>
            {
                World.Log.Info($"Ad service: {name} failed to load: {error}.");
                RaiseFailed(format, unit, error);
            });
            return;
        }
        Enqueue(loadSeconds, () =>
        {
            var state = units[(format, unit)];
            state.Ready = true;
            var token = ++state.Token;
            World.Log.Info($"Ad service: {name} loaded.");
            if (format == AdFormat.Interstitial) AdMediation.RaiseInterstitialLoaded(unit);
            else AdMediation.RaiseRewardedLoaded(unit);
            Enqueue(Settings.ExpirySeconds, () => Expire(format, unit, token));
        });
    }

    private void Expire(AdFormat format, string unit, long token)
    {
        var state = units[(format, unit)];
        if (!state.Ready || state.Token != token) return;
        state.Ready = false;
        World.Log.Info($"Ad service: {(format == AdFormat.Interstitial ? "interstitial" : "rewarded")} expired.");
        if (format == AdFormat.Interstitial) AdMediation.RaiseInterstitialExpired(unit);
        else AdMediation.RaiseRewardedExpired(unit);
    }

    private static void RaiseFailed(AdFormat format, string unit, string error)
    {
        if (format == AdFormat.Interstitial) AdMediation.RaiseInterstitialFailed(unit, error);
        else AdMediation.RaiseRewardedFailed(unit, error);
    }

    private bool Registered(AdFormat format, string unit, out string why)
    {
        if (!initialized) { why = "the service is not initialised"; return false; }
        if (!units.ContainsKey((format, unit))) { why = $"the {format.ToString().ToLowerInvariant()} unit is not registered"; return false; }
        why = "";
        return true;
    }

    private bool Ready(AdFormat format, string unit) => units.TryGetValue((format, unit), out var s) && s.Ready;

    /// <summary>Whether this request is answered with an advertisement.</summary>
    private bool Fills(out string error)
    {
        error = "";
        switch (Settings.Fill)
        {
            case AdFill.Fill: return true;
            case AdFill.Off: error = OffError; return false;
            case AdFill.Rate:
                var rate = Settings.FillRate;
                var fills = rate >= 1f || (rate > 0f && World.Random.Value < rate);
                if (!fills) error = NoFillError;
                return fills;
            default: error = NoFillError; return false;
        }
    }

    // ---- showing -------------------------------------------------------------------------------

    private void Show(AdFormat format, string unit)
    {
        var name = format == AdFormat.Interstitial ? "interstitial" : "rewarded";
        if (!units.TryGetValue((format, unit), out var state) || !state.Ready)
        {
            World.Log.Warning($"Ad service: show {name}: nothing is loaded.");
            return;
        }
        if (overlay is not null)
        {
            World.Log.Warning($"Ad service: show {name}: another advertisement is on screen.");
            return;
        }
        state.Ready = false;
        state.Token++;
        EnsurePump();
        overlay = format == AdFormat.Interstitial ? BuildInterstitial(unit) : BuildRewarded(unit);
        World.Log.Info($"Ad service: {name} on screen.");
        if (format == AdFormat.Interstitial) Enqueue(0f, () => AdMediation.RaiseInterstitialShown(unit));
    }

    private void TickOverlay()
    {
        if (overlay is not { } o) return;
        var elapsed = (float)(World.Time.RealTime - o.StartedAt);
        if (o.Format == AdFormat.Interstitial)
        {
            var left = Settings.InterstitialSeconds - elapsed;
            if (left > 0f)
            {
                SetSeconds(o, (int)MathF.Ceiling(left), "Close in ");
                return;
            }
            if (!o.Close.Node.ActiveSelf)
            {
                o.Status.Node.SetActive(false);
                o.Close.Node.SetActive(true);
            }
            if (Settings.AutoClose) CloseOverlay();
            return;
        }
        var duration = Math.Max(0.001f, Settings.RewardedSeconds);
        var progress = Math.Clamp(elapsed / duration, 0f, 1f);
        if (o.Progress is { } bar)
        {
            var width = o.ProgressWidth * progress;
            if (bar.SizeDelta.X != width) bar.SizeDelta = new Vector2(width, 0f);
        }
        if (progress < 1f)
        {
            SetSeconds(o, (int)MathF.Ceiling(duration - elapsed), "Reward in ");
            return;
        }
        if (!o.Granted)
        {
            o.Granted = true;
            o.Status.Content = "Reward earned";
            var unit = o.Unit;
            World.Log.Info("Ad service: rewarded watched to the end, reward granted.");
            Enqueue(0f, () => AdMediation.RaiseRewardedGranted(unit, RewardLabel, 1f));
        }
        if (Settings.AutoClose) CloseOverlay();
    }

    private static void SetSeconds(Overlay o, int seconds, string prefix)
    {
        if (seconds == o.ShownSeconds) return;
        o.ShownSeconds = seconds;
        o.Status.Content = prefix + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
    }

    // ---- drawing -------------------------------------------------------------------------------

    private Text Label(Node parent, string name, string content, float fontSize, Vector2 fromCentre, bool bold = false) =>
        SdkUi.Label(World, parent, name, content, fontSize, fromCentre, new Vector2(680f, fontSize * 2.6f), Vector4.One, bold);

    private Overlay BuildInterstitial(string unit)
    {
        var root = OverlayRoot("[AdInterstitial]");
        Label(root, "Title", "Advertisement", 60f, new Vector2(0f, 140f), bold: true);
        Label(root, "Body", "A full-screen advertisement\nfrom the desktop ad service", 30f, new Vector2(0f, 20f));
        var status = SdkUi.Element(World, root, "Countdown", Vector2.One, Vector2.One, Vector2.One, new Vector2(-24f, -24f), new Vector2(260f, 60f)).AddComponent<Text>();
        status.FontSize = 30f;
        status.Color = Vector4.One;
        var close = CloseButtonOn(root, "Close");
        close.Node.SetActive(false);
        var o = new Overlay(AdFormat.Interstitial, unit, root, status, close, World.Time.RealTime);
        SetSeconds(o, (int)MathF.Ceiling(Settings.InterstitialSeconds), "Close in ");
        return o;
    }

    private Overlay BuildRewarded(string unit)
    {
        var root = OverlayRoot("[AdRewarded]");
        Label(root, "Title", "Rewarded video", 60f, new Vector2(0f, 160f), bold: true);
        Label(root, "Body", "Watch to the end to earn your reward", 30f, new Vector2(0f, 60f));
        const float width = 560f;
        var back = SdkUi.Element(World, root, "ProgressBack", SdkUi.Centre, SdkUi.Centre, SdkUi.Centre, new Vector2(0f, -40f), new Vector2(width, 28f));
        back.AddComponent<Image>().Color = ProgressBackColour;
        var fill = SdkUi.Element(World, back, "ProgressFill", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 0f));
        fill.AddComponent<Image>().Color = ProgressColour;
        var status = Label(root, "Remaining", "", 30f, new Vector2(0f, -110f));
        var close = CloseButtonOn(root, "Close");
        var o = new Overlay(AdFormat.Rewarded, unit, root, status, close, World.Time.RealTime)
        {
            Progress = fill.GetComponent<RectTransform>(),
            ProgressWidth = width,
        };
        SetSeconds(o, (int)MathF.Ceiling(Settings.RewardedSeconds), "Reward in ");
        return o;
    }

    private Node OverlayRoot(string name)
    {
        var root = World.CreateNode(name);
        World.MarkPersistent(root);
        root.AddComponent<Canvas>().SortingOrder = OverlaySortingOrder;
        var bg = SdkUi.Fill(World, root, "Background");
        // The overlay takes every click that is not on its close button.
        bg.AddComponent<Image>().Color = OverlayColour;
        return root;
    }

    private Button CloseButtonOn(Node root, string caption)
    {
        var node = SdkUi.Element(World, root, "CloseButton", Vector2.One, Vector2.One, Vector2.One, new Vector2(-24f, -24f), new Vector2(200f, 72f));
        node.AddComponent<Image>().Color = ButtonColour;
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(CloseOverlay);
        var text = SdkUi.Fill(World, node, "Label").AddComponent<Text>();
        text.Content = caption;
        text.FontSize = 32f;
        text.Bold = true;
        text.Color = ButtonTextColour;
        return button;
    }

    /// <summary>A short note in a dark band across the middle of the screen, above the game; it goes by itself.</summary>
    private void ShowNotice(string content)
    {
        if (notice is not null) World.Destroy(notice);
        notice = World.CreateNode("[AdNotice]");
        World.MarkPersistent(notice);
        notice.AddComponent<Canvas>().SortingOrder = OverlaySortingOrder;
        var band = SdkUi.Element(World, notice, "Band", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), SdkUi.Centre, Vector2.Zero, new Vector2(0f, 90f));
        var image = band.AddComponent<Image>();
        image.Color = NoticeColour;
        // A note, not a wall: clicks reach the game beneath it.
        image.RaycastTarget = false;
        SdkUi.Label(World, band, "Label", content, 30f, Vector2.Zero, new Vector2(680f, 80f), Vector4.One);
        noticeUntil = World.Time.RealTime + NoticeSeconds;
    }

    private void ShowBannerPlaceholder(Vector2 size)
    {
        if (bannerRoot is null || !EngineObject.Exists(bannerRoot))
        {
            bannerRoot = World.CreateNode("[AdBanner]");
            World.MarkPersistent(bannerRoot);
            bannerRoot.AddComponent<Canvas>().SortingOrder = BannerSortingOrder;
            var banner = SdkUi.Element(World, bannerRoot, "Banner", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, size);
            banner.AddComponent<Image>().Color = BannerColour;
            var text = SdkUi.Fill(World, banner, "Label").AddComponent<Text>();
            text.Content = "Advertisement 320 x 50";
            text.FontSize = 22f;
            text.Color = Vector4.One;
        }
        bannerRoot.SetActive(true);
        World.Log.Info("Ad service: banner on screen.");
    }

    /// <summary>Delivers the service's events and runs its overlays once per frame, time scale 0 included.</summary>
    internal sealed class AdServicePump : Behaviour
    {
        public AdServiceStandIn? Service;

        public override int ExecutionOrder => -10_000;

        protected override void OnUpdate() => Service?.Tick();
    }

    private sealed class UnitState
    {
        public bool Ready;

        // Changes with every load and show, so a stale expiry finds nothing to expire.
        public long Token;
    }

    private readonly record struct Pending(double Due, long Frame, long Seq, Action Action);

    private sealed class Overlay(AdFormat format, string unit, Node root, Text status, Button close, double startedAt)
    {
        public readonly AdFormat Format = format;
        public readonly string Unit = unit;
        public readonly Node Root = root;
        public readonly Text Status = status;
        public readonly Button Close = close;
        public readonly double StartedAt = startedAt;
        public RectTransform? Progress;
        public float ProgressWidth;
        public bool Granted;
        public int ShownSeconds = -1;
    }
}
