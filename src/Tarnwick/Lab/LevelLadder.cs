using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Content.Levels;

namespace Tarnwick.Lab;

/// <summary>
/// The level numbers of the ladder the lab plays: the shipped levels, or those of a --levels folder.
/// The files are read and checked here once, so a bad file stops the lab before any worker starts,
/// with the same message the game gives.
/// </summary>
public static class LevelLadder
{
    public static (IReadOnlyList<int> Levels, string? Problem) Find(string? levelsDir)
    {
        try
        {
            var ladder = GameLevels.Load(levelsDir);
            return (Enumerable.Range(1, ladder.Levels.Count).ToList(), null);
        }
        catch (LevelFileException e)
        {
            return ([], "bad level file: " + e.Message);
        }
    }
}
