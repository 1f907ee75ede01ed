namespace Tarnwick.Game.Formation;

/// <summary>One line of a layer: its slots from left (negative x) to right.</summary>
public class FormationLine
{
    /// <summary>Never assigned by the formation, so it stays <see cref="FormationLayer.LineType.melee"/>.</summary>
    public FormationLayer.LineType type;

    public FormationLayer? belongsToLayer;

    public List<FormationPosition> linepositions = new();

    /// <summary>0 for the front line of its layer; equal to the line's index in its layer after every merge pass.</summary>
    public int lineIndex;
}
