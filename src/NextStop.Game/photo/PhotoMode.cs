using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Photo mode, from the pause dialog or a replay: the level stands still (its time held, as under a rewarded
/// video), every screen but a small panel goes, and a free camera looks round the bus: drag with the mouse or the
/// right stick to look, WASD, the arrows or the left stick to move, Q and E or the triggers down and up (Shift
/// faster), the wheel, - and = or the shoulder buttons for the field of view, [ and ] or the d-pad's up and down
/// for the time of day, F or the d-pad's sides for the filter, H or the pad's Y hides the panel. The photo key
/// (F12, the pad's View) saves the view at the window's size, without the panel, into the pictures folder and
/// says where. Escape (or the pad's B or Start) goes back to where photo mode was opened, as it was.
/// </summary>
public sealed class PhotoMode : Behaviour
{
    public const int CameraPriority = 200;
    public const float MinFieldOfView = 20f, MaxFieldOfView = 100f, FieldOfViewStep = 5f;

    /// <summary>Seconds a notice stays; how long the hint to bring the panel back shows once it is hidden.</summary>
    public const float NoticeSeconds = 5f, HintSeconds = 3f;

    public GameplayScript_Handler Gsh = null!;
    public ReplayPlayer? Replay;
    public SceneObject Screen = null!;
    public SceneObject Panel = null!;
    public SceneObject Notice = null!;
    public TextElement NoticeText = null!;
    public SceneObject Hint = null!;
    public TextElement FieldOfViewText = null!;
    public TextElement TimeText = null!;
    public TextElement FilterText = null!;

    /// <summary>Where photos go (the pictures folder's "Next Stop"), or null with why not; tests give their own.</summary>
    public Func<(string? Folder, string? Why)> Album = () => (PhotoAlbum.Locate(out var why), why);

    private SceneObject _cameraObject = null!;
    private Camera _camera = null!;
    private Action<FramePixels?> _grabbed = null!;
    private bool _grabWaiting, _grabArrived;
    private FramePixels? _pixels;
    private float _yaw, _pitch;
    private long _leftOnFrame = -1, _openedOnFrame = -1;
    private double _noticeUntil, _hintUntil;
    private SkyMaterial? _sky;
    private ColorGrade _grade;
    private readonly Dictionary<int, SkyMaterial> _skies = new();

    public bool Showing { get; private set; }

    /// <summary>Photo mode has the keys this frame: it is up, or it closed in this frame (the key that closed it is spent).</summary>
    public bool HasInput => Showing || _leftOnFrame == World.Time.FrameCount;

    /// <summary>Opened over a replay (otherwise over the pause dialog).</summary>
    public bool FromReplay { get; private set; }

    public Camera ViewCamera => _camera;

    public float FieldOfView => _camera.FieldOfView;

    /// <summary>Hours the time of day is moved by.</summary>
    public int Hours { get; private set; }

    public PhotoFilter Filter { get; private set; }

    public bool PanelHidden { get; private set; }

    /// <summary>Where the last photo went; null until one was saved.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>The notice on screen, or null.</summary>
    public string? NoticeShown => Notice.ActiveSelf ? NoticeText.Text : null;

    /// <summary>A photo is being taken (the frame without the panel has not come back yet).</summary>
    public bool Taking => _grabWaiting || _grabArrived;

    protected override void OnCreate()
    {
        Screen.SetActive(false);
        _cameraObject = new SceneObject(World, "PhotoCamera", SceneObject);
        _camera = _cameraObject.AddComponent(new Camera { Priority = CameraPriority, FieldOfView = 55f, Far = 900f });
        _cameraObject.SetActive(false);
        _grabbed = pixels =>
        {
            _grabWaiting = false;
            // Closed before the frame came back: the photo goes with the mode.
            if (!Showing) return;
            _pixels = pixels;
            _grabArrived = true;
        };
    }

    /// <summary>Whether photo mode can open now: over the pause dialog (up, not on its way) or a replay.</summary>
    public bool CanOpen => !Showing && (Replay is { Showing: true } || Gsh.IsPausedStill);

    public void Open()
    {
        if (!CanOpen) return;
        FromReplay = Replay is { Showing: true };
        var from = World.MainCamera;
        var t = _camera.Transform;
        if (from != null)
        {
            t.Position = from.Transform.Position;
            _camera.FieldOfView = Math.Clamp(from.FieldOfView, MinFieldOfView, MaxFieldOfView);
            _camera.Far = from.Far;
            var f = from.Transform.Forward;
            _yaw = MathF.Atan2(f.X, f.Z);
            _pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        }
        else
        {
            t.Position = BusPosition + new Vector3(0f, 4f, -12f);
            _yaw = 0f;
            _pitch = 0.2f;
        }
        t.Rotation = Quaternion.CreateFromYawPitchRoll(_yaw, _pitch, 0f);
        _sky = World.RenderSettings.Sky;
        _grade = World.RenderSettings.Grade;
        _skies.Clear();
        Hours = 0;
        Filter = PhotoFilter.None;
        PanelHidden = false;
        Panel.SetActive(true);
        Notice.SetActive(false);
        Hint.SetActive(false);
        _cameraObject.SetActive(true);
        Screen.SetActive(true);
        World.Ui.Solo = Screen.GetComponent<Canvas>();
        Showing = true;
        _openedOnFrame = World.Time.FrameCount;
        // From this frame on, not the next.
        Gsh.HoldUnderVideo();
        World.Audio.Paused = true;
        Show();
    }

    /// <summary>Back to the pause dialog or the replay, the view, the time, the sky and the screens as they were.</summary>
    public void Close()
    {
        if (!Showing) return;
        Showing = false;
        _leftOnFrame = World.Time.FrameCount;
        if (ReferenceEquals(World.Ui.Solo, Screen.GetComponent<Canvas>())) World.Ui.Solo = null;
        Screen.SetActive(false);
        _cameraObject.SetActive(false);
        World.RenderSettings.Sky = _sky;
        World.RenderSettings.Grade = _grade;
        World.Lighting.ShowAtOnce();
        _skies.Clear();
        // A photo on its way is dropped with the mode.
        _pixels = null;
        _grabArrived = false;
        Gsh.HoldUnderVideo();
        World.Audio.Paused = Gsh.WorldSoundsHeld;
    }

    protected override void OnDestroy()
    {
        if (Showing && ReferenceEquals(World.Ui.Solo, Screen.GetComponent<Canvas>())) World.Ui.Solo = null;
    }

    protected override void OnLateTick()
    {
        if (!Showing) return;
        if (_grabArrived) SavePhoto();
        var input = World.Input;
        var pad = input.Gamepad;
        // The level's look follows at once: nothing may blend under the held clock.
        World.Lighting.ShowAtOnce();
        if (GameInput.PausePressed(World) || input.ActionDown(InputBindings.Cancel))
        {
            Close();
            return;
        }
        // The press that opened photo mode (the photo key in a replay) only opens it.
        if (input.ActionDown(InputBindings.Photo) && _openedOnFrame != World.Time.FrameCount) TakePhoto();
        if (input.KeyDown(Key.H) || pad.ButtonDown(GamepadButton.North)) TogglePanel();
        if (input.KeyDown(Key.Minus) || input.KeyDown(Key.KeypadMinus) || pad.ButtonDown(GamepadButton.LeftShoulder) || input.Pointer.Scroll > 0f) Zoom(-1);
        if (input.KeyDown(Key.Equal) || input.KeyDown(Key.KeypadPlus) || pad.ButtonDown(GamepadButton.RightShoulder) || input.Pointer.Scroll < 0f) Zoom(1);
        if (input.KeyDown(Key.LeftBracket) || pad.ButtonDown(GamepadButton.DpadDown)) NudgeTime(-1);
        if (input.KeyDown(Key.RightBracket) || pad.ButtonDown(GamepadButton.DpadUp)) NudgeTime(1);
        if (input.KeyDown(Key.F) || pad.ButtonDown(GamepadButton.DpadRight)) NextFilter(1);
        if (pad.ButtonDown(GamepadButton.DpadLeft)) NextFilter(-1);
        Fly(World.Time.UnscaledDeltaTime);
        double now = World.Time.UnscaledClock;
        if (Notice.ActiveSelf && now >= _noticeUntil) Notice.SetActive(false);
        if (Hint.ActiveSelf && (now >= _hintUntil || !PanelHidden)) Hint.SetActive(false);
    }

    /// <summary>The bus the camera stays near: the replay's copy over a replay, the real one otherwise.</summary>
    public Vector3 BusPosition =>
        FromReplay && Replay?.Model is { } model ? model.Transform.Position
        : Gsh.SelectedBusObject?.Transform.Position ?? _camera.Transform.Position;

    private void Fly(float dt)
    {
        var input = World.Input;
        var p = input.Pointer;
        if (p.Held && !p.OverUi)
        {
            _yaw += p.Delta.X * 0.005f;
            _pitch += p.Delta.Y * 0.005f;
        }
        var pad = input.Gamepad;
        var look = pad.RightStick;
        _yaw += look.X * 2f * dt;
        _pitch += look.Y * 1.5f * dt;
        _pitch = Math.Clamp(_pitch, -1.45f, 1.45f);
        var rot = Quaternion.CreateFromYawPitchRoll(_yaw, _pitch, 0f);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(-Vector3.UnitX, rot);
        var stick = pad.LeftStick;
        float ahead = Held(Key.W, Key.Up) - Held(Key.S, Key.Down) - stick.Y;
        float side = Held(Key.D, Key.Right) - Held(Key.A, Key.Left) + stick.X;
        float up = (input.KeyHeld(Key.E) ? 1f : 0f) - (input.KeyHeld(Key.Q) ? 1f : 0f) + pad.RightTrigger - pad.LeftTrigger;
        float speed = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift) ? 24f : 8f;
        var t = _camera.Transform;
        var move = (fwd * ahead + right * side + Vector3.UnitY * up) * speed * dt;
        t.Position = PhotoCamera.Limit(World.Physics, t.Position, t.Position + move, BusPosition, BusBody);
        t.Rotation = rot;

        float Held(Key a, Key b) => input.KeyHeld(a) || input.KeyHeld(b) ? 1f : 0f;
    }

    private Rigidbody? BusBody => Gsh.SelectedBusObject?.GetComponent<Rigidbody>();

    public void Zoom(int steps)
    {
        _camera.FieldOfView = Math.Clamp(_camera.FieldOfView + steps * FieldOfViewStep, MinFieldOfView, MaxFieldOfView);
        Show();
    }

    /// <summary>Moves the time of day by an hour at a time, as far as the sun stays up.</summary>
    public void NudgeTime(int steps)
    {
        if (_sky == null) return;
        int want = Hours + steps;
        if (!PhotoLook.Reaches(_sky, want)) return;
        Hours = want;
        if (!_skies.TryGetValue(Hours, out var sky)) _skies[Hours] = sky = PhotoLook.At(_sky, Hours);
        World.RenderSettings.Sky = sky;
        Show();
    }

    public void NextFilter(int steps)
    {
        int n = PhotoLook.Filters.Length;
        Filter = PhotoLook.Filters[(((int)Filter + steps) % n + n) % n];
        World.RenderSettings.Grade = PhotoLook.Grade(Filter);
        Show();
    }

    public void TogglePanel()
    {
        PanelHidden = !PanelHidden;
        Panel.SetActive(!PanelHidden && !Taking);
        if (PanelHidden)
        {
            Hint.SetActive(!Taking);
            _hintUntil = World.Time.UnscaledClock + HintSeconds;
        }
    }

    /// <summary>Saves the view as it is, without the panel: the screen is bare for the frame that is read back.</summary>
    public void TakePhoto()
    {
        if (!Showing || Taking) return;
        var grabber = World.App.Frames;
        if (grabber == null)
        {
            Say("No photo: the game has no window to take it from.");
            return;
        }
        if (!grabber.Grab(_grabbed)) return;
        _grabWaiting = true;
        Screen.SetActive(false);
    }

    private void SavePhoto()
    {
        var pixels = _pixels;
        _pixels = null;
        _grabArrived = false;
        Screen.SetActive(true);
        Panel.SetActive(!PanelHidden);
        if (pixels == null)
        {
            Say("The photo could not be taken: the window's picture could not be read.");
            return;
        }
        var (folder, why) = Album();
        if (folder == null)
        {
            World.Log.Info($"Photo not saved: there is no pictures folder ({why}).");
            Say("Photo not saved: there is no pictures folder (" + why + ").");
            return;
        }
        try
        {
            var png = PngFile.Encode(pixels.Width, pixels.Height, pixels.Rgba, CompressionLevel.Fastest);
            LastSaved = PhotoAlbum.Save(folder, png);
            World.Log.Info($"Photo saved as '{LastSaved}'.");
            Say("Saved " + Path.GetFileName(LastSaved) + " in " + Path.GetDirectoryName(LastSaved));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string reason = OwnFiles.Reason(e);
            World.Log.Info($"Photo not saved in '{folder}': {reason}.");
            Say("Photo not saved in " + folder + ": " + reason + ".");
        }
    }

    private void Say(string text)
    {
        NoticeText.Text = text;
        Notice.SetActive(true);
        _noticeUntil = World.Time.UnscaledClock + NoticeSeconds;
    }

    private void Show()
    {
        FieldOfViewText.Text = ((int)MathF.Round(_camera.FieldOfView)).ToString(CultureInfo.InvariantCulture) + "\u00b0";
        TimeText.Text = PhotoLook.HoursText(Hours);
        FilterText.Text = Filter.ToString();
    }

    /// <summary>The panel (left, half way down), the notice along the top and the hint under it, on a canvas of their own.</summary>
    public static PhotoMode Attach(World w, SceneObject host, GameplayScript_Handler gsh, ReplayPlayer? replay)
    {
        var canvasObject = UiKit.Canvas(w, "PhotoCanvas", 40);
        var canvas = canvasObject.GetComponent<Canvas>()!;
        canvas.FollowsUserScale = true;
        // The arrows and the d-pad fly the camera; they must not wander the focus over the panel.
        canvas.Navigation = false;
        var screen = UiKit.Node(canvasObject, "Photo", UiRect.Stretch());
        var panel = UiKit.Node(screen, "Panel", UiKit.At(0, 0.5f, 560, 760, 40, 0));
        UiKit.Image(panel, UiKit.PanelTop.WithAlpha(0.9f), Sprite.RoundedRect(30), takesPointer: true);
        var band = UiKit.Node(panel, "TitleBand", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), SizeDelta = new(0, 96) });
        UiKit.Image(band, UiKit.Blue.WithAlpha(0.9f), Sprite.RoundedRect(30));
        UiKit.IconImage(UiKit.Node(band, "Icon", UiKit.At(0, 0.5f, 64, 64, 28, 0)), UiKit.TextLight, Icon.Camera);
        UiKit.Label(band, "Title", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), AnchoredPosition = new(30, 0), SizeDelta = new(-120, 0) },
            "Photo mode", 50, UiKit.TextLight, bold: true);

        PhotoMode p = null!;
        TextElement Row(string name, float y, string label, Action less, Action more)
        {
            var row = UiKit.Node(panel, name, UiKit.At(0.5f, 0, 500, 80, 0, y));
            UiKit.Label(row, "Label", UiKit.At(0, 0.5f, 170, 70, 0, 0), label, 34, UiKit.TextDim, align: HorizontalAlign.Left);
            UiKit.Button(row, "Less", UiKit.At(0, 0.5f, 80, 72, 170, 0), "", Icon.Previous, UiKit.Grey, less);
            var value = UiKit.Label(row, "Value", UiKit.At(0, 0.5f, 170, 70, 250, 0), "", 36, UiKit.TextLight, bold: true);
            UiKit.Button(row, "More", UiKit.At(1, 0.5f, 80, 72, 0, 0), "", Icon.Next, UiKit.Grey, more);
            return value;
        }
        var fov = Row("FieldOfView", 116, "View", () => p.Zoom(-1), () => p.Zoom(1));
        var time = Row("TimeOfDay", 206, "Time", () => p.NudgeTime(-1), () => p.NudgeTime(1));
        var filter = Row("Filter", 296, "Filter", () => p.NextFilter(-1), () => p.NextFilter(1));
        UiKit.Button(panel, "TakeButton", UiKit.At(0.5f, 0, 500, 96, 0, 396), "Take photo", Icon.Camera, UiKit.Green, () => p.TakePhoto());
        UiKit.Button(panel, "HideButton", UiKit.At(0.5f, 0, 500, 84, 0, 506), "Hide panel", Icon.Display, UiKit.Grey, () => p.TogglePanel());
        UiKit.Button(panel, "BackButton", UiKit.At(0.5f, 0, 500, 84, 0, 604), "Back", Icon.Previous, UiKit.Red, () => p.Close());
        DevicePrompt.On(UiKit.Label(panel, "Keys", UiKit.At(0.5f, 1, 510, 60, 0, -6), "", 25, UiKit.TextDim),
            "Drag to look \u00b7 WASD, Q/E to move \u00b7 F12 saves \u00b7 H hides",
            "Sticks look and move \u00b7 triggers down/up \u00b7 View saves \u00b7 Y hides");

        var notice = UiKit.Node(screen, "Notice", UiKit.At(0.5f, 0, 1300, 80, 0, 40), active: false);
        UiKit.Image(notice, UiKit.PanelTop.WithAlpha(0.9f), Sprite.RoundedRect(28));
        var noticeText = UiKit.Label(notice, "Text", UiRect.Stretch(20), "", 34, UiKit.TextLight, bold: true);
        var hint = UiKit.Node(screen, "Hint", UiKit.At(0.5f, 1, 560, 64, 0, -40), active: false);
        UiKit.Image(hint, UiKit.PanelTop.WithAlpha(0.8f), Sprite.RoundedRect(24));
        DevicePrompt.On(UiKit.Label(hint, "Text", UiRect.Stretch(12), "", 30, UiKit.TextLight), "H: the panel again", "Y: the panel again");

        p = host.AddComponent(new PhotoMode
        {
            Gsh = gsh, Replay = replay, Screen = canvasObject, Panel = panel, Notice = notice, NoticeText = noticeText, Hint = hint,
            FieldOfViewText = fov, TimeText = time, FilterText = filter,
        });
        gsh.Photo = p;
        return p;
    }
}
