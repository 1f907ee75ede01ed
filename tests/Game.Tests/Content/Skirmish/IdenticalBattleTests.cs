using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Skirmish;

namespace Tarnwick.Game.Tests.Content.Skirmish;

/// <summary>
/// The contact filters only leave out pairs no handler acts on: a seeded battle fought with them and the
/// same battle fought with every pair reported are the same battle, unit for unit, frame for frame.
/// </summary>
public class IdenticalBattleTests
{
    private sealed record Battle(List<ulong> Hashes, string Outcome, long Frames, long ContactsSeen);

    private static Battle Fight(int soldiers, bool filtered)
    {
        GameStatics.Reset();
        using var host = new HeadlessHost(new WorldOptions { Seed = 5, DataFolder = DataFolder.CreateTemporary(), Log = new Log() });
        SkirmishScene.Register(host.World, soldiers);
        host.Start(SkirmishScene.Name);
        var physics = host.World.GetSystem<PhysicsWorld>();
        if (!filtered) physics.ClearContactFilters();
        var report = host.World.FindComponent<IBattleReport>()!;
        var registry = ActorsManager.ACTORSMANAGER!;
        var hashes = new List<ulong>();
        long contacts = 0;
        while (!report.BattleOver && host.World.Time.FrameCount < 36000)
        {
            host.RunFrame();
            contacts += physics.ContactCount;
            if (host.World.Time.FrameCount % 50 == 0) hashes.Add(Hash(registry));
        }
        hashes.Add(Hash(registry));
        return new Battle(hashes, report.Outcome.ToString(), host.World.Time.FrameCount, contacts);
    }

    /// <summary>
    /// Every unit under the three side roots: its side, name and the exact bits of its position, and what
    /// its store says it sees (the length of its "enemies" list, which its sensor keeps) and does ("state").
    /// </summary>
    private static ulong Hash(ActorsManager registry)
    {
        var h = 14695981039346656037ul;
        void Mix(ulong v)
        {
            h ^= v;
            h *= 1099511628211ul;
        }
        foreach (var side in new[] { registry.Friendlies, registry.Enemies, registry.Resque })
        {
            if (!EngineObject.Exists(side)) continue;
            Mix((ulong)side!.Name.GetHashCode(StringComparison.Ordinal));
            foreach (var unit in side.Children)
            {
                Mix((ulong)unit.Name.GetHashCode(StringComparison.Ordinal));
                var p = unit.Position;
                Mix((ulong)BitConverter.SingleToUInt32Bits(p.X));
                Mix((ulong)BitConverter.SingleToUInt32Bits(p.Y));
                Mix((ulong)BitConverter.SingleToUInt32Bits(p.Z));
                var store = unit.GetComponentInChildren<DATA_Unit>();
                if (store is null || !store.IsReady()) continue;
                Mix((ulong)(store.GetTransformsList("enemies")?.Length ?? -1));
                Mix((ulong)(store.GetString("state") ?? "").GetHashCode(StringComparison.Ordinal));
            }
        }
        return h;
    }

    [Theory]
    [InlineData(12)]
    [InlineData(40)]
    public void A_seeded_battle_with_the_contact_filters_is_the_battle_without_them(int soldiers)
    {
        var with = Fight(soldiers, filtered: true);
        var without = Fight(soldiers, filtered: false);

        Assert.True(with.ContactsSeen * 2 < without.ContactsSeen, $"the filters should leave out most pairs: {with.ContactsSeen} of {without.ContactsSeen}");
        Assert.True(with.Frames < 36000, "the battle should be decided");
        Assert.Equal(without.Outcome, with.Outcome);
        Assert.Equal(without.Frames, with.Frames);
        Assert.Equal(without.Hashes, with.Hashes);
    }
}
