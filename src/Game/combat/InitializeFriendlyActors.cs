using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.UI;

namespace Tarnwick.Game.Combat;

/// <summary>
/// Gives the level's friendly units their starting adjustments a moment after the start, and
/// announces "Beserker Mode!" once when only one of them is left.
/// </summary>
public class InitializeFriendlyActors : Behaviour
{
    public const string BerserkTitle = "Beserker Mode!";

    /// <summary>Seconds after the first frame before the units are adjusted.</summary>
    public const float SetupDelay = 0.1f;

    public ManagerUI? mngUI;

    /// <summary>The parent of the units; the friendly root when the scene leaves it empty.</summary>
    public Node? controllablesParent;

    public bool berserkingAvailable = true;

    /// <summary>Whether the units' interface is to be shown; nothing reads it.</summary>
    public bool displayUI = true;

    protected override void OnStart()
    {
        mngUI = ManagerUI.Instance;
        Schedule(AdjustUnits, SetupDelay);
    }

    private void AdjustUnits()
    {
        if (!EngineObject.Exists(controllablesParent))
        {
            var manager = ActorsManager.ACTORSMANAGER;
            controllablesParent = EngineObject.Exists(manager) && EngineObject.Exists(manager.Friendlies) ? manager.Friendlies : null;
        }
        if (!EngineObject.Exists(controllablesParent)) return;
        foreach (var child in controllablesParent.Children)
        {
            var health = child.GetComponent<Health>();
            if (health is null) continue;
            health.armor = 7f;
            var damage = child.GetComponentInChildren<Damage>();
            if (damage is not null && !health.isLeader) damage.damage = 20f;
        }
    }

    protected override void OnUpdate()
    {
        if (!berserkingAvailable || !EngineObject.Exists(controllablesParent) || controllablesParent.ChildCount != 1) return;
        if (!EngineObject.Exists(mngUI)) mngUI = ManagerUI.Instance;
        if (EngineObject.Exists(mngUI))
        {
            mngUI.DisplayTitle(BerserkTitle);
            mngUI.DrawLine(400f);
        }
        berserkingAvailable = false;
    }
}
