using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Cameras;
using Tarnwick.Game.Formation;
using LegacyFormation = Tarnwick.Game.Formation.Formation;

namespace Tarnwick.Game.Tests.Cameras;

/// <summary>The camera's rules in shipped levels, in a portrait and a landscape window.</summary>
public sealed class LiveCameraTests
{
    public static TheoryData<int, int> Windows => new() { { 720, 1280 }, { 1280, 720 } };

    private static readonly Vector2 North = new(0f, 120f);

    /// <summary>From a soldier's feet to the top of his head.</summary>
    private static readonly Vector3 Head = new(0f, 1.8f, 0f);

    [Theory]
    [MemberData(nameof(Windows))]
    public void Near_the_fields_north_end_the_fence_stays_at_the_top_edge_until_the_army_itself_comes_up_to_it(int width, int height)
    {
        using var b = new LiveBattle(width, height, level: 5);
        var north = b.Level.Field.North;
        // Half way up the field at once (formation and soldiers), then a march north into the fence.
        LiveBattle.Move(LiveBattle.Friendlies.Append(FormationV3.instance!.Node), new Vector3(0f, 0f, 26f));
        // Pixel rows count up from the bottom; land beyond the fence shows above the row of its foot.
        float lowestFar = float.MaxValue, lowest = float.MaxValue, highestArmy = 0f;
        var far = 0;
        var settled = false;
        void Check()
        {
            var row = FenceRow(b, north, 0f);
            lowest = MathF.Min(lowest, row);
            if (settled) highestArmy = MathF.Max(highestArmy, b.Project(b.Squad.Node.Position).Pixel.Y);
            if (b.Squad.Node.Position.Z > north - 25f) return;
            far++;
            lowestFar = MathF.Min(lowestFar, row);
        }
        // The camera catches up with the army first (the fence rule holds meanwhile too).
        b.Run(4f, Check);
        settled = true;
        b.March(North, 6f, Check);
        b.Run(2f, Check);

        Assert.True(b.Squad.Node.Position.Z > north - 10f, $"the army got only to {b.Squad.Node.Position}");
        Assert.True(far > 60, $"only {far} frames with the army far from the fence");
        // While the army is far from it, the fence is at the top edge: above it at most the strip a
        // soldier standing at the fence takes.
        Assert.True(lowestFar >= height * 0.94f, $"with the army far from the fence, the fence came {height - lowestFar:0} px below the top edge");
        // Up at the fence, the army stays below the counters (their lower edge is about 0.85 of the
        // way up; the camera's easing may let it rise a little over its ceiling row) and the fence
        // comes down only as far as that takes.
        Assert.True(highestArmy <= height * (1f + CameraFraming.Ceiling) * 0.5f + height * 0.08f, $"the army went up to row {highestArmy:0} of {height}");
        Assert.True(lowest >= height * 0.7f, $"the north fence came {height - lowest:0} px below the top edge");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_fight_behind_the_army_is_kept_in_view_within_the_bounded_zoom_and_marked_until_then(int width, int height)
    {
        using var b = new LiveBattle(width, height, level: 5);
        // Both sides armoured (the debug panel's boosts), so the fight lasts; the army marches up the
        // field and stands, facing north.
        b.PressDebugButtons("Stronger army", "Stronger enemy");
        b.March(North, 1.2f);
        b.Host.RunSeconds(1f);
        // The far end's squad (its soldiers and its own node) comes up behind the army, to its right.
        var army = b.Squad.Node.Position;
        var squad = b.Level.Squads[^1].Name;
        var enemies = LiveBattle.Enemies.Where(e => e.Name.StartsWith(squad + " ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(enemies);
        var middle = enemies.Aggregate(Vector3.Zero, (sum, e) => sum + e.Position) / enemies.Count;
        LiveBattle.Move(enemies.Append(b.Game.Find(squad)), new Vector3(army.X + 6f, 0f, army.Z - 12f) - middle);

        var marker = b.World.FindComponent<EdgeMarker>()!;
        var fight = new List<Vector3>();
        double began = -1, lastSeen = -1;
        int judged = 0, held = 0, outOfFollowView = 0;
        var markedBehind = false;
        var highest = 0f;
        b.Run(7f, () =>
        {
            var now = b.World.Time.Time;
            highest = MathF.Max(highest, b.Camera.Node.Position.Y);
            markedBehind |= marker.Showing(5, out _) || marker.Showing(6, out _) || marker.Showing(7, out _);
            CameraMovement.FightingSoldiers(fight);
            if (fight.Count == 0) return;
            // A fight is over after a quiet second; the pauses between blows do not end it.
            if (now - lastSeen > 1.0) began = now;
            lastSeen = now;
            if (fight.Any(p => !CameraFraming.InView(b.Camera, CameraMovement.Destination(), b.Screen, p, 1f))) outOfFollowView++;
            // A second and a half to catch up once a fight starts.
            if (now - began < 1.5) return;
            judged++;
            if (fight.All(p => b.OnScreen(p) && b.OnScreen(p + Head))) held++;
        });

        Assert.True(outOfFollowView > 30, $"the fight was outside the follow view on {outOfFollowView} frames only: the set-up shows nothing");
        Assert.True(judged > 120, $"only {judged} frames of fighting were judged");
        Assert.True(held >= judged * 0.95f, $"the fight was on screen on {held} of {judged} frames");
        Assert.InRange(highest, 0f, CameraMovement.Height * CameraMovement.MaxZoomOut + 0.01f);
        Assert.True(markedBehind, "no edge arrow pointed down at the enemies coming from behind");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_scenario_camera_follows_the_legacy_army_once_it_is_steered(int width, int height)
    {
        using var b = new LiveBattle(width, height, scenario: 1);
        b.PressDebugButtons("Legacy steering");
        var controller = CamController.Instance!;
        Assert.Same(b.Camera.Node, controller.Node);
        var formation = LegacyFormation.instance!.Node;
        var (cameraFrom, armyFrom) = (b.Camera.Node.Position, formation.Position);
        var lost = 0;
        var frames = 0;
        b.March(North, 12f, () =>
        {
            frames++;
            if (!b.OnScreen(formation.Position) || !EngineObject.Exists(controller.target) || !b.OnScreen(controller.target!.Position)) lost++;
        });

        Assert.True(formation.Position.Z > armyFrom.Z + 20f, $"the legacy army went from {armyFrom} to {formation.Position}");
        Assert.True(b.Camera.Node.Position.Z > cameraFrom.Z + 8f, $"the camera went from {cameraFrom} to {b.Camera.Node.Position}");
        Assert.Equal(cameraFrom.Y, b.Camera.Node.Position.Y, 3);
        Assert.True(lost == 0, $"the army was off screen on {lost} of {frames} frames");
    }

    /// <summary>The lowest pixel row of the north fence's line at a height over the ground, within the screen's width; +∞ when no part of it is in front.</summary>
    private static float FenceRow(LiveBattle b, float north, float level)
    {
        var lowest = float.PositiveInfinity;
        var field = b.Level.Field;
        for (var x = field.MinX; x <= field.MaxX; x += 0.5f)
        {
            var (p, front) = b.Project(new Vector3(x, level, north));
            if (front && p.X >= 0f && p.X <= b.Screen.X) lowest = MathF.Min(lowest, p.Y);
        }
        return lowest;
    }
}
