using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Flow;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Content.Levels;

/// <summary>
/// Turns level data into a map template: the walkable field with its ground, roads, props and the
/// fence that marks where it ends, a wide unwalkable land around it (so the camera never looks at
/// empty space), the <see cref="MapLoaded"/> marker and the <see cref="LevelContent"/> that brings the
/// armies, cages and squads in when the map is placed. Scenario templates also carry their
/// <see cref="MoveFormationForScenario"/> flags and, if asked, a legacy formation.
/// </summary>
public static class LevelBuilder
{
    /// <summary>How far the land beyond the fence reaches on every side.</summary>
    public const float OuterMargin = 70f;

    public const float FenceHeight = 0.9f;

    public static readonly Vector4 FenceWood = new(0.36f, 0.24f, 0.14f, 1f);

    public static Vector4 GroundColour(GroundLook look) => look switch
    {
        GroundLook.Meadow => new Vector4(0.48f, 0.66f, 0.32f, 1f),
        GroundLook.Dry => new Vector4(0.66f, 0.6f, 0.36f, 1f),
        GroundLook.Snow => new Vector4(0.86f, 0.88f, 0.92f, 1f),
        _ => ScenePieces.Grass,
    };

    /// <summary>The land beyond the fence: the field's colour, a little darker.</summary>
    public static Vector4 OuterColour(GroundLook look)
    {
        var c = GroundColour(look);
        return new Vector4(c.X * 0.8f, c.Y * 0.8f, c.Z * 0.8f, 1f);
    }

    public static Node Build(World w, LevelData level, string name)
    {
        var root = w.CreateTemplate(name);
        root.AddComponent<MapLoaded>();
        var content = root.AddComponent<LevelContent>();
        content.level = level;
        Field(w, root, level.Field);
        if (level.Scenario is { } sc)
        {
            var mover = root.AddComponent<MoveFormationForScenario>();
            mover.isSecond = sc.Second;
            mover.isThird = sc.Third;
            if (sc.Legacy is { } legacy) LegacyFormation(w, root, legacy);
        }
        return root;
    }

    private static void Field(World w, Node root, FieldData f)
    {
        var field = w.CreateNode("Field", root);
        var inner = ScenePieces.Ground(w, new Vector2(f.Width, f.Length), f.Centre, field);
        inner.GetComponent<MeshRenderer>()!.Color = GroundColour(f.Ground);
        inner.AddComponent<NavSurface>().Size = Vector2.One;
        inner.AddComponent<PlaneCollider>().Size = Vector2.One;

        // Unwalkable, and without a collider: the pointer's ray finds no ground there.
        var outer = ScenePieces.Ground(w, new Vector2(f.Width + 2 * OuterMargin, f.Length + 2 * OuterMargin), f.Centre + new Vector3(0f, -0.02f, 0f), field);
        outer.Name = "Land";
        outer.Layer = 0;
        outer.GetComponent<MeshRenderer>()!.Color = OuterColour(f.Ground);

        foreach (var road in f.Roads)
        {
            var from = new Vector3(road.From.X, 0.006f, road.From.Y);
            var to = new Vector3(road.To.X, 0.006f, road.To.Y);
            var along = to - from;
            var length = along.Length();
            if (length < 0.01f) continue;
            var yaw = MathF.Atan2(along.X, along.Z) * VectorMath.Rad2Deg;
            ScenePieces.Block(w, "Road", MeshKind.Box, (from + to) * 0.5f, new Vector3(road.Width, 0.01f, length), ScenePieces.Dirt, field, yaw, castShadows: false);
        }
        foreach (var prop in f.Props)
        {
            var at = new Vector3(prop.At.X, 0f, prop.At.Y);
            switch (prop.Kind)
            {
                case PropKind.Tree:
                    ScenePieces.TreeObstacle(ScenePieces.Tree(w, at, prop.Size, field), prop.Size);
                    break;
                default:
                    ScenePieces.RockObstacle(ScenePieces.Rock(w, at, new Vector3(prop.Size, prop.Size * 0.7f, prop.Size), field));
                    break;
            }
        }
        Fence(w, field, f);
        Forest(w, field, f);
    }

    /// <summary>A fence of posts and rails along the walkable area's edge.</summary>
    private static void Fence(World w, Node parent, FieldData f)
    {
        var fence = w.CreateNode("Fence", parent);
        var corners = new[]
        {
            new Vector3(f.MinX, 0f, f.South), new Vector3(f.MaxX, 0f, f.South),
            new Vector3(f.MaxX, 0f, f.North), new Vector3(f.MinX, 0f, f.North),
        };
        for (var side = 0; side < 4; side++)
        {
            var a = corners[side];
            var b = corners[(side + 1) % 4];
            var along = b - a;
            var length = along.Length();
            var yaw = MathF.Atan2(along.X, along.Z) * VectorMath.Rad2Deg;
            var rail = ScenePieces.Block(w, "Rail", MeshKind.Box, (a + b) * 0.5f + new Vector3(0f, FenceHeight * 0.75f, 0f), new Vector3(0.12f, 0.12f, length), FenceWood, fence, yaw, castShadows: false);
            // The rail's own box (its node's scale makes the unit box the rail) keeps soldiers off the fence.
            rail.AddComponent<NavObstacle>().Shape = NavObstacleShape.Box;
            ScenePieces.Block(w, "Rail", MeshKind.Box, (a + b) * 0.5f + new Vector3(0f, FenceHeight * 0.35f, 0f), new Vector3(0.12f, 0.12f, length), FenceWood, fence, yaw, castShadows: false);
            var posts = Math.Max(1, (int)(length / 3f));
            for (var i = 0; i <= posts; i++)
            {
                var at = a + along * (i / (float)posts);
                ScenePieces.Block(w, "Post", MeshKind.Box, at + new Vector3(0f, FenceHeight * 0.5f, 0f), new Vector3(0.22f, FenceHeight, 0.22f), FenceWood, fence, castShadows: false);
            }
        }
    }

    /// <summary>Trees beyond the fence on both sides and at the far end, so the field reads as a clearing.</summary>
    private static void Forest(World w, Node parent, FieldData f)
    {
        var forest = w.CreateNode("Forest", parent);
        var i = 0;
        for (var z = f.South - 6f; z <= f.North + 6f; z += 6.5f, i++)
        {
            ScenePieces.Tree(w, new Vector3(f.MinX - 3.5f - (i % 3), 0f, z), 3f + (i % 4) * 0.4f, forest);
            ScenePieces.Tree(w, new Vector3(f.MaxX + 3.5f + ((i + 1) % 3), 0f, z + 2.5f), 2.8f + ((i + 2) % 4) * 0.4f, forest);
        }
        for (var x = f.MinX; x <= f.MaxX; x += 5.5f, i++)
            ScenePieces.Tree(w, new Vector3(x, 0f, f.North + 4f + (i % 2) * 2f), 3.2f + (i % 3) * 0.5f, forest);
    }

    /// <summary>Three chains of slot nodes, one row per kind, front row first, each slot naming the one ahead of it.</summary>
    private static void LegacyFormation(World w, Node root, LegacyFormationData d)
    {
        var node = w.CreateNode("Formation", root, new Vector3(d.At.X, 0f, d.At.Y));
        var formation = node.AddComponent<Formation.Formation>();
        node.AddComponent<Actors.DATA_Formation>();
        var agent = node.AddComponent<NavAgent>();
        agent.Radius = 0f;
        formation.melee = Chain(w, node, "melee", d.Melee, 0f, d.Spacing);
        formation.semi = Chain(w, node, "semi", d.Semi, -d.Spacing * 1.6f, d.Spacing);
        formation.ranged = Chain(w, node, "ranged", d.Ranged, -d.Spacing * 3.2f, d.Spacing);
        // The scene's list of every slot, front rows first: the camera controller tracks the first one held.
        foreach (var group in new[] { formation.melee, formation.semi, formation.ranged })
            for (var i = 0; i < group.ChildCount; i++)
                formation.allList.Add(group.GetChild(i)!.GetComponent<FormationUnit>()!);
    }

    private static Node Chain(World w, Node parent, string name, int count, float z, float spacing)
    {
        var group = w.CreateNode(name, parent);
        Node? ahead = null;
        for (var i = 0; i < count; i++)
        {
            // The front slot stands in the middle of its row; the ones behind it in line fan out to both sides.
            var side = (i + 1) / 2 * (i % 2 == 0 ? -1f : 1f);
            var slot = w.CreateNode(name + " slot " + (i + 1), group, new Vector3(side * spacing, 0f, z));
            var walker = slot.AddComponent<FormationUnit>();
            walker.nextInLine = ahead;
            ahead = slot;
        }
        return group;
    }
}
