namespace NextStop.Engine.Tests.Rendering;

/// <summary>Which live mirrors draw in each frame: their rates held, their cost spread over the frames.</summary>
public class MirrorScheduleTests
{
    [Theory]
    // frames a second, the most mirrors one frame may draw
    [InlineData(60, 1)]
    [InlineData(144, 1)]
    [InlineData(30, 2)]
    public void Each_mirror_keeps_its_rate_and_no_frame_draws_more_than_its_share(int fps, int mostInAFrame)
    {
        var views = new List<MirrorView> { new() { RefreshRate = 15 }, new() { RefreshRate = 15 }, new() { RefreshRate = 12 }, new() { RefreshRate = 15 } };
        // The last one's glass is out of view: it is never drawn.
        var eligible = new[] { true, true, true, false };
        Span<int> chosen = stackalloc int[MirrorSchedule.MostPerFrame];
        const float seconds = 10f;
        int most = 0;
        for (int frame = 0; frame < fps * seconds; frame++)
        {
            int n = MirrorSchedule.Choose(views, eligible, 1f / fps, chosen);
            most = Math.Max(most, n);
            for (int k = 0; k < n; k++)
            {
                Assert.True(eligible[chosen[k]], $"frame {frame} drew mirror {chosen[k]}, which is out of view");
                MirrorSchedule.Drawn(views[chosen[k]]);
            }
        }
        Assert.Equal(mostInAFrame, most);
        for (int i = 0; i < 3; i++)
            Assert.InRange(views[i].PicturesDrawn, views[i].RefreshRate * seconds * 0.9f, views[i].RefreshRate * seconds * 1.05f);
        Assert.Equal(0, views[3].PicturesDrawn);
    }

    [Fact]
    public void A_mirror_never_drawn_goes_first_and_one_coming_into_view_is_drawn_at_once()
    {
        var views = new List<MirrorView> { new() { RefreshRate = 15 }, new() { RefreshRate = 15 } };
        Span<int> chosen = stackalloc int[MirrorSchedule.MostPerFrame];
        // The first has been drawn many times; the second's glass only now comes into view.
        for (int frame = 0; frame < 120; frame++)
        {
            int n = MirrorSchedule.Choose(views, [true, false], 1f / 60, chosen);
            for (int k = 0; k < n; k++) MirrorSchedule.Drawn(views[chosen[k]]);
        }
        views[0].Age = 10f;
        Assert.Equal(1, MirrorSchedule.Choose(views, [true, true], 1f / 60, chosen));
        Assert.Equal(1, chosen[0]);
    }
}
