/*
 * Builds a self-running demo field in the world it is given. Build lays out camera, sun and ground
 * first, then three friendly rows and six enemies, then the director, music and HUD. One animator
 * controller serves all the soldiers, and Drill gives each a ShowcaseDrill that moves it without
 * battle logic. The director must exist before Interface, which binds the button to it and hands
 * back the label the director later rewrites.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Content;

/// <summary>
/// The start scene for now: a small field with every soldier kind drilling in rows in front of an
/// enemy band, seen from the battle camera, with life bars, ground markers, a decal, weapon trails
/// and sparks, music, and a title panel with a shadows button.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>
    /// The width also sets the masking arithmetic in LifeBar: at fraction 0.35 the mask is 1.1 ×
    /// 0.65 = 0.715 wide, centred at 0.55 − 0.3575 = 0.1925, so it ends flush with the bar's right
    /// edge.
    /// </summary>
    public static readonly Sprite Bar = new("LifeBar", SpriteShape.Rectangle, new Vector2(1.1f, 0.16f));
    /// <summary>
    /// Large enough to enclose the friendly block: a corner soldier stands 2.4 across and 1.5 deep
    /// from the ring's centre, about 2.83 away, against a radius of 3.75.
    /// </summary>
    public static readonly Sprite Ring = new("FormationRing", SpriteShape.Ring, new Vector2(7.5f, 7.5f));
    public static readonly Sprite Arrow = new("Direction", SpriteShape.Arrow, new Vector2(1.4f, 1.4f));
    public static readonly Sprite Splat = new("Gore", SpriteShape.Splat, new Vector2(1.6f, 1.6f));

    public static void Build(World world)
    {
        var controller = UnitAnimations.CreateController();
        ScenePieces.MainCamera(world, new Vector3(0, 13.5f, -7.5f), pitch: 50f);
        ScenePieces.Sun(world);
        var field = world.CreateNode("Field");
        ScenePieces.Ground(world, new Vector2(60, 90), new Vector3(0, 0, 10), field);
        // A box 0.01 high centred at 0.005 puts the road's top just above the ground plane, so the
        // two surfaces don't coincide, and still below ground sprites, which GroundSprite lifts by
        // 0.04.
        ScenePieces.Block(world, "Road", MeshKind.Box, new Vector3(0, 0.005f, 10), new Vector3(3.2f, 0.01f, 90), ScenePieces.Dirt, field, castShadows: false);
        Scenery(world, field);

        // Drill draws one number per soldier in creation order, so adding or reordering soldiers
        // changes the offsets of those created after them.
        var random = world.Random;
        var friendly = world.CreateNode("FRIENDLY");
        Row(world, friendly, controller, SoldierKind.Swordsman, z: 1.2f, DrillMotion.Strike, rate: 0.9f, random);
        Row(world, friendly, controller, SoldierKind.Pikeman, z: -0.3f, DrillMotion.Strike, rate: 0.6f, random);
        Row(world, friendly, controller, SoldierKind.Marksman, z: -1.8f, DrillMotion.March, rate: 1.2f, random);
        // Centred on the middle row at z −0.3, since the rows stand 1.5 apart at 1.2, −0.3 and
        // −1.8.
        ScenePieces.GroundSprite(world, "Formation", Ring, new Vector3(0, 0, -0.3f), new Vector4(UnitLooks.FriendlyColor.X, UnitLooks.FriendlyColor.Y, UnitLooks.FriendlyColor.Z, 0.35f));
        ScenePieces.GroundSprite(world, "Heading", Arrow, new Vector3(0, 0, 3.6f), new Vector4(1f, 1f, 1f, 0.8f));

        var enemies = world.CreateNode("ENEMY");
        for (var i = 0; i < 6; i++)
        {
            // Six places from x −3.5 to 3.5; odd ones stand 0.9 further back, giving a staggered
            // band at z 7.5 and 8.4.
            var x = -3.5f + i * 1.4f;
            var z = 7.5f + (i % 2) * 0.9f;
            var model = ScenePieces.Soldier(world, SoldierKind.Enemy, new Vector3(x, 0, z), 180f, enemies);
            // Soldier 4 falls and rises, 0 and 2 march, 1, 3 and 5 strike. For the falling one,
            // rate 0.25 means a 4 s wait after each decay begins before the next death, and a
            // first fall up to 4 s after the start.
            var drill = Drill(model, controller, i == 4 ? DrillMotion.FallAndRise : i % 2 == 0 ? DrillMotion.March : DrillMotion.Strike, i == 4 ? 0.25f : 1f, random);
            if (i == 1) Flourish(world, drill, withVoice: false);
            // The model sits on a child of the soldier's root, and the bar hangs from the root at
            // the feet, beside the model instead of under it.
            var root = model.Node.Parent!;
            // Life climbs from 0.35 to 0.85 along the band. These bars use the mask and the
            // friendly ones the fill, so the scene exercises both paths of LifeBar.
            ScenePieces.LifeBar(world, root, Bar, new Vector4(0.9f, 0.2f, 0.15f, 1f), 0.35f + 0.1f * i, masked: true);
        }
        ScenePieces.GroundSprite(world, "Gore", Splat, new Vector3(2.4f, 0, 6.2f), new Vector4(0.5f, 0.03f, 0.03f, 0.85f), yaw: 30f);

        var director = world.CreateNode("Showcase").AddComponent<ShowcaseDirector>();
        var music = world.CreateNode("Music", director.Node).AddComponent<AudioPlayer>();
        music.clip = SoundLibrary.MusicLoop;
        music.loop = true;
        music.volume = 0.25f;
        // Nothing plays here: the director starts the music in its OnStart, so the player has to
        // be assigned before then.
        director.Music = music;
        director.ShadowLabel = Interface(world, director);
    }

    /// <summary>
    /// Animator and drill must share the model node, because the drill looks the animator up on its
    /// own node and receives its animation events there. The offset is a fraction of a cycle: 0.5
    /// at rate 0.6 delays the first strike by about 0.83 s.
    /// </summary>
    private static ShowcaseDrill Drill(RiggedModel model, AnimatorController controller, DrillMotion motion, float rate, RandomSource random)
    {
        var animator = model.Node.AddComponent<Animator>();
        animator.controller = controller;
        var drill = model.Node.AddComponent<ShowcaseDrill>();
        drill.Motion = motion;
        drill.Rate = rate;
        drill.Offset = random.Range(0f, 1f);
        return drill;
    }

    /// <summary>A weapon trail and sparks on the hit (and the hit's sound).</summary>
    private static void Flourish(World world, ShowcaseDrill drill, bool withVoice)
    {
        // Trail and sparks are children of the drill's node because the drill writes the weapon
        // tip into their local positions.
        var trail = world.CreateNode("Trail", drill.Node).AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        trail.startWidth = 0.14f;
        trail.startColor = new Vector4(1f, 1f, 0.9f, 0.9f);
        trail.endColor = new Vector4(1f, 1f, 1f, 0f);
        trail.minVertexDistance = 0.05f;
        drill.Trail = trail;
        drill.Sparks = ParticlePresets.Sparks.Apply(world.CreateNode("Sparks", drill.Node).AddComponent<ParticleSystem>());
        if (!withVoice) return;
        var voice = drill.Node.AddComponent<AudioPlayer>();
        voice.clip = SoundLibrary.SwordHit;
        voice.volume = 0.5f;
        drill.Voice = voice;
    }

    /// <summary>The title panel, a key hint and the shadows button; returns the button's label.</summary>
    private static Text Interface(World world, ShowcaseDirector director)
    {
        var canvasNode = world.CreateNode("HUD");
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(720, 1280);
        canvas.MatchWidthOrHeight = 0.5f;

        // Anchored to both top corners, so the width follows the canvas: 720 − 48 = 672 at the
        // reference width, leaving 24 on each side.
        var panel = UiNode(world, "Panel", canvasNode, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-48, 168));
        var back = panel.AddComponent<Image>();
        back.Sprite = Panel;
        back.Color = new Vector4(0.07f, 0.09f, 0.15f, 0.74f);
        Label(world, panel, "Title", "Tarnwick", 64, TextAlignment.Top, bold: true, new Vector4(1f, 0.86f, 0.4f, 1f), new Vector2(0, -14));
        Label(world, panel, "Subtitle", "Swordsmen, pikemen and marksmen\nface the enemy band", 28, TextAlignment.Bottom, bold: false, new Vector4(0.92f, 0.94f, 1f, 1f), new Vector2(0, 18));

        var hint = UiNode(world, "Hint", canvasNode, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(24, 34), new Vector2(360, 44));
        hint.AddComponent<CanvasGroup>().Alpha = 0.8f;
        Label(world, hint, "Keys", "S: shadows    F12: capture", 24, TextAlignment.Left, bold: false, Vector4.One, Vector2.Zero);

        // Anchors and pivot all sit in the bottom right corner, so the size is absolute and the
        // offset keeps a gap of 24 from both edges.
        var buttonNode = UiNode(world, "ShadowsButton", canvasNode, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 24), new Vector2(250, 76));
        var face = buttonNode.AddComponent<Image>();
        face.Sprite = Panel;
        face.Color = new Vector4(0.96f, 0.78f, 0.3f, 0.95f);
        buttonNode.AddComponent<Button>().OnClick.Bind(director, nameof(ShowcaseDirector.ToggleShadows));
        // The text is only a first value; the director replaces it with the actual shadow setting
        // when it starts and after each toggle.
        return Label(world, buttonNode, "Label", "Shadows: on", 30, TextAlignment.Center, bold: true, new Vector4(0.12f, 0.1f, 0.08f, 1f), Vector2.Zero);
    }

    private static readonly Sprite Panel = new("Panel", SpriteShape.RoundedRectangle);

    /// <summary>
    /// Where the two anchors are equal on an axis, size is the plain extent; where they differ, it
    /// is added to the stretched span, so a negative value is a margin.
    /// </summary>
    private static Node UiNode(World world, string name, Node parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var node = world.CreateNode(name, parent);
        var rect = RectTransform.Of(node);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return node;
    }

    /// <summary>A label filling its parent (less a margin), offset by <paramref name="offset"/>.</summary>
    private static Text Label(World world, Node parent, string name, string content, float size, TextAlignment alignment, bool bold, Vector4 color, Vector2 offset)
    {
        // Leaves 12 at each side and 4 above and below: inside the 250 × 76 button the label gets
        // 226 × 68.
        var node = UiNode(world, name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), offset, new Vector2(-24, -8));
        var text = node.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Bold = bold;
        text.Color = color;
        return text;
    }

    /// <summary>
    /// Five soldiers facing the enemy, 1.2 apart from x −2.4 to 2.4.
    /// </summary>
    private static void Row(World world, Node parent, AnimatorController controller, SoldierKind kind, float z, DrillMotion motion, float rate, RandomSource random)
    {
        for (var i = 0; i < 5; i++)
        {
            var model = ScenePieces.Soldier(world, kind, new Vector3(-2.4f + i * 1.2f, 0, z), 0f, parent);
            var drill = Drill(model, controller, motion, rate, random);
            // Only the middle soldier gets effects, and marksmen none, as they march here and
            // never strike. Sound is left to the swordsman, so one voice marks the hits.
            if (i == 2 && kind != SoldierKind.Marksman) Flourish(world, drill, withVoice: kind == SoldierKind.Swordsman);
            // The second soldier shows 0.8 life and the fourth 0.6.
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
        // Positions are given at ground level; Rock raises the centre by 0.35 of the height, here
        // 0.28 against a half-height of 0.4, so the stone sits 0.12 into the ground.
        ScenePieces.Rock(world, new Vector3(4.6f, 0, 4.5f), new Vector3(1.3f, 0.8f, 1.1f), parent);
        ScenePieces.Campfire(world, new Vector3(-3.6f, 0, 4.2f), parent);
        ScenePieces.Rock(world, new Vector3(-4.8f, 0, -1.5f), new Vector3(0.9f, 0.6f, 0.8f), parent);
        ScenePieces.Rock(world, new Vector3(-2.2f, 0, 12.5f), new Vector3(1.6f, 1.0f, 1.3f), parent);
        // A broken wall across the far side of the field.
        for (var i = 0; i < 4; i++)
            ScenePieces.Block(world, "Wall", MeshKind.Box, new Vector3(1.5f + i * 1.6f, 0.45f, 15.5f), new Vector3(1.5f, 0.9f - 0.15f * (i % 2), 0.5f), ScenePieces.Stone, parent);
    }
}
