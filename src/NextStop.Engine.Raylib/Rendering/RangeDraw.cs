using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

/// <summary>
/// Draws index ranges of meshes already in world space with a raylib material: what DrawMesh sets up (the
/// material's colour and texture, the matrices for an identity model), once for all the ranges and meshes drawn
/// between <see cref="Begin"/> and <see cref="End"/>, instead of once per mesh. On a software renderer each
/// draw's set-up costs tens of microseconds on the thread that submits.
/// </summary>
internal static unsafe class RangeDraw
{
    public static void Begin(in Raylib_cs.Material material)
    {
        var shader = material.Shader;
        var locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        var map = material.Maps[(int)MaterialMapIndex.Albedo];
        int colour = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colour != -1)
        {
            var c = new Vector4(map.Color.R / 255f, map.Color.G / 255f, map.Color.B / 255f, map.Color.A / 255f);
            Rlgl.SetUniform(colour, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var model = Rlgl.GetMatrixTransform();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], model);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(map.Texture.Id);
        int sampler = locs[(int)ShaderLocationIndex.MapAlbedo];
        if (sampler != -1)
        {
            int unit = 0;
            Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        // The shadow maps, on units 1 and 2 as DrawMesh binds material maps.
        for (int unit = 1; unit <= 2; unit++)
        {
            uint id = material.Maps[unit].Texture.Id;
            int loc = locs[(int)ShaderLocationIndex.MapAlbedo + unit];
            if (id == 0 || loc == -1) continue;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(id);
            Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Ranges of one mesh uploaded by raylib (its vertex array holds the indices).</summary>
    public static void Draw(in Raylib_cs.Mesh mesh, ReadOnlySpan<int> firstIndex, ReadOnlySpan<int> indexCount)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        Gl.DrawRanges(firstIndex, indexCount);
    }

    public static void End()
    {
        for (int unit = 2; unit >= 0; unit--)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }
}
