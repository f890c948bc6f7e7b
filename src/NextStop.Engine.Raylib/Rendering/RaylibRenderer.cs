using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

/// <summary>
/// Draws the world's 3D scene: sky dome, merged static geometry, dynamic renderers, transparent ones, then the
/// weather particles. It owns every GPU mesh and texture it creates; a scene load frees what the new scene does
/// not use (a restart keeps the town's textures, shapes and sky domes).
/// </summary>
public sealed unsafe partial class RaylibRenderer : WorldSystem
{
    /// <summary>
    /// Opaque vertices sent between two flushes: each flush hands what came before to the rasteriser threads, so
    /// they shade while this thread goes on; flushing much more often costs more in per-flush tile work than the
    /// overlap gains.
    /// </summary>
    public const int FlushEveryVertices = 16000;

    private const int MaxParticles = 20000;

    // The most particles any quality level asks for, per emitter count.
    private static readonly float MaxParticleScale =
        Enum.GetValues<QualityLevel>().Max(l => QualityProfile.For(l).ParticleScale);

    private readonly RaylibBackend _backend;
    private readonly Dictionary<MeshKey, GpuMesh?> _meshes = new();
    private readonly Dictionary<TexturePattern, Texture2D> _textures = new();
    // By look, not by object: every load makes its skies anew, and a restart's are the ones it had.
    private readonly Dictionary<SkyMaterial, GpuMesh> _skies = new(SkyLook.Instance);
    private readonly Dictionary<ParticleEmitter, ParticleField> _particles = new(ReferenceEqualityComparer.Instance);
    // The fields of emitters gone with their scene, for the next scene's: each holds arrays of thousands of
    // particles, and making them anew at every load cost large allocations and the collections they bring.
    private readonly List<ParticleField> _spareFields = new();
    private readonly List<Batch> _batches = new();
    // A frame's visible face groups, batch by batch (each batch's from _batchFirst on, nearest first), the
    // visible batches by their nearest group, and the ranges of one draw; sized at each join.
    private int[] _groupOrder = [];
    private float[] _groupDepth = [];
    private int[] _batchOrder = [];
    private float[] _batchDepth = [];
    private int[] _batchFirst = [];
    private int[] _batchVisible = [];
    // Each group's triangles that face away this frame (its first ones), from each batch's GroupBase on.
    private int[] _groupSkip = [];
    // Each visible group's shadows this frame (in _groupOrder's order): see ShadowsFor.
    private byte[] _groupShadow = [];
    private int[] _rangeFirst = [];
    private int[] _rangeCount = [];
    private readonly List<MeshRenderer> _looseStatic = new();
    private readonly List<MeshRenderer> _transparent = new();
    private readonly List<float> _transparentDepth = new();
    private readonly List<MeshRenderer> _dynamicPools = new(16);
    // The lit shader's variants for linear fog (or none), loaded with the renderer, and for exponential fog,
    // loaded when a scene first asks for it; _pass is this frame's.
    // By fog (bit 0) and shadows (the rest): loaded as first asked for.
    private readonly Dictionary<int, Passes> _passSets = new();
    private Passes _pass = null!;
    // This frame's variants with fewer shadows than _pass's, for groups that need no more (null: none to save).
    private Passes? _passTown, _passUnshadowed;
    private ShadowMaps.Map? _movingNow;
    // Towards this frame's light (unit length): what the lit shader's sunlight comes from.
    private Vector3 _lightNow;
    private readonly ShadowMaps _shadows = new();
    private readonly Dictionary<TexturePattern, Color> _means = new();
    private int _textureDetail = -1;
    private Vector3 _shadowSun;
    private bool _hasShadowSun;
    private Raylib_cs.Material _skyMaterial;
    private SkyShader? _skyShader;
    private StreakShader? _streakShader;
    private Texture2D _softTexture;
    private float _lamp;
    private bool _ready;
    private bool _coverPromised;
    private bool _opaquePass;
    private bool _mirrorPass;
    private int _mergedVersion = -1;
    private Material? _currentMaterial;
    private Pass? _currentPass;
    private Frustum _frustum;
    private Vector3 _viewPos;

    /// <summary>A shader variant with the raylib material that carries it; the material owns the shader.</summary>
    private sealed class Pass
    {
        public required LitShader Shader;
        public Raylib_cs.Material Material;
    }

    /// <summary>The four variants of one fog and shadow set: plain or textured, any mesh or world-space batches.</summary>
    private sealed class Passes
    {
        public required Pass Plain;
        public required Pass Textured;
        public required Pass PlainWorld;
        public required Pass TexturedWorld;

        private Pass[]? _all;

        public Pass[] All => _all ??= [Plain, Textured, PlainWorld, TexturedWorld];
    }

    /// <summary>Cells of one surface in one mesh, each cell's triangles grouped by the way they face.</summary>
    private sealed class Batch
    {
        public required GpuMesh Mesh;
        public required Material Material;
        public required FaceGroup[] Groups;

        /// <summary>Where this batch's groups start in the renderer's per-group arrays.</summary>
        public int GroupBase;
    }

    /// <summary>Sky looks equal in everything their dome is built from.</summary>
    private sealed class SkyLook : IEqualityComparer<SkyMaterial>
    {
        public static readonly SkyLook Instance = new();

        public bool Equals(SkyMaterial? a, SkyMaterial? b) => ReferenceEquals(a, b) || (a != null && b != null
            && a.Zenith == b.Zenith && a.Horizon == b.Horizon && a.Ground == b.Ground && a.SunDirection == b.SunDirection
            && a.SunColor == b.SunColor && a.SunSize == b.SunSize && a.Cloudiness == b.Cloudiness && a.CloudColor == b.CloudColor
            && a.Stars == b.Stars);

        public int GetHashCode(SkyMaterial s) => HashCode.Combine(s.Zenith, s.Horizon, s.Ground, s.SunDirection, s.SunSize, s.Cloudiness, s.Stars);
    }

    public RaylibRenderer(World world, RaylibBackend backend) : base(world) => _backend = backend;

    /// <summary>Draws before the UI (positive orders) and after the frame began.</summary>
    public override int Order => -1000;

    /// <summary>GPU meshes this renderer holds now: cached shapes, merged batches and sky domes.</summary>
    public int LiveMeshCount
    {
        get
        {
            int n = _batches.Count + _skies.Count;
            foreach (var m in _meshes.Values) if (m != null) n++;
            return n;
        }
    }

    public int LiveTextureCount => _textures.Count;

    /// <summary>Merged static meshes built at the last merge.</summary>
    public int BatchCount => _batches.Count;

    /// <summary>Meshes drawn in the last frame (sky included).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertices of joined geometry left out in the last frame because all their triangles faced away.</summary>
    public int BackFacingVerticesSkipped { get; private set; }

    /// <summary>The shadows the last frame drew (none where the quality level or the sun gives none).</summary>
    public ShadowDetail ShadowsDrawn { get; private set; }

    /// <summary>The texture detail surfaces were drawn at in the last frame (see <see cref="QualityProfile.TextureDetail"/>).</summary>
    public int TextureDetail => _textureDetail;

    /// <summary>The far plane of the last frame, metres.</summary>
    public float DrawDistance { get; private set; }

    /// <summary>Weather particles drawn in the last frame.</summary>
    public int ParticlesDrawn { get; private set; }

    public QualityProfile Quality => QualityProfile.For(World.App.Quality);

    /// <summary>
    /// Called as the frame is cleared: true when this frame's 3D pass will draw the sky dome, which covers every
    /// pixel, so that the colour needs no clear. If the pass is skipped after all, it clears the colour itself.
    /// </summary>
    internal bool PromiseCover()
    {
        _coverPromised = _backend.HasDisplay && !World.Rendering.SceneCovered;
        return _coverPromised;
    }

    /// <summary>Keeps every mesh drawn (benchmarks); null in play.</summary>
    public DrawRecording? Recording { get; set; }

    // The light pools' pass is under way: its draws are added without depth writes.
    private bool _poolPass;

    private void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        _pass = PassesFor(exponentialFog: false, ShadowDetail.None);
        _skyMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _skyShader = SkyShader.Load();
        if (_skyShader.IsValid) _skyMaterial.Shader = _skyShader.Shader;
        _streakShader = StreakShader.Load();
        // A soft round blot for dust and haze: billboards without hard square edges.
        var soft = Raylib_cs.Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _softTexture = Raylib_cs.Raylib.LoadTextureFromImage(soft);
        Raylib_cs.Raylib.UnloadImage(soft);
        Raylib_cs.Raylib.SetTextureFilter(_softTexture, TextureFilter.Bilinear);
    }

    private Passes PassesFor(bool exponentialFog, ShadowDetail shadows)
    {
        int key = (exponentialFog ? 1 : 0) | ((int)shadows << 1);
        if (_passSets.TryGetValue(key, out var set)) return set;
        _passSets[key] = set = new Passes
        {
            Plain = LoadPass(textured: false, worldSpace: false, exponentialFog, shadows),
            Textured = LoadPass(textured: true, worldSpace: false, exponentialFog, shadows),
            PlainWorld = LoadPass(textured: false, worldSpace: true, exponentialFog, shadows),
            TexturedWorld = LoadPass(textured: true, worldSpace: true, exponentialFog, shadows),
        };
        return set;
    }

    private Pass LoadPass(bool textured, bool worldSpace, bool exponentialFog, ShadowDetail shadows)
    {
        var pass = new Pass { Shader = LitShader.Load(textured, worldSpace, exponentialFog, shadows), Material = Raylib_cs.Raylib.LoadMaterialDefault() };
        if (pass.Shader.IsValid) pass.Material.Shader = pass.Shader.Shader;
        else World.Log.Info("The lit shader did not compile; surfaces are drawn with raylib's default shader.");
        return pass;
    }

    private static void Unload(ref Raylib_cs.Material m)
    {
        // Unloading a material frees its shader (unless it is raylib's default) and its non-default textures.
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
        // The shadow maps are the renderer's to free.
        m.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        m.Maps[(int)MaterialMapIndex.Normal].Texture = default;
        Raylib_cs.Raylib.UnloadMaterial(m);
        m = default;
    }

    protected override void OnSceneUnloaded(Scene scene)
    {
        ReleaseMirrors();
        _hasMirrorLight = false;
        DropStaged();
        ReleaseBatches();
    }

    protected override void OnSceneLoaded(Scene scene)
    {
        _mergedVersion = -1;
        RestartShaderWarm();
        Warm(scene);
        World.Rendering.Preparing = _backend.HasDisplay;
    }

    protected override void OnShutdown()
    {
        ReleaseAll();
        World.Rendering.Preparing = false;
        if (!_ready) return;
        foreach (var set in _passSets.Values)
            foreach (var pass in set.All) Unload(ref pass.Material);
        _passSets.Clear();
        _shadows.Release();
        ReleaseSceneTarget();
        ReleaseMirrors();
        _hasShadowSun = false;
        Unload(ref _skyMaterial);
        if (_softTexture.Id != 0) Raylib_cs.Raylib.UnloadTexture(_softTexture);
        _softTexture = default;
        _pass = null!;
        _skyShader = null;
        _streakShader?.Unload();
        _streakShader = null;
        _ready = false;
    }

    protected override void OnRender()
    {
        if (!_backend.HasDisplay)
        {
            // Nothing is drawn, so nothing is waited for.
            World.Rendering.Preparing = false;
            return;
        }
        EnsureReady();
        var reg = World.Rendering;
        DrawCalls = 0;
        ParticlesDrawn = 0;
        BackFacingVerticesSkipped = 0;
        // Under a cover the join runs on a worker and the uploads a few a frame; what is on screen is always
        // drawn whole, so a scene in view joins and uploads at once.
        bool covered = reg.SceneCovered;
        _backend.UploadBudget?.Begin();
        SetTextureDetail(Quality.TextureDetail);
        if (_mergedVersion != reg.StaticVersion)
        {
            if (covered) JoinBehindCover();
            else JoinNow();
        }
        // The frame that swapped scenes has carried enough: the uploads start with the next one.
        if (!covered || !World.Scenes.SwappedThisFrame) UploadWarm(all: false);
        reg.Preparing = _mergedVersion != reg.StaticVersion || _warmMeshes.Count > 0 || _warmTextures.Count > 0 || _warmSkies.Count > 0
                        || (covered && ShadowBakePending);
        bool promised = _coverPromised;
        _coverPromised = false;
        // No camera and nothing to show (the run's first frames, before its first scene is in): no default sky
        // either, whose dome and first draw were 8 ms of the process's first frame.
        if (reg.MainCamera == null && _batches.Count == 0 && reg.DynamicRenderers.Count == 0)
        {
            if (promised) Gl.Clear(color: true);
            return;
        }
        if (covered)
        {
            // Under a loading cover the suns of the scene's skies are baked into shadow maps, one a frame.
            if (!World.Scenes.SwappedThisFrame) BakeSkiesBehindCover();
            // A bake leaves the depth test on, and no 3D pass follows to end it: the UI drawn over the cover
            // (the ad's countdown, the loading bar) would lose every quad laid over an earlier one.
            Rlgl.DisableDepthTest();
            // With all of it in, the pass's kinds of draw are compiled a few a frame, the cover kept up meanwhile
            // (the pass ends its own depth test).
            bool warm = !reg.Preparing && !World.Scenes.SwappedThisFrame && BeginWarmFrame();
            // The frame's colour was left uncleared for a sky that is not drawn after all.
            if (promised && !warm) Gl.Clear(color: true);
            if (!warm) return;
            reg.Preparing = true;
        }

        var settings = World.RenderSettings;
        var q = Quality;
        var cam = reg.MainCamera;
        float fov = cam?.FieldOfView ?? 60f;
        float near = Math.Max(cam?.Near ?? 0.1f, 0.01f);
        float far = Math.Max(Math.Min(cam?.Far ?? 1000f, q.DrawDistance), near * 2);
        Matrix4x4 view;
        Vector3 camRight, camUp, camForward;
        if (cam != null)
        {
            _viewPos = cam.Transform.Position;
            view = cam.ViewMatrix;
            camRight = cam.Transform.Right;
            camUp = cam.Transform.Up;
            camForward = cam.Transform.Forward;
        }
        else
        {
            _viewPos = new Vector3(0, 6, -16);
            view = Matrix4x4.CreateLookAt(_viewPos, new Vector3(0, 1, 0), Vector3.UnitY);
            camRight = new Vector3(view.M11, view.M21, view.M31);
            camUp = new Vector3(view.M12, view.M22, view.M32);
            camForward = -new Vector3(view.M13, view.M23, view.M33);
        }
        float aspect = Math.Max(1, _backend.RenderWidth) / (float)Math.Max(1, _backend.RenderHeight);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fov, 1f, 170f) * MathF.PI / 180f, aspect, near, far);
        var viewProj = view * proj;
        _frustum = Frustum.FromViewProjection(viewProj);

        // Light and fog as the blend between skies shows them this frame.
        var lighting = World.Lighting;
        var shown = lighting.ShownNow;
        var towardsLight = shown.TowardsLight;
        var lightColor = shown.LightColor;
        var ambient = shown.Ambient;
        // Lightning lights everything at once, from everywhere.
        float flash = Math.Clamp(settings.Flash, 0f, 1f);
        ambient += new Vector3(0.85f, 0.9f, 1.05f) * (flash * 1.3f);
        _lamp = Math.Clamp(settings.LampLight, 0f, 1f);

        // Fog: always complete before the far plane.
        var fogColor = shown.FogColor;
        float start = shown.FogStart, end = shown.FogEnd;
        float mode = shown.FogMode == FogMode.Linear ? 1 : shown.FogMode == FogMode.Exponential ? 2 : 0;
        float haze = shown.Haze;
        if (mode == 1)
        {
            end = Math.Min(end, far * 0.95f);
            start = Math.Min(start, end * 0.9f);
        }
        if (flash > 0)
        {
            fogColor = Vector3.Lerp(fogColor, new Vector3(0.75f, 0.78f, 0.88f), flash * 0.6f);
            haze = Math.Max(haze, flash * 0.7f);
        }
        // A wet surface mirrors the sky near the horizon, dimmed.
        var wetSheen = new Vector4(fogColor * 0.35f, Math.Clamp(settings.Wetness, 0f, 1f));
        float range = Math.Max(end - start, 1e-3f);
        var fogParams = mode switch
        {
            1 => new Vector4(start / range, 1f / range, 0, 1),
            2 => new Vector4(0, 1, Math.Max(shown.FogDensity, 1e-6f), 1),
            _ => Vector4.Zero,
        };

        _currentMaterial = null;
        _currentPass = null;
        // Shadows: the town's map for the sun that casts them now, and the moving things' round the view.
        var shadowDetail = q.Shadows;
        _shadows.Target = BeginScaledScene(q);
        float strength = 0;
        ShadowMaps.Map? townMap = null, movingMap = null;
        if (shadowDetail != ShadowDetail.None)
        {
            bool fresh = !ReferenceEquals(lighting.Settings, settings);
            // While one sky gives way to the next the old shadows fade out, then the new sun's fade in.
            if (!_hasShadowSun || fresh || lighting.SkyMix >= 0.5f) _shadowSun = LightBlend.Target(World).TowardsLight;
            _hasShadowSun = true;
            strength = fresh ? 1f : lighting.ShadowStrength;
            townMap = _shadowSun.Y > 0.03f ? TownShadows(_shadowSun, q.ShadowMapSize) : null;
            if (townMap == null) shadowDetail = ShadowDetail.None;
            else if (shadowDetail == ShadowDetail.TownAndMoving)
                movingMap = _shadows.DrawMoving(_shadowSun, MovingShadowCentre(camForward), _drawMovingCasters ??= DrawMovingCasters, Recording);
            if (movingMap == null && shadowDetail == ShadowDetail.TownAndMoving) shadowDetail = ShadowDetail.Town;
        }
        _pass = PassesFor(mode == 2, shadowDetail);
        // The town's groups that face away from the sun, or lie off the moving things' map, are drawn with the
        // variants that read fewer shadow maps: the same picture, a texture read or two fewer a pixel.
        _passUnshadowed = shadowDetail != ShadowDetail.None ? PassesFor(mode == 2, ShadowDetail.None) : null;
        _passTown = shadowDetail == ShadowDetail.TownAndMoving ? PassesFor(mode == 2, ShadowDetail.Town) : null;
        _movingNow = shadowDetail == ShadowDetail.TownAndMoving ? movingMap : null;
        _lightNow = Normalized(towardsLight);
        ShadowsDrawn = shadowDetail;
        DrawDistance = far;
        foreach (var set in (ReadOnlySpan<Passes?>)[_pass, _passTown, _passUnshadowed])
        {
            if (set == null) continue;
            foreach (var pass in set.All)
            {
                if (!pass.Shader.IsValid) continue;
                pass.Shader.SetScene(towardsLight, lightColor, ambient, _viewPos, camForward, fogColor, fogParams, wetSheen);
                if (townMap == null || pass.Shader.Shadows == ShadowDetail.None) continue;
                var moving = pass.Shader.Shadows == ShadowDetail.TownAndMoving ? movingMap : null;
                pass.Shader.SetShadows(RaylibMath.ToRaylib(townMap.Projection.ToMap), moving != null ? RaylibMath.ToRaylib(moving.Projection.ToMap) : default,
                    townMap.Projection.Texel * 0.75f, strength);
                pass.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = townMap.AsTexture;
                pass.Material.Maps[(int)MaterialMapIndex.Normal].Texture = moving?.AsTexture ?? default;
            }
        }

        Rlgl.DrawRenderBatchActive();
        RaylibMath.BeginView(proj, view);
        Recording?.Begin(view, proj);

        // Opaque first, then the sky only where nothing covers it: on a software renderer each pixel shaded
        // once matters more than anything else.
        DrawOpaque();
        DrawSky(far, fogColor, haze);
        DrawFading(camForward);
        DrawPools(fogColor, mode == 1 ? end : float.PositiveInfinity, camForward);
        DrawTransparent();
        DrawParticles(q, camRight, camUp);
        Gl.Flush();
        Recording?.Flushed();
        Recording?.End();

        Raylib_cs.Raylib.EndMode3D();
        EndScaledScene();
        EndWarmFrame();
        // The next frame's mirror pictures are drawn in this frame's light.
        KeepMirrorLight(new MirrorLight(towardsLight, lightColor, ambient, fogColor, mode, shown.FogStart, shown.FogEnd, shown.FogDensity, haze, wetSheen));
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(v);
}
