using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// The per-instance data of one instanced draw: a frame's instances written here as floats, then
/// uploaded into a vertex buffer read once per instance, one vec4 attribute per shader location in
/// order. The buffer grows (doubling) when a frame has more instances than it holds.
/// </summary>
public sealed unsafe class InstanceStream : IDisposable
{
    private readonly int floatsPerInstance;
    private readonly int[] locations;
    private float[] staging;
    private uint buffer;
    private int capacity;

    /// <summary>Needs the draw's vertex array bound; <paramref name="locations"/> are the vec4 attributes of one instance (−1 for one the shader left out).</summary>
    public InstanceStream(int[] locations)
    {
        this.locations = locations;
        floatsPerInstance = locations.Length * 4;
        staging = new float[floatsPerInstance * 64];
        CreateBuffer(64);
    }

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>The floats of the next instance.</summary>
    public Span<float> Reserve()
    {
        if ((Count + 1) * floatsPerInstance > staging.Length) Array.Resize(ref staging, staging.Length * 2);
        var span = staging.AsSpan(Count * floatsPerInstance, floatsPerInstance);
        Count++;
        return span;
    }

    /// <summary>Uploads the frame's instances, growing the buffer of the vertex array <paramref name="vao"/> first when they do not fit.</summary>
    public void Upload(uint vao)
    {
        if (Count > capacity)
        {
            Rlgl.EnableVertexArray(vao);
            Rlgl.UnloadVertexBuffer(buffer);
            var grown = capacity;
            while (grown < Count) grown *= 2;
            CreateBuffer(grown);
            Rlgl.DisableVertexArray();
        }
        fixed (float* p = staging) Rlgl.UpdateVertexBuffer(buffer, p, Count * floatsPerInstance * 4, 0);
    }

    /// <summary>Needs the draw's vertex array bound.</summary>
    private void CreateBuffer(int instances)
    {
        capacity = instances;
        buffer = Rlgl.LoadVertexBuffer(null, instances * floatsPerInstance * 4, true);
        for (var i = 0; i < locations.Length; i++)
        {
            if (locations[i] < 0) continue;
            Rlgl.SetVertexAttribute((uint)locations[i], 4, Rlgl.FLOAT, false, floatsPerInstance * 4, i * 16);
            Rlgl.EnableVertexAttribute((uint)locations[i]);
            Rlgl.SetVertexAttributeDivisor((uint)locations[i], 1);
        }
    }

    public void Dispose()
    {
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        buffer = 0;
    }
}
