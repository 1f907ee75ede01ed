using Tarnwick.Engine;

namespace Tarnwick.Game.Actors;

/// <summary>
/// The variables of a unit store that the unit's own behaviours read several times a frame, reached
/// through their records, found once per store (a record stays the same object for the store's life).
/// Each read answers exactly as the store's getter for the same key; a variable the store lacks is read
/// through the getter, which logs, every time. Writes still go through the store's setters.
/// </summary>
public struct UnitView
{
    private DATA? of;
    private Transforms? squad;
    private Transforms? target;
    private Transforms? origin;
    private Transforms? lookAt;
    private Transforms? unit;
    private Text? state;
    private Boolean? inPlace;
    private Boolean? orderedToMove;
    private Float? range;
    private Float? attackTimer;

    /// <summary>Points the view at a ready store; finds the records again only for another store.</summary>
    public void Follow(DATA store)
    {
        if (ReferenceEquals(of, store)) return;
        of = store;
        squad = store.RecordOf<Transforms>(StoreKeys.Squad);
        target = store.RecordOf<Transforms>(StoreKeys.Target);
        origin = store.RecordOf<Transforms>(StoreKeys.Origin);
        lookAt = store.RecordOf<Transforms>(StoreKeys.LookAt);
        unit = store.RecordOf<Transforms>(StoreKeys.Unit);
        state = store.RecordOf<Text>(StoreKeys.State);
        inPlace = store.RecordOf<Boolean>(StoreKeys.InPlace);
        orderedToMove = store.RecordOf<Boolean>(StoreKeys.OrderedToMove);
        range = store.RecordOf<Float>(StoreKeys.Range);
        attackTimer = store.RecordOf<Float>(StoreKeys.AttackTimer);
    }

    /// <summary>Forgets the store (a copied behaviour follows its own store anew).</summary>
    public void Forget() => this = default;

    /// <summary>"t_squad", as <see cref="DATA.GetTransform(StoreKey{Node})"/>.</summary>
    public readonly Node? Squad => NodeOf(squad, StoreKeys.Squad);

    /// <summary>"t_target".</summary>
    public readonly Node? Target => NodeOf(target, StoreKeys.Target);

    /// <summary>"t_origin".</summary>
    public readonly Node? Origin => NodeOf(origin, StoreKeys.Origin);

    /// <summary>"t_lookat".</summary>
    public readonly Node? LookAt => NodeOf(lookAt, StoreKeys.LookAt);

    /// <summary>"t_unit".</summary>
    public readonly Node? Unit => NodeOf(unit, StoreKeys.Unit);

    /// <summary>"state", as <see cref="DATA.GetString(StoreKey{string})"/>.</summary>
    public readonly string? State => state is not null ? state.value : of!.GetString(StoreKeys.State);

    /// <summary>"inplace".</summary>
    public readonly bool InPlace => inPlace is not null ? inPlace.value : of!.GetBool(StoreKeys.InPlace);

    /// <summary>"orderedtomove".</summary>
    public readonly bool OrderedToMove => orderedToMove is not null ? orderedToMove.value : of!.GetBool(StoreKeys.OrderedToMove);

    /// <summary>"range".</summary>
    public readonly float Range => range is not null ? range.value : of!.GetFloat(StoreKeys.Range);

    /// <summary>"attacktimer".</summary>
    public readonly float AttackTimer => attackTimer is not null ? attackTimer.value : of!.GetFloat(StoreKeys.AttackTimer);

    private readonly Node? NodeOf(Transforms? record, StoreKey<Node> key) =>
        record is not null ? (EngineObject.Exists(record.value) ? record.value : null) : of!.GetTransform(key);
}
