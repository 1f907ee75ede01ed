using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A fading strip behind a moving node (a weapon swing, a flying arrow). While <see cref="emitting"/>,
/// the trail leaves a point whenever the node has moved <see cref="minVertexDistance"/> from the last
/// one, and its newest point follows the node. Points fade out over <see cref="time"/> seconds of
/// scaled time, narrowing from <see cref="startWidth"/> to <see cref="endWidth"/> and blending from
/// <see cref="startColor"/> to <see cref="endColor"/>. Switching the trail on (emitting, enabling it or
/// activating its node) starts a fresh trail, so an object put back at its start draws no streak.
/// </summary>
public sealed class TrailRenderer : Component
{
    /// <summary>Seconds a point lasts.</summary>
    public float time = 0.3f;

    public float startWidth = 0.1f;

    public float endWidth;

    /// <summary>RGBA in 0–1 at the newest point.</summary>
    public Vector4 startColor = Vector4.One;

    /// <summary>RGBA in 0–1 at the oldest point.</summary>
    public Vector4 endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Distance the node moves before a new point is left behind.</summary>
    public float minVertexDistance = 0.1f;

    /// <summary>Points at most; the oldest go first.</summary>
    public int maxPoints = 64;

    private bool emit = true;
    private TrailPoint[] points = [];
    private int count;
    private bool wasActive;

    /// <summary>Whether the node leaves points. Switching it on clears the old trail.</summary>
    public bool emitting
    {
        get => emit;
        set
        {
            if (value && !emit) Clear();
            emit = value;
        }
    }

    public int PointCount => count;

    /// <summary>The strip, oldest point first, for the renderer (valid until the next simulation step).</summary>
    public ReadOnlySpan<TrailPoint> Points => points.AsSpan(0, count);

    public void Clear() => count = 0;

    internal void Simulate(float dt)
    {
        var life = time > 0f && float.IsFinite(time) ? time : 1e-3f;
        for (var i = 0; i < count; i++) points[i].Age += dt;
        var expired = 0;
        while (expired < count && points[expired].Age >= life) expired++;
        if (expired > 0) RemoveOldest(expired);

        if (emit) Follow(Node.Position);

        for (var i = 0; i < count; i++)
        {
            ref var p = ref points[i];
            var f = Math.Clamp(p.Age / life, 0f, 1f);
            p.Fraction = f;
            p.Width = startWidth + (endWidth - startWidth) * f;
            p.Color = Vector4.Lerp(startColor, endColor, f);
        }
    }

    private void Follow(Vector3 position)
    {
        // The strip is [fixed points ..., head]; a fresh trail starts with a fixed point and the head together.
        if (count == 0) Append(position);
        if (count == 1)
        {
            Append(position);
            return;
        }
        ref var head = ref points[count - 1];
        head.Position = position;
        head.Age = 0f;
        if (Vector3.Distance(points[count - 2].Position, position) >= Math.Max(1e-4f, minVertexDistance)) Append(position);
    }

    private void Append(Vector3 position)
    {
        var cap = Math.Max(2, maxPoints);
        if (points.Length < cap) Array.Resize(ref points, cap);
        if (count >= cap) RemoveOldest(count - cap + 1);
        points[count++] = new TrailPoint { Position = position, Color = startColor, Width = startWidth };
    }

    private void RemoveOldest(int n)
    {
        n = Math.Min(n, count);
        Array.Copy(points, n, points, 0, count - n);
        count -= n;
    }

    protected internal override void OnAttached()
    {
        World.GetSystem<EffectsSystem>().Add(this);
        wasActive = IsActiveAndEnabled;
    }

    protected internal override void OnReleased()
    {
        count = 0;
        World.GetSystem<EffectsSystem>().Remove(this);
    }

    protected internal override void OnActiveChanged()
    {
        var active = IsActiveAndEnabled;
        if (active == wasActive) return;
        wasActive = active;
        if (active) Clear();
    }

    protected internal override void OnCopied()
    {
        points = [];
        count = 0;
        wasActive = false;
    }
}
