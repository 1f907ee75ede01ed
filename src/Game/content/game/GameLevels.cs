using Tarnwick.Engine;
using Tarnwick.Game.Content.Levels;

namespace Tarnwick.Game.Content.Game;

/// <summary>
/// The level ladder and the scenarios the game plays, read and checked once at start-up, and their
/// map templates in the world's resources ("Levels/level01" …, "Levels/scenario1" …), each built on
/// its first load and kept for the whole run.
/// </summary>
public sealed class GameLevels
{
    public const string TemplateFolder = "Levels/";

    public GameLevels(IReadOnlyList<LevelData> levels, IReadOnlyList<LevelData> scenarios)
    {
        Levels = levels;
        Scenarios = scenarios;
    }

    public IReadOnlyList<LevelData> Levels { get; }

    public IReadOnlyList<LevelData> Scenarios { get; }

    /// <summary>
    /// The ladder of a folder (the shipped one when null) and its scenarios (the folder's "scenarios"
    /// sub-folder, or the shipped scenarios when it has none). Throws <see cref="LevelFileException"/>.
    /// </summary>
    public static GameLevels Load(string? folder = null)
    {
        var dir = folder ?? LevelLoader.ShippedFolder;
        var levels = LevelLoader.LoadLadder(dir);
        var scenarioDir = Directory.Exists(Path.Combine(dir, LevelLoader.ScenariosFolder)) ? dir : LevelLoader.ShippedFolder;
        return new GameLevels(levels, LevelLoader.LoadScenarios(scenarioDir));
    }

    public static string LevelPath(int index) => TemplateFolder + Path.GetFileNameWithoutExtension(LevelLoader.LevelFileName(index + 1));

    public static string ScenarioPath(int index) => TemplateFolder + Path.GetFileNameWithoutExtension(LevelLoader.ScenarioFileName(index + 1));

    /// <summary>Every template path, ladder first: the loading splash builds them one per frame.</summary>
    public IEnumerable<string> TemplatePaths()
    {
        for (var i = 0; i < Levels.Count; i++) yield return LevelPath(i);
        for (var i = 0; i < Scenarios.Count; i++) yield return ScenarioPath(i);
    }

    public void Register(World world)
    {
        for (var i = 0; i < Levels.Count; i++)
        {
            var data = Levels[i];
            world.Resources.RegisterTemplate(LevelPath(i), w => LevelBuilder.Build(w, data, "Map " + (data.File)));
        }
        for (var i = 0; i < Scenarios.Count; i++)
        {
            var data = Scenarios[i];
            world.Resources.RegisterTemplate(ScenarioPath(i), w => LevelBuilder.Build(w, data, "Scenario " + data.File));
        }
    }

    public Node[] MapTemplates(World world) => Load(world, Levels.Count, LevelPath);

    public Node[] ScenarioTemplates(World world) => Load(world, Scenarios.Count, ScenarioPath);

    private static Node[] Load(World world, int count, Func<int, string> path)
    {
        var result = new Node[count];
        for (var i = 0; i < count; i++) result[i] = world.Resources.LoadTemplate(path(i))!;
        return result;
    }
}
