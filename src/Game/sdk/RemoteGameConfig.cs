using System.Text.Json.Serialization;

namespace Tarnwick.Game.Sdk;

/// <summary>The game parameters the publisher can change from its backend (<see cref="Quillora.remoteConfig"/>).</summary>
public sealed class RemoteGameConfig
{
    [JsonPropertyOrder(0)] public string param1 = "param1";

    [JsonPropertyOrder(1)] public int param2;
}
