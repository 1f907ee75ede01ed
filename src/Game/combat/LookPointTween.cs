using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>
/// A world move of a unit's look-at point. Units start one every frame and the newest one governs
/// the point (older ones run out on their own), exactly like a move tween of the world's tweens.
/// </summary>
// Perf: one object per start instead of a generic value tween with two closures; a few hundred units
// start one each frame.
public sealed class LookPointTween : Tween
{
    private readonly Node point;
    private readonly Vector3 end;
    private Vector3 start;

    private LookPointTween(Node point, Vector3 end, float duration)
    {
        this.point = point;
        this.end = end;
        Duration = duration;
    }

    /// <summary>Starts moving <paramref name="point"/> to <paramref name="end"/> over <paramref name="duration"/> seconds of game time.</summary>
    public static void Start(World world, Node point, Vector3 end, float duration) =>
        world.Tweens.Add(new LookPointTween(point, end, duration), point);

    protected override void Begin() => start = point.Position;

    protected override void Apply(float eased, int loop) => point.Position = start + (end - start) * eased;
}
