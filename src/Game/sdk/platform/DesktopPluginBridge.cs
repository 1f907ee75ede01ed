using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Game.Sdk.Platform;

/// <summary>
/// The desktop stand-in for the publisher's platform class: every call becomes one JSON line appended
/// to "publisher-calls.jsonl" in the data folder, an array of the method name and then the arguments
/// in order, so a developer can read what a phone build would send. Secret arguments are written as
/// {"length":N,"sha256":"first 8 hex digits"}. Before the SDK knows its data folder nothing is written.
/// A second instance on the same data folder writes "publisher-calls.N.jsonl" instead. The file is
/// private to the user; a link or a special file at its name is refused (one error line), never written through.
/// </summary>
public sealed class DesktopPluginBridge(string className) : IPluginClass
{
    public const string FileName = "publisher-calls.jsonl";

    /// <summary>Hex digits of the SHA-256 kept for a secret: enough to tell two values apart, nothing to recover one from.</summary>
    public const int HashDigits = 8;

    private bool failing;

    public string ClassName { get; } = className;

    public void CallStatic(string method, params object[] args)
    {
        if (QuilloraPlatform.World is not { } world) return;
        var path = Path.Combine(world.DataFolder, FileNameFor(world.InstanceSlot));
        var line = Line(method, args);
        try
        {
            using var file = SafeFile.OpenWrite(path, WriteMode.Append);
            file.Write(line);
            file.Flush();
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures, not one per call.
            if (!failing) QuilloraPlatform.Log?.Error($"Publisher calls: cannot write '{path}': {e.Message}");
            failing = true;
        }
    }

    /// <summary>"publisher-calls.jsonl" for the instance owning the data folder, "publisher-calls.N.jsonl" for instance N beside it.</summary>
    public static string FileNameFor(int slot) =>
        slot <= 1 ? FileName : Path.GetFileNameWithoutExtension(FileName) + "." + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + Path.GetExtension(FileName);

    /// <summary>The line for one call, newline included, as UTF-8.</summary>
    public static byte[] Line(string method, object[] args)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = SdkJson.Options.Encoder }))
        {
            w.WriteStartArray();
            w.WriteStringValue(method);
            foreach (var a in args)
            {
                switch (a)
                {
                    case int i: w.WriteNumberValue(i); break;
                    case SecretArgument s:
                        w.WriteStartObject();
                        w.WriteNumber("length", s.Value.Length);
                        w.WriteString("sha256", ShortHash(s.Value));
                        w.WriteEndObject();
                        break;
                    case null: w.WriteStringValue(""); break;
                    default: w.WriteStringValue(a.ToString()); break;
                }
            }
            w.WriteEndArray();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    public static string ShortHash(string secret) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)))[..HashDigits];
}
