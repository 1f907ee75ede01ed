namespace Tarnwick.Lab;

/// <summary>The level numbers of the ladder the lab plays: the shipped levels, or those of a --levels folder.</summary>
public static class LevelLadder
{
    public static (IReadOnlyList<int> Levels, string? Problem) Find(string? levelsDir) =>
        ([], "this build has no level ladder to play yet.");
}
