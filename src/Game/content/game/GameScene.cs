using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Audio;
using Tarnwick.Game.Cameras;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Units;
using Tarnwick.Game.Flow;
using Tarnwick.Game.Formation;
using Tarnwick.Game.UI;
using Particle = Tarnwick.Game.Effects.Particle;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.Content.Game;

/// <summary>
/// The game scene "3DPlaceholder": everything a level needs except the level itself. The level flow
/// node ("LevelFlow": the level loader, the win/lose watcher, the level buttons' and scenario
/// handlers) comes first, so the map is placed before anything else starts. Then the camera, the sun,
/// sound and effects, the gore spawner, the actor registry with its roots, the layered formation,
/// the interface (panels, HUD, tutorial and joystick) and the steering, the pre-battle overlay and
/// the debug panel.
/// </summary>
public static class GameScene
{
    public const string Name = "3DPlaceholder";
    public const string LevelFlowName = "LevelFlow";
    public const string OverlayName = "Tap to start";
    public const string DebugPanelName = "Debug";

    public static readonly Sprite Panel = new("GamePanel", SpriteShape.RoundedRectangle);
    public static readonly Sprite Splat = new("Gore", SpriteShape.Splat, new Vector2(1.4f, 1.4f));

    public static void Register(World world, GameLevels levels)
    {
        levels.Register(world);
        world.Scenes.Register(Name, w => Build(w, levels));
    }

    public static void Build(World w, GameLevels levels)
    {
        if (!w.Resources.HasTemplate(UnitTemplates.PathOf(SoldierKind.Swordsman))) UnitTemplates.Register(w);
        UnitDressing.Apply(w);

        var flow = w.CreateNode(LevelFlowName);
        var manager = flow.AddComponent<GameManager>();
        manager.mapTemplates = levels.MapTemplates(w);
        manager.scenarios = levels.ScenarioTemplates(w);
        flow.AddComponent<RestartGame>();
        flow.AddComponent<SelectAndLoadLevel>();
        flow.AddComponent<LoadScenarios>();
        flow.AddComponent<LastKillMoment>();

        var camera = ScenePieces.MainCamera(w, new Vector3(0f, CameraMovement.Height, -CameraMovement.Trail), pitch: 50f);
        camera.Node.AddComponent<CameraMovement>();
        camera.Node.AddComponent<EdgeMarker>();
        ScenePieces.Sun(w);
        GameSounds.CreateManager(w);
        EffectTemplates.CreateController(w);
        EffectTemplates.CreateFeedback(w);
        GoreSpawner(w);

        ScenePieces.ActorRoots(w);
        FormationNode(w);
        var ui = GameInterface.Build(w, flow);
        // The steering pieces are the Sandbox's: the ghost of the formation and the danger-zone marker.
        if (GameInterface.FindJoystick(w) is { } stick)
        {
            Sandbox.SandboxScene.Indicator(w, stick);
            // The indicator shows the joystick's holder in the joystick style; the panel switcher shows
            // and hides the joystick itself, so the two never fight over one node.
            if (w.FindComponent<FormationIndicator>() is { } indicator) indicator.controller = GameInterface.JoystickHolder(stick);
        }
        else w.Log.Error("Game scene: the interface built no joystick; the army cannot be steered.");
        w.CreateNode("Movement").AddComponent<MovementController>();
        Sandbox.SandboxScene.DangerZoneMarker(w);
        var grid = w.CreateNode("Unit grid").AddComponent<UnitManagement>();
        grid.grid = w.CreateNode("Grid");
        w.CreateNode("Friendly set-up").AddComponent<InitializeFriendlyActors>();
        w.CreateNode("Screenshots").AddComponent<ScreenshotModule>();

        // The overlay waits hidden; the panel switcher shows it when a level opens straight into battle.
        ui.AddComponent<TurnOnObject>().g = Overlay(w);
        DebugPanel.Build(w, flow);

        // Consent (the publisher SDK's): the popup's root, kept across loads once adopted, shown when the rules apply.
        Sdk.GdprPopup.Build(w);
    }

    // ---- battle pieces -------------------------------------------------------------------------

    private static void GoreSpawner(World w)
    {
        var decal = w.CreateTemplate("GoreDecal");
        var drawer = decal.AddComponent<SpriteRenderer>();
        drawer.Color = new Vector4(0.45f, 0.03f, 0.03f, 0.85f);
        var node = w.CreateNode("Gore");
        var gore = node.AddComponent<Gore>();
        gore.goreTemplate = decal;
        gore.bloodPuddle = w.CreateNode("BloodPuddle");
        gore.goreGraphics = new[] { Splat };

        var blood = EffectTemplates.GetHit(w);
        var particle = blood.AddComponent<Particle>();
        particle.fx = blood.GetComponent<ParticleSystem>();
        var pool = w.CreateNode("Blood pool").AddComponent<SourcePool>();
        pool.templateObject = blood;
        pool.parent = pool.Node;
        gore.bloodPool = pool;
    }

    private static void FormationNode(World w)
    {
        var node = w.CreateNode(MoveFormationForScenario.FormationNodeName);
        node.AddComponent<FormationV3>();
        var gathering = node.AddComponent<SphereCollider>();
        gathering.IsTrigger = true;
        gathering.Radius = Levels.LevelContent.GatheringRadius;
        // The formation switches it on 0.4 s after its start; every waiting soldier then enters at once.
        gathering.Enabled = false;
        node.AddComponent<NavAgent>();
    }

    // ---- interface -----------------------------------------------------------------------------

    /// <summary>The pre-battle overlay: a dim veil with a call to touch; the first touch removes it.</summary>
    private static Node Overlay(World w)
    {
        var canvas = w.CreateNode(OverlayName).AddComponent<Canvas>();
        canvas.SortingOrder = 20;
        InterfaceScale.Apply(canvas);
        var veil = UiRects.Rect(w, "Veil", canvas.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var image = veil.AddComponent<Image>();
        image.Color = new Vector4(0.02f, 0.03f, 0.06f, 0.45f);
        image.RaycastTarget = false;
        // The level about to be fought: its number and the title its file gives it, below where the
        // enemy banner comes in.
        var number = UiRects.Rect(w, "Level", canvas.Node, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(680, 50)).AddComponent<Text>();
        number.FontSize = 32;
        number.Bold = true;
        number.Color = new Vector4(0.82f, 0.85f, 0.9f, 1f);
        var numberLabel = number.Node.AddComponent<LevelLabel>();
        numberLabel.prefix = "Level ";
        numberLabel.onScenario = "Scenario";
        var title = UiRects.Rect(w, "Title", canvas.Node, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(680, 90)).AddComponent<Text>();
        title.FontSize = 64;
        title.Bold = true;
        title.Color = InterfaceStyle.Gold;
        title.Node.AddComponent<LevelTitleLabel>();
        var label = UiRects.Rect(w, "Label", canvas.Node, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(680, 90)).AddComponent<Text>();
        label.Content = "Touch to lead your army";
        label.FontSize = 44;
        label.Bold = true;
        label.Color = new Vector4(1f, 0.95f, 0.8f, 1f);
        var hint = UiRects.Rect(w, "Hint", canvas.Node, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(680, 60)).AddComponent<Text>();
        hint.Content = "drag to march · free the captives · beat every squad";
        hint.FontSize = 26;
        hint.Color = new Vector4(0.9f, 0.9f, 0.9f, 0.9f);
        canvas.Node.AddComponent<SelfDeleteOnTap>();
        canvas.Node.SetActive(false);
        return canvas.Node;
    }
}
