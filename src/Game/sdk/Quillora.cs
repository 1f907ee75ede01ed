using System.Collections;
using System.Text;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Sdk;

/// <summary>
/// The publisher SDK's facade. It starts once, from the start-up hook, before the first scene:
/// it creates the surviving object "[Quillora]" (this behaviour, which counts frames and hosts the
/// SDK's routines), keeps the settings file, identifies the device, and once the advertising
/// identifier and the game configuration are in, starts the platform plugin, sends "app_start",
/// starts the frame-rate ping and sets <see cref="initialized"/>. Its fields read and write the
/// current <see cref="PublisherSession"/>; every operation runs on the main thread. None of the
/// operations checks <see cref="initialized"/>: callers that must not report early test the flag
/// themselves.
/// </summary>
public sealed class Quillora : Behaviour
{
    public const string ObjectName = "[Quillora]";
    public const string SettingsFileName = "QuilloraSettings.json";

    /// <summary>The advertising identifier used when tracking is disabled: 32 zeros grouped 8-4-4-4-12.</summary>
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    /// <summary>A ping goes out after this many one-second samples at the latest.</summary>
    public const int PingTicks = 20;

    /// <summary>Focus regained after at least this many real seconds away counts as a new session.</summary>
    public const double SessionGapSeconds = 120;

    private const float PollSeconds = 0.1f;

    public static Quillora? instance { get => S.instance; set => S.instance = value; }

    /// <summary>The settings in memory: the only source of the level and stage that events carry by default.</summary>
    public static QuilloraSavedSettings quilloraSavedSettings { get => S.quilloraSavedSettings; set => S.quilloraSavedSettings = value; }

    /// <summary>Data folder + "/QuilloraSettings.json"; none before start-up (nothing is saved then).</summary>
    public static string? quilloraSavePath { get => S.quilloraSavePath; set => S.quilloraSavePath = value; }

    /// <summary>True once start-up has finished; never false again.</summary>
    public static bool initialized { get => S.initialized; set => S.initialized = value; }

    public static RemoteGameConfig remoteConfig { get => S.remoteConfig; set => S.remoteConfig = value; }

    /// <summary>Frames rendered since the last one-second sample.</summary>
    public static int framesCountFPS { get => S.framesCountFPS; set => S.framesCountFPS = value; }

    /// <summary>Real-time clock reading when the application last lost focus or was paused.</summary>
    public static double timePause { get => S.timePause; set => S.timePause = value; }

    /// <summary>Version sent with every event: the application's, then the configuration's once start-up ends.</summary>
    public static string appVersion { get => S.appVersion; set => S.appVersion = value; }

    public static string device { get => S.device; set => S.device = value; }
    public static string deviceId { get => S.deviceId; set => S.deviceId = value; }
    public static string deviceIDFA { get => S.deviceIDFA; set => S.deviceIDFA = value; }
    public static string deviceOS { get => S.deviceOS; set => S.deviceOS = value; }

    /// <summary>True between <see cref="LevelStart"/> and the next <see cref="LevelComplete"/> or <see cref="LevelFail"/>.</summary>
    public static bool _level_started { get => S._level_started; set => S._level_started = value; }

    /// <summary>The publisher backend's application token (a build setting); never logged or recorded in the clear.</summary>
    public static string appToken { get => S.appToken; set => S.appToken = value; }

    private static PublisherSession.SdkState S => PublisherSession.Current.Sdk;

    // ---- start-up ----------------------------------------------------------------------------

    /// <summary>Start-up, in its order. Called once by the start-up hook.</summary>
    public static void Init(World world)
    {
        if (instance is not null && EngineObject.Exists(instance))
        {
            world.Log.Warning("Quillora: already started; the second start is ignored.");
            return;
        }
        QuilloraPlatform.Attach(world);
        quilloraSavePath = world.DataFolder + "/" + SettingsFileName;
        var node = world.CreateNode(ObjectName);
        world.MarkPersistent(node);
        instance = node.AddComponent<Quillora>();
        quilloraSavedSettings = new QuilloraSavedSettings();
        // A second instance on the same data folder reads the shared files but writes none of them.
        settingsLocked = world.Preferences.ReadOnly;
        LoadSettings();
        appVersion = QuilloraPlatform.ApplicationVersion;
        device = QuilloraPlatform.DeviceModel;
        if (quilloraSavedSettings.deviceId == "")
        {
            // Saved unless the file is locked: then the id lasts this session only, and the file's own stays.
            quilloraSavedSettings.deviceId = QuilloraPlatform.NewDeviceIdentifier();
            SaveSettings();
        }
        deviceId = quilloraSavedSettings.deviceId;
        deviceOS = QuilloraPlatform.OperatingSystem;
        QuilloraAds.Init(world);
        instance.StartRoutine(InitRoutine());
    }

    private static IEnumerator InitRoutine()
    {
        var host = instance!;
        var answered = false;
        QuilloraPlatform.RequestAdvertisingIdentifier(host, (identifier, trackingEnabled, _) =>
        {
            if (!trackingEnabled) identifier = ZeroAdvertisingId;
            deviceIDFA = identifier;
            answered = true;
        });
        while (!answered) yield return Wait.Seconds(PollSeconds);
        host.StartRoutine(QuilloraRemoteConfig.RemoteConfigRoutine());
        while (!QuilloraRemoteConfig.initialized) yield return Wait.Seconds(PollSeconds);
        appVersion = QuilloraRemoteConfig.version;
        QuilloraPlatformManager.Init(appToken, QuilloraConfig.gameId);
        if (QuilloraConfig.socialAppId != "") QuilloraPlatformManager.initializeSocial();
        if (QuilloraConfig.analyticsKey != "")
            QuilloraPlatformManager.initializeAnalytics(QuilloraConfig.analyticsKey, QuilloraConfig.analyticsSecret, QuilloraPlatform.ApplicationVersion);
        SendEvent("app_start", "");
        host.StartRoutine(PingRoutine());
        initialized = true;
    }

    // ---- settings file -----------------------------------------------------------------------

    /// <summary>The most the settings file may hold; its three fields take well under a hundred bytes.</summary>
    public const int MaxSettingsBytes = 64 * 1024;

    /// <summary>An unusable settings file is renamed to "QuilloraSettings.json.invalid-STAMP" (with "-2", "-3" … if taken).</summary>
    public const string InvalidInfix = ".invalid-";

    /// <summary>Tests give this to simulate read errors; it returns none for a missing file.</summary>
    internal static Func<string, byte[]?>? readSettingsFile { get => S.readSettingsFile; set => S.readSettingsFile = value; }

    /// <summary>
    /// True when the file is not written this session: it could not be read (not its content's
    /// fault, so it may hold a good device id), or another instance owns the data folder.
    /// </summary>
    private static bool settingsLocked { get => S.settingsLocked; set => S.settingsLocked = value; }

    /// <summary>
    /// Reads the settings file. A file that cannot be read (no permission, an I/O error) is left as it
    /// is and not written this session, so its device id is never replaced. A file whose content is
    /// of no use (not JSON, not an object, a device id that is not a text, a named pipe, a device, more
    /// than <see cref="MaxSettingsBytes"/>) is reported as "Quillora save file was invalid!" and renamed
    /// aside under a unique name. A readable device id is kept whatever else is wrong: a level or stage
    /// that is not a whole number reads as 0 with a warning.
    /// </summary>
    public static void LoadSettings()
    {
        if (quilloraSavePath is not { } path) return;
        byte[]? bytes;
        try { bytes = (readSettingsFile ?? ReadSettingsFile)(path); }
        catch (UnusableFileException e)
        {
            LogError("Quillora save file was invalid!");
            KeepAside(path, e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            settingsLocked = true;
            LogError($"Quillora: cannot read the settings file '{path}' ({e.Message}); it is left as it is and not written this session.");
            return;
        }
        if (bytes is null) return;
        QuilloraSavedSettings? loaded;
        try { loaded = SavedSettingsReader.Read(bytes, out var oddities); LogOddities(oddities); }
        catch (System.Text.Json.JsonException e)
        {
            LogError("Quillora save file was invalid!");
            KeepAside(path, e.Message);
            return;
        }
        if (loaded is null) return;
        quilloraSavedSettings = loaded;
    }

    /// <summary>Writes the settings atomically: a crash leaves the old file or the new one, never a torn one.</summary>
    public static void SaveSettings()
    {
        if (quilloraSavePath is not { } path || settingsLocked) return;
        try { AtomicFile.WriteAllText(path, SdkJson.Write(quilloraSavedSettings)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            LogError("Setting save exception: " + e.Message);
        }
    }

    private static byte[]? ReadSettingsFile(string path) => SafeFile.ReadAll(path, MaxSettingsBytes);

    private static void LogOddities(List<string> oddities)
    {
        if (oddities.Count > 0)
            QuilloraPlatform.Log?.Warning($"Quillora: the settings file has {string.Join(" and ", oddities)}; the device id is kept, the rest reads as 0.");
    }

    /// <summary>An unusable settings file is about to be replaced: rename it aside for inspection (never a copy, so no link is followed).</summary>
    private static void KeepAside(string path, string why)
    {
        if (settingsLocked) return;
        try
        {
            var aside = SafeFile.MoveAside(path, InvalidInfix);
            QuilloraPlatform.Log?.Info($"Quillora: the invalid settings file ({why}) is kept as '{Path.GetFileName(aside)}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a kept copy, writing would destroy the only one: leave it for this session.
            settingsLocked = true;
            LogError($"Quillora: the invalid settings file could not be kept aside ({e.Message}); it is left as it is and not written this session.");
        }
    }

    // ---- events ------------------------------------------------------------------------------

    public static void SendEvent(string eventName, string context) =>
        SendEvent(eventName, quilloraSavedSettings.level, quilloraSavedSettings.stage, context);

    public static void SendEvent(string eventName, int level, int stage, string context) =>
        QuilloraPlatformManager.SendEvent(eventName, level, stage, context, appVersion, device, deviceId, deviceIDFA, deviceOS, "");

    public static void SendFPSEvent(string eventName, int level, int stage, string fps) =>
        QuilloraPlatformManager.SendEvent(eventName, level, stage, "", appVersion, device, deviceId, deviceIDFA, deviceOS, fps);

    public static void LevelStart(int level)
    {
        SendEvent("level_start", level, 0, "");
        quilloraSavedSettings.level = level;
        SaveSettings();
        _level_started = true;
    }

    public static void LevelComplete(int level, string context = "")
    {
        SendEvent("level_complete", level, 0, context);
        _level_started = false;
    }

    public static void LevelFail(int level, string context = "")
    {
        SendEvent("level_fail", level, 0, context);
        _level_started = false;
    }

    public static void StageStart(int level, int stage)
    {
        SendEvent("stage_start", level, stage, "");
        quilloraSavedSettings.stage = stage;
        SaveSettings();
    }

    public static void StageComplete(int level, int stage, string context = "") => SendEvent("stage_complete", level, stage, context);

    public static void StageFail(int level, int stage, string context = "") => SendEvent("stage_fail", level, stage, context);

    // ---- advertisements ----------------------------------------------------------------------
    // Forwarded to the advertisement module.

    public static void ShowBanner() => QuilloraAds.ShowBanner();

    public static void HideBanner() => QuilloraAds.HideBanner();

    /// <summary>Asks for an interstitial at a placement; true if a show was started.</summary>
    public static bool ShowInterstitial(string placement) => QuilloraAds.ShowInterstitial(placement, null);

    public static bool ShowInterstitial(string placement, Action? onInterstitialCallback) => QuilloraAds.ShowInterstitial(placement, onInterstitialCallback);

    public static bool RewardedAvailable(string placement) => QuilloraAds.RewardedAvailable(placement);

    /// <summary>Shows a rewarded advertisement if one is available; with none, the callback is not called.</summary>
    public static void ShowRewarded(string placement, Action<bool>? onRewardedCallback) => QuilloraAds.ShowRewarded(placement, onRewardedCallback);

    // ---- frame rate and ping -----------------------------------------------------------------

    protected override void OnUpdate() => framesCountFPS++;

    /// <summary>
    /// One sample per second of game time, the frames of that second ÷ its length, truncated. The
    /// samples go out as "ping" every 20 ticks, and on the first tick after a level starts or ends
    /// (carrying the samples of the period that just closed; that tick's own sample is dropped).
    /// </summary>
    private static IEnumerator PingRoutine()
    {
        var second = Wait.Seconds(1f);
        var timeFPS = instance!.Time.Time;
        var timeSendFPS = 0f;
        var prevLevelState = _level_started;
        var fpsList = new List<int>(PingTicks);
        framesCountFPS = 0;
        while (true)
        {
            yield return second;
            var clock = instance!.Time;
            timeSendFPS += 1f;
            var frames = framesCountFPS;
            var now = clock.Time;
            var elapsed = now - timeFPS;
            timeFPS = clock.Time;
            framesCountFPS = 0;
            if (prevLevelState != _level_started || timeSendFPS >= PingTicks)
            {
                var level = prevLevelState ? quilloraSavedSettings.level : 0;
                var stage = prevLevelState ? quilloraSavedSettings.stage : 0;
                SendFPSEvent("ping", level, stage, FpsText(fpsList));
                fpsList.Clear();
                timeSendFPS = 0f;
            }
            if (prevLevelState == _level_started) fpsList.Add((int)(frames / elapsed));
            prevLevelState = _level_started;
        }
    }

    /// <summary>The samples in brackets, decimal, comma-separated without spaces: "[59,60]"; none gives "[]".</summary>
    public static string FpsText(IReadOnlyList<int> samples)
    {
        S.fpsText.Clear().Append('[');
        for (var i = 0; i < samples.Count; i++)
        {
            if (i > 0) S.fpsText.Append(',');
            S.fpsText.Append(samples[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return S.fpsText.Append(']').ToString();
    }

    // ---- focus and pause ---------------------------------------------------------------------

    protected override void OnPauseChanged(bool paused)
    {
        if (paused) timePause = Time.RealTime;
    }

    protected override void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            timePause = Time.RealTime;
            return;
        }
        if (Time.RealTime - timePause >= SessionGapSeconds)
        {
            QuilloraPlatformManager.Init(appToken, QuilloraConfig.gameId);
            SendEvent("app_start", "");
        }
    }

    // ---- support -----------------------------------------------------------------------------

    private static void LogError(string message) => QuilloraPlatform.Log?.Error(message);

    /// <summary>Forgets every piece of SDK state (tests, and a fresh world in the same process): the session is replaced.</summary>
    public static void ResetStatics() => PublisherSession.Replace();
}
