using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Content;

/// <summary>
/// The start scene for now: a small field with every soldier kind drilling in rows in front of an
/// enemy band, seen from the battle camera, with life bars, ground markers and a decal.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static readonly Sprite Bar = new("LifeBar", SpriteShape.Rectangle, new Vector2(1.1f, 0.16f));
    public static readonly Sprite Ring = new("FormationRing", SpriteShape.Ring, new Vector2(7.5f, 7.5f));
    public static readonly Sprite Arrow = new("Direction", SpriteShape.Arrow, new Vector2(1.4f, 1.4f));
    public static readonly Sprite Splat = new("Gore", SpriteShape.Splat, new Vector2(1.6f, 1.6f));

    public static void Build(World world)
    {
        ScenePieces.MainCamera(world, new Vector3(0, 15f, -11f), pitch: 52f);
        ScenePieces.Sun(world);
        var field = world.CreateNode("Field");
        ScenePieces.Ground(world, new Vector2(60, 90), new Vector3(0, 0, 10), field);
        ScenePieces.Block(world, "Road", MeshKind.Box, new Vector3(0, 0.005f, 10), new Vector3(3.2f, 0.01f, 90), ScenePieces.Dirt, field, castShadows: false);
        Scenery(world, field);

        var random = world.Random;
        var friendly = world.CreateNode("FRIENDLY");
        Row(world, friendly, UnitKind.Swordsman, z: 1.2f, DrillMotion.Strike, rate: 0.9f, random);
        Row(world, friendly, UnitKind.Pikeman, z: -0.3f, DrillMotion.Strike, rate: 0.6f, random);
        Row(world, friendly, UnitKind.Marksman, z: -1.8f, DrillMotion.March, rate: 1.2f, random);
        ScenePieces.GroundSprite(world, "Formation", Ring, new Vector3(0, 0, -0.3f), new Vector4(UnitModel.FriendlyColor.X, UnitModel.FriendlyColor.Y, UnitModel.FriendlyColor.Z, 0.55f));
        ScenePieces.GroundSprite(world, "Heading", Arrow, new Vector3(0, 0, 3.6f), new Vector4(1f, 1f, 1f, 0.8f));

        var enemies = world.CreateNode("ENEMY");
        for (var i = 0; i < 6; i++)
        {
            var x = -3.5f + i * 1.4f;
            var z = 7.5f + (i % 2) * 0.9f;
            var model = ScenePieces.Soldier(world, UnitKind.Enemy, new Vector3(x, 0, z), 180f, enemies);
            var drill = model.Node.AddComponent<ShowcaseDrill>();
            drill.Motion = i == 4 ? DrillMotion.FallAndRise : i % 2 == 0 ? DrillMotion.March : DrillMotion.Strike;
            drill.Rate = i == 4 ? 0.25f : 1f;
            drill.Offset = random.Range(0f, 1f);
            var root = model.Node.Parent!;
            ScenePieces.LifeBar(world, root, Bar, new Vector4(0.9f, 0.2f, 0.15f, 1f), 0.35f + 0.1f * i, masked: true);
        }
        ScenePieces.GroundSprite(world, "Gore", Splat, new Vector3(2.4f, 0, 6.2f), new Vector4(0.5f, 0.03f, 0.03f, 0.85f), yaw: 30f);
    }

    private static void Row(World world, Node parent, UnitKind kind, float z, DrillMotion motion, float rate, RandomSource random)
    {
        for (var i = 0; i < 5; i++)
        {
            var model = ScenePieces.Soldier(world, kind, new Vector3(-2.4f + i * 1.2f, 0, z), 0f, parent);
            var drill = model.Node.AddComponent<ShowcaseDrill>();
            drill.Motion = motion;
            drill.Rate = rate;
            drill.Offset = random.Range(0f, 1f);
            if (i == 1 || i == 3)
                ScenePieces.LifeBar(world, model.Node.Parent!, Bar, new Vector4(0.25f, 0.85f, 0.3f, 1f), 0.6f + 0.2f * (i == 1 ? 1 : 0), masked: false);
        }
    }

    private static void Scenery(World world, Node parent)
    {
        ScenePieces.Tree(world, new Vector3(-5.8f, 0, 4f), 3.2f, parent);
        ScenePieces.Tree(world, new Vector3(-6.6f, 0, 9f), 3.8f, parent);
        ScenePieces.Tree(world, new Vector3(6.2f, 0, 12f), 3.5f, parent);
        ScenePieces.Tree(world, new Vector3(5.6f, 0, -2.5f), 2.8f, parent);
        ScenePieces.Rock(world, new Vector3(4.6f, 0, 4.5f), new Vector3(1.3f, 0.8f, 1.1f), parent);
        ScenePieces.Rock(world, new Vector3(-4.8f, 0, -1.5f), new Vector3(0.9f, 0.6f, 0.8f), parent);
        ScenePieces.Rock(world, new Vector3(-2.2f, 0, 12.5f), new Vector3(1.6f, 1.0f, 1.3f), parent);
        // A broken wall across the far side of the field.
        for (var i = 0; i < 4; i++)
            ScenePieces.Block(world, "Wall", MeshKind.Box, new Vector3(1.5f + i * 1.6f, 0.45f, 15.5f), new Vector3(1.5f, 0.9f - 0.15f * (i % 2), 0.5f), ScenePieces.Stone, parent);
    }
}
