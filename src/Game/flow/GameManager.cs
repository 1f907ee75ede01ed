using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk;

namespace Tarnwick.Game.Flow;

/// <summary>
/// The level loader of the game scene. On its first frame it reads the level counter and the
/// one-shot overrides from the preferences, chooses a map template (or a scenario template) and
/// places a copy of it at the world origin.
/// </summary>
public class GameManager : Behaviour
{
    public const string CurrentLevelKey = "currentlevel";
    public const string RepeatLevelKey = "repeatlevel";
    public const string LoadScenarioKey = "loadScenario";
    public const string LoadMainMenuKey = "loadMainMenu";

    /// <summary>The level counter's largest value: far past any ladder, and far enough below the integers' end that adding one never wraps.</summary>
    public const int MaxLevelCounter = 1_000_000;

    /// <summary>The counter after a level: one more, at least 1, never past <see cref="MaxLevelCounter"/>.</summary>
    public static int NextLevelCounter(int stored) => stored >= MaxLevelCounter ? MaxLevelCounter : Math.Max(stored, 0) + 1;

    public static GameManager? instance { get => GameSession.Current.GameManager; set => GameSession.Current.GameManager = value; }

    /// <summary>When false no map is placed; scenarios still are.</summary>
    public bool spawnLevel = true;

    /// <summary>One map template per level; index 0 is level 1.</summary>
    public Node[] mapTemplates = Array.Empty<Node>();

    /// <summary>The scenario templates; index 0 is scenario 1.</summary>
    public Node[] scenarios = Array.Empty<Node>();

    /// <summary>Set by the placed template's <see cref="MapLoaded"/> marker; no win/lose check runs before.</summary>
    public bool isLoaded;

    public int mapLoadIndex;

    /// <summary>The level counter as read on this load.</summary>
    public int level = 1;

    /// <summary>The copy placed on this load (map or scenario), or none.</summary>
    public Node? placed;

    /// <summary>True when this load placed a scenario.</summary>
    public bool scenarioLoaded;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        var prefs = World.Preferences;
        level = prefs.GetInt(CurrentLevelKey);
        if (level == 0)
        {
            level = 1;
            prefs.SetInt(CurrentLevelKey, 1);
        }
        else if (level is < 1 or > MaxLevelCounter)
        {
            // A counter no transition writes (a hand-edited or damaged file): the nearest sound one, stored, so it is said once.
            level = OutOfRange(CurrentLevelKey, level, 1, MaxLevelCounter);
            prefs.SetInt(CurrentLevelKey, level);
        }
        var n = mapTemplates.Length;
        // Past the last template a random one is drawn, never the last one itself.
        mapLoadIndex = level > n ? Random.Range(0, n - 1) : level - 1;
        var repeat = prefs.GetInt(RepeatLevelKey);
        if (repeat != 0)
        {
            if (repeat < 0 || repeat >= n) repeat = OutOfRange(RepeatLevelKey, repeat, 0, Math.Max(0, n - 1));
            // Read as 0 it means no override: the ordinary choice stands.
            if (repeat != 0) mapLoadIndex = repeat;
            prefs.SetInt(RepeatLevelKey, 0);
        }
        World.GetSystem<LevelResults>().LastLevel = level;

        var scenario = prefs.GetInt(LoadScenarioKey);
        if (scenario >= 1 && scenario > scenarios.Length)
        {
            prefs.SetInt(LoadScenarioKey, -1);
            // With no scenario at all the map is placed as on any other load.
            scenario = scenarios.Length == 0 ? -1 : OutOfRange(LoadScenarioKey, scenario, 1, scenarios.Length);
            if (scenario < 1) Log.Warning("GameManager: there is no scenario to load; the map is placed instead.");
        }
        if (scenario >= 1)
        {
            Log.Info("loading scenario");
            prefs.SetInt(LoadScenarioKey, -1);
            var index = scenario - 1;
            if (EngineObject.Exists(scenarios[index]))
            {
                placed = World.Instantiate(scenarios[index], Vector3.Zero, Quaternion.Identity);
                scenarioLoaded = true;
                return;
            }
            Log.Warning($"GameManager: scenario {scenario.ToString(CultureInfo.InvariantCulture)} has no template; the map is placed instead.");
        }
        if (!spawnLevel) return;
        Log.Info("mapLoadIndex: " + mapLoadIndex.ToString(CultureInfo.InvariantCulture));
        // The publisher hears the template's number, not the level counter.
        if (Quillora.initialized) Quillora.LevelStart(mapLoadIndex + 1);
        if (mapLoadIndex < 0 || mapLoadIndex >= n || !EngineObject.Exists(mapTemplates[mapLoadIndex]))
        {
            Log.Error($"GameManager: no map template at index {mapLoadIndex.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        placed = World.Instantiate(mapTemplates[mapLoadIndex], Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>Logs a stored value out of its range and gives the nearest value in it.</summary>
    private int OutOfRange(string key, int stored, int min, int max)
    {
        var sound = Math.Clamp(stored, min, max);
        Log.Warning($"GameManager: the stored \"{key}\" {stored.ToString(CultureInfo.InvariantCulture)} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}); it is read as {sound.ToString(CultureInfo.InvariantCulture)}.");
        return sound;
    }
}
