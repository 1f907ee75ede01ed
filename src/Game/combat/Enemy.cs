using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>
/// The behaviour of an enemy soldier. For now it carries the flags that the soldier's animation events
/// raise; the enemy states come with the combat behaviour, which consumes them.
/// </summary>
public partial class Enemy : Behaviour
{
    /// <summary>Raised by the attack animation's end event; the soldier strikes then.</summary>
    public bool actionAvailable;

    /// <summary>Raised by the decay animation's end: the soldier may be removed now.</summary>
    public bool doDelete;

    /// <summary>Raised by the death animation: the death takes effect now.</summary>
    public bool doDeath;

    /// <summary>Raised by the attack animation's hit event; the soldier does not use it.</summary>
    public bool doAction;
}
