using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// Joins meshes into few large ones: each part is transformed into the builder's space and tinted with a vertex
/// colour; a new mesh starts whenever the next part would pass <see cref="MeshData.MaxVertices"/>.
/// </summary>
public sealed class MeshBuilder
{
    private readonly MeshAccumulator _mesh = new();
    private readonly int _maxVertices;

    public MeshBuilder(int maxVertices = MeshData.MaxVertices) => _maxVertices = Math.Clamp(maxVertices, 3, MeshData.MaxVertices);

    public int PartCount { get; private set; }

    /// <summary>Adds a part; returns false (adding nothing) when the part alone is larger than one mesh may be.</summary>
    public bool Add(MeshData part, in Matrix4x4 transform, Color tint)
    {
        int n = part.VertexCount;
        if (n == 0 || n > _maxVertices) return false;
        if (_mesh.VertexCount + n > _maxVertices) _mesh.Flush();
        // Normals go through the inverse transpose so that scaled parts keep their shading.
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        int baseIndex = _mesh.VertexCount;
        var colors = part.Colors;
        var uvs = part.TexCoords;
        for (int v = 0; v < n; v++)
        {
            var nn = Vector3.TransformNormal(part.Normals[v], normalMatrix);
            float len = nn.Length();
            var c = colors != null ? colors[v] : Color.White;
            _mesh.Vertex(Vector3.Transform(part.Positions[v], transform), len > 1e-12f ? nn / len : Vector3.UnitY,
                uvs != null ? uvs[v] : Vector2.Zero, new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        }
        // A mirroring transform turns the winding over; swap two corners to keep the front outside.
        bool mirrored = transform.GetDeterminant() < 0;
        var idx = part.Indices;
        for (int k = 0; k + 2 < idx.Length; k += 3)
        {
            _mesh.Index(baseIndex + idx[k]);
            _mesh.Index(baseIndex + (mirrored ? idx[k + 2] : idx[k + 1]));
            _mesh.Index(baseIndex + (mirrored ? idx[k + 1] : idx[k + 2]));
        }
        PartCount++;
        return true;
    }

    /// <summary>The meshes built so far; the builder starts empty again.</summary>
    public List<MeshData> Build()
    {
        PartCount = 0;
        return _mesh.Build();
    }
}
