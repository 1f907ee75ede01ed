using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>The direction marker of a unit: the renderer its <see cref="Rot"/> holder names, on the unit's root or below.</summary>
internal static class DirectionMarkers
{
    public static SpriteRenderer? Of(Node unit) =>
        unit.GetComponentInChildren<Rot>() is { } rot && EngineObject.Exists(rot) && EngineObject.Exists(rot.ms) ? rot.ms : null;

    public static void Set(Node unit, bool on)
    {
        if (Of(unit) is { } ms) ms.Enabled = on;
    }
}
