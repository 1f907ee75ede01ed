/*
 * Checks the friendly set-up's armour and damage values and the title that appears when one
 * friendly unit is left. The constructor builds a small scene with the units, the HUD parts and
 * the set-up component, then runs 0.2 seconds so the starting values are in place before a test
 * reads them. xUnit creates a new instance for each test, so the scene and the list of units are
 * not shared between tests.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.UI;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>Two friendly units (one of them the leader), the title HUD and the friendly set-up.</summary>
public sealed class BerserkTests : IDisposable
{
    private readonly HeadlessHost host;
    private Node friendly = null!;
    private Node titleGroup = null!;
    private Text title = null!;
    private RectTransform line = null!;
    private readonly List<Node> units = new();

    public BerserkTests()
    {
        host = GameTestHost.Start(w =>
        {
            var registry = w.CreateNode("Actors").AddComponent<ActorsManager>();
            friendly = w.CreateNode("FRIENDLY");
            registry.Friendlies = friendly;
            for (var i = 0; i < 2; i++)
            {
                var unit = w.CreateNode("unit" + i, friendly);
                // Index 0 is the leader, and the tests rely on that order in the list.
                unit.AddComponent<Health>().isLeader = i == 0;
                w.CreateNode("weapon", unit).AddComponent<Damage>();
                units.Add(unit);
            }
            var canvas = w.CreateNode("HUD").AddComponent<Canvas>();
            titleGroup = w.CreateNode("TitleGroup", canvas.Node);
            // The group starts hidden, so finding it active later proves that the HUD switched it
            // on.
            titleGroup.SetActive(false);
            title = w.CreateNode("Title", titleGroup).AddComponent<Text>();
            line = RectTransform.Of(w.CreateNode("Line", titleGroup));
            line.SizeDelta = new Vector2(0, 6);
            var hud = w.CreateNode("ManagerUI").AddComponent<ManagerUI>();
            hud.parent = titleGroup;
            hud.title = title;
            hud.line = line;
            w.CreateNode("Friendly set-up").AddComponent<InitializeFriendlyActors>();
        });
        host.RunSeconds(0.2f);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Friendly_units_get_armour_7_and_all_but_the_leader_damage_20()
    {
        Assert.All(units, u => Assert.Equal(7f, u.GetComponent<Health>()!.armor));
        // The scene sets no damage itself; the leader's weapon reads 10 while the other unit's
        // reads 20.
        Assert.Equal(10f, units[0].GetComponentInChildren<Damage>()!.damage);
        Assert.Equal(20f, units[1].GetComponentInChildren<Damage>()!.damage);
    }

    [Fact]
    public void The_title_shows_once_when_a_single_unit_is_left()
    {
        host.RunSeconds(1f);
        Assert.False(titleGroup.ActiveSelf);
        Assert.Equal("", title.Content);

        // Two units have gone a full second without a title; removing one brings the count to the
        // single survivor that triggers it.
        host.World.Destroy(units[0]);
        host.RunFrames(3);
        Assert.True(titleGroup.ActiveSelf);
        Assert.Equal("Beserker Mode!", title.Content);

        // The title grows to full scale and the line to 400 wide within about a second, and both
        // are back at zero three seconds later.
        host.RunSeconds(1f);
        Assert.Equal(Vector3.One, title.Node.LocalScale);
        Assert.Equal(400f, line.SizeDelta.X, 2);
        host.RunSeconds(3f);
        Assert.Equal(Vector3.Zero, title.Node.LocalScale);
        Assert.Equal(0f, line.SizeDelta.X, 2);

        // Back to two units and down to one again: no second title in this level.
        title.Content = "";
        var extra = host.World.CreateNode("late", friendly);
        // This frame lets the HUD run with two units present, so the next removal is a real second
        // drop to one. The emptied text would be filled again if the title were shown.
        host.RunFrame();
        host.World.Destroy(extra);
        host.RunSeconds(0.5f);
        Assert.Equal("", title.Content);
    }
}
