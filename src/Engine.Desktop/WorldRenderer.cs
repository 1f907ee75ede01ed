using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// Draws a world's renderers from its main camera: mesh drawers batched by mesh kind and rigged
/// models by model kind, one instanced call each, with the soft ground shadows (when the world's shadows are on)
/// laid on the ground before the models; then the world sprites back to front.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>Clear colour when a world has no main camera.</summary>
    public static readonly Vector4 NoCameraBackground = new(0.12f, 0.12f, 0.14f, 1f);

    private readonly MeshLibrary meshes = new();
    private readonly InstancedShader shader = new();
    private readonly InstanceBatch[] batches;
    private readonly RiggedModelRenderer models;
    private readonly ImpostorRenderer pictures;
    private readonly ShadowBatch shadows;
    private readonly Matrix4x4[] groupMatrices = [Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity];
    private readonly List<SpriteDraw> spriteDraws = new();
    private readonly SpriteMaskLookup maskLookup = new();
    private readonly Log log;
    private bool warnedNoCamera;

    public WorldRenderer(Log log, SpriteTextures textures)
    {
        this.log = log;
        Textures = textures;
        batches = new InstanceBatch[Enum.GetValues<MeshKind>().Length];
        for (var i = 0; i < batches.Length; i++) batches[i] = new InstanceBatch();
        if (!shader.IsValid) log.Error("Renderer: the mesh shader did not compile; meshes will not be lit.");
        models = new RiggedModelRenderer(log);
        pictures = new ImpostorRenderer(log);
        shadows = new ShadowBatch(log);
    }

    public SpriteTextures Textures { get; }

    /// <summary>Models shorter than this on screen (pixels) are drawn with their far detail; 0 draws every model near.</summary>
    public float FarDetailBelowPixels { get; set; } = 64f;

    /// <summary>
    /// Upright, standing models shorter than this on screen (pixels) are drawn as pictures of their far
    /// model (<see cref="ImpostorSheet"/>, pictured at this height or more); 0 draws every model as a model.
    /// </summary>
    public float PicturesBelowPixels { get; set; } = 36f;

    /// <summary>
    /// Replaced at the end of a drawn frame. A frame without a camera leaves the earlier values, as
    /// it does for the camera properties below.
    /// </summary>
    public FrameStats Stats { get; private set; }

    /// <summary>The camera of the last frame in the library's form (for effects drawn in the same view).</summary>
    public Camera3D LastCamera { get; private set; }

    /// <summary>Camera axes of the last frame in engine space (for billboards).</summary>
    public Vector3 CameraRight { get; private set; } = Vector3.UnitX;

    public Vector3 CameraUp { get; private set; } = VectorMath.WorldUp;

    public Vector3 CameraPosition { get; private set; }

    /// <summary>Clears the frame and draws the world; <paramref name="extra"/> draws more in the same 3D view (effects).</summary>
    public void Draw(World world, int width, int height, Action<WorldRenderer>? extra = null)
    {
        var camera = Camera.Main(world);
        if (camera is null)
        {
            Raylib.ClearBackground(RaylibSpace.Color(NoCameraBackground));
            if (!warnedNoCamera) log.Warning($"Renderer: scene '{world.Scenes.ActiveSceneName}' has no main camera; nothing is drawn.");
            warnedNoCamera = true;
            return;
        }
        warnedNoCamera = false;
        Raylib.ClearBackground(RaylibSpace.Color(camera.Background));

        var stats = new FrameStats();
        var registry = world.GetSystem<RendererRegistry>();
        var settings = world.GetSystem<RenderSettings>();
        var view = new ViewVolume(camera, width / (float)Math.Max(1, height));
        var lightDirection = registry.MainLight is { } light ? VectorMath.Normalized(light.Direction) : RenderSettings.DefaultLightDirection;
        if (lightDirection == Vector3.Zero) lightDirection = RenderSettings.DefaultLightDirection;
        var shadowsOn = settings.Shadows;
        // Shadows fall a little away from the light.
        var shadowShift = new Vector3(lightDirection.X, 0, lightDirection.Z) * 0.35f;

        foreach (var b in batches) b.Clear();
        models.Clear();
        pictures.Clear();
        shadows.Clear();
        CollectMeshes(registry, view, shadowsOn, settings.GroundHeight, ref stats);

        CameraPosition = camera.Node.Position;
        CameraRight = camera.Node.Right;
        CameraUp = camera.Node.Up;
        LastCamera = RaylibSpace.Camera(camera);
        Rlgl.SetClipPlanes(Math.Max(0.01, camera.NearClip), Math.Max(camera.NearClip + 1, camera.FarClip));
        Raylib.BeginMode3D(LastCamera);

        var lightColor = registry.MainLight is { } l ? new Vector3(l.Color.X, l.Color.Y, l.Color.Z) * l.Intensity : new Vector3(1f, 0.96f, 0.88f);
        var ambient = new Vector3(settings.Ambient.X, settings.Ambient.Y, settings.Ambient.Z);
        shader.SetLighting(RaylibSpace.Direction(lightDirection), lightColor, ambient);
        for (var i = 0; i < batches.Length; i++)
        {
            var batch = batches[i];
            if (batch.Count == 0) continue;
            batch.Draw(meshes[(MeshKind)i], shader.Material);
            stats.DrawCalls++;
            stats.Instances += batch.Count;
            stats.Triangles += batch.Count * meshes.TriangleCount((MeshKind)i);
        }
        // Under many models, the clear and the ground are filled while the models are collected.
        if (registry.Models.Count >= ManyModels) GraphicsFlush.Submit();
        CollectModels(registry, view, new DetailPicker(camera, height), camera.Node.Position, shadowsOn, shadowShift, ref stats);
        if (shadowsOn && shadows.Count > 0)
        {
            // On the ground before the models: a model stands above its shadow and covers it where it is in front.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            shadows.Draw(Textures.Shape(SpriteShape.SoftDisc), settings.ShadowStrength);
            stats.Shadows += shadows.Count;
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
        // Under many model triangles, the shadows are filled while the models are set up.
        if (models.QueuedTriangles >= GraphicsFlush.WorthTriangles) GraphicsFlush.Submit();
        models.Draw(RaylibSpace.Direction(lightDirection), lightColor, ambient, ref stats);
        pictures.Draw(camera.Node.Position, RaylibSpace.Direction(lightDirection), lightColor, ambient, ref stats);

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawSprites(registry, view, ref stats);
        extra?.Invoke(this);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Stats = stats;
    }

    private void CollectMeshes(RendererRegistry registry, in ViewVolume view, bool shadowsOn, float ground, ref FrameStats stats)
    {
        var list = registry.Meshes;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsActiveAndEnabled) continue;
            var m = r.Node.WorldMatrix;
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var ay = new Vector3(m.M21, m.M22, m.M23);
            var az = new Vector3(m.M31, m.M32, m.M33);
            var centre = new Vector3(m.M41, m.M42, m.M43);
            var yScale = r.Mesh == MeshKind.Capsule ? 1f : 0.5f;
            var half = new Vector3(
                0.5f * (MathF.Abs(ax.X) + MathF.Abs(az.X)) + yScale * MathF.Abs(ay.X),
                0.5f * (MathF.Abs(ax.Y) + MathF.Abs(az.Y)) + yScale * MathF.Abs(ay.Y),
                0.5f * (MathF.Abs(ax.Z) + MathF.Abs(az.Z)) + yScale * MathF.Abs(ay.Z));
            if (!view.Sees(centre, half.Length()))
            {
                stats.Culled++;
                continue;
            }
            batches[(int)r.Mesh].Add(RaylibSpace.Instance(m, r.Color));
            if (shadowsOn && r.CastShadows && r.Mesh != MeshKind.Plane)
            {
                // Whatever floats above the ground (a tree's crown) shadows the ground below it.
                var bottom = centre.Y - half.Y;
                shadows.Add(new Vector3(centre.X, MathF.Min(bottom, ground), centre.Z), new Vector2(half.X * 1.1f + 0.1f, half.Z * 1.1f + 0.1f), 1f, Vector3.UnitZ, 1f);
            }
        }
    }

    private void CollectModels(RendererRegistry registry, in ViewVolume view, in DetailPicker detail, Vector3 cameraPosition, bool shadowsOn, Vector3 shadowShift, ref FrameStats stats)
    {
        var list = registry.Models;
        for (var i = 0; i < list.Count; i++)
        {
            var model = list[i];
            if (!model.IsActiveAndEnabled) continue;
            var node = model.Node;
            var world = node.WorldMatrix;
            var feet = new Vector3(world.M41, world.M42, world.M43);
            var scale = node.LossyScale;
            var size = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var kind = model.Kind;
            if (kind is null) continue;
            if (!view.Sees(Vector3.Transform(kind.CullCentre, world), kind.CullRadius * size))
            {
                stats.Culled++;
                continue;
            }
            var pose = model.CurrentPose;
            var forward = new Vector3(world.M31, world.M32, world.M33);
            var pixels = detail.Pixels(feet, kind.Height * size);
            if (!(pixels < PicturesBelowPixels && Pictured(world, pose, kind, feet, forward, cameraPosition, size, model.Tint, model.Flash)))
            {
                kind.EvaluateGroups(pose, groupMatrices);
                models.Add(kind, pixels < FarDetailBelowPixels ? ModelDetail.Far : ModelDetail.Near, world, groupMatrices, model.Tint, model.Flash);
            }
            stats.Models++;
            if (!shadowsOn || !model.CastShadows) continue;
            var sink = float.IsFinite(pose.Sink) ? Math.Clamp(pose.Sink, 0f, 1f) : 0f;
            var fall = float.IsFinite(pose.Fall) ? Math.Clamp(pose.Fall, 0f, 1f) : 0f;
            if (sink >= 1f) continue;
            // A fallen body lies behind its feet: stretch the shadow back along it.
            var back = -VectorMath.Normalized(VectorMath.Flat(forward)) * (0.8f * fall * size);
            var radius = kind.ShadowRadius * size;
            shadows.Add(feet + shadowShift * size + back, new Vector2(radius, radius), 1f - sink, forward, 1f + 0.9f * fall);
        }
    }

    /// <summary>Models (registered, on screen or not) from which collecting them takes long enough to be worth a flush of the ground before it (about 0.4 ms).</summary>
    private const int ManyModels = 256;

    /// <summary>Cosine of the largest lean of a model's up axis from the vertical that is still drawn as a picture.</summary>
    private const float UprightCosine = 0.999f;

    /// <summary>Poses further fallen or sunk than this are drawn as models: the pictures show upright models only.</summary>
    private const float PicturedPoseLimit = 0.01f;

    /// <summary>Queues an upright, standing model as a far picture; false when it must be drawn as a model.</summary>
    private bool Pictured(in Matrix4x4 world, in ModelPose pose, RiggedModelKind kind, Vector3 feet, Vector3 forward, Vector3 cameraPosition, float size, Vector4 tint, float flash)
    {
        if (!(pose.Fall <= PicturedPoseLimit && pose.Sink <= PicturedPoseLimit)) return false;
        var up = new Vector3(world.M21, world.M22, world.M23);
        if (world.M22 < UprightCosine * up.Length()) return false;
        var ray = feet - cameraPosition;
        var heading = MathF.Atan2(forward.X, forward.Z);
        var flat = MathF.Sqrt(ray.X * ray.X + ray.Z * ray.Z);
        var turn = heading - MathF.Atan2(ray.X, ray.Z);
        var elevation = MathF.Atan2(-ray.Y, flat);
        return pictures.Add(kind, feet, heading, turn, elevation, size, pose, tint, flash);
    }

    private static void Corner(Vector3 engine, float u, float v)
    {
        // The texture coordinate comes first because the library attaches the current one to the
        // vertex when Vertex3f is called.
        Rlgl.TexCoord2f(u, v);
        var p = RaylibSpace.Point(engine);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawSprites(RendererRegistry registry, in ViewVolume view, ref FrameStats stats)
    {
        var list = registry.Sprites;
        spriteDraws.Clear();
        var anyMasked = false;
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.IsActiveAndEnabled || s.Color.W <= 0f || s.Sprite is null) continue;
            var pos = s.Node.Position;
            var scale = s.Node.LossyScale;
            // Half the sprite's diagonal times its larger scale, which holds however it is turned:
            // a 3 by 4 sprite at scale 2 gives 5.
            var extent = s.Sprite.Size.Length() * 0.5f * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            if (!view.Sees(pos, extent)) { stats.Culled++; continue; }
            // The squared distance sorts the same way as the distance and saves a square root.
            spriteDraws.Add(new SpriteDraw(s, Vector3.DistanceSquared(pos, CameraPosition)));
            anyMasked |= s.MaskInteraction != SpriteMaskInteraction.None;
        }
        if (spriteDraws.Count == 0) return;
        spriteDraws.Sort(SpriteDraw.BackToFront);
        // The masks are gathered again just when a sprite that survived culling uses them.
        if (anyMasked) maskLookup.Rebuild(registry.Masks);

        // Allocated once outside the loop, since stack memory is not released until the method
        // returns. Eight is the most masks one sprite can collect.
        Span<SpriteRect> masks = stackalloc SpriteRect[8];
        Span<SpriteRect> pieces = stackalloc SpriteRect[SpriteClip.MaxPieces];
        // The maximum value means that no texture is bound and no Begin is open, which the code
        // after the loop relies on.
        uint bound = uint.MaxValue;
        foreach (var d in spriteDraws)
        {
            var s = d.Renderer;
            var maskCount = s.MaskInteraction == SpriteMaskInteraction.None ? 0 : maskLookup.Collect(s, masks);
            var rect = s.LocalRect;
            var count = SpriteClip.Visible(rect, s.Fill, masks[..maskCount], s.MaskInteraction, pieces);
            // A sprite with nothing left after fill and masks is skipped before it can cause a
            // texture switch.
            if (count == 0) continue;
            var tex = Textures.For(s.Sprite);
            // The sorted order has to be kept, so sprites share a Begin and End when neighbours in
            // that order use the same texture.
            if (tex.Id != bound)
            {
                if (bound != uint.MaxValue) Rlgl.End();
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin(DrawMode.Quads);
                bound = tex.Id;
            }
            var color = RaylibSpace.Color(s.Color);
            SpriteAxes(s, out var origin, out var axisX, out var axisY);
            for (var k = 0; k < count; k++)
            {
                var piece = pieces[k];
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                // Texture coordinates come from the piece's place in the whole rectangle, so a
                // clipped sprite is cut rather than squeezed: in a rectangle from -1 to 1, a piece
                // from 0 to 1 gets u from 0.5 to 1. The corners below use 1 - v because local y
                // runs up and image rows run down.
                float u0 = (piece.MinX - rect.MinX) / rect.Width, u1 = (piece.MaxX - rect.MinX) / rect.Width;
                float v0 = (piece.MinY - rect.MinY) / rect.Height, v1 = (piece.MaxY - rect.MinY) / rect.Height;
                Corner(origin + axisX * piece.MinX + axisY * piece.MinY, u0, 1 - v0);
                Corner(origin + axisX * piece.MaxX + axisY * piece.MinY, u1, 1 - v0);
                Corner(origin + axisX * piece.MaxX + axisY * piece.MaxY, u1, 1 - v1);
                Corner(origin + axisX * piece.MinX + axisY * piece.MaxY, u0, 1 - v1);
            }
            stats.Sprites++;
        }
        if (bound != uint.MaxValue)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>Where a sprite's local x and y axes point in the world (scaled), by its facing.</summary>
    private void SpriteAxes(SpriteRenderer s, out Vector3 origin, out Vector3 axisX, out Vector3 axisY)
    {
        var node = s.Node;
        switch (s.Facing)
        {
            case SpriteFacing.Billboard:
            {
                var scale = node.LossyScale;
                origin = node.Position;
                axisX = CameraRight * scale.X;
                axisY = CameraUp * scale.Y;
                return;
            }
            case SpriteFacing.Ground:
            {
                var scale = node.LossyScale;
                var forward = VectorMath.Normalized(VectorMath.Flat(node.Forward));
                if (forward == Vector3.Zero) forward = Vector3.UnitZ;
                origin = node.Position;
                // Lies flat with the sprite's top towards the node's forward; the node's tilt is
                // dropped by flattening forward.
                axisX = new Vector3(forward.Z, 0, -forward.X) * scale.X;
                axisY = forward * scale.Y;
                return;
            }
            default:
            {
                // Other facings take the world matrix's rows, so the node's full rotation and
                // scale apply.
                var m = node.WorldMatrix;
                origin = new Vector3(m.M41, m.M42, m.M43);
                axisX = new Vector3(m.M11, m.M12, m.M13);
                axisY = new Vector3(m.M21, m.M22, m.M23);
                return;
            }
        }
    }

    public void Dispose()
    {
        models.Dispose();
        pictures.Dispose();
        shadows.Dispose();
        shader.Dispose();
        meshes.Dispose();
    }

    /// <summary>How tall a model appears on screen, which chooses its detail.</summary>
    private readonly struct DetailPicker
    {
        private readonly Vector3 position, forward;
        private readonly float pixelsPerUnitAtOne;
        private readonly bool orthographic;

        public DetailPicker(Camera camera, int screenHeight)
        {
            position = camera.Node.Position;
            forward = camera.Node.Forward;
            orthographic = camera.Orthographic;
            pixelsPerUnitAtOne = orthographic
                ? screenHeight / (2f * MathF.Max(1e-3f, camera.OrthographicSize))
                : screenHeight / (2f * MathF.Tan(camera.FieldOfView * VectorMath.Deg2Rad * 0.5f));
        }

        /// <summary>The height in pixels of a model standing <paramref name="worldHeight"/> tall at <paramref name="feet"/>.</summary>
        public float Pixels(Vector3 feet, float worldHeight)
        {
            var height = worldHeight * pixelsPerUnitAtOne;
            if (!orthographic) height /= MathF.Max(0.1f, Vector3.Dot(feet - position, forward));
            return height;
        }
    }

    private readonly record struct SpriteDraw(SpriteRenderer Renderer, float DistanceSquared)
    {
        public static readonly Comparison<SpriteDraw> BackToFront = (a, b) =>
        {
            // Sorting order decides first and distance just breaks ties, farther first, so a
            // higher order is drawn on top even when it is farther away. Sprites equal in both may
            // come out in either order, as List.Sort is not stable.
            var c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return c != 0 ? c : b.DistanceSquared.CompareTo(a.DistanceSquared);
        };
    }
}
