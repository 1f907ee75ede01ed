namespace Tarnwick.Engine;

/// <summary>Tweens played one after the other, optionally looped as a whole.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float start, Tween tween)> items = new();
    private readonly List<bool> finishedThisLoop = new();

    internal Sequence() => SetEase(Ease.Linear);

    /// <summary>Appends a tween after everything already in the sequence; it no longer runs on its own.</summary>
    public Sequence Append(Tween tween)
    {
        tween.InSequence = true;
        items.Add((Duration, tween));
        finishedThisLoop.Add(false);
        Duration += tween.Delay + tween.Duration;
        return this;
    }

    /// <summary>Adds a pause at the end of the sequence.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0, seconds);
        return this;
    }

    protected override void Begin() { }

    protected override void Apply(float eased, int loop)
    {
        var time = eased * Duration;
        for (var i = 0; i < items.Count; i++)
        {
            var (start, tween) = items[i];
            var begin = start + tween.Delay;
            if (time < begin) break;
            if (tween.TargetGone) continue;
            var local = MathF.Min(time - begin, tween.Duration);
            tween.ApplyAt(local, LoopType == LoopType.Incremental ? loop : 0);
            if (local >= tween.Duration && !finishedThisLoop[i])
            {
                finishedThisLoop[i] = true;
                tween.FireCompletion();
            }
        }
    }

    protected override void OnLoopEnded()
    {
        for (var i = 0; i < finishedThisLoop.Count; i++) finishedThisLoop[i] = false;
    }
}
