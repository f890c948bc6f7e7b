namespace NextStop.Engine.Tests.Core;

public sealed class FrameMeterTests
{
    // Frames as (presented at, counted): what the meter keeps of them, in ms (the clock ticks in ms here).
    public static TheoryData<string, (long At, bool Counts)[], double[]> Runs => new()
    {
        { "each interval from one present to the next, the wait between frames in it",
            [(0, true), (5, true), (15, true), (18, true)], [5, 10, 3] },
        { "a frame after one that did not count holds that frame's time and is left out",
            [(0, true), (4, true), (100, false), (130, true), (136, true)], [4, 6] },
        { "nothing counts, nothing is measured", [(0, false), (10, false)], [] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Keeps_present_to_present_intervals_of_counted_frames(string why, (long At, bool Counts)[] frames, double[] expected)
    {
        var meter = new FrameMeter(frequency: 1000, warmUpFrames: 0);
        foreach (var (at, counts) in frames) meter.Mark(at, counts);
        Assert.True(expected.SequenceEqual(meter.Intervals.ToArray()), $"{why}: {string.Join(", ", meter.Intervals.ToArray())}");
    }

    [Fact]
    public void The_warm_up_is_counted_in_frames_that_count()
    {
        var meter = new FrameMeter(frequency: 1000, warmUpFrames: 2);
        long t = 0;
        meter.Mark(t += 1, counts: false);
        for (int i = 0; i < 5; i++) meter.Mark(t += 10, counts: true, allocatedBytes: i == 0 ? 500 : 0);
        // Five frames of driving: the first has no frame before it that counted, two are the warm-up.
        Assert.Equal(2, meter.Measured);
        Assert.Equal(4, meter.FirstMeasuredFrame);
        Assert.Equal(0, meter.AllocatedBytes);
        Assert.Equal(20, meter.CoveredWallMs);
    }
}
