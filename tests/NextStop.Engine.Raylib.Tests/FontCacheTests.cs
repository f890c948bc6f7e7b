namespace NextStop.Engine.Raylib.Tests;

public class FontCacheTests
{
    // The game draws with the fonts it ships, wherever it runs: beside the program, not from the system.
    [Fact]
    public void The_shipped_fonts_are_found_beside_the_program_with_their_licence()
    {
        using var log = new Log(TextWriter.Null);
        using var fonts = new FontCache(log);
        Assert.True(fonts.HasTrueType);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "fonts", FontCache.RegularFile), fonts.RegularPath);
        Assert.True(File.Exists(Path.Combine(FontCache.FontFolder, FontCache.BoldFile)));
        Assert.Contains("Bitstream Vera", File.ReadAllText(Path.Combine(FontCache.FontFolder, "LICENSE-DejaVu.txt")), StringComparison.Ordinal);
    }
}
