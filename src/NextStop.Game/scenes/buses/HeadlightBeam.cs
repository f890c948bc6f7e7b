using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The light a bus's headlights throw on the road: a flat fan just over the road ahead, brightest a few metres in
/// front of the bumper and fading to nothing at its far end and its sides. It is a light pool, so it shows only
/// as far as the scene's lamps are on (dusk, night, bad weather).
/// </summary>
public static class HeadlightBeam
{
    public const string Name = "HeadlightBeam";

    public static readonly Material Material = new("Headlight beam", Color.White) { LightPool = true, Unlit = true, DoubleSided = true };

    private static readonly float[] Distances = { 0f, 3f, 8f, 15f, 24f, 34f };
    private static readonly float[] Strength = { 0.5f, 0.85f, 0.75f, 0.45f, 0.18f, 0f };
    private static readonly float[] Across = { -1f, -0.6f, -0.25f, 0f, 0.25f, 0.6f, 1f };

    /// <summary>Adds the beam in front of a bus whose nose is <paramref name="front"/> metres ahead of its origin.</summary>
    public static SceneObject Attach(SceneObject bus, float front, float width)
    {
        var o = new SceneObject(bus.World, Name, bus);
        o.Transform.LocalPosition = new Vector3(0, 0.07f, front + 0.2f);
        o.AddComponent(new MeshRenderer { Mesh = Mesh.Custom(Build(width), $"Headlight beam {width:F2}"), Material = Material });
        return o;
    }

    public static MeshData Build(float width)
    {
        int cols = Across.Length;
        var p = new Vector3[Distances.Length * cols];
        var c = new Color[p.Length];
        var warm = new Color(1f, 0.95f, 0.84f);
        for (int j = 0; j < Distances.Length; j++)
        {
            float d = Distances[j];
            float half = width * 0.5f + d * 0.3f;
            for (int i = 0; i < cols; i++)
            {
                float u = Across[i];
                float side = 1 - u * u;
                p[j * cols + i] = new Vector3(u * half, 0, d);
                c[j * cols + i] = warm.Scaled(0.62f * Strength[j] * side * MathF.Sqrt(side));
            }
        }
        var idx = new List<int>();
        for (int j = 0; j + 1 < Distances.Length; j++)
            for (int i = 0; i + 1 < cols; i++)
            {
                int a = j * cols + i, b = a + 1, d = a + cols, e = d + 1;
                idx.Add(a); idx.Add(d); idx.Add(e);
                idx.Add(a); idx.Add(e); idx.Add(b);
            }
        var normals = Enumerable.Repeat(Vector3.UnitY, p.Length).ToArray();
        return new MeshData(p, normals, idx.ToArray(), null, c);
    }
}
