/*
 * Checks how AnimationEndEventHandler turns clip events, invoked by name on its node, into flags
 * on AutoAttack and Enemy and a log line. The tests hand the behaviours to the handler directly
 * and read the flags without running a frame, because the enabled behaviours could otherwise
 * consume them first.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Animation;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Tests.Animation;

public class AnimationEndEventHandlerTests
{
    public static TheoryData<string, string, string> Events => new()
    {
        // event, log line, flag raised
        { "AnimationEndEvent", "AnimationEnd Played", nameof(AutoAttack.actionAvailable) },
        { "AttackEvent", "AnimationEnd Played", nameof(AutoAttack.doAction) },
        { "DeathEvent", "DeathEvent Played", nameof(AutoAttack.doDeath) },
        { "LifeEndEvent", "LifeEndEvent Played", nameof(AutoAttack.doDelete) },
    };

    /// <summary>
    /// Reflection lets one helper read both behaviour types, which must have public fields with
    /// exactly these names. The order has to match the expected array in the test below.
    /// </summary>
    private static bool[] Flags(object behaviour) =>
        new[] { "actionAvailable", "doAction", "doDeath", "doDelete" }.Select(f => (bool)behaviour.GetType().GetField(f)!.GetValue(behaviour)!).ToArray();

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_raises_its_own_flag_on_both_behaviours_and_logs(string @event, string line, string flag)
    {
        AutoAttack? attack = null;
        Enemy? enemy = null;
        using var host = GameTestHost.Start(w =>
        {
            var root = w.CreateNode("unit");
            attack = root.AddComponent<AutoAttack>();
            enemy = root.AddComponent<Enemy>();
            w.CreateNode("model", root).AddComponent(new AnimationEndEventHandler { attack = attack, enemy = enemy });
        });
        // Clip events reach the handler by name, on the model's node.
        host.World.FindNode("model")!.Invoke(@event);

        var expected = new[] { "actionAvailable", "doAction", "doDeath", "doDelete" }.Select(f => f == flag).ToArray();
        Assert.Equal(expected, Flags(attack!));
        Assert.Equal(expected, Flags(enemy!));
        Assert.Equal(new[] { line }, host.World.Lines());
    }

    [Fact]
    public void A_handler_with_only_one_behaviour_or_none_raises_what_it_has()
    {
        Enemy? enemy = null;
        using var host = GameTestHost.Start(w =>
        {
            var root = w.CreateNode("unit");
            enemy = root.AddComponent<Enemy>();
            w.CreateNode("model", root).AddComponent(new AnimationEndEventHandler { enemy = enemy });
            w.CreateNode("bare").AddComponent<AnimationEndEventHandler>();
        });
        host.World.FindNode("model")!.Invoke("DeathEvent");
        host.World.FindNode("bare")!.Invoke("LifeEndEvent");
        // Neither behaviours nor an origin were set on this handler, so both events must pass
        // without an error.
        host.World.FindNode("bare")!.Invoke("StepEvent");
        Assert.True(enemy!.doDeath);
        Assert.False(host.World.HasError());
    }
}
