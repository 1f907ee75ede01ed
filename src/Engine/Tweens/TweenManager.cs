using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Runs the tweens of a world in creation order, once per frame after the delayed calls. When several
/// tweens drive one property the newest writes last and so governs; older ones are not cancelled.
/// A zero-duration tween applies its end value at creation, even at time scale 0.
/// </summary>
public sealed class TweenManager
{
    private readonly World world;
    private readonly List<Tween> tweens = new();

    internal TweenManager(World world) => this.world = world;

    public int ActiveCount => tweens.Count;

    /// <summary>Tweens and sequences started since the world started (diagnostics).</summary>
    public long Started { get; private set; }

    public T Add<T>(T tween, EngineObject? target) where T : Tween
    {
        tween.Target = target;
        Started++;
        tween.Join(world);
        if (tween.Duration <= 0f && tween is not Engine.Sequence)
        {
            tween.CompleteImmediately();
            return tween;
        }
        tweens.Add(tween);
        return tween;
    }

    /// <summary>A value tween through a getter and setter.</summary>
    public ValueTween<T> To<T>(EngineObject? target, Func<T> getter, Action<T> setter, T end, float duration) where T : struct =>
        Add(new ValueTween<T>(getter, setter, end, duration), target);

    /// <summary>A float value tween with a per-step callback.</summary>
    public ValueTween<float> Value(EngineObject? target, float from, float to, float duration, Action<float> onValue)
    {
        var current = from;
        return To(target, () => current, v => { current = v; onValue(v); }, to, duration);
    }

    public ValueTween<Vector3> Move(Node node, Vector3 end, float duration) =>
        To(node, () => node.Position, v => node.Position = v, end, duration);

    public ValueTween<Vector3> LocalMove(Node node, Vector3 end, float duration) =>
        To(node, () => node.LocalPosition, v => node.LocalPosition = v, end, duration);

    public ValueTween<float> LocalMoveY(Node node, float end, float duration) =>
        To(node, () => node.LocalPosition.Y, v => node.LocalPosition = node.LocalPosition with { Y = v }, end, duration);

    public ValueTween<Vector3> Scale(Node node, Vector3 end, float duration) =>
        To(node, () => node.LocalScale, v => node.LocalScale = v, end, duration);

    public ValueTween<Vector3> Scale(Node node, float end, float duration) => Scale(node, new Vector3(end), duration);

    public PunchTween PunchScale(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(new PunchTween(() => node.LocalScale, v => node.LocalScale = v, punch, duration, vibrato, elasticity), node);

    public Sequence Sequence(EngineObject? target = null)
    {
        var s = new Sequence { Target = target };
        Started++;
        s.Join(world);
        tweens.Add(s);
        return s;
    }

    /// <summary>Stops every tween on a target (a node also stops those of its components).</summary>
    public int Kill(EngineObject target, bool complete = false)
    {
        var n = 0;
        foreach (var t in tweens.ToArray())
        {
            if (!t.IsActive || t.Target is null) continue;
            var match = ReferenceEquals(t.Target, target) || (target is Node node && t.Target is Component c && ReferenceEquals(c.node, node));
            if (!match) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public bool IsTweening(EngineObject target)
    {
        foreach (var t in tweens)
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.InSequence || !t.IsActive) continue;
            try { t.Advance(t.Unscaled ? unscaledDelta : scaledDelta); }
            catch (Exception e)
            {
                t.IsActive = false;
                world.Log.Error($"Tween on {t.Target?.ToString() ?? "a value"}: {HandlerError.Describe(e)}");
            }
        }
        // The ones that ended or joined a sequence leave, the others keep their order (those added meanwhile included).
        var kept = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.InSequence) continue;
            if (kept != i) tweens[kept] = t;
            kept++;
        }
        if (kept < tweens.Count) tweens.RemoveRange(kept, tweens.Count - kept);
    }
}
