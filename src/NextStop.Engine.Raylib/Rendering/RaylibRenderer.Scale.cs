using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

// The render scale: the 3D view drawn into a texture at a share of the window's pixels and stretched over the
// window before the UI, which is always drawn at the window's own size. The texture is kept at the window's size
// and a corner of it is drawn into, so that the automatic scale can move every half second without a new texture.
// A colour grade (photo filters) goes the same way, at whatever scale, and is applied as the view is stretched.
public sealed partial class RaylibRenderer
{
    private RenderTexture2D _sceneTarget;
    private readonly RenderScaleController _autoScale = new();
    private int _scaledWidth, _scaledHeight;
    // The pass that smooths this frame's edges (null: the view is stretched as it is, or through the grade).
    private ScreenPassShader? _finalPass;

    /// <summary>The share of the window's width and height the last 3D view was drawn at (1: the window's own).</summary>
    public float RenderScale { get; private set; } = 1f;

    /// <summary>The size of what the frame is drawn into (the window's drawable size).</summary>
    public int RenderWidthNow => _backend.RenderWidth;

    public int RenderHeightNow => _backend.RenderHeight;

    /// <summary>The scale the settings ask for, or the automatic one for this frame's time.</summary>
    private float ChooseScale()
    {
        var window = World.App.Window;
        if (window.RenderScale != WindowPreferences.AutomaticRenderScale)
        {
            _autoScale.Reset(window.RenderScale / 100f);
            return window.RenderScale / 100f;
        }
        // The frame's own work where the host reports it (a frame cap's wait says nothing of the room there is).
        float frame = window.LastFrameWorkSeconds > 0 ? window.LastFrameWorkSeconds : World.Time.UnscaledDeltaTime;
        int cap = window.FrameCap;
        return _autoScale.Update(frame, 1f / (cap > 0 ? cap : AutomaticTargetFps));
    }

    /// <summary>Frames a second the automatic scale holds without a frame cap.</summary>
    public const int AutomaticTargetFps = 60;

    // The frame's clear left the window's depth alone: the last frame drew its view into the scene texture.
    private bool _windowDepthSkipped;

    /// <summary>
    /// Called as the frame is cleared: true when the window's depth need not be, since the last frame's view went
    /// into the scene texture (put on screen by one quad without depth, the UI drawing without it too). A frame
    /// that draws into the window after all clears the depth itself.
    /// </summary>
    internal bool PromiseNoWindowDepth()
    {
        _windowDepthSkipped = _backend.HasDisplay && _scaledWidth != 0;
        return _windowDepthSkipped;
    }

    /// <summary>The window's own target for this frame's view, its depth cleared if the frame's clear left it.</summary>
    private (uint Fbo, int Width, int Height) WindowTarget(int w, int h)
    {
        _scaledWidth = 0;
        RenderScale = 1f;
        if (_windowDepthSkipped)
        {
            _windowDepthSkipped = false;
            Gl.Clear(color: false);
        }
        return (_backend.TargetFramebuffer, w, h);
    }

    /// <summary>
    /// Opens the frame's 3D target: the window's (at full scale with neither grade nor edge smoothing) or the
    /// scene texture's corner.
    /// </summary>
    private (uint Fbo, int Width, int Height) BeginScaledScene(QualityProfile q)
    {
        int w = Math.Max(1, _backend.RenderWidth), h = Math.Max(1, _backend.RenderHeight);
        float scale = ChooseScale();
        RenderScale = scale;
        int sw = Math.Clamp((int)MathF.Round(w * scale), 1, w), sh = Math.Clamp((int)MathF.Round(h * scale), 1, h);
        if (scale >= 0.999f)
        {
            sw = w;
            sh = h;
        }
        _grading = !World.RenderSettings.Grade.IsNone && (_gradeShader ??= GradeShader.Load()).IsValid;
        _finalPass = SmoothingPass(q, sw == w && sh == h);
        EdgesSmoothed = false;
        if (!_grading && _finalPass == null && sw == w && sh == h) return WindowTarget(w, h);
        if (_sceneTarget.Id == 0 || _sceneTarget.Texture.Width != w || _sceneTarget.Texture.Height != h)
        {
            if (_sceneTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_sceneTarget);
            _sceneTarget = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            if (_sceneTarget.Id == 0)
            {
                _finalPass = null;
                return WindowTarget(w, h);
            }
            Raylib_cs.Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
            // Reads past the view's edge (the stretch's, the smoothing's) take the edge's texels.
            Raylib_cs.Raylib.SetTextureWrap(_sceneTarget.Texture, TextureWrap.Clamp);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_sceneTarget.Id);
        Rlgl.Viewport(0, 0, sw, sh);
        // Only the corner drawn into is cleared (the rest of the texture is never shown), and not its colour:
        // the sky dome covers every pixel of the view.
        bool corner = sw < w || sh < h;
        if (corner)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, sw, sh);
        }
        Gl.Clear(color: false);
        if (corner) Rlgl.DisableScissorTest();
        _scaledWidth = sw;
        _scaledHeight = sh;
        EdgesSmoothed = _finalPass != null;
        return (_sceneTarget.Id, sw, sh);
    }

    /// <summary>Back to the frame's own target, the scaled view stretched over it (nothing blended).</summary>
    private void EndScaledScene()
    {
        if (_scaledWidth == 0) return;
        Rlgl.DrawRenderBatchActive();
        uint fbo = _backend.TargetFramebuffer;
        if (fbo != 0) Rlgl.EnableFramebuffer(fbo);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, _backend.RenderWidth, _backend.RenderHeight);
        // In the window's own units: its size, or the off-screen frame's when the frame is drawn into one.
        float dw = fbo != 0 ? _backend.RenderWidth : Raylib_cs.Raylib.GetScreenWidth();
        float dh = fbo != 0 ? _backend.RenderHeight : Raylib_cs.Raylib.GetScreenHeight();
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up: the corner drawn is the bottom-left one, shown flipped upright.
        var source = new Rectangle(0, 0, _scaledWidth, -_scaledHeight);
        var dest = new Rectangle(0, 0, dw, dh);
        if (_finalPass != null) DrawSmoothed(_finalPass, source, dest);
        else
        {
            if (_grading)
            {
                _gradeShader!.Set(World.RenderSettings.Grade, _scaledWidth / (float)_sceneTarget.Texture.Width, _scaledHeight / (float)_sceneTarget.Texture.Height);
                Raylib_cs.Raylib.BeginShaderMode(_gradeShader.Shader);
            }
            Raylib_cs.Raylib.DrawTexturePro(_sceneTarget.Texture, source, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            if (_grading) Raylib_cs.Raylib.EndShaderMode();
            Recording?.Final(_sceneTarget.Id, _sceneTarget.Texture, _grading ? _gradeShader!.Shader : default, source, dest);
        }
        Rlgl.EnableColorBlend();
        DrawCalls++;
    }

    private GradeShader? _gradeShader;
    private bool _grading;

    private void ReleaseSceneTarget()
    {
        _gradeShader?.Unload();
        _gradeShader = null;
        if (_sceneTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = default;
        _scaledWidth = 0;
        ReleaseSmoothingPass();
    }
}
