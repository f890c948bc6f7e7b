namespace NextStop.Engine.Raylib;

/// <summary>
/// The rain's shader: the vertex colour and nothing else. Raylib's default shader would multiply it by a white
/// texel, a texture read for every pixel of thousands of streaks on a software renderer, for the same colour.
/// </summary>
internal sealed class StreakShader
{
    private const string FragmentSource = """
        #version 330
        in vec4 col;
        out vec4 finalColor;
        void main()
        {
            finalColor = col;
        }
        """;

    private StreakShader(Raylib_cs.Shader shader)
    {
        Shader = shader;
        unsafe
        {
            if (shader.Id != 0) shader.Locs[(int)Raylib_cs.ShaderLocationIndex.VertexColor] = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        }
    }

    public Raylib_cs.Shader Shader { get; }

    /// <summary>False when it did not compile: raylib's default shader draws the same colours.</summary>
    public bool IsValid => Shader.Id != 0 && Shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault();

    public static StreakShader Load() => new(Raylib_cs.Raylib.LoadShaderFromMemory(SkyShader.VertexSource, FragmentSource));

    public void Unload()
    {
        if (IsValid) Raylib_cs.Raylib.UnloadShader(Shader);
    }
}
