namespace Tarnwick.Engine;

public enum AnimatorConditionMode
{
    /// <summary>The bool parameter is on.</summary>
    If,

    /// <summary>The bool parameter is off.</summary>
    IfNot,

    /// <summary>The float parameter is strictly greater than the threshold.</summary>
    Greater,

    /// <summary>The float parameter is strictly less than the threshold.</summary>
    Less,
}

/// <summary>One test of a transition against a parameter.</summary>
public readonly record struct AnimatorCondition(AnimatorParameter Parameter, AnimatorConditionMode Mode, float Threshold)
{
    internal bool Holds(float[] values)
    {
        var v = values[Parameter.Index];
        return Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > Threshold,
            AnimatorConditionMode.Less => v < Threshold,
            _ => false,
        };
    }
}
