namespace NextStop.Engine.Raylib;

/// <summary>
/// The sky's shader: the interpolated vertex colour, hazed towards the fog colour in a dust storm, and nothing
/// else, the cheapest pixel there is.
/// </summary>
internal sealed class SkyShader
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        out vec4 col;
        void main()
        {
            // The material's alpha lays a new sky's dome over the old one while the sky changes.
            col = vertexColor * colDiffuse;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec4 col;
        uniform vec4 haze;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(col.rgb, haze.rgb, haze.a), col.a);
        }
        """;

    private readonly int _haze;

    private SkyShader(Raylib_cs.Shader shader)
    {
        Shader = shader;
        _haze = Raylib_cs.Raylib.GetShaderLocation(shader, "haze");
        unsafe
        {
            if (shader.Id != 0) shader.Locs[(int)Raylib_cs.ShaderLocationIndex.VertexColor] = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        }
    }

    public Raylib_cs.Shader Shader { get; }

    public bool IsValid => Shader.Id != 0 && _haze >= 0;

    public static SkyShader Load() => new(Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource));

    /// <summary>Colour the sky fades to, and how far (0 clear sky, 1 only haze).</summary>
    public void SetHaze(System.Numerics.Vector3 color, float amount) =>
        Raylib_cs.Raylib.SetShaderValue(Shader, _haze, new System.Numerics.Vector4(color, Math.Clamp(amount, 0f, 1f)), Raylib_cs.ShaderUniformDataType.Vec4);
}
