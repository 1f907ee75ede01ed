using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Combat;

/// <summary>
/// Holds captives behind walls. When a friendly unit touches the cage's volume the walls sink into the
/// ground (opening the walkable area at once) and every captive joins the player's formation under the
/// friendly root. The volume is flipped every frame, so a unit standing inside touches it anew every
/// other frame; during the second after the first touch each touch sinks the walls again.
/// </summary>
public class Cage : Behaviour
{
    /// <summary>How far the walls sink, and in how many seconds.</summary>
    public const float WallDrop = -3f;

    public const float WallDropSeconds = 1f;

    /// <summary>The child "Walls": each wall is a child of it with a navigation obstacle.</summary>
    public Node? walls;

    /// <summary>The child "Captives": each captive is a child of it with a capsule body that starts switched off.</summary>
    public Node? captives;

    public bool isBroken;

    public SphereCollider? sc;

    // Feedback only: the burst shows once, however often the walls are sunk again.
    private bool burstShown;

    protected override void OnStart() => FindParts();

    private void FindParts()
    {
        walls = Node.Find("Walls");
        captives = Node.Find("Captives");
        sc = Node.GetComponent<SphereCollider>();
    }

    protected override void OnUpdate()
    {
        if (!EngineObject.Exists(captives) || captives.ChildCount == 0) Enabled = false;
        if (EngineObject.Exists(sc)) sc.Enabled = !sc.Enabled;
    }

    protected override void OnTriggerEnter(Component other)
    {
        if (!EngineObject.Exists(other)) return;
        var body = other.Node;
        if (body.Layer != GameLayers.Units) return;
        var side = body.Parent;
        if (!EngineObject.Exists(side) || side.Name != "FRIENDLY") return;
        // Contacts of the very first step arrive before the first-frame set-up.
        if (!HasStarted) FindParts();
        if (!isBroken) BreakWalls();
        FreeCaptives();
    }

    private void BreakWalls()
    {
        if (EngineObject.Exists(walls))
        {
            foreach (var wall in walls.Children)
            {
                World.Tweens.LocalMoveY(wall, WallDrop, WallDropSeconds);
                var obstacle = wall.GetComponent<NavObstacle>();
                if (obstacle is not null) obstacle.Enabled = false;
                CombatFeedback.Play3D(CombatFeedback.Sounds?.cageOpen, Node.Position);
            }
        }
        Schedule(() => isBroken = true, WallDropSeconds);
        if (!burstShown)
        {
            burstShown = true;
            Effects.BattleFeedback.CageBroken(Node.Position);
        }
    }

    private void FreeCaptives()
    {
        if (!EngineObject.Exists(captives)) return;
        var manager = ActorsManager.ACTORSMANAGER;
        var friendlies = EngineObject.Exists(manager) ? manager.Friendlies : null;
        var formation = FormationV3.instance;
        var joining = captives.ChildCount;
        foreach (var captive in captives.Children)
        {
            var body = captive.GetComponent<CapsuleCollider>();
            if (body is not null) body.Enabled = true;
            if (EngineObject.Exists(formation)) formation.AddUnitToFormation(captive);
            if (EngineObject.Exists(friendlies)) captive.SetParent(friendlies);
        }
        Effects.BattleFeedback.CaptivesJoined(joining - captives.ChildCount, Node.Position);
    }
}
