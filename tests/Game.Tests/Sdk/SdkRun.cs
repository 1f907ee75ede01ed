using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Tests.Sdk;

/// <summary>
/// One run of the game with the publisher SDK started by its hook, headless, in a given data folder,
/// with the build settings from a table instead of the process environment, and a real-time clock the
/// test moves by hand. Statics are cleared before the run and after it.
/// </summary>
internal sealed class SdkRun : IDisposable
{
    private SdkRun(HeadlessHost host) => Host = host;

    /// <summary>The configuration request's time limit in these runs.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(2);

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>The real-time clock reading, in seconds since start-up.</summary>
    public double RealNow { get; set; }

    public static SdkRun Start(string folder, IReadOnlyDictionary<string, string>? settings = null, Action<World>? beforeStart = null,
        AdServiceSettings? ads = null)
    {
        GameStatics.Reset();
        // Long enough for any loopback answer, short enough that a silent or dripping server does
        // not hold the suite for the real 5 s.
        QuilloraRemoteConfig.RequestTimeout = RequestTimeout;
        var table = new Dictionary<string, string>(StringComparer.Ordinal) { [QuilloraConfig.SettingsFileVariable] = "" };
        if (settings is not null)
            foreach (var (k, v) in settings) table[k] = v;
        QuilloraConfig.environment = key => table.TryGetValue(key, out var v) ? v : null;
        SdkRun? run = null;
        var host = new HeadlessHost(new WorldOptions { DataFolder = folder, RealClock = () => run!.RealNow });
        run = new SdkRun(host);
        // The session's own calls only: the advertisement module stays idle unless a test asks for ads.
        AdServiceStandIn.StartSettings = ads ?? new AdServiceSettings { Fill = AdFill.Off };
        AdServiceStandIn.For(host.World);
        AdServiceStandIn.StartSettings = null;
        host.World.Scenes.Register("Empty", _ => { });
        beforeStart?.Invoke(host.World);
        host.Start("Empty", QuilloraConfig.StartupHook);
        return run;
    }

    /// <summary>Runs frames until start-up has finished, waiting for a request on the way; false if it never does.</summary>
    public bool RunUntilInitialized(double wallSecondsCap = 30)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!Quillora.initialized && wall.Elapsed.TotalSeconds < wallSecondsCap)
        {
            Host.RunFrame();
            if (!QuilloraRemoteConfig.initialized) Thread.Sleep(1);
        }
        return Quillora.initialized;
    }

    public string Folder => World.DataFolder;

    public string SettingsText => File.ReadAllText(Path.Combine(Folder, Quillora.SettingsFileName));

    /// <summary>Every recorded platform call: the method name, then the arguments.</summary>
    public List<JsonElement[]> Calls()
    {
        var path = Path.Combine(Folder, DesktopPluginBridge.FileName);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.EnumerateArray().ToArray()).ToList();
    }

    public List<string> MethodNames() => Calls().Select(c => c[0].GetString()!).ToList();

    /// <summary>The recorded events as (name, level, stage, context, fps).</summary>
    public List<SentEvent> Events() =>
        Calls().Where(c => c[0].GetString() == "SendEvent")
            .Select(c => new SentEvent(c[1].GetString()!, c[2].GetInt32(), c[3].GetInt32(), c[4].GetString()!, c[5].GetString()!,
                c[7].GetString()!, c[8].GetString()!, c[10].GetString()!))
            .ToList();

    public List<string> Errors() => World.Lines(LogLevel.Error);

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.Reset();
    }
}

internal sealed record SentEvent(string Name, int Level, int Stage, string Context, string AppVersion, string DeviceId, string DeviceIdfa, string Fps);

/// <summary>A fresh temporary folder, deleted with everything in it when the test ends.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = DataFolder.CreateTemporary();

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
