using System.Globalization;
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

public enum ReplayCamera
{
    Chase,
    Cockpit,
    Free,
    Trackside,
}

/// <summary>
/// Watches the run just ended again, from its recording: a copy of the bus drives it as it went (doors and wheels
/// included) while the real one is hidden, with play and pause, speeds from a quarter to four times, a timeline
/// to click or drag along with the stops, hits, tolls and red lights marked on it, and four cameras: behind the bus, the
/// driver's seat, a free one (drag with the mouse or the right stick, WASD or the left stick to move, Q and E
/// down and up) and trackside ones beside the route that cut as the bus passes. Space plays and pauses, the
/// arrows seek five seconds, C changes the camera, the photo key (F12) opens photo mode on the view, Escape goes
/// back to the dialog it came from.
/// </summary>
public sealed class ReplayPlayer : Behaviour
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    public const int ReplayCameraPriority = 100;
    public const float SeekSeconds = 5f;

    /// <summary>Trackside cameras stand this far apart along the route, this far aside and this high.</summary>
    public const float TracksideSpacing = 40f, TracksideAside = 6.5f, TracksideHeight = 3f;

    public GameplayScript_Handler Gsh = null!;
    public RunRecorder Recorder = null!;
    public SceneObject Screen = null!;
    public FillImage TimelineTrack = null!;
    public FillImage TimelineFill = null!;
    public SceneObject MarkerRoot = null!;
    public TextElement TimeText = null!;
    public TextElement PlayText = null!;
    public TextElement SpeedText = null!;
    public TextElement CameraText = null!;

    private BusPose[] _poses = Array.Empty<BusPose>();
    private SceneObject? _model;
    private PosedBus? _posed;
    private SceneObject _cameraObject = null!;
    private Camera _camera = null!;
    private readonly List<MeshRenderer> _hidden = new();
    private readonly List<Vector3> _trackside = new();
    private readonly List<bool> _animatorsOn = new();
    private float[] _tollTimes = Array.Empty<float>();
    private SceneObject? _returnTo;
    private int _speedIndex = 2;
    private bool _scrubbing;
    private Vector3 _chaseAt;
    private bool _chaseKnown;
    private float _freeYaw, _freePitch;

    public bool Showing => Screen.ActiveSelf;

    /// <summary>Seconds into the run being shown.</summary>
    public double Time { get; private set; }

    public double Length => _poses.Length <= 1 ? 0 : (_poses.Length - 1) * (double)RunTape.SampleSeconds;

    public bool Playing { get; private set; }

    public float Speed => Speeds[_speedIndex];

    public ReplayCamera CameraMode { get; private set; } = ReplayCamera.Chase;

    /// <summary>The trackside camera shown now (index into the route's), -1 in the other cameras.</summary>
    public int TracksideIndex { get; private set; } = -1;

    /// <summary>The bus of the replay; null until one is watched.</summary>
    public SceneObject? Model => _model;

    public Camera ViewCamera => _camera;

    protected override void OnCreate()
    {
        Screen.SetActive(false);
        _cameraObject = new SceneObject(World, "ReplayCamera", SceneObject);
        _camera = _cameraObject.AddComponent(new Camera { Priority = ReplayCameraPriority, FieldOfView = 55f, Far = 900f });
        _cameraObject.SetActive(false);
    }

    /// <summary>Starts the replay of the run just ended, from its beginning, over the dialog it was asked from.</summary>
    public void Watch()
    {
        if (Showing || !Recorder.Finished || Recorder.Tape.SampleCount < 2) return;
        _poses = Recorder.Tape.Decode() ?? Array.Empty<BusPose>();
        if (_poses.Length < 2) return;
        _returnTo = Gsh.completeScreen.ActiveSelf ? Gsh.completeScreen : Gsh.failedScreen.ActiveSelf ? Gsh.failedScreen : null;
        _returnTo?.SetActive(false);
        var bus = Gsh.SelectedBusObject;
        if (_model == null) BuildModel(PrefKeys.ReadIndex(World, PrefKeys.CurrentSelectedPlayer, Math.Max(Gsh.bus.Length, 1)));
        // The real bus (and the ghost) stand where the run ended: out of sight while their copy drives.
        _hidden.Clear();
        var renderers = new List<MeshRenderer>();
        bus?.GetComponentsInChildren(renderers, includeInactive: false);
        if (Gsh.SceneObject.FindChild("Ghost") is { } ghost) ghost.GetComponentsInChildren(renderers, includeInactive: false);
        foreach (var r in renderers)
            if (r.Enabled)
            {
                r.Enabled = false;
                _hidden.Add(r);
            }
        PlaceTrackside();
        BuildMarkers();
        HoldBarriers();
        HoldWorld();
        _model!.SetActive(true);
        _cameraObject.SetActive(true);
        Screen.SetActive(true);
        Time = 0;
        Playing = true;
        _chaseKnown = false;
        SetCamera(ReplayCamera.Chase);
        Show();
    }

    /// <summary>Back to the dialog the replay was asked from, the bus where the run left it.</summary>
    public void Close()
    {
        if (!Showing) return;
        Screen.SetActive(false);
        _cameraObject.SetActive(false);
        _model?.SetActive(false);
        foreach (var r in _hidden)
            if (r.IsAlive) r.Enabled = true;
        _hidden.Clear();
        ReleaseBarriers();
        ReleaseWorld();
        Playing = false;
        _returnTo?.SetActive(true);
    }

    public void TogglePlay()
    {
        if (!Playing && Time >= Length) Time = 0;
        Playing = !Playing;
        Show();
    }

    public void NextSpeed()
    {
        _speedIndex = (_speedIndex + 1) % Speeds.Length;
        Show();
    }

    public void SetSpeed(float speed)
    {
        int i = Array.IndexOf(Speeds, speed);
        if (i >= 0) _speedIndex = i;
        Show();
    }

    public void NextCamera() => SetCamera((ReplayCamera)(((int)CameraMode + 1) % 4));

    public void SetCamera(ReplayCamera mode)
    {
        CameraMode = mode;
        TracksideIndex = -1;
        // The trackside cameras look along the street from afar, as a long lens does.
        _camera.FieldOfView = mode == ReplayCamera.Trackside ? 30f : 55f;
        // The windscreen is opaque from outside: from the driver's seat the street is seen instead.
        if (_posed?.Visual is { } visual)
            foreach (var glass in visual.Windscreens) glass.Enabled = mode != ReplayCamera.Cockpit;
        _chaseKnown = false;
        if (mode == ReplayCamera.Free)
        {
            // The free camera starts where the view was, looking the same way.
            var f = _camera.Transform.Forward;
            _freeYaw = MathF.Atan2(f.X, f.Z);
            _freePitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        }
        Show();
    }

    public void Seek(double seconds)
    {
        Time = Math.Clamp(seconds, 0, Length);
        _chaseKnown = false;
        // A jump shows the weather of the new time at once, not after the seconds a change of sky takes.
        World.Lighting.ShowAtOnce();
        if (Showing) PoseWorld(Time);
        Show();
    }

    protected override void OnLateTick()
    {
        if (!Showing) return;
        // Photo mode over the replay holds it where it is, and has the keys.
        if (Gsh.Photo is { HasInput: true }) return;
        var input = World.Input;
        if (input.ActionDown(InputBindings.Photo) && Gsh.Photo != null)
        {
            Gsh.Photo.Open();
            return;
        }
        if (GameInput.PausePressed(World) || input.KeyDown(Key.Backspace))
        {
            Close();
            return;
        }
        if (input.KeyDown(Key.Space) || input.Gamepad.ButtonDown(GamepadButton.South)) TogglePlay();
        if (input.KeyDown(Key.C) || input.Gamepad.ButtonDown(GamepadButton.North)) NextCamera();
        if (input.KeyDown(Key.Right) || input.Gamepad.ButtonDown(GamepadButton.RightShoulder)) Seek(Time + SeekSeconds);
        if (input.KeyDown(Key.Left) || input.Gamepad.ButtonDown(GamepadButton.LeftShoulder)) Seek(Time - SeekSeconds);
        Scrub();
        float dt = World.Time.UnscaledDeltaTime;
        if (Playing && !_scrubbing)
        {
            Time += dt * Speed;
            if (Time >= Length)
            {
                Time = Length;
                Playing = false;
            }
        }
        var pose = RunTape.PoseAt(_poses, Time);
        Place(pose);
        PoseBarriers(Time);
        PoseWorld(Time);
        Aim(pose, dt);
        Show();
    }

    // Pressing on the timeline jumps there; dragging along it scrubs.
    private void Scrub()
    {
        var p = World.Input.Pointer;
        World.Ui.Layout();
        var r = World.Ui.ScreenRectOf(TimelineTrack.SceneObject);
        if (p.Pressed && Inside(r, p.Position)) _scrubbing = true;
        if (_scrubbing)
        {
            if (r.Width > 0) Seek(Math.Clamp((p.Position.X - r.X) / r.Width, 0f, 1f) * Length);
            if (!p.Held) _scrubbing = false;
        }
    }

    private static bool Inside(Rect r, Vector2 at) => at.X >= r.X && at.X <= r.Right && at.Y >= r.Y - 12 && at.Y <= r.Bottom + 12;

    private void Aim(in BusPose pose, float dt)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        var flat = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z) + new Vector3(0f, 0f, 1e-4f));
        var t = _camera.Transform;
        switch (CameraMode)
        {
            case ReplayCamera.Chase:
            {
                var want = pose.Position - flat * 14f + new Vector3(0f, 5f, 0f);
                _chaseAt = _chaseKnown ? Vector3.Lerp(_chaseAt, want, Math.Min(1f, dt * 4f * MathF.Max(1f, Speed))) : want;
                _chaseKnown = true;
                t.Position = _chaseAt;
                t.Rotation = Look(pose.Position + new Vector3(0f, 2f, 0f) + flat * 6f - _chaseAt);
                break;
            }
            case ReplayCamera.Cockpit:
            {
                var seat = _posed?.Visual?.SeatPosition ?? new Vector3(0.6f, 2f, 5f);
                t.Position = pose.Position + Vector3.Transform(seat, pose.Rotation);
                t.Rotation = pose.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 8f * MathF.PI / 180f);
                break;
            }
            case ReplayCamera.Free:
                MoveFree(dt);
                break;
            case ReplayCamera.Trackside:
            {
                // The camera the bus is coming to, until it has passed it by a few metres: then the next one.
                TracksideIndex = NextTrackside(pose.Position, forward);
                t.Position = _trackside.Count > 0 ? _trackside[TracksideIndex] : pose.Position + new Vector3(8f, 4f, 8f);
                t.Rotation = Look(pose.Position + new Vector3(0f, 1.6f, 0f) - t.Position);
                break;
            }
        }
    }

    private void MoveFree(float dt)
    {
        var input = World.Input;
        var p = input.Pointer;
        if (p.Held && !p.OverUi && !_scrubbing)
        {
            _freeYaw += p.Delta.X * 0.005f;
            _freePitch += p.Delta.Y * 0.005f;
        }
        var look = input.Gamepad.RightStick;
        _freeYaw += look.X * 2f * dt;
        _freePitch += look.Y * 1.5f * dt;
        _freePitch = Math.Clamp(_freePitch, -1.3f, 1.3f);
        var rot = Quaternion.CreateFromYawPitchRoll(_freeYaw, _freePitch, 0f);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(-Vector3.UnitX, rot);
        var stick = input.Gamepad.LeftStick;
        float ahead = (input.KeyHeld(Key.W) ? 1f : 0f) - (input.KeyHeld(Key.S) ? 1f : 0f) - stick.Y;
        float side = (input.KeyHeld(Key.D) ? 1f : 0f) - (input.KeyHeld(Key.A) ? 1f : 0f) + stick.X;
        float up = (input.KeyHeld(Key.E) ? 1f : 0f) - (input.KeyHeld(Key.Q) ? 1f : 0f);
        float speed = input.KeyHeld(Key.LeftShift) ? 40f : 14f;
        var t = _camera.Transform;
        var at = t.Position + (fwd * ahead + right * side + Vector3.UnitY * up) * speed * dt;
        // Never under the road.
        at.Y = MathF.Max(at.Y, 0.6f);
        t.Position = at;
        t.Rotation = rot;
    }

    private int NextTrackside(Vector3 bus, Vector3 forward)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < _trackside.Count; i++)
        {
            var to = _trackside[i] - bus;
            // Behind the bus by more than a few metres: passed.
            if (Vector3.Dot(to, forward) < -4f) continue;
            float d = to.LengthSquared();
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best >= 0 ? best : Math.Max(_trackside.Count - 1, 0);
    }

    // Beside the route every so many metres, on alternate sides, on the pavement beside a point the bus passes:
    // it drives towards the camera and past it.
    private void PlaceTrackside()
    {
        _trackside.Clear();
        float walked = TracksideSpacing * 0.5f;
        for (int i = 1; i < _poses.Length; i++)
        {
            walked += Vector3.Distance(_poses[i - 1].Position, _poses[i].Position);
            if (walked < TracksideSpacing) continue;
            walked = 0f;
            var fwd = Vector3.Transform(Vector3.UnitZ, _poses[i].Rotation);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, new Vector3(fwd.X, 0f, fwd.Z) + new Vector3(0f, 0f, 1e-4f)));
            float s = _trackside.Count % 2 == 0 ? 1f : -1f;
            _trackside.Add(_poses[i].Position + side * (TracksideAside * s) + new Vector3(0f, TracksideHeight, 0f));
        }
    }

    private void BuildModel(int busIndex)
    {
        _model = BusFactory.BuildModel(World, busIndex, SceneObject);
        _model.Name = "ReplayBus";
        _posed = new PosedBus(_model);
    }

    private void Place(in BusPose pose) => _posed!.Place(pose);

    // The toll barriers go down again and rise as the bus reaches them; their animators wait meanwhile.
    private void HoldBarriers()
    {
        var arms = Recorder.TollArms;
        _tollTimes = new float[arms.Count];
        Array.Fill(_tollTimes, float.NaN);
        foreach (var e in Recorder.Tape.Events)
            if (e.Kind == RunEventKind.Toll && e.Value >= 0 && e.Value < arms.Count) _tollTimes[(int)e.Value] = e.Sample * RunTape.SampleSeconds;
        _animatorsOn.Clear();
        foreach (var a in arms)
        {
            _animatorsOn.Add(a.Animator is { Enabled: true });
            if (a.Animator != null) a.Animator.Enabled = false;
        }
    }

    private void PoseBarriers(double time)
    {
        var arms = Recorder.TollArms;
        for (int i = 0; i < arms.Count && i < _tollTimes.Length; i++)
            if (arms[i].Arm is { } arm) arm.Transform.LocalRotation = BarrierRotation(arms[i].Rest, _tollTimes[i], time);
    }

    /// <summary>The arm at a time into the run: down before the bus reached it, then rising as it did then.</summary>
    public static Quaternion BarrierRotation(Quaternion rest, float raisedAt, double time)
    {
        float u = float.IsNaN(raisedAt) ? 0f : (float)Math.Clamp((time - raisedAt) / TollBarrierAnimation.RaiseSeconds, 0, 1);
        float eased = u * u * (3f - 2f * u);
        return rest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, TollBarrierAnimation.RaiseDegrees * eased * MathF.PI / 180f);
    }

    // Back as the run left them: raised ones up, the others down. A raised barrier's animator stays off, as
    // turning it on again would start its raise over.
    private void ReleaseBarriers()
    {
        PoseBarriers(double.MaxValue);
        var arms = Recorder.TollArms;
        for (int i = 0; i < arms.Count && i < _animatorsOn.Count && i < _tollTimes.Length; i++)
            if (arms[i].Animator is { } animator && float.IsNaN(_tollTimes[i])) animator.Enabled = _animatorsOn[i];
    }

    private WeatherLook? _weatherLook;
    private float _endWetness, _endLamps;
    private TownTraffic? _town;
    private Vector3[] _endPositions = [], _endForwards = [];
    private VehicleLamps[] _endVehicleLamps = [];
    private float[] _endOffsets = [];
    // The crowd's places lent to the people who boarded on the run, -1 while not shown.
    private int[] _boarderSlots = [];

    // The world as the run ended is put aside: the replay shows it as it was at the replay's time.
    private void HoldWorld()
    {
        _weatherLook ??= World.FindComponents<WeatherLook>().FirstOrDefault();
        var settings = World.RenderSettings;
        _endWetness = settings.Wetness;
        _endLamps = settings.LampLight;
        if (_weatherLook != null) _weatherLook.Held = true;
        Gsh.HoldWeather();
        Crowd.Of(World).Held = true;
        _boarderSlots = new int[Recorder.Surroundings.Boarders.Length];
        Array.Fill(_boarderSlots, -1);
        _town = TrafficService.Of(World).Current;
        if (_town?.Sim is { } sim)
        {
            _town.Held = true;
            _endPositions = sim.Positions.ToArray();
            _endForwards = sim.Forwards.ToArray();
            _endVehicleLamps = sim.Lamps.ToArray();
            _endOffsets = sim.Lights.Offsets.ToArray();
        }
        PoseWorld(0);
        World.Lighting.ShowAtOnce();
    }

    private void PoseWorld(double time)
    {
        var world = Recorder.Surroundings;
        if (world.WeatherAt(time) is { } weather) Gsh.ShowWeather(weather);
        if (world.SampleCount > 0)
        {
            var (wetness, lamps) = world.LookAt(time);
            World.RenderSettings.Wetness = wetness;
            World.RenderSettings.LampLight = lamps;
        }
        if (_town is { Held: true, Sim: { } sim }) world.PoseTraffic(time, sim);
        PosePassengers(time);
    }

    // Those who got on at the stops wait there again until they walked to the door and boarded. Those who never
    // boarded still stand at their stop, the crowd's own.
    private void PosePassengers(double time)
    {
        var crowd = Crowd.Of(World);
        var boarders = Recorder.Surroundings.Boarders;
        for (int b = 0; b < boarders.Length && b < _boarderSlots.Length; b++)
        {
            ref readonly var p = ref boarders[b];
            if (!float.IsFinite(p.Gone)) continue;
            ref int slot = ref _boarderSlots[b];
            if (p.At(time, out var at, out float yaw))
            {
                if (slot < 0) slot = crowd.AddWaiting(at, yaw, p.Seed);
                if (slot >= 0) crowd.Pose(slot, at, yaw);
            }
            else if (slot >= 0)
            {
                crowd.Release(slot);
                slot = -1;
            }
        }
    }

    // Back to the world as the run left it, with what the level's weather timeline has come to since.
    private void ReleaseWorld()
    {
        Gsh.ReleaseWeather();
        World.RenderSettings.Wetness = _endWetness;
        World.RenderSettings.LampLight = _endLamps;
        if (_weatherLook != null) _weatherLook.Held = false;
        World.Lighting.ShowAtOnce();
        var crowd = Crowd.Of(World);
        foreach (int slot in _boarderSlots)
            if (slot >= 0) crowd.Release(slot);
        Array.Fill(_boarderSlots, -1);
        crowd.Held = false;
        if (_town is { Held: true } town)
        {
            if (town.Sim is { } sim && sim.Count == _endPositions.Length)
            {
                _endPositions.CopyTo(sim.Positions);
                _endForwards.CopyTo(sim.Forwards);
                _endVehicleLamps.CopyTo(sim.Lamps);
                _endOffsets.CopyTo(sim.Lights.Offsets);
            }
            town.Held = false;
        }
    }

    private void BuildMarkers()
    {
        foreach (var child in MarkerRoot.Children.ToArray()) child.Destroy();
        double length = Math.Max(Length, 1e-3);
        foreach (var e in Recorder.Tape.Events)
        {
            float x = (float)(e.Sample * RunTape.SampleSeconds / length);
            var o = UiKit.Node(MarkerRoot, "Mark" + e.Kind, new UiRect
            {
                AnchorMin = new(x, 0f), AnchorMax = new(x, 1f), Pivot = new(0.5f, 0.5f),
                // A red light stands taller than the rest: it is the one a driver looks for.
                SizeDelta = e.Kind == RunEventKind.RedLight ? new(12f, 30f) : new(10f, 16f),
            });
            UiKit.Image(o, MarkColor(e.Kind), Sprite.RoundedRect(5));
        }
    }

    /// <summary>A signal's red, apart from the hits' orange-red.</summary>
    public static readonly Color RedLightMark = Color.FromHex(0xFF2D55);

    public static Color MarkColor(RunEventKind kind) => kind switch
    {
        RunEventKind.Stop => UiKit.Blue.Scaled(1.3f),
        RunEventKind.Hit => UiKit.Red,
        RunEventKind.RedLight => RedLightMark,
        _ => UiKit.Accent,
    };

    private static Quaternion Look(Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-6f) return Quaternion.Identity;
        dir = Vector3.Normalize(dir);
        return Quaternion.CreateFromYawPitchRoll(MathF.Atan2(dir.X, dir.Z), -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)), 0f);
    }

    private int _shownSecond = -1, _shownLength = -1;

    private void Show()
    {
        TimelineFill.FillAmount = Length > 0 ? (float)(Time / Length) : 0f;
        PlayText.Text = Playing ? "Pause" : "Play";
        SpeedText.Text = Speed.ToString("0.##", CultureInfo.InvariantCulture) + "\u00d7";
        CameraText.Text = CameraMode.ToString();
        int second = (int)Time, length = (int)Math.Ceiling(Length);
        if (second == _shownSecond && length == _shownLength) return;
        _shownSecond = second;
        _shownLength = length;
        TimeText.Text = Clock(second) + " / " + Clock(length);
    }

    private static string Clock(int seconds) => (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The replay's screen (a bar along the bottom) and its "Watch replay" buttons on the end dialogs.</summary>
    public static ReplayPlayer Attach(World w, SceneObject host, GameplayScript_Handler gsh, RunRecorder recorder)
    {
        var canvas = UiKit.Canvas(w, "ReplayCanvas", 25);
        canvas.GetComponent<Canvas>()!.FollowsUserScale = true;
        var screen = UiKit.Node(canvas, "Replay", UiRect.Stretch());
        var bar = UiKit.Node(screen, "Bar", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -24), SizeDelta = new(-80, 130) });
        UiKit.Image(bar, UiKit.PanelTop.WithAlpha(0.86f), Sprite.RoundedRect(36));
        UiKit.Label(screen, "Title", UiKit.At(0, 0, 400, 60, 40, 30), "Replay", 48, UiKit.TextLight, bold: true, align: HorizontalAlign.Left);
        ReplayPlayer p = null!;
        TextElement Btn(string name, float x, float width, string label, Action click)
        {
            var o = UiKit.Node(bar, name, UiKit.At(0, 0.5f, width, 90, x, 0));
            var img = UiKit.Image(o, UiKit.Grey, Sprite.RoundedRect(26), takesPointer: true);
            var b = o.AddComponent(new Button { TargetImage = img });
            b.OnClick.Add(click);
            return UiKit.Label(o, "Label", UiRect.Stretch(8), label, 36, UiKit.TextLight, bold: true);
        }
        var play = Btn("PlayButton", 24, 170, "Pause", () => p.TogglePlay());
        var speed = Btn("SpeedButton", 210, 130, "1\u00d7", () => p.NextSpeed());
        var cam = Btn("CameraButton", 356, 230, "Chase", () => p.NextCamera());
        Btn("PhotoButton", 602, 150, "Photo", () =>
        {
            gsh.playButtonSound();
            gsh.Photo?.Open();
        });
        var track = UiKit.Node(bar, "Timeline", new UiRect { AnchorMin = new(0, 0.5f), AnchorMax = new(1, 0.5f), Pivot = new(0, 0.5f), AnchoredPosition = new(780, 0), SizeDelta = new(-780 - 420, 26) });
        var trackImg = UiKit.Image(track, new Color(1, 1, 1, 0.16f), Sprite.RoundedRect(13), takesPointer: true);
        var fillObj = UiKit.Node(track, "Fill", UiRect.Stretch());
        var fill = UiKit.Image(fillObj, UiKit.Accent, Sprite.RoundedRect(13));
        fill.FillMethod = FillMethod.Horizontal;
        var marks = UiKit.Node(track, "Marks", UiRect.Stretch());
        var time = UiKit.Label(bar, "Time", UiKit.At(1, 0.5f, 200, 80, -210, 0), "0:00 / 0:00", 34, UiKit.TextLight, bold: true);
        var back = UiKit.Node(bar, "BackButton", UiKit.At(1, 0.5f, 180, 90, -20, 0));
        var backImg = UiKit.Image(back, UiKit.Red, Sprite.RoundedRect(26), takesPointer: true);
        back.AddComponent(new Button { TargetImage = backImg }).OnClick.Add(() => p.Close());
        UiKit.Label(back, "Label", UiRect.Stretch(8), "Back", 36, UiKit.TextLight, bold: true);
        p = host.AddComponent(new ReplayPlayer
        {
            Gsh = gsh, Recorder = recorder, Screen = screen, TimelineTrack = trackImg, TimelineFill = fill, MarkerRoot = marks,
            TimeText = time, PlayText = play, SpeedText = speed, CameraText = cam,
        });
        // Above each dialog's row of buttons, where it says nothing.
        foreach (var (dialog, y) in new[] { (gsh.completeScreen, 664f), (gsh.failedScreen, 432f) })
        {
            var panel = dialog.FindChild("Panel");
            if (panel == null) continue;
            UiKit.Button(panel, "ReplayButton", UiKit.At(0.5f, 0, 340, 60, 0, y), "Watch replay", Icon.Camera, UiKit.Blue, () =>
            {
                gsh.playButtonSound();
                p.Watch();
            });
        }
        return p;
    }
}
