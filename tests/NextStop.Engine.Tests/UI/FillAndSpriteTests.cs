namespace NextStop.Engine.Tests.UI;

public class FillAndSpriteTests
{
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
        Assert.Equal(334, steps);
        image.FillAmount += 0.003f;
        Assert.Equal(1f, image.FillAmount);
    }

    [Theory]
    [MemberData(nameof(AllIcons))]
    public void Every_icon_has_a_visible_shape_that_stays_inside_its_square(Icon icon)
    {
        var s = Sprite.ForIcon(icon);
        float covered = 0, edge = 0;
        for (int y = 0; y < s.Height; y++)
        for (int x = 0; x < s.Width; x++)
        {
            float a = s.AlphaAt(x, y);
            covered += a;
            if (x == 0 || y == 0 || x == s.Width - 1 || y == s.Height - 1) edge += a;
        }
        float share = covered / (s.Width * s.Height);
        Assert.InRange(share, 0.08f, 0.7f);
        Assert.True(edge < 1f, $"{icon} touches its border");
        Assert.Same(s, Sprite.ForIcon(icon));
    }

    public static TheoryData<Icon> AllIcons()
    {
        var d = new TheoryData<Icon>();
        foreach (var i in Enum.GetValues<Icon>()) if (i != Icon.None) d.Add(i);
        return d;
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
