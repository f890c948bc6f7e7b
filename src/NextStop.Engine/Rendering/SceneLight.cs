using System.Numerics;

namespace NextStop.Engine;

/// <summary>What a frame is lit with: the sun or moon, the ambient light and the fog, as the renderer uses them.</summary>
public struct SceneLight
{
    /// <summary>Unit direction towards the sun or moon.</summary>
    public Vector3 TowardsLight;

    /// <summary>The direct light's colour times its intensity.</summary>
    public Vector3 LightColor;

    /// <summary>The flat ambient light, the sky's tint applied.</summary>
    public Vector3 Ambient;

    public Vector3 FogColor;

    public FogMode FogMode;

    public float FogStart;

    public float FogEnd;

    public float FogDensity;

    /// <summary>How far the sky dome is hidden in haze (a dust storm), 0 to 1.</summary>
    public float Haze;

    /// <summary>The largest difference in any light, ambient or fog colour channel (fog distances counted per 100 m).</summary>
    public static float Distance(in SceneLight a, in SceneLight b)
    {
        float d = MaxAbs(a.LightColor - b.LightColor);
        d = MathF.Max(d, MaxAbs(a.Ambient - b.Ambient));
        d = MathF.Max(d, MaxAbs(a.FogColor - b.FogColor));
        d = MathF.Max(d, MaxAbs(a.TowardsLight - b.TowardsLight));
        d = MathF.Max(d, MathF.Abs(a.FogStart - b.FogStart) / 100f);
        d = MathF.Max(d, MathF.Abs(a.FogEnd - b.FogEnd) / 100f);
        d = MathF.Max(d, MathF.Abs(a.Haze - b.Haze));
        return d;
    }

    public static SceneLight Lerp(in SceneLight a, in SceneLight b, float t)
    {
        var dir = Vector3.Lerp(a.TowardsLight, b.TowardsLight, t);
        // Opposite directions meet in the middle at nothing: keep the target's then.
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : b.TowardsLight;
        return new SceneLight
        {
            TowardsLight = dir,
            LightColor = Vector3.Lerp(a.LightColor, b.LightColor, t),
            Ambient = Vector3.Lerp(a.Ambient, b.Ambient, t),
            FogColor = Vector3.Lerp(a.FogColor, b.FogColor, t),
            FogMode = b.FogMode,
            FogStart = a.FogStart + (b.FogStart - a.FogStart) * t,
            FogEnd = a.FogEnd + (b.FogEnd - a.FogEnd) * t,
            FogDensity = a.FogDensity + (b.FogDensity - a.FogDensity) * t,
            Haze = a.Haze + (b.Haze - a.Haze) * t,
        };
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>
/// Moves what the screen shows towards what the scene asks for: when a level's timeline swaps the sky, the
/// ambient light or the weather, the light, fog and sky dome blend over <see cref="BlendSeconds"/> instead of
/// jumping; rain and dust fade in and out. A new scene starts at its own look at once. Runs headless too, so
/// tests see what a player would.
/// </summary>
public sealed class LightBlend : WorldSystem
{
    /// <summary>Seconds a change of sky or light takes.</summary>
    public const float BlendSeconds = 3f;

    /// <summary>Seconds rain or dust takes to come or go.</summary>
    public const float FadeSeconds = 1.5f;

    /// <summary>A change between two frames larger than this in any channel starts a blend.</summary>
    private const float JumpThreshold = 0.02f;

    private RenderSettings? _settings;
    private SceneLight _from;
    private SceneLight _target;
    private float _t = 1f;

    public LightBlend(World world) : base(world) { }

    /// <summary>After the behaviours' late ticks (which set skies and lights), before the renderer.</summary>
    public override int Order => -2000;

    /// <summary>The scene look the blend follows (a new scene's replaces it at the next update).</summary>
    public RenderSettings? Settings => _settings;

    /// <summary>The light shown, as the last frame's update left it.</summary>
    public SceneLight Shown { get; private set; }

    /// <summary>The light to draw with now: a scene swapped in since the last update shows its own.</summary>
    public SceneLight ShownNow => ReferenceEquals(World.RenderSettings, _settings) ? Shown : Target(World);

    /// <summary>The sky being blended towards (the scene's own).</summary>
    public SkyMaterial Sky { get; private set; } = RenderSettings.DefaultSky;

    /// <summary>The sky being left; the same as <see cref="Sky"/> once a blend is over.</summary>
    public SkyMaterial FromSky { get; private set; } = RenderSettings.DefaultSky;

    /// <summary>How far the dome has gone from <see cref="FromSky"/> to <see cref="Sky"/>, 0 to 1.</summary>
    public float SkyMix { get; private set; } = 1f;

    /// <summary>Whose sun casts the shadows now: the old sky's while they fade out, then the new sky's as they fade in.</summary>
    public SkyMaterial ShadowSky => SkyMix < 0.5f ? FromSky : Sky;

    /// <summary>How dark the shadows are, 0 to 1: they fade out and in again across a change of sky.</summary>
    public float ShadowStrength => MathF.Abs(2f * SkyMix - 1f);

    /// <summary>Whether a blend is under way.</summary>
    public bool Blending => _t < 1f;

    protected internal override void OnLateUpdate() => Step(World.Time.DeltaTime);

    private int _atOnce;

    /// <summary>
    /// For this frame's update and the next <paramref name="frames"/> - 1, the light, fog and sky shown are the
    /// scene's own at once, without a blend: a look changed while the clock is held or slowed (photo mode) would
    /// otherwise never get there, or crawl. Two frames cover a change whose parts (a sky, then the sun it turns)
    /// are set by scripts a frame apart.
    /// </summary>
    public void ShowAtOnce(int frames = 2) => _atOnce = Math.Max(_atOnce, frames);

    protected internal override void OnSceneLoaded(Scene scene) => _settings = null;

    protected internal override void OnSceneUnloaded(Scene scene) => World.Rendering.ForgetFading();

    private void Step(float dt)
    {
        var settings = World.RenderSettings;
        var target = Target(World);
        var sky = settings.EffectiveSky;
        bool atOnce = _atOnce > 0;
        // Weather shown at once comes and goes at once too.
        FadeEmitters(dt, snap: !ReferenceEquals(settings, _settings) || atOnce);
        if (atOnce) _atOnce--;
        if (!ReferenceEquals(settings, _settings) || atOnce)
        {
            // A new scene: its own look at once.
            _settings = settings;
            _from = _target = target;
            _t = 1f;
            Sky = FromSky = sky;
            SkyMix = 1f;
            Shown = target;
            return;
        }
        if (!ReferenceEquals(sky, Sky))
        {
            // The dome blends from what is on screen: mid-blend, the nearer of the two.
            FromSky = SkyMix >= 0.5f ? Sky : FromSky;
            Sky = sky;
            SkyMix = 0f;
        }
        if (SceneLight.Distance(target, _target) > JumpThreshold || (_t >= 1f && SkyMix < 1f))
        {
            _from = Shown;
            _t = 0f;
        }
        _target = target;
        if (_t < 1f) _t = MathF.Min(1f, _t + dt / BlendSeconds);
        if (SkyMix < 1f) SkyMix = MathF.Min(1f, SkyMix + dt / BlendSeconds);
        else FromSky = Sky;
        Shown = _t >= 1f ? target : SceneLight.Lerp(_from, target, Smooth(_t));
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private void FadeEmitters(float dt, bool snap)
    {
        var reg = World.Rendering;
        float step = dt / FadeSeconds;
        var shown = reg.Emitters;
        for (int i = 0; i < shown.Count; i++)
            shown[i].Presence = snap ? 1f : MathF.Min(1f, shown[i].Presence + step);
        if (snap) reg.ForgetFading();
        else reg.FadeOut(step);
    }

    /// <summary>
    /// The light the scene asks for now: its sun (or the sky's own), the ambient light under the sky's tint, and
    /// the fog, closed in by a dust storm.
    /// </summary>
    public static SceneLight Target(World world)
    {
        var settings = world.RenderSettings;
        var sky = settings.EffectiveSky;
        var reg = world.Rendering;
        var s = new SceneLight();
        var light = reg.MainLight;
        if (light != null)
        {
            s.TowardsLight = -Normalized(light.Direction);
            s.LightColor = Rgb(light.Color) * Math.Max(0, light.Intensity);
        }
        else
        {
            s.TowardsLight = Normalized(sky.SunDirection);
            s.LightColor = Rgb(sky.SunColor) * Math.Max(0, sky.SunIntensity) * Math.Clamp(s.TowardsLight.Y * 3f, 0f, 1f);
        }
        s.Ambient = Rgb(settings.AmbientColor) * Rgb(sky.EffectiveAmbientTint);

        var fog = settings.Fog;
        s.FogColor = fog.Color is { } fc ? Rgb(fc) : Rgb(sky.Horizon);
        s.FogMode = fog.Mode;
        s.FogStart = fog.Start;
        s.FogEnd = fog.End;
        s.FogDensity = fog.Density;
        var emitters = reg.Emitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.Kind != ParticleKind.Dust || e.FogDistance <= 0 || !e.IsActiveAndEnabled) continue;
            if (s.FogMode != FogMode.Linear) { s.FogMode = FogMode.Linear; s.FogStart = e.FogDistance; s.FogEnd = e.FogDistance; }
            s.FogEnd = Math.Min(s.FogEnd, e.FogDistance);
            s.FogStart = Math.Min(s.FogStart, s.FogEnd * 0.1f);
            s.FogColor = Vector3.Lerp(s.FogColor, Rgb(e.Color), 0.8f);
            // The storm hides the sky too, or a blue horizon would frame a brown town.
            s.Haze = 0.85f;
        }
        return s;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(v);
}
