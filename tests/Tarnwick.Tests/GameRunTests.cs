using System.Text.Json;
using Tarnwick.Game.Content.Levels;

namespace Tarnwick.Tests;

/// <summary>The game as the program runs it: the splash, the level ladder, the bot and the level files.</summary>
public sealed class GameRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this list holds only the
    /// folders of the case that is running.
    /// </summary>
    private readonly List<string> folders = new();

    public void Dispose()
    {
        foreach (var f in folders)
        {
            // An IOException while deleting is swallowed, so a file still in use cannot turn a
            // finished test into a failure.
            try { Directory.Delete(f, recursive: true); }
            catch (IOException) { }
        }
    }

    private string Folder()
    {
        var f = ProgramRun.TemporaryFolder();
        folders.Add(f);
        return f;
    }

    private (JsonElement Line, string Data, ProgramRun Run) Play(params string[] args)
    {
        var data = Folder();
        // The data folder is always added here, so callers must not pass --data-dir themselves.
        var run = ProgramRun.Start(TimeSpan.FromMinutes(3), [.. args, "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.StandardError);
        using var json = JsonDocument.Parse(run.StandardOutput.Trim());
        // Clone detaches the element from the document, which is disposed on return; without it
        // callers would read from a disposed JsonDocument.
        return (json.RootElement.Clone(), data, run);
    }

    private static int StoredLevel(string data)
    {
        // Reads the file the finished program left behind, so this checks what was really saved
        // rather than what the summary claims.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        return prefs.RootElement.GetProperty("ints").GetProperty("currentlevel").GetInt32();
    }

    /// <summary>
    /// The default log tells the session's story: no error, and fewer lines than frames, since the lines
    /// written every frame or for every unit go at debug level (with --verbose only). Level 7 starts with
    /// the enemy's boost, which once read its stores before they were ready.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_played_level_s_default_log_has_no_error_and_fewer_lines_than_frames(int level)
    {
        var (line, data, _) = Play("--headless", "--autoplay", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1");
        var frames = line.GetProperty("frames").GetInt64();
        var log = File.ReadAllLines(Path.Combine(data, "tarnwick.log"));
        Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal));
        Assert.True(log.Length < frames / 10, $"{log.Length} log lines for {frames} frames");
        Assert.DoesNotContain(log, l => l.Contains("[debug]", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_scene_the_program_opens_on_the_splash_and_goes_on_into_the_first_level()
    {
        var (line, data, run) = Play("--headless", "--frames", "900", "--verbose");
        Assert.Equal("3DPlaceholder", line.GetProperty("scene").GetString());
        Assert.Equal(1, line.GetProperty("level").GetInt32());
        Assert.Equal(0, line.GetProperty("played").GetArrayLength());
        Assert.Equal(1, StoredLevel(data));
        // The splash logged the load's progress on its way, at debug level: in the file with --verbose,
        // never on the console.
        Assert.Contains("Loading: 0.9", File.ReadAllText(Path.Combine(data, "tarnwick.log")));
        Assert.DoesNotContain("Loading: ", run.StandardError);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bot_wins_the_first_levels_with_seed_one(int level)
    {
        var (line, data, _) = Play("--headless", "--autoplay", "--level", level.ToString(), "--seed", "1");
        var played = Assert.Single(line.GetProperty("played").EnumerateArray());
        Assert.Equal(level, played.GetProperty("level").GetInt32());
        Assert.Equal("victory", played.GetProperty("outcome").GetString());
        Assert.True(played.GetProperty("gameSeconds").GetDouble() > 3);
        // The outcome and the friendly count appear twice, once in the level's own entry and once
        // at the top of the summary, and the two must agree.
        Assert.Equal("victory", line.GetProperty("outcome").GetString());
        Assert.Equal(0, line.GetProperty("enemy").GetInt32());
        Assert.Equal(played.GetProperty("friendly").GetInt32(), line.GetProperty("friendly").GetInt32());
        // It pressed the Complete panel's "next level" button, as a player would.
        Assert.Equal(level + 1, StoredLevel(data));
    }

    [Fact]
    public void Three_levels_in_one_run_go_through_the_panels_buttons()
    {
        var (line, data, _) = Play("--headless", "--autoplay", "--play-levels", "3", "--seed", "1");
        var played = line.GetProperty("played").EnumerateArray().ToArray();
        Assert.Equal(new[] { 1, 2, 3 }, played.Select(p => p.GetProperty("level").GetInt32()));
        Assert.All(played, p => Assert.Equal("victory", p.GetProperty("outcome").GetString()));
        // The summary names the last level played, 3, while the stored level is already the next
        // one, 4.
        Assert.Equal(3, line.GetProperty("level").GetInt32());
        Assert.Equal(4, StoredLevel(data));
    }

    /// <summary>
    /// However the desktop ad service answers, a bot run of level 1 ends with an outcome: where the
    /// consent popup shows, the bot taps its Accept button at its place on the screen, as a person
    /// would, and the answer is stored.
    /// </summary>
    [Theory]
    [InlineData("fill,gdpr=yes", 1)]
    [InlineData("fill,gdpr=no", null)]
    [InlineData("fail,gdpr=yes", 1)]
    public void A_bot_run_ends_with_an_outcome_whatever_the_ad_service_asks(string ads, int? consent)
    {
        var data = Folder();
        var run = ProgramRun.StartWith(new Dictionary<string, string> { ["TARNWICK_ADS"] = ads }, TimeSpan.FromMinutes(1),
            "--headless", "--autoplay", "--level", "1", "--seed", "1", "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.StandardError);
        using var json = JsonDocument.Parse(run.StandardOutput.Trim());
        var played = Assert.Single(json.RootElement.GetProperty("played").EnumerateArray());
        Assert.Contains(played.GetProperty("outcome").GetString(), new[] { "victory", "defeat" });
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        var stored = prefs.RootElement.GetProperty("ints").TryGetProperty("GDPRConsent", out var c) ? c.GetInt32() : (int?)null;
        Assert.Equal(consent, stored);
    }

    /// <summary>
    /// The bot's choices as its log tells them (one debug line per change of what it does), and the
    /// run's outcome: a run of one skill on one seeded level.
    /// </summary>
    private (string[] Choices, string Played) PlayedBy(string skill, string level)
    {
        var (line, data, _) = Play("--headless", "--autoplay", "--bot", skill, "--level", level, "--seed", "3", "--verbose");
        var choices = File.ReadAllLines(Path.Combine(data, "tarnwick.log"))
            .Where(l => l.Contains("[debug] Bot: ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("Bot: ", StringComparison.Ordinal) + 5)..])
            .ToArray();
        return (choices, line.GetProperty("played").GetRawText());
    }

    [Fact]
    public void The_two_skills_play_the_same_seeded_level_differently_and_each_the_same_way_twice()
    {
        // Level 6 has two cages, one of them off the road, and three squads.
        var novice = PlayedBy("novice", "6");
        var expert = PlayedBy("expert", "6");
        Assert.Equal(novice.Choices, PlayedBy("novice", "6").Choices);
        Assert.Equal(novice.Played, PlayedBy("novice", "6").Played);
        Assert.Equal(expert.Choices, PlayedBy("expert", "6").Choices);
        Assert.Equal(expert.Played, PlayedBy("expert", "6").Played);
        Assert.NotEqual(novice.Played, expert.Played);
        // The novice charges; the expert draws the squads out one at a time and turns to meet them.
        Assert.Contains("charging the nearest enemy", novice.Choices);
        Assert.DoesNotContain("drawing a squad away", novice.Choices);
        Assert.Contains("freeing a cage", expert.Choices);
        Assert.Contains("drawing a squad away", expert.Choices);
        Assert.Contains("waiting for the squad to come", expert.Choices);
        Assert.DoesNotContain("charging the nearest enemy", expert.Choices);
        // And the expert frees every captive of the level, the novice only those on its way.
        using var expertPlayed = JsonDocument.Parse(expert.Played);
        using var novicePlayed = JsonDocument.Parse(novice.Played);
        var caged = LevelLoader.LoadFile(Path.Combine(LevelLoader.ShippedFolder, "level06.yaml"), scenario: false).Cages.Sum(c => c.Captives.Count);
        Assert.Equal(caged, expertPlayed.RootElement[0].GetProperty("captives").GetInt32());
        Assert.True(novicePlayed.RootElement[0].GetProperty("captives").GetInt32() < caged);
    }

    [Fact]
    public void The_seed_decides_how_the_bot_plays()
    {
        // Compares the raw JSON text of the played list, so any differing field, such as
        // gameSeconds, counts as a different game. Level 2 is fixed and each run gets its own data
        // folder, which leaves the seed as the only thing that varies.
        string Played(string seed) => Play("--headless", "--autoplay", "--level", "2", "--seed", seed).Line.GetProperty("played").GetRawText();
        var one = Played("1");
        Assert.Equal(one, Played("1"));
        Assert.NotEqual(one, Played("2"));
    }

    [Fact]
    public void A_broken_level_file_in_the_levels_folder_stops_with_its_file_line_and_field()
    {
        var dir = Folder();
        // Starts from a full copy of the shipped levels, so the one line changed below is the only
        // thing wrong with the folder.
        foreach (var f in Directory.GetFiles(LevelLoader.ShippedFolder, "*.yaml")) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var path = Path.Combine(dir, "level04.yaml");
        var lines = File.ReadAllLines(path);
        var at = Array.FindIndex(lines, l => l.TrimStart().StartsWith("pikemen:", StringComparison.Ordinal));
        lines[at] = "  pikemen: many";
        File.WriteAllLines(path, lines);

        var run = ProgramRun.Start(TimeSpan.FromMinutes(1), "--headless", "--frames", "10", "--levels", dir, "--data-dir", Folder());
        Assert.Equal(2, run.ExitCode);
        // FindIndex counts from 0 and the message counts lines from 1, hence at + 1.
        Assert.Contains($"level04.yaml:{at + 1}: army.pikemen: expected a whole number from 0 to 30, found 'many'", run.StandardError);
        Assert.Equal("", run.StandardOutput);

        // The same folder, mended, plays (its scenarios come from the shipped ones).
        lines[at] = "  pikemen: 2";
        File.WriteAllLines(path, lines);
        var good = ProgramRun.Start(TimeSpan.FromMinutes(1), "--headless", "--frames", "10", "--levels", dir, "--data-dir", Folder());
        Assert.True(good.ExitCode == 0, good.StandardError);
    }

    [Theory]
    [InlineData("--level", "0", "--level must be between 1 and 999, not 0.")]
    [InlineData("--level", "two", "--level expects a whole number, not 'two'.")]
    [InlineData("--play-levels", "0", "--play-levels must be between 1 and 999, not 0.")]
    [InlineData("--bot", "master", "--bot expects novice or expert, not 'master'.")]
    [InlineData("--bot", "novice", "--bot chooses how the --autoplay bot plays; add --autoplay.")]
    public void Bad_level_options_are_usage_errors(string option, string value, string message)
    {
        var error = new StringWriter();
        // Calls the launcher inside the test process with its own writers, which is enough here
        // because the options are refused before any game is played.
        var code = Launcher.Run(["--headless", option, value, "--data-dir", Folder()], new StringWriter(), error);
        Assert.Equal(2, code);
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void The_bot_and_a_replay_cannot_both_drive_the_input()
    {
        var error = new StringWriter();
        // The test never creates x.replay: the expected message is about the combination of
        // options, not about a file that cannot be read.
        var code = Launcher.Run(["--headless", "--autoplay", "--replay", "x.replay", "--data-dir", Folder()], new StringWriter(), error);
        Assert.Equal(2, code);
        Assert.Contains("--autoplay and --replay cannot be combined", error.ToString());
    }
}
