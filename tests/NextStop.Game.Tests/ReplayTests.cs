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

    /// <summary>The autopilot drives the level to its complete dialog; then the player's hands are on the input.</summary>
    private static HeadlessHost CompleteLevel(int level, Action<HeadlessHost>? eachFrame = null)
    {
        var host = new HeadlessHost(frameDuration: 1f / 30);
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, level);
        host.World.Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, level);
        GameScenes.RegisterAll(host.World);
        var script = host.Input();
        var pilot = Autopilot.Install(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        host.StepUntil(() =>
        {
            host.World.FullScreenAd?.PressClose();
            eachFrame?.Invoke(host);
            return pilot.Outcome != AutopilotOutcome.Running && host.World.FullScreenAd == null
                   && GameplayScript_Handler.Of(host.World)!.completeScreen.ActiveSelf;
        }, 60 * 30 * 5, "the complete dialog");
        host.World.Input.Source = script;
        return host;
    }

    [Fact]
    public void The_replay_plays_the_run_back_with_its_speeds_timeline_and_cameras()
    {
        using var host = CompleteLevel(0);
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

        // From the driver's seat the windscreen (opaque from outside) is taken away; back behind the bus it returns.
        var glass = replay.Model!.GetComponent<BusVisual>()!.Windscreens;
        Assert.NotEmpty(glass);
        replay.SetCamera(ReplayCamera.Cockpit);
        host.Step(1);
        Assert.All(glass, g => Assert.False(g.Enabled));
        var seat = replay.Model.Transform.TransformPoint(replay.Model.GetComponent<BusVisual>()!.SeatPosition);
        Assert.True(Vector3.Distance(seat, replay.ViewCamera.Transform.Position) < 0.05f, "the cockpit camera is at the driver's seat");
        replay.SetCamera(ReplayCamera.Chase);
        Assert.All(glass, g => Assert.True(g.Enabled));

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

    /// <summary>Level 4's toll barrier goes down again for the replay, rises as the bus reaches it, and is left up.</summary>
    [Fact]
    public void The_replay_lowers_the_toll_barrier_and_raises_it_as_the_bus_arrives()
    {
        using var host = CompleteLevel(4);
        var gsh = GameplayScript_Handler.Of(host.World)!;
        var recorder = gsh.SceneObject.GetComponent<RunRecorder>()!;
        var replay = gsh.SceneObject.GetComponent<ReplayPlayer>()!;
        var toll = recorder.Tape.Events.ToArray().Single(e => e.Kind == RunEventKind.Toll);
        var barrier = recorder.TollArms[(int)toll.Value];
        float Raised() => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(barrier.Arm!.Transform.LocalRotation, barrier.Rest)))) * 180f / MathF.PI;
        float upAngle = Raised();
        Assert.True(upAngle > 80f, "up once the bus went through");

        host.ClickButton("DialogCanvas/CompleteDialog/Panel/ReplayButton");
        host.Step(1);
        Assert.True(Raised() < 1f, $"down at the start of the replay ({Raised():F0} degrees)");
        Assert.False(barrier.Animator!.Enabled);
        float at = toll.Sample * RunTape.SampleSeconds;
        replay.Seek(at - 1f);
        host.Step(1);
        Assert.True(Raised() < 1f, "still down a second before the bus reached it");
        replay.Seek(at + TollBarrierAnimation.RaiseSeconds * 0.5f);
        host.Step(1);
        Assert.InRange(Raised(), 20f, 70f);
        replay.Seek(at + TollBarrierAnimation.RaiseSeconds + 0.5f);
        host.Step(1);
        Assert.True(Raised() > 80f, "up after the bus went through");

        host.ClickButton("ReplayCanvas/Replay/Bar/BackButton");
        host.Step(60);
        Assert.True(Math.Abs(Raised() - upAngle) < 1f, $"left up as the run left it ({Raised():F1} degrees, not {upAngle:F1})");
    }

    /// <summary>
    /// Level 3 starts in a rain storm that clears ten seconds in: its replay rains early on and is clear late, jumps
    /// between the two at once (the sky without its blend, the road as wet as it was then), and closing it gives
    /// back the weather the run ended with.
    /// </summary>
    [Fact]
    public void The_replay_shows_the_weather_of_its_time_and_gives_back_the_end_weather()
    {
        using var host = CompleteLevel(3);
        var gsh = GameplayScript_Handler.Of(host.World)!;
        var recorder = gsh.SceneObject.GetComponent<RunRecorder>()!;
        var replay = gsh.SceneObject.GetComponent<ReplayPlayer>()!;
        var settings = host.World.RenderSettings;
        var ended = gsh.ShownWeather;
        float endWet = settings.Wetness;
        Assert.False(ended.Rain || ended.Dust, "the run ended clear");
        _out.WriteLine($"{recorder.Surroundings.WeatherChanges} weather changes, run {recorder.Tape.Seconds:F0} s, end wetness {endWet:F2}");

        host.ClickButton("DialogCanvas/CompleteDialog/Panel/ReplayButton");
        replay.TogglePlay();
        replay.Seek(0.5);
        host.Step(1);
        var early = gsh.ShownWeather;
        Assert.True(early.Rain && early.Dust, "a rain storm at the start of the replay");
        Assert.Same(gsh.sky[3], early.Sky);
        float earlyWet = settings.Wetness;

        replay.Seek(replay.Length - 1);
        host.Step(1);
        Assert.Equal(ended, gsh.ShownWeather);
        Assert.Same(gsh.sky[4], host.World.Lighting.Sky);
        Assert.Equal(1f, host.World.Lighting.SkyMix);
        Assert.True(settings.Wetness < earlyWet, $"the road drier late in the run ({settings.Wetness:F2}) than early ({earlyWet:F2})");

        replay.Seek(0.5);
        host.Step(1);
        Assert.True(gsh.ShownWeather.Rain, "raining again after a jump back");
        Assert.Equal(1f, host.World.Lighting.SkyMix);
        Assert.Equal(earlyWet, settings.Wetness, 0.02f);

        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.False(replay.Showing);
        Assert.Equal(ended, gsh.ShownWeather);
        Assert.Equal(endWet, settings.Wetness, 0.02f);
    }

    /// <summary>
    /// The town's traffic and lights replay as they were: at the world's samples every car stands within a few
    /// centimetres of where it was and faces the same way, every signal shows what it showed, a signal at a red
    /// light marked on the tape is red; meanwhile the town is held, and closing gives back the town as it ended.
    /// </summary>
    [Fact]
    public void The_replay_drives_the_traffic_and_shows_the_lights_as_they_were()
    {
        var seen = new List<(int Sample, Vector3[] Positions, Vector3[] Forwards, SignalAspect[] Aspects)>();
        (int Junction, int Arm, int Sample)? red = null;
        int lastSample = -1;
        void Watch(HeadlessHost h)
        {
            var gsh = GameplayScript_Handler.Of(h.World);
            var recorder = gsh?.SceneObject.GetComponent<RunRecorder>();
            var sim = TrafficService.Of(h.World).Current?.Sim;
            if (recorder is not { Recording: true } || sim == null) return;
            int sample = recorder.Surroundings.SampleCount - 1;
            if (sample == lastSample) return;
            lastSample = sample;
            if (sample % 37 == 5) seen.Add((sample, sim.Positions.ToArray(), sim.Forwards.ToArray(), Aspects(sim.Lights)));
            // A red light as the rule marks one: on the tape at this moment, with a signal showing red.
            if (red == null && sample > 30 && FirstRed(sim.Lights) is var (j, arm) && j >= 0)
            {
                gsh!.SelectedBusObject!.GetComponent<DrivingRecord>()!.RecordRedLight();
                red = (j, arm, recorder.Tape.SampleCount - 1);
            }
        }
        using var host = CompleteLevel(0, Watch);
        var gsh = GameplayScript_Handler.Of(host.World)!;
        var replay = gsh.SceneObject.GetComponent<ReplayPlayer>()!;
        var town = TrafficService.Of(host.World).Current!;
        var sim = town.Sim!;
        Assert.True(seen.Count >= 5, $"{seen.Count} samples looked at");
        Assert.NotNull(red);
        var endPositions = sim.Positions.ToArray();
        var endAspects = Aspects(sim.Lights);

        host.ClickButton("DialogCanvas/CompleteDialog/Panel/ReplayButton");
        replay.TogglePlay();
        float worst = 0f;
        int moved = 0;
        foreach (var (sample, positions, forwards, aspects) in seen)
        {
            replay.Seek(sample * WorldTape.SampleSeconds);
            host.Step(1);
            for (int v = 0; v < positions.Length; v++)
            {
                worst = MathF.Max(worst, Vector3.Distance(positions[v], sim.PositionOf(v)));
                Assert.True(Vector3.Dot(forwards[v], sim.ForwardOf(v)) > 0.999f, $"vehicle {v} faces another way at sample {sample}");
                if (Vector3.Distance(positions[v], endPositions[v]) > 1f) moved++;
            }
            Assert.Equal(aspects, Aspects(sim.Lights));
        }
        _out.WriteLine($"{sim.Count} vehicles over {seen.Count} samples: {worst * 100:F1} cm off at worst, {moved} poses away from the end's");
        Assert.True(worst < 0.03f, $"a vehicle {worst * 100:F1} cm from where it was");
        Assert.True(moved > 0, "the vehicles stood where the run left them");

        var (junction, arm, at) = red!.Value;
        replay.Seek(at * RunTape.SampleSeconds);
        host.Step(1);
        Assert.Equal(SignalAspect.Red, sim.Lights.AspectFor(junction, arm));
        Assert.True(town.Held && Crowd.Of(host.World).Held, "the town stands still under the replay");

        host.PressKey(Key.Escape);
        host.Step(1);
        Assert.False(town.Held);
        Assert.Equal(endAspects, Aspects(sim.Lights));
        for (int v = 0; v < endPositions.Length; v++)
            Assert.True(Vector3.Distance(endPositions[v], sim.PositionOf(v)) < 2f, $"vehicle {v} not given back where the run left it");
    }

    /// <summary>
    /// The people who boarded at the stops wait there again in the replay until they walked to the door and got
    /// on; after, they are gone; closing leaves only those the run left at their stops.
    /// </summary>
    [Fact]
    public void The_replay_has_the_passengers_wait_at_their_stops_until_they_boarded()
    {
        using var host = CompleteLevel(0);
        var gsh = GameplayScript_Handler.Of(host.World)!;
        var recorder = gsh.SceneObject.GetComponent<RunRecorder>()!;
        var replay = gsh.SceneObject.GetComponent<ReplayPlayer>()!;
        var crowd = Crowd.Of(host.World);
        var boarded = recorder.Surroundings.Boarders.ToArray().Where(b => float.IsFinite(b.Gone)).ToArray();
        int stops = recorder.Tape.Events.ToArray().Count(e => e.Kind == RunEventKind.Stop);
        Assert.True(boarded.Length >= 2, $"{boarded.Length} boarded on the run");
        int waitingAtEnd = crowd.Count(Crowd.Role.AtStop);
        var poses = recorder.Tape.Decode()!;
        foreach (var b in boarded)
        {
            // They got on at the bus (its door is some 5 m ahead of its middle), standing at its stop.
            var bus = RunTape.PoseAt(poses, b.Gone).Position;
            Assert.True(Vector3.Distance(b.Door, bus) < 8f, $"boarded {Vector3.Distance(b.Door, bus):F1} m from the bus");
            Assert.True(b.WalkFrom <= b.Gone && b.Gone - b.WalkFrom < StopSequence.HoldSeconds + 1f);
        }
        _out.WriteLine($"{boarded.Length} boarded at {stops} stops; {waitingAtEnd} still waiting at the end");

        host.ClickButton("DialogCanvas/CompleteDialog/Panel/ReplayButton");
        replay.TogglePlay();
        replay.Seek(0.5);
        host.Step(1);
        Assert.Equal(waitingAtEnd + boarded.Length, crowd.Count(Crowd.Role.AtStop));
        foreach (var b in boarded)
            Assert.Contains(Enumerable.Range(0, 4096), i => crowd.RoleOf(i) == Crowd.Role.AtStop && Vector3.Distance(crowd.PositionOf(i), b.Spot) < 0.05f);

        var first = boarded.MinBy(b => b.Gone);
        replay.Seek(first.Gone + 0.2);
        host.Step(1);
        Assert.Equal(waitingAtEnd + boarded.Count(b => b.Gone > first.Gone + 0.2), crowd.Count(Crowd.Role.AtStop));
        replay.Seek(boarded.Max(b => b.Gone) + 0.2);
        host.Step(1);
        Assert.Equal(waitingAtEnd, crowd.Count(Crowd.Role.AtStop));
        replay.Seek(0.5);
        host.Step(1);

        host.PressKey(Key.Escape);
        host.Step(1);
        Assert.Equal(waitingAtEnd, crowd.Count(Crowd.Role.AtStop));
        Assert.False(crowd.Held);
    }

    private static SignalAspect[] Aspects(JunctionLights lights)
    {
        var g = lights.Graph;
        var a = new SignalAspect[g.Junctions.Count * 4];
        for (int j = 0; j < g.Junctions.Count; j++)
            for (int arm = 0; arm < 4; arm++) a[j * 4 + arm] = lights.AspectFor(j, arm);
        return a;
    }

    private static (int Junction, int Arm) FirstRed(JunctionLights lights)
    {
        for (int j = 0; j < lights.Graph.Junctions.Count; j++)
            for (int arm = 0; arm < 4; arm++)
                if (lights.AspectFor(j, arm) == SignalAspect.Red && lights.RedSince(j, arm) > 1f) return (j, arm);
        return (-1, -1);
    }
}
