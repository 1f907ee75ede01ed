/*
 * Reads ten unit variables through a UnitView and through the store's own getters, and expects
 * equal results. ThroughView and ThroughStore each return them as an array, compared position by
 * position, so both must list the variables in the same order. One test follows a unit's store
 * through writes and a destroyed target, the other a squad's store that lacks these variables.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Tests.Actors;

/// <summary>A unit view reads every variable exactly as the store's getter for the same key does.</summary>
public class UnitViewTests
{
    private static object?[] ThroughView(UnitView v) =>
        new object?[] { v.Squad, v.Target, v.Origin, v.LookAt, v.Unit, v.State, v.InPlace, v.OrderedToMove, v.Range, v.AttackTimer };

    private static object?[] ThroughStore(DATA d) => new object?[]
    {
        d.GetTransform(StoreKeys.Squad), d.GetTransform(StoreKeys.Target), d.GetTransform(StoreKeys.Origin),
        d.GetTransform(StoreKeys.LookAt), d.GetTransform(StoreKeys.Unit), d.GetString(StoreKeys.State),
        d.GetBool(StoreKeys.InPlace), d.GetBool(StoreKeys.OrderedToMove), d.GetFloat(StoreKeys.Range), d.GetFloat(StoreKeys.AttackTimer),
    };

    [Fact]
    public void A_unit_store_reads_the_same_through_its_view_after_writes_and_a_destroyed_target()
    {
        Node? unit = null, foe = null;
        using var host = GameTestHost.Start(w =>
        {
            unit = UnitFixtures.Unit<DATA_Swordsman>(w, "u", null, Vector3.Zero);
            foe = UnitFixtures.Unit<DATA_Enemy>(w, "foe", null, Vector3.One);
        });
        host.RunFrame();
        var store = unit!.Store<DATA_Unit>();
        var view = new UnitView();
        // Followed once only: the later writes and the destruction must show through the view
        // without another call.
        view.Follow(store);
        // Reading everything before the writes means a view that kept old values would fail the
        // later comparisons.
        Assert.Equal(ThroughStore(store), ThroughView(view));

        store.SetTransform(StoreKeys.Target, foe);
        store.SetString(StoreKeys.State, "attack");
        store.SetBool(StoreKeys.InPlace, true);
        store.SetBool(StoreKeys.OrderedToMove, true);
        store.SetFloat(StoreKeys.Range, 3.5f);
        store.SetFloat(StoreKeys.AttackTimer, 12f);
        Assert.Same(foe, view.Target);
        Assert.Equal(ThroughStore(store), ThroughView(view));

        host.World.Destroy(foe!);
        // The destroyed target reads as null only after this frame.
        host.RunFrame();
        Assert.Null(view.Target);
        Assert.Equal(ThroughStore(store), ThroughView(view));
    }

    // A store without these variables: the view answers the getters' fallbacks and logs as they do, on every read.
    [Fact]
    public void A_store_without_the_variables_answers_the_fallbacks_and_logs_each_read()
    {
        DATA? store = null;
        using var host = GameTestHost.Start(w => store = w.CreateNode("squad").AddComponent<DATA_Squad>());
        host.RunFrame();
        var view = new UnitView();
        view.Follow(store!);
        var before = host.World.Lines(LogLevel.Warning).Count;
        var viewed = ThroughView(view);
        var logged = host.World.Lines(LogLevel.Warning).Count - before;
        var expected = ThroughStore(store!);
        // Subtracts the view's share: with 5 warnings before and 10 from each route the total is
        // 25, and 25 - 5 - 10 leaves 10.
        var loggedByStore = host.World.Lines(LogLevel.Warning).Count - before - logged;

        Assert.Equal(expected, viewed);
        Assert.Equal(10, logged);
        Assert.Equal(loggedByStore, logged);
        Assert.Equal(DATA.MissingFloat, view.Range);
    }
}
