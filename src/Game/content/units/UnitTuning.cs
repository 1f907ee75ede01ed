using Tarnwick.Engine;

namespace Tarnwick.Game.Content.Units;

/// <summary>
/// The unit set a world plays with: the presets take their starting values from it and the soldier
/// templates their sizes. It is the shipped units file unless the launcher gives another before the
/// first scene (templates built earlier keep the numbers they were built with).
/// </summary>
public sealed class UnitTuning(World world) : WorldSystem(world)
{
    private UnitSet? units;

    /// <summary>The set in use; the shipped file is read on first use when none was given.</summary>
    public UnitSet Units
    {
        get => units ??= UnitsLoader.Shipped;
        set => units = value;
    }
}
