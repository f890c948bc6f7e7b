/*
 * Measures what live mirrors add to a frame by driving one level in a window and switching them on
 * and off in alternating blocks. Run settles the camera, weather and quality first, then adds each
 * block's figures to one of two Half tallies, picked by whether the mirrors are on. A second,
 * shorter loop attaches a frame profile to time the mirror phase alone. The report comes last and
 * divides the raw sums by the frames or pictures counted. Both loops stop early once the autopilot
 * no longer drives.
 */
using System.Diagnostics;
using NextStop.Engine;
using NextStop.Engine.Raylib;
using NextStop.Game;

namespace NextStop.Bench;

/// <summary>
/// What the live mirrors cost: level 3 in steady rain at High, the autopilot driving, seen from the cockpit (both
/// side mirrors and the saloon mirror in view) or the chase view; blocks of frames with the mirrors on and off in
/// turn, so both halves see the same load, then the mirrors' own submission on the game's thread.
/// </summary>
internal sealed class MirrorBenchmark : IBenchmark
{
    private const int WarmUpFrames = 300;
    private const int BlockFrames = 60;
    /// <summary>
    /// With 60 frames a block, 54 are counted; ten blocks a side give at most 540 frames for each
    /// half.
    /// </summary>
    private const int Blocks = 20;
    // The first frames of a block still carry the switch (a picture drawn late, a target made).
    private const int SettleFrames = 6;

    public string Name => "mirrors";

    public string Description => $"level {RenderBenchmark.Level} at High in rain, autopilot, camera=cockpit|chase (default cockpit): {Blocks} blocks of {BlockFrames} frames, mirrors on and off in turn";

    public bool NeedsDisplay => true;

    /// <summary>
    /// Raw sums over the counted frames of one mirror state. Each half keeps its own frame count
    /// because a drive that ends early can leave the two uneven.
    /// </summary>
    private sealed class Half
    {
        /// <summary>
        /// Kept one by one, not summed, since the median and 99th percentile need the sorted
        /// values.
        /// </summary>
        public readonly List<double> FrameMs = new();
        public double ThreadMs;
        public long Allocated;
        public int AllocatingFrames;
        public long LargestAllocation;
        public int Frames;
        public long Pictures;
        public long MirrorCalls;
        public long DrawCalls;
    }

    public int Run(TextWriter output, string[] args)
    {
        string camera = args.FirstOrDefault(a => a.StartsWith("camera=", StringComparison.Ordinal))?[7..] ?? "cockpit";
        var mode = camera switch
        {
            "cockpit" => BusCameraMode.Cockpit,
            "chase" => BusCameraMode.Chase,
            _ => (BusCameraMode?)null,
        };
        // Checked before the window opens, so a mistyped camera returns 2 without loading
        // anything; a missing display returns 1.
        if (mode == null)
        {
            output.WriteLine($"no camera '{camera}': cockpit or chase");
            return 2;
        }
        if (!GameRun.TryRendered(output, out var game)) return 1;
        using (game)
        {
            GameSettings.Of(game.World).SetRenderScale(100);
            GameSettings.Of(game.World).Store.SetInt(GameSettings.QualityKey, (int)QualityLevel.High);
            game.World.App.SetQualityLevel((int)QualityLevel.High);
            game.LoadLevel(RenderBenchmark.Level);
            game.UntilDriving();
            var renderer = game.Renderer!;
            // Called after every frame, because the weather timeline and the stops' cameras would
            // otherwise change what the next frame draws.
            void Hold()
            {
                game.HoldWeather(2, rain: true, dust: false);
                // The stops' cameras take the view while a stop holds the bus: the rig is set back each frame.
                foreach (var rig in game.World.FindComponents<BusCameraRig>())
                    if (rig.Mode != mode) rig.SetMode(mode.Value);
            }
            Hold();
            for (int i = 0; i < WarmUpFrames; i++)
            {
                game.Frame();
                Hold();
            }
            var on = new Half();
            var off = new Half();
            long last = Stopwatch.GetTimestamp();
            for (int b = 0; b < Blocks && game.Driving; b++)
            {
                var half = b % 2 == 0 ? on : off;
                renderer.MirrorsAllowed = half == on;
                for (int i = 0; i < BlockFrames && game.Driving; i++)
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread();
                    double thread = ThreadCpuClock.Milliseconds();
                    game.Frame();
                    long now = Stopwatch.GetTimestamp();
                    // Wall time runs from the end of the previous frame to the end of this one, so
                    // it includes the Hold in between. The thread time and allocation readings
                    // start after that Hold and leave it out.
                    double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                    last = now;
                    double threadMs = ThreadCpuClock.Milliseconds() - thread;
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                    if (i >= SettleFrames)
                    {
                        half.FrameMs.Add(ms);
                        half.ThreadMs += threadMs;
                        half.Allocated += allocated;
                        if (allocated > 0) half.AllocatingFrames++;
                        half.LargestAllocation = Math.Max(half.LargestAllocation, allocated);
                        half.Frames++;
                        half.Pictures += renderer.MirrorsDrawn;
                        half.MirrorCalls += renderer.MirrorDrawCalls;
                        half.DrawCalls += renderer.DrawCalls;
                    }
                    Hold();
                }
            }
            // The last block, number 19, is odd and ran with the mirrors off; left so, the loop
            // below would have no pictures to time.
            renderer.MirrorsAllowed = true;

            // The mirrors' own submission on the game's thread, timed by the frame's profile.
            var profile = new FrameProfile(Stopwatch.GetTimestamp, Stopwatch.Frequency);
            // Attached only after the blocks: with a profile present, GameRun.Frame allocates a
            // new phase array each frame, which would show up in the allocation figures.
            game.World.Profile = profile;
            var submit = new List<double>();
            for (int i = 0; i < 300 && game.Driving; i++)
            {
                game.Frame();
                // Time per picture, so 0.6 ms for 3 pictures counts as 0.2; frames that drew none
                // are skipped, which also avoids dividing by zero.
                if (renderer.MirrorsDrawn > 0) submit.Add(profile.Milliseconds(FramePhase.Mirrors) / renderer.MirrorsDrawn);
                Hold();
            }
            game.World.Profile = null;

            // Takes the upper middle value of an even count (index 270 of 540) and gives NaN for
            // no samples, unlike Figures.Median, which takes the lower one and gives 0.
            static double Median(List<double> xs) => xs.Count == 0 ? double.NaN : xs.Order().ElementAt(xs.Count / 2);
            static double P99(List<double> xs) => xs.Count == 0 ? double.NaN : xs.Order().ElementAt(Math.Min(xs.Count - 1, (int)(xs.Count * 0.99)));
            int views = game.World.Rendering.Mirrors.Count;
            output.WriteLine($"quality: High, camera: {camera}");
            output.WriteLine($"frames: {on.Frames} with mirrors, {off.Frames} without, in blocks of {BlockFrames} in turn");
            output.WriteLine($"mirror_views: {views}");
            output.WriteLine($"mirror_targets: {renderer.LiveMirrorTargets}");
            // The floor of 1 makes an empty half print 0 instead of NaN.
            output.WriteLine($"mirror_pictures_per_frame: {(double)on.Pictures / Math.Max(1, on.Frames):F2}");
            output.WriteLine($"mirror_draw_calls_per_picture: {(double)on.MirrorCalls / Math.Max(1, on.Pictures):F1}");
            output.WriteLine($"view_draw_calls_per_frame: {(double)on.DrawCalls / Math.Max(1, on.Frames):F1} with mirrors, {(double)off.DrawCalls / Math.Max(1, off.Frames):F1} without");
            output.WriteLine($"mirror_submit_ms_per_picture_median: {Median(submit):F3}");
            double a = Median(on.FrameMs), z = Median(off.FrameMs);
            output.WriteLine($"frame_ms_median_mirrors_on: {a:F2}");
            output.WriteLine($"frame_ms_median_mirrors_off: {z:F2}");
            output.WriteLine($"frame_ms_p99_mirrors_on: {P99(on.FrameMs):F2}");
            output.WriteLine($"frame_ms_p99_mirrors_off: {P99(off.FrameMs):F2}");
            // A difference of two medians, not a median of paired differences; noise can make it
            // negative when the mirrors cost little.
            output.WriteLine($"mirror_ms: {a - z:F2}");
            output.WriteLine($"main_thread_cpu_ms_per_frame_mirrors_on: {on.ThreadMs / Math.Max(1, on.Frames):F2}");
            output.WriteLine($"main_thread_cpu_ms_per_frame_mirrors_off: {off.ThreadMs / Math.Max(1, off.Frames):F2}");
            // Whole-number division drops the fraction: 500 bytes over 540 frames prints 0, so the
            // next line's count and largest size reveal rare allocations.
            output.WriteLine($"alloc_bytes_per_frame_mirrors_on: {on.Allocated / Math.Max(1, on.Frames)}");
            output.WriteLine($"allocating_frames_mirrors_on: {on.AllocatingFrames} (largest {on.LargestAllocation} B; without mirrors {off.AllocatingFrames}, largest {off.LargestAllocation} B)");
        }
        return 0;
    }
}
