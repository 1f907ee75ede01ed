using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Cameras;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Skirmish;
using Tarnwick.Game.Content.Units;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Content.Levels;

/// <summary>
/// On a placed map: when the copy is created it brings the level's people in under the scene's actor
/// roots (the waiting army, the enemy soldiers, the cages with their captives, one squad per enemy
/// group and the player's squad), hands the level's on-start boosts to the scene, and puts the camera
/// over the army. While the level runs it keeps the player's formation inside the fence.
/// </summary>
public class LevelContent : Behaviour
{
    /// <summary>How far inside the fence the formation's centre must stay (its slots spread around it).</summary>
    public const float FormationMargin = 3f;

    public const float CageRadius = 2.6f;
    public const float GatheringRadius = 7f;

    /// <summary>Gaps between the soldiers of a row, and between rows.</summary>
    public const float RowSpacing = 1.3f;

    public LevelData? level;

    /// <summary>The nodes created for this map outside its own tree (they belong to the scene's roots).</summary>
    public Node? squads;

    protected override void OnCreate()
    {
        if (level is null) return;
        var registry = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(registry) || !EngineObject.Exists(registry!.Friendlies) || !EngineObject.Exists(registry.Enemies) || !EngineObject.Exists(registry.Resque))
        {
            Log.Error($"Level '{level.File}': the scene has no actor roots; nothing is placed.");
            return;
        }
        squads = World.CreateNode("Squads", Node);
        squads.AddComponent<Squads>();
        var legacy = level.Scenario?.Legacy is not null;
        var player = PlayerSquad(registry.Friendlies!);
        // A legacy formation takes the army straight into its chains, the soldiers already members of
        // the player's squad; otherwise the army waits to be gathered by the layered formation.
        var army = Army(legacy ? registry.Friendlies! : registry.Resque!);
        if (legacy)
        {
            LegacySteering();
            player.AddComponent<SquadRoster>().members = army;
            // Nothing gathers them, so they wake by themselves, as a freshly gathered soldier does.
            foreach (var soldier in army)
                if (soldier.GetComponent<UnitActivator>() is { } activator) activator.Enabled = true;
        }
        for (var i = 0; i < level.Squads.Count; i++) EnemySquad(registry.Enemies!, level.Squads[i]);
        for (var i = 0; i < level.Cages.Count; i++) Cage(level.Cages[i], i + 1);
        Boosts();
        Hint();
        PlaceCamera();
        // The layered formation gathers the waiting soldiers around its node.
        var formation = FormationV3.instance;
        if (!legacy && EngineObject.Exists(formation)) formation!.Node.Position = Ground(level.Army.At);
    }

    protected override void OnLateUpdate()
    {
        if (level is null) return;
        var formation = FormationV3.instance;
        if (EngineObject.Exists(formation)) Keep(formation!.Node);
    }

    private void Keep(Node node)
    {
        var f = level!.Field;
        var p = node.Position;
        var x = Math.Clamp(p.X, f.MinX + FormationMargin, f.MaxX - FormationMargin);
        var z = Math.Clamp(p.Z, f.South + FormationMargin, f.North - FormationMargin);
        if (x != p.X || z != p.Z) node.Position = new Vector3(x, p.Y, z);
    }

    /// <summary>The older joystick style (switched on from the debug panel) walks the legacy formation's agent.</summary>
    private void LegacySteering()
    {
        var movement = World.FindComponent<MovementController>();
        var node = Node.Find("Formation");
        if (movement is null || node is null) return;
        movement.formation = node;
        movement.formationAgent = node.GetComponent<NavAgent>();
    }

    private static Vector3 Ground(Vector2 p) => new(p.X, 0f, p.Y);

    private Node PlayerSquad(Node friendly)
    {
        var node = World.CreateNode("PlayerSquad", squads, Ground(level!.Army.At));
        SquadPieces.MakePlayerSquad(node, friendly);
        return node;
    }

    /// <summary>Rows of swordsmen in front, pikemen behind them, marksmen at the back.</summary>
    private Node[] Army(Node parent)
    {
        var army = level!.Army;
        var soldiers = new List<Node>(army.Total);
        var rows = new (SoldierKind Kind, int Count)[] { (SoldierKind.Swordsman, army.Swordsmen), (SoldierKind.Pikeman, army.Pikemen), (SoldierKind.Marksman, army.Marksmen) };
        var z = 1.5f;
        var n = 0;
        foreach (var (kind, count) in rows)
        {
            var perRow = Math.Max(1, Math.Min(count, 6));
            for (var i = 0; i < count; i++)
            {
                var col = i % perRow;
                var row = i / perRow;
                var x = (col - (Math.Min(perRow, count - row * perRow) - 1) * 0.5f) * RowSpacing;
                var at = Ground(army.At) + new Vector3(x, 0f, z - row * RowSpacing);
                var soldier = World.Instantiate(UnitTemplates.Template(World, kind), at, Quaternion.Identity, parent);
                soldier.Name = kind + " " + ++n;
                soldiers.Add(soldier);
            }
            if (count > 0) z -= ((count - 1) / perRow + 1) * RowSpacing;
        }
        return soldiers.ToArray();
    }

    private void EnemySquad(Node enemyRoot, SquadData data)
    {
        var template = UnitTemplates.Template(World, SoldierKind.Enemy);
        var facing = VectorMath.FromEuler(0f, 180f, 0f);
        var centre = Ground(data.At);
        var node = World.CreateNode(data.Name, squads, centre);
        var members = new Node[data.Soldiers];
        var perRow = Math.Min(data.Soldiers, 5);
        for (var i = 0; i < data.Soldiers; i++)
        {
            var col = i % perRow;
            var row = i / perRow;
            var x = (col - (Math.Min(perRow, data.Soldiers - row * perRow) - 1) * 0.5f) * 1.4f;
            var soldier = World.Instantiate(template, centre + new Vector3(x, 0f, row * 1.2f + (col % 2) * 0.4f), facing, enemyRoot);
            soldier.Name = data.Name + " " + (i + 1);
            members[i] = soldier;
        }
        SquadPieces.MakeEnemySquad(node);
        node.AddComponent<SquadRoster>().members = members;
    }

    /// <summary>Four walls around the captives, whose bodies start switched off.</summary>
    private void Cage(CageData data, int number)
    {
        var at = Ground(data.At);
        var cage = World.CreateNode("Cage", Node, at);
        var volume = cage.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = CageRadius;
        var walls = World.CreateNode("Walls", cage);
        var half = data.Captives.Count > 4 ? 1.9f : 1.5f;
        var bars = new Vector4(0.35f, 0.26f, 0.18f, 1f);
        for (var i = 0; i < 4; i++)
        {
            var yaw = i * 90f;
            var dir = new Vector3(MathF.Sin(yaw * VectorMath.Deg2Rad), 0f, MathF.Cos(yaw * VectorMath.Deg2Rad));
            var wall = ScenePieces.Block(World, "Wall " + (i + 1), MeshKind.Box, dir * half + new Vector3(0f, 0.8f, 0f), new Vector3(half * 2f + 0.2f, 1.6f, 0.25f), bars, walls, yaw);
            var obstacle = wall.AddComponent<NavObstacle>();
            obstacle.Shape = NavObstacleShape.Box;
            obstacle.Size = Vector3.One;
        }
        var held = World.CreateNode("Captives", cage);
        for (var i = 0; i < data.Captives.Count; i++)
        {
            var kind = data.Captives[i];
            var offset = new Vector3((i % 3 - 1) * 0.8f, 0f, (i / 3 - (data.Captives.Count - 1) / 3 * 0.5f) * 0.8f + (i % 2) * 0.2f);
            var captive = World.Instantiate(UnitTemplates.Template(World, kind), at + offset, VectorMath.FromEuler(0f, 180f, 0f), held);
            captive.Name = "Captive " + number + " " + kind;
            captive.AddComponent<Resque>();
            var body = captive.GetComponent<CapsuleCollider>();
            if (body is not null) body.Enabled = false;
        }
        cage.AddComponent<Cage>();
    }

    private void Boosts()
    {
        var boosts = level!.Strengthen;
        var units = World.FindComponent<StrengthenUnits>();
        if (units is not null)
        {
            units.onStartFriendlies = boosts.Friendlies;
            units.onStartEnemies = boosts.Enemies;
        }
        else if (boosts.Friendlies || boosts.Enemies) Log.Warning($"Level '{level.File}': the scene has no unit strengthening; the on-start boost is left out.");
        if (boosts.Archers) World.CreateNode("Archer boost", Node).AddComponent<StrengthenArchers>();
    }

    /// <summary>The steering hint runs only on a level whose data asks for it (it also keeps to the first level by itself).</summary>
    private void Hint()
    {
        var panels = UI.UI_Manager.instance;
        var game = EngineObject.Exists(panels) ? panels!.panel_Game : null;
        var tutorial = EngineObject.Exists(game) ? game!.GetComponent<UI.Tutorial>() : null;
        if (tutorial is not null && !level!.Tutorial) tutorial.Enabled = false;
    }

    /// <summary>
    /// The follow camera starts where it would settle over the army; a scenario's camera goes where
    /// the file says and tracks the army from there (its controller keeps that view and distance).
    /// Both keep the field's fences out of the screen.
    /// </summary>
    private void PlaceCamera()
    {
        var f = level!.Field;
        var bounds = Node.AddComponent<CameraBounds>();
        bounds.min = new Vector2(f.MinX, f.South);
        bounds.max = new Vector2(f.MaxX, f.North);
        var camera = World.FindNode(MoveFormationForScenario.CameraNodeName);
        if (camera is null) return;
        if (level.Scenario is not { } sc)
        {
            camera.Position = Ground(level.Army.At) + new Vector3(0f, CameraMovement.Height, -CameraMovement.Trail);
            return;
        }
        camera.Position = sc.Camera;
        // A controller sets its preset view up as soon as it is made; this one's preset is the scene's view.
        var pitch = camera.EulerAngles;
        var controller = camera.GetComponent<CamController>() ?? camera.AddComponent<CamController>();
        controller.mode3D = true;
        controller.camera3DPos = sc.Camera;
        controller.camera3DRot = pitch;
        var first = ActorsManager.ACTORSMANAGER!.Friendlies!.ChildCount > 0 ? ActorsManager.ACTORSMANAGER.Friendlies.GetChild(0) : null;
        var armyZ = first is not null ? first.Position.Z : level.Army.At.Y;
        controller.offset = new Vector3(0f, 0f, (armyZ - sc.Camera.Z) / controller.currentZoom);
        controller.InitCam();
    }
}

/// <summary>
/// A squad's own soldiers: as soon as their stores are ready, each of them is told that this is its
/// squad. For enemy squads this comes before the first collection, so that a neighbouring squad's
/// collection (which claims every unit that has none yet) does not take them over, and each squad
/// fights as its own group; for the player's squad in a legacy formation it makes the soldiers
/// members from the start, so their slot walkers bring them back to their slots.
/// </summary>
public class SquadRoster : Behaviour
{
    public Node[] members = Array.Empty<Node>();

    private bool done;

    protected override void OnUpdate()
    {
        if (done) return;
        var all = true;
        foreach (var m in members)
        {
            if (!EngineObject.Exists(m)) continue;
            var store = m.GetComponentInChildren<DATA>();
            if (store is null || !store.IsReady())
            {
                all = false;
                continue;
            }
            if (store.GetTransform(StoreKeys.Squad) is null) store.SetTransform(StoreKeys.Squad, Node);
        }
        done = all;
    }
}
