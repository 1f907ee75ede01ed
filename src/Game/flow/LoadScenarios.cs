using Tarnwick.Engine;

namespace Tarnwick.Game.Flow;

/// <summary>Button handler: the next load places a scenario template instead of a map.</summary>
public class LoadScenarios : Behaviour
{
    /// <param name="sc">The scenario's number, from 1.</param>
    public void LoadScenario(int sc)
    {
        World.Preferences.SetInt(GameManager.LoadScenarioKey, sc);
        World.Scenes.Load(World.Scenes.ActiveSceneName);
    }
}
