namespace Tarnwick.Engine;

/// <summary>
/// Runs a world without a window: frames at a fixed duration, input from a script. The desktop
/// backend drives the very same frame loop; only input, drawing, sound output and the window differ.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(WorldOptions? options = null, ScriptedInput? input = null)
    {
        World = new World(options);
        Input = input ?? new ScriptedInput();
    }

    public World World { get; }

    public ScriptedInput Input { get; }

    /// <summary>Fixed unscaled frame duration.</summary>
    public float FrameDuration { get; set; } = 1f / 60f;

    /// <summary>Called between the simulation and the end of every frame (a renderer, or a probe in tests).</summary>
    public Action<World>? Render { get; set; }

    /// <summary>Runs start-up hooks, then loads the first scene at once.</summary>
    public void Start(string scene, params Action<World>[] startupHooks)
    {
        foreach (var hook in startupHooks) World.Guarded("Start-up hook", () => hook(World));
        World.Scenes.LoadNow(scene);
    }

    public void RunFrame() => World.RunFrame(FrameDuration, Input, Render);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Runs frames for that many unscaled seconds.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameDuration));

    public void Dispose() => World.Dispose();
}
