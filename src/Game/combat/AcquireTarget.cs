using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Combat;

/// <summary>
/// A unit's own sensor: keeps the unit's "enemies" list of bodies from other sides that are inside
/// its trigger volume. Sits on a child of the unit's root, beside the volume.
/// </summary>
public class AcquireTarget : Behaviour
{
    public DATA? data;

    /// <summary>The unit's own health; the node above it is the unit's side.</summary>
    public Health? mh;

    protected override void OnStart() => FindPeers();

    private void FindPeers()
    {
        var root = Node.Parent;
        data = EngineObject.Exists(root) ? root.GetComponentInChildren<DATA>() : null;
        mh = Node.GetComponentInParent<Health>();
    }

    // Contacts can come before this sensor's first frame; its peers are found on demand then.
    private void FindPeersIfNotStarted()
    {
        if (!HasStarted && !EngineObject.Exists(data)) FindPeers();
    }

    protected override void OnTriggerEnter(Component other)
    {
        if (!EngineObject.Exists(other)) return;
        var body = other.Node;
        if (body.Layer != GameLayers.Units) return;
        FindPeersIfNotStarted();
        var health = body.GetComponent<Health>();
        if (health == null) return;
        var side = health!.Node.Parent;
        var ownSide = EngineObject.Exists(mh) ? mh.Node.Parent : null;
        if (ReferenceEquals(side, ownSide)) return;
        if (EngineObject.Exists(side) && side.Name == "RESCUE") return;
        if (!Ready) return;
        var enemies = data!.GetTransformsList(StoreKeys.Enemies) ?? Array.Empty<Node>();
        if (IndexOf(enemies, body) >= 0) return;
        var grown = lists.Of(enemies.Length + 1);
        enemies.CopyTo(grown, 0);
        grown[^1] = body;
        data.SetTransformsList(StoreKeys.Enemies, grown);
    }

    protected override void OnTriggerLeave(Component other)
    {
        if (!EngineObject.Exists(other)) return;
        var body = other.Node;
        if (body.Layer != GameLayers.Units || !Ready) return;
        var enemies = data!.GetTransformsList(StoreKeys.Enemies) ?? Array.Empty<Node>();
        var at = IndexOf(enemies, body);
        if (at < 0) return;
        var shrunk = lists.Of(enemies.Length - 1);
        Array.Copy(enemies, 0, shrunk, 0, at);
        Array.Copy(enemies, at + 1, shrunk, at, enemies.Length - at - 1);
        data.SetTransformsList(StoreKeys.Enemies, shrunk);
    }

    // Perf: the arrays this sensor stores as "enemies", a few of the lengths used last: a body enters or leaves a
    // sensor many times a second in a battle, and a new array for each was most of what the sensors
    // allocated. The readers of a unit's "enemies" keep no array.
    private ArraysByLength lists = new(SensorArrays);

    // Arrays kept for a sensor's list: every soldier has one, and its list is short and swings by one.
    private const int SensorArrays = 3;

    private bool Ready => EngineObject.Exists(data) && data.IsReady();

    // The body of a live volume is alive, and a live node equals only itself: a search by reference
    // finds what the general equality would, without a virtual comparison per entry.
    private static int IndexOf(Node[] list, Node body)
    {
        for (var i = 0; i < list.Length; i++)
            if (ReferenceEquals(list[i], body)) return i;
        return -1;
    }
}
