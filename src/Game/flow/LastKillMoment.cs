using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Effects;

namespace Tarnwick.Game.Flow;

/// <summary>
/// The level's last kill: when the last enemy still standing falls, the game runs at a quarter of its
/// speed for <see cref="HoldFrames"/> frames, at half speed for <see cref="EaseFrames"/> more, then at
/// full speed again. Only the time after the last kill is stretched. The two speeds halve and quarter
/// a frame exactly and the frame counts are multiples of four and two, so with fixed frames the game
/// clock comes out of the moment on the very instants it would have reached without it: the level ends
/// after the same game seconds. The moment lets go of the time scale as soon as something else sets it
/// (a panel's pause), and never slows a game that is paused or already running at another speed.
/// </summary>
public class LastKillMoment : Behaviour
{
    public const float SlowScale = 0.25f;
    public const float EaseScale = 0.5f;

    /// <summary>About 0.7 s at 60 frames a second; a multiple of 4.</summary>
    public const int HoldFrames = 44;

    /// <summary>About 0.4 s more; a multiple of 2.</summary>
    public const int EaseFrames = 24;

    public static LastKillMoment? instance { get => GameSession.Current.LastKillMoment; set => GameSession.Current.LastKillMoment = value; }

    /// <summary>True once this level's moment has started.</summary>
    public bool played;

    private int frames = -1;
    private float written;

    /// <summary>Frames since the moment began, or −1 while it is not running.</summary>
    public int Running => frames;

    protected override void OnCreate() => instance = this;

    /// <summary>The report of a unit entering its death (from its health, or the arrow that killed it): the moment starts if it was the last enemy standing.</summary>
    public static void UnitFell(Node unit)
    {
        var moment = instance;
        if (!EngineObject.Exists(moment) || moment!.played || !moment.World.GetSystem<FeedbackOptions>().Enabled) return;
        var registry = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(registry) || !EngineObject.Exists(registry!.Enemies)) return;
        // The report may name a node of the unit below its root: the root is the one under the enemy root.
        var root = unit;
        while (EngineObject.Exists(root) && !ReferenceEquals(root.Parent, registry.Enemies)) root = root.Parent!;
        if (!EngineObject.Exists(root)) return;
        foreach (var enemy in registry.Enemies!.Children)
            if (Standing(enemy)) return;
        moment.Begin();
    }

    /// <summary>An enemy counts as standing unless its store is ready and says it is dying or gone.</summary>
    private static bool Standing(Node enemy)
    {
        var data = enemy.GetComponentInChildren<DATA>();
        if (!EngineObject.Exists(data) || !data!.IsReady()) return true;
        var state = data.GetString(StoreKeys.State);
        return state != "death" && state != "decay";
    }

    private void Begin()
    {
        played = true;
        // A paused game, or one at another speed, is left alone.
        if (Time.TimeScale != 1f) return;
        frames = 0;
        Write(SlowScale);
    }

    protected override void OnUpdate()
    {
        if (frames < 0) return;
        if (Time.TimeScale != written)
        {
            frames = -1;
            return;
        }
        // Each count is a frame that ran at the speed written before it.
        frames++;
        if (frames == HoldFrames) Write(EaseScale);
        else if (frames == HoldFrames + EaseFrames)
        {
            Write(1f);
            frames = -1;
        }
    }

    private void Write(float scale)
    {
        written = scale;
        Time.TimeScale = scale;
    }
}
