using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Content;

/// <summary>Builders for the pieces scenes are made of: camera, sun, ground, scenery and soldiers.</summary>
public static class ScenePieces
{
    public static readonly Vector4 Grass = new(0.4f, 0.62f, 0.3f, 1f);
    public static readonly Vector4 Dirt = new(0.62f, 0.5f, 0.34f, 1f);
    public static readonly Vector4 Stone = new(0.56f, 0.56f, 0.58f, 1f);
    public static readonly Vector4 Bark = new(0.42f, 0.28f, 0.16f, 1f);
    public static readonly Vector4 Foliage = new(0.18f, 0.45f, 0.2f, 1f);

    /// <summary>
    /// The actor registry under an "Actors" node with its three roots: "FRIENDLY", "ENEMY" (which wakes
    /// its units through <see cref="Combat.ActivateUnits"/>) and the captive root "RESCUE".
    /// </summary>
    public static ActorsManager ActorRoots(World world)
    {
        var actors = world.CreateNode("Actors");
        var friendly = world.CreateNode("FRIENDLY", actors);
        var enemy = world.CreateNode("ENEMY", actors);
        enemy.AddComponent<Combat.ActivateUnits>();
        var captives = world.CreateNode("RESCUE", actors);
        var registry = actors.AddComponent<ActorsManager>();
        registry.Friendlies = friendly;
        registry.Enemies = enemy;
        registry.Resque = captives;
        return registry;
    }

    /// <summary>The battle camera: high above and behind the point of interest, looking down at it.</summary>
    public static Camera MainCamera(World world, Vector3 position, float pitch = 50f, float fieldOfView = 60f)
    {
        var node = world.CreateNode("Main Camera");
        node.Position = position;
        node.EulerAngles = new Vector3(pitch, 0, 0);
        var camera = node.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        return camera;
    }

    /// <summary>Sunlight from behind the camera's right shoulder, so the faces turned to the camera are lit.</summary>
    public static DirectionalLight Sun(World world)
    {
        var node = world.CreateNode("Sun");
        node.EulerAngles = new Vector3(50f, -30f, 0f);
        return node.AddComponent<DirectionalLight>();
    }

    public static Node Ground(World world, Vector2 size, Vector3 centre = default, Node? parent = null)
    {
        var node = world.CreateNode("Ground", parent, centre, new Vector3(size.X, 1f, size.Y));
        node.Layer = GameLayers.Ground;
        var mesh = node.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshKind.Plane;
        mesh.Color = Grass;
        mesh.CastShadows = false;
        return node;
    }

    public static Node Block(World world, string name, MeshKind kind, Vector3 position, Vector3 scale, Vector4 color, Node? parent = null, float yaw = 0f, bool castShadows = true)
    {
        var node = world.CreateNode(name, parent, position, scale);
        if (yaw != 0f) node.EulerAngles = new Vector3(0, yaw, 0);
        var mesh = node.AddComponent<MeshRenderer>();
        mesh.Mesh = kind;
        mesh.Color = color;
        mesh.CastShadows = castShadows;
        return node;
    }

    public static Node Tree(World world, Vector3 position, float height, Node? parent = null)
    {
        var tree = world.CreateNode("Tree", parent, position);
        Block(world, "Trunk", MeshKind.Cylinder, new Vector3(0, height * 0.2f, 0), new Vector3(0.35f, height * 0.4f, 0.35f), Bark, tree, castShadows: false);
        Block(world, "Crown", MeshKind.Cone, new Vector3(0, height * 0.62f, 0), new Vector3(height * 0.5f, height * 0.7f, height * 0.5f), Foliage, tree);
        return tree;
    }

    /// <summary>A campfire: crossed logs and a looping plume of flame and smoke.</summary>
    public static ParticleSystem Campfire(World world, Vector3 position, Node? parent = null)
    {
        var fire = world.CreateNode("Campfire", parent, position);
        Block(world, "Log", MeshKind.Cylinder, new Vector3(0, 0.08f, 0), new Vector3(0.16f, 0.9f, 0.16f), Bark, fire).LocalEulerAngles = new Vector3(90f, 30f, 0f);
        Block(world, "Log", MeshKind.Cylinder, new Vector3(0, 0.1f, 0), new Vector3(0.16f, 0.9f, 0.16f), Bark, fire).LocalEulerAngles = new Vector3(90f, -40f, 0f);
        var flames = world.CreateNode("Flames", fire, new Vector3(0, 0.2f, 0)).AddComponent<ParticleSystem>();
        flames.loop = true;
        flames.duration = 1f;
        flames.playOnEnable = true;
        flames.emissionRate = 40f;
        flames.startLifetime = new Vector2(0.5f, 1.1f);
        flames.startSpeed = new Vector2(0.6f, 1.4f);
        flames.startSize = new Vector2(0.25f, 0.45f);
        flames.endSizeFactor = 0.3f;
        flames.startColor = new Vector4(1f, 0.75f, 0.2f, 0.95f);
        flames.endColor = new Vector4(0.8f, 0.2f, 0.05f, 0f);
        flames.gravity = -0.03f;
        flames.drag = 0.5f;
        flames.spreadAngle = 12f;
        flames.shapeRadius = 0.18f;
        flames.maxParticles = 80;
        flames.Play();
        return flames;
    }

    public static Node Rock(World world, Vector3 position, Vector3 size, Node? parent = null) =>
        Block(world, "Rock", MeshKind.Sphere, position + new Vector3(0, size.Y * 0.35f, 0), size, Stone, parent);

    /// <summary>Makes a rock block the walkable area: a cylinder as wide as the rock (its node's scale widens the unit sphere's 0.5).</summary>
    public static NavObstacle RockObstacle(Node rock)
    {
        var obstacle = rock.AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Cylinder;
        obstacle.Radius = 0.5f;
        return obstacle;
    }

    /// <summary>Shoulder height of a soldier: a tree's crown is as wide as its obstacle here.</summary>
    public const float ShoulderHeight = 1.2f;

    /// <summary>
    /// Makes a tree of <see cref="Tree"/> block the walkable area: a cylinder around the trunk as wide as
    /// the crown is at shoulder height (the cone narrows from a quarter of the height across, at 0.27 of
    /// the height, to its tip at 0.97), never thinner than the trunk, so soldiers keep out of both.
    /// </summary>
    public static NavObstacle TreeObstacle(Node tree, float height)
    {
        var crown = 0.25f * height * (0.97f * height - ShoulderHeight) / (0.7f * height);
        var obstacle = tree.AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Cylinder;
        obstacle.Radius = Math.Clamp(crown, 0.175f, 0.25f * height);
        return obstacle;
    }

    /// <summary>
    /// A soldier laid out as the unit templates are: a root at its feet with a child "unit" that
    /// carries the model (and whatever poses it).
    /// </summary>
    public static RiggedModel Soldier(World world, SoldierKind kind, Vector3 position, float yaw, Node? parent = null, Vector4? teamColor = null)
    {
        var root = world.CreateNode(kind.ToString(), parent, position);
        root.EulerAngles = new Vector3(0, yaw, 0);
        root.Layer = GameLayers.Units;
        var unit = world.CreateNode("unit", root);
        return UnitLooks.Dress(unit, kind, teamColor);
    }

    /// <summary>A life bar above a unit: a dark back and a coloured bar, tilted towards the battle camera.</summary>
    public static SpriteRenderer LifeBar(World world, Node unitRoot, Sprite bar, Vector4 color, float fraction, bool masked)
    {
        var holder = world.CreateNode("LifeBar", unitRoot, new Vector3(0, 2.45f, 0));
        holder.EulerAngles = new Vector3(60f, 0, 0);
        var back = world.CreateNode("Back", holder).AddComponent<SpriteRenderer>();
        back.Sprite = bar;
        back.Color = new Vector4(0.1f, 0.1f, 0.1f, 0.85f);
        var fill = world.CreateNode("Fill", holder).AddComponent<SpriteRenderer>();
        fill.Sprite = bar;
        fill.Color = color;
        fill.SortingOrder = 1;
        if (masked)
        {
            // The lost part is covered by a mask child, sized and placed over the right end of the bar.
            fill.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
            var width = bar.Size.X * (1f - fraction);
            var mask = world.CreateNode("Mask", fill.Node, new Vector3(bar.Size.X / 2 - width / 2, 0, 0)).AddComponent<SpriteMask>();
            mask.Size = new Vector2(width, bar.Size.Y * 2);
        }
        else fill.Fill = fraction;
        return fill;
    }

    /// <summary>A sprite flat on the ground (markers, decals).</summary>
    public static SpriteRenderer GroundSprite(World world, string name, Sprite sprite, Vector3 position, Vector4 color, float yaw = 0f, Node? parent = null)
    {
        var node = world.CreateNode(name, parent, position + new Vector3(0, 0.04f, 0));
        node.EulerAngles = new Vector3(0, yaw, 0);
        var s = node.AddComponent<SpriteRenderer>();
        s.Sprite = sprite;
        s.Color = color;
        s.Facing = SpriteFacing.Ground;
        return s;
    }
}
