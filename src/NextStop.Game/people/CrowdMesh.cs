using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Everyone the crowd shows, as one mesh drawn in one call: each frame the people in view are written one after
/// another (their boxes turned by their heading and their swinging limbs), and only those are drawn. Sized once
/// for the crowd's capacity; writing allocates nothing.
/// </summary>
public sealed class CrowdMesh
{
    private const int BoxVertices = 24;
    private const int BoxIndices = 36;
    private const int PersonVertices = PersonLook.Parts * BoxVertices;
    private const int PersonIndices = PersonLook.Parts * BoxIndices;

    // Each box vertex: which corner (bit 0 x, bit 1 y, bit 2 z at the box's max) and which face normal.
    private static readonly (int Corner, int Face)[] Template = BuildTemplate();

    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly Color[] _colors;
    private readonly Vector3[] _corner = new Vector3[8];
    private readonly Vector3[] _faceNormal = new Vector3[6];
    private Vector3 _min, _max;

    public CrowdMesh(int capacity)
    {
        Capacity = Math.Clamp(capacity, 1, MeshData.MaxVertices / PersonVertices);
        int n = Capacity * PersonVertices;
        _positions = new Vector3[n];
        _normals = new Vector3[n];
        _colors = new Color[n];
        var indices = new int[Capacity * PersonIndices];
        for (int b = 0; b < Capacity * PersonLook.Parts; b++)
            for (int f = 0; f < 6; f++)
            {
                int v = b * BoxVertices + f * 4, i = b * BoxIndices + f * 6;
                indices[i] = v;
                indices[i + 1] = v + 1;
                indices[i + 2] = v + 2;
                indices[i + 3] = v;
                indices[i + 4] = v + 2;
                indices[i + 5] = v + 3;
            }
        // Something to validate and upload before the first write: one person-sized heap at the origin.
        for (int i = 0; i < n; i++) _normals[i] = Vector3.UnitY;
        Data = new MeshData(_positions, _normals, indices, null, _colors) { IsLive = true };
        Mesh = Mesh.Custom(Data, "Crowd");
    }

    /// <summary>The most people one frame can show.</summary>
    public int Capacity { get; }

    public MeshData Data { get; }

    public Mesh Mesh { get; }

    /// <summary>People written since <see cref="Begin"/>.</summary>
    public int Count { get; private set; }

    public void Begin()
    {
        Count = 0;
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
    }

    /// <summary>
    /// Adds a person standing at <paramref name="feet"/>, facing <paramref name="yaw"/> radians from +Z towards +X,
    /// their legs swung by <paramref name="swing"/> radians (arms the other way). False when the mesh is full.
    /// </summary>
    public bool Add(PersonLook look, Vector3 feet, float yaw, float swing)
    {
        if (Count >= Capacity) return false;
        float cy = MathF.Cos(yaw), sy = MathF.Sin(yaw);
        int v = Count * PersonVertices;
        var parts = look.PartList;
        // Legs apart, the hips come down by what the slant of the legs takes: the lower foot stays on the ground.
        var body = feet - new Vector3(0, LowestFoot(parts[0], swing) + parts[0].Pivot.Y, 0);
        for (int p = 0; p < parts.Length; p++)
        {
            ref readonly var part = ref parts[p];
            float angle = part.Limb switch
            {
                Limb.LeftLeg => swing,
                Limb.RightLeg => -swing,
                Limb.LeftArm => -0.8f * swing,
                Limb.RightArm => 0.8f * swing,
                _ => 0f,
            };
            var origin = body;
            float ca = MathF.Cos(angle), sa = MathF.Sin(angle);
            for (int c = 0; c < 8; c++)
            {
                float x = (c & 1) != 0 ? part.Max.X : part.Min.X;
                float y = (c & 2) != 0 ? part.Max.Y : part.Min.Y;
                float z = (c & 4) != 0 ? part.Max.Z : part.Min.Z;
                // Swing about the limb's sideways axis, hang from its pivot, then turn to the heading.
                float y2 = y * ca - z * sa, z2 = y * sa + z * ca;
                float lx = x + part.Pivot.X, ly = y2 + part.Pivot.Y, lz = z2 + part.Pivot.Z;
                var w = new Vector3(origin.X + lx * cy + lz * sy, origin.Y + ly, origin.Z - lx * sy + lz * cy);
                _corner[c] = w;
                _min = Vector3.Min(_min, w);
                _max = Vector3.Max(_max, w);
            }
            // The six face normals: ±X, ±Y, ±Z of the turned box.
            var ax = new Vector3(cy, 0, -sy);
            var ay = new Vector3(sa * sy, ca, sa * cy);
            var az = new Vector3(ca * sy, -sa, ca * cy);
            _faceNormal[0] = -ax;
            _faceNormal[1] = ax;
            _faceNormal[2] = -ay;
            _faceNormal[3] = ay;
            _faceNormal[4] = -az;
            _faceNormal[5] = az;
            var color = part.Color;
            for (int k = 0; k < BoxVertices; k++)
            {
                var (corner, face) = Template[k];
                _positions[v] = _corner[corner];
                _normals[v] = _faceNormal[face];
                _colors[v] = color;
                v++;
            }
        }
        Count++;
        return true;
    }

    /// <summary>The lowest point of a leg swung either way by an angle, below its pivot (negative).</summary>
    private static float LowestFoot(in PersonPart leg, float swing)
    {
        float ca = MathF.Cos(swing), sa = MathF.Abs(MathF.Sin(swing));
        return leg.Min.Y * ca - MathF.Max(MathF.Abs(leg.Min.Z), MathF.Abs(leg.Max.Z)) * sa;
    }

    /// <summary>Hands what was written to the renderer.</summary>
    public void End()
    {
        var bounds = Count == 0 ? default : new Bounds(_min, _max);
        Data.Changed(Count * PersonVertices, Count * PersonIndices, bounds);
    }

    private static (int, int)[] BuildTemplate()
    {
        var t = new (int, int)[BoxVertices];
        var unit = new Vector3[8];
        for (int c = 0; c < 8; c++) unit[c] = new Vector3(c & 1, (c >> 1) & 1, (c >> 2) & 1);
        int k = 0;
        for (int face = 0; face < 6; face++)
        {
            int axis = face / 2, bit = 1 << axis;
            bool max = face % 2 == 1;
            var normal = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * (max ? 1 : -1);
            // The face's four corners in order round it, then turned to be counter-clockwise seen from outside.
            int u = 1 << ((axis + 1) % 3), w = 1 << ((axis + 2) % 3);
            int b0 = max ? bit : 0;
            int[] quad = { b0, b0 | u, b0 | u | w, b0 | w };
            var cross = Vector3.Cross(unit[quad[1]] - unit[quad[0]], unit[quad[2]] - unit[quad[0]]);
            if (Vector3.Dot(cross, normal) < 0) (quad[1], quad[3]) = (quad[3], quad[1]);
            foreach (int c in quad) t[k++] = (c, face);
        }
        return t;
    }
}
