using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>The direction marker of a unit: the renderer its marker holder names, found on the unit's root or below.</summary>
internal static class DirectionMarkers
{
    public static Component? Of(Node unit)
    {
        foreach (var c in unit.GetComponentsInChildren<Behaviour>())
        {
            if (c.GetType().Name != "Rot") continue;
            var field = c.GetType().GetField("ms");
            return field?.GetValue(c) as Component is { } ms && EngineObject.Exists(ms) ? ms : null;
        }
        return null;
    }

    public static void Set(Node unit, bool on)
    {
        if (Of(unit) is { } ms) ms.Enabled = on;
    }
}
