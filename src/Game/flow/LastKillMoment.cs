using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Effects;

namespace Tarnwick.Game.Flow;

/// <summary>
/// The level's last kill: when the last enemy still standing falls, the game slows to
/// <see cref="SlowScale"/> for <see cref="HoldSeconds"/> of real time and eases back to full speed over
/// <see cref="EaseSeconds"/>. Only the time after the last kill is stretched; the battle before it is
/// untouched. It lets go of the time scale as soon as something else sets it (a panel's pause), and
/// never slows a game that is paused or already running at another speed.
/// </summary>
public class LastKillMoment : Behaviour
{
    public const float SlowScale = 0.3f;
    public const float HoldSeconds = 0.7f;
    public const float EaseSeconds = 0.5f;

    public static LastKillMoment? instance;

    /// <summary>True once this level's moment has started.</summary>
    public bool played;

    private float since = -1f;
    private float written;

    /// <summary>Seconds of real time since the moment began, or −1 while it is not running.</summary>
    public float Running => since;

    protected override void OnCreate() => instance = this;

    /// <summary>Health's report of a unit entering its death: the moment starts if it was the last enemy standing.</summary>
    public static void UnitFell(Node unit)
    {
        var moment = instance;
        if (!EngineObject.Exists(moment) || moment!.played || !moment.World.GetSystem<FeedbackOptions>().Enabled) return;
        var registry = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(registry) || !EngineObject.Exists(registry!.Enemies) || !ReferenceEquals(unit.Parent, registry.Enemies)) return;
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
        since = 0f;
        Write(SlowScale);
    }

    protected override void OnUpdate()
    {
        if (since < 0f) return;
        if (Time.TimeScale != written)
        {
            since = -1f;
            return;
        }
        since += Time.UnscaledDeltaTime;
        if (since < HoldSeconds) return;
        var t = Math.Min(1f, (since - HoldSeconds) / EaseSeconds);
        Write(SlowScale + (1f - SlowScale) * t * t * (3f - 2f * t));
        if (t >= 1f) since = -1f;
    }

    private void Write(float scale)
    {
        written = scale;
        Time.TimeScale = scale;
    }
}
