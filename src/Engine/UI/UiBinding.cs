namespace Tarnwick.Engine;

/// <summary>What a bound handler is called with.</summary>
public enum UiArgumentKind
{
    None,
    Int,
    Float,
    String,
    Bool,

    /// <summary>The toggle's new state (on a toggle's change binding; false elsewhere).</summary>
    ToggleState,
}

/// <summary>
/// One handler bound in scene data: an operation name on a target component (that component only)
/// or on a target node (every component of the node that has it), with an optional constant argument.
/// The method is looked up by name the first time the binding fires and kept as a delegate.
/// </summary>
[PlainRecord]
public sealed class UiBinding
{
    public EngineObject? Target;

    public string Operation = "";

    public UiArgumentKind Argument;

    public int IntArgument;

    public float FloatArgument;

    public string StringArgument = "";

    public bool BoolArgument;

    // Resolved handler; cleared on template copies, whose target is another component.
    internal Action<bool>? resolved;
    internal bool resolveFailed;

    public override string ToString() => Argument switch
    {
        UiArgumentKind.None or UiArgumentKind.ToggleState => $"{TargetName}.{Operation}()",
        UiArgumentKind.Int => $"{TargetName}.{Operation}({IntArgument})",
        UiArgumentKind.Float => $"{TargetName}.{Operation}({FloatArgument})",
        UiArgumentKind.String => $"{TargetName}.{Operation}(\"{StringArgument}\")",
        _ => $"{TargetName}.{Operation}({BoolArgument})",
    };

    private string TargetName => Target switch
    {
        Node n => n.Name,
        Component c when c.node is not null => $"{c.GetType().Name} on '{c.node.Name}'",
        _ => "(none)",
    };

    internal object? ArgumentValue(bool toggleState) => Argument switch
    {
        UiArgumentKind.Int => IntArgument,
        UiArgumentKind.Float => FloatArgument,
        UiArgumentKind.String => StringArgument,
        UiArgumentKind.Bool => BoolArgument,
        UiArgumentKind.ToggleState => toggleState,
        _ => null,
    };
}
