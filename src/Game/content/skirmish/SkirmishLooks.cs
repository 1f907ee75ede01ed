using Tarnwick.Engine;

namespace Tarnwick.Game.Content.Skirmish;

/// <summary>What the skirmish looks like in the window: camera, light, the ground's look.</summary>
public static class SkirmishLooks
{
    public static void Dress(World w, SkirmishLayout layout, Node ground)
    {
        var camera = w.CreateNode("Main Camera");
        camera.Position = layout.BlockCentre + new System.Numerics.Vector3(0f, layout.FieldRadius * 1.1f, -layout.FieldRadius * 1.1f);
        camera.EulerAngles = new System.Numerics.Vector3(45f, 0f, 0f);
        camera.AddComponent<Camera>();
    }
}
