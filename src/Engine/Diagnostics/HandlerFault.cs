namespace Tarnwick.Engine;

/// <summary>A handler's exception raised past the engine's containment (<see cref="World.EscalateHandlerErrors"/>).</summary>
public sealed class HandlerFault(string where, Exception inner) : Exception($"{where}: {inner.GetType().Name}: {inner.Message}", inner)
{
    /// <summary>The handler that threw, as the log names it ("Type.OnUpdate on 'node'").</summary>
    public string Where { get; } = where;
}
