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
        if (World is { } world) tween.Join(world);
        tween.Owner ??= Owner;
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
        if (CompletedLoops == 1 && LoopType == LoopType.Incremental) ComputeCycleDeltas();
    }

    /// <summary>
    /// For incremental loops every tween of one property is shifted by how far that property moved over
    /// the whole first loop (the last tween's end minus the first tween's start).
    /// </summary>
    private void ComputeCycleDeltas()
    {
        var groups = new Dictionary<object, List<Tween>>();
        foreach (var (_, tween) in items)
        {
            object? key = tween switch
            {
                ValueTween<float> f => f.PropertyKey,
                ValueTween<System.Numerics.Vector2> v2 => v2.PropertyKey,
                ValueTween<System.Numerics.Vector3> v3 => v3.PropertyKey,
                ValueTween<System.Numerics.Vector4> v4 => v4.PropertyKey,
                _ => null,
            };
            if (key is null) continue;
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Tween>();
            list.Add(tween);
        }
        foreach (var list in groups.Values)
        {
            switch (list[0])
            {
                case ValueTween<float>: SetGroup<float>(list); break;
                case ValueTween<System.Numerics.Vector2>: SetGroup<System.Numerics.Vector2>(list); break;
                case ValueTween<System.Numerics.Vector3>: SetGroup<System.Numerics.Vector3>(list); break;
                case ValueTween<System.Numerics.Vector4>: SetGroup<System.Numerics.Vector4>(list); break;
            }
        }
    }

    private static void SetGroup<T>(List<Tween> list) where T : struct
    {
        var first = (ValueTween<T>)list[0];
        var last = (ValueTween<T>)list[^1];
        var cycle = TweenMath<T>.Subtract(last.End, first.CapturedStart);
        foreach (var t in list) ((ValueTween<T>)t).SetCycleDelta(cycle);
    }
}
