using System.Runtime.CompilerServices;
using Tarnwick.Engine;

namespace Tarnwick.Game.Actors;

/// <summary>
/// Every unit's ready store and its "life" record, found by the child search once and then kept, for
/// the squads of one battle together: each squad reads them for its members and opponents on every
/// frame, and a hundred squads each keeping their own copy of the same thousand units filled many
/// megabytes and paid a cold lookup for nearly every read. A kept store is checked on every read and
/// found again when it is no longer the one the child search would give, so what a reader sees never
/// depends on who else has read the same unit before.
/// </summary>
public sealed class UnitStores
{
    private readonly Dictionary<Node, (DATA_Unit Store, Float? Life)> kept = new(ReferenceEqualityComparer.Instance);

    /// <summary>Makes room for this many units, so the cache does not grow in mid-battle.</summary>
    public void EnsureCapacity(int units) => kept.EnsureCapacity(units);

    /// <summary>The unit's ready store (<see cref="UnitStore"/>) and its "life" record, from the kept ones while still the unit's.</summary>
    public bool TryGet(Node unit, out DATA_Unit store, out Float? life)
    {
        if (kept.TryGetValue(unit, out var entry) && StillTheStoreOf(entry.Store, unit))
        {
            (store, life) = entry;
            return true;
        }
        var found = UnitStore(unit);
        if (found is null)
        {
            kept.Remove(unit);
            store = null!;
            life = null;
            return false;
        }
        store = found;
        life = found.FloatVariable(StoreKeys.Life);
        kept[unit] = (store, life);
        return true;
    }

    /// <summary>Drops what is kept for a unit that is gone.</summary>
    public void Forget(Node unit) => kept.Remove(unit);

    /// <summary>The child search would find it again: it is alive, on the unit or a live child of it that is switched on.</summary>
    // Perf: asked for every opponent of every squad on every frame.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool StillTheStoreOf(DATA_Unit store, Node unit) => EngineObject.Exists(store) && StillOn(store.Node, unit);

    /// <summary>
    /// <see cref="StillTheStoreOf(DATA_Unit, Node)"/> for a caller that kept the node the store sits on
    /// (<paramref name="holder"/>, which never changes once a component is attached).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool StillTheStoreOf(DATA_Unit store, Node holder, Node unit) => EngineObject.Exists(store) && StillOn(holder, unit);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool StillOn(Node holder, Node unit) =>
        ReferenceEquals(holder, unit) || (ReferenceEquals(holder.Parent, unit) && holder.ActiveSelf && EngineObject.Exists(holder));

    /// <summary>The ready unit store on a unit's root or below it, or none.</summary>
    public static DATA_Unit? UnitStore(Node unit)
    {
        var store = unit.GetComponentInChildren<DATA_Unit>();
        return store != null && store!.IsReady() ? store : null;
    }
}
