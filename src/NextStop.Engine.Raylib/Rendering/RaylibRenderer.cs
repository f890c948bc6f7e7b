using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

/// <summary>
/// Draws the world's 3D scene: sky dome, merged static geometry, dynamic renderers, transparent ones, then the
/// weather particles. It owns every GPU mesh and texture it creates; a scene load frees what the new scene does
/// not use (a restart keeps the town's textures, shapes and sky domes).
/// </summary>
public sealed unsafe class RaylibRenderer : WorldSystem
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
    private int[] _rangeFirst = [];
    private int[] _rangeCount = [];
    private readonly List<MeshRenderer> _looseStatic = new();
    private readonly List<MeshRenderer> _transparent = new();
    private readonly List<float> _transparentDepth = new();
    private readonly List<MeshRenderer> _dynamicPools = new(16);
    // The lit shader's variants for linear fog (or none), loaded with the renderer, and for exponential fog,
    // loaded when a scene first asks for it; _pass is this frame's.
    private Passes? _linearFog;
    private Passes? _exponentialFog;
    private Passes _pass = null!;
    private Raylib_cs.Material _skyMaterial;
    private SkyShader? _skyShader;
    private StreakShader? _streakShader;
    private Texture2D _softTexture;
    private float _lamp;
    private bool _ready;
    private bool _coverPromised;
    private bool _opaquePass;
    private int _mergedVersion = -1;
    private Material? _currentMaterial;
    private Pass? _currentPass;
    private Frustum _frustum;
    private Vector3 _viewPos;
    // The static join while a cover hides the scene: on a worker over a snapshot, then uploaded a few batches a frame.
    private Task<Joined>? _joining;
    private int _joiningVersion = -1;
    private int _seenVersion = -1;
    private int _uploaded;
    private readonly List<Batch> _staged = new();
    // What the loaded scene will draw, uploaded a few a frame: the first sight of an arrow or a passenger must
    // not build and upload it in the middle of play.
    private readonly Queue<Mesh> _warmMeshes = new();
    private readonly Queue<TexturePattern> _warmTextures = new();
    private readonly Queue<SkyMaterial> _warmSkies = new();
    // The queued domes' vertices, made on workers: a dome's colours take milliseconds of noise to work out.
    private readonly Dictionary<SkyMaterial, Task<MeshData>> _domeBuilds = new(SkyLook.Instance);

    /// <summary>A shader variant with the raylib material that carries it; the material owns the shader.</summary>
    private sealed class Pass
    {
        public required LitShader Shader;
        public Raylib_cs.Material Material;
    }

    /// <summary>The four variants of one fog: plain or textured, any mesh or world-space batches.</summary>
    private sealed class Passes
    {
        public required Pass Plain;
        public required Pass Textured;
        public required Pass PlainWorld;
        public required Pass TexturedWorld;

        public Pass[] All => [Plain, Textured, PlainWorld, TexturedWorld];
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

    /// <summary>A join's result: its batches and the renderers drawn one by one.</summary>
    private sealed record Joined(List<StaticBatch> Batches, List<MeshRenderer> Loose);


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

    private void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        _linearFog = LoadPasses(exponentialFog: false);
        _pass = _linearFog;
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

    private Passes LoadPasses(bool exponentialFog) => new()
    {
        Plain = LoadPass(textured: false, worldSpace: false, exponentialFog),
        Textured = LoadPass(textured: true, worldSpace: false, exponentialFog),
        PlainWorld = LoadPass(textured: false, worldSpace: true, exponentialFog),
        TexturedWorld = LoadPass(textured: true, worldSpace: true, exponentialFog),
    };

    private Pass LoadPass(bool textured, bool worldSpace, bool exponentialFog)
    {
        var pass = new Pass { Shader = LitShader.Load(textured, worldSpace, exponentialFog), Material = Raylib_cs.Raylib.LoadMaterialDefault() };
        if (pass.Shader.IsValid) pass.Material.Shader = pass.Shader.Shader;
        else World.Log.Info("The lit shader did not compile; surfaces are drawn with raylib's default shader.");
        return pass;
    }

    private static void Unload(ref Raylib_cs.Material m)
    {
        // Unloading a material frees its shader (unless it is raylib's default) and its non-default textures.
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
        Raylib_cs.Raylib.UnloadMaterial(m);
        m = default;
    }

    protected override void OnSceneUnloaded(Scene scene)
    {
        DropStaged();
        ReleaseBatches();
    }

    protected override void OnSceneLoaded(Scene scene)
    {
        _mergedVersion = -1;
        Warm(scene);
        World.Rendering.Preparing = _backend.HasDisplay;
    }

    // Kept from load to load: the swap frame allocates as little as it can, so it seldom sets off a collection
    // (which, right after a build, has the whole new scene to look through).
    private readonly List<MeshRenderer> _sceneRenderers = new();
    private readonly List<MeshRenderer> _keptRenderers = new();
    private readonly List<ParticleEmitter> _sceneEmitters = new();
    private readonly HashSet<MeshKey> _keepMeshes = new();
    private readonly HashSet<TexturePattern> _keepTextures = new();
    private readonly HashSet<SkyMaterial> _keepSkies = new(SkyLook.Instance);

    /// <summary>
    /// Frees what neither the new scene nor the persistent objects draw (a restart keeps its textures, shapes and
    /// skies), and queues the uploads of every renderer the new scene holds, shown or not.
    /// </summary>
    private void Warm(Scene scene)
    {
        var profile = World.Profile;
        long t = profile?.Now() ?? 0;
        var renderers = _sceneRenderers;
        var kept = _keptRenderers;
        var keepMeshes = _keepMeshes;
        var keepTextures = _keepTextures;
        var skies = _keepSkies;
        renderers.Clear();
        kept.Clear();
        keepMeshes.Clear();
        keepTextures.Clear();
        skies.Clear();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(renderers);
        foreach (var root in World.PersistentScene.RootObjects) root.GetComponentsInChildren(kept);
        foreach (var list in (ReadOnlySpan<List<MeshRenderer>>)[renderers, kept])
            foreach (var r in list)
            {
                if (r.Mesh != null) keepMeshes.Add(r.Mesh.Key);
                if (r.Material?.Texture != null) keepTextures.Add(r.Material.Texture);
            }
        skies.UnionWith(World.RenderSettings.PreparedSkies);
        skies.Add(World.RenderSettings.EffectiveSky);
        ReleaseUnused(keepMeshes, keepTextures, skies);
        _warmMeshes.Clear();
        _warmTextures.Clear();
        _warmSkies.Clear();
        _domeBuilds.Clear();
        foreach (var sky in skies)
            if (!_skies.ContainsKey(sky) && !_domeBuilds.ContainsKey(sky))
            {
                _warmSkies.Enqueue(sky);
                if (_backend.HasDisplay) _domeBuilds[sky] = Task.Run(() => SkyDomeBuilder.Build(sky));
            }
        foreach (var r in renderers)
        {
            if (r.Material?.Texture is { } pattern && !_textures.ContainsKey(pattern)) _warmTextures.Enqueue(pattern);
            if (r.IsStatic && r.SceneObject.ActiveInHierarchy) continue; // joined instead
            if (r.Mesh != null && !_meshes.ContainsKey(r.Mesh.Key)) _warmMeshes.Enqueue(r.Mesh);
        }
        // Weather shown later (rain, dust) gets its particles now.
        var emitters = _sceneEmitters;
        emitters.Clear();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(emitters);
        foreach (var e in emitters)
        {
            int count = Math.Clamp((int)(e.Count * MaxParticleScale), 0, MaxParticles);
            if (!_particles.TryGetValue(e, out var field)) _particles[e] = field = SpareField(count);
            field.Reserve(count);
        }
        _spareFields.Clear();
        // The scene's objects are not held past the load.
        renderers.Clear();
        kept.Clear();
        emitters.Clear();
        keepMeshes.Clear();
        keepTextures.Clear();
        skies.Clear();
        profile?.Add(FramePhase.Uploads, t);
    }

    /// <summary>Uploads queued meshes and textures until the frame's budget is spent (all of them when asked).</summary>
    private void UploadWarm(bool all)
    {
        if (_warmMeshes.Count == 0 && _warmTextures.Count == 0 && _warmSkies.Count == 0) return;
        var profile = World.Profile;
        long t = profile?.Now() ?? 0;
        while (_warmSkies.Count > 0 && (all || HasTime))
        {
            // A dome still being made waits for a later frame; the textures and meshes go on meanwhile.
            if (!all && _domeBuilds.TryGetValue(_warmSkies.Peek(), out var build) && !build.IsCompleted) break;
            Dome(_warmSkies.Dequeue());
        }
        if (profile != null) { profile.Add(FramePhase.SkyDomes, t); t = profile.Now(); }
        while (_warmTextures.Count > 0 && (all || HasTime)) GetTexture(_warmTextures.Dequeue());
        while (_warmMeshes.Count > 0 && (all || HasTime)) GetMesh(_warmMeshes.Dequeue());
        profile?.Add(FramePhase.Uploads, t);
    }

    private bool HasTime => _backend.UploadBudget?.HasTimeLeft ?? true;

    protected override void OnShutdown()
    {
        ReleaseAll();
        World.Rendering.Preparing = false;
        if (!_ready) return;
        foreach (var set in (ReadOnlySpan<Passes?>)[_linearFog, _exponentialFog])
            if (set != null)
                foreach (var pass in set.All) Unload(ref pass.Material);
        Unload(ref _skyMaterial);
        if (_softTexture.Id != 0) Raylib_cs.Raylib.UnloadTexture(_softTexture);
        _softTexture = default;
        _linearFog = _exponentialFog = null;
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
        if (_mergedVersion != reg.StaticVersion)
        {
            if (covered) JoinBehindCover();
            else JoinNow();
        }
        // The frame that swapped scenes has carried enough: the uploads start with the next one.
        if (!covered || !World.Scenes.SwappedThisFrame) UploadWarm(all: false);
        reg.Preparing = _mergedVersion != reg.StaticVersion || _warmMeshes.Count > 0 || _warmTextures.Count > 0 || _warmSkies.Count > 0;
        bool promised = _coverPromised;
        _coverPromised = false;
        if (covered)
        {
            // The frame's colour was left uncleared for a sky that is not drawn after all.
            if (promised) Gl.Clear(color: true);
            return;
        }

        var settings = World.RenderSettings;
        var sky = settings.EffectiveSky;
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

        // Light: the scene's sun, or the sky's own.
        var light = reg.MainLight;
        Vector3 towardsLight;
        Vector3 lightColor;
        if (light != null)
        {
            towardsLight = -Normalized(light.Direction);
            lightColor = Rgb(light.Color) * Math.Max(0, light.Intensity);
        }
        else
        {
            towardsLight = Normalized(sky.SunDirection);
            lightColor = Rgb(sky.SunColor) * Math.Max(0, sky.SunIntensity) * Math.Clamp(towardsLight.Y * 3f, 0f, 1f);
        }
        var ambient = Rgb(settings.AmbientColor) * Rgb(sky.EffectiveAmbientTint);
        // Lightning lights everything at once, from everywhere.
        float flash = Math.Clamp(settings.Flash, 0f, 1f);
        ambient += new Vector3(0.85f, 0.9f, 1.05f) * (flash * 1.3f);
        _lamp = Math.Clamp(settings.LampLight, 0f, 1f);

        // Fog: the sky's horizon by default, closed in by dust, and always complete before the far plane.
        var fog = settings.Fog;
        var fogColor = fog.Color is { } fc ? Rgb(fc) : Rgb(sky.Horizon);
        float start = fog.Start, end = fog.End;
        float mode = fog.Mode == FogMode.Linear ? 1 : fog.Mode == FogMode.Exponential ? 2 : 0;
        float haze = 0;
        var emitters = reg.Emitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.Kind != ParticleKind.Dust || e.FogDistance <= 0) continue;
            if (mode != 1) { mode = 1; start = e.FogDistance; end = e.FogDistance; }
            end = Math.Min(end, e.FogDistance);
            start = Math.Min(start, end * 0.1f);
            fogColor = Vector3.Lerp(fogColor, Rgb(e.Color), 0.8f);
            // The storm hides the sky too, or a blue horizon would frame a brown town.
            haze = 0.85f;
        }
        if (mode == 1)
        {
            end = Math.Min(end, far * 0.95f);
            start = Math.Min(start, end * 0.9f);
            mode = 1;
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
            2 => new Vector4(0, 1, Math.Max(fog.Density, 1e-6f), 1),
            _ => Vector4.Zero,
        };

        _currentMaterial = null;
        _currentPass = null;
        _pass = mode == 2 ? _exponentialFog ??= LoadPasses(exponentialFog: true) : _linearFog!;
        foreach (var pass in (ReadOnlySpan<Pass>)[_pass.Plain, _pass.Textured, _pass.PlainWorld, _pass.TexturedWorld])
            if (pass.Shader.IsValid) pass.Shader.SetScene(towardsLight, lightColor, ambient, _viewPos, camForward, fogColor, fogParams, wetSheen);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        RaylibMath.MultiplyRlgl(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        RaylibMath.MultiplyRlgl(view);
        Rlgl.EnableDepthTest();
        Recording?.Begin(view, proj);

        // Opaque first, then the sky only where nothing covers it: on a software renderer each pixel shaded
        // once matters more than anything else.
        DrawOpaque();
        DrawSky(sky, far, fogColor, haze);
        DrawPools(fogColor, mode == 1 ? end : float.PositiveInfinity, camForward);
        DrawTransparent();
        DrawParticles(q, camRight, camUp);
        Gl.Flush();
        Recording?.End();

        Raylib_cs.Raylib.EndMode3D();
    }

    private GpuMesh Dome(SkyMaterial sky)
    {
        if (_skies.TryGetValue(sky, out var dome)) return dome;
        MeshData? data = null;
        if (_domeBuilds.Remove(sky, out var build))
        {
            try
            {
                data = build.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                World.Log.Info($"A sky dome made aside failed; it is made again now: {e.Message}");
            }
        }
        _skies[sky] = dome = GpuMesh.Upload(data ?? SkyDomeBuilder.Build(sky));
        return dome;
    }

    private void DrawSky(SkyMaterial sky, float far, Vector3 hazeColor, float haze)
    {
        var dome = Dome(sky);
        if (_skyShader!.IsValid) _skyShader.SetHaze(hazeColor, haze);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Just inside the far plane: what lies beyond it is fully fogged into the horizon colour anyway.
        var m = Matrix4x4.CreateScale(far * 0.97f) * Matrix4x4.CreateTranslation(_viewPos);
        var transform = RaylibMath.ToRaylib(m);
        Raylib_cs.Raylib.DrawMesh(dome.Native, _skyMaterial, transform);
        DrawCalls++;
        Recording?.Drawn(new DrawnMesh
        {
            Mesh = dome.Native, Shader = _skyMaterial.Shader, Texture = DefaultTexture, Color = Raylib_cs.Color.White,
            Transform = transform, Flags = DrawnMeshFlags.DoubleSided | DrawnMeshFlags.NoDepthWrite,
        });
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawOpaque()
    {
        // Nearest first: the rasteriser tests depth before shading, so what a near block hides is never shaded.
        // Each batch's groups that face away or lie outside the view are left out, the rest drawn nearest first
        // in one call; the batches go by their nearest group.
        int visible = 0, groups = 0;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Material.LightPool) continue;
            int first = groups;
            var list = b.Groups;
            for (int j = 0; j < list.Length; j++)
            {
                ref readonly var g = ref list[j];
                if (!_frustum.Intersects(g.Bounds)) continue;
                int back = g.BackFacingFrom(_viewPos);
                _groupSkip[b.GroupBase + j] = back;
                if (back > 0) BackFacingVerticesSkipped += (int)((long)g.VertexCount * back / g.TriangleCount);
                if (back == g.TriangleCount) continue;
                var nearest = Vector3.Clamp(_viewPos, g.Bounds.Min, g.Bounds.Max);
                _groupDepth[groups] = Vector3.DistanceSquared(nearest, _viewPos);
                _groupOrder[groups] = j;
                groups++;
            }
            if (groups == first) continue;
            Array.Sort(_groupDepth, _groupOrder, first, groups - first);
            _batchDepth[visible] = _groupDepth[first];
            _batchOrder[visible] = i;
            _batchFirst[i] = first;
            _batchVisible[i] = groups - first;
            visible++;
        }
        Array.Sort(_batchDepth, _batchOrder, 0, visible);
        _transparent.Clear();
        _transparentDepth.Clear();
        _dynamicPools.Clear();
        // Opaque surfaces replace what lies behind them: with blending on (raylib's default) the rasteriser
        // would read, mix and write back every pixel it shades.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _opaquePass = true;
        // The bus and what moves stand nearest the camera: they go first for the same reason.
        DrawRenderers(World.Rendering.DynamicRenderers);
        int sinceFlush = 0;
        for (int k = 0; k < visible; k++)
        {
            int i = _batchOrder[k];
            DrawGroups(_batches[i], _batchFirst[i], _batchVisible[i], skipped: true, ref sinceFlush);
        }
        DrawRenderers(_looseStatic);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        _opaquePass = false;
        Gl.Flush();
    }

    /// <summary>
    /// Draws the groups of a batch listed in <see cref="_groupOrder"/> from <paramref name="first"/> on, in as
    /// few calls as the flushes allow: every <see cref="FlushEveryVertices"/> vertices the rasteriser threads get
    /// what came before.
    /// </summary>
    private void DrawGroups(Batch b, int first, int count, bool skipped, ref int sinceFlush)
    {
        var pass = Surface(b.Material, worldSpace: true);
        RangeDraw.Begin(pass.Material);
        if (b.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
        int n = 0, vertices = 0;
        for (int k = first; k < first + count; k++)
        {
            int j = _groupOrder[k];
            ref readonly var g = ref b.Groups[j];
            int skip = skipped ? _groupSkip[b.GroupBase + j] : 0;
            int drawn = g.VertexCount - (int)((long)g.VertexCount * skip / g.TriangleCount);
            if (sinceFlush + drawn > FlushEveryVertices && n > 0)
            {
                DrawRanges(b, pass, n, vertices);
                Gl.Flush();
                sinceFlush = n = vertices = 0;
            }
            _rangeFirst[n] = g.FirstIndex + 3 * skip;
            _rangeCount[n] = g.IndexCount - 3 * skip;
            n++;
            vertices += drawn;
            sinceFlush += drawn;
        }
        DrawRanges(b, pass, n, vertices);
        if (b.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
        RangeDraw.End();
    }

    private void DrawRanges(Batch b, Pass pass, int n, int vertices)
    {
        if (n == 0) return;
        RangeDraw.Draw(b.Mesh.Native, _rangeFirst.AsSpan(0, n), _rangeCount.AsSpan(0, n));
        DrawCalls++;
        if (Recording != null) Tell(b.Mesh, b.Material, pass, Matrix4x4.Identity, depthWrite: true, n, vertices);
    }

    private void DrawRenderers(IReadOnlyList<MeshRenderer> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            var mat = r.Material;
            if (mesh == null || mat == null || !r.IsActiveAndEnabled) continue;
            var bounds = r.WorldBounds;
            if (!_frustum.Intersects(bounds)) continue;
            if (mat.LightPool)
            {
                if (_lamp > 0) _dynamicPools.Add(r);
                continue;
            }
            if (mat.IsTransparent)
            {
                InsertTransparent(r, Vector3.DistanceSquared(bounds.Center, _viewPos));
                continue;
            }
            var gpu = GetMesh(mesh);
            if (gpu != null) Draw(gpu, mat, r.Transform.LocalToWorld);
        }
    }

    // Far to near, so blended surfaces cover each other properly.
    private void InsertTransparent(MeshRenderer r, float depth)
    {
        int at = _transparent.Count;
        while (at > 0 && _transparentDepth[at - 1] < depth) at--;
        _transparent.Insert(at, r);
        _transparentDepth.Insert(at, depth);
    }

    /// <summary>
    /// Light thrown on the ground, added over the lit surfaces once the lamps are on; it fades into the fog
    /// towards black, so a far pool never glows through the haze.
    /// </summary>
    private void DrawPools(Vector3 fogColor, float fogEnd, Vector3 viewDir)
    {
        if (_lamp <= 0.001f) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var pass in (ReadOnlySpan<Pass>)[_pass.Plain, _pass.PlainWorld])
            if (pass.Shader.IsValid) pass.Shader.SetFogColor(Vector3.Zero);
        int sinceFlush = 0;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (!b.Material.LightPool) continue;
            var list = b.Groups;
            int n = 0;
            for (int j = 0; j < list.Length; j++)
            {
                ref readonly var g = ref list[j];
                if (_frustum.Intersects(g.Bounds) && NearestDepth(g.Bounds, viewDir) < fogEnd) _groupOrder[n++] = j;
            }
            if (n > 0) DrawGroups(b, 0, n, skipped: false, ref sinceFlush);
        }
        for (int i = 0; i < _dynamicPools.Count; i++)
        {
            var r = _dynamicPools[i];
            var gpu = GetMesh(r.Mesh!);
            if (gpu != null) Draw(gpu, r.Material!, r.Transform.LocalToWorld);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndBlendMode();
        foreach (var pass in (ReadOnlySpan<Pass>)[_pass.Plain, _pass.PlainWorld])
            if (pass.Shader.IsValid) pass.Shader.SetFogColor(fogColor);
        _currentMaterial = null;
        Rlgl.EnableDepthMask();
    }

    /// <summary>The least depth in front of the camera (the fog's measure) of any point of the box.</summary>
    private float NearestDepth(in Bounds b, Vector3 viewDir)
    {
        // The corner furthest against the view direction.
        var corner = new Vector3(viewDir.X >= 0 ? b.Min.X : b.Max.X, viewDir.Y >= 0 ? b.Min.Y : b.Max.Y, viewDir.Z >= 0 ? b.Min.Z : b.Max.Z);
        return Vector3.Dot(corner - _viewPos, viewDir);
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var r = _transparent[i];
            var gpu = GetMesh(r.Mesh!);
            if (gpu != null) Draw(gpu, r.Material!, r.Transform.LocalToWorld, depthWrite: false);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(QualityProfile q, Vector3 camRight, Vector3 camUp)
    {
        var emitters = World.Rendering.Emitters;
        if (emitters.Count == 0) return;
        float dt = World.Time.DeltaTime;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (!e.IsActiveAndEnabled) continue;
            int count = Math.Clamp((int)(e.Count * q.ParticleScale), 0, MaxParticles);
            if (count == 0) continue;
            if (!_particles.TryGetValue(e, out var field))
            {
                field = new ParticleField();
                _particles[e] = field;
            }
            field.Update(e, count, dt, (e.FollowsCamera ? _viewPos : e.Transform.Position) + e.Offset);
            field.Draw(e, _viewPos, camRight, camUp, _softTexture.Id, _frustum, _streakShader);
            ParticlesDrawn += count;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The pass for a material, its surface values set unless they were already.</summary>
    private Pass Surface(Material mat, bool worldSpace)
    {
        var pass = worldSpace ? mat.Texture != null ? _pass.TexturedWorld : _pass.PlainWorld
            : mat.Texture != null ? _pass.Textured : _pass.Plain;
        if (!ReferenceEquals(mat, _currentMaterial) || !ReferenceEquals(pass, _currentPass))
        {
            _currentMaterial = mat;
            _currentPass = pass;
            if (pass.Shader.IsValid) pass.Shader.SetSurface(!mat.Unlit, mat.TextureTiling, Rgb(mat.EmissiveAt(_lamp)));
            pass.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.Texture != null ? GetTexture(mat.Texture) : DefaultTexture;
            pass.Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibMath.ToRaylib(mat.LightPool ? mat.Color.Scaled(_lamp) : mat.Color);
        }
        return pass;
    }

    private void Draw(GpuMesh mesh, Material mat, in Matrix4x4 transform, bool worldSpace = false, bool depthWrite = true)
    {
        var pass = Surface(mat, worldSpace);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        var model = RaylibMath.ToRaylib(transform);
        Raylib_cs.Raylib.DrawMesh(mesh.Native, pass.Material, model);
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
        if (Recording != null) Tell(mesh, mat, pass, model, depthWrite);
    }

    private void Tell(GpuMesh mesh, Material mat, Pass pass, in Matrix4x4 model, bool depthWrite, int ranges = 0, int vertices = 0)
    {
        var maps = pass.Material.Maps[(int)MaterialMapIndex.Albedo];
        Recording!.Drawn(ranges > 0 ? _rangeFirst.AsSpan(0, ranges) : default, ranges > 0 ? _rangeCount.AsSpan(0, ranges) : default, vertices,
            new DrawnMesh
        {
            Mesh = mesh.Native, Shader = pass.Material.Shader, Texture = maps.Texture, Color = maps.Color, Transform = model,
            Lit = !mat.Unlit, Tiling = mat.TextureTiling, Emissive = Rgb(mat.Emissive),
            Flags = (mat.DoubleSided ? DrawnMeshFlags.DoubleSided : 0) | (depthWrite ? 0 : DrawnMeshFlags.NoDepthWrite)
                    | (_opaquePass ? DrawnMeshFlags.NoBlend : 0),
        });
    }

    private GpuMesh? GetMesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Key, out var gpu))
        {
            if (gpu != null && mesh.Key.Data is { IsLive: true } live) gpu.Refresh(live);
            return gpu;
        }
        var profile = World.Profile;
        long t = profile?.Now() ?? 0;
        try
        {
            return Upload(mesh);
        }
        finally
        {
            profile?.Add(FramePhase.Uploads, t);
        }
    }

    private GpuMesh? Upload(Mesh mesh)
    {
        GpuMesh? gpu;
        var data = mesh.Data;
        var problem = data.Validate();
        if (problem != null)
        {
            World.Log.Info($"Mesh '{mesh.Name}' is not drawn: {problem}.");
            _meshes[mesh.Key] = null;
            return null;
        }
        gpu = GpuMesh.Upload(data);
        _meshes[mesh.Key] = gpu;
        return gpu;
    }

    private Texture2D GetTexture(TexturePattern pattern)
    {
        if (_textures.TryGetValue(pattern, out var tex)) return tex;
        var profile = World.Profile;
        long t = profile?.Now() ?? 0;
        int size = pattern.PixelSize;
        tex = MipChain.Upload(pattern.GeneratePixels(), size, size);
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        _textures[pattern] = tex;
        profile?.Add(FramePhase.Uploads, t);
        return tex;
    }

    private static Texture2D DefaultTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>
    /// One step of a join under a cover: once the static renderers have stood still for a frame (a load's starts
    /// show more of them), a worker joins a snapshot of them; its batches are then uploaded within the frame's
    /// budget and replace the old ones only when all are up. A change meanwhile starts over.
    /// </summary>
    private void JoinBehindCover()
    {
        int version = World.Rendering.StaticVersion;
        if (_joining == null || _joiningVersion != version)
        {
            if (_seenVersion != version)
            {
                _seenVersion = version;
                return;
            }
            DropStaged();
            var (renderers, parts) = TakeSnapshot();
            _joiningVersion = version;
            _joining = Task.Run(() => Join(renderers, parts));
            return;
        }
        if (!_joining.IsCompleted) return;
        if (UploadStaged(all: false)) InstallJoin(version);

    }

    /// <summary>Joins and uploads now, taking over a worker's join of the same renderers if one is under way.</summary>
    private void JoinNow()
    {
        int version = World.Rendering.StaticVersion;
        var profile = World.Profile;
        long t = profile?.Now() ?? 0;
        if (_joining is { IsCompleted: false } && _joiningVersion == version)
        {
            ((IAsyncResult)_joining).AsyncWaitHandle.WaitOne();
            profile?.Add(FramePhase.StaticJoin, t);
        }
        if (_joining == null || _joiningVersion != version)
        {
            DropStaged();
            var (renderers, parts) = TakeSnapshot();
            _joiningVersion = version;
            _joining = Task.FromResult(Join(renderers, parts));
            profile?.Add(FramePhase.StaticJoin, t);
        }
        UploadStaged(all: true);
        InstallJoin(version);
    }

    private (MeshRenderer[] Renderers, StaticPart[] Parts) TakeSnapshot()
    {
        var renderers = World.Rendering.StaticRenderers.ToArray();
        return (renderers, StaticBatcher.Snapshot(renderers));
    }

    private static Joined Join(MeshRenderer[] renderers, StaticPart[] parts)
    {
        var loose = new List<int>();
        var batches = StaticBatcher.Chunk(StaticBatcher.Build(parts, loose));
        var looseRenderers = new List<MeshRenderer>(loose.Count);
        foreach (int i in loose) looseRenderers.Add(renderers[i]);
        return new Joined(batches, looseRenderers);
    }

    /// <summary>Uploads the finished join's batches, within the budget unless all are asked for; true when done.</summary>
    private bool UploadStaged(bool all)
    {
        var profile = World.Profile;
        long t = profile?.Now() ?? 0;
        Joined joined;
        try
        {
            joined = _joining!.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // Drawn one by one rather than not at all.
            World.Log.Info($"The static join failed; its renderers are drawn one by one: {e}");
            joined = new Joined(new List<StaticBatch>(), World.Rendering.StaticRenderers.ToList());
            _joining = Task.FromResult(joined);
        }
        var list = joined.Batches;
        while (_uploaded < list.Count && (all || HasTime))
        {
            var b = list[_uploaded++];
            _staged.Add(new Batch { Mesh = GpuMesh.Upload(b.Data), Material = b.Material, Groups = b.Groups });
        }
        profile?.Add(FramePhase.Uploads, t);
        return _uploaded == list.Count;
    }

    private void InstallJoin(int version)
    {
        var joined = _joining!.Result;
        ReleaseBatches();
        _batches.AddRange(_staged);
        _staged.Clear();
        _looseStatic.AddRange(joined.Loose);
        _joining = null;
        _uploaded = 0;
        _mergedVersion = version;
        int groups = 0, most = 0;
        foreach (var b in _batches)
        {
            b.GroupBase = groups;
            groups += b.Groups.Length;
            most = Math.Max(most, b.Groups.Length);
        }
        if (_batchOrder.Length < _batches.Count)
        {
            _batchOrder = new int[_batches.Count];
            _batchDepth = new float[_batches.Count];
            _batchFirst = new int[_batches.Count];
            _batchVisible = new int[_batches.Count];
        }
        if (_groupOrder.Length < groups)
        {
            _groupOrder = new int[groups];
            _groupDepth = new float[groups];
            _groupSkip = new int[groups];
        }
        if (_rangeFirst.Length < most)
        {
            _rangeFirst = new int[most];
            _rangeCount = new int[most];
        }
    }

    /// <summary>Frees the batches of a join that will not be installed.</summary>
    private void DropStaged()
    {
        foreach (var b in _staged) b.Mesh.Dispose();
        _staged.Clear();
        _uploaded = 0;
        _joining = null;
    }

    /// <summary>The joined batches of the scene that goes, and any join of it still under way.</summary>
    private void ReleaseBatches()
    {
        foreach (var b in _batches) b.Mesh.Dispose();
        _batches.Clear();
        _looseStatic.Clear();
        _mergedVersion = -1;
        _currentMaterial = null;
        _currentPass = null;
    }

    /// <summary>Frees the meshes, textures and sky domes the next scene and the persistent objects do not use.</summary>
    private void ReleaseUnused(HashSet<MeshKey> keepMeshes, HashSet<TexturePattern> keepTextures, HashSet<SkyMaterial> keepSkies)
    {
        var dropMeshes = new List<MeshKey>();
        foreach (var (k, m) in _meshes)
            if (!keepMeshes.Contains(k))
            {
                m?.Dispose();
                dropMeshes.Add(k);
            }
        foreach (var k in dropMeshes) _meshes.Remove(k);
        var dropTextures = new List<TexturePattern>();
        foreach (var (k, t) in _textures)
            if (!keepTextures.Contains(k))
            {
                Raylib_cs.Raylib.UnloadTexture(t);
                dropTextures.Add(k);
            }
        foreach (var k in dropTextures) _textures.Remove(k);
        var dropSkies = new List<SkyMaterial>();
        foreach (var (k, dome) in _skies)
            if (!keepSkies.Contains(k))
            {
                dome.Dispose();
                dropSkies.Add(k);
            }
        foreach (var k in dropSkies) _skies.Remove(k);
        var deadEmitters = new List<ParticleEmitter>();
        foreach (var e in _particles.Keys) if (!e.IsAlive) deadEmitters.Add(e);
        foreach (var e in deadEmitters)
        {
            _spareFields.Add(_particles[e]);
            _particles.Remove(e);
        }
        _currentMaterial = null;
        _currentPass = null;
    }

    /// <summary>The smallest spare field that holds this many particles, else the largest, else a new one.</summary>
    private ParticleField SpareField(int count)
    {
        int best = -1;
        for (int i = 0; i < _spareFields.Count; i++)
        {
            int cap = _spareFields[i].Capacity;
            if (best < 0) { best = i; continue; }
            int bestCap = _spareFields[best].Capacity;
            bool fits = cap >= count, bestFits = bestCap >= count;
            if ((fits && (!bestFits || cap < bestCap)) || (!fits && !bestFits && cap > bestCap)) best = i;
        }
        if (best < 0) return new ParticleField();
        var field = _spareFields[best];
        _spareFields.RemoveAt(best);
        field.Reset();
        return field;
    }

    private void ReleaseAll()
    {
        _spareFields.Clear();
        DropStaged();
        _warmMeshes.Clear();
        _warmTextures.Clear();
        _warmSkies.Clear();
        _domeBuilds.Clear();
        foreach (var m in _meshes.Values) m?.Dispose();
        _meshes.Clear();
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (var b in _batches) b.Mesh.Dispose();
        _batches.Clear();
        foreach (var s in _skies.Values) s.Dispose();
        _skies.Clear();
        _particles.Clear();
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(v);
}
