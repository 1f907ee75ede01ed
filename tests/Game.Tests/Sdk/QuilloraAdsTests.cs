/*
 * Tests when the SDK's advertisement module requests, shows and reports interstitials, rewarded
 * advertisements and banners. AdsFixture starts the SDK on a FakeAdService; a test then sets
 * readiness flags on the fake, raises the service's callbacks through AdMediation and checks the
 * recorded calls and the events sent. Interval tests move the fixture's own clock by setting Now,
 * while tests of waits that run over frames use game time. The last class runs the module on the
 * desktop service instead, where loads and closes happen by themselves as Advance steps the run.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Sdk;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Tests.Sdk;

/// <summary>An ad service the test drives by hand: it records the module's calls and answers what it is told.</summary>
internal sealed class FakeAdService : IAdMediationService
{
    /// <summary>
    /// Keeps the order across the formats, so a test can compare the whole sequence as well as
    /// count one entry.
    /// </summary>
    public readonly List<string> Calls = new();
    public AdSdkConfiguration? Configuration;
    /// <summary>
    /// Set by the fixture and not by Initialize, so the time between the call to start and the
    /// ready callback can be observed.
    /// </summary>
    public bool Initialized;
    public bool InterstitialReady;
    public bool RewardedReady;

    public void Initialize(AdSdkConfiguration configuration)
    {
        Configuration = configuration;
        Calls.Add("initialize");
    }

    public bool IsSdkInitialized => Initialized;

    public readonly Dictionary<AdFormat, string[]> Units = new();

    public void RegisterAdUnits(AdFormat format, string[] adUnitIds)
    {
        Calls.Add("register " + format);
        Units[format] = adUnitIds;
    }

    public void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords) => Calls.Add("request interstitial");

    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;

    /// <summary>
    /// A show uses up the loaded advertisement: the flag drops and the test must set it again
    /// before the next show can succeed. No shown or dismissed callback follows by itself; the test
    /// raises them.
    /// </summary>
    public void ShowInterstitial(string adUnitId)
    {
        Calls.Add("show interstitial");
        InterstitialReady = false;
    }

    public void RequestRewarded(string adUnitId, AdMediationSetting[]? mediationSettings, string? keywords, string? userDataKeywords,
        double latitude, double longitude, string? customerId) => Calls.Add("request rewarded");

    public bool HasRewarded(string adUnitId) => RewardedReady;

    public void ShowRewarded(string adUnitId, string? customData)
    {
        Calls.Add("show rewarded");
        RewardedReady = false;
    }

    public void RequestBanner(string adUnitId, AdPosition position, AdSize maxSize) => Calls.Add($"request banner {position} {maxSize.Width}x{maxSize.Height}");

    public void DestroyBanner(string adUnitId) => Calls.Add("destroy banner");

    public GdprApplies GdprApplies => GdprApplies.No;

    public void GrantConsent() => Calls.Add("grant consent");

    /// <summary>
    /// Matches the whole entry, so a banner request is counted only with its position and size, as
    /// in "request banner BottomCenter 320x50".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>
/// The advertisement module started by the SDK's start-up, on a fake ad service and, for the interval
/// rules, a fake game clock that the test sets by hand.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public const float Start = 100f;

    private readonly TempFolder folder = new();
    public readonly SdkRun Run;
    public readonly FakeAdService Service = new();
    public float Now = Start;

    /// <summary>
    /// Brings the module to the point where its first requests are out. The order matters: the
    /// service is installed before the SDK starts, the clock and the three stamps are set before
    /// start-up is run to its end, and the ready callback is raised only after the check that
    /// nothing but initialize was called. With fakeClock false the module keeps its own clock and
    /// the stamps start at 0.
    /// </summary>
    public AdsFixture(bool fakeClock = true, IReadOnlyDictionary<string, string>? settings = null)
    {
        Run = SdkRun.Start(folder.Path, settings, beforeStart: _ => AdMediation.Install(Service));
        if (fakeClock) QuilloraAds.clock = () => Now;
        // Despite their names, the timeSince fields hold the clock reading of the last event and
        // not the time elapsed since.
        QuilloraAds.gameStartTime = QuilloraAds.timeSinceLastInterstitial = QuilloraAds.timeSinceLastRewarded = fakeClock ? Start : 0f;
        Assert.True(Run.RunUntilInitialized());
        Run.Host.RunFrame();
        Assert.Equal(["initialize"], Service.Calls);
        Service.Initialized = true;
        AdMediation.RaiseSdkInitialized("");
        // Two frames let the module react to the callback and send its first interstitial and
        // rewarded requests.
        Run.Host.RunFrames(2);
    }

    public HeadlessHost Host => Run.Host;

    /// <summary>The advertisement events sent so far, in order, as "name:context".</summary>
    public List<string> AdEvents() =>
        Run.Events().Where(e => e.Name.StartsWith("int_") || e.Name.StartsWith("rew_")).Select(e => e.Context.Length > 0 ? e.Name + ":" + e.Context : e.Name).ToList();

    public int Sent(string name) => Run.Events().Count(e => e.Name == name);

    /// <summary>
    /// The run goes first, while its data folder still exists.
    /// </summary>
    public void Dispose()
    {
        Run.Dispose();
        folder.Dispose();
    }
}

public sealed class QuilloraAdsTests
{
    private const string Placement = QuilloraConfig.AD_INTERSTITIAL_PLACEMENT;

    [Fact]
    public void The_service_is_initialised_only_after_the_sdk_start_up_then_one_of_each_format_is_preloaded()
    {
        using var ads = new AdsFixture();
        Assert.Equal(["initialize", "register Interstitial", "request interstitial", "register Rewarded", "request rewarded", "register Banner"], ads.Service.Calls);
        Assert.Equal(new AdSdkConfiguration("", false, AdLogLevel.None), ads.Service.Configuration);
        Assert.Equal(["int_fetch", "rew_fetch"], ads.AdEvents());
        Assert.True(QuilloraAds.interstitialFetching);
        Assert.True(QuilloraAds.rewardedFetching);
        // "app_start" goes out before the module's first request.
        var names = ads.Run.Events().Select(e => e.Name).ToList();
        Assert.True(names.IndexOf("app_start") < names.IndexOf("int_fetch"));
    }

    [Fact]
    public void Each_format_gets_its_one_ad_unit_from_the_build_settings_and_a_malformed_id_is_reported_and_left_unset()
    {
        // Both accepted ids are 32 lowercase hexadecimal digits. The banner's value differs from
        // the interstitial's only in its capitals, which is enough to have it refused and an empty
        // id registered.
        const string interstitial = "0123456789abcdef0123456789abcdef";
        const string rewarded = "fedcba9876543210fedcba9876543210";
        using var ads = new AdsFixture(settings: new Dictionary<string, string>
        {
            ["TARNWICK_SDK_AD_INTERSTITIAL_UNIT"] = interstitial,
            ["TARNWICK_SDK_AD_REWARDED_UNIT"] = rewarded,
            ["TARNWICK_SDK_AD_BANNER_UNIT"] = "0123456789ABCDEF0123456789ABCDEF",
        });
        Assert.Equal([interstitial], ads.Service.Units[AdFormat.Interstitial]);
        Assert.Equal([rewarded], ads.Service.Units[AdFormat.Rewarded]);
        Assert.Equal([""], ads.Service.Units[AdFormat.Banner]);
        // The service is started with the rewarded unit.
        Assert.Equal(rewarded, ads.Service.Configuration!.AdUnitId);
        Assert.Contains(ads.Run.Errors(), e => e.Contains("TARNWICK_SDK_AD_BANNER_UNIT") && e.Contains("left unset"));
    }

    /// <summary>
    /// The interval rules. Times are seconds before "now" of the module's start, the last interstitial
    /// and the last rewarded advertisement; an interstitial is ready in every case.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Intervals => new()
    {
        { "first interstitial: 44.9 s after start (start stamps every field)", 44.9f, 44.9f, 44.9f, false },
        { "first interstitial: 45 s after start", 45f, 45f, 45f, true },
        { "29.9 s after start", 29.9f, 1000f, 1000f, false },
        { "30 s after start", 30f, 1000f, 1000f, true },
        { "34.9 s after an interstitial", 1000f, 34.9f, 1000f, false },
        { "35 s after an interstitial", 1000f, 35f, 1000f, true },
        { "44.9 s after a rewarded advertisement", 1000f, 1000f, 44.9f, false },
        { "45 s after a rewarded advertisement", 1000f, 1000f, 45f, true },
        { "all three just passed", 30f, 35f, 45f, true },
    };

    /// <summary>
    /// The module asks for 30 s since start, 35 s since an interstitial and 45 s since a rewarded
    /// advertisement, each bound included. In the first two rows the stamps are equal, so the 45 s
    /// rule decides: at 44.9 s the other two have passed and the show is still refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Intervals))]
    public void An_interstitial_shows_only_when_all_three_intervals_have_passed(string name, float sinceStart, float sinceInterstitial, float sinceRewarded, bool shows)
    {
        using var ads = new AdsFixture();
        ads.Now = AdsFixture.Start + 2000f;
        // Now is 2100 here, so 45 s before it gives a stamp of 2055, and 1000 s gives 1100, far
        // past the limits.
        QuilloraAds.gameStartTime = ads.Now - sinceStart;
        QuilloraAds.timeSinceLastInterstitial = ads.Now - sinceInterstitial;
        QuilloraAds.timeSinceLastRewarded = ads.Now - sinceRewarded;
        // No loaded callback is raised, so the show depends on the service's own answer and not on
        // interstitialFetched.
        ads.Service.InterstitialReady = true;
        // A refused show must not move a stamp; otherwise asking often would push the next
        // permitted show further away.
        var before = (QuilloraAds.gameStartTime, QuilloraAds.timeSinceLastInterstitial, QuilloraAds.timeSinceLastRewarded);

        Assert.True(shows == Quillora.ShowInterstitial(Placement), name);

        Assert.Equal(shows ? 1 : 0, ads.Service.Count("show interstitial"));
        Assert.Equal(shows ? 1 : 0, ads.Sent("int_start"));
        if (shows)
        {
            Assert.Equal(ads.Now, QuilloraAds.timeSinceLastInterstitial);
            Assert.Equal(Placement, QuilloraAds.interstitial_placement);
            Assert.False(QuilloraAds.interstitialFetched);
        }
        else Assert.Equal(before, (QuilloraAds.gameStartTime, QuilloraAds.timeSinceLastInterstitial, QuilloraAds.timeSinceLastRewarded));
    }

    /// <summary>Requests of one format: at most one every 35 s while one is outstanding or loaded.</summary>
    public static TheoryData<string, float, int> InterstitialFetches => new()
    {
        { "34.9 s after the first request, still outstanding", 34.9f, 1 },
        { "35 s after the first request, still outstanding", 35f, 2 },
    };

    /// <summary>
    /// ShowInterstitial returns false because the fake has nothing ready, but it also asks for a
    /// load. The first request went out at 100, so a call at 134.9 sends nothing and one at 135
    /// sends the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(InterstitialFetches))]
    public void An_outstanding_interstitial_request_is_repeated_after_35_s_only(string name, float later, int requests)
    {
        using var ads = new AdsFixture();
        ads.Now = AdsFixture.Start + later;
        Assert.False(Quillora.ShowInterstitial(Placement));
        Assert.True(requests == ads.Service.Count("request interstitial"), name);
        Assert.Equal(requests, ads.Sent("int_fetch"));
    }

    [Fact]
    public void A_rewarded_request_is_never_repeated_while_outstanding_and_at_most_every_35_s_after_a_failure()
    {
        using var ads = new AdsFixture();
        // 500 s after the request the flag for an outstanding one still blocks, however much time
        // has passed.
        ads.Now = AdsFixture.Start + 500f;
        Assert.False(Quillora.RewardedAvailable(QuilloraConfig.AD_REWARDED_PLACEMENT));
        Assert.Equal(1, ads.Service.Count("request rewarded"));

        // A failure clears both flags; the 35 s since the last request still hold the next one back.
        ads.Now = AdsFixture.Start + 600f;
        // Moves the last request to 700; with the earlier stamp of 100 the 35 s would be long over
        // and would no longer hold back a request after the failure.
        QuilloraAds.timeSinceRewardedFetch = ads.Now;
        AdMediation.RaiseRewardedFailed("", "No fill");
        ads.Now += 34.9f;
        Assert.False(Quillora.RewardedAvailable(""));
        Assert.Equal(1, ads.Service.Count("request rewarded"));
        ads.Now += 0.1f;
        Assert.False(Quillora.RewardedAvailable(""));
        Assert.Equal(2, ads.Service.Count("request rewarded"));
        Assert.Equal(["int_fetch", "rew_fetch", "rew_not_loaded:No fill", "rew_fetch"], ads.AdEvents());
    }

    /// <summary>
    /// Uses game time because the retry is a wait that advances with the frames. The retry comes 30
    /// s after the failure, sooner than the 35 s limit, which applies only while a request is
    /// outstanding or one is loaded; the failure ended that.
    /// </summary>
    [Fact]
    public void A_failed_interstitial_load_is_requested_again_30_s_of_game_time_later_and_the_wait_stands_still_at_time_scale_0()
    {
        using var ads = new AdsFixture(fakeClock: false);
        AdMediation.RaiseInterstitialFailed("", "No fill");
        Assert.Equal(["int_fetch", "rew_fetch", "int_not_loaded:No fill"], ads.AdEvents());
        Assert.False(QuilloraAds.interstitialFetching);

        ads.Host.World.Time.TimeScale = 0f;
        ads.Host.RunSeconds(60f);
        Assert.Equal(1, ads.Service.Count("request interstitial"));

        // 29.5 s and then 1 s more of running time bracket the 30 s; the 60 s of pause count for
        // nothing.
        ads.Host.World.Time.TimeScale = 1f;
        ads.Host.RunSeconds(29.5f);
        Assert.Equal(1, ads.Service.Count("request interstitial"));
        ads.Host.RunSeconds(1f);
        Assert.Equal(2, ads.Service.Count("request interstitial"));
        Assert.Equal("int_fetch", ads.AdEvents()[^1]);
    }

    [Fact]
    public void While_the_time_scale_is_0_the_checks_give_the_same_answer_every_frame_and_one_show_blocks_the_rest_of_the_pause()
    {
        using var ads = new AdsFixture(fakeClock: false);
        var world = ads.Host.World;
        ads.Service.InterstitialReady = true;
        // 40 s passes the limits of 30 s and 35 s but not the one of 45 s, so only the rewarded
        // stamp refuses the show.
        ads.Host.RunSeconds(40f);
        world.Time.TimeScale = 0f;
        var paused = world.Time.Now;

        // 40 s after start: the 45 s after the start stamp of the rewarded field is not over, for a whole minute of frames.
        for (var i = 0; i < 3600; i++)
        {
            Assert.False(Quillora.ShowInterstitial(Placement));
            ads.Host.RunFrame();
        }
        Assert.Equal(paused, world.Time.Now);

        world.Time.TimeScale = 1f;
        ads.Host.RunSeconds(5.5f);
        world.Time.TimeScale = 0f;
        var shows = 0;
        for (var i = 0; i < 600; i++)
        {
            // The fake clears this flag at each show, so it is set again every turn. What refuses
            // the other 599 calls is then the interstitial stamp, which equals the stopped clock:
            // 0 s have passed, not 35.
            ads.Service.InterstitialReady = true;
            if (Quillora.ShowInterstitial(Placement)) shows++;
            ads.Host.RunFrame();
        }
        Assert.Equal(1, shows);
        Assert.Equal(1, ads.Sent("int_start"));
    }

    [Fact]
    public void The_interstitial_events_are_reported_with_the_placement_and_the_close_callback_runs_once()
    {
        using var ads = new AdsFixture();
        ads.Now = AdsFixture.Start + 50f;
        AdMediation.RaiseInterstitialLoaded("");
        Assert.True(QuilloraAds.interstitialFetched);
        ads.Service.InterstitialReady = true;
        var closed = 0;
        // Show, shown and dismissed each stamp the time: 150, 152 and 157. The 35 s to the next
        // show therefore count from the closing, not from the start of the advertisement.
        Assert.True(Quillora.ShowInterstitial(Placement, () => closed++));

        ads.Now += 2f;
        AdMediation.RaiseInterstitialShown("");
        Assert.Equal(ads.Now, QuilloraAds.timeSinceLastInterstitial);
        ads.Now += 5f;
        AdMediation.RaiseInterstitialDismissed("");
        // A second dismissal finds no callback left to run, so closed stays at 1.
        AdMediation.RaiseInterstitialDismissed("");

        Assert.Equal(1, closed);
        Assert.Equal(ads.Now, QuilloraAds.timeSinceLastInterstitial);
        Assert.Equal(["int_fetch", "rew_fetch", "int_loaded", "int_start:" + Placement, "int_shown:" + Placement, "int_fetch"], ads.AdEvents().Take(6));
    }

    [Fact]
    public void An_expired_interstitial_is_requested_again_but_an_expired_rewarded_one_waits_for_the_next_availability_check()
    {
        using var ads = new AdsFixture();
        // 50 s after the first requests, so the 35 s limit holds nothing back and only the
        // handling of the expiry differs between the formats.
        ads.Now = AdsFixture.Start + 50f;
        AdMediation.RaiseInterstitialLoaded("");
        AdMediation.RaiseRewardedLoaded("");
        AdMediation.RaiseInterstitialExpired("");
        AdMediation.RaiseRewardedExpired("");
        Assert.Equal(2, ads.Service.Count("request interstitial"));
        Assert.Equal(1, ads.Service.Count("request rewarded"));
        Assert.False(QuilloraAds.rewardedFetched);

        Assert.False(Quillora.RewardedAvailable(""));
        Assert.Equal(2, ads.Service.Count("request rewarded"));
    }

    public static TheoryData<bool, bool, string[]> Rewards => new()
    {
        // reward granted before the close, what the callback hears, the events after "rew_start"
        { true, true, ["rew_shown:place", "rew_fetch"] },
        { false, false, ["rew_fetch"] },
    };

    /// <summary>
    /// The grant decides both what the callback hears and whether rew_shown is sent. With or
    /// without it, the closing stamps the time and requests the next advertisement.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_rewarded_advertisement_tells_its_callback_whether_it_was_watched_to_the_end(bool granted, bool heard, string[] after)
    {
        using var ads = new AdsFixture();
        ads.Now = AdsFixture.Start + 100f;
        AdMediation.RaiseRewardedLoaded("");
        ads.Service.RewardedReady = true;
        var answers = new List<bool>();
        Quillora.ShowRewarded("place", answers.Add);
        Assert.Equal(ads.Now, QuilloraAds.timeSinceLastRewarded);

        if (granted) AdMediation.RaiseRewardedGranted("", "Reward", 1f);
        ads.Now += 8f;
        AdMediation.RaiseRewardedClosed("");

        Assert.Equal([heard], answers);
        Assert.Equal(ads.Now, QuilloraAds.timeSinceLastRewarded);
        // If rew_start were missing, IndexOf would give -1, Skip(0) would keep the whole list and
        // the comparison would fail.
        var events = ads.AdEvents();
        Assert.Equal(after, events.Skip(events.IndexOf("rew_start:place") + 1));
        // The rewarded advertisement now holds interstitials back for 45 s.
        ads.Service.InterstitialReady = true;
        // The closing was at 208, so 252 is 44 s later and refused, and 253 reaches the 45 s.
        ads.Now += 44f;
        Assert.False(Quillora.ShowInterstitial(Placement));
        ads.Now += 1f;
        Assert.True(Quillora.ShowInterstitial(Placement));
    }

    [Fact]
    public void Show_rewarded_with_nothing_loaded_does_not_call_back_and_asks_for_one()
    {
        using var ads = new AdsFixture();
        ads.Now = AdsFixture.Start + 100f;
        // The failure ends the request made at start-up. Without it that request would still be
        // outstanding and ShowRewarded would send no second one.
        AdMediation.RaiseRewardedFailed("", "No fill");
        var called = false;
        Quillora.ShowRewarded("place", _ => called = true);
        Assert.False(called);
        Assert.Equal(0, ads.Service.Count("show rewarded"));
        Assert.Equal(2, ads.Service.Count("request rewarded"));
    }

    /// <summary>
    /// Each ShowBanner starts a wait of its own, so two calls give two requests. HideBanner at 19.5
    /// s does not cancel them, and it calls destroy even with no banner requested yet, which is why
    /// the two HideBanner calls count two destroys.
    /// </summary>
    [Fact]
    public void The_banner_is_requested_20_s_after_the_service_is_ready_once_per_call_and_its_strip_shows_when_it_loads()
    {
        using var ads = new AdsFixture(fakeClock: false);
        var strip = QuilloraAds.bannerCanvas!;
        Assert.Equal(QuilloraAds.BannerCanvasName, strip.Name);
        Assert.False(strip.ActiveSelf);

        Quillora.ShowBanner();
        Quillora.ShowBanner();
        ads.Host.RunSeconds(19.5f);
        Quillora.HideBanner();
        Assert.DoesNotContain(ads.Service.Calls, c => c.StartsWith("request banner"));
        ads.Host.RunSeconds(1f);
        Assert.Equal(2, ads.Service.Count("request banner BottomCenter 320x50"));

        AdMediation.RaiseBannerLoaded("", 50f);
        Assert.True(strip.ActiveSelf);
        Quillora.HideBanner();
        Assert.False(strip.ActiveSelf);
        Assert.Equal(2, ads.Service.Count("destroy banner"));
    }

    [Fact]
    public void The_white_strip_lies_on_the_bottom_edge_170_pixels_high_above_every_other_canvas_and_takes_the_pointer()
    {
        using var ads = new AdsFixture();
        var world = ads.Host.World;
        var strip = QuilloraAds.bannerCanvas!;
        strip.SetActive(true);
        var canvas = strip.GetComponent<Canvas>()!;
        Assert.Equal(999, canvas.SortingOrder);
        Assert.Contains(strip, world.PersistentRoots);
        var image = strip.Find(QuilloraAds.BannerBackgroundName)!;
        // Screen y grows upwards from the bottom edge, so 160 is inside the strip's 170 pixels and
        // 171 is above it.
        Assert.Equal(new UiRect(0f, 0f, world.Screen.Width, 170f), image.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(System.Numerics.Vector4.One, image.GetComponent<Image>()!.Color);
        var ui = world.GetSystem<UiSystem>();
        Assert.Same(image.GetComponent<Image>(), ui.HitTest(new System.Numerics.Vector2(10f, 160f)));
        Assert.Null(ui.HitTest(new System.Numerics.Vector2(10f, 171f)));
    }
}

/// <summary>The module on the desktop ad service, started by the SDK as in the game.</summary>
public sealed class QuilloraAdsOnTheDesktopServiceTests
{
    /// <summary>
    /// Moves the real clock and the game by the same 1/60 s per frame, so waits on either one
    /// advance. Part frames round up: 0.51 s gives 30.6, so 31 frames run.
    /// </summary>
    private static void Advance(SdkRun run, float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            run.RealNow += 1.0 / 60.0;
            run.Host.RunFrame();
        }
    }

    private static List<string> AdEvents(SdkRun run) =>
        run.Events().Where(e => e.Name.StartsWith("int_") || e.Name.StartsWith("rew_")).Select(e => e.Context.Length > 0 ? e.Name + ":" + e.Context : e.Name).ToList();

    [Fact]
    public void With_fill_an_interstitial_is_fetched_loaded_started_shown_and_fetched_again_after_it_closes()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path, ads: new AdServiceSettings());
        Assert.True(run.RunUntilInitialized());
        Advance(run, 5f);
        Assert.Equal(["int_fetch", "rew_fetch", "int_loaded", "rew_loaded"], AdEvents(run));

        // Before 45 s of game time nothing shows, however often it is asked.
        Assert.False(Quillora.ShowInterstitial(QuilloraConfig.AD_INTERSTITIAL_PLACEMENT));
        // 5 s and 41 s give 46 s of game time, past the 45 s counted from the start stamp.
        Advance(run, 41f);
        var closed = false;
        Assert.True(Quillora.ShowInterstitial(QuilloraConfig.AD_INTERSTITIAL_PLACEMENT, () => closed = true));
        var service = AdServiceStandIn.For(run.World);
        Assert.Equal(AdFormat.Interstitial, service.Showing);
        Advance(run, service.Settings.InterstitialSeconds + service.Settings.InterstitialLoadSeconds + 1f);

        Assert.True(closed);
        Assert.Null(service.Showing);
        var p = QuilloraConfig.AD_INTERSTITIAL_PLACEMENT;
        Assert.Equal(["int_fetch", "rew_fetch", "int_loaded", "rew_loaded", "int_start:" + p, "int_shown:" + p, "int_fetch", "int_loaded"], AdEvents(run));
        // One is loaded again, but fewer than 35 s have passed since the closing.
        Assert.False(Quillora.ShowInterstitial(p));
    }

    [Fact]
    public void With_fail_every_load_is_reported_with_the_error_and_the_interstitial_retried_30_s_later()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path, ads: new AdServiceSettings { Fill = AdFill.Fail });
        Assert.True(run.RunUntilInitialized());
        Advance(run, 5f);
        Assert.Equal(["int_fetch", "rew_fetch", "int_not_loaded:No fill", "rew_not_loaded:No fill"], AdEvents(run));
        // The interstitial's retry goes out; the rewarded one comes less than 35 s after its request and is skipped.
        Advance(run, 30f);
        Assert.Equal(["int_fetch", "rew_fetch", "int_not_loaded:No fill", "rew_not_loaded:No fill", "int_fetch", "int_not_loaded:No fill"], AdEvents(run));
        // Now about 40 s after the rewarded request, so the availability check may send the next
        // one; its failure has not come back yet when the last event is read.
        Advance(run, 5f);
        Assert.False(Quillora.RewardedAvailable(QuilloraConfig.AD_REWARDED_PLACEMENT));
        Assert.Equal("rew_fetch", AdEvents(run)[^1]);
        Assert.False(Quillora.ShowInterstitial(QuilloraConfig.AD_INTERSTITIAL_PLACEMENT));
    }

    [Fact]
    public void The_banner_preview_setting_brings_the_banner_and_its_strip_20_s_after_the_service_is_ready()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path, ads: AdServiceSettings.Parse("fill,banner"));
        Assert.True(run.RunUntilInitialized());
        Advance(run, 19f);
        var service = AdServiceStandIn.For(run.World);
        Assert.False(service.BannerVisible);
        Assert.False(QuilloraAds.bannerCanvas!.ActiveSelf);
        // 22 s in all: the 20 s wait and time for the banner to load.
        Advance(run, 3f);
        Assert.True(service.BannerVisible);
        Assert.True(QuilloraAds.bannerCanvas!.ActiveSelf);
    }

    [Fact]
    public void With_the_service_off_the_module_waits_for_ever_and_sends_nothing()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path, ads: new AdServiceSettings { Fill = AdFill.Off });
        Assert.True(run.RunUntilInitialized());
        // The service never becomes ready, so neither the preloads nor the banner asked for after
        // this minute get past their wait; the further 30 s would cover the banner's 20 s.
        Advance(run, 60f);
        Quillora.ShowBanner();
        Advance(run, 30f);
        Assert.Empty(AdEvents(run));
        Assert.False(Quillora.ShowInterstitial(QuilloraConfig.AD_INTERSTITIAL_PLACEMENT));
        Assert.False(QuilloraAds.bannerCanvas!.ActiveSelf);
    }

    /// <summary>
    /// The configuration is handed over when the service starts, before the popup can be answered.
    /// Consent given in the first run therefore reaches that service through ConsentGranted, but
    /// AllowLegitimateInterest turns true only in the second run, which reads the answer back from
    /// the same folder.
    /// </summary>
    [Fact]
    public void The_ad_start_up_passes_the_stored_consent_so_an_answer_given_in_one_run_counts_from_the_next()
    {
        using var folder = new TempFolder();
        var ads = new AdServiceSettings { Gdpr = GdprApplies.Yes };
        // The block ends the first run before the second starts, since the SDK's state is held in
        // one current session.
        using (var first = SdkRun.Start(folder.Path, ads: ads))
        {
            Assert.True(first.RunUntilInitialized());
            first.World.Scenes.Register("Game", w => GdprPopup.Build(w));
            first.World.Scenes.LoadNow("Game");
            Advance(first, 2f);
            var service = AdServiceStandIn.For(first.World);
            Assert.False(service.Configuration!.AllowLegitimateInterest);
            var popup = GdprPopup.instance!.Node;
            Assert.True(popup.ActiveSelf);

            var accept = popup.FindPath("Panel/AcceptButton")!.GetComponent<RectTransform>()!.ScreenRect.Center;
            // Press and release go into separate frames so that the game sees each as a change and
            // takes the pair for a click.
            first.Host.Input.PointerDownAt(accept);
            first.Host.RunFrame();
            first.Host.Input.PointerUp();
            first.Host.RunFrame();
            Assert.True(service.ConsentGranted);
            Assert.False(popup.ActiveSelf);
        }
        using var second = SdkRun.Start(folder.Path, ads: ads);
        Assert.True(second.RunUntilInitialized());
        Advance(second, 1f);
        Assert.True(AdServiceStandIn.For(second.World).Configuration!.AllowLegitimateInterest);
        second.World.Scenes.Register("Game", w => GdprPopup.Build(w));
        second.World.Scenes.LoadNow("Game");
        Assert.False(GdprPopup.instance!.Node.ActiveSelf);
    }
}
