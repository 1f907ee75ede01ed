namespace Tarnwick.Engine;

/// <summary>How a 3D player fades with its distance to the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Inverse distance: full at the minimum distance, minDistance / d beyond it, held from the maximum distance on.</summary>
    Logarithmic = 0,

    /// <summary>Full at or below the minimum distance, silent at or beyond the maximum, a straight line between.</summary>
    Linear = 1,

    /// <summary>The player's <see cref="AudioPlayer.customRolloff"/> curve; linear when it has none.</summary>
    Custom = 2,
}
