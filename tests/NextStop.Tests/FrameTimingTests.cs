using NextStop.Engine;
using NextStop.Engine.Raylib;
using NextStop.Game;

namespace NextStop.Tests;

/// <summary>The whole game in this process: one at a time, as its lasting objects are the process's.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeGameCollection
{
    public const string Name = "whole game in process";
}

/// <summary>
/// What `--stats` calls a frame's time, with a clock of the test's own: a fake present that takes a known time
/// (long while the level is driven, short on the loading screen and the dialogs, as in a window).
/// </summary>
[Collection(WholeGameCollection.Name)]
public sealed class FrameTimingTests
{
    private const long Frequency = 1_000_000; // ticks of a microsecond
    private const long DrivingPresent = 9_000;
    private const long OtherPresent = 1_000;

    private sealed class FakePresent(World world, Func<long> advance) : WorldSystem(world)
    {
        public long Now;

        public override int Order => int.MaxValue;

        protected override void OnAfterGui() => Now += advance();
    }

    [Fact]
    public void The_frame_time_runs_present_to_present_over_the_frames_of_driving_only()
    {
        var o = GameOptions.Parse(["--headless", "--autopilot", "--frames", "1400", "--stats"], TextWriter.Null, TextWriter.Null, out _)!;
        using var log = Log.Memory();
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SelectedLevel, 0);
        var world = new World(new HeadlessBackend(), prefs, log);
        GameScenes.RegisterAll(world);
        FakePresent? present = null;
        present = new FakePresent(world, () =>
            GameplayScript_Handler.Of(world) is { PlayerHasControl: true } ? DrivingPresent : OtherPresent);
        world.AddSystem(present);
        var pilot = Autopilot.Install(world);
        world.Scenes.LoadScene(GameScenes.Gameplay);
        using var backend = new RaylibBackend();
        try
        {
            var meter = GameHost.Loop(world, backend, o, pilot, () => false, () => present.Now, Frequency);

            Assert.True(meter.Measured > 200, $"{meter.Measured} frames measured");
            // Every measured frame is one of driving, present included: none of the loading screen's or a dialog's.
            Assert.All(meter.Intervals.ToArray(), ms => Assert.Equal(DrivingPresent / 1000.0, ms, 6));
            Assert.Equal(9.0, meter.Median, 6);
            Assert.Equal(meter.Mean, meter.CoveredWallMs / meter.Measured, 6);
            // The warm-up counts frames of driving, not frames of the run.
            Assert.True(meter.FirstMeasuredFrame >= meter.Frames - meter.CountingFrames + meter.WarmUpFrames,
                $"first measured frame {meter.FirstMeasuredFrame} of {meter.Frames}, {meter.CountingFrames} of driving");
            var printed = new StringWriter();
            meter.Print(printed);
            Assert.Contains("frame_ms_median: 9.000", printed.ToString(), StringComparison.Ordinal);
            Assert.Contains($"measured: {meter.Measured} frames of driving", printed.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            world.Shutdown();
        }
    }
}
