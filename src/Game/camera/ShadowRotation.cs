using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Cameras;

/// <summary>Keeps a shadow glued to the node it follows, turned like it and nudged by one shared offset.</summary>
public class ShadowRotation : Behaviour
{
    /// <summary>The shade a run starts with.</summary>
    public static readonly Vector3 DefaultUnitShade = new(-0.09f, -0.01f, -0.05f);

    /// <summary>Added to the followed node's position; shared by every shadow of the run.</summary>
    public static Vector3 globalUnitShade { get => GameSession.Current.UnitShade; set => GameSession.Current.UnitShade = value; }

    /// <summary>The node to follow (a node, despite the name).</summary>
    public Node? rotation;

    protected override void OnUpdate()
    {
        if (!EngineObject.Exists(rotation)) return;
        Node.Rotation = rotation.Rotation;
        Node.Position = rotation.Position + globalUnitShade;
    }
}
