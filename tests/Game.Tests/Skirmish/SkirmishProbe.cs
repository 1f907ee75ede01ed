/*
 * Plays the skirmish scene headless until the referee is finished or 36000 frames have run, and
 * writes its course to the test output. It asserts nothing, so only an exception fails it. Every
 * 120 frames it prints the unit counts and states, and the friendly squad's data once that is
 * ready. At the end come the cost per frame, the outcome and up to 30 log lines that are not of
 * level Info.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Content.Skirmish;
using Xunit.Abstractions;

namespace Tarnwick.Game.Tests.Skirmish;

public class SkirmishProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        GameStatics.Reset();
        using var host = new HeadlessHost(new WorldOptions { Seed = 1, DataFolder = DataFolder.CreateTemporary() });
        // The environment variable N sets the number handed to the scene builder, 24 when it is
        // not set; text that is not a whole number makes the parse throw.
        host.World.Scenes.Register("Skirmish", w => SkirmishScene.Build(w, int.Parse(Environment.GetEnvironmentVariable("N") ?? "24")));
        host.Start("Skirmish");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var referee = host.World.FindComponent<SkirmishReferee>()!;
        for (var f = 0; f < 36000 && !referee.Finished; f++)
        {
            host.RunFrame();
            if (f % 120 == 0)
            {
                var states = new Dictionary<string, int>();
                foreach (var root in new[] { referee.friendlyRoot!, referee.enemyRoot!, host.World.FindNode("RESCUE")! })
                    foreach (var c in root.Children)
                    {
                        // The key joins root and state, so a child of RESCUE without a DATA_Unit
                        // is counted under "RESCUE:?".
                        var s = root.Name + ":" + (c.GetComponentInChildren<DATA_Unit>()?.GetString("state") ?? "?");
                        states[s] = states.GetValueOrDefault(s) + 1;
                    }
                var sq = Tarnwick.Game.Combat.Squad.friendlySquad;
                var sd = sq is null ? null : sq.Node.GetComponent<DATA_Squad>();
                int withTarget = 0, near = 0;
                foreach (var c in referee.friendlyRoot!.Children)
                {
                    var d = c.GetComponentInChildren<DATA_Unit>()!;
                    if (d.GetTransform("t_target") != null) withTarget++;
                    var rr = d.GetFloat("returnrange");
                    // The break counts a friendly once however many enemies are within its own
                    // return range, so near cannot exceed the number of friendlies.
                    foreach (var e in referee.enemyRoot!.Children) if ((e.Position - c.Position).Length() <= rr) { near++; break; }
                }
                if (sd != null && sd.IsReady()) output.WriteLine($"   squad members={sd.GetTransformsList("friendlies")!.Length} enemies={sd.GetTransformsList("enemies")!.Length} radius={sd.GetFloat("radius")} withTarget={withTarget} enemyWithinReturnRange={near} at={sq!.Node.Position}");
                output.WriteLine($"{f} t={host.World.Time.Time:0.0} F={referee.FriendlyUnits} E={referee.EnemyUnits} {string.Join(" ", states.OrderBy(k => k.Key).Select(k => k.Key + "=" + k.Value))}");
            }
        }
        output.WriteLine($"wall {sw.Elapsed.TotalMilliseconds / host.World.Time.FrameCount:0.00} ms/frame frames={host.World.Time.FrameCount}");
        output.WriteLine($"end {referee.OutcomeName} F={referee.FriendlyUnits} E={referee.EnemyUnits} t={host.World.Time.Time}");
        foreach (var l in host.World.Log.Lines.Where(l => l.Level != LogLevel.Info).Take(30)) output.WriteLine(l.Level + " " + l.Message);
    }
}
