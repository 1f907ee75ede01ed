using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>Pins a graphic to its parent: its local position is reset every frame.</summary>
public class fixGrafix : Behaviour
{
    protected override void OnUpdate() => Node.LocalPosition = Vector3.Zero;
}
