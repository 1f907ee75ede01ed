using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Sandbox;
using Tarnwick.Game.Content.Skirmish;
using Tarnwick.Game.Formation;
using Xunit.Abstractions;

namespace Tarnwick.Game.Tests.Formation;

/// <summary>
/// The Sandbox steered with the joystick: the army marches north past an intact cage that stands in the
/// near squad's way, the near squad charges round the cage into the formation, then the army marches on
/// into the far squad. Every frame, every living soldier's body (its agent's radius) is checked against
/// every other body and against every cage wall still standing (obstacle on).
/// </summary>
public class BodiesKeepApartTests(ITestOutputHelper output)
{
    /// <summary>How deep two bodies (or a body and a wall) may sink into each other, in world units: a fifteenth of a body's width.</summary>
    private const float Tolerance = 0.05f;

    /// <summary>"A few frames": the longest run of consecutive frames a pair may stay closer than allowed (0.1 s at 60 frames a second).</summary>
    private const int FewFrames = 6;

    /// <summary>Off the road to the west, clear of the marching army's left file and of the cage's volume.</summary>
    private static readonly Vector3 CageSpot = new(-6.5f, 0f, 20f);

    /// <summary>The near squad is moved this far west, so that its charge on the army passes the cage.</summary>
    private static readonly Vector3 NearSquadShift = new(-4f, 0f, 0f);

    private sealed class Body(Node node, NavAgent agent, DATA_Unit store)
    {
        public readonly Node Node = node;
        public readonly NavAgent Agent = agent;
        public readonly DATA_Unit Store = store;
        public Vector2 At => new(Node.Position.X, Node.Position.Z);
    }

    /// <summary>Runs of consecutive frames in which each pair stood too close, and the longest seen.</summary>
    private sealed class Overlaps
    {
        private readonly Dictionary<(Node, Node), int> runs = new();
        private readonly HashSet<(Node, Node)> seen = new();
        public int Longest;
        public string Worst = "none";

        public void Close(Node a, Node b, string what)
        {
            var key = a.GetHashCode() < b.GetHashCode() ? (a, b) : (b, a);
            seen.Add(key);
            var run = runs.GetValueOrDefault(key) + 1;
            runs[key] = run;
            if (run > Longest)
            {
                Longest = run;
                Worst = what;
            }
        }

        /// <summary>Ends the runs of the pairs that were not too close this frame.</summary>
        public void EndFrame()
        {
            foreach (var key in runs.Keys.ToList())
                if (!seen.Contains(key)) runs.Remove(key);
            seen.Clear();
        }
    }

    /// <summary>What one battle showed, frame by frame.</summary>
    private sealed class Watch
    {
        public readonly Overlaps Pairs = new();
        public readonly Overlaps AtWalls = new();
        public float NearestToWall = float.MaxValue;
        public bool ArmyPassedCageIntact;
        public readonly HashSet<Node> Strikers = new();

        /// <summary>How far behind the formation's node (along its facing) an enemy stood when it struck; 0 when always in front.</summary>
        public float DeepestStrike;

        /// <summary>The formation's line depth: its front rank stands this far behind its node.</summary>
        public float LineDepth;

        public BattleOutcome Outcome;
        public int EnemiesLeft;

        public override string ToString() =>
            $"longest too close: bodies {Pairs.Longest} frames ({Pairs.Worst}), body and wall {AtWalls.Longest} frames ({AtWalls.Worst}); " +
            $"nearest to a wall {NearestToWall:F3}; {Strikers.Count} enemies struck, the deepest {-DeepestStrike:F2} behind the formation's node; {Outcome}, {EnemiesLeft} enemies left";
    }

    /// <summary>A joystick drag: seconds held, and the pointer's offset from where it went down (pixels, y up: north).</summary>
    private readonly record struct Push(float Seconds, float Dx, float Dy);

    [Fact]
    public void Two_squads_fought_into_the_formation_and_a_march_past_a_cage_keep_every_body_apart()
    {
        // Gather for 2 s, march north past the cage, stand while the near squad charges round it, then march on north-east into the far squad.
        var watch = Fight(CageSpot, NearSquadShift, [(120, new Push(1.9f, 0f, 100f)), (834, new Push(1.6f, 10f, 100f))], frames: 1800);
        output.WriteLine(watch.ToString());

        // The battle played out as planned, so the checks below had bodies to look at.
        Assert.True(watch.ArmyPassedCageIntact, "the army should march past the cage with the cage still shut");
        Assert.True(watch.NearestToWall < 1f, $"some body should come near a standing wall (nearest {watch.NearestToWall})");
        Assert.Equal(BattleOutcome.Victory, watch.Outcome);
        Assert.True(watch.Strikers.Count >= 6, $"soldiers of both squads should strike ({watch.Strikers.Count} did)");

        Assert.True(watch.Pairs.Longest <= FewFrames, $"two bodies stood too close for {watch.Pairs.Longest} frames: {watch.Pairs.Worst}");
        Assert.True(watch.AtWalls.Longest <= FewFrames, $"a body stood in a wall for {watch.AtWalls.Longest} frames: {watch.AtWalls.Worst}");
    }

    /// <summary>Straight ahead of the standing army, close enough for the squad to see it and charge.</summary>
    private static readonly Vector3 ChargeShift = new(2f, 0f, -17f);

    private static readonly Vector3 FarChargeShift = new(-3f, 0f, -33f);

    [Fact]
    public void An_enemy_squad_charging_the_standing_army_meets_its_front_rank_and_strikes_nobody_from_behind()
    {
        var watch = Fight(SandboxScene.CagePosition, ChargeShift, [], frames: 1500, farSquadShift: FarChargeShift);
        output.WriteLine(watch.ToString());

        Assert.True(watch.EnemiesLeft <= SandboxScene.FarSquadSize, $"the near squad should be beaten ({watch.EnemiesLeft} enemies left)");
        Assert.True(watch.Strikers.Count >= 2, $"the near squad should reach the army and strike ({watch.Strikers.Count} did)");
        // The front rank stands 1.5 behind the formation's node; a striker beyond it would be inside the formation.
        Assert.True(watch.DeepestStrike > -watch.LineDepth, $"an enemy struck from {-watch.DeepestStrike} behind the formation's node, inside or behind the front rank");
        Assert.True(watch.Pairs.Longest <= FewFrames, $"two bodies stood too close for {watch.Pairs.Longest} frames: {watch.Pairs.Worst}");
    }

    private Watch Fight(Vector3 cageAt, Vector3 nearSquadShift, (long Frame, Push Push)[] route, int frames, Vector3 farSquadShift = default)
    {
        GameStatics.Reset();
        var folder = DataFolder.CreateTemporary();
        try
        {
            return Fight(folder, cageAt, nearSquadShift, farSquadShift, route, frames);
        }
        finally
        {
            GameStatics.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Watch Fight(string folder, Vector3 cageAt, Vector3 nearSquadShift, Vector3 farSquadShift, (long Frame, Push Push)[] route, int frames)
    {
        var script = new ScriptedInput();
        using var world = new World(new WorldOptions { Seed = 1, DataFolder = folder });
        SandboxScene.Register(world);
        world.Scenes.LoadNow(SandboxScene.Name);
        var cageNode = world.FindNode("Cage")!;
        cageNode.Position = cageAt;
        world.FindNode("Near squad")!.Position += nearSquadShift;
        world.FindNode("Far squad")!.Position += farSquadShift;
        var registry = ActorsManager.ACTORSMANAGER!;
        foreach (var soldier in registry.Enemies!.Children)
            soldier.Position += soldier.Name.StartsWith("Near squad", StringComparison.Ordinal) ? nearSquadShift : farSquadShift;
        var cage = cageNode.GetComponent<Cage>()!;
        var walls = cageNode.Find("Walls")!;
        var captives = cageNode.Find("Captives")!;

        var at = new Vector2(360f, 300f);
        foreach (var (frame, push) in route)
        {
            script.At(frame, s => s.PointerDownAt(at));
            script.At(frame + 1, s => s.MovePointer(at + new Vector2(push.Dx, push.Dy)));
            script.At(frame + (long)(push.Seconds * 60f), s => s.PointerUp());
        }

        var watch = new Watch();
        var bodies = new List<Body>();
        var referee = world.FindComponent<SkirmishReferee>()!;
        while (world.Time.FrameCount < frames && referee.Outcome == BattleOutcome.None)
        {
            world.RunFrame(GameTestHost.Frame, script);
            var formation = FormationV3.instance!.Node;
            watch.LineDepth = FormationV3.instance.lineHeight;
            Collect(bodies, registry.Friendlies, registry.Enemies, registry.Resque, captives);
            for (var i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i];
                for (var j = i + 1; j < bodies.Count; j++)
                {
                    var allowed = body.Agent.Radius + bodies[j].Agent.Radius - Tolerance;
                    var d = Vector2.Distance(body.At, bodies[j].At);
                    if (d < allowed) watch.Pairs.Close(body.Node, bodies[j].Node, $"{body.Node.Name} and {bodies[j].Node.Name} {d:F3} apart at frame {world.Time.FrameCount}");
                }
                foreach (var wall in walls.Children)
                {
                    var obstacle = wall.GetComponent<NavObstacle>();
                    if (obstacle is null || !obstacle.IsActiveAndEnabled) continue;
                    var d = DistanceToWall(wall, body.Node.Position);
                    watch.NearestToWall = MathF.Min(watch.NearestToWall, d);
                    if (d < body.Agent.Radius - Tolerance) watch.AtWalls.Close(body.Node, wall, $"{body.Node.Name} {d:F3} from {wall.Name} at frame {world.Time.FrameCount}");
                }
                if (body.Node.Parent == registry.Enemies && body.Store.GetString("state") == "attack")
                {
                    watch.Strikers.Add(body.Node);
                    watch.DeepestStrike = MathF.Min(watch.DeepestStrike, Vector3.Dot(body.Node.Position - formation.Position, formation.Forward));
                }
            }
            watch.Pairs.EndFrame();
            watch.AtWalls.EndFrame();
            if (!cage.isBroken && captives.ChildCount > 0 && formation.Position.Z > cageAt.Z) watch.ArmyPassedCageIntact = true;
        }
        watch.Outcome = referee.Outcome;
        watch.EnemiesLeft = registry.Enemies.ChildCount;
        return watch;
    }

    /// <summary>The living soldiers with an agent that has a body (radius above 0), under the given parents.</summary>
    private static void Collect(List<Body> bodies, params Node?[] parents)
    {
        bodies.Clear();
        foreach (var parent in parents)
        {
            if (!EngineObject.Exists(parent)) continue;
            foreach (var unit in parent.Children)
            {
                var agent = unit.GetComponent<NavAgent>();
                var store = unit.GetComponentInChildren<DATA_Unit>();
                if (agent is null || !agent.IsActiveAndEnabled || agent.Radius <= 0f || store is null || !store.IsReady()) continue;
                if (store.GetString("state") is "death" or "decay") continue;
                bodies.Add(new Body(unit, agent, store));
            }
        }
    }

    /// <summary>Ground distance from a point to a wall: the unit box of the wall's node, as its scale and turn make it.</summary>
    private static float DistanceToWall(Node wall, Vector3 point)
    {
        Matrix4x4.Invert(wall.WorldMatrix, out var toLocal);
        var local = Vector3.Transform(point with { Y = wall.Position.Y }, toLocal);
        var nearest = new Vector3(Math.Clamp(local.X, -0.5f, 0.5f), 0f, Math.Clamp(local.Z, -0.5f, 0.5f));
        var world = Vector3.Transform(nearest, wall.WorldMatrix);
        return Vector2.Distance(new Vector2(world.X, world.Z), new Vector2(point.X, point.Z));
    }
}
