using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.UI;

/// <summary>
/// The battle HUD: the announcement title with its underline, the countdown and the switch of the
/// units' direction markers. The title pops in on the next update and shrinks away 3.5 s later; the
/// underline grows to the given width after 0.2 s and 3.5 s later slides up while it shrinks. Delayed
/// calls run on unscaled time and the tweens on scaled time, so a paused game holds the title where it is.
/// </summary>
public class ManagerUI : Behaviour
{
    /// <summary>How long a title stays before it shrinks away.</summary>
    public const float TitleHold = 3.5f;

    /// <summary>How far the underline rises while it shrinks away.</summary>
    public const float LineRise = 28f;

    public static ManagerUI? Instance;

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
        World.Tweens.Scale(node, Vector3.Zero, 0f);
        Schedule(() =>
        {
            if (EngineObject.Exists(holder.text)) holder.text!.Content = name;
            if (EngineObject.Exists(parent) && EngineObject.Exists(parent!.rc)) parent.rc!.Node.SetActive(true);
            World.Tweens.Scale(node, Vector3.One, 0.35f);
        }, 0f);
        Schedule(() => World.Tweens.Scale(node, Vector3.Zero, 0.45f), TitleHold);
    }

    public void DrawLine(float xValue)
    {
        if (!EngineObject.Exists(line) || !EngineObject.Exists(line!.rc)) return;
        var rect = line.rc!;
        var origin = rect.AnchoredPosition;
        var target = new Vector2(xValue, rect.SizeDelta.Y);
        var raised = origin + new Vector2(0f, LineRise);
        Schedule(() => World.Tweens.SizeDelta(rect, target, 0.7f), 0.2f);
        Schedule(() =>
        {
            World.Tweens.SizeDelta(rect, new Vector2(0f, rect.SizeDelta.Y), 0.45f);
            World.Tweens.AnchoredPosition(rect, raised, 0.45f).OnComplete(() =>
            {
                rect.AnchoredPosition = origin;
                rect.SizeDelta = new Vector2(0f, rect.SizeDelta.Y);
            });
        }, TitleHold);
    }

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
