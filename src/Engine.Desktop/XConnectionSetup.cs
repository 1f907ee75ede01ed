using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// The first exchange of the X protocol, made over a socket that already reached the server: the
/// client's set-up request, with the cookie from the XAUTHORITY file (or ~/.Xauthority) that the X
/// client library would choose for this server, and the server's first answer byte. A server that
/// answers "failed" or "authenticate" would refuse the graphics library the same way.
/// </summary>
public static class XConnectionSetup
{
    /// <summary>How long the server may take to answer the set-up request.</summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The largest cookie file read; real ones hold a few entries of some 50 bytes.</summary>
    public const int MaxCookieFileBytes = 64 * 1024;

    private const string MagicCookie = "MIT-MAGIC-COOKIE-1";
    private const string XdmAuthorization = "XDM-AUTHORIZATION-1";

    // Address families of cookie file entries.
    private const int FamilyInternet = 0;
    private const int FamilyInternet6 = 6;
    private const int FamilyLocal = 256;
    private const int FamilyWild = 65535;

    /// <summary>A cookie file entry's family and address for this machine (a local socket or a loopback address).</summary>
    public static (int Family, byte[] Address) LocalAddress() => (FamilyLocal, Encoding.UTF8.GetBytes(Dns.GetHostName()));

    /// <summary>The cookie file entry's family and address of a server reached over the network.</summary>
    public static (int Family, byte[] Address) Address(EndPoint? remote)
    {
        if (remote is not IPEndPoint ip) return LocalAddress();
        var address = ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address;
        if (IPAddress.IsLoopback(address)) return LocalAddress();
        return (address.AddressFamily == AddressFamily.InterNetworkV6 ? FamilyInternet6 : FamilyInternet, address.GetAddressBytes());
    }

    /// <summary>
    /// Why the server refuses a connection from this user, in its own words; none when it accepts,
    /// or when this probe cannot tell (no answer in time, or a cookie of a kind it cannot send).
    /// </summary>
    public static string? Refusal(Socket socket, (int Family, byte[] Address) client, string displayNumber, Func<string, string?> environment)
    {
        var cookie = FindCookie(CookieFile(environment), client, displayNumber);
        if (cookie is { Name: XdmAuthorization }) return null;
        socket.ReceiveTimeout = (int)AnswerTimeout.TotalMilliseconds;
        socket.SendTimeout = (int)AnswerTimeout.TotalMilliseconds;
        try
        {
            socket.Send(Request(cookie?.Name ?? "", cookie?.Data ?? []));
            var head = new byte[8];
            var got = Receive(socket, head);
            if (got == 0) return "it closed the connection without an answer";
            if (got < head.Length) return null;
            var extra = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6)) * 4;
            return head[0] switch
            {
                1 => null,
                0 => "\"" + Reason(socket, extra, head[1]) + "\"",
                2 => "\"" + Reason(socket, extra, extra) + "\"",
                _ => null,
            };
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut || e.SocketErrorCode == SocketError.WouldBlock)
        {
            return null;
        }
    }

    /// <summary>The connection set-up request, little-endian, protocol 11.0, with the cookie's name and data each padded to four bytes.</summary>
    public static byte[] Request(string name, byte[] data)
    {
        var nameBytes = Encoding.ASCII.GetBytes(name);
        var request = new byte[12 + Pad(nameBytes.Length) + Pad(data.Length)];
        request[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)nameBytes.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        nameBytes.CopyTo(request, 12);
        data.CopyTo(request, 12 + Pad(nameBytes.Length));
        return request;
    }

    private static int Pad(int n) => (n + 3) & ~3;

    private static int Receive(Socket socket, byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (n == 0) break;
            got += n;
        }
        return got;
    }

    private static string Reason(Socket socket, int extra, int length)
    {
        var body = new byte[Math.Min(extra, 1024)];
        var got = Receive(socket, body);
        var text = Encoding.ASCII.GetString(body, 0, Math.Min(got, length)).TrimEnd('\0', '\n', ' ');
        return OutsideText.Excerpt(text, 120);
    }

    private static string? CookieFile(Func<string, string?> environment)
    {
        if (environment("XAUTHORITY") is { Length: > 0 } file) return file;
        return environment("HOME") is { Length: > 0 } home ? Path.Combine(home, ".Xauthority") : null;
    }

    /// <summary>One entry of a cookie file.</summary>
    public sealed record Cookie(int Family, byte[] Address, string Number, string Name, byte[] Data);

    /// <summary>
    /// The entry the X client library would send to this server: the first one for this machine (or
    /// any machine) and this display number (or any number), an XDM entry ahead of a magic cookie.
    /// None when the file is missing, unreadable, not a plain file of a sensible size, or has no such entry.
    /// </summary>
    public static Cookie? FindCookie(string? path, (int Family, byte[] Address) client, string displayNumber)
    {
        if (path is null) return null;
        byte[] bytes;
        try
        {
            // A pipe or a device reads as length 0 and is left alone: reading it could block or never end.
            var info = new FileInfo(path);
            if (!info.Exists || info.Length is 0 or > MaxCookieFileBytes) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        Cookie? magic = null;
        foreach (var entry in Entries(bytes))
        {
            var machine = entry.Family == FamilyWild || (entry.Family == client.Family && entry.Address.AsSpan().SequenceEqual(client.Address));
            var display = entry.Number.Length == 0 || entry.Number == displayNumber;
            if (!machine || !display) continue;
            if (entry.Name == XdmAuthorization) return entry;
            if (entry.Name == MagicCookie) magic ??= entry;
        }
        return magic;
    }

    /// <summary>The entries of a cookie file: family, then address, display number, name and data, each a big-endian length and its bytes.</summary>
    public static IEnumerable<Cookie> Entries(byte[] bytes)
    {
        var at = 0;
        byte[]? Field()
        {
            if (at + 2 > bytes.Length) return null;
            var n = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
            if (at + 2 + n > bytes.Length) return null;
            var field = bytes.AsSpan(at + 2, n).ToArray();
            at += 2 + n;
            return field;
        }
        while (at + 2 <= bytes.Length)
        {
            int family = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
            at += 2;
            if (Field() is not { } address || Field() is not { } number || Field() is not { } name || Field() is not { } data) yield break;
            yield return new Cookie(family, address, Encoding.ASCII.GetString(number), Encoding.ASCII.GetString(name), data);
        }
    }
}
