namespace Tarnwick.Game.Actors;

/// <summary>
/// A store key that a store resolves to its record once and then reads by a slot number, so a hot
/// path pays no string lookup per frame. Keys are made once, as static fields (<see cref="StoreKeys"/>);
/// each has its own slot. A lookup through a key behaves exactly like the same lookup by its name:
/// a missing key logs (getters) or raises (setters) every time, and only found records are kept.
/// </summary>
public sealed class StoreKey
{
    private static int count;

    public StoreKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Slot = Interlocked.Increment(ref count) - 1;
    }

    /// <summary>The key as the store holds it (lower case).</summary>
    public string Name { get; }

    /// <summary>This key's place in a store's table of resolved records.</summary>
    internal int Slot { get; }

    /// <summary>How many keys exist so far: the size a store's table of resolved records needs.</summary>
    internal static int Count => Volatile.Read(ref count);

    public override string ToString() => Name;
}

/// <summary>The store keys the game's per-frame behaviours read and write.</summary>
public static class StoreKeys
{
    public static readonly StoreKey Target = new("t_target");
    public static readonly StoreKey State = new("state");
    public static readonly StoreKey Enemies = new("enemies");
    public static readonly StoreKey Origin = new("t_origin");
    public static readonly StoreKey Life = new("life");
    public static readonly StoreKey LifeMax = new("life_max");
    public static readonly StoreKey Squad = new("t_squad");
    public static readonly StoreKey Unit = new("t_unit");
    public static readonly StoreKey LookAt = new("t_lookat");
    public static readonly StoreKey OrderedToMove = new("orderedtomove");
    public static readonly StoreKey InPlace = new("inplace");
    public static readonly StoreKey Friendlies = new("friendlies");
    public static readonly StoreKey Range = new("range");
    public static readonly StoreKey AttackTimer = new("attacktimer");
    public static readonly StoreKey AttackRate = new("attackrate");
    public static readonly StoreKey IsAttacking = new("isattacking");
    public static readonly StoreKey Radius = new("radius");
    public static readonly StoreKey Speed = new("speed");
    public static readonly StoreKey NavMeshAgent = new("navmeshagent");
    public static readonly StoreKey AutoAttack = new("autoattack");
    public static readonly StoreKey Damage = new("damage");
    public static readonly StoreKey Armor = new("armor");
    public static readonly StoreKey Attack = new("attack");
    public static readonly StoreKey ReturnRange = new("returnrange");
    public static readonly StoreKey TimeToMove = new("timetomove");
    public static readonly StoreKey Melee = new("melee");
    public static readonly StoreKey Semi = new("semi");
    public static readonly StoreKey Ranged = new("ranged");
    public static readonly StoreKey UpdateTargetsTimer = new("updatetargetstimer");
    public static readonly StoreKey UpdateTargetsRate = new("updatetargetsrate");

    /// <summary>How many keys exist once these are made (the size of a store's table of resolved records); last, so it counts them all.</summary>
    public static readonly int All = StoreKey.Count;
}
