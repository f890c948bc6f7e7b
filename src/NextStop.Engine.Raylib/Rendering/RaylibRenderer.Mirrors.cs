using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

// Live mirrors: small render targets drawn a few times a second, the cheap way (no shadows, a short draw
// distance, no particles or light pools), at the start of a frame before its clear, in the last frame's light and
// view, and shown on the mirrors' glass by the frame's own view. Drawn anywhere inside the frame, a picture
// split the frame's own drawing in two, and the rasteriser read the whole frame back in to go on with the second
// part: some milliseconds a frame on a software renderer, for pictures of a few thousand pixels.
// The targets are made as a scene's mirrors first come into view and freed with the scene or when the quality
// level drops below live mirrors.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Two pictures a mirror: one drawn while the glass shows the other, which the next frame takes up. A picture
    /// read in the frame it was drawn made the rasteriser finish it before that frame's view could go on.
    /// </summary>
    private sealed class MirrorTarget
    {
        public RenderTexture2D A, B;
        // The picture on the glass (0: A, 1: B, -1: none yet) and the one drawn last, shown from the next frame.
        public int Shown = -1, Drawn = -1;

        public RenderTexture2D Back => Shown == 0 ? B : A;

        public Texture2D ShownTexture => Shown switch { 0 => A.Texture, 1 => B.Texture, _ => default };
    }

    private readonly Dictionary<MirrorView, MirrorTarget> _mirrorTargets = new(ReferenceEqualityComparer.Instance);
    private bool[] _mirrorEligible = new bool[8];
    private readonly int[] _mirrorChosen = new int[MirrorSchedule.MostPerFrame];
    // The mirror being drawn: its own glass shows no picture of itself.
    private MirrorView? _drawingMirror;
    // The renderers the mirrors leave out: a merged crowd or anything this wide costs more than it shows there.
    private const float MirrorMostRendererSize = 40f;
    // Mirrors further than this from the camera are not drawn: their glass is a few pixels at most.
    private const float MirrorMostDistance = 60f;

    /// <summary>Live mirrors holding their render targets now (two pictures each).</summary>
    public int LiveMirrorTargets => _mirrorTargets.Count;

    /// <summary>Mirror pictures drawn in the last frame.</summary>
    public int MirrorsDrawn { get; private set; }

    /// <summary>Draw calls of the last frame's mirror pictures (<see cref="DrawCalls"/> counts the frame's own view).</summary>
    public int MirrorDrawCalls { get; private set; }

    /// <summary>False keeps every mirror plain whatever the quality level, its targets kept (the benchmark's comparison).</summary>
    public bool MirrorsAllowed { get; set; } = true;

    /// <summary>The picture a material shows from its live mirror, or none.</summary>
    private Texture2D LivePicture(MirrorView view) =>
        MirrorsAllowed && !ReferenceEquals(view, _drawingMirror) && _mirrorTargets.TryGetValue(view, out var t) ? t.ShownTexture : default;

    /// <summary>The light a mirror is drawn in: this frame's, with the fog fitted to its shorter distance.</summary>
    private readonly record struct MirrorLight(
        Vector3 TowardsLight, Vector3 LightColor, Vector3 Ambient, Vector3 FogColor, float FogMode, float FogStart,
        float FogEnd, float FogDensity, float Haze, Vector4 WetSheen);

    private MirrorLight _mirrorLight;
    private bool _hasMirrorLight;

    private void KeepMirrorLight(in MirrorLight light)
    {
        _mirrorLight = light;
        _hasMirrorLight = true;
    }

    /// <summary>Draws the mirrors due, as the frame opens and before it is cleared; the frame's target is bound after.</summary>
    internal void DrawMirrorsBeforeFrame()
    {
        MirrorsDrawn = 0;
        MirrorDrawCalls = 0;
        if (!_ready || !_hasMirrorLight || World.Rendering.SceneCovered) return;
        // Last frame's pictures are done (it was presented): they go up on the glass.
        foreach (var t in _mirrorTargets.Values)
            if (t.Drawn >= 0)
            {
                t.Shown = t.Drawn;
                t.Drawn = -1;
            }
        DrawMirrors(_mirrorLight);
    }

    private void DrawMirrors(in MirrorLight light)
    {
        var views = World.Rendering.Mirrors;
        if (!Quality.LiveMirrors)
        {
            if (_mirrorTargets.Count > 0) ReleaseMirrors();
            return;
        }
        if (!MirrorsAllowed) return;
        if (views.Count == 0) return;
        if (_mirrorEligible.Length < views.Count) _mirrorEligible = new bool[views.Count * 2];
        for (int i = 0; i < views.Count; i++) _mirrorEligible[i] = InView(views[i]);
        int n = MirrorSchedule.Choose(views, _mirrorEligible.AsSpan(0, views.Count), World.Time.UnscaledDeltaTime, _mirrorChosen);
        if (n == 0) return;

        var profile = World.Profile;
        long t0 = profile?.Now() ?? 0;
        var frustum = _frustum;
        var viewPos = _viewPos;
        var recording = Recording;
        Recording = null;
        int calls = DrawCalls;
        DrawCalls = 0;
        for (int k = 0; k < n; k++)
        {
            var v = views[_mirrorChosen[k]];
            if (DrawMirror(v, light)) MirrorSchedule.Drawn(v);
        }
        MirrorDrawCalls = DrawCalls;
        DrawCalls = calls;
        Recording = recording;
        _frustum = frustum;
        _viewPos = viewPos;
        _drawingMirror = null;
        _currentMaterial = null;
        _currentPass = null;
        // Back to the window, which the frame then opens.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Math.Max(1, Raylib_cs.Raylib.GetRenderWidth()), Math.Max(1, Raylib_cs.Raylib.GetRenderHeight()));
        if (profile != null) profile.Add(FramePhase.Mirrors, t0);
    }

    private bool InView(MirrorView v)
    {
        if (!v.Enabled || !v.IsAlive) return false;
        foreach (var pane in v.Panes)
        {
            // A pane whose surface no longer shows this picture (a ghost's, drawn in one see-through look) asks for none.
            if (pane == null || !pane.IsAlive || !pane.IsActiveAndEnabled || !ReferenceEquals(pane.Material?.LiveView, v)) continue;
            var b = pane.WorldBounds;
            if (_frustum.Intersects(b) && Vector3.DistanceSquared(b.Center, _viewPos) < MirrorMostDistance * MirrorMostDistance) return true;
        }
        return false;
    }

    private bool DrawMirror(MirrorView v, in MirrorLight light)
    {
        int w = Math.Clamp(v.Width, 8, 1024), h = Math.Clamp(v.Height, 8, 1024);
        if (!_mirrorTargets.TryGetValue(v, out var t))
        {
            t = new MirrorTarget { A = LoadMirrorTarget(w, h), B = LoadMirrorTarget(w, h) };
            if (t.A.Id == 0 || t.B.Id == 0)
            {
                Unload(t);
                return false;
            }
            _mirrorTargets[v] = t;
        }
        var target = t.Back;
        w = target.Texture.Width;
        h = target.Texture.Height;
        _drawingMirror = v;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.Viewport(0, 0, w, h);
        var back = v.Backdrop;
        Rlgl.ClearColor((byte)(Math.Clamp(back.R, 0f, 1f) * 255f), (byte)(Math.Clamp(back.G, 0f, 1f) * 255f), (byte)(Math.Clamp(back.B, 0f, 1f) * 255f), 255);
        Gl.Clear(color: true);

        float near = Math.Max(v.Near, 0.01f);
        float far = Math.Max(Math.Min(v.Far, Quality.DrawDistance), near * 2f);
        var view = v.ViewMatrix;
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(v.FieldOfView, 1f, 170f) * MathF.PI / 180f, w / (float)h, near, far);
        _frustum = Frustum.FromViewProjection(view * proj);
        _viewPos = v.Position;
        var forward = v.Transform.Forward;

        // The fog closes in before the mirror's own far plane, as the frame's does before its own.
        float start = light.FogStart, end = light.FogEnd;
        if (light.FogMode == 1)
        {
            end = Math.Min(end, far * 0.95f);
            start = Math.Min(start, end * 0.9f);
        }
        float range = Math.Max(end - start, 1e-3f);
        var fogParams = light.FogMode switch
        {
            1 => new Vector4(start / range, 1f / range, 0, 1),
            2 => new Vector4(0, 1, Math.Max(light.FogDensity, 1e-6f), 1),
            _ => Vector4.Zero,
        };
        // No shadows at all: the frame's lighter variants are its own, set up again by its view.
        _pass = PassesFor(light.FogMode == 2, ShadowDetail.None);
        _passTown = _passUnshadowed = null;
        _movingNow = null;
        _currentMaterial = null;
        _currentPass = null;
        foreach (var pass in _pass.All)
            if (pass.Shader.IsValid)
                pass.Shader.SetScene(light.TowardsLight, light.LightColor, light.Ambient, _viewPos, forward, light.FogColor, fogParams, light.WetSheen);

        RaylibMath.BeginView(proj, view);
        _mirrorPass = true;
        if (v.Inside)
        {
            _transparent.Clear();
            _transparentDepth.Clear();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            _opaquePass = true;
            DrawRenderers(World.Rendering.InteriorRenderers);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            _opaquePass = false;
        }
        else
        {
            DrawOpaque();
            DrawSky(far, light.FogColor, light.Haze);
        }
        DrawTransparent();
        _mirrorPass = false;
        Raylib_cs.Raylib.EndMode3D();
        t.Drawn = target.Id == t.A.Id ? 0 : 1;
        MirrorsDrawn++;
        return true;
    }

    private static RenderTexture2D LoadMirrorTarget(int w, int h)
    {
        var target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0) return target;
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    private static void Unload(MirrorTarget t)
    {
        if (t.A.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(t.A);
        if (t.B.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(t.B);
        t.A = t.B = default;
    }

    private void ReleaseMirrors()
    {
        foreach (var (view, t) in _mirrorTargets)
        {
            Unload(t);
            // A picture made again later starts as soon as its glass is in view.
            view.Age = float.PositiveInfinity;
        }
        _mirrorTargets.Clear();
    }
}
