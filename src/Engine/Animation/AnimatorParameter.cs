namespace Tarnwick.Engine;

public enum AnimatorParameterType
{
    Bool,
    Float,
}

/// <summary>A named input of a state machine. Names are case-sensitive ("isMoving" and "IsMoving" differ).</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>Starting value; a bool parameter stores 0 or 1.</summary>
    public float DefaultValue { get; }

    /// <summary>Position in the controller's parameter list, used as the slot in an animator's values.</summary>
    public int Index { get; }

    public override string ToString() => $"{Type} {Name}";
}
