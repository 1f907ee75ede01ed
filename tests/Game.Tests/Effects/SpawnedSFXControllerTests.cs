/*
 * Checks the pooled effects that SpawnedSFXController hands out: how its seven pools are built,
 * how a request rotates through one of them, and what a request costs. Start puts a controller
 * prepared by the test into a headless world and runs one frame, because the pools stay empty
 * until then. The tests then reach that controller through its static instance. Two tests build
 * their own host instead: one to look at the state before the first frame, the other to try the
 * SFX marker without a controller.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Content;
using Tarnwick.Game.Effects;

namespace Tarnwick.Game.Tests.Effects;

public class SpawnedSFXControllerTests
{
    /// <summary>
    /// The fill callback runs before the component is attached, so templates and sfxCount are in
    /// place when the first frame builds the pools from them. The caller owns the returned host and
    /// must dispose it.
    /// </summary>
    private static HeadlessHost Start(Action<World, SpawnedSFXController> fill, int seed = 1)
    {
        var host = GameTestHost.Start(w =>
        {
            var c = new SpawnedSFXController();
            fill(w, c);
            w.CreateNode("SpawnedSFX").AddComponent(c);
        }, seed);
        host.RunFrame();
        return host;
    }

    private static Node Template(World w, string name)
    {
        var t = w.CreateTemplate(name);
        // A quarter turn differs from the default rotation, so a copy that lost it would be
        // noticed.
        t.LocalRotation = VectorMath.FromEuler(0, 90, 0);
        ParticlePresets.Dust.Apply(t.AddComponent<ParticleSystem>());
        return t;
    }

    private static SpawnedSFXController Controller => SpawnedSFXController.instance!;

    [Fact]
    public void Eleven_step_requests_use_objects_0_to_9_and_then_0_again()
    {
        using var host = Start((w, c) => c.onStep = new List<Node> { Template(w, "dust") });
        var pool = Controller._stepsfx;
        Assert.Equal(10, pool.Count);

        var used = new List<int>();
        // Requests go to x = 1 to 11, so the copy found at that place is the one just used.
        // Starting at 1 keeps it apart from unused copies, which wait at the origin.
        for (var i = 0; i < 11; i++)
        {
            var at = new Vector3(i + 1, 0, 0);
            Controller.SpawnEffect(at, SFXType.step);
            used.Add(pool.FindIndex(n => VectorMath.Approximately(n.Position, at)));
            Assert.True(pool[used[^1]].GetComponent<ParticleSystem>()!.isPlaying);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0 }, used);
        // The eleventh request took slot 0 again and left the counter at 1, the slot for the next
        // request.
        Assert.Equal(1, Controller.cSteps);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void With_two_templates_every_copy_is_of_the_first(int seed)
    {
        using var host = Start((w, c) => c.onGetHit = new List<Node> { Template(w, "A"), Template(w, "B") }, seed);
        var pool = Controller._gethitsfx;
        // Both templates count towards the size, 2 times the default 10, although the copies are
        // all made from the first.
        Assert.Equal(20, pool.Count);
        Assert.All(pool, n => Assert.Equal("A", n.Name));
    }

    [Fact]
    public void Pools_are_built_on_the_first_frame_under_the_controller_at_the_origin()
    {
        SpawnedSFXController? c = null;
        using var host = GameTestHost.Start(w =>
        {
            c = new SpawnedSFXController { sfxCount = 3 };
            EffectTemplates.Fill(c, w);
            // The controller stands away from the origin so that copies placed at the world origin
            // can be told from copies placed at their parent.
            w.CreateNode("SpawnedSFX", null, new Vector3(5, 0, 5)).AddComponent(c);
        });
        Assert.Same(c, SpawnedSFXController.instance);
        Assert.Empty(c!._stepsfx);

        host.RunFrame();
        var pools = new[] { c._stepsfx, c._gethitsfx, c._attacksfx, c._deathsfx, c._enemydeathsfx, c._rescuesfx, c._aggrosfx };
        Assert.All(pools, p => Assert.Equal(3, p.Count));
        Assert.Equal(21, c.Node.ChildCount);
        Assert.All(pools.SelectMany(p => p), n =>
        {
            Assert.Same(c.Node, n.Parent);
            Assert.True(VectorMath.Approximately(Vector3.Zero, n.Position));
            Assert.NotNull(n.GetComponent<ParticleSystem>());
        });
        // Creation order of the pools: steps, hits, strikes, deaths, rescues, aggro, then enemy deaths.
        Assert.Equal("FX_Rescue", c.Node.GetChild(12)!.Name);
        // With three copies per pool, rescues are children 12 to 14, aggro 15 to 17 and enemy
        // deaths 18 to 20.
        Assert.Equal("FX_EnemyDeath", c.Node.GetChild(18)!.Name);
    }

    [Fact]
    public void Copies_keep_the_template_rotation()
    {
        using var host = Start((w, c) => c.onAttack = new List<Node> { Template(w, "sparks") });
        Assert.All(Controller._attacksfx, n => Assert.Equal(90f, n.EulerAngles.Y, 3));
    }

    [Fact]
    public void Every_type_rotates_through_its_own_pool()
    {
        using var host = Start((w, c) =>
        {
            c.sfxCount = 2;
            EffectTemplates.Fill(c, w);
        });
        Controller.SpawnEffect(Vector3.One, SFXType.death);
        // Two requests on a pool of two leave the counter at 2, not 0: the wrap comes with the
        // next request.
        Controller.SpawnEffect(Vector3.One, SFXType.death);
        Controller.SpawnEffect(Vector3.One, SFXType.enemydeath);
        Controller.SpawnEffect(Vector3.One, SFXType.aggro);
        Controller.SpawnEffect(Vector3.One, SFXType.rescue);
        // A value outside the seven types must move no counter and log no error.
        Controller.SpawnEffect(Vector3.One, (SFXType)99);
        Assert.Equal((2, 1, 1, 1, 0, 0, 0), (Controller.cDeath, Controller.cEnemyDeath, Controller.cAggro, Controller.cRescue,
            Controller.cSteps, Controller.cGetHit, Controller.cAttack));
        Assert.False(host.World.HasError());
    }

    [Fact]
    public void A_request_allocates_nothing()
    {
        using var host = Start((w, c) => EffectTemplates.Fill(c, w));
        // The warm-up makes 14 or 15 requests per type, more than the ten copies of a pool, so
        // first uses and wraps are over before measuring.
        for (var i = 0; i < 100; i++) Controller.SpawnEffect(new Vector3(i, 0, 0), (SFXType)(i % 7));
        host.RunFrame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) Controller.SpawnEffect(new Vector3(i, 0, 0), (SFXType)(i % 7));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_reused_effect_restarts_even_while_it_still_plays()
    {
        using var host = Start((w, c) =>
        {
            // A single copy forces the second request to take the one that is still playing.
            c.sfxCount = 1;
            c.onStep = new List<Node> { Template(w, "dust") };
        });
        var fx = Controller._stepsfx[0].GetComponent<ParticleSystem>()!;
        Controller.SpawnEffect(Vector3.Zero, SFXType.step);
        host.RunSeconds(0.2f);
        Assert.True(fx.isPlaying);
        var time = fx.time;
        Controller.SpawnEffect(new Vector3(3, 0, 0), SFXType.step);
        host.RunFrame();
        Assert.True(fx.time < time);
        Assert.True(VectorMath.Approximately(new Vector3(3, 0, 0), fx.Node.Position));
        Assert.True(fx.Node.ActiveSelf);
    }

    [Fact]
    public void The_effect_marker_notes_when_its_particles_have_run_their_course()
    {
        SFX? marker = null;
        using var host = GameTestHost.Start(w =>
        {
            var n = w.CreateNode("fx");
            ParticlePresets.Sparks.Apply(n.AddComponent<ParticleSystem>());
            marker = n.AddComponent<SFX>();
        });
        host.RunSeconds(0.5f);
        Assert.NotNull(marker!.sfx);
        // timeToKill is a point in time, not a duration: one frame plus 0.4 s, about 0.417 s,
        // which the half second run has passed.
        Assert.Equal(GameTestHost.Frame + 0.4f, marker.timeToKill, 4);
    }
}
