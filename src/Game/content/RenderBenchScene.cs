using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Content;

/// <summary>
/// A field with an army of marching soldiers of all four kinds in a grid, framed by the battle
/// camera so every soldier is on screen: the load the render benchmark measures. With no soldiers
/// it is the ground alone, seen from where the 400-soldier camera stands.
/// </summary>
public static class RenderBenchScene
{
    public const float Spacing = 1.3f;

    public static void Build(World world, int soldiers)
    {
        var framed = soldiers > 0 ? soldiers : 400;
        var (columns, rows) = Grid(framed);
        var width = columns * Spacing;
        var depth = rows * Spacing;
        // Far enough back that the grid fits the portrait view (about 0.65 × distance across, 1.46 × distance deep).
        var distance = MathF.Max(12f, MathF.Max(1.7f * width * 1.1f, 0.75f * depth));
        const float pitch = 52f;
        var centre = new Vector3(0, 0, depth / 2);
        var back = new Vector3(0, MathF.Sin(pitch * VectorMath.Deg2Rad), -MathF.Cos(pitch * VectorMath.Deg2Rad)) * distance;
        var camera = ScenePieces.MainCamera(world, centre + back, pitch);
        camera.FarClip = distance * 4;
        ScenePieces.Sun(world);
        ScenePieces.Ground(world, new Vector2(width * 4 + 40, depth * 4 + 40), centre);

        var army = world.CreateNode("FRIENDLY");
        var controller = UnitAnimations.CreateController();
        var random = world.Random;
        for (var i = 0; i < soldiers; i++)
        {
            var column = i % columns;
            var row = i / columns;
            var kind = (SoldierKind)(i % 4);
            var position = new Vector3((column - (columns - 1) / 2f) * Spacing, 0, row * Spacing);
            var model = ScenePieces.Soldier(world, kind, position, kind == SoldierKind.Enemy ? 180f : 0f, army);
            model.Node.AddComponent<Animator>().controller = controller;
            var drill = model.Node.AddComponent<ShowcaseDrill>();
            drill.Motion = i % 3 == 0 ? DrillMotion.Strike : DrillMotion.March;
            drill.Offset = random.Range(0f, 1f);
        }
    }

    /// <summary>Columns and rows of a portrait-shaped grid holding <paramref name="soldiers"/>.</summary>
    public static (int Columns, int Rows) Grid(int soldiers)
    {
        var columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(soldiers * 0.6f)));
        var rows = Math.Max(1, (soldiers + columns - 1) / columns);
        return (columns, rows);
    }
}
