using System.Globalization;
using System.Net.Sockets;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// Tells, before the native graphics library is loaded, whether a window can be opened at all. On
/// Linux and the BSDs the library dies inside its own code when no display server answers, or when
/// an X server answers but refuses the connection (a wrong or missing XAUTHORITY), so the display
/// named by DISPLAY (an X server) or WAYLAND_DISPLAY is tried with a plain socket first, and an X
/// server is asked to accept a connection as the library would (<see cref="XConnectionSetup"/>).
/// Elsewhere the desktop always has a display and the answer is yes.
/// </summary>
public static class DisplayProbe
{
    /// <summary>How long an X server over the network may take to accept the connection.</summary>
    public static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// None when a display answers; otherwise why there is none, in a few words. An X server that
    /// accepted the probe's connection hands it back in <paramref name="accepted"/>: hold it until the
    /// window has its own, or a server that starts afresh when its last client leaves (as virtual
    /// displays do) would be doing so just as the window connects.
    /// </summary>
    public static string? WhyNoDisplay(out IDisposable? accepted) => WhyNoDisplay(Environment.GetEnvironmentVariable, out accepted);

    /// <summary>The same with the environment given (tests).</summary>
    public static string? WhyNoDisplay(Func<string, string?> environment, out IDisposable? accepted)
    {
        accepted = null;
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        var x = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        string? xProblem = null;
        if (!string.IsNullOrWhiteSpace(x))
        {
            xProblem = TryX(x, environment, out var connection);
            accepted = connection;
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
    private static string? TryX(string display, Func<string, string?> environment, out Socket? accepted)
    {
        accepted = null;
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
                var unix = ConnectUnix(socketPath, out var unixError);
                // Some servers listen only on the abstract name.
                if (unix is null && host.Length == 0) unix = ConnectUnix("\0" + socketPath, out _);
                if (unix is null) return $"no X server answers on DISPLAY '{Escape(display)}' ({unixError})";
                return Ask(unix, XConnectionSetup.LocalAddress(), display, numberText, environment, out accepted);
            }
            var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
            var connect = tcp.ConnectAsync(host, 6000 + number);
            if (!connect.Wait(NetworkTimeout))
            {
                tcp.Dispose();
                return $"no X server answers on DISPLAY '{Escape(display)}' (no answer in {NetworkTimeout.TotalSeconds:0} s)";
            }
            return Ask(tcp, XConnectionSetup.Address(tcp.RemoteEndPoint), display, numberText, environment, out accepted);
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException or ArgumentException)
        {
            var inner = e is AggregateException a && a.InnerException is { } i ? i.Message : e.Message;
            return $"no X server answers on DISPLAY '{Escape(display)}' ({inner})";
        }
    }

    /// <summary>Asks the server to accept this user; the socket is kept (as <paramref name="accepted"/>) only when it did.</summary>
    private static string? Ask(Socket socket, (int, byte[]) client, string display, string number, Func<string, string?> environment, out Socket? accepted)
    {
        accepted = null;
        try
        {
            if (XConnectionSetup.Refusal(socket, client, number, environment) is { } why) return Refused(display, why, environment);
            accepted = socket;
            return null;
        }
        finally
        {
            if (accepted is null) socket.Dispose();
        }
    }

    private static string Refused(string display, string why, Func<string, string?> environment)
    {
        var cookies = environment("XAUTHORITY") is { Length: > 0 } file ? $"XAUTHORITY '{Escape(file)}'" : "XAUTHORITY not set";
        return $"the X server on DISPLAY '{Escape(display)}' refused the connection: {why} ({cookies})";
    }

    private static string? TryWayland(string name, string? runtimeDir)
    {
        var path = Path.IsPathRooted(name) ? name : string.IsNullOrEmpty(runtimeDir) ? null : Path.Combine(runtimeDir, name);
        if (path is null) return $"WAYLAND_DISPLAY '{Escape(name)}' is set but XDG_RUNTIME_DIR is not";
        using var socket = ConnectUnix(path, out var error);
        return socket is not null ? null : $"no Wayland compositor answers on '{Escape(path)}' ({error})";
    }

    private static Socket? ConnectUnix(string path, out string error)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            error = "";
            return socket;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            socket.Dispose();
            error = e.Message;
            return null;
        }
    }

    private static string Escape(string text) => OutsideText.Excerpt(text, 60);
}
