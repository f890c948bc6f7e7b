using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace NextStop.Engine.Raylib.Tests;

/// <summary>
/// Large pictures go to the GPU a band of rows at a time within a frame's budget: what arrives must be the whole
/// picture with its mipmaps, and a picture drawn before it is whole is finished at once.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class BandedUploadTests
{
    private readonly RaylibWindowFixture _window;
    private readonly ITestOutputHelper _out;

    public BandedUploadTests(RaylibWindowFixture window, ITestOutputHelper output)
    {
        _window = window;
        _out = output;
    }

    private void NeedsWindow() => _window.Require(_out);

    private static readonly Func<bool> NoTime = () => false;

    /// <summary>One-pixel black and white checks: every level below the first is a flat mid grey.</summary>
    private static byte[] Checks(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                byte v = (byte)((x + y) % 2 == 0 ? 255 : 0);
                int o = (y * width + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = v;
                px[o + 3] = 255;
            }
        return px;
    }

    [SkippableFact]
    public unsafe void A_large_picture_goes_up_a_band_a_call_and_arrives_whole_with_its_mipmaps()
    {
        NeedsWindow();
        const int w = 640, h = 480;
        var px = Checks(w, h);
        using var banded = new BandedTexture(px, w, h);
        for (int calls = 0; !banded.Advance(NoTime) && calls < 30_000; calls++)
            if (banded.Bands == 0) Thread.Sleep(1);
        Assert.True(banded.IsComplete);
        // Each level in bands of about BandBytes: 640 px rows are 2,560 bytes, 102 rows a band.
        int expected = 0;
        for (int l = 0; l < MipChain.LevelCount(w, h); l++)
        {
            int lw = Math.Max(1, w >> l), lh = Math.Max(1, h >> l);
            int rows = Math.Max(1, BandedTexture.BandBytes / (lw * 4));
            expected += (lh + rows - 1) / rows;
        }
        Assert.Equal(expected, banded.Bands);
        Assert.True(banded.Bands > 5, $"{banded.Bands} bands: the picture went up in too few pieces");

        var tex = banded.Texture;
        Assert.Equal(MipChain.LevelCount(w, h), tex.Mipmaps);
        var back = RL.LoadImageFromTexture(tex);
        try
        {
            Assert.True(new ReadOnlySpan<byte>(back.Data, w * h * 4).SequenceEqual(px), "level 0 did not read back as uploaded");
        }
        finally
        {
            RL.UnloadImage(back);
        }
        // Drawn at an eighth of its size, trilinear: the smaller levels (mid grey) are what shows.
        RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        var target = RL.LoadRenderTexture(w / 8, h / 8);
        try
        {
            RL.BeginTextureMode(target);
            RL.ClearBackground(new Raylib_cs.Color(255, 0, 0, 255));
            RL.DrawTexturePro(tex, new Raylib_cs.Rectangle(0, 0, w, h), new Raylib_cs.Rectangle(0, 0, w / 8, h / 8), default, 0, Raylib_cs.Color.White);
            RL.EndTextureMode();
            var shot = RL.LoadImageFromTexture(target.Texture);
            var c = RL.GetImageColor(shot, w / 16, h / 16);
            RL.UnloadImage(shot);
            Assert.InRange((int)c.R, 100, 156);
            Assert.Equal(c.R, c.G);
        }
        finally
        {
            RL.UnloadRenderTexture(target);
            RL.UnloadTexture(tex);
        }
    }

    [SkippableFact]
    public void The_painter_prepares_a_large_picture_over_several_calls_finishes_it_when_drawn_and_keeps_what_it_is_told()
    {
        NeedsWindow();
        using var painter = new UiPainter(Log.Memory());
        var big = Sprite.FromPixels("big", 512, 512, Checks(512, 512));
        var other = Sprite.FromPixels("other", 512, 512, Checks(512, 512));
        var small = Sprite.FromPixels("small", 16, 16, Checks(16, 16));

        // A small one is made at once.
        Assert.True(painter.Prepare(small, NoTime));
        Assert.True(painter.HasTexture(small));
        // A large one takes calls, then is ready.
        // The mip chain is made on the pool, which a parallel test run keeps busy: room for a long wait.
        int calls = 0;
        while (!painter.Prepare(big, NoTime) && calls < 30_000)
        {
            calls++;
            Thread.Sleep(1);
        }
        Assert.True(calls > 2, $"ready after {calls} calls: not in bands");
        Assert.True(painter.HasTexture(big));
        // One drawn part way up is finished on the spot.
        Assert.False(painter.Prepare(other, NoTime));
        var tex = painter.TextureOf(other);
        Assert.NotEqual(0u, tex.Id);
        Assert.True(painter.HasTexture(other));

        // A scene load keeps what the next scene shows and frees the rest of the pictures made from pixels.
        int freed = painter.ReleaseCustomSprites(new HashSet<Sprite>(ReferenceEqualityComparer.Instance) { big });
        Assert.Equal(2, freed);
        Assert.True(painter.HasTexture(big));
        Assert.False(painter.HasTexture(other));
        Assert.False(painter.HasTexture(small));
    }
    [SkippableFact]
    public void A_picture_first_drawn_mid_level_is_uploaded_without_making_a_mip_chain_of_garbage()
    {
        NeedsWindow();
        using var painter = new UiPainter(Log.Memory());
        // As a banner's next house ad and a full-screen ad's ring come up in a frame of play: new pictures, drawn
        // directly, one of them into a spare texture a scene load left.
        var warm = Sprite.FromPixels("warm", 512, 256, Checks(512, 256));
        var left = Sprite.FromPixels("left", 512, 256, Checks(512, 256));
        painter.TextureOf(warm);
        painter.TextureOf(left);
        painter.ReleaseCustomSprites(new HashSet<Sprite>(ReferenceEqualityComparer.Instance) { warm });
        Assert.Equal(1, painter.SpareCount);

        var cases = new[]
        {
            ("a house ad into a spare", Sprite.FromPixels("ad", 512, 256, Checks(512, 256))),
            ("a house ad anew", Sprite.FromPixels("ad2", 512, 256, Checks(512, 256))),
            ("a ring", Sprite.FromPixels("ring", 128, 128, Checks(128, 128))),
        };
        foreach (var (what, sprite) in cases)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var tex = painter.TextureOf(sprite);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.NotEqual(0u, tex.Id);
            Assert.Equal(MipChain.LevelCount(sprite.Width, sprite.Height), tex.Mipmaps);
            // A 512x256 chain is 699,048 bytes; a few small objects (a dictionary growing, a log line) are not it.
            Assert.True(made < 16 * 1024, $"{what}: {made} bytes made");
        }
    }
}
