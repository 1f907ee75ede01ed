using Tarnwick.Engine;
using Tarnwick.Game.Audio;

namespace Tarnwick.Game.Content;

/// <summary>Holds a world's sound-effect library, so its play history lives and ends with the world.</summary>
public sealed class WorldSounds(World world) : WorldSystem(world)
{
    public Sounds Library { get; } = GameSounds.Create();
}
