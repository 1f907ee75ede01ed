/*
 * Checks how a formation gathers waiting soldiers through its trigger sphere. Each test builds a
 * battle through Field, places soldiers by parent and position, then runs simulated time and looks
 * at who has changed parent and entered a line. The parent decides who may join while the rescue
 * rule is on, the distance decides who is reached, and the clock decides when gathering opens and
 * closes.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Units;
using Tarnwick.Game.Formation;
using Tarnwick.Game.Tests.Combat;

namespace Tarnwick.Game.Tests.Formation;

public class GatheringTests
{
    /// <summary>A formation with its gathering volume (off until the formation switches it on), and soldiers waiting around it.</summary>
    private static BattleFixture Field(Action<BattleFixture> place, bool onlyRescuables = true) => new(f =>
    {
        f.Formation.onlyRescuables = onlyRescuables;
        var volume = f.Formation.Node.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 6f;
        volume.Enabled = false;
        place(f);
    });

    /// <summary>
    /// The parent passed here is what makes a soldier a captive or a bystander, because the
    /// template is the same swordsman in both cases.
    /// </summary>
    private static Node Waiting(BattleFixture f, Node parent, Vector3 at) =>
        f.World.Instantiate(UnitTemplates.Template(f.World, SoldierKind.Swordsman), at, Quaternion.Identity, parent);

    [Fact]
    public void Captives_inside_the_volume_join_once_it_comes_on_and_move_under_the_friendly_root()
    {
        var waiting = new List<Node>();
        Node? outsider = null, stranger = null;
        using var f = Field(b =>
        {
            for (var i = 0; i < 3; i++) waiting.Add(Waiting(b, b.Captives, new Vector3(i - 1, 0, -2)));
            outsider = Waiting(b, b.Captives, new Vector3(0, 0, -20));
            stranger = Waiting(b, b.World.CreateNode("Bystanders"), new Vector3(2, 0, -1));
        });
        // Nothing has joined at 0.3 s and all three captives have by 0.6 s, so the volume must
        // come on between the two checks.
        f.Host.RunSeconds(0.3f);
        Assert.Equal(0, f.Formation.GetLinesCount());

        f.Host.RunSeconds(0.3f);
        Assert.All(waiting, u => Assert.Same(f.Friendly, u.Parent));
        Assert.Equal(3, f.Formation.formationLayers[0].formationLines[0].linepositions.Count);
        // Compares in sequence, so the soldiers must also have joined in the order they were
        // created.
        Assert.Equal(waiting, f.Formation.units);
        Assert.Same(f.Captives, outsider!.Parent);
        Assert.Equal("Bystanders", stranger!.Parent!.Name);

        // Joining switched the activator on: the soldiers wake a moment later and fight.
        f.Host.RunSeconds(0.4f);
        Assert.All(waiting, u => Assert.True(u.Find("AutoAttack")!.ActiveSelf));
        Assert.All(waiting, u => Assert.True(EngineObject.Exists(u.GetComponent<Health>()!.lifebar)));
    }

    [Fact]
    public void Without_the_rescue_rule_any_unit_joins_in_the_first_two_seconds_only_once()
    {
        Node? early = null;
        using var f = Field(b => early = Waiting(b, b.World.CreateNode("Bystanders"), new Vector3(0, 0, -2)), onlyRescuables: false);
        f.Host.RunSeconds(1f);
        Assert.Contains("adding", f.World.Lines());
        Assert.Same(f.Friendly, early!.Parent);
        Assert.Equal(1, f.Formation.GetLinesCount());

        // Re-entering (the volume comes on again) adds nothing, and after 2 s the gathering is closed.
        var volume = f.Formation.Node.GetComponent<SphereCollider>()!;
        // One frame with the volume off makes switching it on count as a new entry.
        volume.Enabled = false;
        f.Host.RunFrame();
        volume.Enabled = true;
        f.Host.RunFrames(2);
        Assert.Single(f.Formation.formationLayers[0].formationLines[0].linepositions);
        // 1 s, three frames and 1.2 s add up to just over the 2 s limit.
        f.Host.RunSeconds(1.2f);
        Assert.False(f.Formation.forming);
    }
}
