using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Flow;
using Tarnwick.Game.Formation;
using Tarnwick.Game.UI;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.Content.Game;

/// <summary>
/// The developer's debug panel in the top-left corner: a small "DEBUG" button (which also carries the
/// unit strengthening and its tint) opens a sheet with the stored level counter, the two armour
/// boosts, the archer boost, the older joystick style (it walks a legacy formation), a level
/// selector and the three scenario buttons. The button shows only to developers: F3 reveals and hides
/// it, --debug reveals it from the start.
/// </summary>
public static class DebugPanel
{
    public const string ToggleName = "Debug button";
    public const string SheetName = "Debug sheet";

    public static readonly Vector4 ButtonColour = new(0.16f, 0.2f, 0.3f, 0.92f);

    public static void Build(World w, Node flow)
    {
        var canvas = w.CreateNode(GameScene.DebugPanelName).AddComponent<Canvas>();
        canvas.SortingOrder = 30;
        InterfaceScale.Apply(canvas);

        var holder = UiRects.Rect(w, "DebugOptions", canvas.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var options = holder.AddComponent<DebugOptions>();
        var topLeft = new Vector2(0f, 1f);
        var sheet = UiRects.Rect(w, SheetName, holder, topLeft, topLeft, new Vector2(210, -540), new Vector2(380, 660));
        var back = sheet.AddComponent<Image>();
        back.Sprite = GameScene.Panel;
        back.Color = new Vector4(0.05f, 0.06f, 0.1f, 0.88f);
        var heading = UiRects.Rect(w, "Heading", sheet, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(360, 44)).AddComponent<Text>();
        heading.Content = "Debug";
        heading.FontSize = 30;
        heading.Bold = true;
        var stored = UiRects.Rect(w, "Stored level", sheet, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-46, -34), new Vector2(70, 44));
        var storedText = stored.AddComponent<Text>();
        storedText.FontSize = 26;
        storedText.Color = new Vector4(1f, 0.84f, 0.4f, 1f);
        stored.AddComponent<DisplayCurrentLevel>();
        sheet.SetActive(false);

        // Below the HUD's top bar, at the left edge.
        var toggle = UiRects.Button(w, ToggleName, canvas.Node, topLeft, new Vector2(66, -170), new Vector2(112, 48), "DEBUG", GameScene.Panel, Vector4.One, 22f);
        toggle.Node.GetComponent<Image>()!.Color = Vector4.One;
        toggle.Node.Find("Label")!.GetComponent<Text>()!.Color = new Vector4(0.1f, 0.12f, 0.2f, 1f);
        toggle.OnClick.Bind(options, nameof(DebugOptions.ToggleDebugOptions));
        // Hidden until a developer reveals it (F3 or --debug).
        options.toggle = toggle.Node.AddComponent<CanvasGroup>();
        var boosts = toggle.Node.AddComponent<StrengthenUnits>();

        var centre = new Vector2(0.5f, 1f);
        var y = -100f;
        // The switches say their state on their own labels.
        var army = Row(w, sheet, "Stronger army", centre, y);
        army.OnClick.Bind(boosts, nameof(StrengthenUnits.ToggleFriendlyFeature));
        ShowsState(army, "Stronger army", () => boosts.FriendliesBoosted);
        y -= 64f;
        var enemy = Row(w, sheet, "Stronger enemy", centre, y);
        enemy.OnClick.Bind(boosts, nameof(StrengthenUnits.ToggleEnemyFeature));
        ShowsState(enemy, "Stronger enemy", () => boosts.EnemiesBoosted);
        y -= 64f;
        // Off, so it never runs by itself from here; the button calls it directly.
        var archers = sheet.AddComponent<StrengthenArchers>();
        archers.Enabled = false;
        Row(w, sheet, "Archer boost", centre, y).OnClick.Bind(archers, nameof(StrengthenArchers.StrengthenFriendlies));
        y -= 64f;
        if (w.FindComponent<MovementController>() is { } movement)
        {
            var legacy = Row(w, sheet, "Legacy steering", centre, y);
            legacy.OnClick.Bind(movement, nameof(MovementController.ToggleControlls));
            ShowsState(legacy, "Legacy steering", () => !movement.controlls);
        }
        y -= 80f;

        var selector = flow.GetComponent<SelectAndLoadLevel>()!;
        var minus = UiRects.Button(w, "Level down", sheet, centre, new Vector2(-140, y), new Vector2(60, 52), "-", GameScene.Panel, ButtonColour, 30f);
        minus.OnClick.Bind(selector, nameof(SelectAndLoadLevel.Decrease));
        var label = UiRects.Rect(w, "Level", sheet, centre, centre, new Vector2(-30, y), new Vector2(150, 52)).AddComponent<Text>();
        label.FontSize = 24;
        selector.text = label;
        var plus = UiRects.Button(w, "Level up", sheet, centre, new Vector2(80, y), new Vector2(60, 52), "+", GameScene.Panel, ButtonColour, 30f);
        plus.OnClick.Bind(selector, nameof(SelectAndLoadLevel.Increase));
        y -= 62f;
        Row(w, sheet, "Start level", centre, y).OnClick.Bind(selector, nameof(SelectAndLoadLevel.StartLevel));
        y -= 80f;

        var scenarios = flow.GetComponent<LoadScenarios>()!;
        for (var i = 1; i <= 3; i++)
        {
            var b = UiRects.Button(w, "Scenario " + i, sheet, centre, new Vector2(-120 + (i - 1) * 120, y), new Vector2(108, 52), "Sc " + i, GameScene.Panel, ButtonColour, 24f);
            b.OnClick.Bind(scenarios, nameof(LoadScenarios.LoadScenario), i);
        }
    }

    private static void ShowsState(Button button, string caption, Func<bool> state)
    {
        var label = button.Node.Find("Label")!.AddComponent<SwitchStateLabel>();
        label.caption = caption;
        label.state = state;
    }

    private static Button Row(World w, Node sheet, string text, Vector2 anchor, float y) =>
        UiRects.Button(w, text, sheet, anchor, new Vector2(0, y), new Vector2(320, 52), text, GameScene.Panel, ButtonColour);
}
