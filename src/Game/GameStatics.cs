namespace Tarnwick.Game;

/// <summary>
/// The game's static facades (<c>Squad.friendlySquad</c>, <c>UI_Manager.instance</c>, the publisher SDK …)
/// reach the current <see cref="GameSession"/>, which outlives a world (scene loads replace the
/// singletons in it, a new world does not). Tests, and anything that starts a fresh run in the same
/// process, begin a new session here first.
/// </summary>
public static class GameStatics
{
    /// <summary>Starts a new run: a fresh game session, the SDK's included, replaces the current one.</summary>
    public static void Reset() => GameSession.Begin();
}
