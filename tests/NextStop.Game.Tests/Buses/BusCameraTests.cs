/*
 * Places buses in a small drive scene or a loaded level, steps frames and checks where the bus
 * camera ends up. Ground creates the host and the scene, and the test that receives them disposes
 * the host. A test then usually calls scene.Drive, finds the BusCameraRig on the bus's camera
 * child, feeds input through the host and steps. Inside and InsideBus turn camera positions into
 * yes or no answers. Checks that concern a movement run after each frame, because a camera that
 * ends well may still have passed through something.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The bus camera: following, staying out of buildings, switching views, and giving way to stop cameras.</summary>
public sealed class BusCameraTests
{
    /// <summary>
    /// Tests a point against a box aligned with the world axes and grown by margin on each side; it
    /// does not suit a rotated box. A wall 0.4 m thick at z 150 with a margin of 0.1 covers z 149.7
    /// to 150.3, and a point exactly on the edge counts as outside.
    /// </summary>
    private static bool Inside(Vector3 p, (Vector3 Centre, Vector3 Size) box, float margin = 0.05f)
    {
        var d = Vector3.Abs(p - box.Centre);
        var h = box.Size * 0.5f + new Vector3(margin);
        return d.X < h.X && d.Y < h.Y && d.Z < h.Z;
    }

    private static bool InsideBus(SceneObject bus, BusCameraRig rig, Vector3 p)
    {
        // The point is moved into the bus's space first, so the test still holds when the bus is
        // turned. The body's centre is then subtracted because the bus's origin need not be the
        // middle of its body.
        var local = bus.Transform.InverseTransformPoint(p) - rig.BodyCentre;
        var h = rig.BodyHalfSize + new Vector3(0.1f);
        return MathF.Abs(local.X) < h.X && MathF.Abs(local.Y) < h.Y && MathF.Abs(local.Z) < h.Z;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Backed_against_a_wall_and_looking_back_the_camera_stays_out_of_the_bus_and_the_wall(int index)
    {
        var (host, scene) = Ground(index);
        // The tuple cannot be declared with using, so this second variable is what disposes the
        // host when the test ends.
        using var _ = host;
        // Nose to the far wall, then look back: the orbit swings the camera into the wall's side of the bus.
        var model = BusCatalog.Get(index);
        // The wall's near face is at z 149.8 and the nose stops 0.8 m short of it. A bus 12 m long
        // therefore gets its centre at z 143.
        var bus = scene.Drive(index, new Vector3(0f, 0f, 150f - 0.2f - model.Length * 0.5f - 0.8f));
        var rig = bus.FindChild(BusFactory.CameraRigName)!.GetComponent<BusCameraRig>()!;
        var cam = rig.Camera!;
        var input = host.Input();
        // The stick stays pushed over for the whole loop, as nothing sets the axis back.
        input.SetAxis(GamepadAxis.RightX, 1f);
        for (int i = 0; i < 180; i++)
        {
            host.Frame();
            Assert.False(InsideBus(bus, rig, cam.Position), $"frame {i}: camera at {cam.Position} inside the bus");
            Assert.False(Inside(cam.Position, (new Vector3(0f, 1.5f, 150f), new Vector3(30f, 3f, 0.4f)), 0.1f), $"frame {i}: camera at {cam.Position} in the wall");
        }
        // Proves that the view really swung round to the back. Without this the loop would also
        // pass for a camera that never moved towards the wall.
        Assert.True(rig.LookOffset.X > 150f);
    }

    [Fact]
    public void Each_bus_sets_its_chase_camera_over_its_roof_to_see_the_road_ahead()
    {
        var (host, scene) = Ground();
        using var _ = host;
        for (int i = 0; i < BusCatalog.Count; i++)
        {
            var bus = scene.Drive(i, new Vector3(0f, 0f, -60f));
            var rig = bus.FindChild(BusFactory.CameraRigName)!.GetComponent<BusCameraRig>()!;
            rig.SetMode(BusCameraMode.Chase);
            // Gives the camera time to settle into the chase view before it is measured.
            host.Step(30);
            var m = BusCatalog.Get(i);
            var eye = bus.Transform.InverseTransformPoint(rig.Camera!.Position);
            Assert.True(eye.Z < -m.Length * 0.5f - 3f, $"{m.DisplayName}: camera at {eye}");
            // The line from the camera over the front of the roof meets the road within 35 m of the bumper.
            var roofFront = new Vector3(0f, m.Height, m.Length * 0.5f);
            var d = roofFront - eye;
            // This must hold before the next division: with d.Y at zero or above, the line would
            // never come down to the road ahead.
            Assert.True(d.Y < 0f, $"{m.DisplayName}: camera {eye} not above the roof");
            // Extends the line from the roof's front edge down to height 0. With a roof 3 m high
            // and a line that drops 1 m in 10, it meets the road 30 m further on. Half the length
            // is taken off below to count from the bumper.
            float groundZ = roofFront.Z + roofFront.Y / -d.Y * d.Z;
            Assert.True(groundZ - m.Length * 0.5f < 35f, $"{m.DisplayName}: the road shows only {groundZ - m.Length * 0.5f:F0} m ahead");
        }
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it; the scene lives in that host's
    /// world.
    /// </summary>
    private static (HeadlessHost Host, TestDriveScene Scene) Ground(int bus = 0)
    {
        var host = new HeadlessHost();
        var scene = TestDriveScene.Build(host.World, bus);
        return (host, scene);
    }

    [Fact]
    public void The_chase_camera_pulls_in_rather_than_end_inside_a_building_behind_the_bus()
    {
        var (host, scene) = Ground();
        using var _ = host;
        // Back the bus up to the end building of a row, its rear 1 m from the facade, facing out of the row
        // (between two buildings of a row there is no room for a bus).
        var b = scene.Buildings[0];
        var model = BusCatalog.Get(0);
        // The side of the building that faces -Z. For a building centred at z 20 and 10 m deep it
        // is z 15, and a 12 m bus then stands at z 8 with its rear 1 m away.
        float facade = b.Centre.Z - b.Size.Z * 0.5f;
        var at = new Vector3(b.Centre.X, 0f, facade - model.Length * 0.5f - 1f);
        // Half a turn about the vertical axis points the nose to -Z, so the rear, and with it the
        // chase camera, is on the building's side.
        var bus = scene.Drive(0, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var rig = bus.FindChild(BusFactory.CameraRigName)!.GetComponent<BusCameraRig>()!;
        var cam = rig.Camera!;
        for (int i = 0; i < 120; i++)
        {
            host.Frame();
            foreach (var box in scene.Buildings)
                Assert.False(Inside(cam.Position, box), $"frame {i}: camera at {cam.Position} inside a building");
            Assert.False(InsideBus(bus, rig, cam.Position), $"frame {i}: camera at {cam.Position} inside the bus");
        }
        // Shows that the building did shorten the camera's distance, so the frames above tested
        // the case they were meant for.
        Assert.True(rig.PulledIn);
        // Staying out of the box is not enough: a camera beyond the building would be outside it
        // too, so it must also be on the bus's side of the facade.
        Assert.True(cam.Position.Z < facade);
        // Had the bus tipped or been pushed away, the camera checks would describe another
        // situation.
        Assert.True(bus.Transform.Up.Y > 0.99f && MathF.Abs(bus.Transform.Position.Z - at.Z) < 0.2f, "the bus stands where it was put");
        Assert.Same(cam, host.World.MainCamera);
    }

    [Fact]
    public void Driving_between_the_buildings_the_camera_never_enters_one_and_follows_behind()
    {
        var (host, scene) = Ground(2);
        using var _ = host;
        var bus = scene.Drive(2, new Vector3(-12f, 0f, -40f));
        var cam = bus.FindChild(BusFactory.CameraRigName)!.GetComponent<Camera>()!;
        var input = host.Input();
        input.SetAction(InputBindings.Throttle, 0.8f);
        input.SetAction(InputBindings.Steer, -0.6f);
        for (int i = 0; i < 600; i++)
        {
            host.Frame();
            foreach (var box in scene.Buildings)
                Assert.False(Inside(cam.Position, box), $"frame {i}: camera at {cam.Position} inside a building");
        }
        // The throttle stays on while the steering is released, so the camera has four seconds of
        // driving to line up again behind a bus that no longer turns.
        input.SetAction(InputBindings.Steer, 0f);
        host.StepSeconds(4);
        // Behind the bus and looking at it.
        var toBus = bus.Transform.Position - cam.Position;
        Assert.True(Vector3.Dot(toBus, bus.Transform.Forward) > 0f);
        // A cosine of 0.8 lets the bus lie up to about 37 degrees off the middle of the view.
        Assert.True(Vector3.Dot(Vector3.Normalize(toBus), cam.Forward) > 0.8f);
    }

    [Fact]
    public void The_camera_key_and_the_button_cycle_chase_cockpit_and_high_follow_and_the_cockpit_sits_in_the_drivers_seat()
    {
        var (host, scene) = Ground();
        using var _ = host;
        var bus = scene.Drive(0);
        var rig = bus.FindChild(BusFactory.CameraRigName)!.GetComponent<BusCameraRig>()!;
        host.Step(5);
        Assert.Equal(BusCameraMode.Chase, rig.Mode);
        host.PressKey(Key.C);
        host.Step(2);
        Assert.Equal(BusCameraMode.Cockpit, rig.Mode);
        var seat = bus.Transform.InverseTransformPoint(rig.Camera!.Position);
        // The seat lies within 1.5 m of the front, above 1.5 m, and on the +X side, which is the
        // left because the door side is -X. For a 12 m bus that means z above 4.5.
        Assert.True(seat.Z > BusCatalog.Get(0).Length * 0.5f - 1.5f && seat.Y > 1.5f && seat.X > 0f, $"seat at {seat}");
        Assert.All(rig.HiddenInCockpit, r => Assert.False(r.Enabled));
        // Assert.All passes on an empty list, so this makes sure that there were parts to hide.
        Assert.NotEmpty(rig.HiddenInCockpit);
        rig.NextCamera();
        host.Step(2);
        Assert.Equal(BusCameraMode.HighFollow, rig.Mode);
        Assert.All(rig.HiddenInCockpit, r => Assert.True(r.Enabled));
        // High over the bus, looking down at it.
        var high = bus.Transform.InverseTransformPoint(rig.Camera!.Position);
        Assert.True(high.Y > 12f && high.Z < 0f, $"high view at {high}");
        // The dot product with straight down is the sine of the angle below the horizon: 0.4 is
        // about 24 degrees.
        Assert.True(Vector3.Dot(rig.Camera.Forward, -Vector3.UnitY) > 0.4f);
        // HighFollow is the last view, so the key has to wrap round to Chase.
        host.PressKey(Key.C);
        host.Step(2);
        Assert.Equal(BusCameraMode.Chase, rig.Mode);
    }

    [Fact]
    public void A_drag_where_no_control_is_looks_around_and_the_view_springs_back()
    {
        var (host, scene) = Ground();
        using var _ = host;
        // The pedal used at the end of this test is one of the on-screen controls, so they are
        // switched on first.
        host.World.Vehicles.OnScreenControlsEnabled = true;
        var bus = scene.Drive(0);
        var rig = bus.FindChild(BusFactory.CameraRigName)!.GetComponent<BusCameraRig>()!;
        var input = host.Input();
        host.Step(5);
        // The pointer is put in place before it is pressed, so the jump to this spot is not part
        // of the drag.
        input.MovePointer(new Vector2(640, 300));
        input.PointerHeld = true;
        host.Frame();
        for (int i = 1; i <= 20; i++)
        {
            input.MovePointer(new Vector2(640 + 10 * i, 300));
            host.Frame();
        }
        // Twenty moves of 10 pixels make 200 pixels, and these give 50 degrees: a quarter of a
        // degree per pixel.
        Assert.Equal(50f, rig.LookOffset.X, 0);
        input.PointerHeld = false;
        host.StepSeconds(1);
        // The view is held for at least a second after release, and only then returns; four
        // seconds after release it must be back at zero.
        Assert.Equal(50f, rig.LookOffset.X, 0);
        host.StepSeconds(3);
        Assert.Equal(0f, rig.LookOffset.X, 1);

        // A drag that starts on the pedal drives instead of looking around.
        var pedal = bus.GetComponent<PlayerVehicleInput>()!.ScreenRectOf(DrivingControl.Throttle).Center;
        input.MovePointer(pedal);
        input.PointerHeld = true;
        host.Frame();
        input.MovePointer(pedal - new Vector2(30, 0));
        host.Frame();
        // Were these 30 pixels taken as a look, the yaw would be 7.5 degrees away from zero. A
        // drag belongs to the control it began on.
        Assert.Equal(0f, rig.LookOffset.X);
    }

    [Fact]
    public void The_right_stick_looks_around_too()
    {
        var (host, scene) = Ground();
        using var _ = host;
        var bus = scene.Drive(0);
        var rig = bus.FindChild(BusFactory.CameraRigName)!.GetComponent<BusCameraRig>()!;
        var input = host.Input();
        input.SetAxis(GamepadAxis.RightX, -1f);
        host.StepSeconds(0.5);
        // More than 40 degrees in half a second asks for an average of over 80 degrees per second,
        // and the sign must follow the stick.
        Assert.True(rig.LookOffset.X < -40f, $"yaw {rig.LookOffset.X:F1}");
        input.SetAxis(GamepadAxis.RightX, 0f);
        host.StepSeconds(4);
        Assert.Equal(0f, rig.LookOffset.X, 1);
    }

    [Fact]
    public void A_stop_camera_of_higher_priority_takes_over_while_active()
    {
        var (host, scene) = Ground();
        using var _ = host;
        var bus = scene.Drive(0);
        var busCam = bus.FindChild(BusFactory.CameraRigName)!.GetComponent<Camera>()!;
        var rig = busCam.GetComponent<BusCameraRig>()!;
        // The cockpit view hides parts of the bus, which lets the test see whether they return
        // when another camera takes over.
        rig.SetMode(BusCameraMode.Cockpit);
        var stop = new SceneObject(host.World, "StopCamera");
        stop.AddComponent(new Camera { Priority = BusCameraRig.DefaultPriority + 10 });
        // The stop camera outranks the bus camera as soon as it is active, so it is switched off
        // before the first frame.
        stop.SetActive(false);
        host.Frame();
        Assert.Same(busCam, host.World.MainCamera);
        Assert.All(rig.HiddenInCockpit, r => Assert.False(r.Enabled));
        stop.SetActive(true);
        host.Frame();
        Assert.Same(stop.GetComponent<Camera>(), host.World.MainCamera);
        // The stop camera sees the bus from outside, windscreen and all.
        Assert.All(rig.HiddenInCockpit, r => Assert.True(r.Enabled));
        stop.SetActive(false);
        host.Frame();
        Assert.Same(busCam, host.World.MainCamera);
        // The rig was never taken out of cockpit mode, so the parts are hidden by mode and by
        // being the main camera together, not by mode alone.
        Assert.All(rig.HiddenInCockpit, r => Assert.False(r.Enabled));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Driving_through_a_toll_plaza_the_chase_camera_keeps_clear_of_the_canopy(int bus)
    {
        using var host = new HeadlessHost(frameDuration: 1f / 30);
        // The level and the bus are chosen through the stored preferences, so both must be written
        // before the gameplay scene is loaded.
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 4);
        host.World.Prefs.SetInt(PrefKeys.CurrentSelectedPlayer, bus);
        GameScenes.RegisterAll(host.World);
        Autopilot.Install(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        GameplayScript_Handler? gsh = null;
        // The condition assigns gsh anew at each check, and the pattern is false while it is null,
        // so gsh is set once the wait succeeds. At 30 frames per second the limit of 30 * 40
        // frames is 40 seconds.
        host.StepUntil(() => (gsh = GameplayScript_Handler.Of(host.World)) is { PlayerHasControl: true }, 30 * 40, "the level to open");
        var info = gsh!.CurrentLevelModel!.GetComponent<RouteInfo>()!;
        var plaza = info.Tolls[0];
        var busObj = gsh.SelectedBusObject!;
        var rig = busObj.FindChild(BusFactory.CameraRigName)!.GetComponent<BusCameraRig>()!;
        var heading = plaza.Transform.Forward;
        // Back on the route's side of the junction before the plaza (further back is a side street's fail zone).
        busObj.Transform.SetPositionAndRotation(plaza.Transform.Position - heading * 24f, plaza.Transform.Rotation);
        // The bus has just been moved in one jump, so the camera is brought to it before the
        // checks begin.
        rig.Snap();

        // What stands over the road: the booth's parts higher than a bus.
        var booth = plaza.FindChild("Toll booth")!;
        var over = new List<Vector3>();
        var renderers = new List<MeshRenderer>();
        booth.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
            foreach (var v in r.Mesh!.Data.Positions)
            {
                var p = Vector3.Transform(v, r.Transform.LocalToWorld);
                // Vertices are taken to world space, and only those more than 4.5 m above the
                // booth's base are kept, so its lower parts do not widen the box down to the road.
                if (p.Y > booth.Transform.Position.Y + 4.5f) over.Add(p);
            }
        Assert.NotEmpty(over);
        var box = (Centre: (Min(over) + Max(over)) * 0.5f, Size: Max(over) - Min(over));
        var barrier = plaza.FindChild(GameNames.Barrier)!;
        int frames = 0;
        // The assertions sit inside the condition, so they run at each check on the way through,
        // not just at the end.
        host.StepUntil(() =>
        {
            var cam = host.World.MainCamera!;
            Assert.Same(rig.Camera, cam);
            Assert.False(Inside(cam.Transform.Position, box, 1f), $"frame {frames}: camera at {cam.Transform.Position} within 1 m of the canopy {box}");
            frames++;
            Assert.False(gsh.LevelEnded);
            // Projecting on the heading measures progress along the road and ignores any sideways
            // offset. The value starts negative, before the barrier, and the wait ends 25 m beyond
            // it.
            return Vector3.Dot(busObj.Transform.Position - barrier.Transform.Position, heading) > 25f;
        }, 30 * 40, "the bus to pass the toll");
        Assert.False(barrier.GetComponent<BoxCollider>()!.Enabled);
    }

    /// <summary>
    /// Works on each axis separately, so the result is a corner of the box and need not be one of
    /// the points. Aggregate without a seed throws on an empty list, which is why the caller checks
    /// for points first.
    /// </summary>
    private static Vector3 Min(List<Vector3> ps) => ps.Aggregate(Vector3.Min);

    private static Vector3 Max(List<Vector3> ps) => ps.Aggregate(Vector3.Max);
}
