using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Audio;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Units;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Content.Skirmish;

/// <summary>
/// A developer battle built the way a level is: the player's soldiers wait under the captive root
/// inside the formation node's gathering volume and join the formation, the player's squad collects
/// them, and enemy squads with agents stand within detection range under the enemy root. Nobody
/// steers; the battle runs by itself until one side is gone.
/// </summary>
public static class SkirmishScene
{
    public const string Name = "Skirmish";

    public static void Register(World world, int soldiersPerSide = SkirmishLayout.DefaultSoldiers) =>
        world.Scenes.Register(Name, w => Build(w, soldiersPerSide));

    public static void Build(World w, int soldiersPerSide)
    {
        var layout = new SkirmishLayout(soldiersPerSide);
        UnitTemplates.Register(w);
        w.Log.Info($"Skirmish: {layout.Soldiers} soldiers a side ({layout.Swordsmen} swordsmen, {layout.Pikemen} pikemen, {layout.Marksmen} marksmen), formation {layout.FormationWidth} wide.");

        Field(w, layout);
        GameSounds.CreateManager(w);
        EffectTemplates.CreateController(w);

        var registry = ScenePieces.ActorRoots(w);
        var friendly = registry.Friendlies!;
        var enemy = registry.Enemies!;
        var captives = registry.Resque!;

        Formation(w, layout);
        var squads = w.CreateNode("Squads");
        squads.AddComponent<Squads>();
        PlayerSquad(w, layout, squads, friendly);

        var kinds = new List<SoldierKind>();
        for (var i = 0; i < layout.Swordsmen; i++) kinds.Add(SoldierKind.Swordsman);
        for (var i = 0; i < layout.Pikemen; i++) kinds.Add(SoldierKind.Pikeman);
        for (var i = 0; i < layout.Marksmen; i++) kinds.Add(SoldierKind.Marksman);
        for (var i = 0; i < kinds.Count; i++)
        {
            var soldier = w.Instantiate(UnitTemplates.Template(w, kinds[i]), layout.Friendly[i], Quaternion.Identity, captives);
            soldier.Name = kinds[i] + " " + (i + 1);
        }

        var enemyTemplate = UnitTemplates.Template(w, SoldierKind.Enemy);
        var n = 0;
        foreach (var (start, count) in layout.EnemySquads)
        {
            var centre = Vector3.Zero;
            for (var i = start; i < start + count; i++)
            {
                var (position, yaw) = layout.Enemy[i];
                var soldier = w.Instantiate(enemyTemplate, position, VectorMath.FromEuler(0f, yaw, 0f), enemy);
                soldier.Name = "Enemy " + (i + 1);
                centre += position;
            }
            EnemySquad(w, squads, "EnemySquad " + ++n, centre / count);
        }

        var referee = w.CreateNode("Referee").AddComponent<SkirmishReferee>();
        referee.friendlyRoot = friendly;
        referee.enemyRoot = enemy;
    }

    private static void Field(World w, SkirmishLayout layout)
    {
        var size = layout.FieldRadius * 2f;
        var ground = w.CreateNode("Ground", null, layout.BlockCentre);
        ground.Layer = GameLayers.Ground;
        ground.AddComponent<NavSurface>().Size = new Vector2(size, size);
        ground.AddComponent<PlaneCollider>().Size = new Vector2(size, size);
        SkirmishLooks.Dress(w, layout, ground);
    }

    private static void Formation(World w, SkirmishLayout layout)
    {
        var node = w.CreateNode("Formation v3");
        var formation = node.AddComponent<FormationV3>();
        formation.formationWidth = layout.FormationWidth;
        var gathering = node.AddComponent<SphereCollider>();
        gathering.IsTrigger = true;
        gathering.Radius = layout.GatheringRadius;
        // The formation switches it on 0.4 s after its start, and every waiting soldier then enters at once.
        gathering.Enabled = false;
        node.AddComponent<NavAgent>();
    }

    private static void PlayerSquad(World w, SkirmishLayout layout, Node parent, Node friendly)
    {
        // At the front of the block, beside the first soldier to join: the squad wakes with no member and
        // must find one within its radius at once, or it removes itself.
        var node = w.CreateNode("PlayerSquad", parent, layout.Friendly[0]);
        SquadPieces.MakePlayerSquad(node, friendly);
        // Widened after 4 s, so that a big block's far corners are members too.
        node.AddComponent<UpdateSquadData>();
    }

    private static void EnemySquad(World w, Node parent, string name, Vector3 position)
    {
        SquadPieces.MakeEnemySquad(w.CreateNode(name, parent, position));
    }
}
