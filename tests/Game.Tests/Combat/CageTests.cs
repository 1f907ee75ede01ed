using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Audio;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>
/// A cage at (0, 0, 10) with a radius-2 volume, four walls with obstacles and three captives (their
/// capsule bodies off), the player's formation, and one friendly unit with a body, 20 units away.
/// </summary>
public sealed class CageTests : IDisposable
{
    private static readonly Vector3 CageAt = new(0, 0, 10);

    private readonly HeadlessHost host;
    private Cage cage = null!;
    private Node friendly = null!;
    private Node walker = null!;
    private Node second = null!;
    private FormationV3 formation = null!;
    private readonly List<Node> captives = new();
    private readonly List<Node> walls = new();
    private readonly SoundEffect cageOpen = Audio.AudioFixture.Effect(1, clipSeconds: 5f);

    public CageTests() : this(registerFriendlyRoot: true) { }

    private CageTests(bool registerFriendlyRoot)
    {
        host = GameTestHost.Start(w =>
        {
            Audio.AudioFixture.Scene(w);
            w.FindNode("Audio")!.GetComponent<AudioManager>()!.sfx = new Sounds { cageOpen = cageOpen };
            var registry = w.CreateNode("Actors").AddComponent<ActorsManager>();
            friendly = w.CreateNode("FRIENDLY");
            if (registerFriendlyRoot) registry.Friendlies = friendly;
            w.CreateNode("Ground").AddComponent<NavSurface>().Size = new Vector2(60, 60);
            formation = w.CreateNode("Formation v3").AddComponent<FormationV3>();
            walker = Body(UnitFixtures.Unit<DATA_Swordsman>(w, "walker", friendly, new Vector3(0, 0, -10)));
            second = Body(UnitFixtures.Unit<DATA_Swordsman>(w, "second", friendly, new Vector3(3, 0, -10)));

            var cageNode = w.CreateNode("Cage", null, CageAt);
            var volume = cageNode.AddComponent<SphereCollider>();
            volume.IsTrigger = true;
            volume.Radius = 2f;
            var wallRoot = w.CreateNode("Walls", cageNode);
            for (var i = 0; i < 4; i++)
            {
                var yaw = i * 90f * VectorMath.Deg2Rad;
                var wall = w.CreateNode("Wall" + i, wallRoot, new Vector3(MathF.Sin(yaw) * 1.5f, 0.5f, MathF.Cos(yaw) * 1.5f));
                wall.AddComponent<NavObstacle>().Size = new Vector3(3, 1, 0.3f);
                walls.Add(wall);
            }
            var held = w.CreateNode("Captives", cageNode);
            foreach (var kind in new[] { "sword", "pike", "bow" })
            {
                var captive = kind switch
                {
                    "sword" => UnitFixtures.Unit<DATA_Swordsman>(w, kind, held, CageAt),
                    "pike" => UnitFixtures.Unit<DATA_Pikeman>(w, kind, held, CageAt),
                    _ => UnitFixtures.Unit<DATA_Marksman>(w, kind, held, CageAt),
                };
                var capsule = captive.AddComponent<CapsuleCollider>();
                capsule.IsTrigger = true;
                capsule.Enabled = false;
                captives.Add(captive);
            }
            cage = cageNode.AddComponent<Cage>();
        });
        host.RunFrames(3);
    }

    /// <summary>A cage whose captives have nowhere to go: the registry knows no friendly root.</summary>
    private static CageTests WithoutFriendlyRoot() => new(registerFriendlyRoot: false);

    private static Node Body(Node unit)
    {
        var body = unit.AddComponent<SphereCollider>();
        body.IsTrigger = true;
        body.Radius = 0.4f;
        return unit;
    }

    public void Dispose() => host.Dispose();

    /// <summary>The cage sounds started so far (the clip outlasts every test, so none has ended).</summary>
    private int CageSounds()
    {
        var n = 0;
        foreach (var p in AudioManager.Instance!.audioSources3D)
            if (p.isPlaying && ReferenceEquals(p.clip, cageOpen.clips[0])) n++;
        return n;
    }

    private int Slots()
    {
        var n = 0;
        foreach (var layer in formation.formationLayers)
            foreach (var line in layer.formationLines) n += line.linepositions.Count;
        return n;
    }

    [Fact]
    public void The_first_touch_frees_every_captive_into_the_formation_and_sinks_the_walls()
    {
        Assert.Equal(2, friendly.ChildCount);
        var navigation = host.World.GetSystem<NavigationWorld>();
        var wallSpot = walls[0].Position with { Y = 0 };
        Assert.False(navigation.IsWalkable(wallSpot));
        walker.Position = CageAt + new Vector3(0, 0, -1);
        Assert.True(host.RunUntil(() => friendly.ChildCount > 2, 3));

        Assert.Equal(new[] { walker, second, captives[0], captives[1], captives[2] }, friendly.Children);
        Assert.All(captives, c => Assert.True(c.GetComponent<CapsuleCollider>()!.Enabled));
        Assert.Equal(3, Slots());
        Assert.Equal(0, cage.Node.Find("Captives")!.ChildCount);
        Assert.All(walls, w => Assert.False(w.GetComponent<NavObstacle>()!.Enabled));
        Assert.True(navigation.IsWalkable(wallSpot));
        Assert.Equal(walls.Count, CageSounds());

        // The cage stops running after that frame; its volume keeps the state of the last flip.
        Assert.False(cage.Enabled);
        var volume = cage.Node.GetComponent<SphereCollider>()!;
        var last = volume.Enabled;
        host.RunFrames(5);
        Assert.Equal(last, volume.Enabled);

        Assert.False(cage.isBroken);
        Assert.True(walls[0].LocalPosition.Y < 0.5f);
        host.RunSeconds(1.05f);
        Assert.True(cage.isBroken);
        Assert.All(walls, w => Assert.Equal(-3f, w.LocalPosition.Y, 4));
    }

    [Fact]
    public void Two_units_arriving_on_the_same_step_break_the_walls_twice_and_free_the_captives_once()
    {
        // Both arrive while the volume is off, so they enter together when it comes back on.
        host.RunUntil(() => !cage.Node.GetComponent<SphereCollider>()!.Enabled, 3);
        walker.Position = CageAt;
        second.Position = CageAt + new Vector3(0.5f, 0, 0);
        host.RunFrames(2);

        Assert.Equal(5, friendly.ChildCount);
        Assert.Equal(3, Slots());
        Assert.Equal(2 * walls.Count, CageSounds());
    }

    [Fact]
    public void While_captives_remain_every_touch_in_the_first_second_sinks_the_walls_again()
    {
        using var t = WithoutFriendlyRoot();
        t.walker.Position = CageAt;
        // Half a second of standing inside: a fresh touch every other frame, each one sinking the walls again.
        t.host.RunFrames(30);
        var touches = t.CageSounds() / t.walls.Count;
        Assert.Equal(0, t.CageSounds() % t.walls.Count);
        Assert.InRange(touches, 14, 16);
        Assert.True(t.cage.Enabled);
        Assert.Equal(3, t.cage.Node.Find("Captives")!.ChildCount);

        // The newest sinking governs: the walls are not down yet one second after the first touch ...
        t.host.RunSeconds(0.55f);
        Assert.True(t.cage.isBroken);
        Assert.True(t.walls[0].LocalPosition.Y > -3f + 1e-3f);
        // ... and once the cage counts as broken, touches no longer sink them (or sound).
        var sounds = t.CageSounds();
        t.host.RunSeconds(1f);
        Assert.Equal(sounds, t.CageSounds());
        Assert.All(t.walls, w => Assert.Equal(-3f, w.LocalPosition.Y, 4));
    }
}
