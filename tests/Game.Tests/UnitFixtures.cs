using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Tests;

/// <summary>Unit trees laid out the way the presets expect them.</summary>
public static class UnitFixtures
{
    /// <summary>
    /// root (layer 10) → "unit", "shadow", "DamagePoint" → "lookat", and "data" carrying the preset
    /// <typeparamref name="TStore"/>. With <paramref name="withCombat"/> an <see cref="AutoAttack"/> sits
    /// on a child "combat".
    /// </summary>
    public static Node Unit<TStore>(World world, string name, Node? parent, Vector3 position, bool withCombat = false)
        where TStore : DATA, new()
    {
        var root = world.CreateNode(name, parent);
        root.Layer = GameLayers.Units;
        root.Position = position;
        world.CreateNode("unit", root);
        world.CreateNode("shadow", root);
        var dp = world.CreateNode("DamagePoint", root, new Vector3(0, 1, 0));
        world.CreateNode("lookat", dp, new Vector3(0, 0, 1));
        if (withCombat) world.CreateNode("combat", root).AddComponent<AutoAttack>();
        world.CreateNode("data", root).AddComponent<TStore>();
        return root;
    }

    public static T Store<T>(this Node unitRoot) where T : DATA => unitRoot.GetComponentInChildren<T>()!;
}
