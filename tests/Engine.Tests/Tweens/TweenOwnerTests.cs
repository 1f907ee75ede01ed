/*
 * Checks how long a tween lives compared with the behaviour that started it. Small behaviours
 * start tweens from an update, a delayed call or a start handler, and the tests then destroy the
 * behaviour or change the scene while the tweens are under way. Positions and completion counts
 * show whether a tween stopped or ran to its end. Tweens started from plain test code serve as the
 * case without an owner.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Tweens;

/// <summary>A tween belongs to the behaviour whose code started it, and is dropped with it.</summary>
public class TweenOwnerTests
{
    private sealed class Starter : Behaviour
    {
        public Node? Target;
        public Tween? Started;
        public int Completed;
        public bool FromDelayedCall;
        public bool FromUpdate = true;

        protected internal override void OnStart()
        {
            // A delayed call runs outside the behaviour's own handlers, so this path checks that
            // the owner is still known there.
            if (FromDelayedCall) Schedule(Begin, 0f);
        }

        protected internal override void OnUpdate()
        {
            // Begins once only; without the check on Started, every frame would add another tween.
            if (!FromUpdate || Started is not null) return;
            Begin();
        }

        private void Begin() => Started = World.Tweens.Move(Target!, new Vector3(10, 0, 0), 1f).OnComplete(() => Completed++);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tweens_started_by_a_behaviour_stop_when_it_is_destroyed_and_never_call_back(bool fromDelayedCall)
    {
        Starter starter = null!;
        Node target = null!;
        using var host = TestWorld.Create(w =>
        {
            target = w.CreateNode("target");
            // The ready-made instance is passed in so that its fields are set before OnStart reads
            // them.
            starter = (Starter)w.CreateNode("starter").AddComponent(new Starter { Target = target, FromDelayedCall = fromDelayedCall, FromUpdate = !fromDelayedCall });
        });
        // Two frames are enough for either path to have started the tween.
        host.RunFrames(2);
        Assert.NotNull(starter.Started);
        Assert.Same(starter, starter.Started!.Owner);
        host.RunSeconds(0.3f);

        // The starter lives to the end of this frame, and its tween with it.
        host.World.Destroy(starter.Node);
        host.RunFrame();
        var stopped = target.Position;
        // The wide range only proves that the tween was stopped midway, neither at its start nor
        // at its end.
        Assert.InRange(stopped.X, 0.5f, 9.5f);
        // Longer than the time the tween had left, so a surviving one would move the target on and
        // raise the count.
        host.RunSeconds(1.5f);

        Assert.Equal(stopped, target.Position);
        Assert.Equal(0, starter.Completed);
        Assert.False(starter.Started.IsActive);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_started_outside_any_behaviour_has_no_owner_and_runs_to_its_end()
    {
        using var host = TestWorld.Create();
        var target = host.World.CreateNode("target");
        var t = host.World.Tweens.Move(target, Vector3.One, 0.1f);
        Assert.Null(t.Owner);
        host.RunSeconds(0.2f);
        Assert.Equal(Vector3.One, target.Position);
    }

    /// <summary>Asks the survivor to fade, the way scene code calls into a manager that survives loads.</summary>
    private sealed class Asker : Behaviour
    {
        public Node? Survivor;
        public Fader? Manager;

        protected internal override void OnStart()
        {
            // Started by the asker's code but acting on the survivor, so the tween must not end
            // when the asker goes.
            World.Tweens.Move(Survivor!, new Vector3(0, 0, 10), 1f);
            Manager!.FadeOut();
        }
    }

    private sealed class Fader : Behaviour
    {
        public float Volume = 1f;

        /// <summary>
        /// Passes the fader itself along with a getter and a setter, and takes Volume from 1 to 0
        /// in one second.
        /// </summary>
        public void FadeOut() => World.Tweens.To(this, () => Volume, v => Volume = v, 0f, 1f);
    }

    [Fact]
    public void Tweens_on_survivors_asked_for_by_scene_code_outlive_the_scene()
    {
        Node survivor = null!;
        Fader fader = null!;
        using var host = TestWorld.Create(w =>
        {
            survivor = w.CreateNode("[Survivor]");
            fader = (Fader)survivor.AddComponent(new Fader());
            // Without this mark the survivor would go with the old scene, since "Next" creates
            // nothing.
            w.MarkPersistent(survivor);
            w.CreateNode("asker").AddComponent(new Asker { Survivor = survivor, Manager = fader });
        });
        host.World.Scenes.Register("Next", _ => { });
        // Lets the asker's OnStart run, so both tweens are already under way when the load is
        // requested.
        host.RunFrame();
        host.World.Scenes.Load("Next");
        host.RunFrame();
        // Makes sure that the asker is really gone, or the checks below would prove nothing about
        // outliving it.
        Assert.Null(host.World.FindNode("asker"));
        host.RunSeconds(1.1f);
        Assert.Equal(new Vector3(0, 0, 10), survivor.Position);
        Assert.Equal(0f, fader.Volume);
    }
}
