namespace Tarnwick.Engine;

/// <summary>
/// How finely a rigged model is built: near models use the parts as modelled, far ones (a few dozen
/// pixels tall) round parts with fewer segments, which look the same at that size.
/// </summary>
public enum ModelDetail
{
    Near,
    Far,
}
