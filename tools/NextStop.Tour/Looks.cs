using System.Numerics;
using NextStop.Engine;
using NextStop.Game;

/// <summary>The weather, the night and the HUD photographed at chosen moments of a level.</summary>
internal static class Looks
{
    public static readonly string[] Cases = { "night", "storm", "cutrain", "stoprain", "dust", "sunset", "bridge", "board" };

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
        _ => 0,
    };

    public static void Run(TourWindow w, string what, int bus0)
    {
        w.Until(() => GameplayScript_Handler.Of(w.World) != null, 600);
        w.Clock = 0;
        var gsh = GameplayScript_Handler.Of(w.World)!;
        var bus = gsh.bus[bus0];
        switch (what)
        {
            case "night":
                w.At(31);
                w.Shot("night-chase");
                w.At(33);
                bus.FindChild(BusFactory.CameraRigName)?.GetComponent<BusCameraRig>()?.NextCamera();
                w.Step(30);
                w.Shot("night-second-camera");
                break;
            case "storm":
                w.At(5);
                w.Shot("storm");
                w.Until(() => w.World.RenderSettings.Flash > 0.9f, 60 * 20);
                w.Shot("storm-flash");
                break;
            case "cutrain":
                w.Until(() => w.CameraIs("CutSceneCamera"), 60 * 20);
                w.Step(90);
                w.Shot("rain-cut-scene");
                break;
            case "stoprain":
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
                bus.Transform.SetPositionAndRotation(stop.Transform.Position - Vector3.Transform(Vector3.UnitZ, rot) * 40f, rot);
                bus.FindChild(BusFactory.CameraRigName)?.GetComponent<BusCameraRig>()?.Snap();
                w.Step(60);
                w.Shot("bridge-approach");
                w.Until(() => w.CameraIs("StopCamera"), 60 * 60);
                w.Step(60);
                w.Shot("bridge-stop-camera");
                break;
            }
            case "board":
            {
                w.Until(() => gsh.gpButtons[0].ActiveSelf, 60 * 20);
                w.Pilot.Enabled = false;
                var camObj = new SceneObject(w.World, "BoardCamera");
                camObj.AddComponent(new Camera { Priority = 1000, FieldOfView = 40f });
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
