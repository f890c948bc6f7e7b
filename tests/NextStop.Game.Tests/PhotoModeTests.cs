using NextStop.Testing;
using System.Numerics;
using NextStop.Engine;
using Xunit.Abstractions;

namespace NextStop.Game.Tests;

/// <summary>
/// Photo mode from the pause dialog and from a replay: the level stands still while it is up and everything
/// comes back as it was; none of its keys reaches the bus or the pause dialog; its camera stays out of buildings
/// and the ground and near the bus; the photo key saves the bare view under a new name, and says so, or says why not.
/// </summary>
public sealed class PhotoModeTests : IDisposable
{
    private const string PhotoButton = "DialogCanvas/PauseDialog/Panel/PhotoButton";
    private readonly ITestOutputHelper _out;
    private readonly ScratchFolder _scratch = new("ns-photo");

    public PhotoModeTests(ITestOutputHelper output)
    {
        _out = output;
    }

    public void Dispose() => _scratch.Dispose();

    /// <summary>The real gameplay scene, driven for a moment and paused (ads removed: their own tests cover them).</summary>
    private static (HeadlessHost Host, GameplayScript_Handler Gsh) Paused(int level)
    {
        var host = new HeadlessHost();
        host.World.Prefs.SetInt(PrefKeys.RemoveAds, 1);
        var gsh = host.LoadLevel(level);
        host.StepUntil(() => gsh.objDialoug.ActiveSelf, 6 * 60, "the objective dialog");
        host.ClickButton("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        host.HoldAction(InputBindings.Throttle, 1f, 1.5);
        host.PressKey(Key.Escape);
        host.StepUntil(() => gsh.IsPausedStill, 3 * 60, "the pause dialog");
        return (host, gsh);
    }

    [Fact]
    public void The_level_stands_still_in_photo_mode_and_the_pause_dialog_comes_back_as_it_was()
    {
        var (host, gsh) = Paused(0);
        using var _ = host;
        var w = host.World;
        var photo = gsh.Photo!;
        var timer = gsh.CurrentLevelModel!.timerScript;
        var bus = gsh.SelectedBusObject!;
        var view = w.MainCamera!;
        var sky = w.RenderSettings.Sky;
        var light = w.Lighting.Shown;

        host.ClickButton(PhotoButton);
        Assert.True(photo.Showing);
        Assert.Same(photo.ViewCamera, w.MainCamera);
        // The driving camera stands where photo mode took over from it.
        var (viewAt, viewTurn, viewFov) = (view.Transform.Position, view.Transform.Rotation, view.FieldOfView);
        Assert.True(Vector3.Distance(viewAt, photo.ViewCamera.Transform.Position) < 0.01f, $"photo mode's view starts at {photo.ViewCamera.Transform.Position}, not at the game's {viewAt}");
        // Nothing but photo mode's own panel is on screen.
        w.Ui.Layout();
        Assert.All(w.Ui.Canvases, c => Assert.Equal("PhotoCanvas", UiSystem.RootCanvasOf(c.SceneObject)!.SceneObject.Name));
        host.Frame();
        var (clock, steps, left, busAt) = (w.Time.Clock, w.Time.PhysicsStepCount, timer.time, bus.Transform.Position);

        // Fly ahead and up for a second, widen the view, move the time, a filter.
        var input = host.Input();
        input.Hold(Key.W);
        input.Hold(Key.E);
        host.StepSeconds(1);
        input.Release(Key.W);
        input.Release(Key.E);
        host.PressKey(Key.Equal);
        host.PressKey(Key.LeftBracket);
        host.PressKey(Key.LeftBracket);
        host.PressKey(Key.F);
        float flown = Vector3.Distance(viewAt, photo.ViewCamera.Transform.Position);
        _out.WriteLine($"flew {flown:F1} m; {photo.FieldOfView} degrees; {PhotoLook.HoursText(photo.Hours)}; {photo.Filter}");
        Assert.True(flown > 4f, $"the camera flew {flown:F1} m");
        Assert.Equal(viewFov + PhotoMode.FieldOfViewStep, photo.FieldOfView, 0.01);
        Assert.Equal(-2, photo.Hours);
        Assert.NotSame(sky, w.RenderSettings.Sky);
        Assert.Equal(PhotoLook.Grade(PhotoFilter.Warm), w.RenderSettings.Grade);
        // The new sun shows at once, not blended by a clock that does not run.
        Assert.True(Vector3.Distance(LightBlend.Target(w).TowardsLight, w.Lighting.Shown.TowardsLight) < 1e-4f, "the light shown is the new sun's");
        Assert.True(Vector3.Distance(light.TowardsLight, w.Lighting.Shown.TowardsLight) > 0.05f, "the sun moved");
        // The level did not move on.
        Assert.Equal(clock, w.Time.Clock);
        Assert.Equal(steps, w.Time.PhysicsStepCount);
        Assert.Equal(left, timer.time);
        Assert.Equal(busAt, bus.Transform.Position);

        host.PressKey(Key.Escape);
        Assert.False(photo.Showing);
        Assert.Same(view, w.MainCamera);
        // Where it was, but for the last of its own settling (it eases in real time, a pause or not).
        Assert.True(Vector3.Distance(viewAt, view.Transform.Position) < 0.05f, $"the driving camera moved {Vector3.Distance(viewAt, view.Transform.Position):F3} m");
        Assert.True(MathF.Abs(Quaternion.Dot(viewTurn, view.Transform.Rotation)) > 0.9999f, "the driving camera turned");
        Assert.Equal(viewFov, view.FieldOfView);
        Assert.Equal(clock, w.Time.Clock);
        host.Step(90);
        Assert.True(gsh.IsPausedStill, "back on the pause dialog, not resumed and not paused again");
        Assert.Equal(0.01f, w.Time.TimeScale);
        Assert.False(w.Time.Held);
        Assert.True(w.Time.Clock > clock, "the level's time runs again (a hundredth as fast under the pause dialog)");
        Assert.Null(w.Ui.Solo);
        Assert.Same(sky, w.RenderSettings.Sky);
        Assert.True(w.RenderSettings.Grade.IsNone);
        Assert.True(Vector3.Distance(light.TowardsLight, w.Lighting.Shown.TowardsLight) < 1e-4f, "the sun is back where it was");
        // And the pause dialog's Resume works as before.
        host.ClickButton("DialogCanvas/PauseDialog/Panel/ResumeButton");
        Assert.Equal(1f, w.Time.TimeScale);
    }

    /// <summary>
    /// Every key and pad button of driving, pressed in photo mode, and a click where the hidden pause dialog's
    /// Resume is: the bus stays, no horn, no door, no indicator, no change of the driving camera, and the pause
    /// dialog is neither resumed nor paused again. Escape then closes photo mode alone.
    /// </summary>
    [Fact]
    public void No_key_of_photo_mode_reaches_the_bus_or_the_pause_dialog()
    {
        var (host, gsh) = Paused(0);
        using var _ = host;
        var w = host.World;
        var bus = gsh.SelectedBusObject!;
        var rig = bus.FindChild(BusFactory.CameraRigName)!.GetComponent<BusCameraRig>()!;
        var indicators = bus.GetComponent<BusIndicators>()!;
        var door = bus.GetComponent<BusVisual>()!.Door;
        w.Ui.Layout();
        var resumeAt = w.Ui.ScreenRectOf(w.Find("DialogCanvas/PauseDialog/Panel/ResumeButton")!).Center;
        host.ClickButton(PhotoButton);
        var photo = gsh.Photo!;
        var busAt = bus.Transform.Position;
        var (mode, horns) = (rig.Mode, w.Audio.PlayCount(GameSounds.BusHorn));
        var input = host.Input();

        // Drive, steer, indicators, horn (H twice: the panel goes and comes back), camera, doors, hazards, parking
        // brake, wipers, handbrake, Enter on the dialog's focused button.
        foreach (var key in new[] { Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Left, Key.Q, Key.E, Key.H, Key.H, Key.C, Key.F, Key.X, Key.B, Key.V, Key.Space, Key.Enter })
        {
            host.PressKey(key);
            Assert.True(photo.Showing, $"{key} closed photo mode");
        }
        foreach (var b in new[] { GamepadButton.South, GamepadButton.North, GamepadButton.West, GamepadButton.LeftShoulder, GamepadButton.RightShoulder, GamepadButton.DpadUp })
        {
            input.Hold(b);
            host.Frame();
            input.Release(b);
            host.Frame();
            Assert.True(photo.Showing, $"pad {b} closed photo mode");
        }
        host.ClickAt(resumeAt);
        host.Step(30);
        Assert.True(photo.Showing, "a click on the empty view closed photo mode");
        Assert.True(Vector3.Distance(busAt, bus.Transform.Position) < 1e-4f, "the bus moved");
        Assert.Equal(mode, rig.Mode);
        Assert.Equal(horns, w.Audio.PlayCount(GameSounds.BusHorn));
        Assert.False(indicators.LeftLit || indicators.RightLit || indicators.Hazards, "an indicator came on");
        Assert.True(door == null || door.OpenAmount == 0f, "the door opened");
        Assert.Equal(0.01f, w.Time.TimeScale);

        host.PressKey(Key.Escape);
        host.Step(90);
        Assert.False(photo.Showing);
        Assert.True(gsh.IsPausedStill, "one Escape: photo mode closed, the pause dialog neither resumed nor paused again");
    }

    /// <summary>The camera's limits over a small town: a building, the ground it stands on, and the bus.</summary>
    [Theory]
    // from, the camera wants to go, and where it may end: "outside building", "above ground", "within reach", "moved"
    [InlineData("into a building", 0f, 3f, -8f, 0f, 3f, 5f, "outside building")]
    [InlineData("diagonally into the wall", -3f, 3f, -3f, 3f, 3f, 3f, "outside building,slid along")]
    [InlineData("under the road", 12f, 2f, -8f, 12f, -4f, -8f, "above ground")]
    [InlineData("down onto the road", 12f, 2f, -8f, 12f, 0.2f, -8f, "above ground")]
    [InlineData("too far from the bus", 0f, 3f, -8f, 0f, 3f, -200f, "within reach")]
    [InlineData("up over the roof", 0f, 3f, -8f, 0f, 30f, -8f, "moved")]
    public void The_camera_is_kept_out_of_buildings_above_the_ground_and_near_the_bus(string what, float fx, float fy, float fz, float wx, float wy, float wz, string expect)
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var town = new SceneObject(w, "Town");
        town.AddComponent(new BoxCollider { Center = new(0, -1, 0), Size = new(200, 2, 200) });
        // A building from z = 0 to 10, 20 m tall.
        town.AddComponent(new BoxCollider { Center = new(0, 10, 5), Size = new(10, 20, 10) });
        host.Frame();
        var bus = new Vector3(0, 0.5f, -8f);
        var from = new Vector3(fx, fy, fz);
        var want = new Vector3(wx, wy, wz);
        var at = PhotoCamera.Limit(w.Physics, from, want, bus);
        _out.WriteLine($"{what}: {from} -> {want} ends at {at}");
        foreach (var rule in expect.Split(','))
            switch (rule)
            {
                case "outside building":
                    Assert.True(at.Z <= -PhotoCamera.BallRadius + 0.01f || MathF.Abs(at.X) >= 5f + PhotoCamera.BallRadius - 0.01f, $"{what}: inside the building at {at}");
                    break;
                case "slid along":
                    Assert.True(at.X > from.X + 2f, $"{what}: stopped dead at {at} instead of sliding along the wall");
                    break;
                case "above ground":
                    Assert.True(at.Y >= PhotoCamera.GroundClearance - 0.01f, $"{what}: {at.Y:F2} m, under or on the road");
                    break;
                case "within reach":
                    Assert.True(Vector3.Distance(at, bus) <= PhotoCamera.Radius + 0.01f, $"{what}: {Vector3.Distance(at, bus):F1} m from the bus");
                    Assert.True(at.Z < from.Z - 20f, $"{what}: it did not go as far as it may");
                    break;
                case "moved":
                    Assert.Equal(want, at);
                    break;
            }
    }

    /// <summary>
    /// The time of day moves the sun as the sky turns: a morning sun climbs with the hours, a dusk sun sets, a
    /// noon sun (an hour or two before its highest) is lower four hours either way; an hour that would take it
    /// under the horizon is not offered.
    /// </summary>
    [Theory]
    // sky, hours, how the sun's height changes ("up", "down", or "none": the hour is not offered)
    [InlineData("Morning", 2, "up")]
    [InlineData("Morning", -1, "down")]
    [InlineData("Morning", -3, "none")]
    [InlineData("Dusk", -2, "up")]
    [InlineData("Dusk", 1, "none")]
    [InlineData("Clear noon", 4, "down")]
    [InlineData("Clear noon", -4, "down")]
    [InlineData("Night", 2, "up")]
    public void The_time_of_day_moves_the_sun_along_its_path_and_never_under_the_ground(string name, int hours, string change)
    {
        var sky = Skies.All().Single(s => s.Name == name);
        float before = Vector3.Normalize(sky.SunDirection).Y;
        Assert.Equal(change != "none", PhotoLook.Reaches(sky, hours));
        if (change == "none") return;
        var moved = PhotoLook.At(sky, hours);
        float after = Vector3.Normalize(moved.SunDirection).Y;
        _out.WriteLine($"{name} {hours:+0;-0} h: sun at {MathF.Asin(before) * 180 / MathF.PI:F0} -> {MathF.Asin(after) * 180 / MathF.PI:F0} degrees, {moved.SunColor}, {moved.SunIntensity:F2}");
        Assert.True(change == "up" ? after > before + 0.05f : after < before - 0.05f, $"{name} {hours} h: the sun went from {before:F2} to {after:F2}");
        if (sky.Stars < 0.5f) Assert.True(change == "up" ? moved.SunColor.B >= sky.SunColor.B : moved.SunColor.B <= sky.SunColor.B, "the light is warmer low and whiter high");
    }

    /// <summary>Hands back a tiny frame at the end of the frame asked for, noting what the UI showed in it.</summary>
    private sealed class FakeFrames : WorldSystem, IFrameGrabber
    {
        private Action<FramePixels?>? _done;

        public FakeFrames(World world) : base(world) { }

        public int Grabs { get; private set; }

        /// <summary>Canvases on screen in the frames that were grabbed.</summary>
        public int CanvasesInGrabs { get; private set; }

        public bool Grab(Action<FramePixels?> done)
        {
            if (_done != null) return false;
            _done = done;
            return true;
        }

        protected override void OnAfterGui()
        {
            if (_done == null) return;
            World.Ui.Layout();
            CanvasesInGrabs += World.Ui.Canvases.Count;
            Grabs++;
            var done = _done;
            _done = null;
            done(new FramePixels(4, 2, Enumerable.Repeat((byte)200, 32).ToArray()));
        }
    }

    [Theory]
    // what the folder is before the photos, and the names the two photos get (or "!" and the notice's start)
    [InlineData("empty", "Next Stop 0001.png,Next Stop 0002.png")]
    [InlineData("missing", "Next Stop 0001.png,Next Stop 0002.png")]
    [InlineData("with photos 1 and 7 and other files", "Next Stop 0008.png,Next Stop 0009.png")]
    [InlineData("a file in the folder's place", "!Photo not saved in ")]
    [InlineData("no pictures folder", "!Photo not saved: there is no pictures folder (HOME is not set)")]
    public void The_photo_key_saves_the_bare_view_under_a_new_name_or_says_why_not(string folderIs, string expected)
    {
        var fixture = new LevelFixture();
        using var _ = fixture;
        var w = fixture.World;
        var frames = w.AddSystem(new FakeFrames(w));
        w.App.Frames = frames;
        string folder = Path.Combine(_scratch.Path, "Next Stop");
        PhotoMode? photo = null;
        fixture.AfterBuild = gsh =>
        {
            photo = PhotoMode.Attach(gsh.World, gsh.SceneObject, gsh, null);
            photo.Album = () => folderIs == "no pictures folder" ? (null, "HOME is not set") : (folder, null);
        };
        switch (folderIs)
        {
            case "empty":
                Directory.CreateDirectory(folder);
                break;
            case "with photos 1 and 7 and other files":
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "Next Stop 0001.png"), "one");
                File.WriteAllText(Path.Combine(folder, "Next Stop 0007.png"), "seven");
                File.WriteAllText(Path.Combine(folder, "Next Stop 12b.png"), "not ours");
                File.WriteAllText(Path.Combine(folder, "holiday.png"), "not ours");
                break;
            case "a file in the folder's place":
                File.WriteAllText(folder, "a file");
                break;
        }
        var before = Directory.Exists(folder) ? Directory.GetFiles(folder).ToDictionary(f => f, File.ReadAllText) : new();
        fixture.Load();
        fixture.StepUntil(() => fixture.Gsh.objDialoug.ActiveSelf, 10, "the objective dialog");
        fixture.PressOk();
        fixture.Gsh.PauseWithoutAd();
        fixture.Host.Frame();
        photo!.Open();
        Assert.True(photo.Showing);

        var names = new List<string>();
        foreach (var shot in new[] { 1, 2 })
        {
            // Pressed in two frames running: two photos.
            fixture.Host.PressKey(Key.F12);
            fixture.Host.Frame();
            Assert.Equal(shot, frames.Grabs);
            Assert.True(photo.Showing);
            _out.WriteLine(photo.NoticeShown);
            if (expected.StartsWith('!'))
            {
                Assert.StartsWith(expected[1..], photo.NoticeShown, StringComparison.Ordinal);
                continue;
            }
            names.Add(Path.GetFileName(photo.LastSaved!));
            Assert.Equal("Saved " + names[^1] + " in " + folder, photo.NoticeShown);
            var png = File.ReadAllBytes(photo.LastSaved!);
            Assert.Equal(0x89, png[0]);
            Assert.Equal((byte)'P', png[1]);
        }
        Assert.Equal(0, frames.CanvasesInGrabs);
        Assert.True(photo.Panel.ActiveInHierarchy, "the panel is back after the photo");
        if (!expected.StartsWith('!')) Assert.Equal(expected.Split(','), names);
        // Nothing that was there is changed, and no temporary is left.
        foreach (var (path, text) in before) Assert.Equal(text, File.ReadAllText(path));
        if (Directory.Exists(folder)) Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    /// <summary>From a replay: photo mode on the replay's view, the replay held meanwhile and going on where it was after.</summary>
    [Fact]
    public void Photo_mode_over_a_replay_holds_it_and_gives_it_back()
    {
        var fixture = new LevelFixture();
        using var _ = fixture;
        ReplayPlayer? replay = null;
        PhotoMode? photo = null;
        fixture.AfterBuild = gsh =>
        {
            var recorder = gsh.SceneObject.AddComponent(new RunRecorder { Gsh = gsh });
            replay = ReplayPlayer.Attach(gsh.World, gsh.SceneObject, gsh, recorder);
            photo = PhotoMode.Attach(gsh.World, gsh.SceneObject, gsh, replay);
        };
        fixture.Load();
        fixture.StepUntil(() => fixture.Gsh.objDialoug.ActiveSelf, 10, "the objective dialog");
        fixture.PressOk();
        fixture.Host.StepSeconds(3);
        fixture.Gsh.levelFail_CompleteStatusEvent(false);
        fixture.StepUntil(() => fixture.Gsh.failedScreen.ActiveSelf, 5, "the failed dialog");
        replay!.Watch();
        fixture.Host.StepSeconds(1);
        var view = replay.ViewCamera.Transform.Position;

        fixture.Host.PressKey(Key.F12);
        Assert.True(photo!.Showing);
        Assert.True(photo.FromReplay);
        Assert.Null(photo.NoticeShown);
        Assert.Equal(view, photo.ViewCamera.Transform.Position);
        double at = replay.Time;
        fixture.Host.PressKey(Key.Space);
        fixture.Host.PressKey(Key.C);
        fixture.Host.StepSeconds(1);
        Assert.Equal(at, replay.Time);
        Assert.True(replay.Playing, "Space in photo mode reached the replay");
        Assert.Equal(ReplayCamera.Chase, replay.CameraMode);

        fixture.Host.PressKey(Key.Escape);
        Assert.False(photo.Showing);
        Assert.True(replay.Showing, "Escape closed photo mode and the replay with it");
        Assert.Same(replay.ViewCamera, fixture.World.MainCamera);
        fixture.Host.StepSeconds(0.5);
        Assert.True(replay.Time > at + 0.4, "the replay goes on");
    }
}
