using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// The growing vertex and index lists of the mesh being joined, and the meshes already finished: what every
/// builder that joins parts into meshes writes through.
/// </summary>
public sealed class MeshAccumulator
{
    private readonly List<MeshData> _done = new();
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _t = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    /// <summary>Vertices in the mesh being written.</summary>
    public int VertexCount => _p.Count;

    /// <summary>Vertices in every mesh, finished or not.</summary>
    public int TotalVertexCount
    {
        get
        {
            int n = _p.Count;
            foreach (var d in _done) n += d.VertexCount;
            return n;
        }
    }

    /// <summary>Adds a vertex to the mesh being written; returns its index there.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _p.Add(position);
        _n.Add(normal);
        _t.Add(uv);
        _c.Add(color);
        return _p.Count - 1;
    }

    public void Index(int i) => _i.Add(i);

    /// <summary>Finishes the mesh being written (if it has anything) and starts a new one.</summary>
    public void Flush()
    {
        if (_p.Count == 0) return;
        _done.Add(new MeshData(_p.ToArray(), _n.ToArray(), _i.ToArray(), _t.ToArray(), _c.ToArray()));
        _p.Clear();
        _n.Clear();
        _t.Clear();
        _c.Clear();
        _i.Clear();
    }

    /// <summary>Every mesh written; the accumulator starts empty again.</summary>
    public List<MeshData> Build()
    {
        Flush();
        var result = new List<MeshData>(_done);
        _done.Clear();
        return result;
    }
}
