using Tarnwick.Engine;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Content.Levels;
using Tarnwick.Game.Content.Units;
using Tarnwick.Game.Flow;

namespace Tarnwick;

/// <summary>The launcher's part of playing the game: the level files, the starting level, the bot, the run's end after K outcomes and the developer's debug button.</summary>
public static class GameRun
{
    /// <summary>The level ladder to play, or null (and a message on <paramref name="error"/>) when a file is bad.</summary>
    public static GameLevels? LoadLevels(LaunchOptions options, TextWriter error)
    {
        try { return GameLevels.Load(options.LevelsDir is { } dir ? Path.GetFullPath(dir) : null); }
        catch (LevelFileException e)
        {
            LaunchCommandLine.Fail(error, e.Report);
            return null;
        }
    }

    /// <summary>The unit set to play with (a --units file, else the shipped one), or null (and a message on <paramref name="error"/>) when the file is bad.</summary>
    public static UnitSet? LoadUnits(string? unitsFile, TextWriter error, string command = "tarnwick")
    {
        try { return UnitsLoader.LoadFile(unitsFile is { } file ? Path.GetFullPath(file) : UnitsLoader.ShippedFile); }
        catch (LevelFileException e)
        {
            LaunchCommandLine.Fail(error, "bad units file: " + e.Message, command);
            return null;
        }
    }

    /// <summary>Before the first scene: the starting level is stored as the level selector stores it, and the outcome count is set.</summary>
    public static void Prepare(World world, LaunchOptions options)
    {
        if (options.Level is { } level) world.Preferences.SetInt(GameManager.CurrentLevelKey, level);
        world.GetSystem<LevelResults>().StopAfter = options.StopAfterLevels;
        if (options.Debug) world.GetSystem<Game.UI.DeveloperMode>().DebugButtonShown = true;
    }

    public static AutoPlayer? Bot(World world, LaunchOptions options) => options.Autoplay ? new AutoPlayer(world, options.Bot) : null;
}
