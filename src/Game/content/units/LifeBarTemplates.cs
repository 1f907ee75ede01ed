using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Content.Units;

/// <summary>
/// The two life bars ("Prefabs/LifeBar" for the player's side, "Prefabs/LifeBar_enemy"): a dark back
/// and the coloured bar drawn over it, both on the "Bar" child, and the mask child that reveals the
/// bar's remaining part. The bar is 2.8 wide; the mask starts as wide as the bar and
/// <see cref="LifeBar.UpdateLifeBar"/> slides and narrows it.
/// </summary>
public static class LifeBarTemplates
{
    public const float Width = 2.8f;
    public const float Height = 0.22f;

    public static readonly Vector4 FriendlyColor = new(0.2f, 0.85f, 0.3f, 1f);
    public static readonly Vector4 EnemyColor = new(0.9f, 0.2f, 0.15f, 1f);

    public static readonly Vector4 BackColor = new(0.08f, 0.08f, 0.08f, 0.85f);

    public static readonly Sprite Bar = new("LifeBar", SpriteShape.Rectangle, new Vector2(Width, Height));

    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(Health.FriendlyBar, w => Build(w, "LifeBar", FriendlyColor));
        world.Resources.RegisterTemplate(Health.EnemyBar, w => Build(w, "LifeBar_enemy", EnemyColor));
    }

    public static Node Build(World w, string name, Vector4 color)
    {
        var root = w.CreateTemplate(name);
        // 0.84 wide in the world, narrower than the 1 between two soldiers of a line, so neighbours' bars do not run together.
        root.LocalScale = new Vector3(0.3f, 0.4f, 0.4f);
        var bar = root.AddComponent<LifeBar>();
        // Perf: the back and the fill share one node (every soldier carries a bar); the fill's higher
        // sorting order draws it over the back, as two nodes in the same place did.
        var sprites = w.CreateNode("Bar", root, new Vector3(0f, 0.14f, 0f));
        var back = sprites.AddComponent<SpriteRenderer>();
        back.Sprite = Bar;
        back.Color = BackColor;
        var fill = sprites.AddComponent<SpriteRenderer>();
        fill.Sprite = Bar;
        fill.Color = color;
        fill.SortingOrder = 1;
        // The mask reveals the part of the bar that is still full.
        fill.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        bar.srhp = fill;
        w.CreateNode(LifeBar.MaskName, root, new Vector3(0f, 0.14f, 0f), new Vector3(Width, 0.29f, 1f)).AddComponent<SpriteMask>();
        return root;
    }
}
