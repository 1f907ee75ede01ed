using Tarnwick.Engine;

namespace Tarnwick.Game.Content.Units;

/// <summary>How each kind of soldier looks: the model on the "model" node of the template.</summary>
public static class UnitLooks
{
    public static void Dress(Node model, SoldierKind kind)
    {
        // The renderer's soldier model joins here once it is in the engine.
    }
}
