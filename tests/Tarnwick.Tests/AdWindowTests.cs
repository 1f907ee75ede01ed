using Raylib_cs;
using Color = Raylib_cs.Color;
using Tarnwick.Engine;
using Tarnwick.Engine.Desktop;
using Tarnwick.Game;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Skirmish;
using Tarnwick.Game.Sdk;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Tests;

/// <summary>
/// What a player sees of the advertisements and the consent popup in the real window, over a battle
/// that fights itself: the popup, the banner over its white strip, an interstitial and a rewarded
/// overlay, each captured from the composed frame and checked pixel by pixel. Frames have a fixed
/// duration, so the SDK's and the ad service's timings are the same on every run. Without a display
/// the test is skipped.
/// </summary>
[Collection(NativeWindow.Name)]
public class AdWindowTests
{
    private const string SceneName = "SkirmishWithConsent";
    private const int Width = 720;
    private const int Height = 1280;

    [SkippableFact]
    public void The_popup_the_banner_over_its_strip_and_both_overlays_are_drawn_over_the_battle()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "No display: run the window tests under xvfb-run.");
        var data = ProgramRun.TemporaryFolder();
        GameStatics.Reset();
        AdServiceStandIn.StartSettings = new AdServiceSettings { Gdpr = GdprApplies.Yes, AutoClose = false };
        using var world = new World(new WorldOptions { DataFolder = data, ScreenWidth = Width, ScreenHeight = Height });
        GameContent.Register(world);
        world.Scenes.Register(SceneName, w =>
        {
            SkirmishScene.Build(w, 96);
            GdprPopup.Build(w);
        });
        var shots = new Dictionary<string, long>();
        var interstitialStarted = false;
        var rewardedHeard = new List<bool>();
        using var host = new DesktopHost(world, new DesktopOptions
        {
            Width = Width,
            Height = Height,
            VSync = false,
            Sound = false,
            Resizable = false,
            // The frames have a fixed duration: nothing waits for the wall clock between them.
            MaxFrameRate = 0,
            MaxFrames = 1830,
            FrameDurations = (out float d) => { d = 1f / 60f; return true; },
        });
        Skip.IfNot(host.Open(), "The display refused a window.");
        host.AfterFrame = frame =>
        {
            switch (frame)
            {
                case 60:
                    Capture(world, "consent.png", shots, frame);
                    break;
                case 61:
                    GdprPopup.instance!.ClickAccept();
                    Quillora.ShowBanner();
                    break;
                case 1500:
                    Capture(world, "banner.png", shots, frame);
                    break;
                case 1510:
                    // The three intervals are long over, as they would be after a few levels.
                    QuilloraAds.gameStartTime = QuilloraAds.timeSinceLastInterstitial = QuilloraAds.timeSinceLastRewarded = -100f;
                    interstitialStarted = Quillora.ShowInterstitial(QuilloraConfig.AD_INTERSTITIAL_PLACEMENT);
                    break;
                case 1570:
                    Capture(world, "interstitial.png", shots, frame);
                    break;
                case 1600:
                    AdServiceStandIn.For(world).CloseOverlay();
                    Quillora.ShowRewarded(QuilloraConfig.AD_REWARDED_PLACEMENT, rewardedHeard.Add);
                    break;
                case 1780:
                    Capture(world, "rewarded.png", shots, frame);
                    break;
                case 1790:
                    // Closed before the end: the reward is not earned, and the screen says so.
                    AdServiceStandIn.For(world).CloseOverlay();
                    break;
                case 1800:
                    Capture(world, "not-earned.png", shots, frame);
                    break;
            }
        };
        host.Run(SceneName, GameStartup.Hooks);
        AdServiceStandIn.StartSettings = null;

        var folder = world.GetSystem<ScreenCapture>().Folder;
        Assert.Equal(5, shots.Count);

        using (var consent = Pixels.Read(Path.Combine(folder, "consent.png")))
        {
            Assert.True(consent.IsNear(Width / 2, Height / 2 - 250, 247, 247, 242), $"panel: {consent.At(Width / 2, Height / 2 - 250)}");
            Assert.True(consent.IsNear(Width / 2 - 135, Height / 2 + 190, 51, 140, 76), $"accept button: {consent.At(Width / 2 - 135, Height / 2 + 190)}");
        }
        Assert.True(GdprManager.GetGDPRConsent());

        using (var banner = Pixels.Read(Path.Combine(folder, "banner.png")))
        {
            // The strip: white across the width, 170 pixels high, on the bottom edge; the banner in it, 320 × 50 at the bottom centre.
            Assert.True(banner.IsNear(8, Height - 160, 255, 255, 255), $"strip: {banner.At(8, Height - 160)}");
            Assert.True(banner.IsNear(Width - 8, Height - 8, 255, 255, 255), $"strip: {banner.At(Width - 8, Height - 8)}");
            Assert.True(banner.IsNear(Width / 2 - 150, Height - 25, 46, 107, 199), $"banner: {banner.At(Width / 2 - 150, Height - 25)}");
            Assert.True(banner.IsNear(Width / 2 - 150, Height - 60, 255, 255, 255), $"above the banner: {banner.At(Width / 2 - 150, Height - 60)}");
            Assert.True(banner.IsNear(Width / 2 - 170, Height - 25, 255, 255, 255), $"beside the banner: {banner.At(Width / 2 - 170, Height - 25)}");
            Assert.False(banner.IsNear(8, Height - 180, 255, 255, 255), "the battle above the strip is not white");
        }

        Assert.True(interstitialStarted);
        using (var interstitial = Pixels.Read(Path.Combine(folder, "interstitial.png")))
        {
            var dark = interstitial.Count((r, g, b) => r < 40 && g < 40 && b < 50);
            Assert.True(dark > interstitial.Total * 8 / 10, $"the overlay covers the screen: {dark} of {interstitial.Total} pixels dark");
            // Opaque: away from its text and button the overlay is its own colour to the unit, with
            // nothing of the battle (or a result panel) showing through.
            var plain = interstitial.Count((r, g, b) => Math.Abs(r - 18) <= 1 && Math.Abs(g - 20) <= 1 && Math.Abs(b - 31) <= 1);
            Assert.True(plain > interstitial.Total * 85 / 100, $"the overlay is opaque: {plain} of {interstitial.Total} pixels are its own colour");
        }

        using (var rewarded = Pixels.Read(Path.Combine(folder, "rewarded.png")))
        {
            // 3 s of 8 watched: the bar's fill reaches about three eighths of its 560 pixels.
            Assert.True(rewarded.IsNear(Width / 2 - 280 + 150, Height / 2 + 40, 89, 204, 89), $"progress: {rewarded.At(Width / 2 - 280 + 150, Height / 2 + 40)}");
            Assert.True(rewarded.IsNear(Width / 2 - 280 + 350, Height / 2 + 40, 77, 77, 87), $"rest of the bar: {rewarded.At(Width / 2 - 280 + 350, Height / 2 + 40)}");
        }
        Assert.Equal([false], rewardedHeard);
        using (var notEarned = Pixels.Read(Path.Combine(folder, "not-earned.png")))
        {
            // The note's dark band across the middle; the battle shows again above and below it.
            Assert.True(notEarned.IsNear(8, Height / 2, 18, 20, 31, tolerance: 16), $"band: {notEarned.At(8, Height / 2)}");
            Assert.False(notEarned.IsNear(8, Height / 2 - 200, 18, 20, 31, tolerance: 16), "above the band the overlay is gone");
        }
        // A developer who wants to look at the pictures names a folder to keep them in.
        if (Environment.GetEnvironmentVariable("TARNWICK_TEST_CAPTURES") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var name in shots.Keys) File.Copy(Path.Combine(folder, name), Path.Combine(keep, name), overwrite: true);
        }
        GameStatics.Reset();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    private static void Capture(World world, string name, Dictionary<string, long> shots, long frame)
    {
        if (world.GetSystem<ScreenCapture>().Request(name) is not null) shots[name] = frame;
    }

    private sealed unsafe class Pixels : IDisposable
    {
        private Raylib_cs.Image image;
        private Color* colors;

        private Pixels(Raylib_cs.Image image)
        {
            this.image = image;
            colors = Raylib.LoadImageColors(image);
        }

        public static Pixels Read(string path)
        {
            Assert.True(File.Exists(path), $"no capture at {path}");
            var image = Raylib.LoadImage(path);
            Assert.True(image.Width > 0, $"could not read {path}");
            return new Pixels(image);
        }

        public int Total => image.Width * image.Height;

        /// <summary>The pixel at x from the left, y from the top.</summary>
        public (int R, int G, int B) At(int x, int y)
        {
            var c = colors[y * image.Width + x];
            return (c.R, c.G, c.B);
        }

        public bool IsNear(int x, int y, int r, int g, int b, int tolerance = 12)
        {
            var c = At(x, y);
            return Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
        }

        public int Count(Func<int, int, int, bool> test)
        {
            var n = 0;
            for (var i = 0; i < Total; i++)
                if (test(colors[i].R, colors[i].G, colors[i].B)) n++;
            return n;
        }

        public void Dispose()
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }
}
