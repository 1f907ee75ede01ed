using Tarnwick.Engine;
using Tarnwick.Game.Effects;

namespace Tarnwick.Game.Content;

/// <summary>
/// The game's pooled effect templates: short particle bursts that look like what they mark. Each
/// template's root carries the particle system that the effect controller restarts.
/// </summary>
public static class EffectTemplates
{
    /// <summary>Dust kicked up by a foot.</summary>
    public static Node Step(World w) => Template(w, "FX_StepDust", ParticlePresets.Dust);

    /// <summary>Blood thrown from a wound.</summary>
    public static Node GetHit(World w) => Template(w, "FX_Blood", ParticlePresets.Blood);

    /// <summary>Sparks of a blade striking.</summary>
    public static Node Attack(World w) => Template(w, "FX_Sparks", ParticlePresets.Sparks);

    /// <summary>A cloud of dust where one of the player's soldiers falls.</summary>
    public static Node Death(World w) => Template(w, "FX_DeathCloud", ParticlePresets.DeathCloud);

    /// <summary>A darker, reddish burst where an enemy falls, so the two deaths read apart.</summary>
    public static Node EnemyDeath(World w) => Template(w, "FX_EnemyDeath", ParticlePresets.EnemyDeathCloud);

    /// <summary>Golden sparkles rising around a freed captive.</summary>
    public static Node Rescue(World w) => Template(w, "FX_Rescue", ParticlePresets.Rescue);

    /// <summary>A red flash over an enemy that has spotted the army.</summary>
    public static Node Aggro(World w) => Template(w, "FX_Aggro", ParticlePresets.Aggro);

    /// <summary>Gives a controller one template of every type (set before its first frame, as scene data would).</summary>
    public static void Fill(SpawnedSFXController controller, World w)
    {
        controller.onStep = new List<Node> { Step(w) };
        controller.onGetHit = new List<Node> { GetHit(w) };
        controller.onAttack = new List<Node> { Attack(w) };
        controller.onDeath = new List<Node> { Death(w) };
        controller.onEnemyDeath = new List<Node> { EnemyDeath(w) };
        controller.onRescued = new List<Node> { Rescue(w) };
        controller.onAggroed = new List<Node> { Aggro(w) };
    }

    /// <summary>The scene's effect controller, filled with the game's templates.</summary>
    public static SpawnedSFXController CreateController(World w, Node? parent = null)
    {
        var controller = new SpawnedSFXController();
        Fill(controller, w);
        w.CreateNode("SpawnedSFX", parent).AddComponent(controller);
        return controller;
    }

    /// <summary>How many cages may burst at once before the first burst is reused.</summary>
    public const int CageBursts = 2;

    /// <summary>The scene's battle feedback (flashes, numbers, "+N", the cages' bursts, the interface sounds).</summary>
    public static BattleFeedback CreateFeedback(World w)
    {
        var node = w.CreateNode("BattleFeedback");
        var feedback = new BattleFeedback { bursts = new ParticleSystem?[CageBursts] };
        for (var i = 0; i < CageBursts; i++)
            feedback.bursts[i] = ParticlePresets.CageBurst.Apply(w.CreateNode("FX_CageBurst", node).AddComponent<ParticleSystem>());
        node.AddComponent(feedback);
        return feedback;
    }

    private static Node Template(World w, string name, ParticlePreset look)
    {
        var t = w.CreateTemplate(name);
        look.Apply(t.AddComponent<ParticleSystem>());
        return t;
    }
}
