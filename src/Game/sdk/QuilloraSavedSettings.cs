using System.Text.Json.Serialization;

namespace Tarnwick.Game.Sdk;

/// <summary>
/// The publisher SDK's settings file "QuilloraSettings.json": one compact JSON object with these
/// three fields in this order, e.g. {"deviceId":"abc","level":3,"stage":0}.
/// </summary>
public sealed class QuilloraSavedSettings
{
    /// <summary>Persistent identifier of this installation; "" until the first start sets it.</summary>
    [JsonPropertyOrder(0)] public string deviceId = "";

    /// <summary>The level number last passed to <see cref="Quillora.LevelStart"/>.</summary>
    [JsonPropertyOrder(1)] public int level;

    /// <summary>The stage number last passed to <see cref="Quillora.StageStart"/>.</summary>
    [JsonPropertyOrder(2)] public int stage;
}
