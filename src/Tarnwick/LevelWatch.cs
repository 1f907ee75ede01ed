using Tarnwick.Engine;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Content.Levels;
using Tarnwick.Game.Content.Units;
using Tarnwick.Game.Flow;
using Tarnwick.Game.UI;

namespace Tarnwick;

/// <summary>
/// Live tuning (--watch with --levels DIR and/or --units FILE): a background timer looks at the
/// folder's level files and the units file (their names, sizes and times) every
/// <see cref="PollSeconds"/>; after a change the next frame's end reads them all again. Files that read
/// cleanly replace the level templates and the unit set and reload the current level the way the
/// Restart button does; a file with a mistake keeps the last good version of everything and shows the
/// file:line:field message as a toast in the window (and in the log).
/// </summary>
public sealed class LevelWatch : IDisposable
{
    /// <summary>How often the folder is looked at, in seconds.</summary>
    public const double PollSeconds = 0.25;

    private readonly World world;
    private readonly string? folder;
    private readonly string? unitsFile;
    private readonly Timer timer;
    private string signature;
    private volatile bool changed;
    private int busy;

    public LevelWatch(World world, string? folder, string? unitsFile = null)
    {
        if (folder is null && unitsFile is null) throw new ArgumentException("nothing to watch: give a level folder, a units file or both");
        this.world = world;
        this.folder = folder is null ? null : Path.GetFullPath(folder);
        this.unitsFile = unitsFile is null ? null : Path.GetFullPath(unitsFile);
        signature = Signature();
        timer = new Timer(_ => Poll(), null, TimeSpan.FromSeconds(PollSeconds), TimeSpan.FromSeconds(PollSeconds));
        var what = string.Join(" and ", new[] { this.folder is null ? null : $"a file in '{this.folder}'", this.unitsFile is null ? null : $"'{this.unitsFile}'" }.Where(w => w is not null));
        world.Log.Info($"Watch: reloading the level when {OneLine.Excerpt(what, 400)} is saved.");
    }

    /// <summary>Called after each reload (the flight recorder notes it: a replay plays the levels as they are now).</summary>
    public Action? Reloaded { get; set; }

    /// <summary>Level reloads done so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>The last mistake shown, or none since the last good read.</summary>
    public string? LastError { get; private set; }

    private void Poll()
    {
        if (Interlocked.Exchange(ref busy, 1) == 1) return;
        try
        {
            var now = Signature();
            if (now != signature)
            {
                signature = now;
                changed = true;
            }
        }
        finally { Volatile.Write(ref busy, 0); }
    }

    /// <summary>The folder's level files as names, sizes and write times; a file being replaced reads as changed.</summary>
    private string Signature()
    {
        try
        {
            var parts = new List<string>();
            if (unitsFile is not null)
            {
                var f = new FileInfo(unitsFile);
                parts.Add(f.Exists ? $"{f.FullName}|{f.Length}|{f.LastWriteTimeUtc.Ticks}" : f.FullName + "|missing");
            }
            foreach (var dir in folder is null ? [] : new[] { folder, Path.Combine(folder, LevelLoader.ScenariosFolder) })
            {
                if (!Directory.Exists(dir)) continue;
                foreach (var f in new DirectoryInfo(dir).EnumerateFiles("*.yaml").OrderBy(f => f.Name, StringComparer.Ordinal))
                    parts.Add($"{f.FullName}|{f.Length}|{f.LastWriteTimeUtc.Ticks}");
            }
            return string.Join('\n', parts);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unreadable: " + e.Message;
        }
    }

    /// <summary>Called at the end of a frame: acts on a change seen since the last call.</summary>
    public void AfterFrame()
    {
        if (!changed) return;
        changed = false;
        GameLevels? levels;
        UnitSet? units;
        try
        {
            levels = folder is null ? null : GameLevels.Load(folder);
            units = unitsFile is null ? null : UnitsLoader.LoadFile(unitsFile);
        }
        catch (LevelFileException e)
        {
            LastError = e.Message;
            world.Log.Warning("Watch: " + OneLine.Message(e.Message) + " (the last good version stays)");
            Toast.Show(world, OneLine.Message(e.Message) + "\n(the last good version stays)");
            return;
        }
        LastError = null;
        levels?.Register(world);
        if (units is not null) world.GetSystem<UnitTuning>().Units = units;
        Reloads++;
        world.Log.Info($"Watch: the {(levels is null ? "units file" : units is null ? "level files" : "level and units files")} changed; reloading the level (reload {Reloads}).");
        Toast.Show(world, levels is null ? "Units reloaded" : units is null ? "Level files reloaded" : "Level and unit files reloaded");
        Reloaded?.Invoke();
        if (world.FindComponent<SelectAndLoadLevel>() is { } flow && EngineObject.Exists(flow)) flow.ReloadLevelNoMenu();
        else world.Scenes.Load(world.Scenes.ActiveSceneName);
    }

    public void Dispose() => timer.Dispose();
}
