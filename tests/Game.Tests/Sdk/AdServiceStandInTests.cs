/*
 * Exercises the desktop ad service through the static AdMediation calls and events.
 * AdServiceFixture starts a headless world, installs that world's service in AdMediation and
 * records the events with the frame they came in; the tests then request, show or close
 * advertisements, run the host's frames and compare the recorded sequence. A test that needs a
 * loaded advertisement calls Start first, because a request for an unregistered unit fails. What
 * is asserted straight after a call is its immediate effect; what is asserted after running frames
 * is the delayed answer. AdMediation is shared static state, so each fixture must be disposed
 * before the next one is made.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Tests.Sdk;

/// <summary>
/// A world with the desktop ad service installed and every one of its events recorded with the frame
/// it arrived in.
/// </summary>
public sealed class AdServiceFixture : IDisposable
{
    /// <summary>
    /// One id serves all three formats as well as the SDK configuration, so the recorded events are
    /// told apart by their "int_", "rew_" and "banner_" prefixes, not by unit.
    /// </summary>
    public const string Unit = "0123456789abcdef0123456789abcdef";

    public readonly HeadlessHost Host;
    public readonly AdServiceStandIn Ads;
    /// <summary>
    /// Kept in order of arrival, which lets tests index it. Detail holds the unit id, the error
    /// text for a failure, the label for a granted reward, or the height for a loaded banner.
    /// </summary>
    public readonly List<(string Event, long Frame, string Detail)> Events = new();

    public AdServiceFixture(AdServiceSettings settings, int seed = 1)
    {
        // StartSettings is static: it has to be set before the world starts and is cleared once
        // the service has been fetched, so that a world started later does not pick up this test's
        // settings.
        AdServiceStandIn.StartSettings = settings;
        Host = GameTestHost.Start(_ => { }, seed);
        Ads = AdServiceStandIn.For(Host.World);
        AdServiceStandIn.StartSettings = null;
        AdMediation.Install(Ads);
        AdMediation.SdkInitialized += u => Record("initialized", u);
        AdMediation.InterstitialLoaded += u => Record("int_loaded", u);
        AdMediation.InterstitialFailed += (u, e) => Record("int_failed", e);
        AdMediation.InterstitialExpired += u => Record("int_expired", u);
        AdMediation.InterstitialShown += u => Record("int_shown", u);
        AdMediation.InterstitialDismissed += u => Record("int_dismissed", u);
        AdMediation.RewardedLoaded += u => Record("rew_loaded", u);
        AdMediation.RewardedFailed += (u, e) => Record("rew_failed", e);
        AdMediation.RewardedExpired += u => Record("rew_expired", u);
        AdMediation.RewardedGranted += (u, label, amount) => Record("rew_granted", label);
        AdMediation.RewardedClosed += u => Record("rew_closed", u);
        AdMediation.BannerLoaded += (u, h) => Record("banner_loaded", h.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public World World => Host.World;

    public long Frame => Host.World.Time.FrameCount;

    /// <summary>
    /// Builds a new list at each read, so a list taken earlier does not grow with later events.
    /// </summary>
    public List<string> Names => Events.ConvertAll(e => e.Event);

    private void Record(string name, string detail) => Events.Add((name, Frame, detail));

    /// <summary>Initialises the service and registers one unit per format.</summary>
    public void Start()
    {
        // Units are registered only after the service reports itself initialised. With AdFill.Off
        // that never happens, so the wait would run to its limit of 600; the test for that setting
        // calls Initialize directly instead.
        AdMediation.Initialize(new AdSdkConfiguration(Unit, false, AdLogLevel.None));
        Host.RunUntil(() => AdMediation.IsSdkInitialized, 600);
        AdMediation.RegisterAdUnits(AdFormat.Interstitial, [Unit]);
        AdMediation.RegisterAdUnits(AdFormat.Rewarded, [Unit]);
        AdMediation.RegisterAdUnits(AdFormat.Banner, [Unit]);
    }

    public void RequestInterstitial() => AdMediation.RequestInterstitial(Unit, "", "");

    public void RequestRewarded() => AdMediation.RequestRewarded(Unit, null, null, null, AdMediation.NoLocation, AdMediation.NoLocation, null);

    /// <summary>Presses and releases the pointer at a pixel over two frames, as a person clicks.</summary>
    public void Click(Vector2 pixel)
    {
        Host.Input.PointerDownAt(pixel);
        Host.RunFrame();
        Host.Input.PointerUp();
        Host.RunFrame();
    }

    public void Dispose()
    {
        // Takes the service out of the static AdMediation before its world is disposed, so that no
        // call can reach a service whose world is gone.
        AdMediation.Install(null);
        Host.Dispose();
    }
}

public sealed class AdServiceStandInTests
{
    /// <summary>
    /// By default each request is filled and a shown advertisement closes by itself, which suits a
    /// run with nobody to click. Tests that press the close button pass autoClose: false.
    /// </summary>
    private static AdServiceSettings Settings(AdFill fill = AdFill.Fill, float rate = 1f, bool autoClose = true) =>
        new() { Fill = fill, FillRate = rate, AutoClose = autoClose };

    [Fact]
    public void Events_never_arrive_inside_the_call_that_caused_them_even_with_no_delay()
    {
        // With both delays at zero, an event could only be late because the service holds it for a
        // later frame, which is the rule under test.
        var s = Settings();
        s.InitSeconds = 0f;
        s.InterstitialLoadSeconds = 0f;
        using var f = new AdServiceFixture(s);

        var called = f.Frame;
        AdMediation.Initialize(new AdSdkConfiguration(AdServiceFixture.Unit, true, AdLogLevel.None));
        Assert.False(AdMediation.IsSdkInitialized);
        Assert.Empty(f.Events);
        f.Host.RunFrame();
        Assert.Equal(("initialized", called + 1), (f.Events[0].Event, f.Events[0].Frame));

        AdMediation.RegisterAdUnits(AdFormat.Interstitial, [AdServiceFixture.Unit]);
        // A handler that requests again: its answer waits for a later frame too.
        AdMediation.InterstitialLoaded += _ =>
        {
            // The fixture's recorder subscribed first, so the current load is already counted when
            // this handler runs. The count is 1 only on the first load, so exactly one more
            // request is made and the chain stops.
            if (f.Names.Count(n => n == "int_loaded") == 1) f.RequestInterstitial();
        };
        f.RequestInterstitial();
        var requested = f.Frame;
        Assert.False(AdMediation.IsInterstitialReady(AdServiceFixture.Unit));
        f.Host.RunFrames(3);
        var loads = f.Events.Where(e => e.Event == "int_loaded").Select(e => e.Frame).ToList();
        // A request in frame 10 loads in frame 11, the handler asks again there, and the second
        // load comes in frame 12. The third frame run shows that no further load follows.
        Assert.Equal([requested + 1, requested + 2], loads);
    }

    public static TheoryData<string, string, string> Answers => new()
    {
        // TARNWICK_ADS, what a request gets, the error text
        { "fill", "int_loaded", "" },
        { "", "int_loaded", "" },
        { "fail", "int_failed", AdServiceStandIn.NoFillError },
        { "rate=1", "int_loaded", "" },
        { "rate=0", "int_failed", AdServiceStandIn.NoFillError },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_request_gets_exactly_one_answer_as_the_setting_says(string setting, string expected, string error)
    {
        // The text is parsed as the variable would be; AutoClose is then forced on, whatever the
        // parser chose.
        var s = AdServiceSettings.Parse(setting);
        s.AutoClose = true;
        using var f = new AdServiceFixture(s);
        f.Start();
        f.RequestInterstitial();
        f.Host.RunSeconds(10f);

        // Single fails on a second "int_" event as well as on none, so a late duplicate or an
        // expiry within the ten seconds would also be caught.
        var answer = Assert.Single(f.Events, e => e.Event.StartsWith("int_"));
        Assert.Equal(expected, answer.Event);
        if (error.Length > 0) Assert.Equal(error, answer.Detail);
        Assert.Equal(expected == "int_loaded", AdMediation.IsInterstitialReady(AdServiceFixture.Unit));
    }

    [Fact]
    public void Off_never_reports_the_service_initialised_so_nothing_can_be_requested()
    {
        using var f = new AdServiceFixture(Settings(AdFill.Off));
        AdMediation.Initialize(new AdSdkConfiguration(AdServiceFixture.Unit, false, AdLogLevel.None));
        f.Host.RunSeconds(30f);
        Assert.False(AdMediation.IsSdkInitialized);
        Assert.DoesNotContain("initialized", f.Names);
    }

    [Fact]
    public void A_fill_rate_is_drawn_from_the_seed_the_same_way_every_run()
    {
        // Each run has its own world and disposes it before returning, so the two runs with seed 7
        // share nothing but the seed. Two seconds between requests leave room for each answer to
        // arrive before the next request.
        List<string> Run(int seed)
        {
            using var f = new AdServiceFixture(Settings(AdFill.Rate, 0.5f), seed);
            f.Start();
            for (var i = 0; i < 40; i++)
            {
                f.RequestInterstitial();
                f.Host.RunSeconds(2f);
            }
            return f.Names.Where(n => n.StartsWith("int_")).ToList();
        }

        var first = Run(7);
        Assert.Equal(40, first.Count);
        Assert.Equal(first, Run(7));
        var loaded = first.Count(n => n == "int_loaded");
        // At a rate of 0.5 about 20 of 40 requests should load, with a standard deviation near
        // 3.2. The bounds lie 12 away on either side, so they reject a rate that is ignored
        // without depending on the exact draw.
        Assert.InRange(loaded, 8, 32);
    }

    [Fact]
    public void Queries_and_requests_for_units_that_are_not_registered_answer_nothing_is_there()
    {
        using var f = new AdServiceFixture(Settings());
        // Requested before Start, so nothing is initialised or registered yet. The request is
        // still answered, with a failure, and is not dropped silently.
        f.RequestInterstitial();
        f.Host.RunSeconds(3f);
        Assert.False(AdMediation.IsInterstitialReady(AdServiceFixture.Unit));
        Assert.Equal(["int_failed"], f.Names);

        f.Start();
        // Here the service is running and has a registered unit, so the failure comes from this
        // unknown id alone.
        AdMediation.RequestInterstitial("ffffffffffffffffffffffffffffffff", "", "");
        f.Host.RunSeconds(3f);
        Assert.False(AdMediation.IsInterstitialReady("ffffffffffffffffffffffffffffffff"));
        Assert.Equal("int_failed", f.Names[^1]);
    }

    [Fact]
    public void Headless_an_interstitial_is_shown_then_dismissed_by_itself_after_its_countdown_even_at_time_scale_0()
    {
        using var f = new AdServiceFixture(Settings());
        f.Start();
        f.RequestInterstitial();
        f.Host.RunSeconds(2f);
        f.World.Time.TimeScale = 0f;
        f.Host.RunFrame();
        // Game time is read after a frame at scale 0 and compared again at the end: it must stand
        // still while the countdown goes on, so the countdown cannot be driven by scaled time.
        var clock = f.World.Time.Now;

        AdMediation.ShowInterstitial(AdServiceFixture.Unit);
        var shownAt = f.Frame;
        Assert.Equal(AdFormat.Interstitial, f.Ads.Showing);
        // Showing uses up the loaded advertisement at once, before any frame has run.
        Assert.False(AdMediation.IsInterstitialReady(AdServiceFixture.Unit));
        // Stops half a second before the countdown ends; the one second run below then crosses it
        // by half a second.
        f.Host.RunSeconds(f.Ads.Settings.InterstitialSeconds - 0.5f);
        Assert.Equal(AdFormat.Interstitial, f.Ads.Showing);
        Assert.Null(f.Ads.CloseButton);
        f.Host.RunSeconds(1f);

        Assert.Null(f.Ads.Showing);
        Assert.Equal(["initialized", "int_loaded", "int_shown", "int_dismissed"], f.Names);
        // Events[2] is "int_shown". It arrives one frame after the call, although Showing was
        // already set inside it.
        Assert.Equal(shownAt + 1, f.Events[2].Frame);
        Assert.Equal(clock, f.World.Time.Now);
    }

    [Fact]
    public void In_the_window_a_person_closes_the_interstitial_with_its_close_button_once_the_countdown_is_over()
    {
        using var f = new AdServiceFixture(Settings(autoClose: false));
        f.Start();
        f.RequestInterstitial();
        f.Host.RunSeconds(2f);
        AdMediation.ShowInterstitial(AdServiceFixture.Unit);
        f.Host.RunFrame();

        // Before the countdown ends the overlay takes the click and nothing closes.
        var corner = new Vector2(f.World.Screen.Width - 120, f.World.Screen.Height - 60);
        f.Click(corner);
        Assert.Equal(AdFormat.Interstitial, f.Ads.Showing);

        // Five seconds past the countdown the advertisement is still up, which proves that without
        // AutoClose only the button ends it.
        f.Host.RunSeconds(f.Ads.Settings.InterstitialSeconds + 5f);
        Assert.Equal(AdFormat.Interstitial, f.Ads.Showing);
        var pixel = Assert.NotNull(f.Ads.CloseButtonPixel);
        f.Click(pixel);
        // The dismissal event is delivered in a later frame than the click that causes it, hence
        // one more frame before the sequence is checked.
        f.Host.RunFrame();

        Assert.Null(f.Ads.Showing);
        Assert.Equal(["initialized", "int_loaded", "int_shown", "int_dismissed"], f.Names);
        // The overlay's node is looked for one frame after Showing has become null, which leaves
        // time for its destruction to take effect.
        f.Host.RunFrame();
        Assert.False(EngineObject.Exists(f.World.FindNode("[AdInterstitial]")));
    }

    [Fact]
    public void A_rewarded_advertisement_watched_to_the_end_grants_the_reward_then_closes()
    {
        using var f = new AdServiceFixture(Settings());
        f.Start();
        f.RequestRewarded();
        f.Host.RunSeconds(3f);
        Assert.True(AdMediation.HasRewarded(AdServiceFixture.Unit));

        AdMediation.ShowRewarded(AdServiceFixture.Unit, null);
        // Half the length must not grant anything yet. The second half plus one second passes the
        // end, and the expected order has the grant before the close.
        f.Host.RunSeconds(f.Ads.Settings.RewardedSeconds * 0.5f);
        Assert.DoesNotContain("rew_granted", f.Names);
        f.Host.RunSeconds(f.Ads.Settings.RewardedSeconds * 0.5f + 1f);

        Assert.Equal(["initialized", "rew_loaded", "rew_granted", "rew_closed"], f.Names);
        Assert.Equal(AdServiceStandIn.RewardLabel, f.Events[2].Detail);
        Assert.Null(f.Ads.Showing);
    }

    [Fact]
    public void A_rewarded_advertisement_closed_early_through_its_button_earns_nothing()
    {
        using var f = new AdServiceFixture(Settings(autoClose: false));
        f.Start();
        f.RequestRewarded();
        f.Host.RunSeconds(3f);
        AdMediation.ShowRewarded(AdServiceFixture.Unit, null);
        // Relies on RewardedSeconds being longer than these two seconds; otherwise the
        // advertisement would be finished, not closed early.
        f.Host.RunSeconds(2f);

        f.Click(Assert.NotNull(f.Ads.CloseButtonPixel));
        // Runs past the moment the full advertisement would have ended, so a grant left pending by
        // the early close would show up in the list. The notice must have gone by then too.
        f.Host.RunSeconds(f.Ads.Settings.RewardedSeconds);

        Assert.Equal(["initialized", "rew_loaded", "rew_closed"], f.Names);
        Assert.Contains("Ad service: rewarded closed early, not earned.", f.World.Lines());
        Assert.Null(f.Ads.Notice);
    }

    [Fact]
    public void A_rewarded_advertisement_closed_early_says_so_on_screen_for_a_moment()
    {
        using var f = new AdServiceFixture(Settings(autoClose: false));
        f.Start();
        f.RequestRewarded();
        f.Host.RunSeconds(3f);
        AdMediation.ShowRewarded(AdServiceFixture.Unit, null);
        f.Host.RunSeconds(1f);
        f.Click(Assert.NotNull(f.Ads.CloseButtonPixel));
        // The notice is up as soon as the click's two frames are over; it is then followed until
        // just past NoticeSeconds.
        var notice = f.Ads.Notice;
        Assert.NotNull(notice);
        Assert.Equal(AdServiceStandIn.NotEarnedText, notice.Content);
        f.Host.RunSeconds(AdServiceStandIn.NoticeSeconds + 0.1f);
        Assert.Null(f.Ads.Notice);
    }

    [Fact]
    public void A_loaded_advertisement_that_is_not_shown_expires()
    {
        var s = Settings();
        s.ExpirySeconds = 10f;
        using var f = new AdServiceFixture(s);
        f.Start();
        f.RequestInterstitial();
        f.RequestRewarded();
        // Fifteen seconds cover the loading time and the ten seconds of expiry. Both formats were
        // requested in the same frame, and the expected list has the interstitial ahead of the
        // rewarded one at both stages.
        f.Host.RunSeconds(15f);
        Assert.Equal(["initialized", "int_loaded", "rew_loaded", "int_expired", "rew_expired"], f.Names);
        Assert.False(AdMediation.IsInterstitialReady(AdServiceFixture.Unit));
        Assert.False(AdMediation.HasRewarded(AdServiceFixture.Unit));
    }

    [Fact]
    public void The_banner_is_a_320_by_50_placeholder_at_the_bottom_centre_until_it_is_destroyed()
    {
        using var f = new AdServiceFixture(Settings());
        f.Start();
        AdMediation.RequestBanner(AdServiceFixture.Unit, AdPosition.BottomCenter, AdSize.Banner320x50);
        Assert.False(f.Ads.BannerVisible);
        f.Host.RunSeconds(2f);

        Assert.True(f.Ads.BannerVisible);
        Assert.Equal(("banner_loaded", "50"), (f.Events[^1].Event, f.Events[^1].Detail));
        var rect = f.Ads.BannerNode!.Find("Banner")!.GetComponent<RectTransform>()!.ScreenRect;
        // The expected rectangle is centred and touches the bottom edge at y = 0. On a screen 1280
        // wide, x would be (1280 - 320) / 2 = 480.
        Assert.Equal(new UiRect((f.World.Screen.Width - 320) / 2f, 0f, 320f, 50f), rect);

        // Unlike loading, destroying takes effect inside the call, so no frame is run before the
        // check.
        AdMediation.DestroyBanner(AdServiceFixture.Unit);
        Assert.False(f.Ads.BannerVisible);
    }

    [Fact]
    public void A_banner_destroyed_before_it_loads_does_not_appear()
    {
        using var f = new AdServiceFixture(Settings());
        f.Start();
        AdMediation.RequestBanner(AdServiceFixture.Unit, AdPosition.BottomCenter, AdSize.Banner320x50);
        AdMediation.DestroyBanner(AdServiceFixture.Unit);
        // Longer than the two seconds within which the banner of the test above loads, so a load
        // that was not cancelled would be seen.
        f.Host.RunSeconds(3f);
        Assert.False(f.Ads.BannerVisible);
        Assert.DoesNotContain("banner_loaded", f.Names);
    }

    /// <summary>
    /// Parts are split at commas, and spaces and case do not matter. A bare number or a percentage
    /// is a rate: "60%" gives 0.6. A rejected part adds one warning and leaves the rest as it was,
    /// so "rate=1.5" keeps the default fill and "fail,NaN" still fails. "banner" is accepted
    /// without changing any value checked here.
    /// </summary>
    public static TheoryData<string, AdFill, float, GdprApplies, int> Settings_texts => new()
    {
        // text, fill, rate, consent rules, warnings
        { "", AdFill.Fill, 1f, GdprApplies.No, 0 },
        { "fail", AdFill.Fail, 1f, GdprApplies.No, 0 },
        { " OFF ", AdFill.Off, 1f, GdprApplies.No, 0 },
        { "rate=0.25", AdFill.Rate, 0.25f, GdprApplies.No, 0 },
        { "0.6,gdpr=yes", AdFill.Rate, 0.6f, GdprApplies.Yes, 0 },
        { "60%", AdFill.Rate, 0.6f, GdprApplies.No, 0 },
        { "fill,gdpr=unknown", AdFill.Fill, 1f, GdprApplies.Unknown, 0 },
        { "fail,banner", AdFill.Fail, 1f, GdprApplies.No, 0 },
        { "rate=1.5", AdFill.Fill, 1f, GdprApplies.No, 1 },
        { "sometimes,gdpr=maybe", AdFill.Fill, 1f, GdprApplies.No, 2 },
        { "fail,NaN", AdFill.Fail, 1f, GdprApplies.No, 1 },
    };

    [Theory]
    [MemberData(nameof(Settings_texts))]
    public void The_setting_is_read_part_by_part_and_a_bad_part_is_reported_and_left_out(string text, AdFill fill, float rate, GdprApplies gdpr, int warnings)
    {
        // The log keeps its lines in memory so that the warnings can be counted afterwards.
        using var log = new Log { KeepInMemory = true };
        var s = AdServiceSettings.Parse(text, log);
        Assert.Equal((fill, gdpr), (s.Fill, s.Gdpr));
        Assert.Equal(rate, s.FillRate, 4);
        Assert.Equal(warnings, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void The_debug_switches_change_the_next_answer_of_a_running_service()
    {
        using var f = new AdServiceFixture(Settings());
        f.Start();
        // The cycle runs fill, rate=0.5, fail, off and back to fill, leaving the consent setting
        // alone.
        Assert.Equal("Ads: rate=0.5, gdpr=no", AdServiceDebug.CycleFill(f.World));
        Assert.Equal("Ads: fail, gdpr=no", AdServiceDebug.CycleFill(f.World));
        f.RequestInterstitial();
        f.Host.RunSeconds(2f);
        Assert.Equal("int_failed", f.Names[^1]);
        Assert.Equal("Ads: off, gdpr=no", AdServiceDebug.CycleFill(f.World));
        // Turning a running service off differs from starting it off: it stays initialised and
        // answers requests with OffError, where a service started off never initialises.
        f.RequestInterstitial();
        f.Host.RunSeconds(2f);
        Assert.Equal(("int_failed", AdServiceStandIn.OffError), (f.Events[^1].Event, f.Events[^1].Detail));
        Assert.Equal("Ads: fill, gdpr=no", AdServiceDebug.CycleFill(f.World));
        Assert.Equal("Ads: fill, gdpr=yes", AdServiceDebug.CycleGdpr(f.World));
        Assert.Equal(GdprApplies.Yes, AdMediation.GdprApplies);
    }
}
