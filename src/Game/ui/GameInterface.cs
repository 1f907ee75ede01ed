using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Formation;
using static Tarnwick.Game.UI.InterfaceStyle;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.UI;

/// <summary>
/// Builds the game scene's whole screen-space interface: the five panels under the panel switcher
/// (Menu, Settings, Game, Complete, Defeat), the sliding settings sheet over them with its dimming
/// filter, the menu card and the enemy banner, the battle HUD (counters, level, title, countdown,
/// marker switch, pause), the first level's hint and the floating joystick.
/// <para>Buttons that change the level call their operation by name on <c>levelFlow</c>: "Next level"
/// StartNextLevelNoMenu, "Menu" after a victory StartNextLevel, "Retry" ReloadLevelNoMenu, "Menu"
/// after a defeat ReloadLevel, "Restart" in the pause sheet ReloadLevelNoMenu and "Main menu"
/// LoadLevelToMenu.</para>
/// <para>The interface canvas scales with the window by one rule (<see cref="InterfaceScale"/>: the
/// 720 × 1280 layout fitted both ways, with a readable floor); the HUD keeps to the top edge and the
/// corners so the middle of the battlefield stays clear. The joystick canvas stays in
/// pixels, as the joystick's reach is counted in pixels.</para>
/// </summary>
public static class GameInterface
{
    public const string RootName = "Interface";
    /// <summary>
    /// FindJoystick looks the node up by this name and expects the JoystickController on that very
    /// node, so the name and the component's place have to change together.
    /// </summary>
    public const string JoystickName = "Joystick";

    /// <summary>Height of the HUD's top bar, in canvas units.</summary>
    public const float TopBarHeight = 132f;

    /// <summary>How far below the screen's top edge the enemy banner rests: just under the top bar.</summary>
    public const float BannerTop = TopBarHeight + 10f;

    /// <summary>The enemy banner's width: it stays clear of the countdown in the top-right corner of a portrait screen.</summary>
    public const float BannerWidth = 440f;

    /// <summary>Where the title's centre sits below the screen's top edge: under the top bar and the enemy banner.</summary>
    public const float TitleCentre = TopBarHeight + 210f;

    /// <summary>Height of the footer line of the Menu and Settings panels, in canvas units.</summary>
    public const float FooterHeight = 52f;

    /// <summary>The settings rows of the two options kept only in the preferences.</summary>
    public const string DamageNumbersRow = "Damage numbers";
    public const string SteeringRow = "Touch steering";

    /// <summary>
    /// Each call adds a complete new interface and does not look for an earlier one. A second call
    /// in the same world would leave two nodes with the joystick's name for FindJoystick to choose
    /// from.
    /// </summary>
    public static Node Build(World world, Node levelFlow)
    {
        var b = new Builder(world, levelFlow);
        return b.Build();
    }

    /// <summary>
    /// The node the formation indicator shows in the joystick style: the joystick's holder. The panel
    /// switcher shows and hides the joystick node itself (only with the Game panel), so giving the
    /// indicator the joystick node would bring it back on every frame of every panel.
    /// </summary>
    public static Node JoystickHolder(JoystickController stick) => stick.Node.Parent ?? stick.Node;

    /// <summary>The joystick the interface built (for the formation indicator), or none.</summary>
    public static JoystickController? FindJoystick(World world) =>
        world.FindNode(JoystickName)?.GetComponent<JoystickController>() is { } stick && EngineObject.Exists(stick) ? stick : null;

    private sealed class Builder(World w, Node levelFlow)
    {
        private FriendlyCount? friendlyCount;
        private EnemyCount? enemyCount;

        public Node Build()
        {
            var canvas = w.CreateNode(RootName).AddComponent<Canvas>();
            InterfaceScale.Apply(canvas);
            var root = canvas.Node;
            var manager = root.AddComponent<UI_Manager>();
            var navigator = root.AddComponent<PanelNavigator>();
            navigator.panels = manager;

            // The Game and result panels lie under the settings sheet; the Menu and Settings panels,
            // which only carry a footer, over it so its dimming filter does not dim them.
            var game = Stretch(root, "Game");
            var complete = Stretch(root, "Complete");
            var defeat = Stretch(root, "Defeat");
            var sheetLayer = Stretch(root, "Sheet");
            var menu = Stretch(root, "Menu");
            var settingsPanel = Stretch(root, "Settings");
            foreach (var p in new[] { game, menu, settingsPanel, complete, defeat }) p.SetActive(false);
            manager.panel_Game = game;
            manager.panel_Menu = menu;
            manager.panel_Settings = settingsPanel;
            manager.panel_Complete = complete;
            manager.panel_Defeat = defeat;

            var pause = GamePanel(game, navigator);
            Footer(menu, "Drag, or hold WASD / the arrow keys, to lead your army \u2022 F11 full screen");
            Footer(settingsPanel, "Your choices are kept for the next time you play");
            ResultPanel(complete, victory: true);
            ResultPanel(defeat, victory: false);
            navigator.sheet = Sheet(sheetLayer, navigator, pause);
            Joystick();
            return root;
        }

        // ---- the battle HUD ---------------------------------------------------------------------

        /// <summary>The Game panel; returns the pause button (the sheet opens from it).</summary>
        private Node GamePanel(Node game, PanelNavigator navigator)
        {
            var bar = Rect(game, "Top bar", new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0f, TopBarHeight));

            var level = Rect(bar, "Level", new(0f, 0.5f), new(0f, 0.5f), new(0f, 0.5f), new(20f, 0f), new(186f, 76f));
            Rounded18(Img(level, Rounded, Chip, raycast: false));
            var shield = Rect(level, "Icon", new(0f, 0.5f), new(0f, 0.5f), new(0.5f, 0.5f), new(38f, 0f), new(52f, 52f));
            Img(shield, Icons.Shield, Gold, raycast: false);
            var levelText = Label(level, "Number", "Level 1", SmallSize + 4f, TextLight, bold: true, TextAlignment.Left, new(0f, 0f), new(0f, 0f), stretch: true);
            RectTransform.Of(levelText.Node).OffsetMin = new(70f, 0f);
            var chipLabel = levelText.Node.AddComponent<LevelLabel>();
            chipLabel.prefix = "Level ";
            chipLabel.onScenario = "";
            chipLabel.icon = shield;
            chipLabel.scenarioFontSize = SmallSize;

            var counts = Rect(bar, "Counts", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(-20f, 0f), new(250f, 76f));
            Rounded18(Img(counts, Rounded, Chip, raycast: false));
            // The army waits to be gathered for a moment at the start of a level: until the first
            // soldier stands in it, the friendly count shows nothing rather than a 0.
            friendlyCount = Counter<FriendlyCount>(counts, "Friendly count", Icons.Shield, Friendly, -62f, "");
            enemyCount = Counter<EnemyCount>(counts, "Enemy count", Icons.Swords, Enemy, 62f, "0");

            var markers = IconButton(bar, "Markers", Icons.Markers, new(1f, 0.5f), new(-126f, 0f), 76f);
            markers.OnClick.Bind(ManagerHud(game), nameof(ManagerUI.RotToggle));
            var pause = IconButton(bar, "Pause", Icons.Pause, new(1f, 0.5f), new(-38f, 0f), 76f);
            pause.OnClick.Bind(navigator, nameof(PanelNavigator.OpenSettings));

            TutorialHint(game);
            EscapePause(game);
            return pause.Node;
        }

        /// <summary>The note a battle paused with Escape shows in the middle of the screen.</summary>
        private void EscapePause(Node game)
        {
            var card = Rect(game, "Paused", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 60f), new(600f, 110f));
            Rounded18(Img(card, Rounded, Chip, raycast: false));
            Label(card, "Text", PauseNotice.Message, BodySize, TextLight, bold: true, TextAlignment.Center, Vector2.Zero, Vector2.Zero, stretch: true);
            card.SetActive(false);
            game.AddComponent<PauseNotice>().notice = card;
        }

        private T Counter<T>(Node parent, string name, Sprite icon, Vector4 colour, float x, string before) where T : UnitCounter, new()
        {
            var group = Rect(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, 0f), new(116f, 64f));
            var mark = Rect(group, "Icon", new(0f, 0.5f), new(0f, 0.5f), new(0.5f, 0.5f), new(26f, 0f), new(42f, 42f));
            Img(mark, icon, colour, raycast: false);
            var label = Label(group, "Number", before, HeadingSize - 8f, TextLight, bold: true, TextAlignment.Left, Vector2.Zero, Vector2.Zero, stretch: true);
            RectTransform.Of(label.Node).OffsetMin = new(54f, 0f);
            return label.Node.AddComponent<T>();
        }

        private ManagerUI ManagerHud(Node game)
        {
            var hud = game.AddComponent<ManagerUI>();
            // Under the top bar and the enemy banner, above the middle, so even a landscape window
            // keeps the army in the middle clear.
            var group = Rect(game, "Title", new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 0.5f), new(0f, -TitleCentre), new(660f, 140f));
            group.SetActive(false);
            var title = Label(group, "Text", "", TitleSize, Gold, bold: true, TextAlignment.Center, new(0f, 14f), new(660f, 100f));
            var line = Rect(group, "Line", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, -44f), new(0f, 8f));
            Img(line, Rounded, Gold, raycast: false);
            hud.parent = ReferenceUI.On(group);
            hud.title = ReferenceUI.On(title.Node);
            hud.line = ReferenceUI.On(line);

            var timerGroup = Rect(game, "Countdown", new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-20f, -TopBarHeight - 10f), new(120f, 120f));
            Img(timerGroup, Round, Chip, raycast: false);
            var ring = Rect(timerGroup, "Ring", new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            Img(ring, InterfaceStyle.Ring, Gold, raycast: false);
            var timer = Label(timerGroup, "Number", "3", HeadingSize + 10f, TextLight, bold: true, TextAlignment.Center, Vector2.Zero, Vector2.Zero, stretch: true);
            timerGroup.SetActive(false);
            // On the HUD manager's own node, so the tick invokes its Count.
            var ticker = game.AddComponent<CountDownTimer>();
            ticker.startFunction = nameof(ManagerUI.Count);
            hud.countDown = ticker;
            hud.timerParent = ReferenceUI.On(timerGroup);
            hud.timer = ReferenceUI.On(timer.Node);
            return hud;
        }

        private void TutorialHint(Node game)
        {
            var holder = Rect(game, "Tutorial", new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0f, 36f), new(620f, 112f));
            var group = holder.AddComponent<CanvasGroup>();
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
            var card = Stretch(holder, "Hint");
            var back = Rounded18(Img(card, Rounded, Chip, raycast: false));
            var icon = Rect(card, "Icon", new(0f, 0.5f), new(0f, 0.5f), new(0.5f, 0.5f), new(64f, 0f), new(72f, 72f));
            Img(icon, Icons.Drag, Gold, raycast: false);
            var text = Label(card, "Text", "Drag anywhere to lead your army\nor hold WASD / the arrow keys", BodySize - 4f, TextLight, bold: false, TextAlignment.Left, Vector2.Zero, Vector2.Zero, stretch: true);
            RectTransform.Of(text.Node).OffsetMin = new(118f, 0f);
            card.SetActive(false);
            var tutorial = game.AddComponent<Tutorial>();
            var reference = ReferenceUI.On(holder);
            reference.img = back;
            tutorial.tutorial = reference;
        }

        // ---- the sheet: menu card, settings, banner ---------------------------------------------

        private Settings_UI Sheet(Node layer, PanelNavigator navigator, Node pauseButton)
        {
            var filter = Stretch(layer, "Filter");
            Img(filter, null, Dim, raycast: true);
            var filterGroup = filter.AddComponent<CanvasGroup>();
            filterGroup.Alpha = 1f;

            var master = Stretch(layer, "Sheet card");
            var holder = Rect(master, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(620f, 900f));
            // Clear of the footer that the Menu and Settings panels draw at the bottom.
            holder.AddComponent<FitToParent>().reserveBottom = FooterHeight + 40f;

            var menuCard = Stretch(holder, "Main menu");
            CardBack(menuCard);
            Label(menuCard, "Title", "TARNWICK", TitleSize + 8f, Gold, bold: true, TextAlignment.Center, new(0f, -120f), new(600f, 110f), anchor: new(0.5f, 1f));
            Label(menuCard, "Tagline", "Lead the army. Free the captives.", BodySize - 2f, TextMuted, bold: false, TextAlignment.Center, new(0f, -200f), new(600f, 50f), anchor: new(0.5f, 1f));
            var flag = Stretch(menuCard, "Menu body");
            var badge = Rect(flag, "Level", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 90f), new(220f, 220f));
            Img(badge, Icons.LevelBadge, Vector4.One, raycast: false);
            var badgeText = Label(badge, "Number", "1", TitleSize + 16f, Ink, bold: true, TextAlignment.Center, new(0f, 8f), Vector2.Zero, stretch: true);
            badgeText.ShadowColor = default;
            badgeText.Node.AddComponent<LevelLabel>();
            Label(flag, "Level caption", "LEVEL", SmallSize, TextMuted, bold: true, TextAlignment.Center, new(0f, -42f), new(300f, 40f));
            var play = TextButton(flag, "Play", "PLAY", Icons.Play, primary: true, new(0f, -160f), new(420f, 112f));
            play.OnClick.Bind(navigator, nameof(PanelNavigator.Play));
            var quit = TextButton(flag, "Quit", "QUIT", Icons.Quit, primary: false, new(0f, -270f), new(240f, 68f));
            quit.OnClick.Bind(quit.Node.AddComponent<QuitButton>(), nameof(QuitButton.Quit));
            var gear = IconButton(flag, "Settings", Icons.Settings, new(0.5f, 0f), new(0f, 86f), 88f);
            gear.OnClick.Bind(navigator, nameof(PanelNavigator.OpenSettings));

            var settings = Stretch(holder, "Settings");
            CardBack(settings);
            Label(settings, "Title", "SETTINGS", HeadingSize + 6f, Gold, bold: true, TextAlignment.Center, new(0f, -90f), new(600f, 80f), anchor: new(0.5f, 1f));
            // Five rows, each a button as a whole: its icon, its name and its On/Off word.
            var sound = OptionRow(settings, "Sound", RowY(0));
            var soundToggle = sound.AddComponent<ToggleSound>();
            soundToggle.active = Icons.SoundOn;
            soundToggle.inactive = Icons.SoundOff;
            RowButton(sound).OnClick.Bind(soundToggle, nameof(ToggleSound.ToggleSoundVolume));
            StateLabel(sound).sound = soundToggle;
            var music = OptionRow(settings, "Music", RowY(1));
            var musicToggle = music.AddComponent<ToggleMusic>();
            musicToggle.active = Icons.MusicOn;
            musicToggle.inactive = Icons.MusicOff;
            RowButton(music).OnClick.Bind(musicToggle, nameof(ToggleMusic.ToggleMusicVolume));
            StateLabel(music).music = musicToggle;
            var shadows = OptionRow(settings, "Shadows", RowY(2));
            var shadowToggle = shadows.AddComponent<ShadowsOptions>();
            shadowToggle.active = Icons.ShadowsOn;
            shadowToggle.inactive = Icons.ShadowsOff;
            RowButton(shadows).OnClick.Bind(shadowToggle, nameof(ShadowsOptions.ToggleShadow));
            StateLabel(shadows).shadows = shadowToggle;
            StoredOption<ToggleDamageNumbers>(settings, DamageNumbersRow, RowY(3), Icons.Swords, Icons.SwordsOff);
            StoredOption<ToggleSteering>(settings, SteeringRow, RowY(4), Icons.Drag, Icons.Markers);

            var battleRow = Stretch(settings, "Battle buttons");
            var resume = TextButton(battleRow, "Resume", "RESUME", Icons.Play, primary: true, new(0f, -258f), new(420f, 96f));
            resume.OnClick.Bind(navigator, nameof(PanelNavigator.CloseSettings));
            var restart = TextButton(battleRow, "Restart", "RESTART", Icons.Retry, primary: false, new(-116f, -370f), new(224f, 80f));
            restart.OnClick.Bind(levelFlow, "ReloadLevelNoMenu");
            var toMenu = TextButton(battleRow, "Main menu", "MENU", Icons.Home, primary: false, new(116f, -370f), new(224f, 80f));
            toMenu.OnClick.Bind(levelFlow, "LoadLevelToMenu");
            var menuRow = Stretch(settings, "Menu buttons");
            var back = TextButton(menuRow, "Back", "BACK", Icons.Back, primary: true, new(0f, -300f), new(420f, 100f));
            back.OnClick.Bind(navigator, nameof(PanelNavigator.CloseSettings));
            // The settings content starts shown so that the options apply their stored state on the
            // first frame; the navigator folds it away before that frame is drawn.
            battleRow.SetActive(false);
            navigator.battleButtons = battleRow;
            navigator.menuButtons = menuRow;

            // The banner comes in for a moment just below the HUD's top bar, beside the countdown and
            // above the title, so the level chip, the counts, the countdown and the title stay in
            // sight in either orientation. It shows only over the last quarter of its slide: on the
            // way in and out it never lies over the top bar.
            var top = Rect(layer, "Top", new(0f, 0f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, Vector2.Zero);
            RectTransform.Of(top).OffsetMax = new(0f, -BannerTop);
            var banner = Rect(top, "Enemy banner", new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), Vector2.Zero, new(BannerWidth, 112f));
            Img(banner, Rounded, Card, raycast: false).CornerRadius = 26f;
            var stripe = Rect(banner, "Stripe", new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 10f), new(-60f, 6f));
            Img(stripe, Rounded, Enemy, raycast: false).CornerRadius = 3f;
            var bannerIcon = Rect(banner, "Icon", new(0f, 0.5f), new(0f, 0.5f), new(0.5f, 0.5f), new(58f, 4f), new(60f, 60f));
            Img(bannerIcon, Icons.Swords, Enemy, raycast: false);
            var bannerNumber = Label(banner, "Number", "0", HeadingSize + 10f, TextLight, bold: true, TextAlignment.Left, new(102f, 4f), new(96f, 80f), anchor: new(0f, 0.5f), pivot: new(0f, 0.5f));
            bannerNumber.Node.AddComponent<EnemyCount>();
            Label(banner, "Caption", "ENEMIES AHEAD", BodySize - 4f, Enemy, bold: true, TextAlignment.Left, new(196f, 4f), new(230f, 60f), anchor: new(0f, 0.5f), pivot: new(0f, 0.5f));
            RectTransform.Of(banner).AnchoredPosition = new(0f, RectTransform.Of(banner).SizeDelta.Y);
            var bannerGroup = banner.AddComponent<CanvasGroup>();
            bannerGroup.Alpha = 0f;
            bannerGroup.BlocksRaycasts = false;
            var fade = banner.AddComponent<FadeWithSlide>();
            fade.group = bannerGroup;
            fade.shownWithin = 0.25f;
            banner.SetActive(false);

            var sheet = layer.AddComponent<Settings_UI>();
            sheet.bgFilter = ReferenceUI.On(filter);
            sheet.master = ReferenceUI.On(master);
            sheet.settings = ReferenceUI.On(settings);
            sheet.settingsBtn = ReferenceUI.On(pauseButton);
            sheet.mainMenu = ReferenceUI.On(menuCard);
            sheet.menuFlag = ReferenceUI.On(flag);
            sheet.enemyCount = ReferenceUI.On(banner);
            sheet.filterFadeSpeed = FilterFadeSpeed;
            sheet.settingsFadeSpeed = SettingsFadeSpeed;
            return sheet;
        }

        private void CardBack(Node card)
        {
            var edge = Rect(card, "Edge", new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, new(8f, 8f));
            Img(edge, Rounded, CardEdge, raycast: true).CornerRadius = 34f;
            var face = Rect(card, "Face", new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            Img(face, Rounded, Card, raycast: false).CornerRadius = 30f;
        }

        /// <summary>The centre height of the settings sheet's option row number <paramref name="index"/> (0 at the top).</summary>
        private static float RowY(int index) => 262f - index * 100f;

        /// <summary>
        /// One option row: the whole row is the button (its icon, its name and its On/Off word all take
        /// the pointer); the icon shows the state. Returns the icon, on which the option's behaviour sits.
        /// </summary>
        private Node OptionRow(Node parent, string name, float y)
        {
            var row = Rect(parent, name + " row", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, y), new(500f, 90f));
            var face = Rounded18(Img(row, Rounded, Secondary with { W = 0.55f }, raycast: true));
            var button = row.AddComponent<Button>();
            Feedback(button, face);
            var icon = Rect(row, name, new(0f, 0.5f), new(0f, 0.5f), new(0.5f, 0.5f), new(56f, 0f), new(74f, 74f));
            Img(icon, null, Gold, raycast: false);
            Label(row, "Name", name, BodySize + 2f, TextLight, bold: true, TextAlignment.Left, new(112f, 0f), new(250f, 60f), anchor: new(0f, 0.5f), pivot: new(0f, 0.5f));
            return icon;
        }

        private static Button RowButton(Node option) => option.Parent!.GetComponent<Button>()!;

        /// <summary>A row whose option lives only in the preferences (<see cref="OnOffOption"/>).</summary>
        private void StoredOption<T>(Node settings, string name, float y, Sprite on, Sprite off) where T : OnOffOption, new()
        {
            var icon = OptionRow(settings, name, y);
            var option = icon.AddComponent<T>();
            option.active = on;
            option.inactive = off;
            RowButton(icon).OnClick.Bind(option, nameof(OnOffOption.Flip));
            StateLabel(icon).option = option;
        }

        private OptionStateLabel StateLabel(Node option)
        {
            var row = option.Parent!;
            var label = Label(row, "State", "On", BodySize, Gold, bold: true, TextAlignment.Right, new(-28f, 0f), new(120f, 60f), anchor: new(1f, 0.5f), pivot: new(1f, 0.5f));
            return label.Node.AddComponent<OptionStateLabel>();
        }

        // ---- result panels ----------------------------------------------------------------------

        private void ResultPanel(Node panel, bool victory)
        {
            var dim = Stretch(panel, "Dim");
            Img(dim, null, Dim, raycast: true);
            var card = Rect(panel, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(600f, 780f));
            card.AddComponent<FitToParent>();
            CardBack(card);
            var accent = victory ? Victory : InterfaceStyle.Defeat;
            var emblem = Rect(card, "Emblem", new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 0.5f), new(0f, -110f), new(130f, 130f));
            Img(emblem, victory ? Icons.Star : Icons.Fallen, accent, raycast: false);
            Label(card, "Title", victory ? "VICTORY!" : "DEFEAT", TitleSize, accent, bold: true, TextAlignment.Center, new(0f, -230f), new(580f, 100f), anchor: new(0.5f, 1f));
            var level = Label(card, "Level", "Level 1", BodySize, TextMuted, bold: true, TextAlignment.Center, new(0f, -300f), new(580f, 50f), anchor: new(0.5f, 1f));
            var soldiers = StatRow(card, "Soldiers left", Icons.Shield, Friendly, -8f);
            var enemies = StatRow(card, "Enemies defeated", Icons.Swords, Enemy, -96f);
            var summary = panel.AddComponent<BattleSummary>();
            summary.friendly = friendlyCount;
            summary.enemy = enemyCount;
            summary.level = level;
            summary.soldiers = soldiers;
            summary.enemies = enemies;
            if (victory)
            {
                // The last map of the ladder won: said once, in the level line's place, before the
                // ladder goes on at random.
                var ladder = Label(card, "Ladder", "", SmallSize, Gold, bold: true, TextAlignment.Center, new(0f, -318f), new(580f, 64f), anchor: new(0.5f, 1f));
                ladder.Node.SetActive(false);
                summary.ladder = ladder;
            }
            if (victory)
            {
                var next = TextButton(card, "Next level", "NEXT LEVEL", Icons.Play, primary: true, new(0f, -210f), new(440f, 108f));
                next.OnClick.Bind(levelFlow, "StartNextLevelNoMenu");
                var menu = TextButton(card, "Menu", "MENU", Icons.Home, primary: false, new(0f, -322f), new(300f, 84f));
                menu.OnClick.Bind(levelFlow, "StartNextLevel");
            }
            else
            {
                var retry = TextButton(card, "Retry", "RETRY", Icons.Retry, primary: true, new(0f, -210f), new(440f, 108f));
                retry.OnClick.Bind(levelFlow, "ReloadLevelNoMenu");
                var menu = TextButton(card, "Menu", "MENU", Icons.Home, primary: false, new(0f, -322f), new(300f, 84f));
                menu.OnClick.Bind(levelFlow, "ReloadLevel");
            }
        }

        private Text StatRow(Node card, string caption, Sprite icon, Vector4 colour, float y)
        {
            var row = Rect(card, caption, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, y), new(500f, 78f));
            Rounded18(Img(row, Rounded, Secondary with { W = 0.55f }, raycast: false));
            var mark = Rect(row, "Icon", new(0f, 0.5f), new(0f, 0.5f), new(0.5f, 0.5f), new(44f, 0f), new(46f, 46f));
            Img(mark, icon, colour, raycast: false);
            Label(row, "Caption", caption, BodySize - 2f, TextLight, bold: false, TextAlignment.Left, new(84f, 0f), new(260f, 60f), anchor: new(0f, 0.5f), pivot: new(0f, 0.5f));
            return Label(row, "Value", "0", BodySize + 4f, TextLight, bold: true, TextAlignment.Right, new(-24f, 0f), new(160f, 60f), anchor: new(1f, 0.5f), pivot: new(1f, 0.5f));
        }

        private void Footer(Node panel, string text)
        {
            var chip = Rect(panel, "Footer", new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0f, 24f), new(690f, FooterHeight));
            Rounded18(Img(chip, Rounded, Chip, raycast: false));
            Label(chip, "Text", text, SmallSize, TextLight, bold: false, TextAlignment.Center, Vector2.Zero, Vector2.Zero, stretch: true);
        }

        private static Image Rounded18(Image image)
        {
            image.CornerRadius = 18f;
            return image;
        }

        // ---- the joystick -----------------------------------------------------------------------

        private void Joystick()
        {
            var canvas = w.CreateNode("Controls").AddComponent<Canvas>();
            canvas.SortingOrder = -1;
            var joystick = w.CreateNode(JoystickName, canvas.Node);
            var stick = joystick.AddComponent<JoystickController>();
            var ring = w.CreateNode("Stick", joystick);
            var ringImage = ring.AddComponent<Image>();
            ringImage.Sprite = Icons.StickRing;
            ringImage.Color = new Vector4(1f, 1f, 1f, 0.55f);
            ringImage.RaycastTarget = false;
            RectTransform.Of(ring).SizeDelta = Icons.StickRing.Size;
            var knob = w.CreateNode("Knob", ring);
            var knobImage = knob.AddComponent<Image>();
            knobImage.Sprite = Icons.StickKnob;
            knobImage.Color = Gold with { W = 0.9f };
            knobImage.RaycastTarget = false;
            RectTransform.Of(knob).SizeDelta = Icons.StickKnob.Size;
            ring.SetActive(false);
            stick.controller = ring;
        }

        // ---- building blocks --------------------------------------------------------------------

        private Node Rect(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
        {
            var node = w.CreateNode(name, parent);
            var rect = RectTransform.Of(node);
            rect.SetAnchors(anchorMin, anchorMax);
            rect.Pivot = pivot;
            rect.SizeDelta = size;
            rect.AnchoredPosition = position;
            return node;
        }

        private Node Stretch(Node parent, string name) =>
            Rect(parent, name, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        private static Image Img(Node node, Sprite? sprite, Vector4 colour, bool raycast)
        {
            var image = node.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = colour;
            image.RaycastTarget = raycast;
            return image;
        }

        private Text Label(Node parent, string name, string content, float size, Vector4 colour, bool bold, TextAlignment alignment,
            Vector2 position, Vector2 rectSize, bool stretch = false, Vector2? anchor = null, Vector2? pivot = null)
        {
            var node = stretch
                ? Stretch(parent, name)
                : Rect(parent, name, anchor ?? new(0.5f, 0.5f), anchor ?? new(0.5f, 0.5f), pivot ?? new(0.5f, 0.5f), position, rectSize);
            if (stretch) RectTransform.Of(node).AnchoredPosition = position;
            var text = node.AddComponent<Text>();
            text.Content = content;
            text.FontSize = size;
            text.Color = colour;
            text.Bold = bold;
            text.Alignment = alignment;
            text.ShadowColor = TextShadow;
            return text;
        }

        private static void Feedback(Selectable s, Graphic target)
        {
            s.TargetGraphic = target;
            s.HighlightedTint = HoverTint;
            s.PressedTint = PressTint;
        }

        private Button TextButton(Node parent, string name, string caption, Sprite? icon, bool primary, Vector2 position, Vector2 size)
        {
            var node = Rect(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
            var face = Img(node, Rounded, primary ? Gold : Secondary, raycast: true);
            face.CornerRadius = 22f;
            var button = node.AddComponent<Button>();
            Feedback(button, face);
            var text = Label(node, "Caption", caption, primary ? ButtonTextSize + 4f : ButtonTextSize - 6f, primary ? Ink : TextLight, bold: true, TextAlignment.Center, Vector2.Zero, Vector2.Zero, stretch: true);
            if (primary) text.ShadowColor = default;
            // A small button keeps its words clear of the icon.
            if (icon is not null && !primary) RectTransform.Of(text.Node).OffsetMin = new(size.Y * 0.85f, 0f);
            if (icon is not null)
            {
                var mark = Rect(node, "Icon", new(0f, 0.5f), new(0f, 0.5f), new(0.5f, 0.5f), new(size.Y * 0.62f, 0f), new(size.Y * 0.44f, size.Y * 0.44f));
                Img(mark, icon, primary ? Ink : TextLight, raycast: false);
            }
            return button;
        }

        private Button IconButton(Node parent, string name, Sprite icon, Vector2 anchor, Vector2 position, float size)
        {
            var node = Rect(parent, name, anchor, anchor, new(0.5f, 0.5f), position, new(size, size));
            var face = Img(node, Round, Chip, raycast: true);
            var button = node.AddComponent<Button>();
            Feedback(button, face);
            button.HighlightedTint = new Vector4(1.6f, 1.6f, 1.6f, 1.2f);
            var mark = Rect(node, "Icon", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(size * 0.56f, size * 0.56f));
            Img(mark, icon, Gold, raycast: false);
            return button;
        }
    }
}
