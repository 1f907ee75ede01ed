namespace Tarnwick.Game;

/// <summary>Names the game registers with the engine.</summary>
public static class GameInfo
{
    public const string Title = "Tarnwick";
}
