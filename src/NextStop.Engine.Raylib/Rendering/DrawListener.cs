using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

/// <summary>Render state a mesh was drawn with, beyond its material.</summary>
[Flags]
public enum DrawnMeshFlags
{
    None = 0,
    DoubleSided = 1,
    NoDepthWrite = 2,
}

/// <summary>One mesh as the renderer handed it to raylib: enough to draw it again without the engine.</summary>
public struct DrawnMesh
{
    public Raylib_cs.Mesh Mesh;
    public Shader Shader;
    public Texture2D Texture;
    public Raylib_cs.Color Color;

    /// <summary>Model matrix in raylib's (transposed) layout, as passed to DrawMesh.</summary>
    public Matrix4x4 Transform;
    public bool Lit;
    public Vector2 Tiling;
    public Vector3 Emissive;
    public DrawnMeshFlags Flags;
}

/// <summary>
/// Told what the renderer draws each frame: benchmarks replay it to see what the same meshes cost without
/// the engine around them.
/// </summary>
public interface IDrawListener
{
    /// <summary>The 3D pass begins; both matrices in System.Numerics layout, as the renderer multiplies them.</summary>
    void BeginScene(in Matrix4x4 view, in Matrix4x4 projection);

    void Drawn(in DrawnMesh mesh);

    /// <summary>The 3D pass (particles included) has been submitted.</summary>
    void EndScene();
}
