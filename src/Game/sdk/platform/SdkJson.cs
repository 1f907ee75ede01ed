using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarnwick.Game.Sdk.Platform;

/// <summary>
/// The JSON reader and writer of the publisher SDK's plain records: public fields, compact, in
/// declaration order. Reading keeps the initial value of a missing field and ignores unknown ones;
/// the text "null" reads as none; invalid text throws <see cref="JsonException"/>.
/// </summary>
public static class SdkJson
{
    /// <summary>Quotes, backslashes and control characters are escaped; other characters are written as they are.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T? Read<T>(string text) where T : class => JsonSerializer.Deserialize<T>(text, Options);
}
