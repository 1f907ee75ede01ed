using Tarnwick.Engine;

namespace Tarnwick.Game.Formation;

/// <summary>One column of the unit tile grid: its node and up to four tile nodes.</summary>
public class GridCollumn
{
    /// <summary>The most tiles a column holds.</summary>
    public const int Capacity = 4;

    /// <summary>The column's node, named "Collumn".</summary>
    public Node? parent;

    public List<Node> positions = new();
}
