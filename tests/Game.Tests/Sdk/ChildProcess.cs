using System.Diagnostics;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk;

namespace Tarnwick.Game.Tests.Sdk;

/// <summary>
/// The test assembly run as a program, for tests that need a second process: "frame-allocations"
/// measures a battle's frames in a fresh process; "write-settings FOLDER" starts the publisher SDK in that data folder and then saves its settings file over and
/// over, a higher level each time, until it is killed; it says it is ready after the first save.
/// </summary>
public static class ChildProcess
{
    public const string WriteSettings = "write-settings";
    public const string Ready = "ready";

    public static int Main(string[] args)
    {
        if (args is [Content.Skirmish.FrameAllocationTests.ChildMode]) return Content.Skirmish.FrameAllocationTests.Measure(Console.Out);
        if (args is not [WriteSettings, var folder])
        {
            Console.Error.WriteLine($"usage: {WriteSettings} FOLDER");
            return 2;
        }
        QuilloraConfig.environment = _ => null;
        using var world = new World(new WorldOptions { DataFolder = folder, Log = new Log() });
        Quillora.Init(world);
        var first = Quillora.quilloraSavedSettings.level + 1;
        for (var level = first; ; level++)
        {
            Quillora.quilloraSavedSettings.level = level;
            Quillora.SaveSettings();
            // Ready once a first save is on disk, so every round moves the level on.
            if (level != first) continue;
            Console.Out.WriteLine(Ready);
            Console.Out.Flush();
        }
    }

    /// <summary>Starts "dotnet Tarnwick.Game.Tests.dll" with these arguments, standard output redirected.</summary>
    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the child process");
    }
}
