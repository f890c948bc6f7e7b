using Raylib_cs;

namespace NextStop.Engine.Raylib;

// The renderer's GPU resources: meshes, textures and sky domes uploaded on first use, and freed when no scene
// draws them.
public sealed unsafe partial class RaylibRenderer
{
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
        PreparedTexture? prepared = null;
        if (_textureBuilds.Remove(pattern, out var build) && build.Detail == _textureDetail)
        {
            try
            {
                prepared = build.Pixels.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                World.Log.Info($"A texture made aside failed; it is made again now: {e.Message}");
            }
        }
        prepared ??= PrepareTexture(pattern, _textureDetail);
        _means.TryAdd(pattern, prepared.Mean);
        tex = MipChain.UploadChain(prepared.Chain.AsSpan(prepared.Offset), prepared.Size, prepared.Size);
        Raylib_cs.Raylib.SetTextureFilter(tex, _textureDetail >= 2 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        _textures[pattern] = tex;
        profile?.Add(FramePhase.Uploads, t);
        return tex;
    }

    /// <summary>A texture's work before its upload: its pixels, their mean, and the mip chain to upload.</summary>
    private sealed record PreparedTexture(byte[] Chain, int Offset, int Size, Color Mean);

    /// <summary>
    /// Generates a pattern's pixels and mip chain; touches nothing of the renderer's, so a load runs it on a
    /// worker (a 256-pixel surface texture takes several milliseconds of noise to work out).
    /// </summary>
    private static PreparedTexture PrepareTexture(TexturePattern pattern, int detail)
    {
        int size = pattern.PixelSize;
        var pixels = pattern.GeneratePixels();
        var chain = MipChain.Build(pixels, size, size, out _);
        // Half the detail: the chain from its second level on.
        if (detail <= 1 && size >= 8) return new PreparedTexture(chain, size * size * 4, size / 2, Mean(pixels));
        return new PreparedTexture(chain, 0, size, Mean(pixels));
    }

    /// <summary>A texture's average colour: the surface drawn without it, at the lowest detail.</summary>
    private Color MeanColor(TexturePattern pattern)
    {
        if (_means.TryGetValue(pattern, out var c)) return c;
        return _means[pattern] = Mean(pattern.GeneratePixels());
    }

    private static Color Mean(byte[] px)
    {
        long r = 0, g = 0, b = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            r += px[i];
            g += px[i + 1];
            b += px[i + 2];
        }
        float n = Math.Max(1, px.Length / 4) * 255f;
        return new Color(r / n, g / n, b / n);
    }

    /// <summary>A new quality level's texture detail: the textures are made again at it as they are drawn.</summary>
    private void SetTextureDetail(int detail)
    {
        if (detail == _textureDetail) return;
        _textureDetail = detail;
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
        _currentMaterial = null;
    }

    private static Texture2D DefaultTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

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
}
