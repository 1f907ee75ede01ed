/*
 * Checks the ordinary life of Preferences: values read back by a second instance, a save that dies
 * before its rename, and a corrupt file at the start. Instances meet only through the file at
 * PrefsPath, so a second one shows what was really saved. The crash test sets
 * AtomicFile.BeforeRenameHook, which is static; the class therefore joins the StaticHooks
 * collection and clears the hook in Dispose.
 */
namespace Tarnwick.Engine.Tests.Storage;

[Collection(StaticHooks.Name)]
public class PreferencesTests : IDisposable
{
    private readonly string folder = DataFolder.CreateTemporary();
    private readonly Log log = new() { KeepInMemory = true };

    private string PrefsPath => Path.Combine(folder, Preferences.FileName);

    public void Dispose()
    {
        // Needed when a test fails before its own reset, since the hook would go on throwing in
        // the writes of later tests.
        AtomicFile.BeforeRenameHook = null;
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_round_trip_across_instances_and_missing_keys_read_defaults()
    {
        var p = new Preferences(PrefsPath, log);
        Assert.Equal(0, p.GetInt("currentlevel"));
        Assert.Equal("ON", p.GetString("sound_switch", "ON"));
        p.SetInt("currentlevel", 3);
        p.SetString("lastpanel", "UI_Game");
        p.SetFloat("volume", 0.5f);

        var again = new Preferences(PrefsPath, log);
        Assert.Equal(3, again.GetInt("currentlevel"));
        Assert.Equal("UI_Game", again.GetString("lastpanel"));
        Assert.Equal(0.5f, again.GetFloat("volume"));
        // One key space: reading with another type gives the default; keys are case-sensitive.
        Assert.Equal("", again.GetString("currentlevel"));
        Assert.Equal(0, again.GetInt("CurrentLevel"));
    }

    [Fact]
    public void A_crash_between_write_and_rename_keeps_the_previous_contents()
    {
        var p = new Preferences(PrefsPath, log);
        p.SetInt("currentlevel", 4);
        string? tmp = null;
        // Called with the temporary path once the new text is complete but before it takes the
        // real name.
        AtomicFile.BeforeRenameHook = t =>
        {
            tmp = t;
            // What a crash at this moment leaves behind: the whole new text under the temporary name.
            File.Copy(t, t + ".left");
            throw new IOException("simulated crash");
        };
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(PrefsPath, "{\"ints\":{\"currentlevel\":99}}"));
        AtomicFile.BeforeRenameHook = null;
        // Move does not overwrite, so this works only because the writer deleted its own temporary
        // file when the hook threw.
        File.Move(tmp! + ".left", tmp!);

        var after = new Preferences(PrefsPath, log);
        Assert.Equal(4, after.GetInt("currentlevel"));
        // Loading took the 4 from the real file and also cleared the leftover holding 99.
        Assert.False(File.Exists(tmp));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("")]
    public void A_corrupt_file_is_logged_kept_aside_and_the_game_starts_empty(string contents)
    {
        File.WriteAllText(PrefsPath, contents);
        var p = new Preferences(PrefsPath, log);
        // In the third row "a" does exist but holds a text under "ints", so it is dropped and the
        // default 0 comes back.
        Assert.Equal(0, p.GetInt("a"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("kept aside"));
        var aside = Directory.GetFiles(folder, Preferences.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(contents, File.ReadAllText(aside[0]));
        // The game goes on and writes a fresh file.
        p.SetInt("a", 1);
        Assert.Equal(1, new Preferences(PrefsPath, log).GetInt("a"));
    }
}
