/*
 * Records a run steered by a scripted pointer, then plays the same level with a key held and
 * compares every steered frame exactly. Run owns one world with its data folder and input, and
 * both runs advance through Frame and are read through Snapshot. The joystick, the formation and
 * the actors are reached through statics, so the first run has to be disposed before the second is
 * created.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Content.Levels;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Tests.UI;

/// <summary>
/// The steering keys against a finger in the game scene: two runs with the same seed, one dragging
/// the joystick from the keys' anchor straight up, the other holding W. Frame by frame the joystick,
/// the formation indicator and every soldier must be exactly where they are in the other run.
/// </summary>
public class KeyboardSteeringGameTests
{
    /// <summary>
    /// Both are counted in frames. The two runs must share them, or the compared frames would be
    /// out of step.
    /// </summary>
    private const int Warmup = 150;
    private const int Steer = 240;

    private sealed class Run : IDisposable
    {
        private readonly string folder = DataFolder.CreateTemporary();
        public readonly World World;
        public readonly ScriptedInput Script = new();
        private readonly IInputSource input;

        public Run(bool keys)
        {
            GameStatics.Reset();
            World = new World(new WorldOptions { Seed = 7, DataFolder = folder });
            World.Preferences.SetInt("loadMainMenu", -1);
            GameScene.Register(World, new GameLevels(
                [LevelLoader.LoadFile(Path.Combine(LevelLoader.ShippedFolder, "level01.yaml"), false)],
                LevelLoader.LoadScenarios(LevelLoader.ShippedFolder)));
            World.Scenes.LoadNow(GameScene.Name);
            // The keyboard version wraps the same script, so a test drives Script in either case.
            // The screen size is passed as a function and so can be read when it is needed.
            input = keys ? new KeyboardSteering(Script, () => World.Screen.Size) : Script;
        }

        public void Frame() => World.RunFrame(GameTestHost.Frame, input);

        /// <summary>
        /// The order is fixed: joystick direction, indicator facing, formation position, then the
        /// friendlies in child order. Lists are compared element by element, so a soldier missing
        /// from one run fails through the length as well.
        /// </summary>
        public List<Vector3> Snapshot()
        {
            var list = new List<Vector3> { JoystickController.instance!.GetDirection() };
            var indicator = World.FindComponent<FormationIndicator>()!;
            list.Add(indicator.GetFacing());
            list.Add(FormationV3.instance!.Node.Position);
            foreach (var unit in Game.Actors.ActorsManager.ACTORSMANAGER!.Friendlies!.Children) list.Add(unit.Position);
            return list;
        }

        public void Dispose()
        {
            World.Dispose();
            GameStatics.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Holding_w_moves_the_army_exactly_as_a_drag_upwards_does()
    {
        var dragged = new List<List<Vector3>>();
        Vector3 start, end;
        using (var drag = new Run(keys: false))
        {
            for (var i = 0; i < Warmup; i++) drag.Frame();
            var anchor = drag.World.Screen.Size * KeyboardSteering.Anchor;
            drag.Script.PointerDownAt(anchor);
            // The press gets a frame of its own before the pointer moves, so the drag starts at
            // the anchor and not at its end.
            drag.Frame();
            drag.Script.MovePointer(anchor + new Vector2(0f, KeyboardSteering.Reach));
            start = FormationV3.instance!.Node.Position;
            for (var i = 0; i < Steer; i++)
            {
                drag.Frame();
                dragged.Add(drag.Snapshot());
            }
            end = FormationV3.instance!.Node.Position;
        }
        // Two armies that never moved would also match, so the drag has to cover more than 2 units
        // along Z first.
        Assert.True(end.Z - start.Z > 2f, $"the drag should march the army north ({start} to {end})");

        using var keyed = new Run(keys: true);
        for (var i = 0; i < Warmup; i++) keyed.Frame();
        keyed.Script.KeyDown(Keys.Of('w'));
        // Stands against the press frame of the drag, which is not recorded either. Index 0 is
        // therefore frame 152 in both runs: 150 of warm-up, one for the press and one of steering.
        keyed.Frame();
        for (var i = 0; i < Steer; i++)
        {
            keyed.Frame();
            Assert.Equal(dragged[i], keyed.Snapshot());
        }
    }
}
