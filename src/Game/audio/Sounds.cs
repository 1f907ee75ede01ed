using Tarnwick.Engine;

namespace Tarnwick.Game.Audio;

/// <summary>The game's effect library, one shared asset; callers skip an empty entry.</summary>
public sealed class Sounds : ISharedAsset
{
    /// <summary>Projectile impact, at the projectile.</summary>
    public SoundEffect? damageFromProjectile;

    /// <summary>Every hit a friendly unit lands (not positioned), and enemy hits at the struck unit.</summary>
    public SoundEffect? damageDefault;

    /// <summary>Some hits a friendly unit lands, at the attacker.</summary>
    public SoundEffect? getdamaged;

    public SoundEffect? cageOpen;

    public SoundEffect? enemyDeath;

    public SoundEffect? allyDeath;

    /// <summary>An enemy squad noticing a friendly unit (not positioned).</summary>
    public SoundEffect? playerIsUnderAttack;

    // The interface's and the feedback's sounds. They decorate only, so each draws from a random source of its own.

    /// <summary>Any button the pointer presses (not positioned).</summary>
    public SoundEffect? buttonClick;

    /// <summary>Captives joining the army (not positioned).</summary>
    public SoundEffect? captivesJoined;

    /// <summary>The victory panel arriving.</summary>
    public SoundEffect? victory;

    /// <summary>The defeat panel arriving.</summary>
    public SoundEffect? defeat;
}
