using System.Text.Json.Serialization;

namespace Tarnwick.Game.Sdk;

/// <summary>
/// A configuration document, e.g. {"game_config":{"param1":"abc","param2":2},"version":"7"}.
/// A field missing from the document keeps its initial value; unknown fields are ignored.
/// </summary>
public sealed class QuilloraRemoteJSONConfig
{
    /// <summary>The game parameters; none when the document has none.</summary>
    [JsonPropertyOrder(0)] public RemoteGameConfig? game_config;

    /// <summary>The configuration version; none when the document has none.</summary>
    [JsonPropertyOrder(1)] public string? version;
}
