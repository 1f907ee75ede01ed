using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Formation;

/// <summary>
/// Lays out a grid of tile markers, one per friendly unit: columns of at most four tiles, each centred
/// across x, successive columns stepping back along −z. Tiles are made on demand, reused, and hidden
/// beyond the current unit count. Purely visual: nothing moves units onto the tiles.
/// </summary>
public class UnitManagement : Behaviour
{
    public static UnitManagement? Instance { get => GameSession.Current.UnitManagement; set => GameSession.Current.UnitManagement = value; }

    public ActorsManager? actMng;

    /// <summary>Looked up on the first frame; not used further.</summary>
    public MovementController? movCtrl;

    /// <summary>Parent of the column nodes.</summary>
    public Node? grid;

    /// <summary>Every tile ever made, in creation order (only grows).</summary>
    public List<Node> gridPositions = new();

    /// <summary>Every column ever made, in creation order (only grows).</summary>
    public List<GridCollumn> collumns = new();

    /// <summary>The unit count before the last layout; not used.</summary>
    public int lastUnitCount;

    /// <summary>The unit count of the last layout.</summary>
    public int unitCount;

    /// <summary>Tiles per full column in the layout; from 1 to the column capacity of 4.</summary>
    public int maxRow = 4;

    public float unitWidth = 0.5f;

    /// <summary>Gap between tiles.</summary>
    public float unitDst = 0.2f;

    /// <summary>The shape every tile draws.</summary>
    public MeshKind cube = MeshKind.Box;

    /// <summary>Colour of the tiles' drawers.</summary>
    public Vector4 tileColor = new(0.85f, 0.85f, 0.9f, 1f);

    private readonly List<int> rows = new();

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        actMng = ActorsManager.ACTORSMANAGER;
        movCtrl = MovementController.instance;
    }

    /// <summary>Lays out one tile per child of the friendly root, the grid starting at world position <paramref name="origin"/>.</summary>
    public void InitFormation(Vector3 origin)
    {
        if (!EngineObject.Exists(actMng)) actMng = ActorsManager.ACTORSMANAGER;
        unitCount = EngineObject.Exists(actMng) ? ReturnUnitCount(actMng.Friendlies) : 0;
        InitGrid(unitCount, origin);
    }

    public static int ReturnUnitCount(Node? tr) => EngineObject.Exists(tr) ? tr.ChildCount : 0;

    private void InitGrid(int count, Vector3 origin)
    {
        if (gridPositions.Count < count) InitGridPos(origin, count - gridPositions.Count);
        GenerateGrid(origin, count);
    }

    private void InitGridPos(Vector3 position, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (collumns.Count == 0 || collumns[^1].positions.Count >= GridCollumn.Capacity)
                collumns.Add(new GridCollumn { parent = InitNewGameObj(grid, Vector3.Zero, Vector3.One, "Collumn") });
            var column = collumns[^1];
            var tile = InitNewGameObj(column.parent, position, new Vector3(0.5f), "Tile");
            var drawer = tile.AddComponent<MeshRenderer>();
            drawer.Mesh = cube;
            drawer.Color = tileColor;
            column.positions.Add(tile);
            gridPositions.Add(tile);
        }
    }

    private void GenerateGrid(Vector3 startingPos, int count)
    {
        var perColumn = RowsInCol(count);
        var p = unitWidth + unitDst;
        for (var i = 0; i < collumns.Count && i < perColumn.Count; i++)
        {
            var k = perColumn[i];
            var tiles = collumns[i].positions;
            for (var j = 0; j < k && j < tiles.Count; j++)
            {
                var tile = tiles[j];
                if (!EngineObject.Exists(tile)) continue;
                tile.Position = new Vector3(startingPos.X + p * (j - (k - 1) / 2f), startingPos.Y, startingPos.Z - p * i);
                if (!tile.ActiveSelf) tile.SetActive(true);
            }
        }
        for (var i = count; i < gridPositions.Count; i++)
            if (EngineObject.Exists(gridPositions[i])) gridPositions[i].SetActive(false);
    }

    /// <summary>Tiles per column for a unit count: full columns of <see cref="maxRow"/>, then the rest.</summary>
    public List<int> RowsInCol(int count)
    {
        rows.Clear();
        var per = Math.Clamp(maxRow, 1, GridCollumn.Capacity);
        if (per != maxRow) Log.Warning($"UnitManagement: maxRow {maxRow} is outside 1 … {GridCollumn.Capacity}; using {per}");
        for (var i = 0; i < count / per; i++) rows.Add(per);
        if (count % per != 0) rows.Add(count % per);
        return rows;
    }

    private Node InitNewGameObj(Node? parent, Vector3 startPos, Vector3 scale, string name)
    {
        var node = World.CreateNode(name, EngineObject.Exists(parent) ? parent : null);
        node.Position = startPos;
        node.LocalScale = scale;
        return node;
    }
}
