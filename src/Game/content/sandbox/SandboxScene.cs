/*
 * Builds the sandbox level in one pass: Register files Build under Name, and Build fills the world
 * when that scene is loaded. Build runs field, camera and managers first, then the actor roots,
 * then the squads and soldiers that hang under them, and last the steering, interface and referee.
 * Three results travel between steps: the roots from ActorRoots, which the soldiers and the
 * referee share, the joystick from Controls, which Indicator needs, and the label from Hud, which
 * SandboxKeys writes to. The positions and sizes are fixed, so a change to one constant has to be
 * checked against its neighbours.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Audio;
using Tarnwick.Game.Cameras;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Skirmish;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Content.Units;
using Tarnwick.Game.Formation;
using Tarnwick.Game.UI;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.Content.Sandbox;

/// <summary>
/// A developer level to steer in: the player's army gathers into the formation at the south end of a
/// field, a cage with three captives stands ahead of it, and two enemy squads wait further north, the
/// second farther than the first. Rocks stand in the way. The follow camera trails the squad; the
/// player pushes the army with the floating joystick, or (key T) places the formation with a drag.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>
    /// The middle of the three rows that Army lays out at z -1, -2.5 and -4. The player's squad
    /// starts here, and the camera's starting point is measured from it.
    /// </summary>
    public static readonly Vector3 ArmyCentre = new(0f, 0f, -2.5f);
    public static readonly Vector3 CagePosition = new(0f, 0f, 14f);
    public static readonly Vector3 NearSquadPosition = new(-2f, 0f, 27f);
    public static readonly Vector3 FarSquadPosition = new(3f, 0f, 45f);
    public const int NearSquadSize = 4;
    public const int FarSquadSize = 5;

    /// <summary>
    /// Must reach past the walls, or nobody standing outside could touch the trigger. A wall's
    /// outer corner lies about 2.28 from the centre (1.6 sideways, 1.625 out), so 2.6 leaves about
    /// 0.3 to spare there and nearly 1 at the middle of a wall.
    /// </summary>
    public const float CageRadius = 2.6f;
    /// <summary>
    /// Measured from the formation node, and must hold every waiting soldier. The farthest are the
    /// outer marksmen at x ±1.3, z -4, about 4.2 away. Enlarge it when Army gains rows or longer
    /// ones.
    /// </summary>
    public const float GatheringRadius = 7f;

    public static readonly Sprite StickRing = new("JoystickRing", SpriteShape.Ring, new Vector2(200, 200));
    public static readonly Sprite StickKnob = new("JoystickKnob", SpriteShape.Circle, new Vector2(90, 90));
    public static readonly Sprite Marker = new("FormationMarker", SpriteShape.SoftDisc, new Vector2(0.9f, 0.9f));
    public static readonly Sprite Zone = new("DangerZone", SpriteShape.Ring, new Vector2(1f, 1f));
    public static readonly Sprite Panel = new("SandboxPanel", SpriteShape.RoundedRectangle);

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World w)
    {
        // Comes first because Army, EnemySquad and Cage fetch their soldiers through
        // UnitTemplates.Template.
        UnitTemplates.Register(w);
        Field(w);
        // Starts at the height and trailing distance that CameraMovement itself names, on the
        // south side of the army and looking north over it.
        var camera = ScenePieces.MainCamera(w, ArmyCentre + new Vector3(0f, CameraMovement.Height, -CameraMovement.Trail), pitch: 50f);
        camera.Node.AddComponent<CameraMovement>();
        ScenePieces.Sun(w);
        GameSounds.CreateManager(w);
        EffectTemplates.CreateController(w);

        var registry = ScenePieces.ActorRoots(w);
        var friendly = registry.Friendlies!;
        var enemy = registry.Enemies!;
        // The army starts under this root and not under the friendly one, so the friendly root is
        // empty when the scene begins.
        var waiting = registry.Resque!;

        FormationNode(w);
        var squads = w.CreateNode("Squads");
        squads.AddComponent<Squads>();
        PlayerSquad(w, squads, friendly);
        Army(w, waiting);
        EnemySquad(w, squads, enemy, "Near squad", NearSquadPosition, NearSquadSize);
        EnemySquad(w, squads, enemy, "Far squad", FarSquadPosition, FarSquadSize);
        Cage(w, CagePosition);

        var joystick = Controls(w);
        Hud(w, out var styleLabel);
        Indicator(w, joystick);
        w.CreateNode("Movement").AddComponent<MovementController>();
        DangerZoneMarker(w);
        var grid = w.CreateNode("Unit grid").AddComponent<UnitManagement>();
        grid.grid = w.CreateNode("Grid");
        w.CreateNode("Friendly set-up").AddComponent<InitializeFriendlyActors>();

        // The referee counts the children of these two roots. Captives hang under the cage and
        // count for neither side, and the squad nodes hang under "Squads", so a leftover enemy
        // squad node does not hold back a victory. Setting the roots here also means its OnStart
        // has nothing to look up.
        var referee = w.CreateNode("Referee").AddComponent<SkirmishReferee>();
        referee.friendlyRoot = friendly;
        referee.enemyRoot = enemy;
        w.CreateNode("Sandbox keys").AddComponent<SandboxKeys>().styleLabel = styleLabel;
    }

    // ---- the field -----------------------------------------------------------------------------

    private static void Field(World w)
    {
        // With a depth of 84 the ground runs from z -20 to 64, and with a width of 36 from x -18
        // to 18. Squads, rocks and trees must stay inside that.
        var centre = new Vector3(0f, 0f, 22f);
        var size = new Vector2(36f, 84f);
        var ground = ScenePieces.Ground(w, size, centre);
        ground.AddComponent<NavSurface>().Size = Vector2.One;
        ground.AddComponent<PlaneCollider>().Size = Vector2.One;
        // The box is 0.01 thick and centred at 0.005, so its underside rests on the ground and its
        // top lies just above it; at the same height the two surfaces would flicker.
        ScenePieces.Block(w, "Road", MeshKind.Box, new Vector3(0f, 0.005f, 22f), new Vector3(4f, 0.01f, 84f), ScenePieces.Dirt, castShadows: false);
        var rocks = new (Vector3 At, float Size)[]
        {
            (new Vector3(-7f, 0f, 7f), 2.2f), (new Vector3(6.5f, 0f, 19f), 2.6f), (new Vector3(-6f, 0f, 35f), 2.4f),
            (new Vector3(8f, 0f, 33f), 1.8f), (new Vector3(-2.5f, 0f, 52f), 2f),
        };
        foreach (var (at, s) in rocks)
        {
            ScenePieces.RockObstacle(ScenePieces.Rock(w, at, new Vector3(s, s * 0.7f, s)));
        }
        // Eleven pairs, from z -16 to 54, line both long edges. The east row is shifted 3 north,
        // so its last tree stands at z 57, still on the ground.
        for (var z = -16f; z <= 60f; z += 7f)
        {
            ScenePieces.TreeObstacle(ScenePieces.Tree(w, new Vector3(-16.5f, 0f, z), 3.2f), 3.2f);
            ScenePieces.TreeObstacle(ScenePieces.Tree(w, new Vector3(16.5f, 0f, z + 3f), 2.8f), 2.8f);
        }
    }

    // ---- the armies ----------------------------------------------------------------------------

    private static void FormationNode(World w)
    {
        // Created without a position, with the army's rows behind it on -z. Unlike SkirmishScene,
        // it leaves formationWidth at the component's own default.
        var node = w.CreateNode("Formation v3");
        node.AddComponent<FormationV3>();
        var gathering = node.AddComponent<SphereCollider>();
        gathering.IsTrigger = true;
        gathering.Radius = GatheringRadius;
        // The formation switches it on 0.4 s after its start; every waiting soldier then enters at once.
        gathering.Enabled = false;
        node.AddComponent<NavAgent>();
    }

    private static void PlayerSquad(World w, Node parent, Node friendly)
    {
        // As SkirmishScene notes, a player squad must find a member at once or it removes itself.
        // The middle pikeman stands exactly on ArmyCentre, so moving either one needs a look at
        // the other.
        var node = w.CreateNode("PlayerSquad", parent, ArmyCentre);
        SquadPieces.MakePlayerSquad(node, friendly);
    }

    /// <summary>Four swordsmen, three pikemen and three marksmen waiting in rows inside the gathering volume.</summary>
    private static void Army(World w, Node waiting)
    {
        var rows = new (SoldierKind Kind, int Count, float Z)[]
        {
            (SoldierKind.Swordsman, 4, -1f), (SoldierKind.Pikeman, 3, -2.5f), (SoldierKind.Marksman, 3, -4f),
        };
        // Runs on across the kinds, so the names are Swordsman 1 to 4, Pikeman 5 to 7 and Marksman
        // 8 to 10.
        var n = 0;
        foreach (var (kind, count, z) in rows)
        {
            for (var i = 0; i < count; i++)
            {
                // Centres the row on x 0 for odd and even counts alike: four soldiers stand at
                // -1.95, -0.65, 0.65 and 1.95, three at -1.3, 0 and 1.3.
                var x = (i - (count - 1) * 0.5f) * 1.3f;
                var soldier = w.Instantiate(UnitTemplates.Template(w, kind), new Vector3(x, 0f, z), Quaternion.Identity, waiting);
                soldier.Name = kind + " " + ++n;
            }
        }
    }

    private static void EnemySquad(World w, Node parent, Node enemyRoot, string name, Vector3 at, int size)
    {
        var template = UnitTemplates.Template(w, SoldierKind.Enemy);
        // Half a turn from +z, so the enemies look south toward the player's army.
        var facing = VectorMath.FromEuler(0f, 180f, 0f);
        for (var i = 0; i < size; i++)
        {
            // A centred zigzag in which every second soldier stands 1.1 further north, behind the
            // others. For a size of 5, x runs -2.8, -1.4, 0, 1.4, 2.8 and z runs 0, 1.1, 0, 1.1,
            // 0.
            var offset = new Vector3((i - (size - 1) * 0.5f) * 1.4f, 0f, (i % 2) * 1.1f);
            var soldier = w.Instantiate(template, at + offset, facing, enemyRoot);
            soldier.Name = name + " " + (i + 1);
        }
        // The soldiers are children of the enemy root, not of this node. Squad and soldiers are
        // tied only by standing at the same place, so both must use the same position.
        var node = w.CreateNode(name, parent, at);
        SquadPieces.MakeEnemySquad(node);
    }

    /// <summary>Four walls around three captives (a swordsman, a pikeman, a marksman) whose bodies start switched off.</summary>
    private static void Cage(World w, Vector3 at)
    {
        var cage = w.CreateNode("Cage", null, at);
        var volume = cage.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = CageRadius;
        var walls = w.CreateNode("Walls", cage);
        const float half = 1.5f;
        var bars = new Vector4(0.35f, 0.26f, 0.18f, 1f);
        for (var i = 0; i < 4; i++)
        {
            var yaw = i * 90f;
            // Gives +z, +x, -z and -x for the four turns. Each wall is 3.2 long and stands 1.5
            // out, so neighbours overlap at the corners and leave no gap.
            var dir = new Vector3(MathF.Sin(yaw * VectorMath.Deg2Rad), 0f, MathF.Cos(yaw * VectorMath.Deg2Rad));
            var wall = ScenePieces.Block(w, "Wall " + (i + 1), MeshKind.Box, dir * half + new Vector3(0f, 0.8f, 0f), new Vector3(3.2f, 1.6f, 0.25f), bars, walls, yaw);
            var obstacle = wall.AddComponent<NavObstacle>();
            obstacle.Shape = NavObstacleShape.Box;
            obstacle.Size = Vector3.One;
        }
        var held = w.CreateNode("Captives", cage);
        var kinds = new[] { SoldierKind.Swordsman, SoldierKind.Pikeman, SoldierKind.Marksman };
        for (var i = 0; i < kinds.Length; i++)
        {
            // Placed in world coordinates, hence the added cage position, while the walls above
            // are given relative to their parent. The offsets reach 0.8 sideways and 0.5 north,
            // well within the inner faces at 1.375.
            var captive = w.Instantiate(UnitTemplates.Template(w, kinds[i]), at + new Vector3((i - 1) * 0.8f, 0f, (i % 2) * 0.5f), VectorMath.FromEuler(0f, 180f, 0f), held);
            captive.Name = "Captive " + kinds[i];
            captive.AddComponent<Resque>();
            // Only the capsule is switched off; the captive's node stays active. A template
            // without a capsule on its root is left as it is.
            var body = captive.GetComponent<CapsuleCollider>();
            if (body is not null) body.Enabled = false;
        }
        // Added last, when the trigger, the walls and the captives already exist, so the component
        // finds them all if it looks for them.
        cage.AddComponent<Cage>();
    }

    // ---- steering and interface ----------------------------------------------------------------

    /// <summary>The floating joystick on a pixel canvas: the joystick object, its ring and the knob.</summary>
    private static JoystickController Controls(World w)
    {
        var canvas = w.CreateNode("Controls").AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var joystick = w.CreateNode("Joystick", canvas.Node);
        var stick = joystick.AddComponent<JoystickController>();
        var ring = w.CreateNode("Stick", joystick);
        var ringImage = ring.AddComponent<Image>();
        ringImage.Sprite = StickRing;
        ringImage.Color = new Vector4(1f, 1f, 1f, 0.55f);
        // Neither picture takes pointer hits, so a touch on the ring or the knob is not caught by
        // the image.
        ringImage.RaycastTarget = false;
        RectTransform.Of(ring).SizeDelta = StickRing.Size;
        // A child of the ring, so it moves along when the ring is moved.
        var knob = w.CreateNode("Knob", ring);
        var knobImage = knob.AddComponent<Image>();
        knobImage.Sprite = StickKnob;
        knobImage.Color = new Vector4(1f, 0.92f, 0.6f, 0.9f);
        knobImage.RaycastTarget = false;
        RectTransform.Of(knob).SizeDelta = StickKnob.Size;
        stick.controller = ring;
        return stick;
    }

    /// <summary>The announcement title with its underline, and a key hint at the bottom.</summary>
    private static ManagerUI Hud(World w, out Text styleLabel)
    {
        var canvas = w.CreateNode("HUD").AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(720, 1280);
        canvas.MatchWidthOrHeight = 0.5f;
        var group = UiRects.Rect(w, "Title", canvas.Node, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -220), new Vector2(600, 120));
        // Only the title group is hidden. ManagerUI sits on a node of its own outside the group
        // and stays active, so it can still run and show the title through its references.
        group.SetActive(false);
        var title = UiRects.Rect(w, "Text", group, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(600, 90)).AddComponent<Text>();
        title.FontSize = 64;
        title.Bold = true;
        title.Color = new Vector4(1f, 0.85f, 0.35f, 1f);
        // The underline starts with no width, so it stays invisible until something widens it,
        // even when the group is shown.
        var line = UiRects.Rect(w, "Line", group, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -44), new Vector2(0, 8));
        line.AddComponent<Image>().Color = new Vector4(1f, 0.85f, 0.35f, 1f);
        var hud = w.CreateNode("ManagerUI").AddComponent<ManagerUI>();
        hud.parent = ReferenceUI.On(group);
        hud.title = ReferenceUI.On(title.Node);
        hud.line = ReferenceUI.On(line);

        var hint = UiRects.Rect(w, "Hint", canvas.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(680, 48));
        var back = hint.AddComponent<Image>();
        back.Sprite = Panel;
        back.Color = new Vector4(0.07f, 0.09f, 0.15f, 0.6f);
        back.RaycastTarget = false;
        // Left without text here; Build passes the label on to SandboxKeys.
        styleLabel = UiRects.Rect(w, "Label", hint, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, 40)).AddComponent<Text>();
        styleLabel.FontSize = 24;
        return hud;
    }

    /// <summary>The ghost's root with its marker template: a soft disc flat on the ground.</summary>
    internal static void Indicator(World w, JoystickController stick)
    {
        var template = w.CreateTemplate("Marker");
        var sprite = template.AddComponent<SpriteRenderer>();
        sprite.Sprite = Marker;
        sprite.Facing = SpriteFacing.Ground;
        sprite.Color = new Vector4(0.55f, 0.85f, 1f, 0.85f);
        sprite.SortingOrder = 2;
        var indicator = w.CreateNode("Formation indicator").AddComponent<FormationIndicator>();
        indicator.indicatorTemplate = template;
        // The two fields take different things from one joystick: its node here and its component
        // below. The ring that JoystickController calls its controller is neither of them.
        indicator.controller = stick.Node;
        indicator.controllerSystem = stick;
    }

    internal static void DangerZoneMarker(World w)
    {
        var node = w.CreateNode("Danger zone");
        var radius = w.CreateNode("Radius", node);
        var ring = radius.AddComponent<SpriteRenderer>();
        ring.Sprite = Zone;
        ring.Facing = SpriteFacing.Ground;
        ring.Color = new Vector4(1f, 0.25f, 0.15f, 0.8f);
        ring.SortingOrder = 1;
        // Hides only the ring. DangerZone sits on the parent, which stays active, and holds the
        // reference through which the ring can be switched on.
        radius.SetActive(false);
        node.AddComponent<DangerZone>().radius = radius;
    }
}
