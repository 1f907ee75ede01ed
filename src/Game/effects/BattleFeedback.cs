using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Audio;
using Tarnwick.Game.UI;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.Effects;

/// <summary>
/// The scene's cosmetic feedback: a short white flash on a struck model, a small damage number rising
/// over it, "+N" over the army when captives join, a burst of splinters where a cage breaks, a click on
/// every button the pointer presses and a sound as the victory or defeat panel arrives. Everything is
/// pooled at start (a fixed number of labels and flashes, reused oldest first) and runs on unscaled
/// time, so a pause never leaves a model white. Its jitter comes from a random source of its own: the
/// battle's seeded draws, its physics and its timing are never touched.
/// </summary>
public class BattleFeedback : Behaviour
{
    public const int NumberLabels = 24;
    public const int JoinLabels = 3;
    public const int Flashes = 48;

    /// <summary>Seconds a struck model stays lit, and how white it starts (0 to 1).</summary>
    public const float FlashSeconds = 0.18f;

    public const float FlashStrength = 0.8f;

    /// <summary>A damage number: seconds shown, world units risen meanwhile, and its start above the unit's feet.</summary>
    public const float NumberSeconds = 0.8f;

    public const float NumberRise = 1.1f;

    public const float NumberHeight = 2.5f;

    /// <summary>The "+N" of joining captives: seconds shown, rise, and its start above the cage.</summary>
    public const float JoinSeconds = 1.5f;

    public const float JoinRise = 1.6f;

    public const float JoinHeight = 3.5f;

    /// <summary>Font sizes at the 1280-pixel reference height.</summary>
    public const float NumberFontSize = 30f;

    public const float JoinFontSize = 64f;

    public const string CanvasName = "Feedback";

    /// <summary>Seed of the cosmetic jitter's own random source.</summary>
    public const int JitterSeed = 2829;

    public static readonly Vector4 FriendlyHurt = new(1f, 0.32f, 0.28f, 1f);
    public static readonly Vector4 EnemyHurt = new(1f, 1f, 0.8f, 1f);
    public static readonly Vector4 JoinColour = new(0.55f, 1f, 0.45f, 1f);

    public static BattleFeedback? instance { get => GameSession.Current.BattleFeedback; set => GameSession.Current.BattleFeedback = value; }

    /// <summary>The splinters' particle systems, used in turn (scene data).</summary>
    public ParticleSystem?[] bursts = [];

    private readonly RandomSource jitter = new(JitterSeed);
    private readonly Label[] numbers = new Label[NumberLabels];
    private readonly Label[] joins = new Label[JoinLabels];
    private readonly RiggedModel?[] flashModels = new RiggedModel?[Flashes];
    private readonly float[] flashLeft = new float[Flashes];
    private readonly Action<Selectable> onClick;
    private int nextNumber;
    private int nextJoin;
    private int nextBurst;
    private bool completeShown;
    private bool defeatShown;

    // The labels' texts, made once each per scene: a hit allocates no string.
    private readonly string?[] damageTexts = new string?[1000];
    private readonly string?[] joinTexts = new string?[100];

    public BattleFeedback() => onClick = OnClick;

    private struct Label
    {
        public Text text;
        public Vector3 at;
        public float age;
        public float life;
        public float rise;
        public float size;
        public Vector4 colour;
    }

    private FeedbackOptions Options => World.GetSystem<FeedbackOptions>();

    protected override void OnCreate() => instance = this;

    protected override void OnEnable() => World.GetSystem<UiSystem>().Clicked += onClick;

    protected override void OnDisable() => World.GetSystem<UiSystem>().Clicked -= onClick;

    protected override void OnStart()
    {
        var canvas = World.CreateNode(CanvasName, Node).AddComponent<Canvas>();
        // Under the joystick and the panels: a number never hides a button.
        canvas.SortingOrder = -2;
        for (var i = 0; i < NumberLabels; i++) numbers[i] = MakeLabel(canvas.Node, "Number");
        for (var i = 0; i < JoinLabels; i++) joins[i] = MakeLabel(canvas.Node, "Joined");
    }

    private Label MakeLabel(Node parent, string name)
    {
        var node = World.CreateNode(name, parent);
        RectTransform.Of(node).SizeDelta = new Vector2(240f, 90f);
        var text = node.AddComponent<Text>();
        text.Bold = true;
        text.ShadowColor = new Vector4(0.05f, 0.03f, 0.02f, 0.9f);
        text.RaycastTarget = false;
        node.SetActive(false);
        return new Label { text = text };
    }

    // ---- what the battle reports ---------------------------------------------------------------

    /// <summary>A unit lost <paramref name="amount"/> life: its model flashes and, with the option on, a number rises over it.</summary>
    public static void Struck(Node unit, RiggedModel? model, float amount, bool friendly)
    {
        var f = instance;
        if (!EngineObject.Exists(f) || !f!.Options.Enabled || !EngineObject.Exists(unit)) return;
        if (EngineObject.Exists(model))
        {
            f.Flash(model!);
            f.Options.FlashesShown++;
        }
        if (!f.Options.DamageNumbers) return;
        var shown = (int)MathF.Round(amount);
        if (shown <= 0) return;
        f.Options.NumbersShown++;
        var at = unit.Position + new Vector3(f.jitter.Range(-0.35f, 0.35f), NumberHeight + f.jitter.Range(0f, 0.3f), f.jitter.Range(-0.2f, 0.2f));
        f.Show(f.numbers, ref f.nextNumber, f.DamageText(shown), at, NumberSeconds, NumberRise, NumberFontSize, friendly ? FriendlyHurt : EnemyHurt);
    }

    /// <summary><paramref name="count"/> captives joined the army where it stands at the cage (<paramref name="at"/>): "+N" rises there, with a chime.</summary>
    public static void CaptivesJoined(int count, Vector3 at)
    {
        var f = instance;
        if (!EngineObject.Exists(f) || !f!.Options.Enabled || count <= 0) return;
        f.Show(f.joins, ref f.nextJoin, f.JoinText(count), at + new Vector3(0f, JoinHeight, 0f), JoinSeconds, JoinRise, JoinFontSize, JoinColour);
        f.Options.JoinsShown++;
        Play(f.Library?.captivesJoined);
    }

    /// <summary>A cage broke open at <paramref name="at"/>: a burst of splinters and the freed captives' sparkles.</summary>
    public static void CageBroken(Vector3 at)
    {
        var f = instance;
        if (!EngineObject.Exists(f) || !f!.Options.Enabled || f.bursts.Length == 0) return;
        var burst = f.bursts[f.nextBurst++ % f.bursts.Length];
        if (!EngineObject.Exists(burst)) return;
        burst!.Node.Position = at;
        burst.Play();
        f.Options.BurstsShown++;
        var sparkles = SpawnedSFXController.instance;
        if (EngineObject.Exists(sparkles)) sparkles!.SpawnEffect(at + new Vector3(0f, 0.5f, 0f), SFXType.rescue);
    }

    private Sounds? Library => EngineObject.Exists(AudioManager.Instance) ? AudioManager.Instance!.sfx : null;

    private static void Play(SoundEffect? effect)
    {
        if (effect is not null) effect.Play(1f);
    }

    private void OnClick(Selectable clicked)
    {
        if (Options.Enabled) Play(Library?.buttonClick);
    }

    // ---- drawing -------------------------------------------------------------------------------

    private void Flash(RiggedModel model)
    {
        var slot = -1;
        var weakest = 0;
        for (var i = 0; i < Flashes; i++)
        {
            if (ReferenceEquals(flashModels[i], model)) { slot = i; break; }
            if (slot < 0 && !EngineObject.Exists(flashModels[i])) slot = i;
            if (flashLeft[i] < flashLeft[weakest]) weakest = i;
        }
        if (slot < 0)
        {
            slot = weakest;
            if (EngineObject.Exists(flashModels[slot])) flashModels[slot]!.Flash = 0f;
        }
        flashModels[slot] = model;
        flashLeft[slot] = FlashSeconds;
        model.Flash = FlashStrength;
    }

    private void Show(Label[] pool, ref int next, string content, Vector3 at, float life, float rise, float size, Vector4 colour)
    {
        ref var label = ref pool[next];
        next = (next + 1) % pool.Length;
        if (!EngineObject.Exists(label.text)) return;
        label.text.Content = content;
        label.at = at;
        label.age = 0f;
        label.life = life;
        label.rise = rise;
        label.size = size;
        label.colour = colour;
        label.text.Node.SetActive(true);
        Place(ref label, Camera.Main(World));
    }

    protected override void OnUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        for (var i = 0; i < Flashes; i++)
        {
            var model = flashModels[i];
            if (model is null) continue;
            if (!EngineObject.Exists(model)) { flashModels[i] = null; continue; }
            flashLeft[i] -= dt;
            if (flashLeft[i] <= 0f)
            {
                model.Flash = 0f;
                flashModels[i] = null;
            }
            // Full for the first half, then fading out.
            else model.Flash = FlashStrength * Math.Min(1f, 2f * flashLeft[i] / FlashSeconds);
        }
        var camera = Camera.Main(World);
        Age(numbers, dt, camera);
        Age(joins, dt, camera);
        WatchPanels();
    }

    private void Age(Label[] pool, float dt, Camera? camera)
    {
        for (var i = 0; i < pool.Length; i++)
        {
            ref var label = ref pool[i];
            if (!EngineObject.Exists(label.text) || !label.text.Node.ActiveSelf) continue;
            label.age += dt;
            if (label.age >= label.life) label.text.Node.SetActive(false);
            else Place(ref label, camera);
        }
    }

    /// <summary>Puts a label where its point rises to, on screen: it pops in, drifts up and fades over its last 40 %.</summary>
    private void Place(ref Label label, Camera? camera)
    {
        if (!EngineObject.Exists(camera)) return;
        var t = label.age / label.life;
        var eased = 1f - (1f - t) * (1f - t);
        var screen = World.Screen.Size;
        var (pixel, inFront) = camera!.WorldToScreenPoint(label.at + new Vector3(0f, label.rise * eased, 0f), screen);
        var text = label.text;
        text.Node.Position = new Vector3(pixel.X, pixel.Y, 0f);
        var pop = t < 0.12f ? 1.35f - 0.35f * t / 0.12f : 1f;
        text.FontSize = label.size * pop * Math.Max(0.5f, screen.Y / 1280f);
        var alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        text.Color = new Vector4(label.colour.X, label.colour.Y, label.colour.Z, inFront ? alpha : 0f);
    }

    /// <summary>The victory and defeat panels arrive with a sound of their own.</summary>
    private void WatchPanels()
    {
        var panels = UI_Manager.instance;
        if (!EngineObject.Exists(panels)) return;
        var complete = EngineObject.Exists(panels!.panel_Complete) && panels.panel_Complete!.ActiveInHierarchy;
        var defeat = EngineObject.Exists(panels.panel_Defeat) && panels.panel_Defeat!.ActiveInHierarchy;
        if (complete && !completeShown && Options.Enabled) Play(Library?.victory);
        if (defeat && !defeatShown && Options.Enabled) Play(Library?.defeat);
        completeShown = complete;
        defeatShown = defeat;
    }

    private string DamageText(int amount)
    {
        if (amount >= damageTexts.Length) return "-" + amount;
        return damageTexts[amount] ??= "-" + amount;
    }

    private string JoinText(int count)
    {
        if (count >= joinTexts.Length) return "+" + count;
        return joinTexts[count] ??= "+" + count;
    }
}
