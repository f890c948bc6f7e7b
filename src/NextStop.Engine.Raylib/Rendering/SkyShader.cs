namespace NextStop.Engine.Raylib;

/// <summary>The sky's shader: the interpolated vertex colour and nothing else, the cheapest pixel there is.</summary>
internal static class SkyShader
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 col;
        void main()
        {
            col = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec4 col;
        out vec4 finalColor;
        void main()
        {
            finalColor = col;
        }
        """;

    public static Raylib_cs.Shader Load()
    {
        var s = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        unsafe
        {
            if (s.Id != 0) s.Locs[(int)Raylib_cs.ShaderLocationIndex.VertexColor] = Raylib_cs.Raylib.GetShaderLocationAttrib(s, "vertexColor");
        }
        return s;
    }
}
