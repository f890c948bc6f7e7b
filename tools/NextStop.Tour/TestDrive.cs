/*
 * Puts buses on the proving ground under scripted input and photographs them, then saves the
 * on-screen controls in four steering modes. Each bus goes through one fixed sequence: pull away,
 * curve, look around, cockpit, brake, then a fresh placement for the door. Input set on the
 * scripted source stays until it is changed or cleared, so each stage undoes what the next must
 * not inherit. Run advances the world and Shot saves the window; the controls go through UiPreview
 * instead.
 */
using NextStop.Engine;
using NextStop.Game;
using System.Numerics;

/// <summary>The buses on the proving ground: each from the chase camera, the cockpit view, the front door shut and open, and the on-screen controls in every steering mode.</summary>
internal static class TestDrive
{
    /// <summary>
    /// With only null each bus is shown, with an index just that one, and with -1 none, leaving the
    /// controls part, which runs in each case.
    /// </summary>
    public static int Run(string outDir, int? only)
    {
        using var w = TourWindow.Open(outDir, 1280, 720, registerScenes: false);
        if (w == null) return 1;
        var world = w.World;
        var backend = w.Backend;
        var input = new ScriptedInput();
        world.Input.Source = input;
        world.Vehicles.OnScreenControlsEnabled = true;
        var scene = TestDriveScene.Build(world);
        const float dt = 1f / 60f;

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++) world.Frame(dt);
        }

        void Shot(string name)
        {
            string path = Path.Combine(outDir, name + ".png");
            backend.RequestScreenshot(path);
            // The request is met by a frame drawn after it, so one is run before checking. The
            // paths are compared in full form, since outDir may be relative.
            world.Frame(dt);
            Console.WriteLine(backend.LastScreenshot == Path.GetFullPath(path) ? $"saved {path}" : $"FAILED {path}");
        }

        for (int i = 0; i < BusCatalog.Count; i++)
        {
            if (only is { } o && o != i) continue;
            if (only is -1) break;
            var model = BusCatalog.Get(i);
            var bus = scene.Drive(i);
            var car = bus.GetComponent<CarController>()!;
            var rig = bus.FindChild(BusFactory.CameraRigName)!.GetComponent<BusCameraRig>()!;
            rig.SetMode(BusCameraMode.Chase);

            // Pull away and ease into a gentle left curve, so the chase view shows the bus from behind and a side.
            input.SetAction(InputBindings.Throttle, 1f);
            // About 6.7 s of full throttle, so the bus has speed before it is steered.
            Run(400);
            input.SetAction(InputBindings.Steer, -0.8f);
            Run(80);
            // Mid-curve: the damped camera lags and shows the bus's side.
            Shot($"bus{i}-chase");
            input.SetAction(InputBindings.Steer, 0f);
            Console.WriteLine($"  {model.DisplayName}: {car.SpeedKmh:F1} km/h at {bus.Transform.Position}");

            // Look around with a drag that starts where no control is.
            input.MovePointer(new Vector2(640, 300));
            input.PointerHeld = true;
            Run(1);
            // Drags 14 pixels a frame, from x = 640 to 1046, so the look-around sees a steady
            // movement and not one jump.
            for (int k = 0; k < 30; k++)
            {
                input.MovePointer(new Vector2(640 + k * 14, 300));
                Run(1);
            }
            Shot($"bus{i}-freelook");
            input.PointerHeld = false;

            rig.SetMode(BusCameraMode.Cockpit);
            Run(5);
            Shot($"bus{i}-cockpit");
            // The hazards on: both indicator arrows lit on the dashboard.
            var lights = bus.GetComponent<BusIndicators>()!;
            lights.SetHazards(true);
            Run(3);
            Shot($"bus{i}-cockpit-hazards");
            lights.SetHazards(false);

            // Stop, then look at the door from the kerb side.
            input.ClearAction(InputBindings.Throttle);
            input.ClearAction(InputBindings.Steer);
            input.SetAction(InputBindings.Brake, 1f);
            // Four seconds of braking before the bus is placed again.
            Run(240);
            input.ClearAction(InputBindings.Brake);
            // The bus is taken anew from the return value, and the door parts below are looked up
            // on it.
            bus = scene.Drive(i, new Vector3(0, 0, 10));
            // A full saloon, to be seen through the windows.
            bus.GetComponent<BusSaloon>()!.Boarded(model.Seats + 4);
            Run(60);
            var doorObj = bus.FindChild(BusFactory.FrontDoorName)!;
            var door = doorObj.GetComponent<BusDoor>()!;
            var camObj = new SceneObject(world, "DoorCamera");
            var doorPos = doorObj.Transform.Position;
            // The offset is in world axes, not the bus's, so it relies on the heading the bus has
            // when just placed. The aim is 1.4 m above the door object's origin.
            camObj.Transform.Position = doorPos + new Vector3(-6.5f, 2.2f, 4.5f);
            camObj.Transform.Rotation = BusCameraRig.LookRotation(doorPos + new Vector3(0, 1.4f, 0) - camObj.Transform.Position);
            camObj.AddComponent(new Camera { FieldOfView = 50f, Priority = 10 });
            Run(2);
            Shot($"bus{i}-door-shut");
            var player = doorObj.GetComponent<AnimationPlayer>()!;
            // A model without a clip keeps its door as it is, and the picture is still taken.
            if (model.DoorOpenClip != null) player.Play(model.DoorOpenClip);
            Run(90);
            Console.WriteLine($"  door open amount {door.OpenAmount:F2}");
            Shot($"bus{i}-door-open");
            if (model.DoorCloseClip != null) player.Play(model.DoorCloseClip);
            Run(90);
            // Destroyed, with a frame run after it, so that its higher priority does not hold the
            // view when the next bus is shown.
            camObj.Destroy();
            Run(1);
        }

        // The on-screen controls of each mode, with a control held, composited on the processor.
        var drive = scene.Drive(0);
        Run(30);
        var pvi = drive.GetComponent<PlayerVehicleInput>()!;
        foreach (var mode in new[] { VehicleInputMode.TouchButtons, VehicleInputMode.Tilt, VehicleInputMode.SteeringWheel, VehicleInputMode.Joystick })
        {
            world.Vehicles.InputMode = mode;
            // Lets the new mode take effect before the rectangles of its controls are asked for.
            Run(2);
            switch (mode)
            {
                case VehicleInputMode.TouchButtons:
                    input.MovePointer(pvi.ScreenRectOf(DrivingControl.Throttle).Center);
                    input.PointerHeld = true;
                    break;
                case VehicleInputMode.Tilt:
                    // Only moved, not pressed: this mode is shown with the pointer right of the
                    // middle of the 1280-pixel window.
                    input.MovePointer(new Vector2(900, 300));
                    break;
                case VehicleInputMode.SteeringWheel:
                {
                    var r = pvi.ScreenRectOf(DrivingControl.Wheel);
                    // Grips the wheel at the top, 0.4 of its width from the centre; screen y grows
                    // downwards, hence the minus.
                    input.MovePointer(r.Center - new Vector2(0, r.Width * 0.4f));
                    input.PointerHeld = true;
                    Run(1);
                    for (int k = 1; k <= 10; k++)
                    {
                        // Goes round the rim clockwise in ten steps of 6 degrees, to 60. On a
                        // wheel 200 pixels wide the last point is about 69 right of the centre and
                        // 40 above it.
                        float a = k * 6f * MathF.PI / 180f;
                        input.MovePointer(r.Center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r.Width * 0.4f);
                        Run(1);
                    }
                    break;
                }
                case VehicleInputMode.Joystick:
                {
                    var r = pvi.ScreenRectOf(DrivingControl.Joystick);
                    input.MovePointer(r.Center);
                    input.PointerHeld = true;
                    Run(1);
                    // Pressed at the centre first, then pulled right and up: on a 200-pixel stick,
                    // 40 right and 60 up.
                    input.MovePointer(r.Center + new Vector2(r.Width * 0.2f, -r.Width * 0.3f));
                    break;
                }
            }
            Run(3);
            string uiPath = Path.Combine(outDir, $"controls-{mode}.png");
            UiPreview.Save(world, uiPath);
            Console.WriteLine($"saved {uiPath} (steer {pvi.LastInput.Steer:F2}, throttle {pvi.LastInput.Throttle:F2})");
            // Released only after the picture, so the control shows as held, and two frames follow
            // so the next mode starts with nothing pressed.
            input.PointerHeld = false;
            Run(2);
        }

        world.Shutdown();
        return 0;
    }
}
