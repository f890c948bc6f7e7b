using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

// Edge smoothing in the pass that puts the 3D view on the frame, where the quality level asks for it and the
// window has no multisampling. The smoothing shader applies the screen's colour grade too (a photo's filter),
// so that a graded view is smoothed as well; a grade alone goes through the lighter grade shader.
public sealed partial class RaylibRenderer
{
    private ScreenPassShader? _smoothPass;
    private bool _smoothFailed;

    /// <summary>Whether the last frame's 3D view had its edges smoothed.</summary>
    public bool EdgesSmoothed { get; private set; }

    /// <summary>Lets the level's edge smoothing be turned off to see what it costs (benchmarks).</summary>
    public bool EdgeSmoothingAllowed { get; set; } = true;

    /// <summary>
    /// The smoothing pass for this frame, or null. Edges are smoothed at full scale only: the filter reads texels
    /// as pixels, and a stretched view is softened by its stretch. Multisampling, where the window has it, does
    /// it better.
    /// </summary>
    private ScreenPassShader? SmoothingPass(QualityProfile q, bool fullScale)
    {
        if (!fullScale || !q.SmoothEdges || !EdgeSmoothingAllowed || _backend.Multisampled || _smoothFailed) return null;
        _smoothPass ??= ScreenPassShader.Load();
        if (_smoothPass.IsValid) return _smoothPass;
        World.Log.Info("The edge smoothing shader did not compile; edges are drawn as they are.");
        _smoothFailed = true;
        return null;
    }

    /// <summary>The scene texture's corner drawn over the frame through the smoothing pass.</summary>
    private void DrawSmoothed(ScreenPassShader pass, Rectangle source, Rectangle dest)
    {
        var t = _sceneTarget.Texture;
        pass.Set(new Vector2(_scaledWidth / (float)t.Width, _scaledHeight / (float)t.Height), World.RenderSettings.Grade);
        Raylib_cs.Raylib.BeginShaderMode(pass.Shader);
        Raylib_cs.Raylib.DrawTexturePro(t, source, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndShaderMode();
        Recording?.Final(_sceneTarget.Id, t, pass.Shader, source, dest);
    }

    private void ReleaseSmoothingPass()
    {
        _smoothPass?.Unload();
        _smoothPass = null;
        _smoothFailed = false;
    }
}

/// <summary>
/// The final pass's shader. Edge smoothing is a short FXAA-like filter for a software rasteriser, which works
/// out every branch for every pixel, so every read counts: the centre and its four neighbours read plainly
/// (their luma gives the contrast and the edge's direction), and two bilinear reads along the edge whose mean
/// replaces an edge pixel's colour. A fuller filter (four bilinear corner reads and four along the edge) cost
/// half as much again as this one. The screen's grade is a few operations a pixel after it.
/// </summary>
internal sealed class ScreenPassShader
{
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        // The share of the scene texture the view fills (its bottom-left corner).
        uniform vec2 viewShare;
        uniform vec4 grade;   // saturation, contrast, vignette, unused
        uniform vec4 tint;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            // At full scale a pixel is a texel: the centre and its four neighbours are plain reads.
            vec2 size = vec2(textureSize(texture0, 0));
            ivec2 at = ivec2(uv * size);
            ivec2 last = ivec2(viewShare * size) - 1;
            vec3 c = texelFetch(texture0, at, 0).rgb;
            float ln = luma(texelFetch(texture0, min(at + ivec2(0, 1), last), 0).rgb);
            float ls = luma(texelFetch(texture0, max(at - ivec2(0, 1), ivec2(0)), 0).rgb);
            float le = luma(texelFetch(texture0, min(at + ivec2(1, 0), last), 0).rgb);
            float lw = luma(texelFetch(texture0, max(at - ivec2(1, 0), ivec2(0)), 0).rgb);
            float lc = luma(c);
            float lo = min(lc, min(min(ln, ls), min(le, lw)));
            float hi = max(lc, max(max(ln, ls), max(le, lw)));
            // Along the edge, across the luma's steepest change, and the further the flatter the edge runs (a
            // long stair-step); two bilinear reads there give the edge's colour over a few texels.
            vec2 dir = vec2(ls - ln, le - lw);
            float reduce = max((ln + ls + le + lw) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-6.0), vec2(6.0)) / size;
            vec2 top = viewShare - 0.5 / size;
            vec3 a = 0.5 * (texture(texture0, clamp(uv - dir * 0.25, vec2(0.0), top)).rgb
                          + texture(texture0, clamp(uv + dir * 0.25, vec2(0.0), top)).rgb);
            // Flat pixels (most of a frame: sky, walls, road) keep their colour, and so do the few where the
            // blend would leave the range the neighbourhood spans.
            float la = luma(a);
            c = hi - lo > max(0.04, hi * 0.16) && la >= lo && la <= hi ? a : c;
            // The screen's grade, as the grade shader applies it (identity in play).
            c = mix(vec3(luma(c)), c, grade.x);
            c = (c - 0.5) * grade.y + 0.5;
            c *= tint.rgb;
            vec2 p = uv / viewShare - 0.5;
            c *= 1.0 - grade.z * smoothstep(0.25, 0.75, dot(p, p) * 2.0);
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    private readonly int _viewShare, _grade, _tint;

    private ScreenPassShader(Shader shader)
    {
        Shader = shader;
        _viewShare = Raylib_cs.Raylib.GetShaderLocation(shader, "viewShare");
        _grade = Raylib_cs.Raylib.GetShaderLocation(shader, "grade");
        _tint = Raylib_cs.Raylib.GetShaderLocation(shader, "tint");
    }

    public Shader Shader { get; private set; }

    public bool IsValid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault() && _tint >= 0;

    /// <summary>Raylib's own vertex shader carries the texture's corner; only the fragment stage is ours.</summary>
    public static ScreenPassShader Load() => new(Raylib_cs.Raylib.LoadShaderFromMemory(null, FragmentSource));

    public void Set(Vector2 viewShare, in ColorGrade g)
    {
        if (_viewShare >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, _viewShare, viewShare, ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(Shader, _grade, new Vector4(Math.Max(0f, g.Saturation), Math.Max(0f, g.Contrast), Math.Clamp(g.Vignette, 0f, 1f), 0f),
            ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(Shader, _tint, new Vector4(g.Tint.R, g.Tint.G, g.Tint.B, 1f), ShaderUniformDataType.Vec4);
    }

    public void Unload()
    {
        if (IsValid) Raylib_cs.Raylib.UnloadShader(Shader);
        Shader = default;
    }
}
