namespace NextStop.Engine;

/// <summary>
/// The active renderers, cameras, lights and particle emitters of the world, kept up to date by the
/// components' activation, so that the renderer never searches the scene graph in a frame.
/// </summary>
public sealed class RenderRegistry
{
    // Sized up front so that objects shown mid-play do not grow the lists in the middle of a frame.
    private readonly List<MeshRenderer> _static = new(1024);
    private readonly List<MeshRenderer> _dynamic = new(512);
    // Sized up front: stop cameras and weather are first shown in play.
    private readonly List<Camera> _cameras = new(32);
    private readonly List<DirectionalLight> _lights = new(8);
    private readonly List<ParticleEmitter> _emitters = new(16);
    private readonly List<MirrorView> _mirrors = new(8);
    private readonly List<MeshRenderer> _interior = new(128);
    private long _activations;

    /// <summary>Active static renderers; their geometry is merged.</summary>
    public IReadOnlyList<MeshRenderer> StaticRenderers => _static;

    /// <summary>Active renderers drawn one by one with their transforms.</summary>
    public IReadOnlyList<MeshRenderer> DynamicRenderers => _dynamic;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<DirectionalLight> Lights => _lights;

    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>Active live mirrors.</summary>
    public IReadOnlyList<MirrorView> Mirrors => _mirrors;

    /// <summary>Active renderers of the <see cref="RenderLayer.Interior"/> layer: only inside mirrors draw them.</summary>
    public IReadOnlyList<MeshRenderer> InteriorRenderers => _interior;

    /// <summary>Bumped whenever the set of static renderers (or one's mesh or material) changes.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>The camera that draws: the highest priority, then the latest activated; null when none is active.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.Enabled) continue;
                if (best == null || c.Priority > best.Priority ||
                    (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder)) best = c;
            }
            return best;
        }
    }

    /// <summary>The first active light, or null (the sky's sun lights the scene then).</summary>
    public DirectionalLight? MainLight => _lights.Count > 0 ? _lights[0] : null;

    internal void StaticChanged() => StaticVersion++;

    private List<MeshRenderer> ListOf(MeshRenderer r) => r.Layer == RenderLayer.Interior ? _interior : r.IsStatic ? _static : _dynamic;

    internal void Add(MeshRenderer r)
    {
        if (r.Registered) return;
        var list = ListOf(r);
        r.Registered = true;
        r.RegistryIndex = list.Count;
        list.Add(r);
        if (list == _static) StaticVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        if (!r.Registered) return;
        var list = ListOf(r);
        int i = r.RegistryIndex;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            list[i].RegistryIndex = i;
        }
        list.RemoveAt(last);
        r.Registered = false;
        r.RegistryIndex = -1;
        if (list == _static) StaticVersion++;
    }

    internal void Add(MirrorView m)
    {
        if (!_mirrors.ContainsSame(m)) _mirrors.Add(m);
    }

    internal void Remove(MirrorView m) => _mirrors.RemoveSame(m);

    internal void Add(Camera c)
    {
        c.ActivationOrder = ++_activations;
        if (!_cameras.ContainsSame(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.RemoveSame(c);

    internal void Add(DirectionalLight l)
    {
        if (!_lights.ContainsSame(l)) _lights.Add(l);
    }

    internal void Remove(DirectionalLight l) => _lights.RemoveSame(l);

    internal void Add(ParticleEmitter e)
    {
        if (!_emitters.ContainsSame(e)) _emitters.Add(e);
        _fading.RemoveSame(e);
    }

    internal void Remove(ParticleEmitter e)
    {
        _emitters.RemoveSame(e);
        // Rain that stops thins out rather than vanishing; a scene that goes takes its weather at once.
        if (e.Presence > 0f && !_fading.ContainsSame(e)) _fading.Add(e);
    }

    private readonly List<ParticleEmitter> _fading = new(8);

    /// <summary>Emitters switched off that are still fading out (drawn with <see cref="ParticleEmitter.Presence"/>).</summary>
    public IReadOnlyList<ParticleEmitter> FadingEmitters => _fading;

    internal void FadeOut(float step)
    {
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var e = _fading[i];
            e.Presence = e.IsAlive ? MathF.Max(0f, e.Presence - step) : 0f;
            if (e.Presence <= 0f) _fading.RemoveAt(i);
        }
    }

    internal void ForgetFading()
    {
        foreach (var e in _fading) e.Presence = 0f;
        _fading.Clear();
    }

    private readonly List<SceneCover> _covers = new(4);

    /// <summary>
    /// The renderer is still joining or uploading what the loaded scene draws (shown or not): a loading screen
    /// stays up until it is done, so nothing pops in after it lifts. Always false without a renderer (headless).
    /// </summary>
    public bool Preparing { get; set; }

    /// <summary>An opaque full-screen panel is up: the 3D scene is hidden behind it.</summary>
    public bool SceneCovered => _covers.Count > 0;

    internal void Add(SceneCover c)
    {
        if (!_covers.ContainsSame(c)) _covers.Add(c);
    }

    internal void Remove(SceneCover c) => _covers.RemoveSame(c);
}
