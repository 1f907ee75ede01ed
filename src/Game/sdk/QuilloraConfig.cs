using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Game.Sdk;

/// <summary>
/// The publisher SDK's build settings, and its start-up hook. The values never live in the source:
/// each comes from the environment variable "TARNWICK_SDK_" + name (GAME_ID, APP_TOKEN,
/// CONFIG_ENDPOINT, SOCIAL_APP_NAME, SOCIAL_APP_ID, ANALYTICS_KEY, ANALYTICS_SECRET, and any other
/// name a module asks for through <see cref="Setting"/>), else from the same key in the settings
/// file, a JSON object of strings such as {"TARNWICK_SDK_GAME_ID":"…"}. The file is the one named
/// by TARNWICK_SDK_SETTINGS_FILE (empty: no file), else "sdk-settings.json" in the per-user
/// application-data folder "Tarnwick". An empty or missing value switches the matching part off.
/// </summary>
public static class QuilloraConfig
{
    public const string Prefix = "TARNWICK_SDK_";
    public const string SettingsFileVariable = Prefix + "SETTINGS_FILE";
    public const string SettingsFileName = "sdk-settings.json";

    /// <summary>The most the settings file may hold; a few keys and an 837-character token take about 2 KB.</summary>
    public const int MaxSettingsFileBytes = 64 * 1024;

    public const string AD_INTERSTITIAL_PLACEMENT = "<ad_interstitial_placememt>";
    public const string AD_REWARDED_PLACEMENT = "<ad_rewarded_placememt>";

    /// <summary>The publisher's identifier of this game (letters and digits); "" when not set.</summary>
    public static string gameId { get => S.gameId; set => S.gameId = value; }

    /// <summary>The game's display title.</summary>
    public static string socialAppName { get => S.socialAppName; set => S.socialAppName = value; }

    /// <summary>Application id of the social service; when set, start-up initialises it.</summary>
    public static string socialAppId { get => S.socialAppId; set => S.socialAppId = value; }

    /// <summary>Game key of the analytics service; when set, start-up initialises it.</summary>
    public static string analyticsKey { get => S.analyticsKey; set => S.analyticsKey = value; }

    /// <summary>Secret key of the analytics service, passed with <see cref="analyticsKey"/>.</summary>
    public static string analyticsSecret { get => S.analyticsSecret; set => S.analyticsSecret = value; }

    /// <summary>Scheme and host of the configuration endpoint, without a trailing "/"; "" means no request.</summary>
    public static string configEndpoint { get => S.configEndpoint; set => S.configEndpoint = value; }

    /// <summary>Where the settings come from; tests replace it with their own table.</summary>
    internal static Func<string, string?> environment { get => S.environment; set => S.environment = value; }

    private static Dictionary<string, string> fileSettings { get => S.fileSettings; set => S.fileSettings = value; }

    private static PublisherSession.ConfigState S => PublisherSession.Current.Config;

    /// <summary>The start-up hook the hosts run once, before the first scene is loaded.</summary>
    public static Action<World> StartupHook { get; } = init;

    private static void init(World world)
    {
        Load(world.Log);
        Quillora.Init(world);
    }

    /// <summary>Reads every build setting from the environment and the settings file.</summary>
    public static void Load(Log log)
    {
        fileSettings = ReadSettingsFile(log);
        gameId = Checked("GAME_ID", log, IsGameId, "letters and digits");
        socialAppName = Setting("SOCIAL_APP_NAME") is { Length: > 0 } title ? title : GameInfo.Title;
        socialAppId = Setting("SOCIAL_APP_ID");
        analyticsKey = Setting("ANALYTICS_KEY");
        analyticsSecret = Setting("ANALYTICS_SECRET");
        Quillora.appToken = Checked("APP_TOKEN", log, IsToken, "a token of letters, digits and - . _ ~ + / =", showValue: false);
        configEndpoint = Checked("CONFIG_ENDPOINT", log, IsEndpoint,
            "an https address (http only on this machine) without user, query or fragment", showValue: false).TrimEnd('/');
        log.Info($"Quillora: game id {Described(gameId)}, app token {(Quillora.appToken.Length > 0 ? $"of {Quillora.appToken.Length} characters" : "not set")}, " +
                 $"configuration endpoint {Described(configEndpoint)}, analytics {(analyticsKey.Length > 0 ? "on" : "off")}, social {(socialAppId.Length > 0 ? "on" : "off")}.");
    }

    /// <summary>The value of "TARNWICK_SDK_" + <paramref name="name"/>: the environment first, then the settings file, else "".</summary>
    public static string Setting(string name)
    {
        var key = Prefix + name;
        var value = environment(key);
        if (string.IsNullOrWhiteSpace(value)) fileSettings.TryGetValue(key, out value);
        return value?.Trim() ?? "";
    }

    /// <summary>The settings file in use, or none.</summary>
    public static string? SettingsFilePath()
    {
        var chosen = environment(SettingsFileVariable);
        if (chosen is not null) return chosen.Trim().Length == 0 ? null : chosen.Trim();
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(appData) ? null : Path.Combine(appData, GameInfo.Title, SettingsFileName);
    }

    private static Dictionary<string, string> ReadSettingsFile(Log log)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = SettingsFilePath();
        if (path is null) return settings;
        try
        {
            if (SafeFile.ReadAll(path, MaxSettingsFileBytes) is not { } bytes) return settings;
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!p.Name.StartsWith(Prefix, StringComparison.Ordinal) || p.Value.ValueKind != JsonValueKind.String)
                {
                    log.Warning($"Quillora: the settings file '{path}' has '{p.Name}', which is not a TARNWICK_SDK_ name with a text value; it is ignored.");
                    continue;
                }
                settings[p.Name] = p.Value.GetString()!;
            }
            WarnIfOthersCanRead(path, settings, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Error($"Quillora: the settings file '{path}' cannot be used ({e.Message}); only the environment is read.");
            settings.Clear();
        }
        return settings;
    }

    /// <summary>The app token is a credential: a settings file holding one that others may read gets one warning.</summary>
    private static void WarnIfOthersCanRead(string path, Dictionary<string, string> settings, Log log)
    {
        if (OperatingSystem.IsWindows() || !settings.TryGetValue(Prefix + "APP_TOKEN", out var token) || token.Trim().Length == 0) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            log.Warning($"Quillora: the settings file '{path}' holds the app token and others may read it (mode {Convert.ToString((int)mode, 8)}); make it private with 'chmod 600'.");
    }

    private static string Checked(string name, Log log, Func<string, bool> valid, string expected, bool showValue = true)
    {
        var value = Setting(name);
        if (value.Length == 0 || valid(value)) return value;
        var shown = showValue ? $"'{value}'" : $"({value.Length} characters)";
        log.Error($"Quillora: {Prefix}{name} {shown} is not {expected}; it is left unset.");
        return "";
    }

    private static string Described(string value) => value.Length > 0 ? $"'{value}'" : "not set";

    private static bool IsGameId(string s) => s.All(char.IsAsciiLetterOrDigit);

    private static bool IsToken(string s) => s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '+' or '/' or '=');

    /// <summary>The bearer token travels with the request, so it goes in the clear only to this machine.</summary>
    private static bool IsEndpoint(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)
        && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0;
}
