/*
 * Gives the animation tests a running world with a single animated node and a record of its clip
 * events. AnimatedModel.Create puts an Animator and an EventRecorder on the same node; as frames
 * run, the recorder's event methods add to Fired, which tests query through Named.
 */
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Content.Units;

/// <summary>Receives the unit controller's clip events and notes each with the animator's normalised time and the frame.</summary>
public sealed class EventRecorder : Behaviour
{
    public readonly List<Firing> Fired = new();
    public Animator? Animator;

    public readonly record struct Firing(string Name, float NormalizedTime, long Frame);

    private void Note(string name) =>
        Fired.Add(new Firing(name, Animator is null ? 0f : Animator.NormalizedTime, World.Time.FrameCount));

    /// <summary>
    /// The query is lazy: it reads Fired when enumerated, so calling it inside a RunUntil condition
    /// sees events as they arrive.
    /// </summary>
    public IEnumerable<Firing> Named(string name) => Fired.Where(f => f.Name == name);

    public void AttackEvent() => Note(nameof(AttackEvent));
    public void AnimationEndEvent() => Note(nameof(AnimationEndEvent));
    public void DeathEvent() => Note(nameof(DeathEvent));
    public void LifeEndEvent() => Note(nameof(LifeEndEvent));
    public void StepEvent() => Note(nameof(StepEvent));
}

/// <summary>Builds a scene with one animated model node that records its clip events.</summary>
public static class AnimatedModel
{
    /// <summary>
    /// The setup callback fills both locals before Start returns. The caller owns the host and has
    /// to dispose it.
    /// </summary>
    public static (HeadlessHost host, Animator animator, EventRecorder recorder) Create(AnimatorController controller, float speed = 1f)
    {
        Animator? animator = null;
        EventRecorder? recorder = null;
        var host = GameTestHost.Start(w =>
        {
            var model = w.CreateNode("model");
            animator = model.AddComponent<Animator>();
            animator.controller = controller;
            animator.speed = speed;
            recorder = model.AddComponent<EventRecorder>();
            recorder.Animator = animator;
        });
        return (host, animator!, recorder!);
    }
}
