/*
 * Checks which cookie XConnectionSetup.FindCookie picks from a cookie file, and that it gives null
 * for files it must not read. Entry builds the binary records, Files pairs sets of them with the
 * expected data, and the theory writes them to a temporary folder and searches for display 7. The
 * second test covers missing, empty, oversized and pipe paths.
 */
using System.Net;
using System.Text;
using Tarnwick.Engine.Desktop;

namespace Tarnwick.Tests;

/// <summary>Which cookie the window's display probe sends an X server: the one the X client library would choose.</summary>
public class XConnectionSetupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and Dispose removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("desktop-test-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static readonly string Host = Dns.GetHostName();

    /// <summary>One cookie file entry: family, address, display number, kind and data.</summary>
    private static byte[] Entry(int family, string address, string number, string name, string data)
    {
        // Numbers are written high byte first, whatever the machine's byte order: family 256
        // becomes 0x01, 0x00. The four fields that follow each carry a two-byte length in the same
        // order, so an empty field is just two zero bytes.
        var bytes = new List<byte> { (byte)(family >> 8), (byte)family };
        foreach (var field in new[] { address, number, name, data })
        {
            var f = Encoding.ASCII.GetBytes(field);
            bytes.Add((byte)(f.Length >> 8));
            bytes.Add((byte)f.Length);
            bytes.AddRange(f);
        }
        return bytes.ToArray();
    }

    private const string Magic = "MIT-MAGIC-COOKIE-1";

    /// <summary>A cookie file's entries (by the data each holds) and which one a local client of display 7 sends; "" for none.</summary>
    public static TheoryData<string, byte[][], string> Files => new()
    {
        { "an entry for any machine", [Entry(0xffff, "", "7", Magic, "wild")], "wild" },
        { "this machine's entry for display 7", [Entry(256, "elsewhere", "7", Magic, "other"), Entry(256, Host, "7", Magic, "mine")], "mine" },
        { "another display's entry only", [Entry(256, Host, "8", Magic, "eight")], "" },
        { "an entry for every display", [Entry(256, Host, "", Magic, "every")], "every" },
        { "a network address's entry only", [Entry(0, "\u007f\0\0\u0001", "7", Magic, "net")], "" },
        { "a kind the probe cannot send beside a magic cookie", [Entry(256, Host, "7", Magic, "magic"), Entry(256, Host, "7", "XDM-AUTHORIZATION-1", "xdm")], "xdm" },
        { "a cut-off entry after a good one", [Entry(256, Host, "7", Magic, "good"), [0x01, 0x00, 0x00, 0x09, 0x41]], "good" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_probe_sends_the_cookie_the_client_library_would(string name, byte[][] entries, string sent)
    {
        // The name only labels the case in the test results; nothing else reads it.
        Assert.NotEmpty(name);
        var file = Path.Combine(folder, "cookies");
        // Entries follow one another with no separator, so a reader finds the next one only by the
        // lengths. In the cut-off case the last record announces a 9-byte address but holds one
        // byte, and the good entry before it must still be found.
        File.WriteAllBytes(file, entries.SelectMany(e => e).ToArray());
        var cookie = XConnectionSetup.FindCookie(file, XConnectionSetup.LocalAddress(), "7");
        // No cookie comes back as null, which is turned into an empty string to match the table.
        Assert.Equal(sent, cookie is null ? "" : Encoding.ASCII.GetString(cookie.Data));
    }

    [SkippableFact]
    public void A_cookie_file_that_is_missing_empty_a_pipe_or_huge_is_not_read()
    {
        var dir = folder;
        var huge = Path.Combine(dir, "huge");
        // The file opens with an entry for any machine and any display, so a null result must come
        // from its size and not from a lack of a match. The zeros alone fill the limit, and the
        // entry takes the file past it.
        File.WriteAllBytes(huge, [.. Entry(0xffff, "", "", Magic, "wild"), .. new byte[XConnectionSetup.MaxCookieFileBytes]]);
        File.WriteAllBytes(Path.Combine(dir, "empty"), []);
        var paths = new List<string> { Path.Combine(dir, "missing"), Path.Combine(dir, "empty"), huge };
        if (File.Exists("/usr/bin/mkfifo"))
        {
            using var mkfifo = System.Diagnostics.Process.Start("/usr/bin/mkfifo", [Path.Combine(dir, "pipe")]);
            // The pipe must exist before its path is searched, or the case would only repeat the
            // missing file.
            mkfifo.WaitForExit();
            paths.Add(Path.Combine(dir, "pipe"));
        }
        // A pipe nobody writes would block a reader for ever: the test would hang rather than fail.
        var found = Task.Run(() => paths.Select(p => XConnectionSetup.FindCookie(p, XConnectionSetup.LocalAddress(), "7")).ToList());
        // ToList runs the searches inside the task, so a blocked read holds up that task only.
        // Wait then returns false after 20 seconds and the test fails with the message.
        Assert.True(found.Wait(TimeSpan.FromSeconds(20)), "reading a cookie file blocked");
        Assert.All(found.Result, Assert.Null);
    }
}
