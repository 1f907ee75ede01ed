namespace Tarnwick.Game.Actors;

/// <summary>The kind of a store variable; each kind has its own list, dictionary and key space.</summary>
public enum variableType
{
    BOOL = 0,
    COMPONENT = 1,
    FLOAT = 2,
    INTEGER = 3,
    STRING = 4,
    TRANSFORM = 5,
    TRANSFORMSLIST = 6,
}
