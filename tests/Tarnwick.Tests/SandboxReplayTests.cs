using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Sandbox;

namespace Tarnwick.Tests;

/// <summary>The committed Sandbox recording, played back headless: march to the cage, free the captives, win.</summary>
public class SandboxReplayTests
{
    public static string ReplayPath => ReplayFile("sandbox-victory.replay");

    /// <summary>The summary line the replay gave when it was last accepted, without its wall-clock field.</summary>
    public static string ExpectedSummaryPath => ReplayFile("sandbox-victory.summary");

    private static string ReplayFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "replays", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"tests/replays/{name} not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Replaying_the_recording_twice_gives_the_same_victorious_summary()
    {
        var lines = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            var run = ProgramRun.Start(TimeSpan.FromMinutes(2), "--headless", "--scene", "Sandbox", "--seed", "1", "--replay", ReplayPath, "--data-dir", ProgramRun.TemporaryFolder());
            Assert.True(run.ExitCode == 0, run.StandardError);
            Assert.DoesNotContain("[error]", run.StandardError);
            lines.Add(Assert.Single(run.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        // Apart from the wall-clock field the two lines are the same, character for character.
        Assert.Equal(RunSummary.WithoutWallClock(lines[0]), RunSummary.WithoutWallClock(lines[1]));
        // And the same as the stored line: a change to the simulation shows here even when it is deterministic.
        // When the change is intended, the new line (without "wallSeconds") goes into tests/replays/sandbox-victory.summary.
        Assert.Equal(File.ReadAllText(ExpectedSummaryPath).Trim(), RunSummary.WithoutWallClock(lines[0]));
        Assert.NotEqual(RunSummary.WithoutWallClock(lines[0]), lines[0]);
        using var json = JsonDocument.Parse(lines[0]);
        var root = json.RootElement;
        Assert.Equal("Sandbox", root.GetProperty("scene").GetString());
        Assert.Equal("victory", root.GetProperty("outcome").GetString());
        Assert.Equal(0, root.GetProperty("enemy").GetInt32());
        // The run ends with the recording, or earlier once the battle is over.
        Assert.InRange(root.GetProperty("frames").GetInt64(), 600, InputRecording.Load(ReplayPath).Frames.Count);
    }

    [Fact]
    public void The_recorded_route_frees_the_three_captives_at_the_cage_and_beats_both_squads()
    {
        GameStatics.Reset();
        using var world = new World(new WorldOptions { Seed = 1 });
        GameContent.Register(world);
        world.Scenes.LoadNow(SandboxScene.Name);
        var replay = new ReplayInput(InputRecording.Load(ReplayPath));
        var friendly = ActorsManager.ACTORSMANAGER!.Friendlies!;
        var enemies = ActorsManager.ACTORSMANAGER.Enemies!;
        var captives = world.FindNode("Captives")!;
        var cage = world.FindNode("Cage")!.GetComponent<Cage>()!;
        var gathered = 0;
        var mostFriendly = 0;
        var freedAt = -1L;
        Node[]? freed = null;
        while (replay.TryAdvance(out var dt))
        {
            world.RunFrame(dt, replay);
            if (world.Time.Now > 1.5 && gathered == 0) gathered = friendly.ChildCount;
            mostFriendly = Math.Max(mostFriendly, friendly.ChildCount);
            if (freedAt < 0 && captives.ChildCount == 0)
            {
                freedAt = world.Time.FrameCount;
                freed = friendly.Children[^3..];
            }
        }

        Assert.Equal(10, gathered);
        Assert.True(freedAt > 0, "the captives were never freed");
        Assert.All(freed!, c => Assert.StartsWith("Captive", c.Name));
        Assert.Equal(13, mostFriendly);
        Assert.True(cage.isBroken);
        Assert.False(cage.Enabled);
        Assert.Equal(0, enemies.ChildCount);
        Assert.Equal(BattleOutcome.Victory, world.FindComponent<Tarnwick.Game.Content.Skirmish.SkirmishReferee>()!.Outcome);
        Assert.False(world.Log.Lines.Any(l => l.Level == LogLevel.Error), string.Join("\n", world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)));
    }
}
