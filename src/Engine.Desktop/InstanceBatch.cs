using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>The instances of one mesh kind collected during a frame, drawn with one call.</summary>
public sealed unsafe class InstanceBatch
{
    private Matrix4x4[] items = new Matrix4x4[256];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 instance)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = instance;
    }

    public void Draw(Mesh mesh, Material material)
    {
        if (Count == 0) return;
        fixed (Matrix4x4* p = items) Raylib.DrawMeshInstanced(mesh, material, p, Count);
    }
}
