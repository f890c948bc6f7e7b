using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// Triangle geometry on the CPU: positions, normals, optional texture coordinates and vertex colours, and
/// indices (three per triangle, counter-clockwise seen from the front). The renderer uploads it once.
/// </summary>
public sealed class MeshData
{
    /// <summary>The most vertices one drawable mesh may hold (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    public MeshData(Vector3[] positions, Vector3[] normals, int[] indices, Vector2[]? texCoords = null, Color[]? colors = null)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
        TexCoords = texCoords;
        Colors = colors;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[]? TexCoords { get; }

    public Color[]? Colors { get; }

    public int[] Indices { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    public Bounds Bounds
    {
        get
        {
            if (IsLive) return _liveBounds;
            if (Positions.Length == 0) return default;
            var b = new Bounds(Positions[0], Positions[0]);
            for (int i = 1; i < Positions.Length; i++) b = b.Encapsulate(Positions[i]);
            return b;
        }
    }

    /// <summary>
    /// Geometry its owner rewrites in place while it is drawn (a crowd whose people walk): the renderer sends the
    /// positions and normals again whenever <see cref="Version"/> moves on, and draws only the triangles in use.
    /// The colours, texture coordinates and indices are sent once.
    /// </summary>
    public bool IsLive { get; init; }

    /// <summary>Bumped by <see cref="Changed"/>; the renderer compares it with what it last sent.</summary>
    public int Version { get; private set; }

    /// <summary>How many of the vertices are in use (a live mesh); all of them otherwise.</summary>
    public int LiveVertexCount { get; private set; }

    /// <summary>How many of the indices are drawn (a live mesh), a multiple of three; all of them otherwise.</summary>
    public int LiveIndexCount { get; private set; }

    private Bounds _liveBounds;

    /// <summary>
    /// A live mesh's owner has rewritten the first <paramref name="vertices"/> positions and normals; the first
    /// <paramref name="indices"/> indices (which use only those vertices) are drawn, within <paramref name="bounds"/>.
    /// </summary>
    public void Changed(int vertices, int indices, Bounds bounds)
    {
        if (!IsLive) throw new InvalidOperationException("Only a live mesh changes after it is made.");
        LiveVertexCount = Math.Clamp(vertices, 0, VertexCount);
        LiveIndexCount = Math.Clamp(indices - indices % 3, 0, Indices.Length);
        _liveBounds = bounds;
        Version++;
    }

    /// <summary>Null when the data can be drawn; otherwise what is wrong with it.</summary>
    public string? Validate()
    {
        int n = Positions.Length;
        if (n == 0) return "it has no vertices";
        if (n > MaxVertices) return $"it has {n} vertices, more than {MaxVertices}";
        if (Normals.Length != n) return $"it has {Normals.Length} normals for {n} vertices";
        if (TexCoords != null && TexCoords.Length != n) return $"it has {TexCoords.Length} texture coordinates for {n} vertices";
        if (Colors != null && Colors.Length != n) return $"it has {Colors.Length} colours for {n} vertices";
        if (Indices.Length == 0 || Indices.Length % 3 != 0) return $"its {Indices.Length} indices do not make whole triangles";
        foreach (int i in Indices)
            if ((uint)i >= (uint)n) return $"index {i} is outside its {n} vertices";
        return null;
    }
}
