using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Sdk;

/// <summary>
/// The bridge to the publisher's platform class "com.Quillora.QuilloraJava". Each operation makes
/// exactly one synchronous static call, with the arguments in this order and these types (String,
/// int); no result is read. The application token and the analytics secret are handed over as
/// <see cref="SecretArgument"/>s so that no record of a call holds them in the clear.
/// </summary>
public static class QuilloraPlatformManager
{
    /// <summary>The handle to the platform class, created when first used (once per session).</summary>
    public static IPluginClass QuilloraJava => PublisherSession.Current.PluginClass ??= QuilloraPlatform.CreatePluginClass();

    public static void Init(string appToken, string gameId) =>
        QuilloraJava.CallStatic("Init", new SecretArgument(appToken), gameId ?? "");

    public static void SendEvent(string eventName, int level, int stage, string context, string appVersion, string device,
        string deviceId, string deviceIDFA, string deviceOS, string fps) =>
        SendEventAndroid(eventName, level, stage, context, appVersion, device, deviceId, deviceIDFA, deviceOS, fps);

    public static void SendEventAndroid(string eventName, int level, int stage, string context, string appVersion, string device,
        string deviceId, string deviceIDFA, string deviceOS, string fps) =>
        QuilloraJava.CallStatic("SendEvent", eventName ?? "", level, stage, context ?? "", appVersion ?? "", device ?? "",
            deviceId ?? "", deviceIDFA ?? "", deviceOS ?? "", fps ?? "");

    public static void initializeAnalytics(string analyticsKey, string analyticsSecret, string versionNumber) =>
        QuilloraJava.CallStatic("initializeAnalytics", analyticsKey ?? "", new SecretArgument(analyticsSecret), versionNumber ?? "");

    public static void initializeSocial() => QuilloraJava.CallStatic("initializeSocial");
}
