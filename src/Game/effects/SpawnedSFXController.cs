using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Effects;

/// <summary>
/// Pooled visual effects. On its first frame the controller copies its templates into one pool per
/// effect type; a request then moves the next object of that pool to the requested point and restarts
/// its particles. Nothing is created during the battle; when requests outrun a pool, its oldest effect
/// is reused even if it is still playing.
/// </summary>
public class SpawnedSFXController : Behaviour
{
    public static SpawnedSFXController? instance { get => GameSession.Current.SpawnedSFXController; set => GameSession.Current.SpawnedSFXController = value; }

    /// <summary>Copies made of each template.</summary>
    public int sfxCount = 10;

    public List<Node> onStep = new();
    public List<Node> onGetHit = new();
    public List<Node> onAttack = new();
    public List<Node> onDeath = new();
    public List<Node> onEnemyDeath = new();
    public List<Node> onRescued = new();
    public List<Node> onAggroed = new();

    public List<Node> _stepsfx = new();
    public List<Node> _gethitsfx = new();
    public List<Node> _attacksfx = new();
    public List<Node> _deathsfx = new();
    public List<Node> _enemydeathsfx = new();
    public List<Node> _rescuesfx = new();
    public List<Node> _aggrosfx = new();

    public int cSteps;
    public int cGetHit;
    public int cAttack;
    public int cDeath;
    public int cEnemyDeath;
    public int cRescue;
    public int cAggro;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        InitSFXList(_stepsfx, onStep);
        InitSFXList(_gethitsfx, onGetHit);
        InitSFXList(_attacksfx, onAttack);
        InitSFXList(_deathsfx, onDeath);
        InitSFXList(_rescuesfx, onRescued);
        InitSFXList(_aggrosfx, onAggroed);
        InitSFXList(_enemydeathsfx, onEnemyDeath);
    }

    /// <summary>
    /// Fills a pool with n × <see cref="sfxCount"/> copies. The template index is drawn from 0 … n−2, so the
    /// last template of a longer list is never copied.
    /// </summary>
    public void InitSFXList(List<Node> list, List<Node> effects)
    {
        var n = effects?.Count ?? 0;
        if (n == 0) return;
        for (var i = 0; i < n * sfxCount; i++)
        {
            var template = effects![Random.Range(0, n - 1)];
            if (!EngineObject.Exists(template)) continue;
            var copy = World.Instantiate(template, Vector3.Zero, template.Rotation, Node);
            list.Add(copy);
        }
    }

    /// <summary>Plays the next effect of that type at <paramref name="target"/>.</summary>
    public void SpawnEffect(Vector3 target, SFXType type)
    {
        switch (type)
        {
            case SFXType.step: cSteps = Spawn(_stepsfx, cSteps, target); break;
            case SFXType.gethit: cGetHit = Spawn(_gethitsfx, cGetHit, target); break;
            case SFXType.attack: cAttack = Spawn(_attacksfx, cAttack, target); break;
            case SFXType.death: cDeath = Spawn(_deathsfx, cDeath, target); break;
            case SFXType.enemydeath: cEnemyDeath = Spawn(_enemydeathsfx, cEnemyDeath, target); break;
            case SFXType.rescue: cRescue = Spawn(_rescuesfx, cRescue, target); break;
            case SFXType.aggro: cAggro = Spawn(_aggrosfx, cAggro, target); break;
        }
    }

    /// <summary>Moves pool object <paramref name="count"/> (0 when past the end) to the target, restarts it, and returns the next counter.</summary>
    public int Spawn(List<Node> list, int count, Vector3 target)
    {
        // A type without templates has nothing to show.
        if (list.Count == 0) return count;
        if (count > list.Count - 1) count = 0;
        var fx = list[count];
        if (EngineObject.Exists(fx))
        {
            fx.Position = target;
            var particles = fx.GetComponent<ParticleSystem>();
            if (particles != null) particles.Play();
        }
        return count + 1;
    }
}
