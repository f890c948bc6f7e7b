namespace NextStop.Engine.Raylib.Tests;

public class MipChainTests
{
    public static TheoryData<int, int, int[]> Sizes => new()
    {
        // width, height, then each level's width and height in turn.
        { 1, 1, [1, 1] },
        { 4, 4, [4, 4, 2, 2, 1, 1] },
        { 8, 2, [8, 2, 4, 1, 2, 1, 1, 1] },
        { 5, 3, [5, 3, 2, 1, 1, 1] },
        { 320, 180, [320, 180, 160, 90, 80, 45, 40, 22, 20, 11, 10, 5, 5, 2, 2, 1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_chain_goes_down_to_one_pixel_halving_each_side_as_raylib_reads_it(int width, int height, int[] levels)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37);
        var chain = MipChain.Build(pixels, width, height, out int count);

        Assert.Equal(levels.Length / 2, count);
        Assert.Equal(count, MipChain.LevelCount(width, height));
        int bytes = 0;
        for (int l = 0; l < count; l++) bytes += levels[2 * l] * levels[2 * l + 1] * 4;
        Assert.Equal(bytes, chain.Length);
        // Level 0 is the image itself.
        Assert.True(chain.AsSpan(0, pixels.Length).SequenceEqual(pixels));
    }

    [Fact]
    public void Each_level_is_the_rounded_average_of_the_two_by_two_pixels_above_it()
    {
        // A 2x2 image: one opaque red, one opaque white, two clear black.
        byte[] px = [255, 0, 0, 255, 255, 255, 255, 255, 0, 0, 0, 0, 0, 0, 0, 0];
        var chain = MipChain.Build(px, 2, 2, out int count);
        Assert.Equal(2, count);
        Assert.Equal(new byte[] { 128, 64, 64, 128 }, chain[16..]);

        // An odd side's last pixel has no pair: the smaller level leaves it out.
        byte[] row = [10, 10, 10, 10, 30, 30, 30, 30, 200, 200, 200, 200];
        var odd = MipChain.Build(row, 3, 1, out int oddCount);
        Assert.Equal(2, oddCount);
        Assert.Equal(new byte[] { 20, 20, 20, 20 }, odd[12..]);
    }

    [Fact]
    public void Too_few_bytes_for_the_size_is_refused_with_the_sizes()
    {
        var e = Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, out _));
        Assert.Contains("2x2", e.Message, StringComparison.Ordinal);
    }
}
