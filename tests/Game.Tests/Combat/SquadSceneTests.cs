using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>
/// The player's squad collects its units from the friendly root, enemies walk into its volume, and
/// each member is handed the nearest living enemy within its own reach.
/// </summary>
public class SquadSceneTests
{
    /// <summary>Walks its node towards a point at a steady speed on game time.</summary>
    private sealed class Walker : Behaviour
    {
        public Vector3 To;
        public float Speed = 4f;

        protected override void OnUpdate() => Node.Position = VectorMath.MoveTowards(Node.Position, To, Speed * Time.DeltaTime);
    }

    private sealed class Scene
    {
        public Squad Player = null!;
        public Node Swordsman = null!, Pikeman = null!, Marksman = null!;
        public Node North = null!, East = null!, Far = null!;

        public Node? TargetOf(Node unit) => unit.Store<DATA_Unit>().GetTransform("t_target");
    }

    private static HeadlessHost Build(out Scene scene)
    {
        var s = new Scene();
        var host = GameTestHost.Start(w =>
        {
            var b = new Battle(w);
            s.Swordsman = b.Unit<DATA_Swordsman>("swordsman", b.Friendlies, new Vector3(0, 0, 1));
            s.Pikeman = b.Unit<DATA_Pikeman>("pikeman", b.Friendlies, new Vector3(-2, 0, 0));
            s.Marksman = b.Unit<DATA_Marksman>("marksman", b.Friendlies, new Vector3(4, 0, -1));
            s.North = b.Unit<DATA_Enemy>("north", b.Enemies, new Vector3(0, 0, 30));
            s.North.AddComponent<Walker>().To = new Vector3(0, 0, 4);
            s.East = b.Unit<DATA_Enemy>("east", b.Enemies, new Vector3(30, 0, 0));
            s.East.AddComponent<Walker>().To = new Vector3(8, 0, 0);
            s.Far = b.Unit<DATA_Enemy>("far", b.Enemies, new Vector3(0, 0, -40));
            s.Player = b.Squad("player", Vector3.Zero, Squad.AcquireTargetsFrom.ENEMIES, q =>
            {
                q.isFriendly = true;
                q.friendliesFrom = b.Friendlies;
            });
        });
        scene = s;
        return host;
    }

    [Fact]
    public void Members_get_the_nearest_enemy_within_their_reach_as_enemies_walk_in()
    {
        using var host = Build(out var s);
        host.RunSeconds(1.5f);
        var store = s.Player.Node.GetComponent<DATA_Squad>()!;
        Assert.Equal(new[] { s.Swordsman, s.Pikeman, s.Marksman }, store.GetTransformsList("friendlies"));
        Assert.All(new[] { s.Swordsman, s.Pikeman, s.Marksman }, u => Assert.Same(s.Player.Node, u.Store<DATA_Unit>().GetTransform("t_squad")));
        Assert.Empty(store.GetTransformsList("enemies")!);

        host.RunSeconds(8f);
        var seen = store.GetTransformsList("enemies")!;
        Assert.Equal(2, seen.Length);
        Assert.Contains(s.North, seen);
        Assert.Contains(s.East, seen);
        Assert.DoesNotContain(s.Far, seen);
        // The squad stands on the average of its members.
        Assert.True(VectorMath.Approximately(new Vector3(2f / 3f, 0, 0), s.Player.Node.Position));

        // Swordsman: north 3 away, within its 5. Pikeman: north 4.5 away, beyond its 2.5. Marksman: east 4.1 away.
        Assert.Same(s.North, s.TargetOf(s.Swordsman));
        Assert.Null(s.TargetOf(s.Pikeman));
        Assert.Same(s.East, s.TargetOf(s.Marksman));

        // North dies: the swordsman's next nearest (east, 8.1 away) is beyond its reach.
        s.North.Store<DATA_Unit>().SetFloat("life", 0f);
        host.RunSeconds(0.5f);
        Assert.Equal(new[] { s.East }, store.GetTransformsList("enemies"));
        Assert.Null(s.TargetOf(s.Swordsman));
        Assert.Same(s.East, s.TargetOf(s.Marksman));

        // East walks away out of the volume: the player's squad drops it and the marksman is left without a target.
        s.East.GetComponent<Walker>()!.To = new Vector3(40, 0, 0);
        host.RunSeconds(8f);
        Assert.Empty(store.GetTransformsList("enemies")!);
        Assert.Null(s.TargetOf(s.Marksman));
        Assert.False(host.World.HasError());
    }
}
