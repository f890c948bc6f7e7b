/*
 * Checks RaylibMath's conversions by building the same transform twice, once with System.Numerics
 * and once with raylib's own Raymath, and comparing the results. Both sides are typed Matrix4x4,
 * so the compiler can't catch a mix-up of the two conventions; these tests have to. Pair supplies
 * the matched matrices and AssertClose compares them cell by cell.
 */
using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib.Tests;

public class MatrixConversionTests
{
    public static TheoryData<string> Transforms => new() { "translate", "rotate-x", "rotate-y", "rotate-z", "scale", "all" };

    private const float Angle = 0.7f;

    /// <summary>
    /// The last arm serves "all" and any name without an arm of its own, so a new entry in
    /// Transforms needs its own arm or it just repeats the combined case.
    /// </summary>
    private static (Matrix4x4 Engine, Matrix4x4 Raylib) Pair(string name) => name switch
    {
        "translate" => (Matrix4x4.CreateTranslation(1, -2, 3), Raymath.MatrixTranslate(1, -2, 3)),
        "rotate-x" => (Matrix4x4.CreateRotationX(Angle), Raymath.MatrixRotateX(Angle)),
        "rotate-y" => (Matrix4x4.CreateRotationY(Angle), Raymath.MatrixRotateY(Angle)),
        "rotate-z" => (Matrix4x4.CreateRotationZ(Angle), Raymath.MatrixRotateZ(Angle)),
        "scale" => (Matrix4x4.CreateScale(2, 3, 4), Raymath.MatrixScale(2, 3, 4)),
        // Engine order: scale, then rotate, then translate (row vectors multiply left to right).
        _ => (Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateRotationY(Angle) * Matrix4x4.CreateTranslation(1, -2, 3),
              Raymath.MatrixMultiply(Raymath.MatrixMultiply(Raymath.MatrixScale(2, 3, 4), Raymath.MatrixRotateY(Angle)), Raymath.MatrixTranslate(1, -2, 3))),
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void Engine_matrices_convert_to_the_raylib_matrix_of_the_same_transform(string name)
    {
        var (engine, raylib) = Pair(name);
        AssertClose(raylib, RaylibMath.ToRaylib(engine));
        AssertClose(engine, RaylibMath.FromRaylib(raylib));
        // And points land in the same place either way.
        var p = new Vector3(0.5f, -1.25f, 2f);
        var a = Vector3.Transform(p, engine);
        var b = Raymath.Vector3Transform(p, RaylibMath.ToRaylib(engine));
        Assert.True(Vector3.Distance(a, b) < 1e-4f, $"{name}: engine {a}, raylib {b}");
    }

    [Fact]
    public void A_view_matrix_agrees_with_raylibs_look_at()
    {
        // The eye and target differ on all three axes, so swapped or negated axes change the
        // matrix.
        var eye = new Vector3(3, 4, -5);
        var target = new Vector3(0, 1, 2);
        AssertClose(Raymath.MatrixLookAt(eye, target, Vector3.UnitY), RaylibMath.ToRaylib(Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY)));
    }

    [Fact]
    public void Colours_round_to_bytes_and_clamp()
    {
        // 1.2 clamps to 255, 0.5 * 255 = 127.5 rounds up to 128, -0.1 clamps to 0, and the alpha
        // left out comes back as 255.
        Assert.Equal(new Raylib_cs.Color(255, 128, 0, 255), RaylibMath.ToRaylib(new Color(1.2f, 0.5f, -0.1f)));
    }

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-5f, $"[{r},{c}] expected {expected[r, c]}, got {actual[r, c]}\n{expected}\n{actual}");
    }
}
