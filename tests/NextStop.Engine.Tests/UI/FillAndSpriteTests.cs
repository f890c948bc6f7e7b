/*
 * Checks three parts of the UI: the range a fill image keeps, the pixels that generated sprites
 * and icons contain, and the text cache of a number label. The tests call the classes directly,
 * with no world or host, and read sprites back one pixel at a time through AlphaAt. Positions are
 * taken from each sprite's own width and height where possible, so most checks hold at whatever
 * resolution the sprite is drawn.
 */
namespace NextStop.Engine.Tests.UI;

public class FillAndSpriteTests
{
    /// <summary>
    /// NaN needs its own case: every comparison with it is false, so a clamp built on plain
    /// comparisons would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.0001f, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void A_fill_never_leaves_zero_to_one(float set, float expected)
    {
        var image = new FillImage { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void Growing_a_fill_in_small_steps_ends_exactly_full()
    {
        // The loading bars rely on reaching exactly 1 and stopping there.
        var image = new FillImage { FillAmount = 0f };
        int steps = 0;
        while (image.FillAmount != 1f && steps < 1000)
        {
            image.FillAmount += 0.003f;
            steps++;
        }
        // 333 steps reach only about 0.999. The 334th would give 1.002 and is cut to exactly 1,
        // which is what ends the loop's exact comparison. The limit of 1000 keeps a failure from
        // hanging the test run.
        Assert.Equal(334, steps);
        image.FillAmount += 0.003f;
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void An_icon_registry_draws_each_icon_once_and_reports_an_unknown_name_once()
    {
        var log = Log.Memory();
        var icons = new IconRegistry(log);
        icons.Register("Dot", r => r.Circle(0.5f, 0.5f, 0.25f));
        var dot = icons.Get("Dot");
        Assert.Same(dot, icons.Get("Dot"));
        Assert.Equal(SpriteKind.Icon, dot.Kind);
        Assert.Equal(1f, dot.AlphaAt(dot.Width / 2, dot.Height / 2));
        Assert.Equal(0f, dot.AlphaAt(2, 2));

        // A replaced shape is drawn anew.
        icons.Register("Dot", r => r.Circle(0.1f, 0.1f, 0.05f));
        Assert.NotSame(dot, icons.Get("Dot"));

        var missing = icons.Get("Nowhere");
        Assert.Same(missing, icons.Get("Nowhere"));
        Assert.Equal(0f, missing.AlphaAt(missing.Width / 2, missing.Height / 2));
        // Two lookups of the missing name may leave only one line; the predicate ignores anything
        // else logged.
        Assert.Single(log.Lines, l => l.Contains("'Nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void Rounded_rects_are_clear_in_the_corner_and_solid_inside()
    {
        var s = Sprite.RoundedRect(24);
        Assert.True(s.Border > 0);
        Assert.Equal(0f, s.AlphaAt(0, 0));
        Assert.Equal(1f, s.AlphaAt(s.Width / 2, s.Height / 2));
        Assert.Equal(1f, s.AlphaAt(s.Width / 2, 0)); // straight edge reaches the border
        Assert.InRange(s.BorderSize, 24f, 26f);

        var ring = Sprite.Ring(0.2f);
        Assert.Equal(0f, ring.AlphaAt(ring.Width / 2, ring.Height / 2));
        Assert.Equal(1f, ring.AlphaAt(ring.Width / 2, 6));
    }

    [Fact]
    public void Sprites_from_pixels_refuse_a_wrong_size()
    {
        var e = Assert.Throws<ArgumentException>(() => Sprite.FromPixels("bad", 4, 4, new byte[10]));
        Assert.Contains("4×4", e.Message, StringComparison.Ordinal);
    }
}

public class TextElementTests
{
    [Fact]
    public void Setting_the_same_number_again_keeps_the_same_string()
    {
        var t = new TextElement();
        t.SetNumber(1500);
        var first = t.Text;
        Assert.Equal("1500", first);
        // The counter covers this thread only, so tests running in parallel cannot disturb it. The
        // first SetNumber has already built the string, so the hundred repeats must allocate
        // nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) t.SetNumber(1500);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, t.Text);
        t.SetNumber(-7);
        Assert.Equal("-7", t.Text);
        t.Text = null!;
        Assert.Equal("", t.Text);
    }
}
