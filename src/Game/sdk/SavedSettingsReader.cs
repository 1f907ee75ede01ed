using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tarnwick.Game.Sdk;

/// <summary>
/// Reads the bytes of "QuilloraSettings.json" as forgivingly as the device id allows. A missing field
/// keeps its initial value and unknown fields are ignored; the text "null" reads as none. The device
/// id is what matters: a text (or a bare number, read as its digits) is kept whatever else is wrong.
/// A level or stage that is not a whole number (a text of digits counts as one) reads as 0 and is
/// named in <c>oddities</c>. The file is refused with a <see cref="JsonException"/> only when no
/// device id can be read from it: not JSON, not an object, or an id of another kind.
/// </summary>
public static class SavedSettingsReader
{
    public static QuilloraSavedSettings? Read(byte[] bytes, out List<string> oddities)
    {
        oddities = new List<string>();
        var text = Tarnwick.Engine.SafeFile.WithoutByteOrderMark(bytes);
        // A byte that is not UTF-8 spoils only the text it stands in.
        var repaired = !System.Text.Unicode.Utf8.IsValid(text);
        var utf8 = repaired ? Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(text)) : text.ToArray();
        using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"the top level is {root.ValueKind.ToString().ToLowerInvariant()}, not an object");
        var settings = new QuilloraSavedSettings();
        foreach (var field in root.EnumerateObject())
        {
            switch (field.Name)
            {
                case "deviceId":
                    settings.deviceId = field.Value.ValueKind switch
                    {
                        JsonValueKind.String => field.Value.GetString()!,
                        JsonValueKind.Number => field.Value.GetRawText(),
                        JsonValueKind.Null => "",
                        _ => throw new JsonException($"the device id is {field.Value.ValueKind.ToString().ToLowerInvariant()}, not a text"),
                    };
                    if (repaired && settings.deviceId.Contains('\uFFFD')) throw new JsonException("the device id holds bytes that are not UTF-8");
                    break;
                case "level":
                    settings.level = WholeNumber(field, oddities);
                    break;
                case "stage":
                    settings.stage = WholeNumber(field, oddities);
                    break;
            }
        }
        return settings;
    }

    private static int WholeNumber(JsonProperty field, List<string> oddities)
    {
        var v = field.Value;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n)) return n;
        if (v.ValueKind == JsonValueKind.Null) return 0;
        var raw = v.GetRawText();
        oddities.Add($"'{field.Name}' {(raw.Length > 24 ? raw[..24] + "…" : raw)}, which is not a whole number");
        return 0;
    }
}
