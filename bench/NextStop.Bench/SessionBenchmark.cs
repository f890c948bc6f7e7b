/*
 * Plays one scripted session through the game's menus and levels, and reports what each frame cost
 * and where in the session it fell. Run holds the script: it sets the stage name, acts on the menu
 * or level, then waits through Until or For. Both hand the local Frame to the run's FramesUntil,
 * so every step of the session passes through the one place that times and records. The locals
 * they share (stage, the last readings and the list of frames) tie each record to the script's
 * position. The report is made from that list only after the script has ended.
 */
using System.Diagnostics;
using System.Globalization;
using NextStop.Engine;
using NextStop.Engine.Raylib;
using NextStop.Game;

namespace NextStop.Bench;

/// <summary>
/// A player's session in one window from the first frame on: the splash, the menu, the garage, the level
/// selection and a card (its ad closed as soon as it lets the player), a level driven by the autopilot to its end,
/// the complete dialog, home to the menu (its ad), and a second level's first seconds. Every frame is timed from
/// one present to the next; the slowest are printed with the stage they fell in and where their time went.
/// </summary>
internal sealed class SessionBenchmark : IBenchmark
{
    private const int FirstLevel = 0;
    private const int SecondLevel = 1;
    private const double SecondLevelSeconds = 10;
    private const int SlowestShown = 12;

    public string Name => "session";

    public string Description => $"splash, menu, garage, level {FirstLevel} to its end, complete dialog, menu, level {SecondLevel}'s first {SecondLevelSeconds:F0} s; every frame (times: when each printed frame began, for a profiler; frames=A-B: print those too)";

    public bool NeedsDisplay => true;

    /// <summary>
    /// One frame's readings. Start is the timestamp of the present before it, so Start plus Ms is
    /// the moment this frame's own present returned; Warm tells that the renderer's count of shader
    /// warm frames rose during it.
    /// </summary>
    private readonly record struct Timed(int Index, string Stage, double Ms, double CpuMs, double[] Phases, int Gcs, double GcMs, long Bytes, string? Step, long Start, bool Warm);

    public int Run(TextWriter output, string[] args)
    {
        bool times = args.Contains("times");
        if (!GameRun.TryRendered(output, out var run)) return 1;
        using (run)
        {
            run.World.Profile = new FrameProfile(Stopwatch.GetTimestamp, Stopwatch.Frequency);
            // Room for 21,600 frames, six minutes at 60 a second. Beyond that the list grows by
            // copying itself, and as a frame is added after its readings are taken, that time and
            // memory would count against the next frame.
            var frames = new List<Timed>(60 * 60 * 6);
            string stage = "splash";
            long last = Stopwatch.GetTimestamp();
            double lastCpu = ThreadCpuClock.Milliseconds();
            // Counts allocations on every thread of the process, while the processor time beside
            // it is the game thread's alone.
            long lastBytes = GC.GetTotalAllocatedBytes();
            double Frame(GameRun r)
            {
                // An ad is handled before the frame is stepped, with one action a frame: press
                // close once it is offered, then confirm on a later frame if it asks. This sits
                // here because an ad may come up during any wait of the script.
                if (r.World.FullScreenAd is { } ad)
                {
                    if (ad.AskingToClose) ad.ConfirmClose();
                    else if (ad.CloseOffered) ad.PressClose();
                }
                // Read before last moves on, as this frame's window opens at the previous present.
                // Work the script does between two frames, such as opening a menu, therefore
                // counts in the frame that follows it.
                long start = last;
                int warmed = r.Renderer?.ShaderWarmFrames ?? 0;
                r.Frame();
                long now = Stopwatch.GetTimestamp();
                double ms = (now - last) * 1000.0 / Stopwatch.Frequency;
                last = now;
                double cpu = ThreadCpuClock.Milliseconds();
                long bytes = GC.GetTotalAllocatedBytes();
                frames.Add(new Timed(frames.Count, stage, ms, cpu - lastCpu, r.LastPhases, r.LastGcCount, r.LastGcPauseMs, bytes - lastBytes, r.LastLongestStep, start, (r.Renderer?.ShaderWarmFrames ?? 0) > warmed));
                lastCpu = cpu;
                lastBytes = bytes;
                return ms;
            }
            // Steps frames until the condition holds. Running out of time throws, which closes the
            // run and leaves without any report, since the figures are printed only at the end.
            void Until(string what, Func<bool> done, double seconds)
            {
                if (!run.FramesUntil(done, seconds, Frame)) throw new TimeoutException($"{what}: not within {seconds} s of game time (stage {stage})");
            }
            // The condition never holds, so this simply runs for the whole time given.
            void For(double seconds) => run.FramesUntil(() => false, seconds, Frame);

            run.Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, SecondLevel);
            // The process's first frame: the game's host loads its first scene this way.
            last = Stopwatch.GetTimestamp();
            // The clock was restarted just above, so frame 0 includes this call but not the setup
            // before it.
            run.World.Scenes.LoadSceneAsync(GameScenes.Splash);
            // Both halves are needed: nothing loading could also be true on another scene, and the
            // menu may be active while a load is still under way.
            Until("the menu", () => run.World.Scenes.ActiveScene.BuildIndex == GameScenes.MainMenu && !run.World.Scenes.IsLoading, 30);
            stage = "menu";
            For(2);
            var menu = MainMenu_Manager.Of(run.World) ?? throw new InvalidOperationException("the menu has no manager");
            stage = "garage";
            menu.showSelectionScene();
            For(2);
            stage = "level selection";
            menu.showLevelSelection();
            For(1);
            stage = "level card";
            menu.selectLevel(FirstLevel);
            Until("the level's load", () => menu.LevelLoad != null || run.World.Scenes.IsLoading, 30);
            stage = $"level {FirstLevel} load";
            Until("the level", () => run.Driving, 60);
            stage = $"level {FirstLevel}";
            // Any outcome other than Running ends the wait, within eight minutes of game time. A
            // drive that failed is only noted in the output, and the session carries on to the
            // menu.
            Until("the level's end", () => run.Pilot.Outcome != AutopilotOutcome.Running, 60 * 8);
            if (run.Pilot.Outcome != AutopilotOutcome.Complete) output.WriteLine($"(the autopilot did not complete level {FirstLevel}: {run.Pilot.Summary})");
            stage = "end dialog";
            For(3);
            stage = "home to the menu";
            run.Gsh!.home();
            Until("the menu", () => run.World.Scenes.ActiveScene.BuildIndex == GameScenes.MainMenu && !run.World.Scenes.IsLoading, 30);
            stage = "menu";
            For(2);
            // The menu scene has been loaded anew, so its manager is looked up again instead of
            // using the one from before the level.
            menu = MainMenu_Manager.Of(run.World) ?? throw new InvalidOperationException("the menu has no manager");
            menu.showLevelSelection();
            For(1);
            stage = "level card";
            // The pilot's first drive has ended, so it is rearmed before the next level is chosen.
            run.Pilot.Rearm();
            menu.selectLevel(SecondLevel);
            Until("the second level's load", () => menu.LevelLoad != null || run.World.Scenes.IsLoading, 30);
            stage = $"level {SecondLevel} load";
            Until("the second level", () => run.Driving, 60);
            stage = $"level {SecondLevel}";
            For(SecondLevelSeconds);

            double max = frames.Max(f => f.Ms);
            output.WriteLine($"frames: {frames.Count} over the session, {Environment.ProcessorCount} cores");
            // Grouping is by the stage's text, so both visits to the menu fall in one group, as do
            // both level cards. The second visit's level selection counts as menu, because the
            // stage isn't changed for it.
            foreach (var g in frames.GroupBy(f => f.Stage))
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {g.Key}: {g.Count()} frames, median {Figures.Median(g.Select(f => f.Ms).ToList()):F1} ms, slowest {g.Max(f => f.Ms):F1} ms, the game thread's cpu {g.Sum(f => f.CpuMs):F0} ms, allocated {g.Sum(f => f.Bytes) / 1e6:F1} MB, {g.Sum(f => f.Gcs)} collections, uploads {g.Sum(f => f.Phases[(int)FramePhase.Uploads]):F0} ms (most in a frame {g.Max(f => f.Phases[(int)FramePhase.Uploads]):F1})"));
            Figures.Line(output, "session_frame_ms_max", max);
            Figures.Line(output, "session_frames_over_33ms", frames.Count(f => f.Ms > 33));
            Figures.Line(output, "first_frame_ms", frames[0].Ms);
            output.WriteLine($"slowest frames (index, stage, ms, the game thread's cpu ms = phases over 1 ms):");
            void Print(Timed f)
            {
                var parts = new List<string>();
                // Phases under 1 ms are left out, so the printed parts may add up to less than the
                // frame's processor time.
                for (int p = 0; p < f.Phases.Length; p++)
                    if (f.Phases[p] >= 1) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{((FramePhase)p).ToString().ToLowerInvariant()} {f.Phases[p]:F1}"));
                if (f.Gcs > 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"[{f.Gcs} collections pausing {f.GcMs:F1}]"));
                if (f.Step != null && f.Phases[(int)FramePhase.LoadSteps] >= 1) parts.Add($"longest step: {f.Step}");
                if (f.Warm) parts.Add("first draws under the cover");
                // For a profiler's samples (perf's clock is the same monotonic one): the frame's window in seconds.
                if (times) parts.Add(string.Create(CultureInfo.InvariantCulture, $"from {f.Start / (double)Stopwatch.Frequency:F4} s"));
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {f.Index,6} {f.Stage,-18} {f.Ms,7:F1} {f.CpuMs,6:F1} = {string.Join(", ", parts)}"));
            }
            // Print expects the list to be complete; sorting makes a new sequence, so the frames
            // keep their order for the range below.
            foreach (var f in frames.OrderByDescending(f => f.Ms).Take(SlowestShown)) Print(f);
            // frames=A-B: those frames as well, in order (the splash's first frames, a level's first after its swap).
            if (args.FirstOrDefault(a => a.StartsWith("frames=", StringComparison.Ordinal))?[7..].Split('-') is [var a0, var b0]
                && int.TryParse(a0, out int from) && int.TryParse(b0, out int to))
            {
                output.WriteLine($"frames {from} to {to}:");
                foreach (var f in frames.Where(f => f.Index >= from && f.Index <= to)) Print(f);
            }
            // On a loaded machine the slowest frames of the whole session are wherever the load peaked; each
            // stage's own show what its work costs.
            output.WriteLine("the slowest of each stage by the game thread's cpu:");
            foreach (var g in frames.GroupBy(f => f.Stage))
                foreach (var f in g.OrderByDescending(f => f.CpuMs).Take(3)) Print(f);
        }
        return 0;
    }
}
