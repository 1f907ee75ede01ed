using Tarnwick.Engine;

namespace Tarnwick.Game.Actors;

/// <summary>
/// A store key that a store resolves to its record once and then reads by a slot number, so a hot
/// path pays no string lookup per frame. Keys are made once, as static fields (<see cref="StoreKeys"/>);
/// each has its own slot. A lookup through a key behaves exactly like the same lookup by its name:
/// a missing key logs (getters) or raises (setters) every time, and only found records are kept.
/// The kind of value a key reaches is its type (<see cref="StoreKey{T}"/>), so a float key can only be
/// read and written as a float.
/// </summary>
public abstract class StoreKey
{
    private static int count;

    private protected StoreKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Slot = Interlocked.Increment(ref count) - 1;
    }

    /// <summary>The key as the store holds it (lower case).</summary>
    public string Name { get; }

    /// <summary>The kind of variable this key reaches.</summary>
    public abstract variableType Kind { get; }

    /// <summary>This key's place in a store's table of resolved records.</summary>
    internal int Slot { get; }

    /// <summary>How many keys exist so far: the size a store's table of resolved records needs.</summary>
    internal static int Count => Volatile.Read(ref count);

    public override string ToString() => Name;
}

/// <summary>
/// A key to a variable holding a <typeparamref name="T"/>: <c>bool</c>, <c>int</c>, <c>float</c>,
/// <c>string</c>, <see cref="Node"/>, an array of <see cref="Node"/> or <see cref="Component"/>.
/// </summary>
public sealed class StoreKey<T> : StoreKey
{
    private static readonly variableType kind = KindOf(typeof(T));

    public StoreKey(string name) : base(name) { }

    public override variableType Kind => kind;

    private static variableType KindOf(Type t) =>
        t == typeof(bool) ? variableType.BOOL
        : t == typeof(Component) ? variableType.COMPONENT
        : t == typeof(float) ? variableType.FLOAT
        : t == typeof(int) ? variableType.INTEGER
        : t == typeof(string) ? variableType.STRING
        : t == typeof(Node) ? variableType.TRANSFORM
        : t == typeof(Node[]) ? variableType.TRANSFORMSLIST
        : throw new NotSupportedException($"a store holds no variables of type {t.Name}");
}

/// <summary>The store keys the game's behaviours and presets read and write.</summary>
public static class StoreKeys
{
    public static readonly StoreKey<Node> Target = new("t_target");
    public static readonly StoreKey<string> State = new("state");
    /// <summary>
    /// A squad's or a unit's opponents. These are the lists whose arrays are filled again in place: the
    /// squad and the unit's sensor each keep a few arrays of the lengths used last (<see cref="Combat.ArraysByLength"/>),
    /// so a reader looks at the list within the call that got it and keeps no array.
    /// </summary>
    public static readonly StoreKey<Node[]> Enemies = new("enemies");
    public static readonly StoreKey<Node> Origin = new("t_origin");
    public static readonly StoreKey<float> Life = new("life");
    public static readonly StoreKey<float> LifeMax = new("life_max");
    public static readonly StoreKey<Node> Squad = new("t_squad");
    public static readonly StoreKey<Node> Unit = new("t_unit");
    public static readonly StoreKey<Node> LookAt = new("t_lookat");
    public static readonly StoreKey<bool> OrderedToMove = new("orderedtomove");
    public static readonly StoreKey<bool> InPlace = new("inplace");
    public static readonly StoreKey<Node[]> Friendlies = new("friendlies");
    public static readonly StoreKey<float> Range = new("range");
    public static readonly StoreKey<float> AttackTimer = new("attacktimer");
    public static readonly StoreKey<float> AttackRate = new("attackrate");
    public static readonly StoreKey<bool> IsAttacking = new("isattacking");
    public static readonly StoreKey<float> Radius = new("radius");
    public static readonly StoreKey<float> Speed = new("speed");
    public static readonly StoreKey<Component> NavMeshAgent = new("navmeshagent");
    public static readonly StoreKey<Component> AutoAttack = new("autoattack");
    public static readonly StoreKey<float> Damage = new("damage");
    public static readonly StoreKey<float> Armor = new("armor");
    public static readonly StoreKey<bool> Attack = new("attack");
    public static readonly StoreKey<float> ReturnRange = new("returnrange");
    public static readonly StoreKey<float> TimeToMove = new("timetomove");
    public static readonly StoreKey<bool> Melee = new("melee");
    public static readonly StoreKey<bool> Semi = new("semi");
    public static readonly StoreKey<bool> Ranged = new("ranged");
    public static readonly StoreKey<float> UpdateTargetsTimer = new("updatetargetstimer");
    public static readonly StoreKey<float> UpdateTargetsRate = new("updatetargetsrate");
    public static readonly StoreKey<float> LifeRegen = new("life_regen");
    public static readonly StoreKey<float> SelectTargetAt = new("selecttargetat");
    public static readonly StoreKey<float> Knockback = new("knockback");
    public static readonly StoreKey<float> AcquireTargetRate = new("acquiretargetrate");
    public static readonly StoreKey<float> AcquireTargetTime = new("acquiretargettime");
    public static readonly StoreKey<bool> IsMoving = new("ismoving");
    public static readonly StoreKey<bool> IsIdle = new("isidle");
    public static readonly StoreKey<Node> Shadow = new("t_shadow");
    public static readonly StoreKey<Node> DamagePoint = new("t_damagepoint");

    /// <summary>How many keys exist once these are made (the size of a store's table of resolved records); last, so it counts them all.</summary>
    public static readonly int All = StoreKey.Count;
}
