using NextStop.Testing;
using System.Numerics;
using NextStop.Engine;
using Xunit.Abstractions;

namespace NextStop.Game.Tests;

/// <summary>
/// Every run is recorded, the best one of a level is kept on disk and drives beside the next run: the recording
/// plays back where the bus was, a ghost is only ever replaced by a better run, and no ghost file, however
/// damaged or strange, stops a level.
/// </summary>
public sealed class GhostTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly ScratchFolder _scratch = new("ns-ghost");

    public GhostTests(ITestOutputHelper output)
    {
        _out = output;
    }

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Level 0 driven twice by the autopilot through the real game: the first run's tape decodes to the poses the
    /// bus had at each sample, the run is kept as the level's ghost file, and the second run races it: the ghost
    /// bus is beside the real one (the same drive) and each stop shows the split.
    /// </summary>
    [Fact]
    public void A_run_is_recorded_where_the_bus_was_kept_as_the_ghost_and_raced_on_the_next_run()
    {
        var log = Log.Memory();
        using var host = new HeadlessHost(log: log, frameDuration: 1f / 30);
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 0);
        GhostShelf.Install(host.World, _scratch.Path);
        GameScenes.RegisterAll(host.World);
        var pilot = Autopilot.Install(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        var truth = new List<BusPose>();
        RunRecorder? recorder = null;
        host.StepUntil(() =>
        {
            if (recorder == null && GameplayScript_Handler.Of(host.World) is { } g)
            {
                recorder = g.SceneObject.GetComponent<RunRecorder>();
                if (recorder != null) recorder.Sampled = truth.Add;
            }
            return recorder is { Finished: true } && pilot.Outcome != AutopilotOutcome.Running;
        }, 60 * 30 * 5, "the first run to end");
        Assert.Equal(AutopilotOutcome.Complete, pilot.Outcome);

        var tape = recorder!.Tape;
        var played = tape.Decode();
        Assert.NotNull(played);
        Assert.Equal(truth.Count, played!.Length);
        float worstCm = 0f, worstDeg = 0f;
        for (int i = 0; i < truth.Count; i++)
        {
            worstCm = MathF.Max(worstCm, Vector3.Distance(truth[i].Position, played[i].Position) * 100f);
            float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(truth[i].Rotation), played[i].Rotation)));
            worstDeg = MathF.Max(worstDeg, 2f * MathF.Acos(dot) * 180f / MathF.PI);
            Assert.True(MathF.Abs(truth[i].Steer - played[i].Steer) < 0.002f, $"steer at sample {i}");
            Assert.True(MathF.Abs(truth[i].Door - played[i].Door) <= 0.5f / 255f + 1e-4f, $"door at sample {i}");
            Assert.Equal(truth[i].Lamps, played[i].Lamps);
        }
        double minutes = tape.Seconds / 60.0;
        _out.WriteLine($"{truth.Count} samples over {tape.Seconds:F1} s: {tape.ByteLength} B ({tape.ByteLength / minutes / 1024:F1} KB a minute); worst {worstCm:F3} cm, {worstDeg:F4} deg");
        Assert.True(worstCm < 1f, $"{worstCm} cm off");
        Assert.True(worstDeg < 0.5f, $"{worstDeg} degrees off");
        // Five minutes well under 200 KB.
        Assert.True(tape.ByteLength / minutes * 5 < 120 * 1024, $"{tape.ByteLength / minutes:F0} B a minute");
        int stops = GameplayScript_Handler.Of(host.World)!.SelectedBusObject!.GetComponent<DrivingRecord>()!.StopEntries.Count;
        Assert.True(stops >= 2, $"{stops} stops");
        Assert.Equal(stops, tape.Events.ToArray().Count(e => e.Kind == RunEventKind.Stop));

        // Kept on disk as the level's ghost: it reads back as the same run.
        string file = Path.Combine(_scratch.Path, "level-0.ghost");
        var read = GhostFile.Read(File.ReadAllBytes(file), 0, out string? problem);
        Assert.True(read != null, problem);
        Assert.Equal(tape.SampleCount, read!.Tape.SampleCount);
        Assert.Equal(GameplayScript_Handler.Of(host.World)!.Rating!.Stars, read.Stars);

        // The next run races it.
        // "Again" (the autopilot owns the pointer), once the ad over the dialog is closed; the restart's ad closed too.
        host.StepUntil(() =>
        {
            host.World.FullScreenAd?.PressClose();
            return host.World.FullScreenAd == null && GameplayScript_Handler.Of(host.World)!.completeScreen.ActiveSelf;
        }, 60 * 30, "the complete dialog with no ad over it");
        GameplayScript_Handler.Of(host.World)!.restartGame();
        GhostRace? race = null;
        var splits = new List<string>();
        float farthest = 0f, clearest = 0f;
        host.StepUntil(() =>
        {
            host.World.FullScreenAd?.PressClose();
            var g = GameplayScript_Handler.Of(host.World);
            if (g == null || ReferenceEquals(g.SceneObject.GetComponent<RunRecorder>(), recorder)) return false;
            if (race == null) pilot.Rearm();
            race ??= g.SceneObject.GetComponent<GhostRace>();
            if (race?.Showing is { } s && race.SplitCount > splits.Count) splits.Add(s);
            if (race?.Model != null && g.SelectedBusObject is { } bus && g.SceneObject.GetComponent<RunRecorder>()!.Recording)
            {
                farthest = MathF.Max(farthest, Vector3.Distance(race.Model.Transform.Position, bus.Transform.Position));
                clearest = MathF.Max(clearest, race.Opacity);
            }
            return g.LevelEnded;
        }, 60 * 30 * 5, "the second run to end");
        _out.WriteLine($"splits: {string.Join(", ", splits)}; ghost at most {farthest:F3} m from the bus");
        Assert.NotNull(race!.Model);
        // The autopilot drives the same line again: the ghost is where the bus is, give or take a frame's travel
        // (a sample is taken on the first frame at or past its time).
        Assert.True(farthest < 0.5f, $"the ghost drove {farthest:F2} m from the same drive");
        // Laid over the bus all the way, it stays faded out rather than tint the bus as glass.
        Assert.Equal(0f, clearest);
        Assert.Equal(stops, splits.Count);
        Assert.All(splits, s => Assert.Matches(@"^[+\u2212]\d+\.\d s$", s));
    }

    [Theory]
    [InlineData(2, 40f, 3, 10f, true)]   // more stars, less time left
    [InlineData(2, 40f, 2, 41f, true)]   // as many stars, more time left
    [InlineData(2, 40f, 2, 40f, false)]  // no better
    [InlineData(3, 10f, 2, 90f, false)]  // fewer stars, however quick
    [InlineData(2, 40f, 2, 20f, false)]
    public void A_ghost_is_replaced_only_by_a_better_run(int stars, float left, int newStars, float newLeft, bool replaced)
    {
        using (var host = new HeadlessHost())
            Assert.True(GhostShelf.Install(host.World, _scratch.Path).Offer(Run(3, stars, left, 10)));
        using (var host = new HeadlessHost())
        {
            var shelf = GhostShelf.Install(host.World, _scratch.Path);
            Assert.Equal(replaced, shelf.Offer(Run(3, newStars, newLeft, 20)));
        }
        using (var host = new HeadlessHost())
        {
            var kept = GhostShelf.Install(host.World, _scratch.Path).Best(3)!;
            Assert.Equal(replaced ? newStars : stars, kept.Stars);
            Assert.Equal(replaced ? newLeft : left, kept.TimeLeft);
            Assert.Equal(replaced ? 20 : 10, kept.Tape.SampleCount);
        }
        Assert.Single(Directory.GetFiles(_scratch.Path));
    }

    private static GhostRun Run(int level, int stars, float left, int samples)
    {
        var tape = new RunTape(64 * 1024);
        for (int i = 0; i < samples; i++)
            tape.Add(new BusPose { Position = new(i * 0.4f, 0.02f, 3f), Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0, 0), Door = i % 7 / 7f });
        tape.Mark(RunEventKind.Stop, 4f);
        return new GhostRun(level, 1, stars, left, tape);
    }

    public static TheoryData<string> Damaged() => new() { "truncated", "wrong version", "wrong checksum", "huge", "foreign", "a folder", "a link" };

    /// <summary>
    /// Each kind of bad ghost file gives one log line naming it, and the level plays: the countdown runs, the run
    /// is recorded, no ghost drives. A damaged plain file is set aside; a folder or a link is left as it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_bad_ghost_file_gives_one_line_and_the_level_plays_without_a_ghost(string kind)
    {
        string path = Path.Combine(_scratch.Path, "level-0.ghost");
        var good = GhostFile.Write(Run(0, 3, 50f, 30));
        switch (kind)
        {
            case "truncated": File.WriteAllBytes(path, good[..(good.Length - 5)]); break;
            case "wrong version":
                good[4] = 9;
                File.WriteAllBytes(path, good);
                break;
            case "wrong checksum":
                good[^3] ^= 0x40;
                File.WriteAllBytes(path, good);
                break;
            case "huge": File.WriteAllBytes(path, new byte[GhostFile.SizeLimit + 1]); break;
            case "foreign": File.WriteAllText(path, "{\"not\": \"a ghost\"}"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a link":
                File.WriteAllBytes(Path.Combine(_scratch.Path, "elsewhere"), good);
                File.CreateSymbolicLink(path, Path.Combine(_scratch.Path, "elsewhere"));
                break;
        }
        var fixture = new LevelFixture();
        using var _ = fixture;
        GhostShelf.Install(fixture.World, _scratch.Path);
        RunRecorder? recorder = null;
        GhostRace? race = null;
        fixture.AfterBuild = gsh =>
        {
            recorder = gsh.SceneObject.AddComponent(new RunRecorder { Gsh = gsh });
            race = GhostRace.Attach(gsh.World, gsh.SceneObject, gsh, recorder);
        };
        fixture.Load();
        fixture.StepUntil(() => fixture.Gsh.objDialoug.ActiveSelf, 10, "the objective dialog");
        fixture.PressOk();
        fixture.Host.StepSeconds(3);

        Assert.True(recorder!.Recording, "the run is recorded");
        Assert.True(recorder.Tape.SampleCount > 60, $"{recorder.Tape.SampleCount} samples");
        Assert.True(fixture.Timer(0).time < 119f, "the countdown runs");
        Assert.Null(race!.Model);
        var lines = fixture.World.Log.Lines.Where(l => l.Contains("level-0.ghost", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        _out.WriteLine(lines[0]);
        bool plain = kind is not ("a folder" or "a link");
        Assert.Equal(plain, File.Exists(path + ".damaged"));
        if (!plain) Assert.True(Directory.Exists(path) || File.Exists(path), "left as it is");
    }

    /// <summary>The settings' switch: with it off the level's best run is not shown; on, it drives from the start point.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ghost_drives_only_while_the_setting_is_on(bool on)
    {
        var fixture = new LevelFixture();
        using var _ = fixture;
        GhostShelf.Install(fixture.World, null).Offer(Run(0, 3, 50f, 90));
        GameSettings.Of(fixture.World).SetGhost(on);
        GhostRace? race = null;
        fixture.AfterBuild = gsh => race = GhostRace.Attach(gsh.World, gsh.SceneObject, gsh, gsh.SceneObject.AddComponent(new RunRecorder { Gsh = gsh }));
        fixture.Load();
        fixture.StepUntil(() => fixture.Gsh.objDialoug.ActiveSelf, 10, "the objective dialog");
        fixture.PressOk();
        fixture.Host.StepSeconds(1);
        Assert.Equal(on, race!.Model != null);
        // A second into the run the ghost is where its run was a second in.
        if (on) Assert.Equal(12f, race.Model!.Transform.Position.X, 0.3f);
    }

    /// <summary>
    /// Five minutes of samples and events recorded on the game's own thread. The thread's counter now and then
    /// takes in an allocation chunk the code did not make, so the same recording is made twice and the smaller
    /// figure counts: anything a sample allocates shows in both, thousands of times over.
    /// </summary>
    [Fact]
    public void Recording_allocates_nothing_per_sample()
    {
        static (long Bytes, RunTape Tape) Record() => GameThread.Run(() =>
        {
            var tape = new RunTape();
            var pose = new BusPose { Rotation = Quaternion.Identity };
            tape.Add(pose);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1; i < 30 * 60 * 5; i++)
            {
                pose.Position += new Vector3(MathF.Sin(i * 0.01f), 0f, 0.3f);
                pose.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.003f, 0.001f * MathF.Sin(i), 0f);
                pose.Spin += 0.9f;
                pose.Steer = MathF.Sin(i * 0.02f) * 0.4f;
                pose.Door = (i / 90) % 2;
                pose.Lamps = (i / 45) % 3 == 0 ? BusLamps.IndicatorLeft : BusLamps.None;
                tape.Add(pose);
                if (i % 300 == 0) tape.Mark(RunEventKind.Stop, 3f);
            }
            return (GC.GetAllocatedBytesForCurrentThread() - before, tape);
        });
        var first = Record();
        var second = Record();
        Assert.Equal(0, Math.Min(first.Bytes, second.Bytes));
        Assert.False(first.Tape.Full);
        Assert.Equal(30 * 60 * 5, first.Tape.Decode()!.Length);
        Assert.True(first.Tape.ByteLength < 200 * 1024, $"{first.Tape.ByteLength} B for five minutes");
    }

    /// <summary>
    /// A red light run while the level is recorded is an event on the tape at the moment it was run, marked on the
    /// replay's timeline in its own colour, and kept in the ghost file.
    /// </summary>
    [Fact]
    public void A_red_light_run_is_recorded_marked_on_the_timeline_and_kept_in_the_file()
    {
        var fixture = new LevelFixture();
        using var _ = fixture;
        RunRecorder? recorder = null;
        ReplayPlayer? replay = null;
        fixture.AfterBuild = gsh =>
        {
            gsh.bus[0].AddComponent<DrivingRecord>();
            recorder = gsh.SceneObject.AddComponent(new RunRecorder { Gsh = gsh });
            replay = ReplayPlayer.Attach(gsh.World, gsh.SceneObject, gsh, recorder);
        };
        fixture.Load();
        fixture.StepUntil(() => fixture.Gsh.objDialoug.ActiveSelf, 10, "the objective dialog");
        fixture.PressOk();
        fixture.Host.StepSeconds(2);
        fixture.Gsh.bus[0].GetComponent<DrivingRecord>()!.RecordRedLight();
        double ranAt = recorder!.RunSeconds;
        fixture.Host.StepSeconds(1);
        fixture.Gsh.levelFail_CompleteStatusEvent(false);
        fixture.StepUntil(() => fixture.Gsh.failedScreen.ActiveSelf, 5, "the failed dialog");

        var red = Assert.Single(recorder.Tape.Events.ToArray(), e => e.Kind == RunEventKind.RedLight);
        Assert.Equal(ranAt, red.Sample * RunTape.SampleSeconds, 0.05);
        replay!.Watch();
        var mark = Assert.Single(replay.MarkerRoot.Children, c => c.Name == "Mark" + RunEventKind.RedLight);
        Assert.Equal(ReplayPlayer.RedLightMark, mark.GetComponent<FillImage>()!.Color);
        Assert.Equal(red.Sample * RunTape.SampleSeconds / replay.Length, mark.GetComponent<UiRect>()!.AnchorMin.X, 0.01);

        var copy = RunTape.FromBytes(recorder.Tape.Bytes.ToArray(), recorder.Tape.SampleCount, recorder.Tape.Events.ToArray());
        var read = GhostFile.Read(GhostFile.Write(new GhostRun(0, 0, 2, 10f, copy)), 0, out string? problem);
        Assert.True(read != null, problem);
        Assert.Equal(red, Assert.Single(read!.Tape.Events.ToArray(), e => e.Kind == RunEventKind.RedLight));
    }

    /// <summary>
    /// Files of the version before red lights were recorded still read; one of that version that claims a red
    /// light, or one of a version yet to come, is refused (and so set aside by the shelf).
    /// </summary>
    [Theory]
    [InlineData((ushort)1, RunEventKind.Toll, null)]
    [InlineData((ushort)2, RunEventKind.RedLight, null)]
    [InlineData((ushort)1, RunEventKind.RedLight, "its events are not ones the game records")]
    [InlineData((ushort)3, RunEventKind.Stop, "it is of version 3, which this game does not read")]
    public void Ghost_files_of_the_older_version_read_and_newer_ones_are_refused(ushort version, RunEventKind kind, string? refused)
    {
        var run = Run(2, 3, 50f, 30);
        run.Tape.Mark(kind, 0f);
        var bytes = GhostFile.Write(new GhostRun(2, 1, 3, 50f, RunTape.FromBytes(run.Tape.Bytes.ToArray(), run.Tape.SampleCount, run.Tape.Events.ToArray())), version);
        var read = GhostFile.Read(bytes, 2, out string? problem);
        Assert.Equal(refused, problem);
        if (refused == null) Assert.Equal(kind, read!.Tape.Events[^1].Kind);
    }
}
