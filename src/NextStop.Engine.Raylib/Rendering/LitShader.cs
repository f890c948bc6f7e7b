using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

/// <summary>
/// The lit shader for every surface, built in variants: with a texture read and without one (most city surfaces
/// are plain colours), and for meshes already in world space (the joined static geometry, most of the vertices
/// drawn; on a software renderer every instruction of the vertex stage counts there). Light is worked out per vertex (directional light on flat-shaded geometry loses
/// nothing), and so is everything that is the same across a triangle or affine in it: the material's colour and
/// glow, which the untextured variant's pixels then only interpolate. Linear fog goes by depth in front of the
/// camera: that is affine in position, so one interpolated float is exact per pixel and the fragment stage stays a
/// (texture read,) clamp and mix. Exponential fog is worked out per vertex into the same float. On a software
/// renderer the fragment stage is the frame.
/// </summary>
internal sealed class LitShader
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float lit;
        uniform vec2 tiling;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform vec4 wetSheen;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform vec4 fogParams;
        uniform vec2 uvOffset;
        // Thin things fade out with depth: x = start / (end - start), y = 1 / (end - start); 0, 0: never.
        uniform vec2 thinFade;
        out vec2 uv;
        out vec4 tint;
        out float fogDepth;
        #ifdef SHADOWS
        // World to the town shadow map's [0, 1] cube; the offset along the normal (metres) keeps a lit
        // surface from shadowing itself between texels.
        uniform mat4 shadowMatrix;
        uniform float normalOffset;
        out vec3 shadowCoord;
        // What the sun adds where it is not in shadow.
        out vec3 sunTint;
        #ifdef MOVING_SHADOWS
        uniform mat4 movingShadowMatrix;
        out vec3 movingCoord;
        #endif
        #endif
        vec3 shoulder(vec3 l) { return l * 1.5 / (1.0 + 0.5 * l); }
        void main()
        {
        #ifdef WORLD_SPACE
            // Joined static geometry is stored in world space with unit normals: no model transform to apply.
            vec3 worldPos = vertexPosition;
            vec3 n = vertexNormal;
        #else
            vec3 worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
        #endif
            fogDepth = dot(worldPos - viewPos, viewDir);
            float keep = 1.0 - clamp(fogDepth * thinFade.y - thinFade.x, 0.0, 1.0);
        #ifdef EXPONENTIAL_FOG
            // The fog's amount itself, which the pixels clamp and mix like a linear depth. A variant of its
            // own: the software renderer works out both sides of a branch, so the exponent would cost every
            // vertex of every scene.
            float e = fogParams.z * fogDepth;
            fogDepth = 1.0 - exp(-e * e);
        #endif
            float ndl = max(dot(n, lightDir), 0.0);
            // A soft shoulder: white ambient under a bright sun still keeps its shading.
        #ifdef SHADOWS
            vec3 l = shoulder(ambient);
            vec3 sun = shoulder(ambient + lightColor * ndl) - l;
        #else
            vec3 l = shoulder(ambient + lightColor * ndl);
        #endif
            vec3 base = vertexColor.rgb;
            vec3 sheen = vec3(0.0);
            if (wetSheen.a > 0.0)
            {
                // Wet ground darkens and catches the sky where it is seen at a low angle.
                float up = clamp(n.y * 3.0 - 2.0, 0.0, 1.0) * wetSheen.a * lit;
                base *= 1.0 - 0.38 * up;
                float g = 1.0 - clamp(dot(normalize(viewPos - worldPos), n), 0.0, 1.0);
                sheen = wetSheen.rgb * (g * g * g * up);
            }
            tint = colDiffuse * vec4(base * mix(vec3(1.0), l, lit) + sheen, vertexColor.a * keep);
        #ifdef SHADOWS
            sunTint = colDiffuse.rgb * base * sun * lit;
            // Faces the sun grazes need the most offset: their texels stretch furthest over them.
            vec4 sp = vec4(worldPos + n * (normalOffset * (2.0 - ndl)), 1.0);
            shadowCoord = (shadowMatrix * sp).xyz;
        #ifdef MOVING_SHADOWS
            movingCoord = (movingShadowMatrix * sp).xyz;
        #endif
        #endif
        #ifndef TEXTURED
            // Added after the texture read when there is one.
            tint.rgb += emissive;
        #endif
            uv = vertexTexCoord * tiling + uvOffset;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        in float fogDepth;
        uniform sampler2D texture0;
        uniform vec3 emissive;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        out vec4 finalColor;
        #ifdef SHADOWS
        uniform sampler2DShadow shadowMap;
        uniform float shadowStrength;
        in vec3 shadowCoord;
        in vec3 sunTint;
        #ifdef MOVING_SHADOWS
        uniform sampler2DShadow movingShadowMap;
        in vec3 movingCoord;
        #endif
        #endif
        void main()
        {
        #ifdef SHADOWS
            // One filtered compare a map: the four nearest texels' results blended, soft at the edges.
            float lit = texture(shadowMap, shadowCoord);
        #ifdef MOVING_SHADOWS
            lit = min(lit, texture(movingShadowMap, movingCoord));
        #endif
            vec4 t = tint + vec4(sunTint * (1.0 - shadowStrength * (1.0 - lit)), 0.0);
        #else
            vec4 t = tint;
        #endif
        #ifdef TEXTURED
            vec4 c = texture(texture0, uv) * t;
            c.rgb += emissive;
        #else
            vec4 c = t;
        #endif
            // x = start / (end - start), y = 1 / (end - start) (exponential: 0 and 1, the vertices give the
            // amount); z: density of exponential fog (0: linear); w: the most fog there can be (0: fog off).
            float f = clamp(fogDepth * fogParams.y - fogParams.x, 0.0, fogParams.w);
            finalColor = vec4(mix(c.rgb, fogColor, f), c.a);
        }
        """;

    private readonly int _lightDir, _lightColor, _ambient, _lit, _tiling, _emissive, _viewPos, _viewDir, _fogColor, _fogParams, _wetSheen, _uvOffset;
    private readonly int _shadowMatrix, _movingShadowMatrix, _normalOffset, _shadowStrength, _thinFade;

    public unsafe LitShader(Shader shader)
    {
        Shader = shader;
        _lightDir = Raylib_cs.Raylib.GetShaderLocation(shader, "lightDir");
        _lightColor = Raylib_cs.Raylib.GetShaderLocation(shader, "lightColor");
        _ambient = Raylib_cs.Raylib.GetShaderLocation(shader, "ambient");
        _lit = Raylib_cs.Raylib.GetShaderLocation(shader, "lit");
        _tiling = Raylib_cs.Raylib.GetShaderLocation(shader, "tiling");
        _emissive = Raylib_cs.Raylib.GetShaderLocation(shader, "emissive");
        _viewPos = Raylib_cs.Raylib.GetShaderLocation(shader, "viewPos");
        _viewDir = Raylib_cs.Raylib.GetShaderLocation(shader, "viewDir");
        _fogColor = Raylib_cs.Raylib.GetShaderLocation(shader, "fogColor");
        _fogParams = Raylib_cs.Raylib.GetShaderLocation(shader, "fogParams");
        _wetSheen = Raylib_cs.Raylib.GetShaderLocation(shader, "wetSheen");
        _uvOffset = Raylib_cs.Raylib.GetShaderLocation(shader, "uvOffset");
        _thinFade = Raylib_cs.Raylib.GetShaderLocation(shader, "thinFade");
        _shadowMatrix = Raylib_cs.Raylib.GetShaderLocation(shader, "shadowMatrix");
        _movingShadowMatrix = Raylib_cs.Raylib.GetShaderLocation(shader, "movingShadowMatrix");
        _normalOffset = Raylib_cs.Raylib.GetShaderLocation(shader, "normalOffset");
        _shadowStrength = Raylib_cs.Raylib.GetShaderLocation(shader, "shadowStrength");
        // The shadow maps ride on material maps 1 and 2, which DrawMesh binds to texture units 1 and 2.
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib_cs.Raylib.GetShaderLocation(shader, "shadowMap");
        shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib_cs.Raylib.GetShaderLocation(shader, "movingShadowMap");
        // DrawMesh fills these when their locations are known; name them explicitly rather than trust defaults.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib_cs.Raylib.GetShaderLocation(shader, "matNormal");
        shader.Locs[(int)ShaderLocationIndex.VertexColor] = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "vertexColor");
    }

    public Shader Shader { get; }

    public bool IsValid => Shader.Id != 0 && _fogParams >= 0 && _lightDir >= 0;

    /// <summary>
    /// A variant: with a texture read or without; for world-space (joined static) meshes or for any; for linear
    /// fog (or none) or exponential fog.
    /// </summary>
    public static LitShader Load(bool textured, bool worldSpace, bool exponentialFog = false, ShadowDetail shadows = ShadowDetail.None)
    {
        string fs = textured ? Define(FragmentSource, "TEXTURED") : FragmentSource;
        string vs = worldSpace ? Define(VertexSource, "WORLD_SPACE") : VertexSource;
        if (textured) vs = Define(vs, "TEXTURED");
        if (exponentialFog) vs = Define(vs, "EXPONENTIAL_FOG");
        if (shadows != ShadowDetail.None)
        {
            vs = Define(vs, "SHADOWS");
            fs = Define(fs, "SHADOWS");
        }
        if (shadows == ShadowDetail.TownAndMoving)
        {
            vs = Define(vs, "MOVING_SHADOWS");
            fs = Define(fs, "MOVING_SHADOWS");
        }
        return new(Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs)) { Shadows = shadows };
    }

    public ShadowDetail Shadows { get; private init; }

    /// <summary>The shadow maps' transforms (raylib's layout) and how dark their shadows fall, 0 to 1.</summary>
    public void SetShadows(in Matrix4x4 town, in Matrix4x4 moving, float normalOffset, float strength)
    {
        if (_shadowMatrix < 0) return;
        Raylib_cs.Raylib.SetShaderValueMatrix(Shader, _shadowMatrix, town);
        if (_movingShadowMatrix >= 0) Raylib_cs.Raylib.SetShaderValueMatrix(Shader, _movingShadowMatrix, moving);
        Raylib_cs.Raylib.SetShaderValue(Shader, _normalOffset, normalOffset, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(Shader, _shadowStrength, strength, ShaderUniformDataType.Float);
    }

    private static string Define(string source, string name) =>
        source.Replace("#version 330\n", $"#version 330\n#define {name}\n", StringComparison.Ordinal);

    public void SetScene(Vector3 towardsLight, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 viewDir, Vector3 fogColor, Vector4 fogParams, Vector4 wetSheen)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, _wetSheen, wetSheen, ShaderUniformDataType.Vec4);
        Set(_viewDir, viewDir);
        Set(_lightDir, towardsLight);
        Set(_lightColor, lightColor);
        Set(_ambient, ambient);
        Set(_viewPos, viewPos);
        Set(_fogColor, fogColor);
        Raylib_cs.Raylib.SetShaderValue(Shader, _fogParams, fogParams, ShaderUniformDataType.Vec4);
    }

    /// <summary>Light pools fade into the fog towards black rather than towards the fog's colour.</summary>
    public void SetFogColor(Vector3 fogColor) => Set(_fogColor, fogColor);

    public void SetSurface(bool lit, Vector2 tiling, Vector3 emissive, Vector2 uvOffset = default, Vector2 fadeOut = default)
    {
        if (_thinFade >= 0)
        {
            float range = fadeOut.Y - fadeOut.X;
            var fade = fadeOut.Y > 0 && range > 0 ? new Vector2(fadeOut.X / range, 1f / range) : Vector2.Zero;
            Raylib_cs.Raylib.SetShaderValue(Shader, _thinFade, fade, ShaderUniformDataType.Vec2);
        }
        if (_uvOffset >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, _uvOffset, uvOffset, ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(Shader, _lit, lit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(Shader, _tiling, tiling, ShaderUniformDataType.Vec2);
        Set(_emissive, emissive);
    }

    private void Set(int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
}
