using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Content.Levels;

namespace Tarnwick.Lab;

/// <summary>
/// The ladder the lab plays, the shipped levels or those of a --levels folder: each level's number
/// and the soldiers its data gives the player at the start. The files are read and checked here
/// once, so a bad file stops the lab before any worker starts, with the message the game gives.
/// </summary>
public sealed record LevelLadder(IReadOnlyList<int> Levels, IReadOnlyDictionary<int, int> Armies)
{
    public static (LevelLadder? Ladder, string? Problem) Find(string? levelsDir)
    {
        try
        {
            var files = GameLevels.Load(levelsDir).Levels;
            var armies = new Dictionary<int, int>();
            for (var i = 0; i < files.Count; i++) armies[i + 1] = files[i].Army.Total;
            return (new LevelLadder(armies.Keys.Order().ToList(), armies), null);
        }
        catch (LevelFileException e)
        {
            return (null, e.Report);
        }
    }
}
