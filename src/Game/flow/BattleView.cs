using System.Numerics;
using System.Runtime.InteropServices;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Content.Levels;

namespace Tarnwick.Game.Flow;

/// <summary>
/// What a player sees of a battle, as the bot reads it from the screen's scene: where the army stands
/// and how many it is, the cages still holding captives, every enemy squad with its soldiers (and
/// whether it has started to move), the rocks on the field and the fence around it. Positions are
/// ground points (x, z). It is refreshed a few times a second into lists it keeps, so looking costs
/// no allocation once a battle is under way.
/// </summary>
public sealed class BattleView
{
    /// <summary>How far an enemy squad's node must have moved from where it stood to count as awake.</summary>
    public const float AwakeDistance = 1f;

    /// <summary>One enemy squad as seen: its soldiers' middle and the one nearest to the army.</summary>
    public sealed class Squad
    {
        public Node? Node;
        public Vector2 Start;
        public Vector2 At;
        public Vector2 Nearest;
        public float NearestDistance;
        public int Soldiers;
        public bool Awake;
    }

    private readonly List<Squad> squads = new();
    private readonly List<Vector2> cages = new();
    private readonly List<Vector2> rocks = new();
    private Node? map;
    private Node? squadsNode;
    private LevelContent? content;

    public Vector2 Army { get; private set; }

    public int Soldiers { get; private set; }

    /// <summary>Enemy soldiers on the field.</summary>
    public int Enemies { get; private set; }

    /// <summary>The enemy soldier nearest to the army, and how far it is; none without enemies.</summary>
    public Vector2? NearestEnemy { get; private set; }

    public float NearestEnemyDistance { get; private set; } = float.MaxValue;

    // Spans, so that looking through them allocates nothing.

    /// <summary>Enemy squads still on the field, in the order the level placed them (a squad whose soldiers are all gone has none).</summary>
    public ReadOnlySpan<Squad> Squads => CollectionsMarshal.AsSpan(squads);

    public ReadOnlySpan<Vector2> Cages => CollectionsMarshal.AsSpan(cages);

    public ReadOnlySpan<Vector2> Rocks => CollectionsMarshal.AsSpan(rocks);

    /// <summary>True while <paramref name="squad"/> is still on the field.</summary>
    public bool Holds(Squad squad) => Known(squad.Node!);

    /// <summary>The fence: the walkable field (none outside a level).</summary>
    public FieldData? Field => content?.level?.Field;

    /// <summary>Forgets the last scene's battle.</summary>
    public void Clear()
    {
        squads.Clear();
        cages.Clear();
        rocks.Clear();
        map = null;
        squadsNode = null;
        content = null;
        Soldiers = 0;
        Enemies = 0;
        NearestEnemy = null;
        NearestEnemyDistance = float.MaxValue;
    }

    public void Refresh(World world)
    {
        var registry = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(content))
        {
            Clear();
            content = world.FindComponent<LevelContent>();
            if (content is not null)
            {
                map = content.Node;
                squadsNode = content.squads;
                if (content.level is { } level)
                    foreach (var prop in level.Field.Props)
                        if (prop.Kind == PropKind.Rock) rocks.Add(prop.At);
            }
        }
        Soldiers = 0;
        Army = Vector2.Zero;
        if (EngineObject.Exists(registry))
        {
            Army = Average(registry!.Friendlies, out var count);
            Soldiers = count;
            // Before the army is gathered its soldiers wait among the captives' root.
            if (count == 0) Army = Average(registry.Resque, out _);
        }
        SeeCages();
        SeeSquads(EngineObject.Exists(registry) ? registry!.Enemies : null);
    }

    private static Vector2 Average(Node? root, out int count)
    {
        count = 0;
        if (!EngineObject.Exists(root)) return Vector2.Zero;
        var sum = Vector2.Zero;
        for (var i = 0; i < root!.ChildCount; i++)
        {
            var p = root.GetChild(i)!.Position;
            sum += new Vector2(p.X, p.Z);
            count++;
        }
        return count > 0 ? sum / count : Vector2.Zero;
    }

    private void SeeCages()
    {
        cages.Clear();
        if (!EngineObject.Exists(map)) return;
        for (var i = 0; i < map!.ChildCount; i++)
        {
            var c = map.GetChild(i)!;
            if (c.Name != "Cage" || !c.ActiveInHierarchy) continue;
            var held = c.Find("Captives");
            if (held is null || held.ChildCount == 0) continue;
            cages.Add(Flat(c.Position));
        }
    }

    private void SeeSquads(Node? enemies)
    {
        // Squads met for the first time are added; squads whose node is gone are dropped.
        if (EngineObject.Exists(squadsNode))
        {
            for (var i = 0; i < squadsNode!.ChildCount; i++)
            {
                var n = squadsNode.GetChild(i)!;
                if (n.Name == "PlayerSquad" || Known(n)) continue;
                squads.Add(new Squad { Node = n, Start = Flat(n.Position) });
            }
        }
        for (var i = squads.Count - 1; i >= 0; i--)
            if (!EngineObject.Exists(squads[i].Node)) squads.RemoveAt(i);
        foreach (var s in squads)
        {
            s.At = Vector2.Zero;
            s.Soldiers = 0;
            s.NearestDistance = float.MaxValue;
            var node = Flat(s.Node!.Position);
            s.Awake |= Vector2.Distance(node, s.Start) > AwakeDistance;
        }
        Enemies = 0;
        NearestEnemy = null;
        NearestEnemyDistance = float.MaxValue;
        if (EngineObject.Exists(enemies))
        {
            for (var i = 0; i < enemies!.ChildCount; i++)
            {
                var p = Flat(enemies.GetChild(i)!.Position);
                Enemies++;
                var d = Vector2.Distance(p, Army);
                if (d < NearestEnemyDistance)
                {
                    NearestEnemyDistance = d;
                    NearestEnemy = p;
                }
                // Each soldier belongs to the squad whose node stands nearest to it.
                Squad? owner = null;
                var best = float.MaxValue;
                foreach (var s in squads)
                {
                    var ds = Vector2.DistanceSquared(p, Flat(s.Node!.Position));
                    if (ds < best)
                    {
                        best = ds;
                        owner = s;
                    }
                }
                if (owner is null) continue;
                owner.At += p;
                owner.Soldiers++;
                if (d < owner.NearestDistance)
                {
                    owner.NearestDistance = d;
                    owner.Nearest = p;
                }
            }
        }
        foreach (var s in squads)
            s.At = s.Soldiers > 0 ? s.At / s.Soldiers : Flat(s.Node!.Position);
    }

    private bool Known(Node n)
    {
        foreach (var s in squads)
            if (ReferenceEquals(s.Node, n)) return true;
        return false;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
