/*
 * Checks the generated surface textures and what becomes of a textured material when surfaces are
 * joined. The first class generates pixels from small patterns and tests that they depend on the
 * seed, tile without a seam and have a plausible mean colour. The second passes materials through
 * SurfaceKey.SharedMaterial and compares instances: the same instance means the surfaces may be
 * joined, another means they stay apart.
 */
namespace NextStop.Engine.Tests.Rendering;

public class SurfaceTextureTests
{
    public static TheoryData<TexturePatternKind> Kinds => new()
    {
        TexturePatternKind.Asphalt, TexturePatternKind.Paving, TexturePatternKind.Facade,
        TexturePatternKind.Grass, TexturePatternKind.Water, TexturePatternKind.WornPaint,
    };

    private static TexturePattern Pattern(TexturePatternKind kind, int seed) =>
        new(kind, Color.FromHex(0x707478), Color.FromHex(0x303438), Cells: 4, Size: 64, Seed: seed);

    /// <summary>
    /// Texture pixels must be a pure function of the pattern's values, so two patterns built
    /// separately with seed 7 agree byte for byte. The length is 64 × 64 pixels at 4 bytes, 16384.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_same_seed_makes_the_same_pixels_and_another_seed_other_ones(TexturePatternKind kind)
    {
        var a = Pattern(kind, 7).GeneratePixels();
        Assert.Equal(a, Pattern(kind, 7).GeneratePixels());
        Assert.NotEqual(a, Pattern(kind, 8).GeneratePixels());
        Assert.Equal(64 * 64 * 4, a.Length);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_texture_tiles_without_a_seam(TexturePatternKind kind)
    {
        // Across the tile's edge (last column to first) the pixels change no more than they do inside it.
        const int size = 64;
        var px = Pattern(kind, 3).GeneratePixels();
        // Adds the first three bytes of a pixel, giving 0 to 765; the fourth is left out.
        int Lum(int x, int y) => px[(y * size + x) * 4] + px[(y * size + x) * 4 + 1] + px[(y * size + x) * 4 + 2];
        double inside = 0, across = 0;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x + 1 < size; x++) inside += Math.Abs(Lum(x + 1, y) - Lum(x, y));
            across += Math.Abs(Lum(0, y) - Lum(size - 1, y));
        }
        // The sum covers 63 pairs of neighbouring columns, while across covers one pair, so
        // dividing makes the two comparable. The limit adds 6 per row, 384 in all, so that a
        // nearly flat pattern does not fail over tiny steps: a mean of 1000 allows 2884.
        inside /= size - 1;
        Assert.True(across <= inside * 2.5 + size * 6, $"{kind}: {across:F0} across the edge against {inside:F0} between columns inside");
    }

    [Fact]
    public void The_mean_colour_lies_between_a_patterns_colours()
    {
        var m = new TexturePattern(TexturePatternKind.Grass, Color.FromHex(0x4C7A34), Color.FromHex(0x6A9446), Size: 64).MeanColor();
        // The two greens are 0x7A and 0x94, about 0.48 and 0.58, so the range leaves some room on
        // both sides.
        Assert.InRange(m.G, 0.3f, 0.7f);
        Assert.True(m.G > m.R && m.G > m.B, $"grass should read green, not {m}");
    }
}

public class JoinedSurfaceTests
{
    [Fact]
    public void A_joined_surface_keeps_what_its_texture_does_and_only_the_same_surfaces_share_it()
    {
        var pattern = new TexturePattern(TexturePatternKind.Water, Color.Grey, Color.White);
        var water = new Material("Water") { Texture = pattern, TextureScroll = new(0, 0.05f), TextureSway = new(0.02f, 0) };
        // Uses the same pattern as the water, so only the motion and the essential flag can keep
        // the two apart.
        var facade = new Material("Facade") { Texture = pattern, EssentialTexture = true };
        var joined = SurfaceKey.SharedMaterial(water);
        Assert.Equal(water.TextureScroll, joined.TextureScroll);
        Assert.Equal(water.TextureSway, joined.TextureSway);
        Assert.True(SurfaceKey.SharedMaterial(facade).EssentialTexture);
        Assert.NotSame(joined, SurfaceKey.SharedMaterial(facade));
        // Another name and colour must not matter: this gives the very instance the first water
        // got.
        Assert.Same(joined, SurfaceKey.SharedMaterial(new Material("Other water", Color.Red) { Texture = pattern, TextureScroll = new(0, 0.05f), TextureSway = new(0.02f, 0) }));
    }

    [Fact]
    public void Panes_drawn_ahead_and_posts_that_fade_keep_it_when_joined_and_join_apart_from_plain_surfaces()
    {
        var plain = SurfaceKey.SharedMaterial(new Material("Plain"));
        var panes = SurfaceKey.SharedMaterial(new Material("Panes") { DrawnAhead = true });
        var posts = SurfaceKey.SharedMaterial(new Material("Posts") { FadeOut = new(60, 130) });
        Assert.True(panes.DrawnAhead);
        Assert.Equal(new System.Numerics.Vector2(60, 130), posts.FadeOut);
        Assert.False(plain.DrawnAhead || plain.FadesOut);
        // Three distinct results show that panes and posts also differ from each other, not only
        // from the plain surface.
        Assert.Equal(3, new[] { plain, panes, posts }.Distinct().Count());
    }
}
