/*
 * Exercises LevelWatch on a running game scene, once with a folder of level files and once with a
 * units file. Both tests follow the same path: copy the shipped content, start level 1, create the
 * watcher, save a broken value, check that the toast names file, line and field while the game
 * stays as it was, then save a good value and check that the reloaded level uses it. RunUntilSeen
 * drives frames and watcher together until the change is noticed. Game state is read through
 * statics, so these are reset before each world and after each test.
 */
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Content.Levels;
using Tarnwick.Game.Content.Units;
using Tarnwick.Game.UI;

namespace Tarnwick.Tests;

/// <summary>Live tuning: a level folder watched while the game scene runs, its first level saved broken and then fixed.</summary>
public sealed class LevelWatchTests : IDisposable
{
    /// <summary>
    /// ProgramRun deletes this folder when the test process ends, so Dispose need not.
    /// </summary>
    private readonly string levels = ProgramRun.TemporaryFolder();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Gives -1 when there is no manager or army, which keeps "nothing loaded" apart from an army
    /// of zero.
    /// </summary>
    private static int FriendlyUnits() => ActorsManager.ACTORSMANAGER?.Friendlies?.ChildCount ?? -1;

    /// <summary>Runs frames (each followed by the watcher's turn) until the watcher has seen a change and acted, or a few seconds passed.</summary>
    private static void RunUntilSeen(World world, LevelWatch watch, Func<bool> acted)
    {
        // The limit is wall-clock time because the number of frames needed is not known; the short
        // sleep in the loop lets real time pass between looks at the file.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!acted() && DateTime.UtcNow < until)
        {
            world.RunFrame(1f / 60f);
            watch.AfterFrame();
            Thread.Sleep(5);
        }
        Assert.True(acted(), "the watcher did not act on the saved file");
    }

    [Fact]
    public void A_broken_save_shows_its_mistake_and_keeps_the_level_then_a_fixed_save_reloads_it()
    {
        foreach (var file in Directory.GetFiles(LevelLoader.ShippedFolder, "*.yaml")) File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        var first = Path.Combine(levels, LevelLoader.LevelFileName(1));
        var shipped = File.ReadAllLines(first);
        var swordsmenLine = Array.FindIndex(shipped, l => l.TrimStart().StartsWith("swordsmen:", StringComparison.Ordinal));
        // FindIndex gives -1 when no line matches, which would otherwise fail later as a bad array
        // index.
        Assert.True(swordsmenLine > 0, "the first level names its swordsmen");

        GameStatics.Reset();
        using var world = new World(new WorldOptions { DataFolder = DataFolder.CreateTemporary() });
        GameContent.Register(world, levels: GameLevels.Load(levels));
        // The level number must be stored before the scene loads, since the scene picks its level
        // from it.
        world.Preferences.SetInt("currentlevel", 1);
        world.Scenes.LoadNow(GameScene.Name);
        // 120 frames of 1/60 s give the level two seconds of game time to place its army.
        for (var i = 0; i < 120; i++) world.RunFrame(1f / 60f);
        var before = FriendlyUnits();
        Assert.True(before > 0, "no army was placed");
        using var watch = new LevelWatch(world, levels);

        var broken = (string[])shipped.Clone();
        // The two leading spaces keep the key nested under "army"; without them the mistake
        // reported would be a different one.
        broken[swordsmenLine] = "  swordsmen: many";
        File.WriteAllLines(first, broken);
        RunUntilSeen(world, watch, () => watch.LastError is not null);
        var toast = world.FindComponent<Toast>();
        Assert.NotNull(toast);
        Assert.StartsWith($"level01.yaml:{swordsmenLine + 1}: army.swordsmen:", toast!.Shown);
        Assert.Contains("the last good version stays", toast.Shown);
        for (var i = 0; i < 60; i++) world.RunFrame(1f / 60f);
        Assert.Equal(0, watch.Reloads);
        Assert.Equal(before, FriendlyUnits());

        var fixedLines = (string[])shipped.Clone();
        fixedLines[swordsmenLine] = "  swordsmen: 12";
        File.WriteAllLines(first, fixedLines);
        RunUntilSeen(world, watch, () => watch.Reloads == 1);
        Assert.Null(watch.LastError);
        Assert.Equal("Level files reloaded", toast.Shown);
        for (var i = 0; i < 120; i++) world.RunFrame(1f / 60f);
        // The army of the reloaded level has the saved swordsmen.
        var shippedSwordsmen = int.Parse(shipped[swordsmenLine].Split(':')[1].Split('#')[0].Trim());
        // The text between the colon and any trailing # note is the shipped count. If 30 units
        // stood before and 20 were swordsmen, 30 - 20 + 12 = 22 must stand now.
        Assert.Equal(before - shippedSwordsmen + 12, FriendlyUnits());
    }

    /// <summary>The "life_max" of the army's first swordsman, or -1 without one.</summary>
    private static float FirstSwordsmanLifeMax()
    {
        var army = ActorsManager.ACTORSMANAGER?.Friendlies;
        if (army is null) return -1f;
        // Units without a swordsman store, or whose store is not ready yet, are passed over.
        foreach (var unit in army.Children)
            if (unit.GetComponentInChildren<DATA_Swordsman>() is { } store && store.IsReady()) return store.GetFloat("life_max");
        return -1f;
    }

    [Fact]
    public void A_watched_units_file_saved_broken_keeps_the_last_good_set_and_saved_fixed_reloads_the_level_with_it()
    {
        var units = Path.Combine(levels, "units.yaml");
        var shipped = File.ReadAllLines(UnitsLoader.ShippedFile);
        File.WriteAllLines(units, shipped);
        var lifeMaxLine = Array.FindIndex(shipped, l => l.TrimStart().StartsWith("life_max:", StringComparison.Ordinal));
        Assert.True(lifeMaxLine > 0, "the units file names the full life");

        GameStatics.Reset();
        using var world = new World(new WorldOptions { DataFolder = DataFolder.CreateTemporary() });
        // The watched copy's units go in before the content is registered and the scene loaded, so
        // the first army is already built from them.
        world.GetSystem<UnitTuning>().Units = UnitsLoader.LoadFile(units);
        GameContent.Register(world);
        world.Preferences.SetInt("currentlevel", 1);
        world.Scenes.LoadNow(GameScene.Name);
        for (var i = 0; i < 120; i++) world.RunFrame(1f / 60f);
        // This baseline of 100 is what makes the later 150 proof that the saved file took effect.
        Assert.Equal(100f, FirstSwordsmanLifeMax());
        // No level folder is given, so only the units file is watched.
        using var watch = new LevelWatch(world, null, units);

        var broken = (string[])shipped.Clone();
        broken[lifeMaxLine] = "  life_max: plenty";
        File.WriteAllLines(units, broken);
        RunUntilSeen(world, watch, () => watch.LastError is not null);
        Assert.StartsWith($"units.yaml:{lifeMaxLine + 1}: unit.life_max:", world.FindComponent<Toast>()!.Shown);
        for (var i = 0; i < 60; i++) world.RunFrame(1f / 60f);
        Assert.Equal(0, watch.Reloads);
        Assert.Equal(100f, FirstSwordsmanLifeMax());

        var tuned = (string[])shipped.Clone();
        tuned[lifeMaxLine] = "  life_max: 150";
        File.WriteAllLines(units, tuned);
        RunUntilSeen(world, watch, () => watch.Reloads == 1);
        Assert.Null(watch.LastError);
        Assert.Equal("Units reloaded", world.FindComponent<Toast>()!.Shown);
        for (var i = 0; i < 120; i++) world.RunFrame(1f / 60f);
        // The value is read from a swordsman of the reloaded level.
        Assert.Equal(150f, FirstSwordsmanLifeMax());
    }
}
