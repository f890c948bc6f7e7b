using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

// The frame's last pass over the 3D view, as it is stretched from the scene texture onto the frame: edges
// smoothed where the quality level asks for it and the window has no multisampling, and the screen's colour
// grade (World.Rendering.Grade, a photo's filter). Without either the view is drawn straight into the frame.
public sealed partial class RaylibRenderer
{
    private ScreenPassShader? _smoothPass, _gradePass;
    private bool _passFailed;

    /// <summary>Whether the last frame's 3D view had its edges smoothed.</summary>
    public bool EdgesSmoothed { get; private set; }

    /// <summary>Lets the level's edge smoothing be turned off to see what it costs (benchmarks).</summary>
    public bool EdgeSmoothingAllowed { get; set; } = true;

    /// <summary>Edges are smoothed at this level on this window (multisampling, where the window has it, does it better).</summary>
    private bool SmoothEdgesNow(QualityProfile q) => q.SmoothEdges && EdgeSmoothingAllowed && !_backend.Multisampled;

    /// <summary>
    /// The pass the view goes through this frame, or null: it is drawn into the frame as it is. Edges are smoothed
    /// at full scale only: the smoothing reads texels as pixels, and a stretched view is softened by its stretch.
    /// </summary>
    private ScreenPassShader? FinalPass(QualityProfile q, bool fullScale)
    {
        bool smooth = fullScale && SmoothEdgesNow(q);
        if (!smooth && World.Rendering.Grade.IsIdentity) return null;
        var pass = smooth ? _smoothPass ??= ScreenPassShader.Load(smoothEdges: true) : _gradePass ??= ScreenPassShader.Load(smoothEdges: false);
        if (pass.IsValid) return pass;
        if (!_passFailed) World.Log.Info("The screen pass's shader did not compile; the view is shown without it.");
        _passFailed = true;
        return null;
    }

    /// <summary>The scene texture's corner drawn over the frame through the final pass.</summary>
    private void DrawThroughPass(ScreenPassShader pass, Rectangle source, Rectangle dest)
    {
        var t = _sceneTarget.Texture;
        pass.Set(new Vector2(_scaledWidth / (float)t.Width, _scaledHeight / (float)t.Height),
            World.Rendering.Grade.Clamped());
        Raylib_cs.Raylib.BeginShaderMode(pass.Shader);
        Raylib_cs.Raylib.DrawTexturePro(t, source, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndShaderMode();
        Recording?.Final(_sceneTarget.Id, t, pass.Shader, source, dest);
    }

    private void ReleaseScreenPasses()
    {
        _smoothPass?.Unload();
        _gradePass?.Unload();
        _smoothPass = _gradePass = null;
    }
}

/// <summary>
/// The final pass's shader. Edge smoothing is a short FXAA-like filter for a software rasteriser, which works
/// out every branch for every pixel, so every read counts: the centre and its four neighbours read plainly
/// (their luma gives the contrast and the edge's direction), and two bilinear reads along the edge whose mean
/// replaces an edge pixel's colour. A fuller filter (four bilinear corner reads and four along the edge) cost
/// half as much again as this one. The grade (tint, saturation, vignette) is a few operations a pixel after it.
/// </summary>
internal sealed class ScreenPassShader
{
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        // The share of the scene texture the view fills (its bottom-left corner).
        uniform vec2 viewShare;
        uniform vec3 gradeTint;
        uniform vec2 gradeParams;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
        #ifdef SMOOTH_EDGES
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
        #else
            vec3 c = texture(texture0, uv).rgb;
        #endif
            // The grade: saturation about the luma, the tint, and the corners darkened.
            c = mix(vec3(luma(c)), c, gradeParams.x) * gradeTint;
            vec2 p = uv / viewShare - 0.5;
            c *= 1.0 - gradeParams.y * smoothstep(0.2, 0.75, dot(p, p) * 2.0);
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly int _viewShare, _tint, _params;

    private ScreenPassShader(Shader shader)
    {
        Shader = shader;
        _viewShare = Raylib_cs.Raylib.GetShaderLocation(shader, "viewShare");
        _tint = Raylib_cs.Raylib.GetShaderLocation(shader, "gradeTint");
        _params = Raylib_cs.Raylib.GetShaderLocation(shader, "gradeParams");
    }

    public Shader Shader { get; private set; }

    public bool IsValid => Shader.Id != 0 && _tint >= 0;

    /// <summary>Raylib's own vertex shader carries the texture's corner; only the fragment stage is ours.</summary>
    public static ScreenPassShader Load(bool smoothEdges) => new(Raylib_cs.Raylib.LoadShaderFromMemory(null,
        smoothEdges ? FragmentSource.Replace("#version 330\n", "#version 330\n#define SMOOTH_EDGES\n", StringComparison.Ordinal) : FragmentSource));

    public void Set(Vector2 viewShare, ScreenGrade grade)
    {
        if (_viewShare >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, _viewShare, viewShare, ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(Shader, _tint, grade.Tint, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, _params, new Vector2(grade.Saturation, grade.Vignette), ShaderUniformDataType.Vec2);
    }

    public void Unload()
    {
        if (Shader.Id != 0) Raylib_cs.Raylib.UnloadShader(Shader);
        Shader = default;
    }
}
