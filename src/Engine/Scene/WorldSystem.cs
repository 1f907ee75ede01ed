namespace Tarnwick.Engine;

/// <summary>
/// An engine facility that lives in a world (physics, navigation, animation, audio, interface ...).
/// The frame loop calls the phase methods in the order of the main loop; a system only overrides the
/// phases it acts in. Systems are created on first use through <see cref="World.GetSystem{T}"/> and
/// run in <see cref="Order"/>, then creation order, within a phase.
/// </summary>
public abstract class WorldSystem
{
    protected WorldSystem(World world) => World = world;

    public World World { get; }

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>After the input sample and the clocks, before any handler (frame phase 1).</summary>
    public virtual void BeginFrame() { }

    /// <summary>After the physics-step handlers; only on frames whose scaled duration is above 0 (phase 3).</summary>
    public virtual void PhysicsStep(float deltaTime) { }

    /// <summary>Interface events: clicks and toggles (phase 4).</summary>
    public virtual void InterfaceEvents() { }

    /// <summary>Navigation agents move (phase 9), on scaled time.</summary>
    public virtual void NavigationStep(float deltaTime) { }

    /// <summary>Animation, particles and trails advance (phase 10), on scaled time.</summary>
    public virtual void AnimationStep(float deltaTime) { }

    /// <summary>After the late handlers: audio playback and other unscaled work.</summary>
    public virtual void AfterLateUpdate(float unscaledDeltaTime) { }

    /// <summary>Before destructions are applied and a pending scene load runs.</summary>
    public virtual void EndFrame() { }

    /// <summary>A scene load has replaced the scene (after its creation handlers).</summary>
    public virtual void SceneLoaded() { }
}
