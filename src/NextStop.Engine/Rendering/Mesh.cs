using System.Numerics;

namespace NextStop.Engine;

public enum MeshShape
{
    Box,
    Cylinder,
    Sphere,
    Plane,
    Cone,
    Capsule,
    Custom,
}

/// <summary>What identifies a mesh's geometry: equal keys draw the same GPU mesh.</summary>
public readonly record struct MeshKey(MeshShape Shape, Vector3 Size, int Segments, float UvScale, MeshData? Data);

/// <summary>
/// A mesh descriptor: a procedural primitive of a shape and size, or custom geometry. Primitives are centred
/// on the origin (a plane lies in y = 0 facing up; cylinders, cones and capsules stand along y). The renderer
/// builds each distinct shape and size once and shares it.
/// </summary>
public sealed class Mesh
{
    private MeshData? _data;

    private Mesh(MeshKey key, string name)
    {
        Key = key;
        Name = name;
    }

    public MeshKey Key { get; }

    public string Name { get; }

    public MeshShape Shape => Key.Shape;

    /// <summary>The geometry, generated on first use (on any thread: a static join reads it off the main one).</summary>
    public MeshData Data => _data ?? Interlocked.CompareExchange(ref _data, Key.Data ?? Primitives.Build(Key), null) ?? _data;

    /// <summary>The box around the mesh in its own space.</summary>
    public Bounds LocalBounds => Key.Shape == MeshShape.Custom ? Data.Bounds : Bounds.FromCenterSize(Vector3.Zero, Key.Size);

    /// <param name="uvScale">0: each face maps the whole texture once; above 0: texture units per metre.</param>
    public static Mesh Box(Vector3 size, float uvScale = 0f) =>
        new(new MeshKey(MeshShape.Box, Positive(size), 0, Math.Max(0, uvScale), null), "Box");

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    public static Mesh Cylinder(float radius, float height, int segments = 16) =>
        new(new MeshKey(MeshShape.Cylinder, Positive(new Vector3(2 * radius, height, 2 * radius)), Seg(segments), 0, null), "Cylinder");

    public static Mesh Cone(float radius, float height, int segments = 16) =>
        new(new MeshKey(MeshShape.Cone, Positive(new Vector3(2 * radius, height, 2 * radius)), Seg(segments), 0, null), "Cone");

    public static Mesh Sphere(float radius, int segments = 16) =>
        new(new MeshKey(MeshShape.Sphere, Positive(new Vector3(2 * radius)), Seg(segments), 0, null), "Sphere");

    /// <summary>A capsule of the given total height (at least its diameter).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16)
    {
        radius = Math.Max(radius, 1e-4f);
        return new(new MeshKey(MeshShape.Capsule, new Vector3(2 * radius, Math.Max(height, 2 * radius), 2 * radius), Seg(segments), 0, null), "Capsule");
    }

    /// <param name="subdivisions">Cells per side (fog and light are smoother on big planes with more).</param>
    /// <param name="uvScale">0: the texture spans the plane once; above 0: texture units per metre.</param>
    public static Mesh Plane(float width, float length, int subdivisions = 1, float uvScale = 0f) =>
        new(new MeshKey(MeshShape.Plane, Positive(new Vector3(width, 0, length)) with { Y = 0 }, Math.Clamp(subdivisions, 1, 250), Math.Max(0, uvScale), null), "Plane");

    /// <summary>Custom geometry; it must pass <see cref="MeshData.Validate"/> to be drawn.</summary>
    public static Mesh Custom(MeshData data, string name = "Custom") => new(new MeshKey(MeshShape.Custom, default, 0, 0, data), name);

    public override string ToString() => $"{Name} {Key.Size}";

    private static Vector3 Positive(Vector3 v) => Vector3.Max(Vector3.Abs(v), new Vector3(1e-4f));

    private static int Seg(int segments) => Math.Clamp(segments, 3, 128);
}
