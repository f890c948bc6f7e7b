using System.Numerics;
using NextStop.Engine;
using Xunit.Abstractions;

namespace NextStop.Game.Tests;

/// <summary>
/// "Watch replay" on the complete dialog plays the run back from its recording: the copy of the bus is where
/// the run was at the replay's time, at every speed, paused and after a jump along the timeline; the trackside
/// cameras cut as it passes; Escape goes back to the dialog (not to the pause dialog) with the bus shown again.
/// </summary>
public sealed class ReplayTests
{
    private readonly ITestOutputHelper _out;

    public ReplayTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_replay_plays_the_run_back_with_its_speeds_timeline_and_cameras()
    {
        using var host = new HeadlessHost(frameDuration: 1f / 30);
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 0);
        GameScenes.RegisterAll(host.World);
        var script = host.Input();
        var pilot = Autopilot.Install(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        host.StepUntil(() =>
        {
            host.World.FullScreenAd?.PressClose();
            return pilot.Outcome != AutopilotOutcome.Running && host.World.FullScreenAd == null
                   && GameplayScript_Handler.Of(host.World)!.completeScreen.ActiveSelf;
        }, 60 * 30 * 5, "the complete dialog");
        // The player's hands from here on.
        host.World.Input.Source = script;
        var gsh = GameplayScript_Handler.Of(host.World)!;
        var replay = gsh.SceneObject.GetComponent<ReplayPlayer>()!;
        var poses = gsh.SceneObject.GetComponent<RunRecorder>()!.Tape.Decode()!;
        var renderers = new List<MeshRenderer>();
        gsh.SelectedBusObject!.GetComponentsInChildren(renderers, includeInactive: false);
        var busRenderer = renderers.First(r => r.Enabled);

        host.ClickButton("DialogCanvas/CompleteDialog/Panel/ReplayButton");
        Assert.True(replay.Showing);
        Assert.False(gsh.completeScreen.ActiveSelf);
        Assert.False(busRenderer.Enabled);
        void At(double seconds, string when)
        {
            Assert.True(Math.Abs(replay.Time - seconds) < 0.05, $"{when}: at {replay.Time:F2} s, not {seconds:F2} s");
            var want = RunTape.PoseAt(poses, replay.Time).Position;
            float off = Vector3.Distance(want, replay.Model!.Transform.Position);
            Assert.True(off < 0.01f, $"{when}: the bus is {off:F3} m from where the run was");
        }

        double start = replay.Time;
        host.Step(30);
        At(start + 1.0, "one second at 1x");
        host.ClickButton("ReplayCanvas/Replay/Bar/SpeedButton");
        host.ClickButton("ReplayCanvas/Replay/Bar/SpeedButton");
        Assert.Equal(4f, replay.Speed);
        start = replay.Time;
        host.Step(30);
        At(start + 4.0, "one second at 4x");
        host.ClickButton("ReplayCanvas/Replay/Bar/SpeedButton");
        Assert.Equal(0.25f, replay.Speed);
        start = replay.Time;
        host.Step(30);
        At(start + 0.25, "one second at 0.25x");

        host.ClickButton("ReplayCanvas/Replay/Bar/PlayButton");
        Assert.False(replay.Playing);
        start = replay.Time;
        host.Step(30);
        At(start, "paused");

        // A click three quarters along the timeline jumps there.
        host.World.Ui.Layout();
        var track = host.World.Ui.ScreenRectOf(replay.TimelineTrack.SceneObject);
        host.ClickAt(new Vector2(track.X + track.Width * 0.75f, track.Center.Y));
        host.Step(1);
        At(replay.Length * 0.75, "after a click on the timeline");
        Assert.Equal(gsh.SceneObject.GetComponent<RunRecorder>()!.Tape.Events.Length, replay.MarkerRoot.Children.Count);

        // Trackside from the start at full speed: the cameras cut as the bus passes, each near the bus.
        replay.Seek(0);
        replay.SetCamera(ReplayCamera.Trackside);
        replay.SetSpeed(4f);
        replay.TogglePlay();
        var shown = new List<int>();
        float farthest = 0f;
        host.StepUntil(() =>
        {
            if (replay.TracksideIndex >= 0 && (shown.Count == 0 || shown[^1] != replay.TracksideIndex)) shown.Add(replay.TracksideIndex);
            farthest = MathF.Max(farthest, Vector3.Distance(replay.ViewCamera.Transform.Position, replay.Model!.Transform.Position));
            return !replay.Playing;
        }, 60 * 30, "the replay's end");
        _out.WriteLine($"trackside cameras in turn: {string.Join(" ", shown)}; farthest {farthest:F0} m");
        // One after another along the route, never back to an earlier one.
        Assert.True(shown.Count >= 3, $"{shown.Count} trackside cameras over the run");
        Assert.Equal(shown.OrderBy(i => i), shown);
        Assert.True(farthest < ReplayPlayer.TracksideSpacing * 1.5f, $"a trackside camera {farthest:F0} m from the bus");

        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.False(replay.Showing);
        Assert.True(gsh.completeScreen.ActiveSelf);
        Assert.False(gsh.pauseScreen.ActiveSelf);
        Assert.True(busRenderer.Enabled);
    }
}
