/*
 * Stages one named look of a level and saves PNGs of it. The case picks the level, which goes with
 * the bus index into an in-memory preference store before the gameplay scene loads, as that store
 * is how the choice reaches the game. Time moves only when Step runs a fixed 1/60 s frame; Until,
 * At and Shot build on it and share one clock. Each case waits for a moment or a camera, then
 * shoots. The exit code is 1 when no window opens.
 */
using System.Numerics;
using NextStop.Engine;
using NextStop.Engine.Raylib;
using NextStop.Game;

// Photographs the weather, the night and the HUD at chosen moments of a level, to look at.
// Usage: NextStop.Looks OUTDIR CASE [bus]; cases: night, storm, cutrain, stoprain, dust, sunset, bridge, board.
string outDir = args.Length > 0 ? args[0] : "looks";
string what = args.Length > 1 ? args[1] : "night";
int bus0 = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
// A name not listed here gets level 0 and later matches no case, so such a run ends without a
// picture.
int level = what switch
{
    "night" => 0, "storm" => 3, "cutrain" => 2, "stoprain" => 5, "dust" => 1, "sunset" => 5, "bridge" => 6, "board" => 4, _ => 0,
};
Directory.CreateDirectory(outDir);

using var log = new Log(Console.Error);
var prefs = new MemoryPreferenceStore();
prefs.SetInt(PrefKeys.SelectedLevel, level);
prefs.SetInt(PrefKeys.CurrentSelectedPlayer, bus0);
prefs.SetInt(PrefKeys.TotalLevelsUnlocked, level);
using var backend = new RaylibBackend();
if (!backend.Open(new WindowOptions { Width = 1280, Height = 720, VSync = false, RenderToTexture = true }, out var error))
{
    Console.Error.WriteLine(error);
    return 1;
}
var world = new World(backend, prefs, log);
backend.Attach(world);
GameScenes.RegisterAll(world);
var pilot = Autopilot.Install(world);
world.Scenes.LoadSceneAsync(GameScenes.Gameplay);

const float Dt = 1f / 60;
float clock = 0;
void Step(int n)
{
    for (int i = 0; i < n; i++)
    {
        world.Frame(Dt);
        clock += Dt;
    }
}
void Shot(string name)
{
    // The request is only queued here; the frame stepped next carries it out, so each picture also
    // moves the clock on by 1/60 s.
    backend.RequestScreenshot(Path.Combine(outDir, name + ".png"));
    Step(1);
    Console.WriteLine($"{name}: {backend.LastScreenshot} at {clock:F1} s, camera {world.Rendering.MainCamera?.SceneObject.Name}");
}
// Tests before each step, so a condition that already holds costs no frame, and tests once more
// after the last. False means max frames went by: 60 * 20 is 1200 frames, or 20 s of game time.
bool Until(Func<bool> cond, int max)
{
    for (int i = 0; i < max; i++)
    {
        if (cond()) return true;
        Step(1);
    }
    return cond();
}
// Waits for a point on the clock, not for a span: At(33) after At(31) runs about 2 s. It gives up
// after 300 s.
void At(float seconds) => Until(() => clock >= seconds, 60 * 300);
bool CameraIs(string prefix) => world.Rendering.MainCamera?.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal) == true;

Until(() => GameplayScript_Handler.gsh != null, 600);
// The scene loads asynchronously; restarting the clock here makes the case times count from the
// handler's appearance, however long loading took.
clock = 0;
var gsh = GameplayScript_Handler.gsh!;
var bus = gsh.bus[bus0];
switch (what)
{
    case "night":
        At(31);
        Shot("night-chase");
        At(33);
        bus.FindChild(BusFactory.CameraRigName)?.GetComponent<BusCameraRig>()?.NextCamera();
        Step(30);
        Shot("night-second-camera");
        break;
    case "storm":
        At(5);
        Shot("storm");
        Until(() => world.RenderSettings.Flash > 0.9f, 60 * 20);
        Shot("storm-flash");
        break;
    case "cutrain":
        Until(() => CameraIs("CutSceneCamera"), 60 * 20);
        Step(90);
        Shot("rain-cut-scene");
        break;
    case "stoprain":
        Until(() => CameraIs("StopCamera"), 60 * 120);
        Step(60);
        Shot("rain-stop-camera");
        break;
    case "dust":
        At(7);
        Shot("dust");
        break;
    case "sunset":
        At(7);
        Shot("sunset-hud");
        break;
    case "bridge":
    {
        Until(() => gsh.gpButtons[0].ActiveSelf, 60 * 20);
        var info = gsh.CurrentLevelModel!.GetComponent<RouteInfo>()!;
        var stop = info.Stops[1].SceneObject;
        var rot = stop.Transform.Rotation;
        // Puts the bus 40 units back along the stop's own +Z axis with the stop's rotation, so it
        // faces the stop: a stop at the origin, unrotated, gives z = -40. Snap then spares the
        // camera the long glide from the old place.
        bus.Transform.SetPositionAndRotation(stop.Transform.Position - Vector3.Transform(Vector3.UnitZ, rot) * 40f, rot);
        bus.FindChild(BusFactory.CameraRigName)?.GetComponent<BusCameraRig>()?.Snap();
        Step(60);
        Shot("bridge-approach");
        Until(() => CameraIs("StopCamera"), 60 * 60);
        Step(60);
        Shot("bridge-stop-camera");
        break;
    }
    case "board":
    {
        Until(() => gsh.gpButtons[0].ActiveSelf, 60 * 20);
        pilot.Enabled = false;
        var camObj = new SceneObject(world, "BoardCamera");
        camObj.AddComponent(new Camera { Priority = 1000, FieldOfView = 40f });
        // Both points are in the bus's frame: the eye 9.5 ahead and the target 5 ahead, at the
        // same height of 2.6, so the camera looks level and back at the front. They are worked out
        // once, which is why the pilot is switched off first.
        var front = bus.Transform.Position + Vector3.Transform(new Vector3(0.6f, 2.6f, 9.5f), bus.Transform.Rotation);
        var look = bus.Transform.Position + Vector3.Transform(new Vector3(0, 2.6f, 5f), bus.Transform.Rotation);
        camObj.Transform.Position = front;
        camObj.Transform.Rotation = SkyLight.LookRotation(look - front);
        Step(10);
        Shot($"board-bus{bus0}");
        break;
    }
}
world.Shutdown();
return 0;
