namespace Tarnwick.Engine;

/// <summary>
/// How finely a rigged model is built: near models use the parts as modelled, far ones (a few dozen
/// pixels tall) round parts with fewer segments (a ball as an octahedron), which look the same at
/// that size, and leave out facets no view shows: the undersides of parts marked
/// <see cref="ModelPart.UndersideUnseen"/> and facets that another box part covers at rest.
/// </summary>
public enum ModelDetail
{
    Near,
    Far,
}
