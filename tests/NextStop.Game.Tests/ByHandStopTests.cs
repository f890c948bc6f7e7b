using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>
/// Stops by hand in the real gameplay scene: the doors open only with the bus standing in the bay, the hold
/// counts from their opening, and the bus may not leave until they are closed again.
/// </summary>
public sealed class ByHandStopTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_doors_open_only_in_the_bay_the_hold_runs_from_the_opening_and_open_doors_refuse_the_throttle(int busIndex)
    {
        using var host = new HeadlessHost(frameDuration: 1f / 30);
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 2);
        host.World.Prefs.SetInt(PrefKeys.CurrentSelectedPlayer, busIndex);
        GameScenes.RegisterAll(host.World);
        GameSettings.Of(host.World).StopsByHandForRun = true;
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        GameplayScript_Handler? gsh = null;
        host.StepUntil(() => (gsh = GameplayScript_Handler.Of(host.World)) is { } g && g.objDialoug.ActiveSelf, 50 * 30, "the objective dialog");
        host.ClickButton(Autopilot.OkButtonPath);
        host.StepUntil(() => gsh!.PlayerHasControl, 10 * 30, "the bus to be the player's");
        var info = gsh!.CurrentLevelModel!.GetComponent<RouteInfo>()!;
        var stop = info.Stops[0];
        var bus = gsh.SelectedBusObject!;
        var car = bus.GetComponent<CarController>()!;
        var door = bus.GetComponent<BusVisual>()!.Door!;
        var notice = HudNotice.Of(host.World)!;
        float half = BusCatalog.Get(busIndex).Length * 0.5f;
        var input = host.Input();

        void StandAt(float frontFromLine, float sideways)
        {
            var st = stop.Transform;
            bus.Transform.SetPositionAndRotation(st.TransformPoint(new Vector3(sideways, 0f, frontFromLine - half)), st.Rotation);
            var body = bus.GetComponent<Rigidbody>()!;
            body.LinearVelocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            host.StepSeconds(1.5);
        }
        void Doors()
        {
            input.SetAction(InputBindings.Doors, 1f);
            host.Frame();
            input.ClearAction(InputBindings.Doors);
            host.Frame();
        }

        // Driving into the bay takes nothing from the driver, as the automatic stop would.
        StandAt(-1f, 0f);
        Assert.True(car.ControlEnabled);
        Assert.False(bus.GetComponent<Rigidbody>()!.IsKinematic);

        // Short, past and off the kerb: told on screen, and the doors stay shut.
        foreach (var (front, side, why) in new[]
                 {
                     (-6f, 0f, StopBehaviour.ShortText), (3f, 0f, StopBehaviour.PastText), (-1f, 1.6f, StopBehaviour.KerbText),
                 })
        {
            StandAt(front, side);
            Doors();
            Assert.Equal(why, notice.Showing);
            Assert.False(stop.DoorsOpen);
            Assert.True(door.IsShut);
        }

        StandAt(-1f, 0f);
        Doors();
        Assert.True(stop.DoorsOpen);
        double opened = stop.OpenedAt;
        Assert.Equal(host.World.Time.Clock, opened, 1);
        Assert.True(car.ParkingBrake);

        // Pulling away with the doors open: a beep, "Close the doors", and the bus stays.
        var at = bus.Transform.Position;
        int beeps = host.World.Audio.PlayCount(GameSounds.Beep);
        input.SetAction(InputBindings.Throttle, 1f);
        host.StepSeconds(2);
        input.ClearAction(InputBindings.Throttle);
        Assert.Equal(StopBehaviour.CloseDoorsText, notice.Showing);
        Assert.True(host.World.Audio.PlayCount(GameSounds.Beep) > beeps);
        Assert.True(Vector3.Distance(at, bus.Transform.Position) < 0.1f, "the bus left with its doors open");

        // Closing before the hold is over is refused; the hold counts from the opening.
        host.StepUntil(() => host.World.Time.Clock >= opened + StopSequence.HoldSeconds - 0.5, 10 * 30, "most of the hold");
        Doors();
        Assert.True(stop.DoorsOpen);
        host.StepUntil(() => host.World.Time.Clock >= opened + StopSequence.HoldSeconds, 2 * 30, "the end of the hold");
        Assert.True(stop.MayClose);
        Doors();
        Assert.False(stop.DoorsOpen);
        Assert.False(car.ParkingBrake);
        Assert.NotEqual(StopBehaviour.CloseDoorsText, notice.Showing);
        Assert.Equal(1, info.ServedStops);
        Assert.NotSame(stop.SceneObject, info.NextStop());
    }
}
