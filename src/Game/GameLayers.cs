namespace Tarnwick.Game;

/// <summary>The node layers the game gives meaning to (the engine reports contacts and hits whatever the layer).</summary>
public static class GameLayers
{
    /// <summary>A unit's body: the trigger capsule on a soldier's root. Contact handlers ignore bodies on other layers.</summary>
    public const int Units = 10;

    /// <summary>Ground colliders that the pointer's rays pick.</summary>
    public const int Ground = 8;
}
