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

    /// <summary>
    /// Bumped by <see cref="MarkChanged"/> after the positions, normals or colours were rewritten in place: the
    /// renderer sends the new vertices to the GPU before it next draws the mesh (the indices never change).
    /// </summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    public Bounds Bounds
    {
        get
        {
            if (Positions.Length == 0) return default;
            var b = new Bounds(Positions[0], Positions[0]);
            for (int i = 1; i < Positions.Length; i++) b = b.Encapsulate(Positions[i]);
            return b;
        }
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
