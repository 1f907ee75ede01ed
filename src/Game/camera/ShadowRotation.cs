using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Cameras;

/// <summary>Keeps a shadow glued to the node it follows, turned like it and nudged by one shared offset.</summary>
public class ShadowRotation : Behaviour
{
    /// <summary>Added to the followed node's position; shared by every shadow.</summary>
    public static Vector3 globalUnitShade = new(-0.09f, -0.01f, -0.05f);

    /// <summary>The node to follow (a node, despite the name).</summary>
    public Node? rotation;

    protected override void OnUpdate()
    {
        if (!EngineObject.Exists(rotation)) return;
        Node.Rotation = rotation.Rotation;
        Node.Position = rotation.Position + globalUnitShade;
    }
}
