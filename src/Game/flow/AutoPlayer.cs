using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk.Platform;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.Flow;

/// <summary>
/// A bot that plays the game through the pointer, the way a person does, and never calls game code:
/// it looks at the screen's buttons and at where the soldiers, cages and enemies stand, and answers
/// with taps and joystick drags. On a panel it taps the button a player would (play on, next level,
/// try again); on the pre-battle veil it taps the screen; in battle it drags the joystick to march
/// the army to the nearest cage still holding captives, then towards the nearest enemy, and lets go
/// once the enemy is close so the soldiers can fight; an advertisement it closes with its close button
/// once that shows. Its route, timing and small hesitations are
/// drawn from the world's seeded random source, so a seed always plays the same way.
/// </summary>
public sealed class AutoPlayer(World world) : IInputSource
{
    public const string GameSceneName = "3DPlaceholder";

    /// <summary>Labels a player presses, best first: go on to the next level, start playing, or try again.</summary>
    public static readonly string[] PressLabels = { "next", "continue", "play", "start", "retry", "try again", "restart", "again" };

    /// <summary>Labels a player leaves alone while playing through (settings, menus, the developer's panel).</summary>
    public static readonly string[] AvoidLabels = { "debug", "menu", "settings", "sound", "music", "shadow", "home", "sc ", "stronger", "boost", "privacy", "consent" };

    /// <summary>How far the joystick is pushed, in pixels (beyond the far threshold of 75).</summary>
    public const float Push = 110f;

    private readonly List<(Button Button, string Label)> buttons = new();
    private readonly List<Node> scratch = new();

    private enum Mode { Waiting, TapDown, TapUp, Dragging }

    private Mode mode = Mode.Waiting;
    private Vector2 pointer;
    private Vector2 dragOrigin;
    private double waitUntil;
    private double marchUntil;
    private double fightUntil;
    private float sideOffset;
    private float engageDistance = 9f;
    private Node? goal;
    private string sceneSeen = "";
    private double nextScan;
    private bool wasDown;
    private bool adCloseSeen;

    /// <summary>What the bot is doing, for logs and tests.</summary>
    public string Doing { get; private set; } = "waiting";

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
            goal = null;
        }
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
            if (Array.Exists(AvoidLabels, a => b.Label.Contains(a, StringComparison.Ordinal))) continue;
            var rank = Array.FindIndex(PressLabels, p => b.Label.Contains(p, StringComparison.Ordinal));
            if (rank < 0 || rank >= bestRank) continue;
            bestRank = rank;
            best = b;
        }
        return best;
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
        var army = ArmyCentre(out var soldiers);
        if (soldiers == 0)
        {
            Doing = "waiting for the army";
            Release(0.2f);
            return;
        }
        var target = NextGoal(army, out var isEnemy);
        if (target is null)
        {
            Doing = "waiting";
            Release(0.2f);
            return;
        }
        if (!ReferenceEquals(target, goal))
        {
            goal = target;
            sideOffset = Range(-3f, 3f);
            engageDistance = Range(7f, 11f);
        }
        var at = target.Position;
        var distance = Flat(at - army).Length();
        if (isEnemy && (distance < engageDistance || Now < fightUntil))
        {
            // Close enough: let go and let the soldiers fight; look again after a while.
            if (mode == Mode.Dragging) fightUntil = Now + Range(1.5f, 3f);
            Doing = "fighting";
            Release(0.1f);
            return;
        }
        if (mode != Mode.Dragging)
        {
            if (Now < waitUntil) return;
            var s = world.Screen.Size;
            dragOrigin = new Vector2(s.X * Range(0.35f, 0.65f), s.Y * Range(0.18f, 0.32f));
            marchUntil = Now + Range(4f, 9f);
            mode = Mode.Dragging;
            pointer = dragOrigin;
            Doing = "pressing the joystick";
            return;
        }
        if (Now >= marchUntil)
        {
            // A short hesitation now and then.
            Doing = "hesitating";
            Release(Range(0.2f, 0.7f));
            return;
        }
        var towards = Flat(at - army);
        var side = Vector2.Normalize(new Vector2(towards.Y, -towards.X) + new Vector2(1e-4f, 0f));
        var aim = towards + side * sideOffset * MathF.Min(1f, distance / 15f);
        var dir = aim.LengthSquared() > 1e-6f ? Vector2.Normalize(aim) : new Vector2(0f, 1f);
        pointer = dragOrigin + dir * Push;
        Doing = isEnemy ? "marching on the enemy" : "marching to a cage";
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Where the player's soldiers stand, on average (the waiting army before it is gathered).</summary>
    private Vector3 ArmyCentre(out int count)
    {
        var friendly = world.FindNode("FRIENDLY");
        var centre = Average(friendly, out count);
        if (count > 0) return centre;
        return Average(world.FindNode("RESCUE"), out count);
    }

    private static Vector3 Average(Node? root, out int count)
    {
        count = 0;
        if (!EngineObject.Exists(root)) return Vector3.Zero;
        var sum = Vector3.Zero;
        for (var i = 0; i < root!.ChildCount; i++)
        {
            var c = root.GetChild(i)!;
            sum += c.Position;
            count++;
        }
        return count > 0 ? sum / count : Vector3.Zero;
    }

    /// <summary>The nearest cage that still holds captives, else the nearest enemy soldier.</summary>
    private Node? NextGoal(Vector3 army, out bool isEnemy)
    {
        isEnemy = false;
        scratch.Clear();
        Node? best = null;
        var bestDistance = float.MaxValue;
        foreach (var root in world.SceneRoots) FindCages(root, scratch);
        foreach (var cage in scratch)
        {
            var d = Vector3.DistanceSquared(cage.Position, army);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = cage;
            }
        }
        if (best is not null) return best;
        var enemies = world.FindNode("ENEMY");
        if (!EngineObject.Exists(enemies)) return null;
        for (var i = 0; i < enemies!.ChildCount; i++)
        {
            var e = enemies.GetChild(i)!;
            var d = Vector3.DistanceSquared(e.Position, army);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        isEnemy = best is not null;
        return best;
    }

    private static void FindCages(Node node, List<Node> cages)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.Name == "Cage")
        {
            var held = node.Find("Captives");
            if (held is not null && held.ChildCount > 0) cages.Add(node);
            return;
        }
        for (var i = 0; i < node.ChildCount; i++) FindCages(node.GetChild(i)!, cages);
    }
}
