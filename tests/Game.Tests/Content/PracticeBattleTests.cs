using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Skirmish;
using Tarnwick.Game.Tests.Flow;

namespace Tarnwick.Game.Tests.Content;

/// <summary>
/// The practice battle fought while the splash shows is out of the player's sight and out of the
/// player's run: it leaves the caller's game session, the player's stored values and data folder as they
/// were, keeps nothing of its own, and a battle played beside it is the battle played without it.
/// (Each test looks only at its own practice's folder: other tests' programs fight practices of their own.)
/// </summary>
public class PracticeBattleTests
{
    /// <summary>The practice made its own folder and removed it (other processes' practices may come and go beside it).</summary>
    private static void FolderGone(PracticeBattle practice)
    {
        Assert.NotNull(practice.Folder);
        Assert.False(Directory.Exists(practice.Folder), $"the practice left {practice.Folder}");
    }

    /// <summary>Every file under the folder with its bytes.</summary>
    private static List<(string Name, string Bytes)> Contents(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => (Path.GetRelativePath(folder, f), Convert.ToBase64String(File.ReadAllBytes(f)))).ToList();

    [Fact]
    public void A_practice_battle_leaves_the_current_session_the_stored_preferences_and_the_data_folder_untouched()
    {
        GameStatics.Reset();
        var session = GameSession.Current;
        var folder = DataFolder.CreateTemporary();
        try
        {
            using (var world = new World(new WorldOptions { Seed = 1, DataFolder = folder, Log = new Log { KeepInMemory = true } }))
            {
                SkirmishScene.Register(world, 8);
                world.Scenes.LoadNow(SkirmishScene.Name);
                world.RunFrame(1f / 60f);
                Assert.True(world.Preferences.SetInt("CurrentLevel", 4) && world.Preferences.SetString("Name", "player") && world.Preferences.Save());
                var registry = ActorsManager.ACTORSMANAGER;
                var squad = Squad.friendlySquad;
                Assert.NotNull(registry);
                Assert.NotNull(squad);
                var stored = Contents(folder);
                Assert.NotEmpty(stored);
                var lines = world.Log.Lines.Count;

                var practice = PracticeBattle.Run();

                Assert.True(practice.IsDone);
                Assert.Null(practice.Failure);
                Assert.Equal(PracticeBattle.Frames, practice.FramesRun);
                Assert.Same(session, GameSession.Current);
                Assert.Same(registry, ActorsManager.ACTORSMANAGER);
                Assert.Same(squad, Squad.friendlySquad);
                Assert.Equal(4, world.Preferences.GetInt("CurrentLevel"));
                Assert.Equal("player", world.Preferences.GetString("Name"));
                Assert.Equal(stored, Contents(folder));
                Assert.Equal(lines, world.Log.Lines.Count);
                // The player's battle goes on in its session.
                world.RunFrame(1f / 60f);
                Assert.Same(squad, Squad.friendlySquad);
                FolderGone(practice);
            }
        }
        finally
        {
            GameStatics.Reset();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_level_played_while_a_practice_battle_fights_beside_it_is_the_level_played_alone()
    {
        const int Level = 2, Frames = 900;
        var alone = InProcessDeterminismTests.Play(Level, Frames);
        PracticeBattle? practice = null;
        var beside = InProcessDeterminismTests.Play(Level, Frames, () => practice ??= PracticeBattle.Start());
        practice!.Stop(TimeSpan.FromSeconds(30));

        Assert.True(practice.IsDone);
        Assert.Null(practice.Failure);
        Assert.Contains(alone, h => h != 0);
        var first = Enumerable.Range(0, alone.Count).FirstOrDefault(i => alone[i] != beside[i], -1);
        Assert.True(first < 0, $"the level parts from the one played alone at frame {first * InProcessDeterminismTests.TraceEvery}");
        FolderGone(practice);
    }

    [Fact]
    public void A_practice_stopped_at_once_lets_go_of_its_folder_and_says_so_in_its_line()
    {
        var practice = PracticeBattle.Start();
        practice.Stop(TimeSpan.FromSeconds(30));

        Assert.True(practice.IsDone);
        Assert.Null(practice.Failure);
        Assert.True(practice.FramesRun < PracticeBattle.Frames);
        Assert.StartsWith("Warm-up: the practice battle stopped after", practice.Summary);
        FolderGone(practice);
    }
}
