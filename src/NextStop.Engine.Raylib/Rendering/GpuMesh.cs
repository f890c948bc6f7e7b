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

    private Raylib_cs.Mesh _native;

    public Raylib_cs.Mesh Native { get => _native; private set => _native = value; }

    public Bounds Bounds { get; }

    /// <summary>The version of a live mesh's data last sent.</summary>
    private int _sentVersion = -1;

    /// <summary>A live mesh's colours as the bytes the driver takes, kept for its life.</summary>
    private byte[]? _colorBytes;

    public bool IsDisposed { get; private set; }

    public int VertexCount => Native.VertexCount;

    /// <summary>Copies the data into raylib-owned memory and uploads it.</summary>
    public static GpuMesh Upload(MeshData data)
    {
        var gpu = Upload(data.Positions, data.Normals, data.TexCoords, data.Colors, data.Indices, data.Bounds, data.IsLive);
        if (data.IsLive) gpu.Refresh(data);
        return gpu;
    }

    /// <summary>
    /// Uploads geometry given as spans (a join's ranges of its own streams); no texture coordinates or colours
    /// when their spans are empty.
    /// </summary>
    public static GpuMesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> texCoords,
        ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices, Bounds bounds, bool dynamic = false)
    {
        int n = positions.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = indices.Length / 3 };
        m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        positions.CopyTo(new Span<Vector3>(m.Vertices, n));
        normals.CopyTo(new Span<Vector3>(m.Normals, n));
        var uv = new Span<Vector2>(m.TexCoords, n);
        if (texCoords.Length == n) texCoords.CopyTo(uv);
        else uv.Clear();
        var idx = new Span<ushort>(m.Indices, indices.Length);
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)indices[i];
        if (colors.Length == n && n > 0)
        {
            m.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var c = colors[i];
                m.Colors[i * 4] = RaylibMath.ToByte(c.R);
                m.Colors[i * 4 + 1] = RaylibMath.ToByte(c.G);
                m.Colors[i * 4 + 2] = RaylibMath.ToByte(c.B);
                m.Colors[i * 4 + 3] = RaylibMath.ToByte(c.A);
            }
        }
        Raylib_cs.Raylib.UploadMesh(ref m, dynamic);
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
        return new GpuMesh(m, bounds);
    }

    /// <summary>
    /// Sends a live mesh's rewritten positions and normals, only the vertices in use, and draws only the
    /// triangles in use; nothing when its data has not changed since.
    /// </summary>
    public void Refresh(MeshData data)
    {
        if (!data.IsLive || data.Version == _sentVersion || IsDisposed) return;
        _sentVersion = data.Version;
        int n = data.LiveVertexCount;
        if (n > 0)
        {
            fixed (Vector3* p = data.Positions) Raylib_cs.Raylib.UpdateMeshBuffer(_native, 0, p, n * sizeof(Vector3), 0);
            fixed (Vector3* q = data.Normals) Raylib_cs.Raylib.UpdateMeshBuffer(_native, 2, q, n * sizeof(Vector3), 0);
            if (data.Colors != null)
            {
                _colorBytes ??= new byte[data.VertexCount * 4];
                var colors = data.Colors;
                for (int i = 0; i < n; i++)
                {
                    var c = colors[i];
                    _colorBytes[i * 4] = RaylibMath.ToByte(c.R);
                    _colorBytes[i * 4 + 1] = RaylibMath.ToByte(c.G);
                    _colorBytes[i * 4 + 2] = RaylibMath.ToByte(c.B);
                    _colorBytes[i * 4 + 3] = RaylibMath.ToByte(c.A);
                }
                fixed (byte* b = _colorBytes) Raylib_cs.Raylib.UpdateMeshBuffer(_native, 3, b, n * 4, 0);
            }
        }
        // Raylib draws an indexed mesh's first three indices per triangle it counts.
        _native.TriangleCount = data.LiveIndexCount / 3;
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
