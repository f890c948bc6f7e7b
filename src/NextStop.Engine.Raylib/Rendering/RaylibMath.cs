using System.Numerics;

namespace NextStop.Engine.Raylib;

/// <summary>
/// The one place where engine matrices meet raylib's. System.Numerics uses row vectors (translation in M41..M43);
/// raylib's Matrix, marshalled field by field into Matrix4x4, holds the transpose (translation in M14..M34).
/// The engine's memory layout is already OpenGL's column-major array, which rlgl's matrix stack takes.
/// </summary>
public static class RaylibMath
{
    /// <summary>An engine transform as raylib expects it (DrawMesh, Raymath).</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A raylib matrix back in engine convention.</summary>
    public static Matrix4x4 FromRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Multiplies rlgl's current matrix by an engine matrix.</summary>
    public static unsafe void MultiplyRlgl(Matrix4x4 m) => Raylib_cs.Rlgl.MultMatrixf(&m.M11);

    /// <summary>
    /// Sets up a 3D view: the projection pushed, so ending the view pops back to the 2D one; no push in model-view
    /// mode, where rlgl would then write into its per-vertex transform instead. Depth test on.
    /// </summary>
    public static void BeginView(in Matrix4x4 projection, in Matrix4x4 view)
    {
        Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Raylib_cs.Rlgl.PushMatrix();
        Raylib_cs.Rlgl.LoadIdentity();
        MultiplyRlgl(projection);
        Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Raylib_cs.Rlgl.LoadIdentity();
        MultiplyRlgl(view);
        Raylib_cs.Rlgl.EnableDepthTest();
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
