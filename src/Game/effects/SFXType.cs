namespace Tarnwick.Game.Effects;

/// <summary>The kinds of pooled visual effect.</summary>
public enum SFXType
{
    step = 0,
    gethit = 1,
    attack = 2,
    death = 3,
    enemydeath = 4,
    rescue = 5,
    aggro = 6,
}
