namespace Tarnwick.Engine;

public sealed partial class World
{
    // ---- focus and pause -----------------------------------------------------------------------

    /// <summary>Reports the window's focus; behaviours hear of a change at the start of the next frame.</summary>
    public void ReportFocus(bool isFocused) => pendingFocus = isFocused;

    public void ReportPause(bool isPaused) => pendingPause = isPaused;

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>Runs the simulation part of one frame (phases 1 to 11 and audio); the host renders, then calls <see cref="EndFrame"/>.</summary>
    // Perf: allocates nothing; each step is a method of its own, and system phases go through one switch.
    public void SimulateFrame(float unscaledDeltaTime, IInputSource? input)
    {
        var clock = PhaseClock;
        clock?.Start();
        SampleInputAndClocks(unscaledDeltaTime, input);
        MarkStartCandidates();
        DeliverWindowNotices();
        clock?.Lap(0);
        var dt = Time.DeltaTime;
        if (dt > 0f) StepPhysics(dt);
        clock?.Lap(1);
        RunSystems(SystemPhase.Interface, 0f);
        clock?.Lap(2);
        MergePending();
        RunStartBatch();
        clock?.Lap(3);
        RunUpdateHandlers();
        clock?.Lap(4);
        Routines.Resume();
        clock?.Lap(5);
        Scheduler.RunDue();
        clock?.Lap(6);
        Tweens.Advance(dt, Time.UnscaledDeltaTime);
        clock?.Lap(7);
        RunSystems(SystemPhase.Navigation, dt);
        clock?.Lap(8);
        RunSystems(SystemPhase.Animation, dt);
        clock?.Lap(9);
        RunLateUpdateHandlers();
        clock?.Lap(10);
        RunSystems(SystemPhase.Audio, Time.UnscaledDeltaTime);
        clock?.Lap(11);
    }

    /// <summary>With a clock (the bench's), what each phase of the frame loop costs; null (off) by default.</summary>
    internal FramePhaseClock? PhaseClock;

    /// <summary>End of frame: destructions take effect, then a pending scene load runs.</summary>
    public void EndFrame()
    {
        PhaseClock?.Resume();
        RunSystems(SystemPhase.EndOfFrame, 0f);
        somethingDestroyed |= ApplyDestructions();
        CompactBehaviours();
        Scenes.ApplyPendingLoad();
        // Delayed calls of what is gone would otherwise keep it (and with it a whole old scene) reachable.
        if (somethingDestroyed) Scheduler.DropCallsOfDestroyedOwners();
        somethingDestroyed = false;
        Log.Flush();
        PhaseClock?.Lap(12);
    }

    private void SampleInputAndClocks(float unscaledDeltaTime, IInputSource? input)
    {
        Time.Advance(unscaledDeltaTime);
        Input.Sample(input, Time.FrameCount);
        ApplyWindowSample(Input.LastSample);
        for (var i = 0; i < systems.Count; i++) systems[i].BeginFrame();
    }

    /// <summary>Physics-step handlers, then the systems' physics step (contacts).</summary>
    private void StepPhysics(float dt)
    {
        MergePending();
        RunFrameHandlers(FrameHandlers.PhysicsStep);
        RunSystems(SystemPhase.Physics, dt);
    }

    private void RunUpdateHandlers() => RunFrameHandlers(FrameHandlers.Update);

    private void RunLateUpdateHandlers() => RunFrameHandlers(FrameHandlers.LateUpdate);


    // Perf: the behaviours with a per-frame, late or physics-step handler of their own, in frame order,
    // packed beside the frame list and refiltered only when that list changed (a merge or a compaction).
    private readonly HandlerPass updatePass = new(FrameHandlers.Update);
    private readonly HandlerPass latePass = new(FrameHandlers.LateUpdate);
    private readonly HandlerPass physicsPass = new(FrameHandlers.PhysicsStep);
    private int behavioursVersion;

    /// <summary>The behaviours of one per-frame handler, in frame order, as of the frame list's <see cref="Version"/>.</summary>
    private sealed class HandlerPass(FrameHandlers handler)
    {
        public readonly FrameHandlers Handler = handler;
        public Behaviour[] Items = new Behaviour[64];
        public int Count;
        public int Version = -1;
    }

    private HandlerPass HandlersOf(FrameHandlers handler)
    {
        var pass = handler switch
        {
            FrameHandlers.Update => updatePass,
            FrameHandlers.PhysicsStep => physicsPass,
            _ => latePass,
        };
        if (pass.Version == behavioursVersion) return pass;
        pass.Version = behavioursVersion;
        Array.Clear(pass.Items, 0, pass.Count);
        var count = 0;
        foreach (var b in behaviours)
        {
            if ((b.frameHandlers & handler) == 0 || b.destroyed) continue;
            if (count == pass.Items.Length) Array.Resize(ref pass.Items, count * 2);
            pass.Items[count++] = b;
        }
        pass.Count = count;
        return pass;
    }

    private enum SystemPhase { Physics, Interface, Navigation, Animation, Audio, EndOfFrame, SceneLoaded }

    private static string PhaseName(SystemPhase phase) => phase switch
    {
        SystemPhase.Physics => "physics",
        SystemPhase.Interface => "interface",
        SystemPhase.Navigation => "navigation",
        SystemPhase.Animation => "animation",
        SystemPhase.Audio => "audio",
        SystemPhase.EndOfFrame => "end of frame",
        _ => "scene loaded",
    };

    /// <summary>
    /// One phase of every system, in order, each contained on its own. The systems of the phase are the
    /// ones that existed when it began: one created during it joins from the next phase.
    /// </summary>
    private void RunSystems(SystemPhase phase, float dt)
    {
        if (systemPassVersion != systemsVersion)
        {
            // A fresh array, so that a phase already walking the old one is not disturbed.
            systemPass = systems.ToArray();
            systemPassVersion = systemsVersion;
        }
        var pass = systemPass;
        for (var i = 0; i < pass.Length; i++)
        {
            var s = pass[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.Physics: s.PhysicsStep(dt); break;
                    case SystemPhase.Interface: s.InterfaceEvents(); break;
                    case SystemPhase.Navigation: s.NavigationStep(dt); break;
                    case SystemPhase.Animation: s.AnimationStep(dt); break;
                    case SystemPhase.Audio: s.AfterLateUpdate(dt); break;
                    case SystemPhase.EndOfFrame: s.EndFrame(); break;
                    default: s.SceneLoaded(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{s.GetType().Name} ({PhaseName(phase)}): {HandlerError.Describe(e)}");
            }
        }
    }

    /// <summary>One whole frame without drawing.</summary>
    public void RunFrame(float unscaledDeltaTime, IInputSource? input = null, Action<World>? render = null)
    {
        SimulateFrame(unscaledDeltaTime, input);
        render?.Invoke(this);
        EndFrame();
    }

    internal void NotifySceneLoaded() => RunSystems(SystemPhase.SceneLoaded, 0f);

    /// <summary>Window state a device reported with this frame's input: screen size, focus and minimising.</summary>
    private void ApplyWindowSample(InputSample sample)
    {
        if (sample.ScreenWidth is { } w && sample.ScreenHeight is { } h) Screen.Resize(w, h);
        if (sample.Focused is { } f) ReportFocus(f);
        if (sample.Minimized is { } m) ReportPause(m);
    }

    private void DeliverWindowNotices()
    {
        if (pendingFocus is { } f && f != focused)
        {
            focused = f;
            NotifyFocus(f);
        }
        if (pendingPause is { } p && p != paused)
        {
            paused = p;
            NotifyPause(p);
        }
        pendingFocus = null;
        pendingPause = null;
    }

    // Perf: the handlers' closures live in methods of their own, so frames without a change allocate nothing.
    private void NotifyFocus(bool f)
    {
        MergePending();
        foreach (var b in behaviours.ToArray())
            if (b.created && !b.destroyed && b.IsActiveAndEnabled) Guard(b, "OnFocusChanged", x => x.OnFocusChanged(f));
    }

    private void NotifyPause(bool p)
    {
        MergePending();
        foreach (var b in behaviours.ToArray())
            if (b.created && !b.destroyed && b.IsActiveAndEnabled) Guard(b, "OnPauseChanged", x => x.OnPauseChanged(p));
    }
}
