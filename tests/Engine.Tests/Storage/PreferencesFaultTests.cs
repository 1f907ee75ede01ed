/*
 * Runs Preferences against real files in a temporary folder and checks what a bad file, a bad
 * value or a failing disk leaves behind. A test puts something at PrefsPath, builds a Preferences,
 * which loads in its constructor, and looks at three things: the keys it holds, the error lines in
 * the log and the copies set aside. It then usually saves through a setter and builds a second
 * instance on the same path, which can only know what reached the disk. Those instances share one
 * log, so an error count that stays the same also proves that the reload was quiet.
 */
using System.Text;

namespace Tarnwick.Engine.Tests.Storage;

/// <summary>Preferences under bad files, bad values and a disk that misbehaves: nothing the player stored is lost without a word.</summary>
public class PreferencesFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so the copies found in here belong
    /// to one case alone.
    /// </summary>
    private readonly string folder = DataFolder.CreateTemporary();
    private readonly Log log = new() { KeepInMemory = true };

    private string PrefsPath => Path.Combine(folder, Preferences.FileName);

    /// <summary>
    /// Lists the folder anew at each use. It sees files only, so a directory that was moved aside
    /// does not show up here.
    /// </summary>
    private string[] Aside => Directory.GetFiles(folder, Preferences.FileName + Preferences.AsideInfix + "*");

    /// <summary>
    /// Counts over all instances built so far in the test, not just the latest one.
    /// </summary>
    private int Errors => log.Lines.Count(l => l.Level == LogLevel.Error);

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passed test into a failed one.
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

    /// <summary>
    /// The first argument only names the row in the test output. The row nested past the limit
    /// opens 2 + 40 braces and closes 42, so it is well-formed and fails on depth alone, while the
    /// 5000 brackets are never closed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_file_is_kept_aside_byte_for_byte_with_one_log_line_and_the_game_starts(string _, string contents)
    {
        // WriteAllText adds no byte-order mark, so the row with the empty text gives a file of
        // zero bytes.
        File.WriteAllText(PrefsPath, contents);
        var p = new Preferences(PrefsPath, log);

        Assert.False(p.HasKey("currentlevel"));
        Assert.Equal(1, Errors);
        // Assert.Single returns the one element it found, so this checks the number of copies and
        // the content together.
        Assert.Equal(contents, File.ReadAllText(Assert.Single(Aside)));
        // The setter saves at once and returns whether that worked. The unusable file must have
        // left the name by now, or the new value could not be read back below.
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
        { "the version as a text", """{"version":"1","ints":{"currentlevel":5},"strings":{"lastpanel":"UI_Game"}}""", ["currentlevel", "lastpanel"] },
        { "the version as a list", """{"version":[1],"ints":{"currentlevel":5}}""", ["currentlevel"] },
    };

    /// <summary>
    /// Only the presence of the kept keys is checked, not their type. For the key stored under two
    /// types, either one may win as long as "sound" still exists.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotUnderstood))]
    public void A_file_of_an_unexpected_shape_is_copied_aside_before_it_is_rewritten_and_its_known_keys_survive(string _, string contents, string[] kept)
    {
        File.WriteAllText(PrefsPath, contents);
        var p = new Preferences(PrefsPath, log);

        Assert.All(kept, k => Assert.True(p.HasKey(k), k));
        // Both phrases must stand in the same line, so one message tells the player what happened
        // and that a copy exists.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("does not understand") && l.Message.Contains("kept aside"));
        Assert.Equal(new UTF8Encoding(false).GetBytes(contents), File.ReadAllBytes(Assert.Single(Aside)));

        // The rewritten file loads cleanly: no second copy, no second complaint.
        p.SetInt("repeatlevel", 1);
        var again = new Preferences(PrefsPath, log);
        Assert.All(kept.Append("repeatlevel"), k => Assert.True(again.HasKey(k), k));
        Assert.Single(Aside);
        Assert.Equal(1, Errors);
    }

    /// <summary>A byte that is not UTF-8 (0xFF, or a lead byte without its follower) spoils only the text it stands in.</summary>
    public static TheoryData<string, byte[], string[], string> NotUtf8 => new()
    {
        { "in a text value", [.. "{\"version\":1,\"ints\":{\"currentlevel\":6},\"strings\":{\"lastpanel\":\"UI_"u8, 0xFF, .. "Game\",\"sfx\":\"ON\"}}"u8], ["currentlevel", "sfx"], "lastpanel" },
        { "in a key", [.. "{\"version\":1,\"ints\":{\"currentlevel\":6,\"x"u8, 0xC3, 0x28, .. "\":1}}"u8], ["currentlevel"], "x" },
        { "in a section's name", [.. "{\"version\":1,\"ints\":{\"currentlevel\":6},\"s"u8, 0xC3, 0x28, .. "\":{}}"u8], ["currentlevel"], "" },
    };

    /// <summary>
    /// In the key and section rows 0xC3 announces a two-byte character, but 0x28 is a plain "(" and
    /// cannot complete it. The JSON around the damage stays well-formed, which is why the
    /// neighbouring keys can be kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotUtf8))]
    public void Bytes_that_are_not_UTF_8_lose_only_their_own_text_and_the_file_is_copied_aside(string _, byte[] bytes, string[] kept, string lost)
    {
        // The rows are raw bytes because a string could not carry them: encoding it would write
        // valid UTF-8 again.
        File.WriteAllBytes(PrefsPath, bytes);
        var p = new Preferences(PrefsPath, log);

        Assert.All(kept, k => Assert.True(p.HasKey(k), k));
        // The row with the damaged section name has no key to lose and passes an empty text, so
        // the check is left out for it.
        if (lost != "") Assert.False(p.HasKey(lost));
        Assert.Equal(1, Errors);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Aside)));
        // The rewritten file is valid UTF-8 and loads without a word.
        Assert.True(System.Text.Unicode.Utf8.IsValid(File.ReadAllBytes(PrefsPath)));
        // No setter runs in this test, so it was the load itself that rewrote the file. Each key
        // here builds another instance on the same log, and the count below must still be 1.
        Assert.All(kept, k => Assert.True(new Preferences(PrefsPath, log).HasKey(k), k));
        Assert.Equal(1, Errors);
    }

    /// <summary>Things that are not a regular file where the preferences belong: none is waited on; each is moved aside and saves work again.</summary>
    public static TheoryData<string> NotAFile => new() { "a named pipe", "a link to a device", "a folder" };

    [Theory]
    [MemberData(nameof(NotAFile))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_special_file_in_place_of_the_preferences_is_moved_aside_without_waiting_and_saves_work(string what)
    {
        // Each of these defeats a plain read in its own way: opening a pipe waits for a writer,
        // /dev/zero never ends, and a folder cannot be read as a file.
        switch (what)
        {
            case "a named pipe": SafeFileTests.MakeFifo(PrefsPath); break;
            case "a link to a device": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            default: Directory.CreateDirectory(PrefsPath); break;
        }
        // A load that waits on the file fails here instead of holding the test.
        var loaded = await Task.Run(() => new Preferences(PrefsPath, log)).WaitAsync(TimeSpan.FromSeconds(10));

        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("not a regular file", line.Message);
        // Asks for entries of every kind, since in the folder row the thing moved aside is a
        // directory and Aside would miss it.
        Assert.Single(Directory.GetFileSystemEntries(folder, Preferences.FileName + Preferences.AsideInfix + "*"));
        // Works only if the name is free again, so that a regular file can take it.
        Assert.True(loaded.SetInt("currentlevel", 3));
        Assert.Equal(3, new Preferences(PrefsPath, log).GetInt("currentlevel"));
    }

    [Fact]
    public void A_leftover_temporary_folder_never_blocks_a_save()
    {
        // The folder holds something, so neither a plain delete nor a rename over it could clear
        // the name.
        Directory.CreateDirectory(Path.Combine(PrefsPath + ".tmp", "inside"));
        var p = new Preferences(PrefsPath, log);

        // The second argument is the message shown if the save fails. The first save creates the
        // file and the second replaces it, so both paths run beside the leftover.
        Assert.True(p.SetInt("currentlevel", 5), p.LastWriteError);
        Assert.True(p.SetInt("currentlevel", 6), p.LastWriteError);
        Assert.Equal(6, new Preferences(PrefsPath, log).GetInt("currentlevel"));
        Assert.Equal(0, Errors);
    }

    public static TheoryData<float> NonFinite => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_non_finite_float_is_refused_by_the_setter_and_later_saves_stay_good(float value)
    {
        var p = new Preferences(PrefsPath, log);
        // Puts a good value in memory and on disk, so that the refusal below has something it
        // could damage.
        p.SetFloat("volume", 0.5f);
        var before = File.ReadAllBytes(PrefsPath);

        // The setter must throw before it changes anything: the old 0.5 is then checked in memory
        // and the old bytes on disk.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => p.SetFloat("volume", value));
        Assert.Contains("'volume' must be a finite number", e.Message);
        Assert.Equal(0.5f, p.GetFloat("volume"));
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));

        // A save of another key writes the volume along with it. JSON has no number for NaN or
        // infinity, so a value that had slipped into memory would spoil this save.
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
        // The rows give a high surrogate at the end of the text, a low one with no high one before
        // it, and a high one followed by an ordinary letter. None of them forms a pair, so UTF-8
        // has no bytes for them.
        var value = before + (char)unit + after;
        var p = new Preferences(PrefsPath, log);
        // Assert.Throws wants exactly this type; a derived exception such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => p.SetString("lastpanel", value));
        Assert.False(p.HasKey("lastpanel"));
        // D83D followed by DE00 is a proper pair, so the setter must refuse broken surrogates only
        // and not surrogates as such.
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
        // Reads the captured flag at each call, so the same Preferences instance can meet a
        // failing disk first and a working one later.
        byte[]? Read(string path) => failing ? throw new IOException("Input/output error") : File.ReadAllBytes(path);
        var p = new Preferences(PrefsPath, log, readOnly: false, Read);

        // A file that cannot be read is not known to be corrupt, so it has to stay where it is.
        Assert.Empty(Aside);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot read"));
        // The change is held in memory but not written: this instance has never seen level 9 or
        // the sound setting, and a save now would wipe them out.
        Assert.False(p.SetString("music", "OFF"));
        Assert.Contains("could not be read", p.LastWriteError);
        Assert.Equal(original, File.ReadAllBytes(PrefsPath));

        failing = false;
        // This save reads the file again, adds the pending "music" and the new "repeatlevel" to
        // what it finds, and writes all four keys.
        Assert.True(p.SetInt("repeatlevel", 1));
        Assert.Null(p.LastWriteError);
        var after = new Preferences(PrefsPath, log);
        Assert.Equal((9, "OFF", "OFF", 1), (after.GetInt("currentlevel"), after.GetString("sound"), after.GetString("music"), after.GetInt("repeatlevel")));
    }

    [Fact]
    public void Corrupt_starts_in_the_same_instant_keep_every_copy_under_its_own_name()
    {
        // The three loads follow each other without a pause, so a name built from the time alone
        // could repeat and one copy would replace another. Each load moves its file away, and the
        // next turn writes a new one.
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(PrefsPath, "{ broken " + i);
            _ = new Preferences(PrefsPath, log);
        }
        // Sorted because the order of a directory listing is not defined.
        var copies = Aside.Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["{ broken 0", "{ broken 1", "{ broken 2"], copies);
    }

    [Fact]
    public void A_failed_write_is_reported_to_the_caller_and_logged_once()
    {
        // Must be built before the folder is made, because a load that finds a folder at this name
        // moves it aside and the writes below would then succeed.
        var p = new Preferences(PrefsPath, log);
        // The new file cannot be renamed over a folder that holds something.
        Directory.CreateDirectory(Path.Combine(PrefsPath, "inside"));

        Assert.False(p.SetInt("currentlevel", 2));
        Assert.False(p.SetInt("currentlevel", 3));
        // Save fails for the same reason without any new change. That makes three failures, and
        // the log still holds one line.
        Assert.False(p.Save());
        Assert.Contains("cannot write", p.LastWriteError);
        Assert.Equal(1, Errors);
        // The failed writes do not roll back memory, which is what lets the later Save store the 3
        // without another setter call.
        Assert.Equal(3, p.GetInt("currentlevel"));

        Directory.Delete(PrefsPath, recursive: true);
        Assert.True(p.Save());
        Assert.Null(p.LastWriteError);
        Assert.Equal(3, new Preferences(PrefsPath, log).GetInt("currentlevel"));
    }

    [Fact]
    public void A_far_too_large_file_is_refused_at_load_with_a_clear_line_and_kept()
    {
        // The text is valid JSON: 19 characters before the padding and 3 after it put it 22 bytes
        // over the limit, so size is the only ground for refusal.
        var huge = new StringBuilder("{\"strings\":{\"pad\":\"");
        huge.Append('x', Preferences.MaxFileBytes);
        huge.Append("\"}}");
        File.WriteAllText(PrefsPath, huge.ToString());

        var p = new Preferences(PrefsPath, log);

        Assert.False(p.HasKey("pad"));
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("more than the", line.Message);
        Assert.Contains("refused", line.Message);
        // Every character is plain ASCII, so the character count equals the byte count and the
        // copy need not be read back.
        Assert.Equal(huge.Length, new FileInfo(Assert.Single(Aside)).Length);
    }

    [Fact]
    public void Read_only_preferences_read_the_file_but_never_write_it()
    {
        new Preferences(PrefsPath, log).SetInt("currentlevel", 4);
        var before = File.ReadAllBytes(PrefsPath);

        var p = new Preferences(PrefsPath, log, readOnly: true);
        Assert.Equal(4, p.GetInt("currentlevel"));
        // False says the value was not saved, yet it is set in memory: this instance reads 5 while
        // the file keeps 4.
        Assert.False(p.SetInt("currentlevel", 5));
        Assert.Equal(5, p.GetInt("currentlevel"));
        Assert.Contains("read-only", p.LastWriteError);
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
    }
}
