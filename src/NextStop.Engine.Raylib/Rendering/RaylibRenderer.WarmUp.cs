namespace NextStop.Engine.Raylib;

// The warm-up at a scene load: what the new scene will draw is queued and uploaded a few a frame.
public sealed unsafe partial class RaylibRenderer
{
    // What the loaded scene will draw, uploaded a few a frame: the first sight of an arrow or a passenger must
    // not build and upload it in the middle of play.
    private readonly Queue<Mesh> _warmMeshes = new();
    private readonly Queue<TexturePattern> _warmTextures = new();
    private readonly Queue<SkyMaterial> _warmSkies = new();
    // The queued domes' vertices, made on workers: a dome's colours take milliseconds of noise to work out.
    private readonly Dictionary<SkyMaterial, Task<MeshData>> _domeBuilds = new(SkyLook.Instance);
    // The queued textures' pixels and mip chains, made on workers at the detail of the time they were queued.
    private readonly Dictionary<TexturePattern, (int Detail, Task<PreparedTexture> Pixels)> _textureBuilds = new();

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
        _textureBuilds.Clear();
        foreach (var sky in skies)
            if (!_skies.ContainsKey(sky) && !_domeBuilds.ContainsKey(sky))
            {
                _warmSkies.Enqueue(sky);
                if (_backend.HasDisplay) _domeBuilds[sky] = Task.Run(() => SkyDomeBuilder.Build(sky));
            }
        foreach (var r in renderers)
        {
            if (r.Material?.Texture is { } pattern && !_textures.ContainsKey(pattern) && !_textureBuilds.ContainsKey(pattern))
            {
                _warmTextures.Enqueue(pattern);
                int detail = _textureDetail;
                if (_backend.HasDisplay) _textureBuilds[pattern] = (detail, Task.Run(() => PrepareTexture(pattern, detail)));
            }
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
        while (_warmTextures.Count > 0 && (all || HasTime))
        {
            // Likewise a texture whose pixels are still being made.
            if (!all && _textureBuilds.TryGetValue(_warmTextures.Peek(), out var pixels) && !pixels.Pixels.IsCompleted) break;
            GetTexture(_warmTextures.Dequeue());
        }
        while (_warmMeshes.Count > 0 && (all || HasTime)) GetMesh(_warmMeshes.Dequeue());
        profile?.Add(FramePhase.Uploads, t);
    }

    private bool HasTime => _backend.UploadBudget?.HasTimeLeft ?? true;
}
