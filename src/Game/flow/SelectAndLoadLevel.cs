/*
 * Turns button presses into stored preferences, then reloads the scene so that the next load can
 * read them. The selector's number lives in this component and reaches the stored level counter
 * only through StartLevel. The next-level handlers advance the stored counter instead, and the
 * reload handlers store the current map's index. Each handler writes its preferences before it
 * calls Reload.
 */
using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Game.Flow;

/// <summary>
/// The level buttons' handlers and a small level selector (0 … 12). Every transition writes its
/// preferences and reloads the active scene by its own name.
/// </summary>
public class SelectAndLoadLevel : Behaviour
{
    public const int MaxSelectable = 12;

    private int level;

    /// <summary>Optional label showing the selector's value.</summary>
    public Text? text;

    public int Value => level;

    protected override void OnStart()
    {
        level = 1;
        Show();
    }

    public void Increase()
    {
        // Stops at the top without wrapping: at 12, Math.Min(13, 12) gives 12 again.
        level = Math.Min(level + 1, MaxSelectable);
        Show();
    }

    public void Decrease()
    {
        // Zero can be selected, one below the starting value; at 0, Math.Max(-1, 0) stays 0.
        level = Math.Max(level - 1, 0);
        Show();
    }

    private void Show()
    {
        if (EngineObject.Exists(text)) text!.Content = "Start " + level.ToString(CultureInfo.InvariantCulture) + " lvl";
    }

    public void StartLevel()
    {
        World.Preferences.SetInt(GameManager.CurrentLevelKey, level);
        Reload();
    }

    public void StartNextLevel()
    {
        NextCounter();
        World.Preferences.SetInt(GameManager.LoadMainMenuKey, 1);
        World.Time.TimeScale = 1f;
        Reload();
    }

    public void StartNextLevelNoMenu()
    {
        NextCounter();
        // The only difference from StartNextLevel, which stores 1 here.
        World.Preferences.SetInt(GameManager.LoadMainMenuKey, -1);
        World.Time.TimeScale = 1f;
        Reload();
    }

    public void LoadLevelToMenu()
    {
        World.Preferences.SetInt(GameManager.LoadMainMenuKey, 1);
        Reload();
    }

    public void ReloadLevel()
    {
        World.Preferences.SetInt(GameManager.LoadMainMenuKey, 0);
        World.Preferences.SetInt(GameManager.RepeatLevelKey, MapIndex());
        Reload();
    }

    public void ReloadLevelNoMenu()
    {
        World.Preferences.SetInt(GameManager.LoadMainMenuKey, -1);
        World.Preferences.SetInt(GameManager.RepeatLevelKey, MapIndex());
        World.Time.TimeScale = 1f;
        Reload();
    }

    /// <summary>
    /// Advances from the stored counter, not the selector: with 3 stored and 5 selected,
    /// NextLevelCounter receives 3.
    /// </summary>
    private void NextCounter() => World.Preferences.SetInt(GameManager.CurrentLevelKey, GameManager.NextLevelCounter(World.Preferences.GetInt(GameManager.CurrentLevelKey)));

    /// <summary>
    /// Without a live GameManager the index falls back to 0, so the reload still goes ahead.
    /// </summary>
    private static int MapIndex() => EngineObject.Exists(GameManager.instance) ? GameManager.instance!.mapLoadIndex : 0;

    private void Reload() => World.Scenes.Load(World.Scenes.ActiveSceneName);
}
