using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Formation;

/// <summary>
/// The player's layered formation, on the formation node: melee in front, "semi" in the middle,
/// ranged at the back; each layer a list of lines, each line a list of slots. Every slot owns a child
/// node of the formation node, so moving or turning the formation node moves every slot at once; the
/// slot's <see cref="FormationUnit"/> walks its unit there.
/// <para>Every frame the layer gaps are checked (a rear layer more than 3 units behind is ordered to
/// close up); every 2 s the slots of dead units are purged, thin lines merged and the slots re-spread.</para>
/// </summary>
public class FormationV3 : Behaviour
{
    /// <summary>Layers further apart than this are closed up.</summary>
    public const float WideGap = 3.0f;

    /// <summary>The formation node's agent is switched off once its destination is this close.</summary>
    public const float AgentArrival = 0.35f;

    public static FormationV3? instance { get => GameSession.Current.FormationV3; set => GameSession.Current.FormationV3 = value; }

    /// <summary>Units that joined through the trigger; only used to refuse a second join.</summary>
    public List<Node> units = new();

    public List<FormationLayer> formationLayers = new();

    /// <summary>The formation node's own agent, looked up at start.</summary>
    public NavAgent? agent;

    public float formationWidth = 6f;
    public float minPositionWidth = 1f;

    /// <summary>Depth of one line.</summary>
    public float lineHeight = 1.5f;

    private float time;

    /// <summary>A node reference a level scene may set; not used by any operation.</summary>
    public Node? parent;

    /// <summary>True: the trigger admits only units waiting under the rescue root. False: any unit, during the first 2 s.</summary>
    public bool onlyRescuables = true;

    /// <summary>The trigger admits units only while this is true.</summary>
    public bool forming = true;

    /// <summary>A delay in seconds a level scene may set; not used by any operation.</summary>
    public float delay = 0.75f;

    /// <summary>dst[0]: gap between the first and second non-empty layers; dst[1]: between the second and third.</summary>
    public float[] dst = Array.Empty<float>();

    // Perf: scratch lists reused by the per-frame passes.
    private readonly List<FormationLayer> nonEmpty = new();
    private readonly List<FormationLine> allLines = new();
    private readonly List<FormationLayer> layerScratch = new();

    /// <summary>The next refresh time, game seconds.</summary>
    public float NextRefreshTime => time;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        if (!onlyRescuables) Schedule(() => forming = false, 2f);
        formationLayers.Add(new FormationLayer { layerIndex = 0, type = FormationLayer.LineType.melee });
        formationLayers.Add(new FormationLayer { layerIndex = 1, type = FormationLayer.LineType.semi });
        formationLayers.Add(new FormationLayer { layerIndex = 2, type = FormationLayer.LineType.ranged });
        dst = new float[formationLayers.Count];
        agent = Node.GetComponent<NavAgent>();
        Schedule(EnableGathering, 0.4f);
    }

    private void EnableGathering()
    {
        var volume = Node.GetComponent<SphereCollider>();
        if (volume is not null) volume.Enabled = true;
    }

    protected override void OnUpdate()
    {
        CalculateGapsBetweenLayers();
        CheckLayerGapsAndMoveLayers();
        if (EngineObject.Exists(agent) && Vector3.Distance(agent.Destination, Node.Position) < AgentArrival) agent.Enabled = false;
        if (time > Time.Time) return;
        time += 2f;
        ClearEmptyUnitsFromFormation();
        RefreshPositions();
        ClearEmptyUnitsFromFormation();
    }

    // ---- joining ---------------------------------------------------------------------------------

    /// <summary>Gives the unit at <paramref name="t"/> a slot; false when it has no initialised unit store.</summary>
    public bool AddUnitToFormation(Node t)
    {
        if (!EngineObject.Exists(t)) return false;
        var activator = t.GetComponent<UnitActivator>();
        if (activator is not null) activator.Enabled = true;
        var index = GetLayer(t);
        if (index == -1) return false;
        var layer = FindLayer(index) ?? CreateLayer(index);
        var line = GetLine(layer);
        var slot = new FormationPosition
        {
            unit = t,
            data = t.GetComponentInChildren<DATA_Unit>(),
            position = new Vector3(0f, 0f, -lineHeight * line.lineIndex),
        };
        line.linepositions.Add(slot);
        slot.CreateDebugPosition(Node);
        RefreshPositions();
        return true;
    }

    /// <summary>0 melee, 1 "semi", 2 ranged (melee when none is set); -1 without an initialised unit store.</summary>
    public int GetLayer(Node t)
    {
        var store = EngineObject.Exists(t) ? t.GetComponentInChildren<DATA_Unit>() : null;
        if (store is null || !store.dataInitialized) return -1;
        if (store.GetBool(StoreKeys.Melee)) return 0;
        if (store.GetBool(StoreKeys.Semi)) return 1;
        if (store.GetBool(StoreKeys.Ranged)) return 2;
        return 0;
    }

    public bool IsLayerExist(int index) => FindLayer(index) is not null;

    private FormationLayer? FindLayer(int index)
    {
        foreach (var layer in formationLayers)
            if (layer is not null && layer.layerIndex == index) return layer;
        return null;
    }

    public FormationLayer CreateLayer(int index)
    {
        var layer = new FormationLayer
        {
            layerIndex = index,
            type = index == 2 ? FormationLayer.LineType.ranged : index == 1 ? FormationLayer.LineType.semi : FormationLayer.LineType.melee,
        };
        formationLayers.Add(layer);
        Log.Debug("created layer");
        return layer;
    }

    /// <summary>The emptiest line that still has room (first on ties), or a new line at the back of the layer.</summary>
    public FormationLine GetLine(FormationLayer layer)
    {
        FormationLine? best = null;
        foreach (var line in layer.formationLines)
        {
            var count = line.linepositions.Count;
            if (!(minPositionWidth * count < formationWidth)) continue;
            if (best is null || count < best.linepositions.Count) best = line;
        }
        if (best is not null) return best;
        var created = new FormationLine { belongsToLayer = layer, lineIndex = layer.formationLines.Count };
        layer.formationLines.Add(created);
        return created;
    }

    // ---- the refresh pass ------------------------------------------------------------------------

    /// <summary>Merges one slot per layer where lines are thin, then re-spreads every slot.</summary>
    public void RefreshPositions()
    {
        foreach (var layer in formationLayers)
            if (layer is not null) MergeLines(layer);
        CalculatePositionsOnMesh();
    }

    /// <summary>Re-places every slot (the placement half of the refresh pass, no merging).</summary>
    public void CalculatePositionsOnMesh()
    {
        if (formationLayers.Count == 0) return;
        var linesAhead = 0;
        for (var a = 0; a < formationLayers.Count; a++)
        {
            var layer = formationLayers[a];
            if (layer is null) continue;
            if (layer.layerIndex > 0 && FindLayer(layer.layerIndex - 1) is { } ahead)
                linesAhead += ahead.formationLines.Count;
            UpdateLayerLines(a, linesAhead);
        }
    }

    private void UpdateLayerLines(int listIndex, int linesAhead)
    {
        var layer = formationLayers[listIndex];
        foreach (var line in layer.formationLines)
        {
            if (listIndex == 0) UpdatePositionsOfFirstLayer(line);
            else UpdatePositions(line, linesAhead);
        }
    }

    private void UpdatePositionsOfFirstLayer(FormationLine line) => UpdatePositions(line, 0);

    /// <summary>Spreads a line's slots evenly over the formation width, H behind the line in front of it.</summary>
    public void UpdatePositions(FormationLine line, int linesAhead)
    {
        var w = formationWidth;
        var h = lineHeight;
        var n = line.linepositions.Count;
        if (n == 0) return;
        var s = w / n;
        var spacing = s == 0f ? 1f : s;
        var half = s * 0.5f == 0f ? 1f : s * 0.5f;
        var z = -h * (line.lineIndex + 1) - h * linesAhead;
        for (var i = 0; i < n; i++)
        {
            var slot = line.linepositions[i];
            slot.position = new Vector3(half + spacing * i - w * 0.5f, 0f, z);
            if (EngineObject.Exists(slot.formationUnit)) slot.formationUnit.LocalPosition = slot.position;
        }
    }

    /// <summary>Moves at most one slot, from the emptiest line into the next emptiest while that one has room.</summary>
    public void MergeLines(FormationLayer layer)
    {
        var capacity = (int)(formationWidth / minPositionWidth);
        var lines = layer.formationLines;
        if (lines.Count >= 2)
        {
            var (emptiest, next) = TwoEmptiest(lines);
            if (next.linepositions.Count < capacity && emptiest.linepositions.Count >= 1)
            {
                var last = emptiest.linepositions[^1];
                next.linepositions.Add(last);
                emptiest.linepositions.RemoveAt(emptiest.linepositions.Count - 1);
                Log.Debug("red");
                if (emptiest.linepositions.Count == 0)
                {
                    for (var i = 0; i < lines.Count; i++)
                        if (lines[i].linepositions.Count == 0) { lines.RemoveAt(i); break; }
                }
            }
        }
        ReinsdexLines(layer);
    }

    /// <summary>
    /// The first two lines of the list sorted by slot count, lines with equal counts in list order: the
    /// first line with the fewest slots, and the first of the others with the fewest.
    /// </summary>
    private static (FormationLine Emptiest, FormationLine Next) TwoEmptiest(List<FormationLine> lines)
    {
        var emptiest = 0;
        for (var i = 1; i < lines.Count; i++)
            if (lines[i].linepositions.Count < lines[emptiest].linepositions.Count) emptiest = i;
        var next = emptiest == 0 ? 1 : 0;
        for (var i = next + 1; i < lines.Count; i++)
            if (i != emptiest && lines[i].linepositions.Count < lines[next].linepositions.Count) next = i;
        return (lines[emptiest], lines[next]);
    }

    private static void ReinsdexLines(FormationLayer layer)
    {
        for (var i = 0; i < layer.formationLines.Count; i++) layer.formationLines[i].lineIndex = i;
    }

    // ---- the purge -------------------------------------------------------------------------------

    /// <summary>Purges the slots of destroyed units; the slot nodes remove themselves.</summary>
    public void RefreshFormation() => ClearEmptyUnitsFromFormation();

    private void ClearEmptyUnitsFromFormation()
    {
        foreach (var layer in formationLayers)
        {
            if (layer is null) continue;
            var lines = layer.formationLines;
            for (var l = 0; l < lines.Count; l++)
            {
                var slots = lines[l].linepositions;
                slots.RemoveAll(static s => !EngineObject.Exists(s.unit));
                if (slots.Count == 0)
                {
                    lines.RemoveAt(l);
                    l--;
                }
            }
        }
    }

    // ---- layer gaps ------------------------------------------------------------------------------

    /// <summary>Recomputes the layer gaps and orders a drifting layer to close up.</summary>
    public void MoveLayersWhenTooFarApart()
    {
        CalculateGapsBetweenLayers();
        CheckLayerGapsAndMoveLayers();
    }

    private void CollectNonEmptyLayers()
    {
        nonEmpty.Clear();
        foreach (var layer in formationLayers)
            if (layer is not null && layer.formationLines.Count > 0) nonEmpty.Add(layer);
    }

    public void CalculateGapsBetweenLayers()
    {
        if (dst is null || dst.Length == 0) return;
        CollectNonEmptyLayers();
        if (nonEmpty.Count < 2) return;
        // The middle layer's mean serves both gaps.
        var middle = MeanPosition(nonEmpty[1]);
        dst[0] = Vector3.Distance(MeanPosition(nonEmpty[0]), middle);
        if (nonEmpty.Count > 2 && dst.Length > 1) dst[1] = Vector3.Distance(middle, MeanPosition(nonEmpty[2]));
    }

    /// <summary>Distance between the mean unit positions of two layers; slots of units destroyed since the last purge count in the divisor only.</summary>
    public float GetDistanceBetweenLayers(FormationLayer a, FormationLayer b) =>
        Vector3.Distance(MeanPosition(a), MeanPosition(b));

    private static Vector3 MeanPosition(FormationLayer layer)
    {
        var sum = Vector3.Zero;
        var count = 0;
        foreach (var line in layer.formationLines)
        {
            foreach (var slot in line.linepositions)
            {
                count++;
                if (EngineObject.Exists(slot.unit)) sum += slot.unit.Position;
            }
        }
        return count == 0 ? Vector3.Zero : sum / count;
    }

    public bool IsGapWide(int i) => i >= 0 && i < dst.Length && dst[i] > WideGap;

    public void CheckLayerGapsAndMoveLayers()
    {
        CollectNonEmptyLayers();
        for (var i = 0; i < nonEmpty.Count - 1; i++)
            if (IsGapWide(i)) MoveLayer(nonEmpty[i + 1]);
    }

    /// <summary>Orders every unit of a layer to walk to its slot now.</summary>
    public void MoveLayer(FormationLayer layer)
    {
        var t = Time.Time - 0.01f;
        foreach (var line in layer.formationLines)
            foreach (var slot in line.linepositions)
                Order(slot, t);
    }

    private static void Order(FormationPosition slot, float t)
    {
        if (EngineObject.Exists(slot.fu)) slot.fu.timeToMove = t;
        if (!EngineObject.Exists(slot.data)) return;
        slot.data.SetFloat(StoreKeys.TimeToMove, t);
        slot.data.SetBool(StoreKeys.OrderedToMove, true);
    }

    // ---- the movement order ----------------------------------------------------------------------

    /// <summary>Orders every unit to walk to its slot and re-places the slots; called once the formation node was moved or turned.</summary>
    public void FormationMovement()
    {
        CalculateGapsBetweenLayers();
        if (!EngineObject.Exists(Squad.friendlySquad)) return;
        Log.Debug("moving");
        OrderSequentialMovement();
        CheckLayerGapsAndMoveLayers();
        CalculatePositionsOnMesh();
    }

    // The order time lies in the past, so every unit may start at once.
    private void OrderSequentialMovement()
    {
        var t = Time.Time - 0.3f;
        foreach (var line in GetAllLines())
        {
            var layerIndex = line.belongsToLayer is { } layer ? layer.layerIndex : 0;
            foreach (var slot in line.linepositions)
            {
                Order(slot, t);
                if (layerIndex >= 0 && layerIndex < dst.Length && dst[layerIndex] > WideGap) Log.Debug("Yes ordered");
            }
        }
    }

    /// <summary>Every line, layers by depth (stable), lines in list order. The list is reused: copy it to keep it.</summary>
    public List<FormationLine> GetAllLines()
    {
        layerScratch.Clear();
        foreach (var layer in formationLayers)
        {
            if (layer is null) continue;
            var i = layerScratch.Count;
            while (i > 0 && layerScratch[i - 1].layerIndex > layer.layerIndex) i--;
            layerScratch.Insert(i, layer);
        }
        allLines.Clear();
        foreach (var layer in layerScratch) allLines.AddRange(layer.formationLines);
        layerScratch.Clear();
        return allLines;
    }

    public int GetLinesCount() => GetAllLines().Count;

    /// <summary>Puts every slot node back at its creation offset from the formation node (no rotation applied).</summary>
    public void RestoreOriginPosition()
    {
        var origin = Node.Position;
        foreach (var line in GetAllLines())
            foreach (var slot in line.linepositions)
                if (EngineObject.Exists(slot.formationUnit)) slot.formationUnit.Position = origin + slot.originPosition;
    }

    /// <summary>Turns every slot node to <paramref name="angle"/> degrees about the z axis.</summary>
    public void IndicatorsToAngle(float angle)
    {
        var rotation = VectorMath.FromEuler(0f, 0f, angle);
        foreach (var line in GetAllLines())
            foreach (var slot in line.linepositions)
                if (EngineObject.Exists(slot.formationUnit)) slot.formationUnit.Rotation = rotation;
    }

    // ---- gathering -------------------------------------------------------------------------------

    protected override void OnTriggerEnter(Component other)
    {
        if (!forming || !EngineObject.Exists(other)) return;
        var body = other.Node;
        if (!EngineObject.Exists(body) || body.Layer != GameLayers.Units) return;
        var manager = ActorsManager.ACTORSMANAGER;
        if (onlyRescuables)
        {
            var from = body.Parent;
            if (!EngineObject.Exists(from) || from.Name != "RESCUE" || units.Contains(body)) return;
            if (!AddUnitToFormation(body)) return;
            units.Add(body);
            if (EngineObject.Exists(manager) && EngineObject.Exists(manager.Friendlies)) body.SetParent(manager.Friendlies);
            return;
        }
        if (units.Contains(body)) return;
        Log.Debug("adding");
        units.Add(body);
        if (!AddUnitToFormation(body)) return;
        units.Add(body);
        // Note: the gathered unit becomes one of the player's units, so it goes under the friendly root.
        if (EngineObject.Exists(manager) && EngineObject.Exists(manager.Friendlies)) body.SetParent(manager.Friendlies);
    }
}
