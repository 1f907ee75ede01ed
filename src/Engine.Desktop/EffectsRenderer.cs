/*
 * Turns the world's effects into textured quads each frame: Draw looks up the effects system, then
 * runs the particle pass and the trail pass. Each pass opens its quad batch only at the first
 * system or trail with something to draw, and closes it and resets the texture only if it was
 * opened. Positions stay in engine space until Vertex converts them to the library's.
 */
using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// Draws the live particles of every playing particle system as soft camera-facing discs, and every
/// trail as a ribbon turned towards the camera, its width and colour fading along its points. Both
/// blend over the world without writing depth, inside the world's 3D view.
/// </summary>
public sealed class EffectsRenderer
{
    private readonly SpriteTextures textures;

    public EffectsRenderer(SpriteTextures textures) => this.textures = textures;

    public int LastParticleCount { get; private set; }

    public int LastTrailCount { get; private set; }

    public void Draw(World world, WorldRenderer view)
    {
        // Cleared before the lookup, so a world without an effects system reports zero instead of
        // the previous frame's numbers.
        LastParticleCount = 0;
        LastTrailCount = 0;
        if (!world.TryGetSystem<EffectsSystem>(out var effects) || effects is null) return;
        DrawParticles(effects, view);
        DrawTrails(effects, view);
    }

    private void DrawParticles(EffectsSystem effects, WorldRenderer view)
    {
        var systems = effects.ParticleSystems;
        var right = view.CameraRight;
        var up = view.CameraUp;
        var begun = false;
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (!system.IsActiveAndEnabled) continue;
            var particles = system.Particles;
            if (particles.Length == 0) continue;
            if (!begun)
            {
                Rlgl.SetTexture(textures.Shape(SpriteShape.SoftDisc).Id);
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
            }
            foreach (ref readonly var p in particles)
            {
                // Fully transparent or sizeless particles are skipped before they are counted, so
                // LastParticleCount can be lower than the number of live particles.
                if (p.Color.W <= 0f || p.Size <= 0f) continue;
                var c = RaylibSpace.Color(p.Color);
                // Half the size to each side of the centre: with unit camera axes, a size of 2
                // reaches 1 each way.
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                // Makes room for a whole quad before its first vertex, so that a full batch is not
                // flushed halfway through one.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // The corners run round the edge from bottom left; v is 1 at the bottom because
                // texture rows count from the top.
                Vertex(p.Position - r - u, 0, 1);
                Vertex(p.Position + r - u, 1, 1);
                Vertex(p.Position + r + u, 1, 0);
                Vertex(p.Position - r + u, 0, 0);
                LastParticleCount++;
            }
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawTrails(EffectsSystem effects, WorldRenderer view)
    {
        var trails = effects.Trails;
        var begun = false;
        for (var t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            if (!trail.IsActiveAndEnabled) continue;
            var points = trail.Points;
            if (points.Length < 2) continue;
            if (!begun)
            {
                Rlgl.SetTexture(textures.White.Id);
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
            }
            for (var i = 0; i < points.Length - 1; i++)
            {
                ref readonly var a = ref points[i];
                ref readonly var b = ref points[i + 1];
                var along = b.Position - a.Position;
                // Points closer than 0.00001 units (squared, 1e-10) give no reliable direction to
                // build a side from.
                if (along.LengthSquared() < 1e-10f) continue;
                // The ribbon's side is square to the segment and to the line of sight.
                var toCamera = view.CameraPosition - (a.Position + b.Position) * 0.5f;
                var side = VectorMath.Normalized(Vector3.Cross(along, toCamera));
                // A segment aimed straight at the camera has a zero cross product, so there is no
                // side to widen it along.
                if (side == Vector3.Zero) continue;
                var ca = RaylibSpace.Color(a.Color);
                var cb = RaylibSpace.Color(b.Color);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
                Vertex(a.Position - side * (a.Width * 0.5f), 0, 0);
                Vertex(a.Position + side * (a.Width * 0.5f), 0, 1);
                // Changing colour between the two vertex pairs lets the card blend from one
                // point's colour to the next along the segment.
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
                Vertex(b.Position + side * (b.Width * 0.5f), 1, 1);
                Vertex(b.Position - side * (b.Width * 0.5f), 1, 0);
            }
            // Counted per trail with at least two points, even if all its segments were skipped.
            LastTrailCount++;
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 engine, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        var p = RaylibSpace.Point(engine);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
