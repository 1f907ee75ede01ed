/*
 * Plays through the interface by pointer and keyboard and checks what the screen shows afterwards.
 * The theory hands xUnit the names in Cases, and each name runs its own method, which builds and
 * disposes its own fixture. InterfaceFixture gives the interface with a Flow whose calls can be
 * read back; GameSceneFixture gives the game scene with its levels, reloads and battles. Time
 * passes only as the tests run frames, so the waits between clicks decide which animation is
 * caught halfway. EnemyArmourProbe, at the end, is a behaviour that BoostAtStart puts into the
 * world to watch enemies frame by frame.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Content.Levels;
using Tarnwick.Game.Tests.Flow;
using Tarnwick.Game.UI;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.Tests.UI;

/// <summary>
/// The interface as a player meets it, one row per thing that went wrong for one: every row clicks,
/// taps or presses where a person would (the pointer at a button's or label's screen position, the
/// keys of the keyboard) and checks what the screen then holds.
/// </summary>
public class PlayerPathTests
{
    /// <summary>
    /// Paths start below the interface's root: InterfaceFixture resolves them with At, the scene
    /// tests with FindPath on the node named GameInterface.RootName. Renaming a node on the way
    /// breaks the tests that use it.
    /// </summary>
    private const string Play = "Sheet/Sheet card/Card/Main menu/Menu body/Play";
    private const string MenuGear = "Sheet/Sheet card/Card/Main menu/Menu body/Settings";
    private const string Pause = "Game/Top bar/Pause";
    private const string Resume = "Sheet/Sheet card/Card/Settings/Battle buttons/Resume";
    private const string Options = "Sheet/Sheet card/Card/Settings/";

    /// <summary>One row per thing a player met: what they did and saw, and the check of it.</summary>
    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["pause just before a victory leaves the Complete panel reachable"] = PauseBeforeVictory,
        ["resume just before a victory leaves the Complete panel reachable"] = ResumeBeforeVictory,
        ["a defeat while the first-start menu shows leaves the Defeat panel reachable"] = DefeatUnderMenu,
        ["every settings row answers a click on its name, its word and its icon"] = WholeRows,
        ["the two stored options show their state and keep it across loads"] = StoredOptions,
        ["soldiers left counts the freed captives among those that fought"] = FreedCaptivesCounted,
        ["the enemy banner stays clear of the level chip, the counts, the countdown and the title (portrait)"] = () => BannerClear(720, 1280),
        ["the enemy banner stays clear of the level chip, the counts, the countdown and the title (landscape)"] = () => BannerClear(1280, 720),
        ["the friendly count never shows 0 after NEXT LEVEL or RESTART"] = FriendlyCountNeverZero,
        ["PLAY shows the countdown and the first touch says To Battle!"] = CountdownAndBattleCry,
        ["a title started while paused shows once the game goes on and its underline goes away"] = TitleWhilePaused,
        ["the armoured level starts with its enemy boost and no error"] = BoostAtStart,
        ["developer screenshots never overwrite a file and say where they went"] = Screenshots,
        ["a short wide window keeps one scale and readable text"] = () => SmallWindow(1280, 480),
        ["a small phone window keeps one scale and readable text"] = () => SmallWindow(360, 640),
        ["a level opens with the title from its file, and the ladder's end is said once"] = TitlesAndLadderEnd,
        ["the desktop menu has a Quit button that ends the run"] = Quit,
        ["the debug switches say their state and a scenario is named on the HUD"] = DebugAndScenario,
    };

    /// <summary>
    /// Only the names go to xUnit, which can list and run each row by its string. The method is
    /// looked up in Cases when the row runs, so a new case needs just one new entry there.
    /// </summary>
    public static TheoryData<string> Rows => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_player_gets_what_the_screen_shows(string row) => Cases[row]();

    // ---- result panels over a moving sheet -----------------------------------------------------

    private static void PauseBeforeVictory()
    {
        using var f = new InterfaceFixture();
        f.Click(Play);
        f.Seconds(1.5f);
        f.Click(Pause);
        // The sheet is still sliding in and its background fading when the last enemy falls.
        f.Seconds(0.2f);
        // The victory arrives 0.2 s after the click on Pause, and the sheet is checked one frame
        // later. The panel must therefore stop the slide at once; letting it run to its end would
        // fail.
        f.Panels.UI_Complete();
        f.Host.RunFrame();
        AssertSheetAtRest(f);
        // Two more seconds give any leftover animation time to bring the sheet or its filter back
        // over the card before the button is clicked.
        f.Seconds(2f);
        f.Click("Complete/Card/Next level");
        // The whole list is compared, so a second call from the same click would fail too.
        Assert.Equal(["StartNextLevelNoMenu"], f.Flow.Calls);
    }

    private static void ResumeBeforeVictory()
    {
        using var f = new InterfaceFixture();
        f.Click(Play);
        f.Seconds(1.5f);
        f.Click(Pause);
        f.Seconds(1.5f);
        Assert.Equal("Settings", f.Shown);
        f.Click(Resume);
        // Here the sheet is caught on its way out, 0.1 s after Resume, where the case above
        // catches it on its way in.
        f.Seconds(0.1f);
        f.Panels.UI_Complete();
        f.Host.RunFrame();
        AssertSheetAtRest(f);
        f.Click("Complete/Card/Menu");
        // The Complete card's Menu button also moves on to the next level, but through
        // StartNextLevel, where Next level calls StartNextLevelNoMenu.
        Assert.Equal(["StartNextLevel"], f.Flow.Calls);
    }

    private static void DefeatUnderMenu()
    {
        using var f = new InterfaceFixture();
        // PLAY is not clicked, so the menu card is still up when the defeat comes.
        Assert.Equal("Menu", f.Shown);
        f.Panels.UI_Defeat();
        f.Host.RunFrame();
        Assert.False(f.At("Sheet/Sheet card/Card/Main menu").ActiveInHierarchy, "the menu card is still over the Defeat card");
        AssertSheetAtRest(f);
        f.Click("Defeat/Card/Retry");
        Assert.Equal(["ReloadLevelNoMenu"], f.Flow.Calls);
    }

    /// <summary>
    /// Holds the conditions under which a result card can be reached. A filter with alpha 0 could
    /// still take clicks, so BlocksRaycasts is checked apart from it. A tween still running on the
    /// card could move it again later, so none may be left.
    /// </summary>
    private static void AssertSheetAtRest(InterfaceFixture f)
    {
        var filter = f.At("Sheet/Filter").GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, filter.Alpha);
        Assert.False(filter.BlocksRaycasts);
        Assert.False(f.At("Sheet/Sheet card").ActiveSelf, "the sheet card is still showing");
        Assert.False(f.World.Tweens.IsTweening(RectTransform.Of(f.At("Sheet/Sheet card"))));
    }

    // ---- the settings rows ---------------------------------------------------------------------

    private static void WholeRows()
    {
        using var f = new InterfaceFixture();
        f.Click(MenuGear);
        // Off is the number a row stores when switched off. The first three rows store 1 for off
        // and the last two store 0, so 1 - off is the number for on in either case.
        var rows = new (string Row, string Key, int Off)[]
        {
            ("Sound row", "sound", 1),
            ("Music row", "music", 1),
            ("Shadows row", "options_shadow", 1),
            ("Damage numbers row", "damageNumbers", 0),
            ("Touch steering row", "controlls", 0),
        };
        foreach (var (row, key, off) in rows)
        {
            var state = f.At(Options + row + "/State").GetComponent<Text>()!;
            // Nothing has been stored yet, so this also checks that each of the five options
            // starts as On.
            Assert.Equal("On", state.Content);
            // A click on the name switches it off, one on the On/Off word back on, one on the icon off again.
            foreach (var (part, on) in new[] { ("Name", false), ("State", true), (row.Replace(" row", ""), false) })
            {
                // The icon's node has the row's name without " row": "Sound row" holds "Sound".
                // Three clicks from On give Off, On, Off, which for sound stores 1, 0, 1.
                ClickAt(f.Host, f.ScreenCentre(f.At(Options + row + "/" + part)));
                // For the last two rows off is 0, so a missing key that reads as 0 could pass for
                // a stored Off. Asking for the key first rules that out.
                Assert.True(f.World.Preferences.HasKey(key), $"{row}: a click on its {part} stored nothing");
                Assert.Equal(on ? 1 - off : off, f.World.Preferences.GetInt(key));
                f.Host.RunFrame();
                Assert.Equal(on ? "On" : "Off", state.Content);
            }
        }
    }

    private static void StoredOptions()
    {
        // Three runs share this folder. Each keeps it on disposal, and it is deleted once at the
        // end, even when a check fails.
        var folder = DataFolder.CreateTemporary();
        try
        {
            using (var first = new InterfaceFixture(dataFolder: folder, keepFolder: true))
            {
                first.Click(MenuGear);
                first.Click(Options + "Damage numbers row");
                first.Click(Options + "Touch steering row");
                Assert.Equal(0, first.World.Preferences.GetInt("damageNumbers"));
                Assert.Equal(0, first.World.Preferences.GetInt("controlls"));
                // Checks that the reader in DamageNumbers agrees with the number the settings row
                // stored, not just that a number was stored.
                Assert.False(DamageNumbers.IsOn(first.World.Preferences));
            }
            using (var second = new InterfaceFixture(dataFolder: folder, keepFolder: true))
            {
                second.Click(MenuGear);
                Assert.Equal("Off", second.At(Options + "Damage numbers row/State").GetComponent<Text>()!.Content);
                Assert.Equal("Off", second.At(Options + "Touch steering row/State").GetComponent<Text>()!.Content);
                Assert.Same(Icons.SwordsOff, second.At(Options + "Damage numbers row/Damage numbers").GetComponent<Image>()!.Sprite);
                second.Click(Options + "Damage numbers row");
                Assert.Equal(1, second.World.Preferences.GetInt("damageNumbers"));
                Assert.True(DamageNumbers.IsOn(second.World.Preferences));
            }
            // The steering stores its own choice the same way: 1 is the touch style.
            using (var third = new InterfaceFixture(dataFolder: folder, keepFolder: true, before: p => p.SetInt("controlls", 1)))
            {
                third.Click(MenuGear);
                // The first run left steering Off, so On must come from the 1 that was written
                // before this start. Damage numbers reads On because the second run clicked it
                // back.
                Assert.Equal("On", third.At(Options + "Touch steering row/State").GetComponent<Text>()!.Content);
                Assert.Equal("On", third.At(Options + "Damage numbers row/State").GetComponent<Text>()!.Content);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    // ---- counts --------------------------------------------------------------------------------

    private static void FreedCaptivesCounted()
    {
        // Eight soldiers and two freed captives make 10 that fought, and one falls, so the card
        // must say "9 of 10". Counting only the starting army would give a total of 8.
        using var f = new InterfaceFixture(friendlies: 8, enemies: 3);
        f.Click(Play);
        f.Seconds(1.5f);
        // Two captives are freed (they join the army) and one soldier falls.
        for (var i = 0; i < 2; i++)
        {
            // The captive spends a frame under Resque before it moves to Friendlies, so the count
            // meets it as a captive first and then as a soldier who joined.
            var captive = f.World.CreateNode("Captive " + i, f.Registry.Resque);
            f.Host.RunFrame();
            captive.SetParent(f.Registry.Friendlies);
        }
        f.Host.RunFrame();
        // Half a second passes between the loss and the victory, so the count has settled before
        // the card is filled in.
        f.World.Destroy(f.Registry.Friendlies!.GetChild(0)!);
        f.Seconds(0.5f);
        f.Panels.UI_Complete();
        f.Host.RunFrame();
        Assert.Equal("9 of 10", f.At("Complete/Card/Soldiers left/Value").GetComponent<Text>()!.Content);
    }

    private static void BannerClear(int width, int height)
    {
        using var f = new InterfaceFixture(width: width, height: height);
        f.Click(Play);
        // The first touch's battle cry comes while the banner is in (the overlay's call).
        ManagerUI.Instance!.Title(SelfDeleteOnTap.BattleTitle, SelfDeleteOnTap.BattleLine);
        var banner = f.At("Sheet/Top/Enemy banner");
        var seen = 0;
        // Layouts are compared after each of 300 frames, since the banner and the title move and
        // an overlap might last only a few of them.
        for (var frame = 0; frame < 60 * 5; frame++)
        {
            f.Host.RunFrame();
            // A banner that is inactive or less than 2% visible covers nothing a player could see,
            // so such frames are neither checked nor counted.
            if (!banner.ActiveInHierarchy || Visible(banner) < 0.02f) continue;
            seen++;
            var b = RectTransform.Of(banner).ScreenRect;
            foreach (var other in new[] { "Game/Top bar/Level", "Game/Top bar/Counts", "Game/Countdown", "Game/Title/Text" })
            {
                var node = f.At(other);
                if (!node.ActiveInHierarchy) continue;
                Assert.False(Overlap(b, RectTransform.Of(node).ScreenRect), $"frame {frame}: the banner covers '{other}' ({b} over {RectTransform.Of(node).ScreenRect})");
            }
        }
        // The overlap checks are skipped while the banner is hidden, so without this count a
        // banner that never appeared would pass.
        Assert.True(seen > 60, $"the banner showed on {seen} frames only");
    }

    /// <summary>
    /// Multiplies the alpha of each CanvasGroup from the node up to the root, as nested groups fade
    /// together: 0.5 inside 0.5 gives 0.25. A node without a group leaves the product as it is.
    /// </summary>
    private static float Visible(Node node)
    {
        var alpha = 1f;
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { } g) alpha *= g.Alpha;
        return alpha;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with a from 0 to
    /// 10 and b starting at 10, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static void FriendlyCountNeverZero()
    {
        // The three buttons are the ways to a reloaded level tested here: after a victory, after a
        // defeat and from the pause sheet. Each gets a scene of its own.
        foreach (var button in new[] { "Complete/Card/Next level", "Defeat/Card/Retry", "Sheet/Sheet card/Card/Settings/Battle buttons/Restart" })
        {
            // With loadMainMenu at -1 the level opens without the menu, so no click on PLAY is
            // needed.
            using var f = new GameSceneFixture(p => p.SetInt("loadMainMenu", -1));
            f.Seconds(1f);
            var panels = UI_Manager.instance!;
            var ui = f.World.FindNode(GameInterface.RootName)!;
            if (button.StartsWith("Complete")) panels.UI_Complete();
            else if (button.StartsWith("Defeat")) panels.UI_Defeat();
            else
            {
                // Restart sits on the pause sheet, which must be opened and given time to slide in
                // before the button can be clicked.
                f.Click(ui.FindPath(Pause)!);
                f.Seconds(1.5f);
            }
            f.Host.RunFrame();
            f.Click(ui.FindPath(button)!);
            // The reloaded level, frame by frame from its first drawn frame.
            for (var frame = 0; frame < 120; frame++)
            {
                // The click reloads the level, so the label is found afresh from the world on each
                // frame and not through the ui node taken before it.
                var label = f.World.FindNode(GameInterface.RootName)!.FindPath("Game/Top bar/Counts/Friendly count/Number")!;
                // A 0 in a hidden label is allowed, since the player cannot see it. The rule is
                // that the count is right by the time it shows.
                if (label.ActiveInHierarchy)
                    Assert.NotEqual("0", label.GetComponent<Text>()!.Content);
                f.Host.RunFrame();
            }
        }
    }

    // ---- countdown, battle cry and titles ------------------------------------------------------

    private static void CountdownAndBattleCry()
    {
        using var f = new GameSceneFixture();
        var ui = f.World.FindNode(GameInterface.RootName)!;
        f.Click(ui.FindPath(Play)!);
        var countdown = ui.FindPath("Game/Countdown")!;
        var number = countdown.FindPath("Number")!.GetComponent<Text>()!;
        var shown = new List<string>();
        for (var frame = 0; frame < 60 * 5; frame++)
        {
            // Adds the number only when it differs from the last one seen, so a 3 that stands for
            // many frames is listed once.
            if (countdown.ActiveInHierarchy && (shown.Count == 0 || shown[^1] != number.Content)) shown.Add(number.Content);
            f.Host.RunFrame();
        }
        // The exact list also rules out a 0 at the end, a skipped number and a countdown that
        // starts over.
        Assert.Equal(["3", "2", "1"], shown);
        Assert.False(countdown.ActiveInHierarchy);
        // The pre-battle overlay waits for the first touch; the touch says it.
        Assert.True(f.Find(GameScene.OverlayName).ActiveInHierarchy, "no pre-battle overlay after PLAY");
        var title = ui.FindPath("Game/Title/Text")!;
        // This presses a bare screen point instead of a button, as the first touch of a battle
        // does. The press is held for one frame before the release.
        f.Host.Input.PointerDownAt(new Vector2(360, 900));
        f.Host.RunFrame();
        f.Host.Input.PointerUp();
        var biggest = 0f;
        for (var frame = 0; frame < 60; frame++)
        {
            f.Host.RunFrame();
            // The title grows by its scale, so the largest value is kept. A peak of 1 means it
            // reached full size and did not shoot past it.
            biggest = MathF.Max(biggest, title.LocalScale.X);
        }
        Assert.Equal(SelfDeleteOnTap.BattleTitle, title.GetComponent<Text>()!.Content);
        Assert.True(title.ActiveInHierarchy);
        Assert.Equal(1f, biggest, 3);
    }

    private static void TitleWhilePaused()
    {
        using var f = new GameSceneFixture(p => p.SetInt("loadMainMenu", -1));
        f.Seconds(1f);
        var ui = f.World.FindNode(GameInterface.RootName)!;
        f.TapKey("escape");
        // From here to the second escape the game clock stands still, while frames go on running.
        Assert.Equal(0f, f.World.Time.TimeScale);
        f.Host.Input.PointerDownAt(new Vector2(360, 900));
        f.Host.RunFrame();
        f.Host.Input.PointerUp();
        // The title is asked for during the pause. If it ran on real time it would come and go
        // within these five seconds and the checks after the pause would see nothing.
        f.Seconds(5f);
        f.TapKey("escape");
        Assert.Equal(1f, f.World.Time.TimeScale);
        var title = ui.FindPath("Game/Title/Text")!;
        var line = RectTransform.Of(ui.FindPath("Game/Title/Line")!);
        var biggest = 0f;
        var widest = 0f;
        // Both the peak and the end matter: over 360 frames title and underline must reach full
        // size, and after the last frame both must be back at 0.
        for (var frame = 0; frame < 60 * 6; frame++)
        {
            f.Host.RunFrame();
            biggest = MathF.Max(biggest, title.LocalScale.X);
            widest = MathF.Max(widest, line.SizeDelta.X);
        }
        Assert.Equal(1f, biggest, 3);
        // BattleLine is the underline's width, the second value handed to Title along with the
        // text.
        Assert.Equal(SelfDeleteOnTap.BattleLine, widest, 1);
        Assert.Equal(0f, title.LocalScale.X, 3);
        Assert.Equal(0f, line.SizeDelta.X, 3);
    }

    // ---- boosts at the start -------------------------------------------------------------------

    private static void BoostAtStart()
    {
        // The shipped level whose data arms the enemy.
        var armoured = GameLevels.Load().Levels.ToList().FindIndex(l => l.Strengthen.Enemies) + 1;
        // FindIndex counts from 0 and gives -1 when nothing matches, while levels count from 1.
        // Adding 1 turns index 2 into level 3 and "none" into 0, which fails here.
        Assert.True(armoured > 0, "no shipped level arms the enemy");
        using var f = new GameSceneFixture(p => p.SetInt("currentlevel", armoured));
        var ui = f.World.FindNode(GameInterface.RootName)!;
        f.Click(ui.FindPath(Play)!);
        // Past 3 s of game clock, the player restarts the level from the pause sheet.
        f.Seconds(3.5f);
        f.Click(ui.FindPath(Pause)!);
        f.Seconds(1.5f);
        f.Click(f.World.FindNode(GameInterface.RootName)!.FindPath("Sheet/Sheet card/Card/Settings/Battle buttons/Restart")!);
        // The level has reloaded; the probe looks each frame before any unit behaviour acts.
        var probe = f.World.CreateNode("Armour probe").AddComponent<EnemyArmourProbe>();
        // The probe was created after the reload so that it belongs to the restarted level. These
        // frames let it watch the enemies from their first ready store onwards.
        f.Host.RunFrames(240);
        // An empty Unboosted list proves nothing if no store was ever ready, so this has to hold
        // before the next check means anything.
        Assert.True(probe.ReadyFrames > 0, "no enemy store was ever ready");
        Assert.Empty(probe.Unboosted);
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    // ---- developer screenshots -----------------------------------------------------------------

    private static void Screenshots()
    {
        var folder = DataFolder.CreateTemporary();
        Directory.CreateDirectory(Path.Combine(folder, ScreenCapture.FolderName));
        // The file holds plain words under a name of the form captures use, so a capture that
        // replaced it would show when the text is read back.
        File.WriteAllText(Path.Combine(folder, ScreenCapture.FolderName, "SS_0_.png"), "an earlier capture");
        try
        {
            using var f = new GameSceneFixture(dataFolder: folder);
            f.TapKey("escape");
            var names = new List<string>();
            for (var i = 0; i < 3; i++)
            {
                f.TapKey("space");
                names.Add(f.World.GetSystem<ScreenCapture>().History[^1].FileName);
                f.Host.RunFrame();
                var note = f.Find(ScreenshotToast.NodeName).Find("Chip")!;
                Assert.True(note.ActiveInHierarchy);
                Assert.Equal("Saved " + names[^1], note.GetComponentInChildren<Text>()!.Content);
            }
            Assert.Equal(3, names.Distinct().Count());
            Assert.DoesNotContain("SS_0_.png", names);
            // The number may have a decimal part, written with a point: SS_3_.png and SS_3.25_.png
            // match, and SS_3,25_.png does not.
            Assert.All(names, n => Assert.Matches(new Regex(@"^SS_\d+(\.\d+)?_\.png$"), n));
            Assert.Equal("an earlier capture", File.ReadAllText(Path.Combine(folder, ScreenCapture.FolderName, "SS_0_.png")));
            // The note goes away by itself, paused or not.
            f.Seconds(ScreenshotToast.ShowSeconds + 0.2f);
            Assert.False(f.Find(ScreenshotToast.NodeName).Find("Chip")!.ActiveInHierarchy);
            // Three captures must share one toast behaviour; one added per capture would leave
            // three here.
            Assert.Single(f.World.Behaviours.OfType<ScreenshotToast>());
        }
        finally
        {
            // The fixture is disposed when the try block ends and may have removed the folder by
            // then. Directory.Delete throws on a missing folder, hence the test.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    // ---- small windows -------------------------------------------------------------------------

    private static void SmallWindow(int width, int height)
    {
        using var f = new InterfaceFixture(width: width, height: height);
        f.Host.RunFrames(2);
        var screen = new UiRect(0, 0, width, height);
        foreach (var panel in new[] { "Sheet/Sheet card/Card/Main menu", "Menu/Footer" }) Assert.True(f.At(panel).ActiveInHierarchy, panel);
        var scales = new List<(string Name, float PixelsPerUnit)>();
        foreach (var text in f.Root.GetComponentsInChildren<Text>())
        {
            if (!text.Node.ActiveInHierarchy || text.Content.Length == 0) continue;
            // The size on screen is the font size times the node's total scale: 24 units at a
            // scale of 0.5 give 12 pixels, the smallest height that passes.
            var px = text.FontSize * text.Node.LossyScale.X;
            Assert.True(px >= 12f, $"'{text.Content}' is {px:0.0} px high in a {width}x{height} window");
            scales.Add((text.Content, text.Node.LossyScale.X));
        }
        // The next check compares each scale with the first, which says little about a handful of
        // texts and nothing about none.
        Assert.True(scales.Count > 5);
        // One scale: the cards' words and the footer's shrink alike.
        Assert.All(scales, s => Assert.Equal(scales[0].PixelsPerUnit, s.PixelsPerUnit, 3));
        Assert.True(Inside(RectTransform.Of(f.At(Play)).ScreenRect, screen), "PLAY is off the screen");
        // The Complete card is put up right after PLAY and measured by the same rules, as it is
        // not part of the first screen.
        f.Click(Play);
        f.Panels.UI_Complete();
        f.Host.RunFrames(2);
        foreach (var text in f.At("Complete").GetComponentsInChildren<Text>())
            if (text.Node.ActiveInHierarchy && text.Content.Length > 0)
                Assert.True(text.FontSize * text.Node.LossyScale.X >= 12f, $"'{text.Content}' on the Complete card is too small");
        Assert.True(Inside(RectTransform.Of(f.At("Complete/Card/Next level")).ScreenRect, screen), "NEXT LEVEL is off the screen");
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding: in a window 360 wide, a right edge at
    /// 360.4 is inside and one at 361 is not.
    /// </summary>
    private static bool Inside(UiRect r, UiRect screen) =>
        r.X >= screen.X - 0.5f && r.Y >= screen.Y - 0.5f && r.X + r.Width <= screen.X + screen.Width + 0.5f && r.Y + r.Height <= screen.Y + screen.Height + 0.5f;

    // ---- level titles and the ladder's end -----------------------------------------------------

    /// <summary>The quick win of the game loop's ladder under another title.</summary>
    private static string Titled(string title) => GameLoopTests.QuickWin.Replace("\"Quick win\"", "\"" + title + "\"");

    private static void TitlesAndLadderEnd()
    {
        // The first part uses the shipped levels, with the menu skipped, and compares the
        // overlay's title with the one in the level data.
        using (var f = new GameSceneFixture(p => p.SetInt("loadMainMenu", -1)))
        {
            f.Host.RunFrames(2);
            var overlay = f.Find(GameScene.OverlayName);
            Assert.True(overlay.ActiveInHierarchy);
            Assert.Equal(GameSceneFixture.ShippedLevels.Levels[0].Title, overlay.FindPath("Title")!.GetComponent<Text>()!.Content);
            Assert.Equal("Level 1", overlay.FindPath("Level")!.GetComponent<Text>()!.Content);
        }
        // Two copies of one quickly won map under different titles make a ladder of two levels, so
        // its end is one victory away.
        var ladder = new GameLevels(
            [LevelLoader.Parse(Titled("First Field"), "level01.yaml", false), LevelLoader.Parse(Titled("Last Hill"), "level02.yaml", false)],
            GameSceneFixture.ShippedLevels.Scenarios);
        using (var f = new GameSceneFixture(p => p.SetInt("currentlevel", 2), levels: ladder))
        {
            var ui = f.World.FindNode(GameInterface.RootName)!;
            f.Click(ui.FindPath(Play)!);
            f.Host.RunFrame();
            Assert.Equal("Last Hill", f.Find(GameScene.OverlayName).FindPath("Title")!.GetComponent<Text>()!.Content);
            // Nothing is touched after PLAY: the battle has to be won by itself within 3600
            // frames.
            Assert.True(f.Host.RunUntil(() => UI_Manager.instance!.ShownPanel?.Name == "Complete", 60 * 60), "level 2 was never won");
            f.Host.RunFrame();
            var line = f.World.FindNode(GameInterface.RootName)!.FindPath("Complete/Card/Ladder")!;
            Assert.True(line.ActiveInHierarchy, "the ladder's end is not said");
            Assert.Contains("All 2 levels won", line.GetComponent<Text>()!.Content);
            // The ladder's line takes the place of the level line, so the two must not show
            // together.
            Assert.False(f.World.FindNode(GameInterface.RootName)!.FindPath("Complete/Card/Level")!.ActiveSelf, "the level line under the ladder's line");
            f.Click(f.World.FindNode(GameInterface.RootName)!.FindPath("Complete/Card/Next level")!);
            f.Host.RunFrames(2);
            // The level number goes on counting past the ladder: after level 2 of 2 it is 3.
            Assert.Equal(3, f.World.Preferences.GetInt("currentlevel"));
            // Past the ladder a map is drawn again; winning it is an ordinary victory.
            Assert.True(f.Host.RunUntil(() => UI_Manager.instance!.ShownPanel?.Name == "Complete", 60 * 60), "level 3 was never won");
            f.Host.RunFrame();
            // On level 3 the two lines change places: the ladder's line is hidden and the level
            // line says "Level 3".
            Assert.False(f.World.FindNode(GameInterface.RootName)!.FindPath("Complete/Card/Ladder")!.ActiveInHierarchy);
            Assert.Equal("Level 3", f.World.FindNode(GameInterface.RootName)!.FindPath("Complete/Card/Level")!.GetComponent<Text>()!.Content);
        }
    }

    // ---- quit, the debug panel and scenarios ---------------------------------------------------

    private static void Quit()
    {
        // With QuitRequest left as the fixture starts it, the button must be switched off. The
        // second fixture marks quitting as available during its setup, before anything is clicked.
        using (var phone = new InterfaceFixture())
            Assert.False(phone.At("Sheet/Sheet card/Card/Main menu/Menu body/Quit").ActiveSelf, "a Quit button where the host cannot end the game");
        using var f = new InterfaceFixture(setup: w => w.GetSystem<QuitRequest>().Available = true);
        // Shows that no request was pending beforehand, so the one found below comes from the
        // click.
        Assert.False(f.World.GetSystem<QuitRequest>().Requested);
        f.Click("Sheet/Sheet card/Card/Main menu/Menu body/Quit");
        Assert.True(f.World.GetSystem<QuitRequest>().Requested);
    }

    private static void DebugAndScenario()
    {
        using var f = new GameSceneFixture();
        f.RevealDebugButton();
        f.Host.RunFrame();
        f.Click(f.Find(DebugPanel.ToggleName));
        f.Host.RunFrame();
        var sheet = f.Find(DebugPanel.SheetName);
        // Each pair holds the button's node name and the words its label starts with. Two clicks
        // take each switch to On and back, so all three are Off again when the scenario is
        // started.
        foreach (var (button, caption) in new[] { ("Stronger army", "Stronger army"), ("Stronger enemy", "Stronger enemy"), ("Legacy steering", "Legacy steering") })
        {
            var node = sheet.Find(button)!;
            var label = node.Find("Label")!.GetComponent<Text>()!;
            Assert.Equal(caption + ": Off", label.Content);
            f.Click(node);
            f.Host.RunFrame();
            Assert.Equal(caption + ": On", label.Content);
            f.Click(node);
            f.Host.RunFrame();
            Assert.Equal(caption + ": Off", label.Content);
        }
        // The buttons count from 1 and the list from 0, so "Scenario 1" is Scenarios[0].
        f.Click(sheet.Find("Scenario 1")!);
        f.Host.RunFrames(3);
        var ui = f.World.FindNode(GameInterface.RootName)!;
        // PLAY is clicked only if the menu is what the scenario opened with; otherwise the level
        // is already on screen.
        if (UI_Manager.instance!.ShownPanel?.Name == "Menu") f.Click(ui.FindPath(Play)!);
        f.Host.RunFrames(2);
        // The chip may set a long name on two lines.
        var chip = ui.FindPath("Game/Top bar/Level/Number")!.GetComponent<Text>()!.Content;
        // Each run of white space becomes one space, so a name broken over two lines still equals
        // the title in the data.
        Assert.Equal(GameSceneFixture.ShippedLevels.Scenarios[0].Title, Regex.Replace(chip, @"\s+", " "));
    }

    /// <summary>Presses and releases the pointer at a screen point (on a label, say), then runs one more frame.</summary>
    private static void ClickAt(HeadlessHost host, Vector2 at)
    {
        // Press and release fall in separate frames, so the input is seen down once and then up.
        // The point decides what is hit, which lets a test click a label that is not itself a
        // button.
        host.Input.PointerDownAt(at);
        host.RunFrame();
        host.Input.PointerUp();
        host.RunFrame();
    }
}

/// <summary>
/// Every frame, ahead of the units' own behaviours (and after the stores), notes each enemy with a
/// ready store whose armour is not yet the boosted 110.
/// </summary>
public class EnemyArmourProbe : Behaviour
{
    /// <summary>
    /// Gets one entry per enemy per frame, so a boost that comes late shows as a run of entries
    /// with their frame numbers.
    /// </summary>
    public readonly List<string> Unboosted = new();

    /// <summary>
    /// Counts frames with at least one ready enemy store, so that a test can tell "all boosted"
    /// from "nothing to look at".
    /// </summary>
    public int ReadyFrames;

    public override int ExecutionOrder => -1;

    protected override void OnUpdate()
    {
        // While there is no manager or no enemy group, the frame is passed over without being
        // counted.
        var enemies = ActorsManager.ACTORSMANAGER?.Enemies;
        if (enemies is null) return;
        var ready = false;
        foreach (var unit in enemies.Children)
        {
            var store = unit.GetComponentInChildren<DATA_Unit>();
            // A store that is not ready is skipped, so that an armour value not yet loaded is not
            // reported as a missing boost.
            if (store is null || !store.IsReady()) continue;
            ready = true;
            var armour = store.GetFloat(StoreKeys.Armor);
            // Any value other than exactly 110 is noted: an enemy still at 100 on frame 12 adds an
            // entry starting "frame 12:" and ending "armour 100".
            if (armour != 110f) Unboosted.Add($"frame {World.Time.FrameCount}: {unit.Name} armour {armour}");
        }
        // Stands after the loop so that a frame counts once, however many enemies were ready in
        // it.
        if (ready) ReadyFrames++;
    }
}
