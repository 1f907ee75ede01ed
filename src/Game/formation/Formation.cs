using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Formation;

/// <summary>
/// The older, scene-built formation: three group nodes whose children are fixed chains of slot nodes,
/// each slot's <see cref="FormationUnit"/> naming the slot ahead of it in <c>nextInLine</c> (child 0 is
/// the front). A second after the actors are set up every friendly unit takes the first free slot of
/// its kind; from then on a unit moves up whenever the slot ahead of it is empty.
/// </summary>
public class Formation : Behaviour
{
    /// <summary>Seconds between the registry's start and the slot assignment.</summary>
    public const float AssignDelay = 1f;

    public static Formation? instance { get => GameSession.Current.Formation; set => GameSession.Current.Formation = value; }

    /// <summary>The formation's leading node, set in the scene; not used.</summary>
    public Node? leader;

    public Node? melee;
    public Node? semi;
    public Node? ranged;

    /// <summary>A template for the slot nodes, set in the scene; not used.</summary>
    public Node? positionTemplate;

    /// <summary>Nothing adds to it; the alternative camera controller searches it for a target.</summary>
    public List<FormationUnit> allList = new();

    protected override void OnCreate() => instance = this;

    /// <summary>Schedules the slot assignment on the level's legacy formation; a level without one has nothing to assign.</summary>
    public static void InitializeFormationPositions()
    {
        var formation = instance;
        if (!EngineObject.Exists(formation)) return;
        formation.Schedule(formation.AssignSlots, AssignDelay);
    }

    protected override void OnUpdate()
    {
        MoveUp(melee);
        MoveUp(semi);
        MoveUp(ranged);
    }

    /// <summary>Puts every friendly unit into the first free slot of the group of its kind.</summary>
    internal void AssignSlots()
    {
        var manager = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(manager) || !EngineObject.Exists(manager.Friendlies)) return;
        foreach (var unit in manager.Friendlies.Children)
        {
            if (!EngineObject.Exists(unit)) continue;
            var store = unit.GetComponentInChildren<DATA>();
            if (store is null || !store.IsReady()) continue;
            var group = store.GetBool(StoreKeys.Melee) ? melee
                : store.GetBool(StoreKeys.Semi) ? semi
                : store.GetBool(StoreKeys.Ranged) ? ranged
                : null;
            if (!EngineObject.Exists(group)) continue;
            var slot = FirstFreeSlot(group);
            if (slot is null) continue;
            slot.unit = unit;
            slot.data = store;
            store.SetComponent(StoreKeys.AutoAttack, unit.GetComponentInChildren<AutoAttack>());
        }
    }

    private static FormationUnit? FirstFreeSlot(Node group)
    {
        for (var i = 0; i < group.ChildCount; i++)
        {
            var slot = group.GetChild(i)!.GetComponent<FormationUnit>();
            if (slot is not null && !EngineObject.Exists(slot.unit)) return slot;
        }
        return null;
    }

    /// <summary>
    /// Walks the chain from the back: a unit whose slot ahead is empty takes it. A unit therefore
    /// moves up one slot per frame, unless the slot it lands in is visited later in the same walk.
    /// </summary>
    private static void MoveUp(Node? group)
    {
        if (!EngineObject.Exists(group)) return;
        for (var i = group.ChildCount - 1; i >= 1; i--)
        {
            var s = group.GetChild(i)!.GetComponent<FormationUnit>();
            if (s is null || !EngineObject.Exists(s.nextInLine)) continue;
            var n = s.nextInLine!.GetComponent<FormationUnit>();
            if (n is null || EngineObject.Exists(n.unit) || !EngineObject.Exists(s.unit)) continue;
            n.unit = s.unit;
            n.data = s.unit!.GetComponentInChildren<DATA>();
            s.unit = null;
            // The slot left behind lets go of the store too, or its walker would keep steering the unit back.
            s.data = null;
        }
    }
}
