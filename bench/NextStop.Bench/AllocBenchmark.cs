namespace NextStop.Bench;

/// <summary>Managed allocation and collections over steady gameplay frames, headless and in a window.</summary>
internal sealed class AllocBenchmark : IBenchmark
{
    private const int Level = RenderBenchmark.Level;
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 3000;

    public string Name => "alloc";

    public string Description => $"{MeasuredFrames} frames of level {Level} under the autopilot, headless then rendered (the rendered half needs a display)";

    public int Run(TextWriter output, string[] args)
    {
        using (var headless = GameRun.Headless()) Measure(output, headless, "headless");
        // By now the headless figures are printed, so without a display the exit code 1 stands for
        // the rendered half only.
        if (!GameRun.TryRendered(output, out var rendered)) return 1;
        using (rendered)
        {
            rendered.FixedFrames = true;
            Measure(output, rendered, "rendered");
        }
        return 0;
    }

    private static void Measure(TextWriter output, GameRun game, string mode)
    {
        game.LoadLevel(Level);
        game.UntilDriving();
        for (int i = 0; i < WarmUpFrames; i++) game.Frame();
        // Every thread's allocations (the audio callback's too), not only the game loop's.
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        int frames = 0, allocating = 0;
        long total = 0, largest = 0;
        for (; frames < MeasuredFrames && game.Driving; frames++)
        {
            long before = GC.GetTotalAllocatedBytes(precise: true);
            game.Frame();
            long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
            // The frame the level ends in shows its dialogs: not a steady frame.
            if (!game.Driving) break;
            total += bytes;
            largest = Math.Max(largest, bytes);
            if (bytes != 0) allocating++;
        }
        output.WriteLine($"{mode}_frames: {frames} (after {WarmUpFrames} frames of driving){(frames < MeasuredFrames ? "; the level ended first" : "")}");
        Figures.Line(output, $"{mode}_alloc_bytes_per_frame", frames == 0 ? 0 : total / frames);
        Figures.Line(output, $"{mode}_allocating_frames", allocating);
        Figures.Line(output, $"{mode}_largest_frame_bytes", largest);
        Figures.Line(output, $"{mode}_gc_count", GC.CollectionCount(0) - gc0);
        Figures.Line(output, $"{mode}_gen2_gc_count", GC.CollectionCount(2) - gc2);
        // What this drive's recording takes, as a ghost file would keep it.
        if (game.IsHeadless && game.Gsh?.SceneObject.GetComponent<NextStop.Game.RunRecorder>() is { Tape: { SampleCount: > 30 } tape })
            Figures.Line(output, "ghost_bytes_per_minute", (tape.ByteLength + tape.Events.Length * 9) / (tape.Seconds / 60.0), "F0");
    }
}
