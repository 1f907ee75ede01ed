using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>The direction marker of a unit (set in the unit template); the HUD's marker button switches <see cref="ms"/>.</summary>
public class Rot : Behaviour
{
    public Node? dir;
    public Node? rot;

    /// <summary>The drawer of the marker under the unit's feet.</summary>
    public SpriteRenderer? ms;
}
