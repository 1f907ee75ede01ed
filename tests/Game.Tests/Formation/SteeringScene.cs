/*
 * Builds the shared world for steering tests and brings it to a settled state before a test
 * begins. The constructor creates the scene inside the load callback, runs one frame, adds the six
 * units to the formation and then runs 1.6 s for the squad. Tests send pointer input through Host,
 * using PixelOf to aim at ground points, and read the outcome from the public fields and the slot
 * helpers. Disposing the scene disposes the host and its world.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Cameras;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Formation;
using EngineCamera = Tarnwick.Engine.Camera;

namespace Tarnwick.Game.Tests.Formation;

/// <summary>
/// The steering set-up in small: a top-down orthographic camera over a ground plane (64 pixels per
/// world unit, the screen centre over the origin), the three roots, the player's formation with three
/// swordsmen, two pikemen and a marksman standing in three lines, the player's squad, the floating
/// joystick, the formation indicator with a sprite marker, and the movement controller.
/// </summary>
public sealed class SteeringScene : IDisposable
{
    /// <summary>
    /// Follows from the lens: an orthographic size of 10 is half the view height, so 1280 pixels
    /// cover 20 units, or 64 each. Changing the lens size or the screen size means changing this
    /// too, or PixelOf will aim at the wrong ground.
    /// </summary>
    public const float PixelsPerUnit = 64f;
    public static readonly Vector2 ScreenCentre = new(360, 640);

    public readonly HeadlessHost Host;
    /// <summary>
    /// These fields are filled by the scene callback while the constructor runs, so a test never
    /// sees them null; Follow is the exception and stays null unless it was asked for.
    /// </summary>
    public ActorsManager Registry = null!;
    public FormationV3 Formation = null!;
    public Squad Squad = null!;
    public JoystickController Stick = null!;
    public Node StickGraphic = null!;
    public FormationIndicator Indicator = null!;
    public MovementController Movement = null!;
    public CameraMovement? Follow;
    /// <summary>
    /// Kept in creation order: swordsmen at 0 to 2, pikemen at 3 and 4, the marksman at 5.
    /// </summary>
    public readonly List<Node> Units = new();

    public SteeringScene(bool withFollowCamera = false)
    {
        Host = GameTestHost.Start(w =>
        {
            var camera = w.CreateNode("Main Camera");
            camera.Position = new Vector3(0, 20, 0);
            // A pitch of 90 degrees looks straight down, which lets screen x and y stand for world
            // x and z.
            camera.EulerAngles = new Vector3(90, 0, 0);
            var lens = camera.AddComponent<EngineCamera>();
            lens.Orthographic = true;
            lens.OrthographicSize = 10f;
            if (withFollowCamera) Follow = camera.AddComponent<CameraMovement>();

            var ground = w.CreateNode("Ground");
            ground.Layer = GameLayers.Ground;
            ground.AddComponent<PlaneCollider>().Size = new Vector2(100, 100);
            ground.AddComponent<NavSurface>().Size = new Vector2(100, 100);

            Registry = w.CreateNode("Actors").AddComponent<ActorsManager>();
            Registry.Friendlies = w.CreateNode("FRIENDLY");
            Registry.Enemies = w.CreateNode("ENEMY");
            Registry.Resque = w.CreateNode("RESCUE");
            Formation = w.CreateNode("Formation v3").AddComponent<FormationV3>();
            // The three kinds stand 1.5 units apart in z, at -1.5, -3 and -4.5. Swordsmen take x =
            // -1, 0 and 1, and the pikemen x = -1 and 1.
            for (var i = 0; i < 3; i++) Units.Add(UnitFixtures.Unit<DATA_Swordsman>(w, "sword" + i, Registry.Friendlies, new Vector3(i - 1, 0, -1.5f)));
            for (var i = 0; i < 2; i++) Units.Add(UnitFixtures.Unit<DATA_Pikeman>(w, "pike" + i, Registry.Friendlies, new Vector3(2 * i - 1, 0, -3)));
            Units.Add(UnitFixtures.Unit<DATA_Marksman>(w, "bow", Registry.Friendlies, new Vector3(0, 0, -4.5f)));

            var squads = w.CreateNode("Squads");
            squads.AddComponent<Squads>();
            var squadNode = w.CreateNode("Player squad", squads);
            squadNode.AddComponent<DATA_Squad>();
            // Built with its fields already set and then attached, so the squad knows its side and
            // sources from its first step.
            Squad = new Squad { isFriendly = true, enemytargetsFrom = Squad.AcquireTargetsFrom.ENEMIES, friendliesFrom = Registry.Friendlies };
            squadNode.AddComponent(Squad);

            var canvas = w.CreateNode("Canvas").AddComponent<Canvas>();
            var joystick = w.CreateNode("Joystick", canvas.Node);
            Stick = joystick.AddComponent<JoystickController>();
            // The graphic is a child of the controller's node; hiding it leaves the controller
            // itself active.
            StickGraphic = w.CreateNode("Stick", joystick);
            RectTransform.Of(StickGraphic).SizeDelta = new Vector2(200, 200);
            RectTransform.Of(w.CreateNode("Knob", StickGraphic)).SizeDelta = new Vector2(80, 80);
            Stick.controller = StickGraphic;

            var marker = w.CreateTemplate("Marker");
            var sprite = marker.AddComponent<SpriteRenderer>();
            sprite.Sprite = new Sprite("marker", SpriteShape.Circle, new Vector2(0.6f, 0.6f));
            sprite.Color = new Vector4(0.4f, 0.8f, 1f, 0.9f);
            Indicator = w.CreateNode("Indicator").AddComponent<FormationIndicator>();
            Indicator.indicatorTemplate = marker;
            Indicator.controller = joystick;
            Indicator.controllerSystem = Stick;
            Movement = w.CreateNode("Movement").AddComponent<MovementController>();
        });
        // The components need a frame to start before the formation can take units. A refused unit
        // fails here, in the constructor, and not later as a puzzling test result.
        Host.RunFrame();
        foreach (var unit in Units) Assert.True(Formation.AddUnitToFormation(unit));
        // The squad collects its members and settles on their average.
        Host.RunSeconds(1.6f);
    }

    public World World => Host.World;

    /// <summary>
    /// Looked up by name under the indicator; the scene creates no such node itself, so it exists
    /// once the indicator has made it.
    /// </summary>
    public Node Anchor => Indicator.Node.Find("anchor")!;

    /// <summary>The pixel over a ground point.</summary>
    public static Vector2 PixelOf(Vector3 ground) => ScreenCentre + new Vector2(ground.X, ground.Z) * PixelsPerUnit;

    public IEnumerable<Node> SlotNodes => Formation.Node.Children;

    /// <summary>The slot nodes of the rear line (lowest local z).</summary>
    public List<Node> RearSlots()
    {
        // Finds the lowest z first and then collects the slots within 0.0001 of it, because slots
        // of one line may differ by rounding. A formation without slots gives an empty list.
        var min = float.MaxValue;
        foreach (var s in SlotNodes) min = MathF.Min(min, s.LocalPosition.Z);
        var rear = new List<Node>();
        foreach (var s in SlotNodes)
            if (MathF.Abs(s.LocalPosition.Z - min) < 1e-4f) rear.Add(s);
        return rear;
    }

    public bool Ordered(Node unit) => unit.Store<DATA_Unit>().GetBool("orderedtomove");

    /// <summary>
    /// Resets the flag that Ordered reads, so a test can tell new orders from those given during
    /// set-up.
    /// </summary>
    public void ClearOrders()
    {
        foreach (var u in Units) u.Store<DATA_Unit>().SetBool("orderedtomove", false);
    }

    public void Dispose() => Host.Dispose();
}
