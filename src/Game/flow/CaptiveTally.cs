using Tarnwick.Engine;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Levels;

namespace Tarnwick.Game.Flow;

/// <summary>
/// The captives a placed map has let go so far: those its level data puts in cages, less those the
/// cages still hold. A freed captive counts even if it has fallen since.
/// </summary>
public static class CaptiveTally
{
    public static int Freed(Node? map)
    {
        var content = EngineObject.Exists(map) ? map!.GetComponent<LevelContent>() : null;
        if (content?.level is not { } level) return 0;
        var placed = 0;
        foreach (var cage in level.Cages) placed += cage.Captives.Count;
        var held = 0;
        foreach (var cage in content.Node.GetComponentsInChildren<Cage>())
        {
            var captives = cage.Node.Find("Captives");
            if (EngineObject.Exists(captives)) held += captives!.ChildCount;
        }
        return Math.Max(0, placed - held);
    }
}
