namespace Tarnwick.Engine;

/// <summary>
/// How finely a soldier is built: near soldiers use the parts as modelled, far ones (a few dozen
/// pixels tall) round parts with fewer segments, which look the same at that size.
/// </summary>
public enum UnitDetail
{
    Near,
    Far,
}
