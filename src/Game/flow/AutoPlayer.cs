using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk.Platform;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.Flow;

/// <summary>
/// A bot that plays the game through the pointer, the way a person does, and never calls game code:
/// it looks at the screen's buttons and at where the soldiers, cages and enemies stand, and answers
/// with taps and joystick drags. On a panel it taps the button a player would (play on, next level,
/// try again); on the pre-battle veil it taps the screen; the consent popup it answers with its
/// Accept button; an advertisement it closes with its close button once that shows. In battle its
/// skill (<see cref="BotTactics"/>) says where to push the army, and the bot drags the joystick that
/// way, with the skill's rhythm of pushes and pauses. Its route, timing and small hesitations are
/// drawn from the world's seeded random source, so a seed always plays the same way.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    public const string GameSceneName = "3DPlaceholder";

    /// <summary>Labels a player presses, best first: go on to the next level, start playing, or try again.</summary>
    public static readonly string[] PressLabels = { "next", "continue", "play", "start", "retry", "try again", "restart", "again" };

    /// <summary>Labels a player leaves alone while playing through (settings, menus, the developer's panel).</summary>
    public static readonly string[] AvoidLabels = { "debug", "menu", "settings", "sound", "music", "shadow", "home", "sc ", "stronger", "boost", "privacy", "consent" };

    /// <summary>How far the joystick is pushed, in pixels (beyond the far threshold of 75).</summary>
    public const float Push = 110f;

    /// <summary>Seconds between two looks at the battle.</summary>
    public const double LookInterval = 0.1;

    private readonly World world;
    private readonly BotTactics tactics;
    private readonly BattleView view = new();
    private readonly List<(Button Button, string Label)> buttons = new();

    private enum Mode { Waiting, TapDown, TapUp, Dragging }

    private Mode mode = Mode.Waiting;
    private Vector2 pointer;
    private Vector2 dragOrigin;
    private double waitUntil;
    private double marchUntil;
    private double consentSeenAt = -1;
    private string sceneSeen = "";
    private double nextScan;
    private double nextLook;
    private BattleOrder order = BattleOrder.Hold("waiting");
    private bool wasDown;
    private bool adCloseSeen;

    public AutoPlayer(World world, BotSkill skill = BotSkills.Default)
    {
        this.world = world;
        Skill = skill;
        tactics = BotTactics.For(skill, world.Random);
    }

    public BotSkill Skill { get; }

    private string doing = "waiting";

    /// <summary>What the bot is doing, for logs and tests; each change is a debug line of the log.</summary>
    public string Doing
    {
        get => doing;
        private set
        {
            if (ReferenceEquals(value, doing) || value == doing) return;
            doing = value;
            world.Log.Debug("Bot: " + value);
        }
    }

    /// <summary>Taps made so far, on buttons and on the screen.</summary>
    public int Taps { get; private set; }

    private double Now => world.Time.UnscaledTime;

    private float Range(float a, float b) => world.Random.Range(a, b);

    public void Sample(InputSample sample, long frame)
    {
        Decide();
        sample.PointerPosition = pointer;
        switch (mode)
        {
            case Mode.TapDown:
                sample.PointerDown = true;
                sample.PointerWentDown = true;
                mode = Mode.TapUp;
                break;
            case Mode.TapUp:
                sample.PointerDown = false;
                sample.PointerWentUp = true;
                mode = Mode.Waiting;
                break;
            case Mode.Dragging:
                sample.PointerDown = true;
                sample.PointerWentDown = !wasDown;
                break;
            default:
                sample.PointerDown = false;
                sample.PointerWentUp = wasDown;
                break;
        }
        wasDown = sample.PointerDown;
        sample.KeysDown.Clear();
        sample.ScreenWidth = null;
        sample.ScreenHeight = null;
        sample.Focused = null;
        sample.Minimized = null;
    }

    private void Decide()
    {
        if (mode is Mode.TapDown or Mode.TapUp) return;
        if (WatchingAdvertisement()) return;
        var scene = world.Scenes.ActiveSceneName;
        if (scene != sceneSeen)
        {
            sceneSeen = scene;
            Release(Range(0.4f, 1.2f));
            view.Clear();
            tactics.Reset();
            nextLook = 0;
        }
        if (AnsweringConsent()) return;
        if (scene != GameSceneName)
        {
            Doing = "watching the splash";
            return;
        }
        if (Now >= nextScan)
        {
            nextScan = Now + 0.1;
            ScanButtons();
        }
        if (BestButton() is { } press)
        {
            if (mode == Mode.Dragging) Release(Range(0.3f, 0.9f));
            if (Now < waitUntil) return;
            Doing = "pressing " + press.Label;
            Tap(press.Button.Node);
            return;
        }
        if (world.FindNode("Tap to start") is not null)
        {
            if (mode == Mode.Dragging || Now < waitUntil) return;
            Doing = "tapping the veil";
            var s = world.Screen.Size;
            TapAt(new Vector2(s.X * Range(0.3f, 0.7f), s.Y * Range(0.3f, 0.6f)));
            Release(Range(0.3f, 0.8f));
            return;
        }
        Battle();
    }

    // ---- advertisements ----------------------------------------------------------------------------

    /// <summary>
    /// While an advertisement covers the screen the bot waits for its close button, then clicks it
    /// after a moment, as a person does; true while an advertisement is up.
    /// </summary>
    private bool WatchingAdvertisement()
    {
        if (!world.TryGetSystem<AdServiceStandIn>(out var ads) || ads!.Showing is null)
        {
            adCloseSeen = false;
            return false;
        }
        if (mode == Mode.Dragging) Release(0f);
        if (ads.CloseButtonPixel is not { } close)
        {
            Doing = "watching an advertisement";
            return true;
        }
        if (!adCloseSeen)
        {
            adCloseSeen = true;
            waitUntil = Math.Max(waitUntil, Now + Range(0.3f, 0.9f));
        }
        if (Now < waitUntil) return true;
        Doing = "closing the advertisement";
        TapAt(close);
        waitUntil = Now + Range(0.6f, 1.4f);
        return true;
    }

    // ---- consent -----------------------------------------------------------------------------------

    /// <summary>
    /// While the consent popup shows, the bot reads it for a moment and taps its Accept button where it
    /// stands on the screen; true while the popup is up.
    /// </summary>
    private bool AnsweringConsent()
    {
        var popup = Sdk.GdprPopup.instance;
        if (!EngineObject.Exists(popup) || !popup!.Node.ActiveInHierarchy)
        {
            consentSeenAt = -1;
            return false;
        }
        if (mode == Mode.Dragging) Release(0f);
        var accept = popup.Node.GetComponentInChildren<Button>();
        if (accept is null || !accept.Enabled) return false;
        if (consentSeenAt < 0)
        {
            consentSeenAt = Now;
            waitUntil = Math.Max(waitUntil, Now + Range(0.8f, 2f));
        }
        Doing = "reading the consent popup";
        if (Now < waitUntil) return true;
        Doing = "accepting the consent popup";
        Tap(accept.Node);
        return true;
    }

    // ---- buttons ---------------------------------------------------------------------------------

    private void ScanButtons()
    {
        buttons.Clear();
        foreach (var root in world.SceneRoots) Collect(root);
    }

    private void Collect(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        var button = node.GetComponent<Button>();
        if (button is not null && button.Enabled)
        {
            var text = node.GetComponentInChildren<Text>();
            var label = (text?.Content ?? node.Name).Trim().ToLowerInvariant();
            if (label.Length == 0) label = node.Name.ToLowerInvariant();
            buttons.Add((button, label));
        }
        for (var i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i)!);
    }

    private (Button Button, string Label)? BestButton()
    {
        (Button Button, string Label)? best = null;
        var bestRank = int.MaxValue;
        foreach (var b in buttons)
        {
            if (!EngineObject.Exists(b.Button) || !b.Button.Node.ActiveInHierarchy) continue;
            if (IndexIn(AvoidLabels, b.Label) >= 0) continue;
            var rank = IndexIn(PressLabels, b.Label);
            if (rank < 0 || rank >= bestRank) continue;
            bestRank = rank;
            best = b;
        }
        return best;
    }

    private static int IndexIn(string[] words, string label)
    {
        for (var i = 0; i < words.Length; i++)
            if (label.Contains(words[i], StringComparison.Ordinal)) return i;
        return -1;
    }

    private void Tap(Node node)
    {
        var rect = RectTransform.Of(node).ScreenRect;
        var at = rect.Center + new Vector2(Range(-0.2f, 0.2f) * rect.Width, Range(-0.2f, 0.2f) * rect.Height);
        TapAt(at);
        // A pause before the next press: the panel needs a moment to go.
        waitUntil = Now + Range(0.6f, 1.4f);
    }

    private void TapAt(Vector2 at)
    {
        pointer = at;
        mode = Mode.TapDown;
        Taps++;
    }

    private void Release(float pause)
    {
        if (mode == Mode.Dragging) mode = Mode.Waiting;
        waitUntil = Math.Max(waitUntil, Now + pause);
    }

    // ---- battle ----------------------------------------------------------------------------------

    private void Battle()
    {
        if (Now >= nextLook)
        {
            nextLook = Now + LookInterval;
            view.Refresh(world);
            order = view.Soldiers == 0 ? BattleOrder.Hold("waiting for the army") : tactics.Decide(view, Now);
        }
        Doing = order.Doing;
        if (!order.March)
        {
            Release(0.1f);
            return;
        }
        if (mode != Mode.Dragging)
        {
            if (Now < waitUntil) return;
            var s = world.Screen.Size;
            dragOrigin = new Vector2(s.X * Range(0.35f, 0.65f), s.Y * Range(0.18f, 0.32f));
            marchUntil = Now + tactics.PushSeconds();
            mode = Mode.Dragging;
            pointer = dragOrigin;
            return;
        }
        if (Now >= marchUntil)
        {
            // A short pause now and then, as a hand does.
            Doing = "hesitating";
            Release(tactics.PauseSeconds());
            return;
        }
        var towards = order.Towards - view.Army;
        var dir = towards.LengthSquared() > 1e-6f ? Vector2.Normalize(towards) : new Vector2(0f, 1f);
        pointer = dragOrigin + dir * Push;
    }
}
