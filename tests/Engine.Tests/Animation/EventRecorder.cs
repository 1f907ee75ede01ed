/*
 * Supplies the listening side and the scene for the animation tests. AnimatedModel puts an
 * Animator and an EventRecorder on one node; while frames run, the animator calls the recorder's
 * methods by event name, and each call ends in Note, which appends to the Fired list that tests
 * read afterwards. A method name here must therefore equal the event name used in a controller.
 */
namespace Tarnwick.Engine.Tests.Animation;

/// <summary>Receives clip events by name and notes each with the animator's normalised time and the frame.</summary>
public sealed class EventRecorder : Behaviour
{
    /// <summary>
    /// In call order, which the ordering tests rely on.
    /// </summary>
    public readonly List<Firing> Fired = new();
    /// <summary>
    /// Set by whoever builds the scene; while it is null, firings are noted with time 0.
    /// </summary>
    public Animator? Animator;
    public bool ThrowOnMark;

    public readonly record struct Firing(string Name, object? Argument, float NormalizedTime, long Frame);

    /// <summary>
    /// Reads the time and frame inside the callback, so a firing holds what a handler would see at
    /// that moment.
    /// </summary>
    private void Note(string name, object? argument = null) =>
        Fired.Add(new Firing(name, argument, Animator is null ? 0f : Animator.NormalizedTime, World.Time.FrameCount));

    public IEnumerable<Firing> Named(string name) => Fired.Where(f => f.Name == name);

    // Receivers for the events of the walker controller (see TestControllers).
    public void AttackEvent() => Note(nameof(AttackEvent));
    public void StepEvent() => Note(nameof(StepEvent));

    // Receivers for test controllers, one per argument kind.
    private void Mark()
    {
        // Throws before noting, so a failed call leaves no entry in Fired.
        if (ThrowOnMark) throw new InvalidOperationException("boom");
        Note(nameof(Mark));
    }

    private void Mark0() => Note(nameof(Mark0));
    private void Mark25() => Note(nameof(Mark25));
    private void Mark50() => Note(nameof(Mark50));
    private void MarkEnd() => Note(nameof(MarkEnd));
    private void TakeInt(int value) => Note(nameof(TakeInt), value);
    private void TakeFloat(float value) => Note(nameof(TakeFloat), value);
    private void TakeString(string value) => Note(nameof(TakeString), value);
    private void TakeAsset(ISharedAsset value) => Note(nameof(TakeAsset), value);
    private void TakeNothing() => Note(nameof(TakeNothing));
}

/// <summary>Builds a scene with one animated model node.</summary>
public static class AnimatedModel
{
    /// <summary>
    /// The locals are filled by the callback while TestWorld.Create runs, which is why they can be
    /// returned as non-null. No frame is run here, and the caller must dispose the host.
    /// </summary>
    public static (HeadlessHost host, Animator animator, EventRecorder recorder) Create(AnimatorController controller, float speed = 1f)
    {
        Animator? animator = null;
        EventRecorder? recorder = null;
        var host = TestWorld.Create(w =>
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
