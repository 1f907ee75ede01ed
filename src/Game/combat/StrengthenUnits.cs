using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Combat;

/// <summary>
/// Gives whole sides an armour of 110 (incoming damage × 0.98^110, about a ninth) and can give the old
/// value back: the friendlies with the captives waiting in the rescue root, or the enemies. Its two
/// toggles are button handlers; its image is tinted while a boost is on. With
/// <see cref="onStartFriendlies"/> or <see cref="onStartEnemies"/> it applies the boost by itself as
/// the level starts: when a scene has loaded, 2 s after its first frame, and on every frame once the
/// game clock is past 3 s while its flag is still down. Units whose store is not ready yet are left
/// alone, and the automatic boost of a side waits until all of that side's stores are ready.
/// </summary>
public class StrengthenUnits : Behaviour
{
    public const float BoostedArmor = 110f;
    public const float StartDelay = 2f;
    public const float ClockThreshold = 3f;

    public static readonly Vector4 BoostTint = new(0.75f, 0.75f, 1f, 1f);

    public bool onStartFriendlies;
    public bool onStartEnemies;

    /// <summary>The armour remembered at the first friendly strengthening; −1 none yet.</summary>
    public float oldFriendlyArmor = -1f;

    public float oldEnemyArmor = -1f;

    /// <summary>Friendly boost on; also records that the automatic boost has run.</summary>
    public bool fstr;

    public bool estr;

    private Action<string>? onLoaded;

    /// <summary>The friendlies' armour is the boosted one: strengthened last, not reverted since.</summary>
    public bool FriendliesBoosted { get; private set; }

    /// <summary>The same for the enemies.</summary>
    public bool EnemiesBoosted { get; private set; }

    protected override void OnCreate()
    {
        onLoaded = _ => AutoBoost();
        World.Scenes.SceneLoaded += onLoaded;
    }

    protected override void OnDestroy()
    {
        if (onLoaded is not null) World.Scenes.SceneLoaded -= onLoaded;
    }

    protected override void OnStart() => Schedule(AutoBoost, StartDelay);

    /// <summary>
    /// Right after the stores, ahead of every unit behaviour: on the frame the level's units get their
    /// stores the boost is on before any of them acts.
    /// </summary>
    public override int ExecutionOrder => DATA.StoreExecutionOrder + 1;

    private void AutoBoost()
    {
        if (onStartFriendlies && SideReady(friendlies: true)) StrengthenFriendlies();
        if (onStartEnemies && SideReady(friendlies: false)) StrengthenEnemies();
    }

    protected override void OnUpdate()
    {
        if (Time.Time <= ClockThreshold) return;
        // The automatic boost waits, flag down, until every unit of its side has a ready store; one
        // that started before them would find stores without their lookup tables.
        if (!fstr && (!onStartFriendlies || SideReady(friendlies: true)))
        {
            if (onStartFriendlies) StrengthenFriendlies();
            fstr = true;
        }
        if (!estr && (!onStartEnemies || SideReady(friendlies: false)))
        {
            if (onStartEnemies) StrengthenEnemies();
            estr = true;
        }
    }

    /// <summary>Every unit under the side's roots that has a store has a ready one (true without a registry).</summary>
    private static bool SideReady(bool friendlies)
    {
        var registry = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(registry)) return true;
        return friendlies ? Ready(registry!.Friendlies) && Ready(registry.Resque) : Ready(registry!.Enemies);
    }

    private static bool Ready(Node? root)
    {
        if (!EngineObject.Exists(root)) return true;
        // Perf: runs every frame while a boost waits; walks the roster without copying it.
        for (var i = 0; i < root!.ChildCount; i++)
            if (root.GetChild(i)!.GetComponentInChildren<DATA_Unit>() is { } store && !store.IsReady()) return false;
        return true;
    }

    public void ToggleFriendlyFeature()
    {
        if (fstr)
        {
            fstr = false;
            RevertFriendlies();
        }
        else
        {
            fstr = true;
            StrengthenFriendlies();
        }
    }

    public void ToggleEnemyFeature()
    {
        if (estr)
        {
            estr = false;
            RevertEnemies();
        }
        else
        {
            estr = true;
            StrengthenEnemies();
        }
    }

    public void StrengthenFriendlies()
    {
        FriendliesBoosted = true;
        Tint(BoostTint);
        var registry = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(registry)) return;
        Boost(registry!.Friendlies, ref oldFriendlyArmor);
        Boost(registry.Resque, ref oldFriendlyArmor);
    }

    public void StrengthenEnemies()
    {
        EnemiesBoosted = true;
        Tint(BoostTint);
        var registry = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(registry)) return;
        Boost(registry!.Enemies, ref oldEnemyArmor);
    }

    public void RevertFriendlies()
    {
        FriendliesBoosted = false;
        Tint(Vector4.One);
        var registry = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(registry)) return;
        SetArmor(registry!.Friendlies, oldFriendlyArmor);
        SetArmor(registry.Resque, oldFriendlyArmor);
    }

    public void RevertEnemies()
    {
        EnemiesBoosted = false;
        Tint(Vector4.One);
        var registry = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(registry)) return;
        SetArmor(registry!.Enemies, oldEnemyArmor);
    }

    private void Tint(Vector4 colour)
    {
        var image = Node.GetComponent<Image>();
        if (image is not null) image.Color = colour;
    }

    /// <summary>The first unit met gives the remembered armour, and only while none is remembered.</summary>
    private static void Boost(Node? root, ref float remembered)
    {
        if (!EngineObject.Exists(root)) return;
        foreach (var child in root!.Children)
        {
            var store = child.GetComponentInChildren<DATA_Unit>();
            if (store is null || !store.IsReady()) continue;
            if (remembered == -1f) remembered = store.GetFloat(StoreKeys.Armor);
            store.SetFloat(StoreKeys.Armor, BoostedArmor);
        }
    }

    private static void SetArmor(Node? root, float armor)
    {
        if (!EngineObject.Exists(root)) return;
        foreach (var child in root!.Children)
        {
            var store = child.GetComponentInChildren<DATA_Unit>();
            if (store is not null && store.IsReady()) store.SetFloat(StoreKeys.Armor, armor);
        }
    }
}
