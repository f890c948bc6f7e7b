/*
 * Brings one level to a chosen moment and photographs it there. LevelOf says which level a look
 * needs; the caller opens the window on that level and then hands it to Run. Run waits for the
 * gameplay handler, restarts the clock, and follows the one switch arm named by the look. An arm
 * reaches its moment by clock time, by a polled condition or by counted steps at 60 to the second,
 * then takes its pictures. The results of the waits are not looked at, so a wait that runs out
 * still goes on to its picture.
 */
using System.Numerics;
using NextStop.Engine;
using NextStop.Game;

/// <summary>The weather, the night and the HUD photographed at chosen moments of a level.</summary>
internal static class Looks
{
    /// <summary>
    /// The names the command line accepts and prints. A new look needs its name here, a level in
    /// LevelOf and an arm in Run, where an unmatched name takes no picture and raises no error.
    /// </summary>
    public static readonly string[] Cases = { "night", "storm", "cutrain", "stoprain", "dust", "sunset", "bridge", "board", "mirrors", "letout" };

    /// <summary>
    /// Looks may share a level: 5 serves "stoprain", "sunset" and "mirrors". An unlisted name gets
    /// level 0, so a forgotten arm shows up as the wrong scenery, not as an exception.
    /// </summary>
    public static int LevelOf(string what) => what switch
    {
        "night" => 0,
        "storm" => 3,
        "cutrain" => 2,
        "stoprain" => 5,
        "dust" => 1,
        "sunset" => 5,
        "bridge" => 6,
        "board" => 4,
        "mirrors" => 5,
        "letout" => 4,
        _ => 0,
    };

    /// <summary>
    /// Bus bus0 must be the one the level was opened with, as it indexes the handler's bus array
    /// directly. The world is shut down at the end, so a window serves one look; disposing of it is
    /// left to the caller.
    /// </summary>
    public static void Run(TourWindow w, string what, int bus0)
    {
        if (what is "mirrors" or "letout")
        {
            // Live mirrors are drawn at High; the town busy, for cars behind the bus.
            GameSettings.Of(w.World).Store.SetInt(GameSettings.QualityKey, (int)QualityLevel.High);
            // The store and the running app are set separately. The "mirrors" arm later changes
            // only the app's level, so the stored one stays High throughout.
            w.World.App.SetQualityLevel((int)QualityLevel.High);
            TrafficService.Of(w.World).Override = TrafficDensity.Busy;
        }
        // Allows ten seconds for the handler to appear; without one, reading gsh.bus below would
        // throw.
        w.Until(() => GameplayScript_Handler.Of(w.World) != null, 600);
        // From here At counts from the handler's appearance, so the time spent loading does not
        // shift the moments: At(31) is 31 s after this line.
        w.Clock = 0;
        var gsh = GameplayScript_Handler.Of(w.World)!;
        var bus = gsh.bus[bus0];
        switch (what)
        {
            case "night":
                w.At(31);
                w.Shot("night-chase");
                w.At(33);
                // With no rig found the call is skipped and the second picture keeps the first
                // one's camera.
                bus.FindChild(BusFactory.CameraRigName)?.GetComponent<BusCameraRig>()?.NextCamera();
                w.Step(30);
                w.Shot("night-second-camera");
                break;
            case "storm":
                w.At(5);
                w.Shot("storm");
                // Waits on the flash's own brightness, not on a time, and adds no settling steps,
                // since the light would have faded by then.
                w.Until(() => w.World.RenderSettings.Flash > 0.9f, 60 * 20);
                w.Shot("storm-flash");
                break;
            case "cutrain":
                w.Until(() => w.CameraIs("CutSceneCamera"), 60 * 20);
                w.Step(90);
                w.Shot("rain-cut-scene");
                break;
            case "stoprain":
                // Two minutes at most, because the autopilot must first drive the bus to a stop.
                w.Until(() => w.CameraIs("StopCamera"), 60 * 120);
                w.Step(60);
                w.Shot("rain-stop-camera");
                break;
            case "dust":
                w.At(7);
                w.Shot("dust");
                break;
            case "sunset":
                w.At(7);
                w.Shot("sunset-hud");
                break;
            case "bridge":
            {
                w.Until(() => gsh.gpButtons[0].ActiveSelf, 60 * 20);
                var info = gsh.CurrentLevelModel!.GetComponent<RouteInfo>()!;
                var stop = info.Stops[1].SceneObject;
                var rot = stop.Transform.Rotation;
                // Skips the drive by putting the bus 40 m short of the stop, along the stop's own
                // heading and facing the same way. A stop at (0, 0, 100) with no rotation puts the
                // bus at (0, 0, 60). The autopilot then covers the rest.
                bus.Transform.SetPositionAndRotation(stop.Transform.Position - Vector3.Transform(Vector3.UnitZ, rot) * 40f, rot);
                // The chase camera is damped, so without this it would still be trailing in from
                // the old place after the jump.
                bus.FindChild(BusFactory.CameraRigName)?.GetComponent<BusCameraRig>()?.Snap();
                w.Step(60);
                w.Shot("bridge-approach");
                w.Until(() => w.CameraIs("StopCamera"), 60 * 60);
                w.Step(60);
                w.Shot("bridge-stop-camera");
                break;
            }
            case "mirrors":
            {
                // After the first stop, with its passengers aboard: the cockpit's mirrors, then the chase view's.
                w.Until(() => gsh.gpButtons[0].ActiveSelf, 60 * 20);
                var info = gsh.CurrentLevelModel!.GetComponent<RouteInfo>()!;
                var rig = bus.FindChild(BusFactory.CameraRigName)!.GetComponent<BusCameraRig>()!;
                // Both conditions are needed: the count can rise while the stop camera is still
                // showing.
                w.Until(() => info.ServedStops > 0 && !w.CameraIs("StopCamera"), 60 * 120);
                w.Step(60 * 4);
                rig.SetMode(BusCameraMode.Cockpit);
                w.Step(30);
                w.Shot("mirrors-cockpit");
                // Down to Medium mid-level the glass turns plain, and back at High the pictures return.
                w.World.App.SetQualityLevel((int)QualityLevel.Medium);
                w.Step(20);
                w.Shot("mirrors-cockpit-medium");
                Console.WriteLine($"mirrors: {w.Backend.Renderer?.LiveMirrorTargets} targets at Medium");
                w.World.App.SetQualityLevel((int)QualityLevel.High);
                w.Step(20);
                w.Shot("mirrors-cockpit-high-again");
                Console.WriteLine($"mirrors: {w.Backend.Renderer?.LiveMirrorTargets} targets back at High");
                rig.SetMode(BusCameraMode.Chase);
                w.Step(90);
                w.Shot("mirrors-chase");
                // Closer, beside the front, looking at the left mirror's glass as the driver would from further back.
                var camObj = new SceneObject(w.World, "MirrorCamera");
                camObj.AddComponent(new Camera { Priority = 1000, FieldOfView = 30f });
                // The camera is no child of the bus, which is still being driven, so it is placed
                // afresh before each step to keep the mirror in frame.
                for (int i = 0; i < 20; i++)
                {
                    var m = bus.GetComponent<BusVisual>()!.Model;
                    // Measured from the model's size, so it suits a bus of another width or
                    // length. For one 2.5 m wide and 12 m long, the eye is at (2.15, 2.9, 2.5) and
                    // the target at (1.53, 2.2, 6.4): looking forward, slightly down and in
                    // towards the left side.
                    var at = bus.Transform.TransformPoint(new Vector3(m.Width * 0.5f + 0.9f, 2.9f, m.Length * 0.5f - 3.5f));
                    var look = bus.Transform.TransformPoint(new Vector3(m.Width * 0.5f + 0.28f, 2.2f, m.Length * 0.5f + 0.4f));
                    camObj.Transform.SetPositionAndRotation(at, SkyLight.LookRotation(look - at));
                    w.Step(1);
                }
                w.Shot("mirrors-arm-close");
                camObj.SetActive(false);
                break;
            }
            case "letout":
            {
                // A stop's release with a car coming up behind: the autopilot signals out, the car holds back.
                var traffic = TrafficService.Of(w.World).Current;
                var camObj = new SceneObject(w.World, "LetOutCamera");
                camObj.AddComponent(new Camera { Priority = 1000, FieldOfView = 55f });
                // Kept off until a waiting car is found, so its high priority does not displace
                // the game's own camera during the search.
                camObj.SetActive(false);
                bool placed = false;
                float shotAfter = float.MaxValue;
                // One step a try, four minutes at most; if no car is ever held back, the look ends
                // without a picture.
                for (int tries = 0; tries < 60 * 240; tries++)
                {
                    w.Step(1);
                    var sim = traffic?.Sim;
                    // As the bus signals out, a car is sent up its lane from behind.
                    if (!placed && sim != null && sim.LettingBusOut)
                    {
                        // Set before the lanes are searched, so there is one attempt only, whether
                        // or not a lane fits.
                        placed = true;
                        var g = sim.Graph;
                        int best = -1;
                        // bestD is a squared distance: starting at 9, it admits only lane points
                        // within 3 m of the bus, height left out. The lane stays -1 when none
                        // comes that close.
                        float bestS = 0f, bestD = 9f;
                        for (int lane = 0; lane < g.LaneCount; lane++)
                            for (float sAlong = 0f; sAlong < g.Edges[lane].Length; sAlong += 1f)
                            {
                                var p = g.Edges[lane].Pose(sAlong, out var lf);
                                float dd = Vector3.DistanceSquared(new Vector3(p.X, 0, p.Z), new Vector3(bus.Transform.Position.X, 0, bus.Transform.Position.Z));
                                // The heading test, within about 26 degrees of the bus's, rules
                                // out a lane running the other way.
                                if (dd < bestD && Vector3.Dot(lf, bus.Transform.Forward) > 0.9f) (best, bestS, bestD) = (lane, sAlong, dd);
                            }
                        // Starts the car 42 m back, but no nearer the lane's beginning than 6 m: a
                        // bus at 60 m gives 18, one at 25 m gives 6. With 20 m or less behind the
                        // bus no car is placed.
                        if (best >= 0 && bestS > 20f) sim.Place(VehicleKind.Saloon, best, MathF.Max(6f, bestS - 42f), 8f);
                        Console.WriteLine($"letout: a car sent up lane {best} behind the bus ({bestS:F0} m along it)");
                        shotAfter = w.Clock + 3.5f;
                    }
                    if (sim == null || !sim.LettingBusOut) continue;
                    if (tries % 60 == 0) Console.WriteLine($"letting the bus out at {w.Clock:F1} s");
                    var f = bus.Transform.Forward;
                    int held = -1;
                    for (int v = 0; v < sim.Count; v++)
                    {
                        var d = bus.Transform.Position - sim.PositionOf(v);
                        // How far the vehicle is behind the bus, and how far to either side of its
                        // line. With the bus at the origin facing +Z and a car at (2, 0, -20), d
                        // is (-2, 0, 20), so along is 20 and across is 2.
                        float along = Vector3.Dot(d, f), across = MathF.Abs(d.X * f.Z - d.Z * f.X);
                        // Accepts a moving-lane vehicle 9 to 45 m behind that heads roughly the
                        // same way; where several match, the highest index is kept.
                        if (!sim.IsParked(v) && along > 9f && along < 45f && across < 4.5f && Vector3.Dot(sim.ForwardOf(v), f) > 0.8f) held = v;
                    }
                    if (held < 0) continue;
                    // Once it has come up and is holding back.
                    if (sim.SpeedOf(held) > 3f && w.Clock < shotAfter) continue;
                    // Up beside the bus's front, looking back along the lane at the car behind it.
                    var at = bus.Transform.TransformPoint(new Vector3(5.5f, 6f, 9f));
                    var look = bus.Transform.TransformPoint(new Vector3(0f, 0f, -16f));
                    camObj.SetActive(true);
                    camObj.Transform.SetPositionAndRotation(at, SkyLight.LookRotation(look - at));
                    w.Step(2);
                    w.Shot("letout");
                    Console.WriteLine($"letout: vehicle {held} {sim.KindOf(held)} at {sim.SpeedOf(held):F1} m/s, {Vector3.Distance(sim.PositionOf(held), bus.Transform.Position):F1} m from the bus's middle, the bus at {bus.GetComponent<CarController>()!.SpeedKmh:F0} km/h signalling {bus.GetComponent<BusIndicators>()!.Mode}");
                    w.Step(60 * 3);
                    // The bus has moved during those three seconds, so the view is worked out
                    // again from where it is now.
                    at = bus.Transform.TransformPoint(new Vector3(5.5f, 6f, 9f));
                    look = bus.Transform.TransformPoint(new Vector3(0f, 0f, -16f));
                    camObj.Transform.SetPositionAndRotation(at, SkyLight.LookRotation(look - at));
                    w.Step(2);
                    w.Shot("letout-after");
                    // Leaves the search loop; the break after it ends the switch arm.
                    break;
                }
                break;
            }
            case "board":
            {
                w.Until(() => gsh.gpButtons[0].ActiveSelf, 60 * 20);
                // The camera below is placed once and does not follow, so the autopilot must not
                // drive the bus on.
                w.Pilot.Enabled = false;
                var camObj = new SceneObject(w.World, "BoardCamera");
                camObj.AddComponent(new Camera { Priority = 1000, FieldOfView = 40f });
                // The eye is 9.5 m ahead of the bus's origin and the target 5 m ahead at the same
                // height, which gives a level view back at the front.
                var front = bus.Transform.Position + Vector3.Transform(new Vector3(0.6f, 2.6f, 9.5f), bus.Transform.Rotation);
                var look = bus.Transform.Position + Vector3.Transform(new Vector3(0, 2.6f, 5f), bus.Transform.Rotation);
                camObj.Transform.Position = front;
                camObj.Transform.Rotation = SkyLight.LookRotation(look - front);
                w.Step(10);
                w.Shot($"board-bus{bus0}");
                break;
            }
        }
        w.World.Shutdown();
    }
}
