namespace Tarnwick.Game.Formation;

/// <summary>One depth rank of the formation (0 front, 1 middle, 2 rear): an ordered list of lines.</summary>
public class FormationLayer
{
    /// <summary>Which kind of unit a layer holds; the three standard layers use their index as their type.</summary>
    public enum LineType
    {
        melee = 0,
        semi = 1,
        ranged = 2,
    }

    public List<FormationLine> formationLines = new();

    public int layerIndex;

    public LineType type;

    /// <summary>Slots over all lines, the ones whose unit is gone included.</summary>
    public int SlotCount
    {
        get
        {
            var n = 0;
            foreach (var line in formationLines) n += line.linepositions.Count;
            return n;
        }
    }
}
