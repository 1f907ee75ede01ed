using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>
/// A developer's fault switch: with TARNWICK_FAULT_FRAME=N set, a behaviour on a node that survives
/// scene loads throws from its frame handler on frame N, so the way a fault is contained, escalated
/// (--strict) and reported can be tried on the real game. Nothing is added when the variable is unset.
/// </summary>
public sealed class FaultProbe : Behaviour
{
    public const string Variable = "TARNWICK_FAULT_FRAME";

    public long Frame;

    /// <summary>Adds the probe when the variable names a frame; a value that is no frame number is ignored with a warning.</summary>
    public static void AddIfAsked(World world)
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text)) return;
        if (!long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
        {
            world.Log.Warning($"Fault: {Variable} must be a frame number from 1, not '{OneLine.Excerpt(text)}'; no fault is forced.");
            return;
        }
        var node = world.CreateNode("Fault probe");
        world.MarkPersistent(node);
        node.AddComponent<FaultProbe>().Frame = frame;
        world.Log.Warning($"Fault: a behaviour will throw on frame {frame} ({Variable}).");
    }

    protected override void OnUpdate()
    {
        if (World.Time.FrameCount == Frame)
            throw new InvalidOperationException($"a fault forced on frame {Frame} by {Variable}");
    }
}
