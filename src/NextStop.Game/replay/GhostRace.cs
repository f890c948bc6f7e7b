using System.Numerics;
using System.Globalization;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The level's best run driving alongside: a translucent copy of the bus it was driven in, with no body or
/// collider (it passes through everything), placed each frame where the best run was at the same second of
/// its countdown. At each stop the HUD says how this run stands against it: "+3.2 s" behind, "−1.5 s" ahead.
/// Nothing shows when the ghost is switched off in the settings or the level has no best run yet.
/// </summary>
public sealed class GhostRace : Behaviour
{
    public const float SplitShowSeconds = 4f;

    /// <summary>How the ghost looks: pale, cool and seen through.</summary>
    public static readonly Material GhostMaterial = new("Ghost", new Color(0.6f, 0.88f, 1f, 0.5f))
    {
        Emissive = new Color(0.3f, 0.5f, 0.7f),
        Transparent = true,
    };

    public static readonly Color Behind = Color.FromHex(0xC0392B);
    public static readonly Color Ahead = Color.FromHex(0x2E9E55);

    /// <summary>
    /// Within this many metres of the bus the ghost fades out, fully by <see cref="FadeNear"/>: laid over the bus
    /// (at the start, or on the same line) it would tint it as if it were glass.
    /// </summary>
    public const float FadeFar = 7f, FadeNear = 2.5f;

    /// <summary>The same about the camera: a ghost a little behind the bus would fill the chase view with glass.</summary>
    public const float CameraFadeFar = 13f, CameraFadeNear = 8f;

    public GameplayScript_Handler Gsh = null!;
    public RunRecorder Recorder = null!;
    public SceneObject SplitPanel = null!;
    public TextElement SplitText = null!;
    public FillImage SplitBacking = null!;

    private bool _prepared;
    private GhostRun? _run;
    private BusPose[] _poses = Array.Empty<BusPose>();
    private float[] _stopTimes = Array.Empty<float>();
    private SceneObject? _model;
    private PosedBus? _posed;

    // This race's own copy of the ghost's look, so that its fade is its own.
    private readonly Material _look = new("Ghost", GhostMaterial.Color) { Emissive = GhostMaterial.Emissive, Transparent = true };

    /// <summary>How opaque the ghost is now (0 faded out beside the bus, up to the look's own 0.5).</summary>
    public float Opacity => _look.Color.A;
    private int _shownStops;
    private float _splitLeft;

    /// <summary>The ghost's model while one races; null when none does.</summary>
    public SceneObject? Model => _model;

    /// <summary>Splits shown so far on this run.</summary>
    public int SplitCount { get; private set; }

    /// <summary>The split on screen, or null.</summary>
    public string? Showing => SplitPanel.ActiveSelf ? SplitText.Text : null;

    protected override void OnCreate() => SplitPanel.SetActive(false);

    protected override void OnTick()
    {
        if (!_prepared && Gsh.CurrentLevelModel != null) Prepare();
    }

    private void Prepare()
    {
        _prepared = true;
        if (!GameSettings.Of(World).GhostOn) return;
        var run = GhostShelf.Of(World).Best(Gsh.selectedLevel);
        if (run == null || run.Poses.Length < 2) return;
        _run = run;
        _poses = run.Poses;
        _stopTimes = run.StopTimes();
        _model = BusFactory.BuildModel(World, run.Bus, SceneObject);
        _model.Name = "Ghost";
        var renderers = new List<MeshRenderer>();
        _model.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            // The headlamps' pools on the road would stay bright through a ghost: it has none.
            if (r.Material is { LightPool: true }) r.Enabled = false;
            r.Material = _look;
            r.CastsShadows = false;
        }
        _posed = new PosedBus(_model);
        Place(_poses[0]);
    }

    protected override void OnLateTick()
    {
        if (_model == null) return;
        if (Recorder.Recording || Recorder.Finished) Place(RunTape.PoseAt(_poses, Recorder.RunSeconds));
        Fade();
        while (_shownStops < Recorder.Stops)
        {
            int k = _shownStops++;
            if (k < _stopTimes.Length) ShowSplit((float)Recorder.RunSeconds - _stopTimes[k]);
        }
        if (_splitLeft > 0f)
        {
            _splitLeft -= World.Time.UnscaledDeltaTime;
            if (_splitLeft <= 0f) SplitPanel.SetActive(false);
        }
    }

    private void Fade()
    {
        float k = 1f;
        var at = _model!.Transform.Position;
        if (Gsh.SelectedBusObject is { } bus)
            k = Math.Clamp((Vector3.Distance(bus.Transform.Position, at) - FadeNear) / (FadeFar - FadeNear), 0f, 1f);
        if (World.MainCamera is { } camera)
            k = MathF.Min(k, Math.Clamp((Vector3.Distance(camera.Transform.Position, at) - CameraFadeNear) / (CameraFadeFar - CameraFadeNear), 0f, 1f));
        float alpha = GhostMaterial.Color.A * k;
        if (_look.Color.A != alpha) _look.Color = _look.Color.WithAlpha(alpha);
    }

    /// <summary>"+3.2 s" when this run is behind the ghost, "−1.5 s" when ahead.</summary>
    public static string Split(float seconds)
    {
        float tenths = MathF.Round(seconds * 10f) / 10f;
        string figure = MathF.Abs(tenths).ToString("0.0", CultureInfo.InvariantCulture);
        return (tenths < 0f ? "\u2212" : "+") + figure + " s";
    }

    private void ShowSplit(float seconds)
    {
        SplitText.Text = Split(seconds);
        SplitBacking.Color = (seconds < 0f ? Ahead : Behind).WithAlpha(0.88f);
        SplitPanel.SetActive(true);
        SplitCount++;
        _splitLeft = SplitShowSeconds;
    }

    private void Place(in BusPose pose) => _posed!.Place(pose);

    /// <summary>The split's panel on a canvas of its own, beside the countdown.</summary>
    public static GhostRace Attach(World w, SceneObject host, GameplayScript_Handler gsh, RunRecorder recorder)
    {
        var canvas = UiKit.Canvas(w, "GhostCanvas", 0);
        canvas.GetComponent<Canvas>()!.FollowsUserScale = true;
        canvas.GetComponent<Canvas>()!.Navigation = false;
        var panel = UiKit.Node(canvas, "GhostSplit", UiKit.At(0.5f, 0, 260, 62, -340, 55));
        var backing = UiKit.Image(panel, Behind, Sprite.RoundedRect(31));
        var text = UiKit.Label(panel, "Text", UiRect.Stretch(), "", 40, UiKit.TextLight, bold: true);
        return host.AddComponent(new GhostRace { Gsh = gsh, Recorder = recorder, SplitPanel = panel, SplitText = text, SplitBacking = backing });
    }
}
