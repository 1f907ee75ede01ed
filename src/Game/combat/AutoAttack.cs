using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>
/// The combat behaviour of a friendly unit. For now it carries the flags that the unit's animation
/// events raise (strike lands, attack ends, death, removal); the combat states come with the combat
/// behaviour, which consumes them.
/// </summary>
public partial class AutoAttack : Behaviour
{
    /// <summary>Raised by the attack animation's end event: the unit may start its next action.</summary>
    public bool actionAvailable;

    /// <summary>Raised by the attack animation's hit event: the strike lands now.</summary>
    public bool doAction;

    /// <summary>Raised by the death animation: the death takes effect now.</summary>
    public bool doDeath;

    /// <summary>Raised by the decay animation's end: the unit may be removed now.</summary>
    public bool doDelete;
}
