using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Flow;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.Content.Game;

/// <summary>
/// The scene the game opens on: the splash with the game's name, a pulsing bag of coin, and the
/// loading bar, first covered, then uncovered and filled as the game scene's map templates are built
/// and the scene is loaded.
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";
    public const float BarWidth = 420f;
    public const float BarHeight = 26f;

    public static readonly Sprite Rounded = new("LoadingRounded", SpriteShape.RoundedRectangle);
    public static readonly Sprite Bag = new("LoadingBag", SpriteShape.Circle, new Vector2(150, 150));
    public static readonly Sprite Knot = new("LoadingKnot", SpriteShape.Diamond, new Vector2(60, 60));

    public static readonly Vector4 Background = new(0.1f, 0.12f, 0.18f, 1f);

    public static void Register(World world, GameLevels levels) => world.Scenes.Register(Name, w => Build(w, levels));

    public static void Build(World w, GameLevels levels)
    {
        var cameraNode = w.CreateNode("Main Camera");
        cameraNode.AddComponent<Camera>();

        var canvas = w.CreateNode("Splash").AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(720, 1280);
        canvas.MatchWidthOrHeight = 0.5f;
        var centre = new Vector2(0.5f, 0.5f);
        var back = UiRects.Rect(w, "Background", canvas.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        back.Color = Background;
        back.RaycastTarget = false;

        var title = UiRects.Rect(w, "Title", canvas.Node, centre, centre, new Vector2(0, 300), new Vector2(680, 110)).AddComponent<Text>();
        title.Content = "TARNWICK";
        title.FontSize = 92;
        title.Bold = true;
        title.Color = new Vector4(1f, 0.84f, 0.4f, 1f);
        var tagline = UiRects.Rect(w, "Tagline", canvas.Node, centre, centre, new Vector2(0, 220), new Vector2(680, 50)).AddComponent<Text>();
        tagline.Content = "lead the army · free the captives";
        tagline.FontSize = 28;
        tagline.Color = new Vector4(0.85f, 0.88f, 0.95f, 1f);

        var bag = UiRects.Rect(w, "Bag", canvas.Node, centre, centre, new Vector2(0, 20), Bag.Size);
        var bagImage = bag.AddComponent<Image>();
        bagImage.Sprite = Bag;
        bagImage.Color = new Vector4(0.72f, 0.52f, 0.28f, 1f);
        var knot = UiRects.Rect(w, "Knot", bag, centre, centre, new Vector2(0, 70), Knot.Size).AddComponent<Image>();
        knot.Sprite = Knot;
        knot.Color = new Vector4(0.55f, 0.38f, 0.2f, 1f);

        // The black screen covers the splash for its fades; the bar is drawn over it, so the load's
        // progress shows while the screen is dark.
        var black = UiRects.Rect(w, "Black screen", canvas.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        black.Color = new Vector4(0f, 0f, 0f, 1f);
        black.RaycastTarget = false;

        var bar = UiRects.Rect(w, "Loading bar", canvas.Node, centre, centre, new Vector2(0, -220), new Vector2(BarWidth, BarHeight));
        var barBack = bar.AddComponent<Image>();
        barBack.Sprite = Rounded;
        barBack.Color = new Vector4(0.05f, 0.06f, 0.09f, 1f);
        var left = new Vector2(0f, 0.5f);
        var fill = UiRects.Rect(w, "Fill", bar, left, left, Vector2.Zero, new Vector2(0f, BarHeight - 6f));
        var fillRect = RectTransform.Of(fill);
        fillRect.Pivot = left;
        fillRect.AnchoredPosition = new Vector2(3f, 0f);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Sprite = Rounded;
        fillImage.Color = new Vector4(1f, 0.78f, 0.3f, 1f);
        var caption = UiRects.Rect(w, "Caption", bar, centre, centre, new Vector2(0, 40), new Vector2(BarWidth, 36)).AddComponent<Text>();
        caption.Content = "Loading…";
        caption.FontSize = 24;

        // The cover's rail sits off the right edge of the screen: at local (0, 0, 0) the cover is out of
        // sight, and it starts on top of the bar.
        const float railX = 720f;
        var rail = UiRects.Rect(w, "Hider rail", canvas.Node, centre, centre, new Vector2(railX, -200), new Vector2(10, 10));
        var hider = UiRects.Rect(w, "Loading bar hider", rail, centre, centre, Vector2.Zero, new Vector2(BarWidth + 40f, BarHeight + 60f));
        var cover = hider.AddComponent<Image>();
        cover.Color = Background;
        cover.RaycastTarget = false;
        hider.LocalPosition = new Vector3(-railX, 0f, 0f);

        var splash = w.CreateNode("LoadGame").AddComponent<LoadGame>();
        splash.loading_bar_hider = hider;
        splash.blackScreen = black;
        splash.bag = bag;
        splash.progressFill = fillRect;
        splash.barWidth = BarWidth - 6f;
        var steps = new List<Action>();
        foreach (var path in levels.TemplatePaths())
        {
            var p = path;
            steps.Add(() => w.Resources.LoadTemplate(p));
        }
        splash.preload = steps;
    }
}
