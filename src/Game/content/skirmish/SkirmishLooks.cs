using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Content.Skirmish;

/// <summary>What the skirmish looks like in the window: the camera over the battle, the sun, grass, a few trees and the gore decals.</summary>
public static class SkirmishLooks
{
    public static readonly Sprite Splat = new("Gore", SpriteShape.Splat, new Vector2(1.4f, 1.4f));

    public static void Dress(World w, SkirmishLayout layout, Node ground)
    {
        var r = layout.FieldRadius;
        // Behind the player's block, looking down over it toward the enemy: the whole field fits the portrait view.
        ScenePieces.MainCamera(w, layout.BlockCentre + new Vector3(0f, r * 1.55f, -r * 1.05f), pitch: 52f);
        ScenePieces.Sun(w);
        var field = w.CreateNode("Field");
        ScenePieces.Ground(w, new Vector2(r * 2.6f, r * 2.6f), layout.BlockCentre, field);
        for (var i = 0; i < 10; i++)
        {
            var angle = i * 0.63f + 0.3f;
            var at = layout.BlockCentre + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (r * 1.05f + (i % 3));
            ScenePieces.Tree(w, at, 3.5f + (i % 4) * 0.6f, field);
        }

        var decal = w.CreateTemplate("GoreDecal");
        var drawer = decal.AddComponent<SpriteRenderer>();
        drawer.Color = new Vector4(0.45f, 0.03f, 0.03f, 0.85f);
        var gore = w.CreateNode("Gore").AddComponent<Gore>();
        gore.goreTemplate = decal;
        gore.bloodPuddle = w.CreateNode("BloodPuddle");
        gore.goreGraphics = new[] { Splat };
        ground.AddComponent<InitEnvironment>().surface = ground;
    }
}
