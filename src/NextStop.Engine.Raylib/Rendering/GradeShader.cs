using System.Numerics;

namespace NextStop.Engine.Raylib;

/// <summary>
/// A colour grade over the 3D view as it is stretched onto the frame: saturation, contrast, a tint and a vignette
/// in one texture read a pixel. Used only while a grade is set (photo filters); play draws without it.
/// </summary>
internal sealed class GradeShader
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 grade;   // saturation, contrast, vignette, unused
        uniform vec4 tint;
        uniform vec4 area;    // the corner of the texture drawn: its size in texture coordinates
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float luma = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(luma), c, grade.x);
            c = (c - 0.5) * grade.y + 0.5;
            c *= tint.rgb;
            vec2 p = fragTexCoord / area.xy - 0.5;
            c *= 1.0 - grade.z * smoothstep(0.25, 0.75, dot(p, p) * 2.0);
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    private readonly int _grade, _tint, _area;

    private GradeShader(Raylib_cs.Shader shader)
    {
        Shader = shader;
        _grade = Raylib_cs.Raylib.GetShaderLocation(shader, "grade");
        _tint = Raylib_cs.Raylib.GetShaderLocation(shader, "tint");
        _area = Raylib_cs.Raylib.GetShaderLocation(shader, "area");
    }

    public Raylib_cs.Shader Shader { get; }

    /// <summary>False when it did not compile: the view is then drawn as it is.</summary>
    public bool IsValid => Shader.Id != 0 && Shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault() && _grade >= 0;

    public static GradeShader Load() => new(Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource));

    /// <summary>The grade, and the share of the texture's width and height the view fills.</summary>
    public void Set(in ColorGrade g, float areaWidth, float areaHeight)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, _grade, new Vector4(Math.Max(0f, g.Saturation), Math.Max(0f, g.Contrast), Math.Clamp(g.Vignette, 0f, 1f), 0f),
            Raylib_cs.ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(Shader, _tint, new Vector4(g.Tint.R, g.Tint.G, g.Tint.B, 1f), Raylib_cs.ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(Shader, _area, new Vector4(areaWidth, areaHeight, 0f, 0f), Raylib_cs.ShaderUniformDataType.Vec4);
    }

    public void Unload()
    {
        if (IsValid) Raylib_cs.Raylib.UnloadShader(Shader);
    }
}
