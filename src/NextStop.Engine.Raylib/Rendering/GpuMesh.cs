using System.Numerics;

namespace NextStop.Engine.Raylib;

/// <summary>A mesh uploaded to the GPU; its owner frees it exactly once.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private GpuMesh(Raylib_cs.Mesh mesh, Bounds bounds)
    {
        Native = mesh;
        Bounds = bounds;
    }

    public Raylib_cs.Mesh Native { get; private set; }

    public Bounds Bounds { get; }

    public bool IsDisposed { get; private set; }

    public int VertexCount => Native.VertexCount;

    /// <summary>Copies the data into raylib-owned memory and uploads it.</summary>
    public static GpuMesh Upload(MeshData data)
    {
        int n = data.VertexCount;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = data.TriangleCount };
        m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        new ReadOnlySpan<Vector3>(data.Positions).CopyTo(new Span<Vector3>(m.Vertices, n));
        new ReadOnlySpan<Vector3>(data.Normals).CopyTo(new Span<Vector3>(m.Normals, n));
        var uv = new Span<Vector2>(m.TexCoords, n);
        if (data.TexCoords != null) data.TexCoords.CopyTo(uv);
        else uv.Clear();
        var idx = new Span<ushort>(m.Indices, data.Indices.Length);
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)data.Indices[i];
        if (data.Colors != null)
        {
            m.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var c = data.Colors[i];
                m.Colors[i * 4] = RaylibMath.ToByte(c.R);
                m.Colors[i * 4 + 1] = RaylibMath.ToByte(c.G);
                m.Colors[i * 4 + 2] = RaylibMath.ToByte(c.B);
                m.Colors[i * 4 + 3] = RaylibMath.ToByte(c.A);
            }
        }
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        // The driver holds its own copy now and drawing reads only the buffers; raylib's copy would stay for the
        // mesh's life. The indices stay: raylib draws indexed only while they are there.
        FreeArray(ref m.Vertices);
        FreeArray(ref m.Normals);
        FreeArray(ref m.TexCoords);
        if (m.Colors != null)
        {
            Raylib_cs.Raylib.MemFree(m.Colors);
            m.Colors = null;
        }
        return new GpuMesh(m, data.Bounds) { Version = data.Version };
    }

    /// <summary>The version of the data last sent.</summary>
    public int Version { get; private set; }

    private byte[]? _colours;

    /// <summary>Sends rewritten positions, normals and colours of the same vertex count (no allocation once warm).</summary>
    public void Update(MeshData data)
    {
        Version = data.Version;
        int n = Math.Min(data.VertexCount, Native.VertexCount);
        if (n == 0) return;
        fixed (Vector3* p = data.Positions) Raylib_cs.Raylib.UpdateMeshBuffer(Native, 0, p, n * 3 * sizeof(float), 0);
        fixed (Vector3* p = data.Normals) Raylib_cs.Raylib.UpdateMeshBuffer(Native, 2, p, n * 3 * sizeof(float), 0);
        if (data.Colors == null || Native.VboId[3] == 0) return;
        var bytes = _colours ??= new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            var c = data.Colors[i];
            bytes[i * 4] = RaylibMath.ToByte(c.R);
            bytes[i * 4 + 1] = RaylibMath.ToByte(c.G);
            bytes[i * 4 + 2] = RaylibMath.ToByte(c.B);
            bytes[i * 4 + 3] = RaylibMath.ToByte(c.A);
        }
        fixed (byte* p = bytes) Raylib_cs.Raylib.UpdateMeshBuffer(Native, 3, p, n * 4, 0);
    }

    private static void FreeArray(ref float* p)
    {
        Raylib_cs.Raylib.MemFree(p);
        p = null;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Raylib_cs.Raylib.UnloadMesh(Native);
        Native = default;
    }
}
