/*
 * Feeds Preferences damaged, unexpected, oversized and unreadable files, refused values and
 * failing writes, and checks that the player's data survives. A typical test puts a file in a
 * temporary folder, constructs Preferences on it, then looks at the set-aside copies, the error
 * lines and the values. A further instance on the same path shows what really reached the disk.
 * All instances in a test share one in-memory log, so the error count covers every load made so
 * far.
 */
using System.Text;

namespace Tarnwick.Engine.Tests.Storage;

/// <summary>Preferences under bad files, bad values and a disk that misbehaves: nothing the player stored is lost without a word.</summary>
public class PreferencesFaultTests : IDisposable
{
    private readonly string folder = DataFolder.CreateTemporary();
    private readonly Log log = new() { KeepInMemory = true };

    private string PrefsPath => Path.Combine(folder, Preferences.FileName);

    /// <summary>
    /// The copies set aside are found by prefix, because the rest of their name varies. The
    /// property searches the folder again on each use, so it sees copies made since the last look.
    /// </summary>
    private string[] Aside => Directory.GetFiles(folder, Preferences.FileName + Preferences.AsideInfix + "*");

    private int Errors => log.Lines.Count(l => l.Level == LogLevel.Error);

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Files whose content cannot be used at all: moved aside whole, the game starts empty.</summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "a duplicate key", """{"version":1,"ints":{"currentlevel":3,"currentlevel":4}}""" },
        { "a duplicate section", """{"ints":{"a":1},"ints":{"b":2}}""" },
        { "text that is not JSON", "{ not json" },
        { "an empty file", "" },
        { "a list at the top", "[1,2,3]" },
        { "a bare number", "42" },
        { "nesting beyond any sense", new string('[', 5000) },
        { "a table nested past the limit", "{\"ints\":{\"a\":" + string.Concat(Enumerable.Repeat("{\"b\":", 40)) + "1" + new string('}', 42) },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_file_is_kept_aside_byte_for_byte_with_one_log_line_and_the_game_starts(string _, string contents)
    {
        File.WriteAllText(PrefsPath, contents);
        var p = new Preferences(PrefsPath, log);

        Assert.False(p.HasKey("currentlevel"));
        // Checked before the second load below, so it counts this load's complaint only.
        Assert.Equal(1, Errors);
        Assert.Equal(contents, File.ReadAllText(Assert.Single(Aside)));
        // True means the new value reached the disk, so the bad file no longer blocks saving.
        Assert.True(p.SetInt("currentlevel", 2));
        Assert.Equal(2, new Preferences(PrefsPath, log).GetInt("currentlevel"));
    }

    /// <summary>Valid files with parts this version does not understand: the whole file is copied aside, the rest is loaded.</summary>
    public static TheoryData<string, string, string[]> NotUnderstood => new()
    {
        { "a newer version", """{"version":2,"ints":{"currentlevel":5},"strings":{"lastpanel":"UI_Game"}}""", ["currentlevel", "lastpanel"] },
        { "an unknown section", """{"version":1,"ints":{"currentlevel":5},"bools":{"sound":true}}""", ["currentlevel"] },
        { "a list where a table belongs", """{"ints":[1,2],"strings":{"lastpanel":"UI_Menu"}}""", ["lastpanel"] },
        { "a value of the wrong type", """{"ints":{"currentlevel":5,"music":"ON"}}""", ["currentlevel"] },
        { "one key under two types", """{"ints":{"sound":1,"currentlevel":5},"strings":{"sound":"ON"}}""", ["sound", "currentlevel"] },
        { "a float beyond the float range", """{"ints":{"currentlevel":5},"floats":{"volume":1e39}}""", ["currentlevel"] },
        { "an escaped broken surrogate", """{"ints":{"currentlevel":5},"strings":{"lastpanel":"\ud800"}}""", ["currentlevel"] },
        { "a byte-order mark before the text", "\ufeff{\"version\":2,\"ints\":{\"currentlevel\":5}}", ["currentlevel"] },
        { "a whole number beyond int", """{"ints":{"currentlevel":5,"big":4000000000}}""", ["currentlevel"] },
    };

    [Theory]
    [MemberData(nameof(NotUnderstood))]
    public void A_file_of_an_unexpected_shape_is_copied_aside_before_it_is_rewritten_and_its_known_keys_survive(string _, string contents, string[] kept)
    {
        File.WriteAllText(PrefsPath, contents);
        var p = new Preferences(PrefsPath, log);

        Assert.All(kept, k => Assert.True(p.HasKey(k), k));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("does not understand") && l.Message.Contains("kept aside"));
        // Bytes are compared, not text, because reading as text would swallow the byte-order mark
        // and hide its loss.
        Assert.Equal(new UTF8Encoding(false).GetBytes(contents), File.ReadAllBytes(Assert.Single(Aside)));

        // The rewritten file loads cleanly: no second copy, no second complaint.
        p.SetInt("repeatlevel", 1);
        var again = new Preferences(PrefsPath, log);
        Assert.All(kept.Append("repeatlevel"), k => Assert.True(again.HasKey(k), k));
        Assert.Single(Aside);
        // The log is shared with the second instance, so a total of one proves that the second
        // load raised nothing.
        Assert.Equal(1, Errors);
    }

    [Fact]
    public void Bytes_that_are_not_UTF_8_count_as_an_unusable_file()
    {
        // 0xC3 announces a two-byte UTF-8 sequence, but 0x28 cannot continue one. The bytes around
        // them form an ordinary JSON object, so only the encoding is wrong.
        byte[] bytes = [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'];
        File.WriteAllBytes(PrefsPath, bytes);
        var p = new Preferences(PrefsPath, log);
        Assert.False(p.HasKey("x"));
        Assert.Equal(1, Errors);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Aside)));
    }

    public static TheoryData<float> NonFinite => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_non_finite_float_is_refused_by_the_setter_and_later_saves_stay_good(float value)
    {
        var p = new Preferences(PrefsPath, log);
        p.SetFloat("volume", 0.5f);
        // This snapshot holds the good 0.5 and shows below that the refused call did not touch the
        // file.
        var before = File.ReadAllBytes(PrefsPath);

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => p.SetFloat("volume", value));
        Assert.Contains("'volume' must be a finite number", e.Message);
        // The check comes before the assignment, so the old value also survives in memory.
        // Otherwise the next save of any key would try to write the bad number.
        Assert.Equal(0.5f, p.GetFloat("volume"));
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));

        // A later save writes the other values too, so it would fail or spoil the file if the
        // refused number had lingered.
        Assert.True(p.SetInt("currentlevel", 7));
        var again = new Preferences(PrefsPath, log);
        Assert.Equal((0.5f, 7), (again.GetFloat("volume"), again.GetInt("currentlevel")));
        Assert.Equal(0, Errors);
    }

    // Lone surrogates do not survive attribute storage, so the rows give the text around a code unit.
    [Theory]
    [InlineData("", 0xD800, "")]
    [InlineData("end", 0xDC00, "")]
    [InlineData("", 0xD83D, "x")]
    public void A_text_no_file_can_hold_is_refused_by_the_setter(string before, int unit, string after)
    {
        // Builds a high surrogate alone, a low one after plain text, and a high one followed by a
        // letter: three ways a UTF-16 pair can be incomplete.
        var value = before + (char)unit + after;
        var p = new Preferences(PrefsPath, log);
        Assert.Throws<ArgumentException>(() => p.SetString("lastpanel", value));
        Assert.False(p.HasKey("lastpanel"));
        // A complete pair passes, so the setter refuses broken pairs and not surrogates as such.
        Assert.True(p.SetString("lastpanel", "UI_\ud83d\ude00"));
        Assert.Equal("UI_\ud83d\ude00", new Preferences(PrefsPath, log).GetString("lastpanel"));
    }

    [Fact]
    public void A_transient_read_error_never_replaces_a_good_file_and_the_session_s_changes_are_merged_once_it_reads()
    {
        var good = new Preferences(PrefsPath, log);
        good.SetInt("currentlevel", 9);
        good.SetString("sound", "OFF");
        var original = File.ReadAllBytes(PrefsPath);

        var failing = true;
        // Stands in for the file read and fails until the flag is cleared, while the file on disk
        // stays good throughout.
        byte[]? Read(string path) => failing ? throw new IOException("Input/output error") : File.ReadAllBytes(path);
        var p = new Preferences(PrefsPath, log, readOnly: false, Read);

        // A read error says nothing about the contents, so unlike a corrupt file this one is not
        // moved aside.
        Assert.Empty(Aside);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot read"));
        // The change is kept in memory but not written, because saving now would replace a file
        // whose values were never loaded.
        Assert.False(p.SetString("music", "OFF"));
        Assert.Contains("could not be read", p.LastWriteError);
        Assert.Equal(original, File.ReadAllBytes(PrefsPath));

        failing = false;
        // This save first manages to read the file, then merges: level 9 and sound come from disk,
        // while music from the refused save and the new key come from memory.
        Assert.True(p.SetInt("repeatlevel", 1));
        Assert.Null(p.LastWriteError);
        var after = new Preferences(PrefsPath, log);
        Assert.Equal((9, "OFF", "OFF", 1), (after.GetInt("currentlevel"), after.GetString("sound"), after.GetString("music"), after.GetInt("repeatlevel")));
    }

    [Fact]
    public void Corrupt_starts_in_the_same_instant_keep_every_copy_under_its_own_name()
    {
        for (var i = 0; i < 3; i++)
        {
            // The previous pass moved the broken file away, so each pass starts from a new one.
            // The passes follow so quickly that a name built from the time alone could repeat.
            File.WriteAllText(PrefsPath, "{ broken " + i);
            _ = new Preferences(PrefsPath, log);
        }
        // Sorted by content, since neither the directory order nor the names are promised to
        // follow the order of creation.
        var copies = Aside.Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["{ broken 0", "{ broken 1", "{ broken 2"], copies);
    }

    [Fact]
    public void A_failed_write_is_reported_to_the_caller_and_logged_once()
    {
        var p = new Preferences(PrefsPath, log);
        // The temporary file of the atomic write cannot be created where a folder stands.
        Directory.CreateDirectory(PrefsPath + ".tmp");

        // The setter returns false for the failed write but keeps the value in memory, which is
        // why 3 can be read below.
        Assert.False(p.SetInt("currentlevel", 2));
        Assert.False(p.SetInt("currentlevel", 3));
        Assert.False(p.Save());
        Assert.Contains("cannot write", p.LastWriteError);
        // Three failed writes in a row leave a single error line, so a lasting fault does not
        // flood the log.
        Assert.Equal(1, Errors);
        Assert.Equal(3, p.GetInt("currentlevel"));

        Directory.Delete(PrefsPath + ".tmp");
        // Save needs no new change: it writes the value still held in memory and clears the last
        // error.
        Assert.True(p.Save());
        Assert.Null(p.LastWriteError);
        Assert.Equal(3, new Preferences(PrefsPath, log).GetInt("currentlevel"));
    }

    [Fact]
    public void A_far_too_large_file_is_refused_at_load_with_a_clear_line_and_kept()
    {
        var huge = new StringBuilder("{\"strings\":{\"pad\":\"");
        // The padding alone reaches the limit, and the 22 characters around it push the file over.
        // The JSON is valid, so size is the only ground for refusal.
        huge.Append('x', Preferences.MaxFileBytes);
        huge.Append("\"}}");
        File.WriteAllText(PrefsPath, huge.ToString());

        var p = new Preferences(PrefsPath, log);

        Assert.False(p.HasKey("pad"));
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("more than the", line.Message);
        Assert.Contains("refused", line.Message);
        // The text is plain ASCII, so its character count equals the file's length in bytes.
        Assert.Equal(huge.Length, new FileInfo(Assert.Single(Aside)).Length);
    }

    [Fact]
    public void Read_only_preferences_read_the_file_but_never_write_it()
    {
        new Preferences(PrefsPath, log).SetInt("currentlevel", 4);
        var before = File.ReadAllBytes(PrefsPath);

        var p = new Preferences(PrefsPath, log, readOnly: true);
        Assert.Equal(4, p.GetInt("currentlevel"));
        // False reports that nothing was saved, yet the value changes for this session, as the
        // next line shows.
        Assert.False(p.SetInt("currentlevel", 5));
        Assert.Equal(5, p.GetInt("currentlevel"));
        Assert.Contains("read-only", p.LastWriteError);
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
    }
}
