namespace Tarnwick.Game.Sdk.Platform;

/// <summary>
/// A handle to the publisher's platform class, reached by static calls with an ordered argument list
/// of strings and integers. Calls are synchronous and return nothing; a handle never throws.
/// </summary>
public interface IPluginClass
{
    string ClassName { get; }

    void CallStatic(string method, params object[] args);
}

/// <summary>
/// An argument that must never be recorded in the clear (the application token, the analytics secret).
/// A real plugin receives <see cref="Value"/>; records of the call keep only its length and a short hash.
/// </summary>
public sealed class SecretArgument(string value)
{
    public string Value { get; } = value ?? "";

    public override string ToString() => $"<{Value.Length} characters>";
}
