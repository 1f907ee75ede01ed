using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Audio;
using Particle = Tarnwick.Game.Effects.Particle;

namespace Tarnwick.Game.Combat;

/// <summary>
/// The scene's gore spawner: decals on the ground, and blood effects, for scene and animation data to
/// call. No game behaviour calls it.
/// </summary>
public class Gore : Behaviour
{
    public const float PoolReturnDelay = 0.3f;

    public static Gore? instance { get => GameSession.Current.Gore; set => GameSession.Current.Gore = value; }

    /// <summary>A pool of blood effect objects (scene data).</summary>
    public SourcePool? bloodPool;

    /// <summary>Where decals are put.</summary>
    public Node? bloodPuddle;

    /// <summary>The decal to copy; its sprite drawer is given a random picture.</summary>
    public Node? goreTemplate;

    /// <summary>The ground: decals lie 0.1 above it.</summary>
    public Node? surface;

    public Sprite[] goreGraphics = Array.Empty<Sprite>();

    protected override void OnStart() => instance = this;

    public void SpawnGore(Vector3 pos)
    {
        if (!EngineObject.Exists(goreTemplate)) return;
        var decal = World.Instantiate(goreTemplate, pos, Quaternion.Identity, EngineObject.Exists(bloodPuddle) ? bloodPuddle : null);
        var height = EngineObject.Exists(surface) ? surface.Position.Y + 0.1f : pos.Y + 0.1f;
        decal.Position = new Vector3(pos.X, height, pos.Z);
        decal.Rotation = VectorMath.FromEuler(90f, 0f, 0f);
        var drawer = decal.GetComponent<SpriteRenderer>();
        if (drawer is not null && goreGraphics.Length > 0) drawer.Sprite = goreGraphics[Random.Range(0, goreGraphics.Length)];
    }

    public void SpawnBlood(Health health)
    {
        var blood = EngineObject.Exists(health) ? health.blood : null;
        if (!EngineObject.Exists(blood)) return;
        blood.Node.SetActive(true);
        if (EngineObject.Exists(blood.fx) && !blood.fx.isPlaying) blood.fx.Play();
    }

    public void SpawnBloodFromPool(Node pos)
    {
        if (!EngineObject.Exists(bloodPool) || !EngineObject.Exists(pos)) return;
        var effect = bloodPool.GetSource();
        if (!EngineObject.Exists(effect)) return;
        effect.Position = pos.Position + new Vector3(0f, 0.3f, 0f);
        effect.SetActive(true);
        var particle = effect.GetComponent<Particle>();
        if (EngineObject.Exists(particle) && particle.fx is { } fx && !fx.isPlaying) fx.Play();
        bloodPool.StartRoutine(bloodPool.ReturnToPool(effect, PoolReturnDelay));
    }
}
