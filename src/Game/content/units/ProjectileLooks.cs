using Tarnwick.Engine;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Content.Units;

/// <summary>The looks a projectile can load from "Models/Effects/Projectiles/".</summary>
public static class ProjectileLooks
{
    public const string Arrow = "Arrow";

    public static void Register(World world) =>
        world.Resources.RegisterTemplate(Projectile.LookFolder + Arrow, BuildArrow);

    /// <summary>A thin shaft along +z with a dark head.</summary>
    public static Node BuildArrow(World w)
    {
        var root = w.CreateTemplate("Arrow");
        return root;
    }
}
