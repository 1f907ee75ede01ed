using System.Reflection;
using System.Runtime.InteropServices;
using Tarnwick.Engine;

namespace Tarnwick.Game.Sdk.Platform;

/// <summary>
/// What the publisher SDK takes from the platform on the desktop: the world it runs in (data folder,
/// log, clocks, random source, built-in resources), the application version, the device model and
/// operating system from the runtime, a new installation identifier, and the advertising identifier,
/// which reports tracking disabled.
/// </summary>
public static class QuilloraPlatform
{
    public const string PluginClassName = "com.Quillora.QuilloraJava";

    /// <summary>The world the SDK was started in; none before start-up.</summary>
    public static World? World => PublisherSession.Current.PlatformWorld;

    public static string? DataFolder => World?.DataFolder;

    public static Log? Log => World?.Log;

    public static void Attach(World world) => PublisherSession.Current.PlatformWorld = world;

    /// <summary>The build's version ("0.1.0"): the game assembly's version without any source-revision suffix.</summary>
    public static string ApplicationVersion { get; } = ReadApplicationVersion();

    /// <summary>On the desktop the "model" is the kind of machine the runtime reports, e.g. "Linux desktop (X64)".</summary>
    public static string DeviceModel { get; } = $"{PlatformName()} desktop ({RuntimeInformation.OSArchitecture})";

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>
    /// A fresh identifier for this installation: 32 lower-case hex digits from the system's
    /// cryptographic source, not a hardware serial. The SDK asks once and keeps it in its settings file.
    /// </summary>
    public static string NewDeviceIdentifier() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Asks for the advertising identifier. The answer (identifier, tracking enabled, error text)
    /// arrives once, on the main thread, in the delayed-call phase of a later frame. The desktop has no
    /// advertising identifier: it answers "" with tracking disabled.
    /// </summary>
    public static void RequestAdvertisingIdentifier(Behaviour host, Action<string, bool, string> callback) =>
        host.Schedule(() => callback("", false, ""), 0f);

    /// <summary>The handle to the publisher's platform class; on the desktop, the recording stand-in.</summary>
    public static IPluginClass CreatePluginClass() => new DesktopPluginBridge(PluginClassName);

    private static string ReadApplicationVersion()
    {
        var assembly = typeof(QuilloraPlatform).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static string PlatformName() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Linux) ? "Linux"
        : RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "Windows"
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "macOS"
        : "Unknown";
}
