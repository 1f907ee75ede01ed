using System.Globalization;
using System.Net.Sockets;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// Tells, before the native graphics library is loaded, whether a window can be opened at all. On
/// Linux and the BSDs the library dies inside its own code when no display server answers, so the
/// display named by DISPLAY (an X server) or WAYLAND_DISPLAY is tried with a plain socket first.
/// Elsewhere the desktop always has a display and the answer is yes.
/// </summary>
public static class DisplayProbe
{
    /// <summary>How long an X server over the network may take to accept the connection.</summary>
    public static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(2);

    /// <summary>None when a display answers; otherwise why there is none, in a few words.</summary>
    public static string? WhyNoDisplay() => WhyNoDisplay(Environment.GetEnvironmentVariable);

    /// <summary>The same with the environment given (tests).</summary>
    public static string? WhyNoDisplay(Func<string, string?> environment)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        var x = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        string? xProblem = null;
        if (!string.IsNullOrWhiteSpace(x))
        {
            xProblem = TryX(x);
            if (xProblem is null) return null;
        }
        if (!string.IsNullOrWhiteSpace(wayland))
        {
            var waylandProblem = TryWayland(wayland, environment("XDG_RUNTIME_DIR"));
            if (waylandProblem is null) return null;
            return xProblem is null ? waylandProblem : xProblem + "; " + waylandProblem;
        }
        return xProblem ?? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
    }

    /// <summary>Connects to the X server named like ":0", ":1.0", "unix:0", "host:0" or "/path/to/socket:0".</summary>
    private static string? TryX(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0) return $"DISPLAY '{Escape(display)}' is not of the form host:number";
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        var numberText = dot >= 0 ? rest[..dot] : rest;
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 65535 - 6000)
            return $"DISPLAY '{Escape(display)}' does not name a display number";
        try
        {
            if (host.Length == 0 || host == "unix" || host.StartsWith('/'))
            {
                var socketPath = host.StartsWith('/') ? host : "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
                if (TryUnix(socketPath, out var unixError)) return null;
                // Some servers listen only on the abstract name.
                if (host.Length == 0 && TryUnix("\0" + socketPath, out _)) return null;
                return $"no X server answers on DISPLAY '{Escape(display)}' ({unixError})";
            }
            using var tcp = new TcpClient();
            var connect = tcp.ConnectAsync(host, 6000 + number);
            if (!connect.Wait(NetworkTimeout)) return $"no X server answers on DISPLAY '{Escape(display)}' (no answer in {NetworkTimeout.TotalSeconds:0} s)";
            return null;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException or ArgumentException)
        {
            var inner = e is AggregateException a && a.InnerException is { } i ? i.Message : e.Message;
            return $"no X server answers on DISPLAY '{Escape(display)}' ({inner})";
        }
    }

    private static string? TryWayland(string name, string? runtimeDir)
    {
        var path = Path.IsPathRooted(name) ? name : string.IsNullOrEmpty(runtimeDir) ? null : Path.Combine(runtimeDir, name);
        if (path is null) return $"WAYLAND_DISPLAY '{Escape(name)}' is set but XDG_RUNTIME_DIR is not";
        return TryUnix(path, out var error) ? null : $"no Wayland compositor answers on '{Escape(path)}' ({error})";
    }

    private static bool TryUnix(string path, out string error)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            error = "";
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    private static string Escape(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in text)
        {
            if (sb.Length > 60) { sb.Append('…'); break; }
            if (char.IsControl(c)) sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
