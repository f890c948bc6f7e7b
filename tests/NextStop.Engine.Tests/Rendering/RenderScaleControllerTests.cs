namespace NextStop.Engine.Tests.Rendering;

public sealed class RenderScaleControllerTests
{
    private const float Target = 1f / 60f;

    // Frame time as a software rasteriser makes it: a fixed part and a part that grows with the pixels shaded.
    private static float Cost(float fixedMs, float pixelMs, float scale) => (fixedMs + pixelMs * scale * scale) / 1000f;

    [Theory]
    [InlineData(3f, 8f, 1f, 1f)] // a small window: full scale throughout
    [InlineData(4f, 22f, 0.75f, 0.85f)] // 1080p on 8 cores: a little under full
    [InlineData(5f, 40f, 0.5f, 0.6f)] // 1440p: near the least
    [InlineData(20f, 60f, 0.5f, 0.5f)] // never fast enough: the least, not below it
    public void Settles_where_the_frame_fits_and_then_stays(float fixedMs, float pixelMs, float lowest, float highest)
    {
        var c = new RenderScaleController();
        for (int i = 0; i < 60 * 30; i++) c.Update(Cost(fixedMs, pixelMs, c.Scale), Target);
        Assert.InRange(c.Scale, lowest - 1e-4f, highest + 1e-4f);
        // Settled: another minute of the same frames moves it at most once (no pumping).
        int changes = c.Changes;
        for (int i = 0; i < 60 * 60; i++) c.Update(Cost(fixedMs, pixelMs, c.Scale), Target);
        Assert.InRange(c.Changes - changes, 0, 1);
        if (fixedMs < Target * 1000 * 0.6f) Assert.True(Cost(fixedMs, pixelMs, c.Scale) <= Target * 1.02f, $"scale {c.Scale}");
    }

    [Fact]
    public void A_hitch_or_a_short_slow_spell_does_not_lower_it()
    {
        var c = new RenderScaleController();
        for (int i = 0; i < 600; i++) c.Update(i % 200 == 0 ? 0.25f : 0.008f, Target);
        for (int i = 0; i < 10; i++) c.Update(0.03f, Target); // a third of a second of slow frames
        for (int i = 0; i < 600; i++) c.Update(0.008f, Target);
        Assert.Equal(1f, c.Scale);
        Assert.Equal(0, c.Changes);
    }

    [Fact]
    public void Bad_readings_change_nothing()
    {
        var c = new RenderScaleController();
        foreach (float f in new[] { float.NaN, float.PositiveInfinity, -1f, 0f }) c.Update(f, Target);
        c.Update(0.05f, 0f);
        Assert.Equal(1f, c.Scale);
    }
}
