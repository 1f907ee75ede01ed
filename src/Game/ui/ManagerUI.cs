using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.UI;

/// <summary>
/// The battle HUD: the announcement title with its underline, the countdown and the switch of the
/// units' direction markers. The title pops in on the next update and shrinks away 3.5 s later; the
/// underline grows to the given width after 0.2 s and 3.5 s later slides up while it shrinks. The
/// pop-in waits for the next update; everything after it runs on the tweens' scaled clock, so a paused
/// game holds the title where it is, and a title started while paused plays whole once the game goes on.
/// </summary>
public class ManagerUI : Behaviour
{
    /// <summary>How long a title stays before it shrinks away.</summary>
    public const float TitleHold = 3.5f;

    /// <summary>How far the underline rises while it shrinks away.</summary>
    public const float LineRise = 28f;

    public static ManagerUI? Instance { get => GameSession.Current.ManagerUI; set => GameSession.Current.ManagerUI = value; }

    public CountDownTimer? countDown;

    /// <summary>The title group, shown when a title is displayed.</summary>
    public ReferenceUI? parent;

    /// <summary>The title; its text receives the words, its node's scale pops them in and out.</summary>
    public ReferenceUI? title;

    /// <summary>The underline; its rectangle's width is animated.</summary>
    public ReferenceUI? line;

    public ReferenceUI? timerParent;

    public ReferenceUI? timer;

    public float time = 3f;

    protected override void OnCreate() => Instance = this;

    public void Title(string name, float xValue)
    {
        DisplayTitle(name);
        DrawLine(xValue);
    }

    public void DisplayTitle(string name)
    {
        if (!EngineObject.Exists(title) || !EngineObject.Exists(title!.rc))
        {
            Log.Warning($"ManagerUI: no title label to show '{name}'");
            return;
        }
        var holder = title;
        var node = holder.rc!.Node;
        // A title shown again starts afresh: the earlier pop and shrink no longer pull on the scale.
        World.Tweens.Kill(node);
        node.LocalScale = Vector3.Zero;
        Schedule(() =>
        {
            if (EngineObject.Exists(holder.text)) holder.text!.Content = name;
            if (EngineObject.Exists(parent) && EngineObject.Exists(parent!.rc)) parent.rc!.Node.SetActive(true);
            World.Tweens.Scale(node, Vector3.One, 0.35f);
            // The hold counts on the tweens' own clock, so a title started while the game stands still
            // pops in when it goes on and stays its full time rather than shrinking as it appears.
            World.Tweens.Scale(node, Vector3.Zero, 0.45f).SetDelay(TitleHold);
        }, 0f);
    }

    public void DrawLine(float xValue)
    {
        if (!EngineObject.Exists(line) || !EngineObject.Exists(line!.rc)) return;
        var rect = line.rc!;
        // An underline drawn again starts from where the last one rests, not from part-way through it.
        World.Tweens.Kill(rect);
        if (lineOrigin is { } o && lineRect == rect) rect.AnchoredPosition = o;
        var origin = rect.AnchoredPosition;
        lineOrigin = origin;
        lineRect = rect;
        var target = new Vector2(xValue, rect.SizeDelta.Y);
        var raised = origin + new Vector2(0f, LineRise);
        // The grow (0.2 s in, 0.7 s long) and the shrink (at 3.5 s) run on one clock, the tweens', so the
        // shrink always comes after the grow, paused or not. They start from the HUD's own call, so
        // they belong to the HUD and not to a caller that goes away (the pre-battle overlay).
        Schedule(() =>
        {
            World.Tweens.SizeDelta(rect, target, 0.7f).SetDelay(0.2f);
            World.Tweens.SizeDelta(rect, new Vector2(0f, rect.SizeDelta.Y), 0.45f).SetDelay(TitleHold);
            World.Tweens.AnchoredPosition(rect, raised, 0.45f).SetDelay(TitleHold).OnComplete(() =>
            {
                rect.AnchoredPosition = origin;
                rect.SizeDelta = new Vector2(0f, rect.SizeDelta.Y);
            });
        }, 0f);
    }

    private Vector2? lineOrigin;
    private RectTransform? lineRect;

    public void StartCounter(float startTime)
    {
        time = startTime;
        if (EngineObject.Exists(countDown)) countDown!.timeRemaining = startTime;
        ShowTime();
        if (EngineObject.Exists(timerParent) && EngineObject.Exists(timerParent!.rc) && !timerParent.rc!.Node.ActiveSelf)
            timerParent.rc.Node.SetActive(true);
        if (EngineObject.Exists(countDown)) countDown!.startTimer = true;
    }

    /// <summary>One tick of the countdown (the timer's operation): one less, and the group hides at exactly 0.</summary>
    public void Count()
    {
        if (!(time > 0f)) return;
        time -= 1f;
        ShowTime();
        if (time == 0f && EngineObject.Exists(timerParent) && EngineObject.Exists(timerParent!.rc)) timerParent.rc!.Node.SetActive(false);
    }

    /// <summary>Shows or hides the direction markers of every friendly unit and captive, the opposite of the first friendly unit's.</summary>
    public void RotToggle()
    {
        var manager = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(manager) || !EngineObject.Exists(manager!.Friendlies)) return;
        var friendlies = manager.Friendlies!;
        var first = friendlies.GetChild(0);
        if (!EngineObject.Exists(first))
        {
            Log.Warning("ManagerUI: no friendly unit to switch the direction markers of");
            return;
        }
        var marker = DirectionMarkers.Of(first!);
        if (marker is null) return;
        var on = !marker.Enabled;
        foreach (var unit in friendlies.Children) DirectionMarkers.Set(unit, on);
        if (EngineObject.Exists(manager.Resque))
            foreach (var captive in manager.Resque!.Children) DirectionMarkers.Set(captive, on);
    }

    private void ShowTime()
    {
        if (EngineObject.Exists(timer) && EngineObject.Exists(timer!.text)) timer.text!.Content = time.ToString(CultureInfo.InvariantCulture);
    }
}
