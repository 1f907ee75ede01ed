using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>A battle scene: the registry with its three roots, and helpers to add units and squads.</summary>
public sealed class Battle
{
    public Battle(World w, string captiveRoot = "RESCUE")
    {
        World = w;
        Registry = w.CreateNode("Actors").AddComponent<ActorsManager>();
        Registry.Friendlies = w.CreateNode("FRIENDLY");
        Registry.Enemies = w.CreateNode("ENEMY");
        Registry.Resque = w.CreateNode(captiveRoot);
    }

    public World World { get; }
    public ActorsManager Registry { get; }
    public Node Friendlies => Registry.Friendlies!;
    public Node Enemies => Registry.Enemies!;
    public Node Captives => Registry.Resque!;

    /// <summary>A unit with a trigger body on its root (layer 10) and a <see cref="Health"/>.</summary>
    public Node Unit<TStore>(string name, Node side, Vector3 at) where TStore : DATA, new()
    {
        var root = UnitFixtures.Unit<TStore>(World, name, side, at);
        var body = root.AddComponent<SphereCollider>();
        body.IsTrigger = true;
        body.Radius = 0.5f;
        root.AddComponent<Health>();
        return root;
    }

    /// <summary>
    /// A squad node with its store and (unless <paramref name="volumeRadius"/> is null) a trigger volume.
    /// With <paramref name="withMember"/> it gets one member of its own standing on it, under a container
    /// that no side recognises, collected by the ongoing collection.
    /// </summary>
    public Squad Squad(string name, Vector3 at, Squad.AcquireTargetsFrom from, Action<Squad>? configure = null, float? volumeRadius = 1f,
        bool withMember = false)
    {
        Node? members = null;
        if (withMember)
        {
            members = World.CreateNode(name + "-members");
            Unit<DATA_Enemy>(name + "-member", members, at);
        }
        var node = World.CreateNode(name);
        node.Position = at;
        if (volumeRadius is { } r)
        {
            var sphere = node.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = r;
        }
        node.AddComponent<DATA_Squad>();
        var squad = new Squad { enemytargetsFrom = from, friendliesFrom = members };
        configure?.Invoke(squad);
        node.AddComponent(squad);
        return squad;
    }
}
