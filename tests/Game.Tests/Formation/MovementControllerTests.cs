/*
 * Checks the movement controller in its two control styles, the placement style it starts in and
 * the other one reached by toggling. Most scene tests use SteeringScene; the legacy test builds
 * its own smaller world, because it needs a legacy formation with a navigation agent. Pointer
 * input is given one frame at a time, and results are read from the target point, the stored
 * preference, the agent's destination or the slot's order flag.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Formation;
using LegacyFormation = Tarnwick.Game.Formation.Formation;

namespace Tarnwick.Game.Tests.Formation;

public sealed class MovementControllerTests
{
    [Fact]
    public void The_target_point_is_a_trigger_sphere_at_10_ahead_and_the_game_starts_in_the_placement_style()
    {
        using var s = new SteeringScene();
        Assert.Same(s.Movement, MovementController.instance);
        var point = s.Movement.targetPoint!;
        Assert.Equal("target point", point.Name);
        Assert.Equal(new Vector3(0, 0, 10), point.Position);
        var sphere = point.GetComponent<SphereCollider>()!;
        Assert.True(sphere.IsTrigger);
        Assert.Equal(1f, sphere.Radius);
        Assert.NotNull(point.GetComponent<Tarnwick.Game.Combat.PointTargetting>());
        Assert.True(s.Movement.controlls);
        Assert.Same(s.Registry.Friendlies, s.Movement.controllablesParent);
        Assert.Contains(s.World.Log.Lines, l => l.Message == "Play");
    }

    [Fact]
    public void A_touch_press_moves_the_target_point_to_the_pressed_ground()
    {
        using var s = new SteeringScene();
        s.Indicator.ToggleControlls();
        s.Host.RunFrame();
        // PixelOf turns (-2, 0, 5) into pixel (360 - 128, 640 + 320) = (232, 960). The point then
        // comes back through the camera to the ground, hence the small tolerance below.
        s.Host.Input.PointerDownAt(SteeringScene.PixelOf(new Vector3(-2, 0, 5)));
        s.Host.RunFrame();
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 5), s.Movement.targetPoint!.Position) < 1e-3f);
    }

    [Fact]
    public void Toggling_twice_stores_0_then_1_and_ends_in_the_placement_style()
    {
        // The flag starts true, so the first toggle stores 0 and the second stores 1; the
        // preference follows the flag both times.
        using var s = new SteeringScene();
        s.Movement.ToggleControlls();
        Assert.False(s.Movement.controlls);
        Assert.Equal(0, s.World.Preferences.GetInt(MovementController.ControlsPreference));
        s.Movement.ToggleControlls();
        Assert.True(s.Movement.controlls);
        Assert.Equal(1, s.World.Preferences.GetInt(MovementController.ControlsPreference));
    }

    /// <summary>
    /// The result is length times (cos, sin), so 90 degrees points along +y, and -90 with length 3
    /// gives (0, -3). Five decimals absorb the float rounding of values such as cos 90.
    /// </summary>
    [Theory]
    [InlineData(90f, 1f, 0f, 1f)]
    [InlineData(0f, 2f, 2f, 0f)]
    [InlineData(180f, 1f, -1f, 0f)]
    [InlineData(-90f, 3f, 0f, -3f)]
    public void Degrees_turn_into_directions(float degrees, float length, float x, float y)
    {
        var v = MovementController.DegreeToVector2(degrees, length);
        Assert.Equal(x, v.X, 5);
        Assert.Equal(y, v.Y, 5);
        Assert.Equal(MovementController.RadianToVector2(degrees * MathF.PI / 180f, length).X, v.X, 5);
    }

    [Fact]
    public void In_the_legacy_style_a_40_pixel_push_sends_the_legacy_formation_0_8_ahead()
    {
        NavAgent agent = null!;
        Node stick = null!;
        FormationUnit slot = null!;
        using var host = GameTestHost.Start(w =>
        {
            var registry = w.CreateNode("Actors").AddComponent<Tarnwick.Game.Actors.ActorsManager>();
            registry.Friendlies = w.CreateNode("FRIENDLY");
            w.CreateNode("soldier", registry.Friendlies);
            w.CreateNode("Ground").AddComponent<NavSurface>().Size = new Vector2(40, 40);
            var legacy = w.CreateNode("Formation", null, new Vector3(3, 0, 4));
            var chain = legacy.AddComponent<LegacyFormation>();
            agent = legacy.AddComponent<NavAgent>();
            chain.melee = w.CreateNode("melee", legacy);
            slot = w.CreateNode("slot", chain.melee).AddComponent<FormationUnit>();
            // Kept off so the empty slot stays; the order still reaches it.
            slot.Enabled = false;
            var canvas = w.CreateNode("Canvas").AddComponent<Canvas>();
            stick = w.CreateNode("Stick", canvas.Node);
            w.CreateNode("Knob", stick);
            var movement = w.CreateNode("Movement").AddComponent<MovementController>();
            movement.formation = legacy;
            movement.controller = stick;
        });
        host.RunFrame();
        Assert.False(stick.ActiveSelf);
        var movement = MovementController.instance!;
        Assert.Same(agent, movement.formationAgent);
        host.RunFrame();
        // A frame in the starting style without input gives the slot no order, so the order seen
        // later comes from the push.
        Assert.False(slot.orderedToFormation);
        movement.ToggleControlls();
        // With the agent off the formation stays at (3, 0, 4), while the destination can still be
        // written and read.
        agent.Enabled = false;

        host.Input.PointerDownAt(new Vector2(200, 200));
        host.RunFrame();
        // Moves 40 pixels up the screen from the press. Screen y maps to world z, and the
        // destination becomes z = 4 + 0.8 while x stays 3.
        host.Input.MovePointer(new Vector2(200, 240));
        host.RunFrame();

        Assert.True(slot.orderedToFormation);
        Assert.True(stick.ActiveSelf);
        Assert.Equal(new Vector3(200, 240, 0), stick.GetChild(0)!.Position);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 4.8f), agent.Destination) < 1e-4f);
        host.Input.PointerUp();
        host.RunFrame();
        Assert.False(stick.ActiveSelf);
    }
}
