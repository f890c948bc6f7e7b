using System.Diagnostics;
using NextStop.Engine;
using NextStop.Engine.Raylib;

namespace NextStop.Bench;

/// <summary>
/// The game at 1280×720 with the autopilot driving level 3 (rain, the town in view), frame cap off; then the
/// same frames' meshes drawn by a plain raylib loop, the floor the game's frame time is compared against.
/// </summary>
internal sealed class RenderBenchmark : IBenchmark
{
    public const int Level = 3;
    private const int WarmUpFrames = 300;
    private const int MeasuredFrames = 1200;
    private const int SlowFramesShown = 12;

    /// <summary>
    /// A level and the weather held over the whole run: a level's own timeline turns level 3 to a clear dusk ten
    /// seconds in, and half the frames measured were not the rain's. `weather=level` plays the timeline instead.
    /// </summary>
    private readonly record struct HeldWeather(int Level, int Sky, bool Rain, bool Dust, string Words);

    private readonly HeldWeather _weather;

    private RenderBenchmark(string name, HeldWeather weather)
    {
        Name = name;
        _weather = weather;
    }

    /// <summary>The render cases: a wet day, a storm, a night.</summary>
    public static IBenchmark[] Cases() =>
    [
        new RenderBenchmark("render", new(Level, 2, Rain: true, Dust: false, "in steady rain under an overcast sky")),
        new RenderBenchmark("render-storm", new(Level, 3, Rain: true, Dust: true, "in its opening storm (rain and dust) held")),
        new RenderBenchmark("render-night", new(7, 7, Rain: false, Dust: false, "at night, the lamps lit")),
    ];

    public string Name { get; }

    public string Description => $"level {_weather.Level} driven by the autopilot at {GameRun.Width}x{GameRun.Height} {_weather.Words}, {MeasuredFrames} frames, then the same meshes in a plain raylib loop";

    public bool NeedsDisplay => true;

    private struct FrameInfo
    {
        public double Ms;
        public double BeforeSceneMs;
        public double SceneMs;
        public double UiMs;
        public double ThreadMs;
        public long PhysicsSteps;
        public long Allocated;
        public int Collections;
        public float Scale;
    }

    private static Game.GhostRun? RecordGhost(int level)
    {
        using var run = GameRun.Headless();
        run.LoadLevel(level);
        run.UntilDriving();
        run.FramesUntil(() => run.Gsh?.SceneObject.GetComponent<Game.RunRecorder>() is { Finished: true }, 600);
        return run.Gsh?.SceneObject.GetComponent<Game.RunRecorder>()?.KeptAsBest;
    }

    public int Run(TextWriter output, string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : MeasuredFrames;
        // To see what the UI and the weather's particles add: "no-ui", "no-particles" take them out after the warm-up.
        bool noUi = args.Contains("no-ui"), noParticles = args.Contains("no-particles");
        // "quality=low|medium|high|ultra": the level the game draws at (default: the game's own default).
        string? qualityArg = args.FirstOrDefault(a => a.StartsWith("quality=", StringComparison.Ordinal))?[8..];
        var quality = (Engine.QualityLevel)Game.GameSettings.DefaultQuality;
        if (qualityArg != null && !Enum.TryParse(qualityArg, ignoreCase: true, out quality))
        {
            output.WriteLine($"no quality '{qualityArg}': low, medium, high or ultra");
            return 1;
        }
        // "size=WIDTHxHEIGHT": the window's size (the display must be as large); "scale=auto|50..100": the render
        // scale, automatic holding 60 frames a second as the game does without a cap (default: 100).
        int width = GameRun.Width, height = GameRun.Height;
        if (args.FirstOrDefault(a => a.StartsWith("size=", StringComparison.Ordinal))?[5..].Split('x') is [var ws, var hs])
        {
            if (!int.TryParse(ws, out width) || !int.TryParse(hs, out height) || width < 320 || height < 240)
            {
                output.WriteLine("size= takes WIDTHxHEIGHT, at least 320x240, for example size=1920x1080");
                return 2;
            }
        }
        int scale = 100;
        if (args.FirstOrDefault(a => a.StartsWith("scale=", StringComparison.Ordinal))?[6..] is { } sc)
        {
            if (sc == "auto") scale = WindowPreferences.AutomaticRenderScale;
            else if (!int.TryParse(sc, out scale) || scale is < WindowPreferences.MinRenderScale or > 100)
            {
                output.WriteLine("scale= takes auto or a percentage from 50 to 100");
                return 2;
            }
        }
        if (!GameRun.TryRendered(output, out var game, width, height)) return 1;
        using (game)
        {
            // Through the player's settings, which would otherwise bring their own (automatic) in with the level.
            Game.GameSettings.Of(game.World).SetRenderScale(scale);
            if (game.Renderer is { } rr && (rr.RenderWidthNow != width || rr.RenderHeightNow != height))
                output.WriteLine($"(the window is {rr.RenderWidthNow}x{rr.RenderHeightNow}, not {width}x{height}: is the display large enough?)");
            // The settings apply what they store when first asked for: ask first, then choose, as a player does.
            Game.GameSettings.Of(game.World).Store.SetInt(Game.GameSettings.QualityKey, (int)quality);
            game.World.App.SetQualityLevel((int)quality);
            output.WriteLine($"quality: {quality}");
            // "no-smoothing": the level's edge smoothing left out, to see what it costs.
            if (args.Contains("no-smoothing") && game.Renderer != null) game.Renderer.EdgeSmoothingAllowed = false;
            // "shot=PATH": fixed 1/60 s frames throughout and the last warm-up frame saved as a PNG, the same
            // frame from run to run, to compare what a change does to the picture.
            string? shot = args.FirstOrDefault(a => a.StartsWith("shot=", StringComparison.Ordinal))?[5..];
            game.FixedFrames = shot != null;
            // One builder step a frame, as headless: a load that takes as many frames whatever the machine does.
            if (shot != null) game.World.Scenes.StepBudget = null;
            // "ghost": the level's best run drives beside the bus (the autopilot's own drive, recorded headless first).
            if (args.Contains("ghost"))
            {
                if (RecordGhost(_weather.Level) is not { } best)
                {
                    output.WriteLine("ghost: the headless drive did not complete the level");
                    return 1;
                }
                Game.GhostShelf.Of(game.World).Offer(best);
                output.WriteLine($"ghost: {best.Tape.Seconds:F0} s of the level's best run in view");
            }
            // "sky=N", "rain=on|off", "dust=on|off": another held weather (the level's skies by index), for pictures.
            var held = _weather;
            if (args.FirstOrDefault(a => a.StartsWith("sky=", StringComparison.Ordinal)) is { } skyArg && int.TryParse(skyArg[4..], out int skyIndex))
                held = held with { Sky = skyIndex };
            if (args.FirstOrDefault(a => a.StartsWith("rain=", StringComparison.Ordinal)) is { } rainArg) held = held with { Rain = rainArg == "rain=on" };
            if (args.FirstOrDefault(a => a.StartsWith("dust=", StringComparison.Ordinal)) is { } dustArg) held = held with { Dust = dustArg == "dust=on" };
            game.LoadLevel(held.Level);
            game.UntilDriving();
            bool hold = !args.Contains("weather=level");
            if (hold) game.HoldWeather(held.Sky, held.Rain, held.Dust);
            // Measured as the game's --stats measures: from one present to the next, frames of driving only, after
            // the same warm-up of frames of driving.
            var meter = new FrameMeter(Stopwatch.Frequency, WarmUpFrames, frames + WarmUpFrames);
            for (int i = 0; i < WarmUpFrames; i++)
            {
                if (shot != null && i == WarmUpFrames - 1) game.Backend!.RequestScreenshot(shot);
                game.Frame();
                meter.Mark(Stopwatch.GetTimestamp(), game.Driving);
                if (hold) game.HoldWeather(held.Sky, held.Rain, held.Dust);
            }
            string? only = args.FirstOrDefault(a => a.StartsWith("no-ui=", StringComparison.Ordinal))?[6..];
            // "no-ui=HudCanvas/Minimap" takes out one object of the UI by its path; "list-ui" names the HUD's parts.
            if (only != null) game.World.Find(only)?.SetActive(false);
            else if (noUi)
                foreach (var c in game.World.FindComponents<Engine.Canvas>()) c.SceneObject.SetActive(false);
            if (args.Contains("list-ui"))
                foreach (var c in game.World.FindComponents<Engine.Canvas>())
                    foreach (var child in c.SceneObject.Children)
                        output.WriteLine($"  {c.SceneObject.Name}/{child.Name} {(child.ActiveInHierarchy ? "shown" : "hidden")}");
            if (noParticles)
                foreach (var e in game.World.FindComponents<Engine.ParticleEmitter>()) e.Enabled = false;
            // "no-ui-cache": every element drawn every frame, as before the panels kept textures.
            if (args.Contains("no-ui-cache")) game.Backend!.CacheUiPanels = false;
            if (noUi || only != null || noParticles) output.WriteLine($"(taken out: {(noUi ? "the UI " : only != null ? $"canvas {only} " : "")}{(noParticles ? "the particles" : "")})");

            long panelDraws0 = game.Backend!.UiPanelTexturesDrawn;
            var rec = new DrawRecording(frames);
            long sceneBegan = 0, sceneEnded = 0, presenting = 0;
            rec.SceneBegan = () => sceneBegan = Stopwatch.GetTimestamp();
            rec.SceneEnded = () => sceneEnded = Stopwatch.GetTimestamp();
            rec.Presenting = () => presenting = Stopwatch.GetTimestamp();
            var renderer = game.Renderer!;
            renderer.Recording = rec;
            var info = new FrameInfo[frames];
            var time = game.World.Time;
            int measured = 0;
            long backFacing = 0;
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            double thread0 = ThreadCpuClock.Milliseconds();
            // "frame-shot=N:PATH": a picture of measured frame N, to see what a slow frame shows.
            var frameShot = args.FirstOrDefault(a => a.StartsWith("frame-shot=", StringComparison.Ordinal))?[11..].Split(':', 2);
            int frameShotAt = frameShot is [var at, _] && int.TryParse(at, out int fs) ? fs : -1;
            for (; measured < frames && game.Driving; measured++)
            {
                if (measured == frameShotAt) game.Backend!.RequestScreenshot(frameShot![1]);
                long steps = time.PhysicsStepCount;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                int gc = GC.CollectionCount(0);
                double threadBefore = ThreadCpuClock.Milliseconds();
                long t0 = Stopwatch.GetTimestamp();
                game.Frame();
                long presented = Stopwatch.GetTimestamp();
                if (hold) game.HoldWeather(held.Sky, held.Rain, held.Dust);
                double frameThreadMs = ThreadCpuClock.Milliseconds() - threadBefore;
                int measuredBefore = meter.Measured;
                meter.Mark(presented, game.Driving, frameThreadMs);
                backFacing += renderer.BackFacingVerticesSkipped;
                ref var f = ref info[measured];
                // The interval since the last present: this frame's own work, its present and the gap before it.
                f.Ms = meter.Measured > measuredBefore ? meter.Intervals[^1] : game.LastFrameMs;
                f.ThreadMs = frameThreadMs;
                f.Scale = renderer.RenderScale;
                f.PhysicsSteps = time.PhysicsStepCount - steps;
                f.Allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                f.Collections = GC.CollectionCount(0) - gc;
                if (rec.FrameCount == measured + 1)
                {
                    f.BeforeSceneMs = (sceneBegan - t0) * 1000.0 / Stopwatch.Frequency;
                    f.SceneMs = (sceneEnded - sceneBegan) * 1000.0 / Stopwatch.Frequency;
                    f.UiMs = (presenting - sceneEnded) * 1000.0 / Stopwatch.Frequency;
                }
            }
            var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
            double threadMs = ThreadCpuClock.Milliseconds() - thread0;
            renderer.Recording = null;
            if (rec.FrameCount != measured)
            {
                output.WriteLine($"the renderer drew {rec.FrameCount} scenes in {measured} frames; the floor needs one a frame");
                return 1;
            }

            var ms = info.Take(measured).Select(f => f.Ms).ToList();
            var calls = Enumerable.Range(0, measured).Select(i => (double)rec.DrawCalls(i)).ToList();
            var verts = Enumerable.Range(0, measured).Select(i => (double)rec.Vertices(i)).ToList();
            output.WriteLine($"frames: {measured} (after {WarmUpFrames} warm-up frames of driving), {Environment.ProcessorCount} cores");
            output.WriteLine($"measured: {meter.Measured} frames of driving, after {WarmUpFrames} frames of driving, timed from one present to the next (as the game's --stats)");
            Figures.Line(output, "frame_ms_median", Figures.Median(ms));
            Figures.Line(output, "frame_ms_mean", ms.Average());
            Figures.Line(output, "main_thread_ms_median", meter.ThreadMedian);
            Figures.Line(output, "frame_ms_p99", Figures.Percentile(ms, 0.99));
            Figures.Line(output, "frame_ms_max", Figures.Max(ms));
            Figures.Line(output, "frames_over_33ms", ms.Count(m => m > 33));
            Figures.Line(output, "render_scale_median", Figures.Median(info.Take(measured).Select(f => (double)f.Scale).ToList()));
            output.WriteLine($"shadows drawn: {renderer.ShadowsDrawn}, town shadow maps: {renderer.ShadowMapCount} ({renderer.ShadowBakeParts / 8.0:F1} bakes), texture detail: {renderer.TextureDetail}, draw distance: {renderer.DrawDistance} m, edges smoothed: {(renderer.EdgesSmoothed ? "yes" : "no")}");
            Figures.Line(output, "draw_calls", (long)Figures.Median(calls));
            Figures.Line(output, "vertices", (long)Figures.Median(verts));
            // Joined geometry in view whose groups of triangles all faced away: never handed to the driver.
            Figures.Line(output, "back_facing_vertices_skipped", backFacing / Math.Max(1, measured));
            // Where a frame's time goes: before the 3D pass (input, physics, scripts), the 3D pass's submission,
            // and after it (UI, then the present, which waits for the rasteriser).
            var before = info.Take(measured).Select(f => f.BeforeSceneMs).ToList();
            var scene = info.Take(measured).Select(f => f.SceneMs).ToList();
            var after = info.Take(measured).Select(f => f.Ms - f.BeforeSceneMs - f.SceneMs).ToList();
            Figures.Line(output, "before_scene_ms_median", Figures.Median(before));
            Figures.Line(output, "scene_submit_ms_median", Figures.Median(scene));
            Figures.Line(output, "after_scene_ms_median", Figures.Median(after));
            // The part after the scene split: the UI's submission, then the present and its wait.
            Figures.Line(output, "ui_submit_ms_median", Figures.Median(info.Take(measured).Select(f => f.UiMs).ToList()));
            output.WriteLine($"ui panels drawn from their textures in the last frame: {game.Backend!.CachedUiPanels}, textures drawn: {game.Backend.UiPanelTexturesDrawn - panelDraws0} in {measured} frames");
            Figures.Line(output, "present_ms_median", Figures.Median(info.Take(measured).Select(f => f.Ms - f.BeforeSceneMs - f.SceneMs - f.UiMs).ToList()));
            // Processor time over every thread, the rasteriser's included: what the frame costs the machine,
            // steadier than wall time when other work shares the cores.
            Figures.Line(output, "cpu_ms_per_frame", cpuMs / Math.Max(1, measured));
            // The game's own thread alone: the engine, the draw calls' vertex work and binning (the software
            // rasteriser does those on the calling thread), the present; not the time it waits.
            Figures.Line(output, "main_thread_cpu_ms_per_frame", threadMs / Math.Max(1, measured));
            for (int k = 0; k <= 2; k++)
            {
                var withK = info.Take(measured).Where(f => (k < 2 ? f.PhysicsSteps == k : f.PhysicsSteps >= k)).Select(f => f.Ms).ToList();
                if (withK.Count == 0) continue;
                output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"  frames with {(k < 2 ? k.ToString() : "2+")} physics steps: {withK.Count}, median {Figures.Median(withK):F2} ms, p99 {Figures.Percentile(withK, 0.99):F2} ms"));
            }
            // "list-draws": what the renderer drew in the last measured frame.
            if (args.Contains("list-draws")) rec.Describe(measured - 1, output);
            using var floor = new DrawReplay(rec);
            for (int i = 0; i < Math.Min(60, measured); i++) floor.DrawFrame(i);
            var floorMs = new List<double>(measured);
            var floorCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            for (int i = 0; i < measured; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                floor.DrawFrame(i);
                floorMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            double floorCpuMs = (Process.GetCurrentProcess().TotalProcessorTime - floorCpu0).TotalMilliseconds;
            double floorMedian = Figures.Median(floorMs);
            output.WriteLine($"floor_frames: {floorMs.Count} (the same meshes and cameras, raylib alone)");
            Figures.Line(output, "floor_frame_ms_median", floorMedian);
            Figures.Line(output, "floor_frame_ms_p99", Figures.Percentile(floorMs, 0.99));
            Figures.Line(output, "floor_cpu_ms_per_frame", floorCpuMs / Math.Max(1, measured));
            Figures.Line(output, "floor_ratio", Figures.Median(ms) / Math.Max(floorMedian, 1e-6));
            if (scale == WindowPreferences.AutomaticRenderScale) output.WriteLine("(the floor draws each frame at the scale the game drew it at)");
            output.WriteLine("slowest frames (index, ms, before/scene/ui/present ms, the game thread's cpu ms, physics steps, draw calls, vertices, bytes, GCs, the floor's ms for the same frame):");
            void Print(int i)
            {
                var f = info[i];
                output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"  {i,5} {f.Ms,7:F2}  {f.BeforeSceneMs,6:F2} {f.SceneMs,6:F2} {f.UiMs,6:F2} {f.Ms - f.BeforeSceneMs - f.SceneMs - f.UiMs,6:F2}  {f.ThreadMs,6:F2}  {f.PhysicsSteps}  {rec.DrawCalls(i),4} {rec.Vertices(i),7}  {f.Allocated} {f.Collections}  {floorMs[i],6:F2}"));
            }
            foreach (int i in Enumerable.Range(0, measured).OrderByDescending(i => info[i].Ms).Take(SlowFramesShown)) Print(i);
            // On a loaded machine the slowest frames are where the load peaked; the game thread's busiest show its own work.
            output.WriteLine("the game thread's busiest frames (the same columns):");
            foreach (int i in Enumerable.Range(0, measured).OrderByDescending(i => info[i].ThreadMs).Take(5)) Print(i);
        }
        return 0;
    }
}
