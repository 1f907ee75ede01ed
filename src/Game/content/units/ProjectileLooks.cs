using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Content.Units;

/// <summary>The looks a projectile can load from "Models/Effects/Projectiles/".</summary>
public static class ProjectileLooks
{
    public const string Arrow = "Arrow";

    public static void Register(World world) =>
        world.Resources.RegisterTemplate(Projectile.LookFolder + Arrow, BuildArrow);

    private static readonly Vector4 Wood = new(0.6f, 0.42f, 0.22f, 1f);
    private static readonly Vector4 Iron = new(0.25f, 0.25f, 0.28f, 1f);

    // Cylinders and cones stand along y; tipped forward they lie along +z.
    private static void Part(World w, Node parent, string name, MeshKind mesh, Vector3 at, Vector3 scale, Vector4 color)
    {
        var node = w.CreateNode(name, parent, at, scale);
        node.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var drawer = node.AddComponent<MeshRenderer>();
        drawer.Mesh = mesh;
        drawer.Color = color;
        drawer.CastShadows = false;
    }

    /// <summary>A thin shaft along +z with a dark head.</summary>
    public static Node BuildArrow(World w)
    {
        var root = w.CreateTemplate("Arrow");
        Part(w, root, "Shaft", MeshKind.Cylinder, new Vector3(0f, 0f, -0.2f), new Vector3(0.04f, 0.7f, 0.04f), Wood);
        Part(w, root, "Head", MeshKind.Cone, new Vector3(0f, 0f, 0.2f), new Vector3(0.09f, 0.16f, 0.09f), Iron);
        return root;
    }
}
