/*
 * Checks three services a headless world offers: the filter in front of the URL opener, the
 * quality setting and the log's line format. Each test builds what it needs from scratch, and the
 * URL test passes in a recording opener so it can read back exactly what got through.
 */
namespace NextStop.Engine.Tests.Core;

public class AppServicesTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/app?id=1&x=2", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://example.org/\n--new-window", false)]
    [InlineData("ftp://example.org/", false)]
    public void Only_http_and_https_addresses_reach_the_opener_as_one_argument(string? url, bool opened)
    {
        var opener = new RecordingUrlOpener();
        using var host = new HeadlessHost(urlOpener: opener);

        Assert.Equal(opened, host.World.App.OpenUrl(url));

        // An accepted address must arrive once and unchanged. A refused one must leave the opener
        // untouched and also leave a log line, so a silent refusal fails too.
        if (opened) Assert.Equal(new[] { url }, opener.Opened);
        else
        {
            Assert.Empty(opener.Opened);
            Assert.True(host.Log.Contains("Refused to open"));
        }
    }

    [Theory]
    [InlineData(-3, QualityLevel.Low)]
    [InlineData(0, QualityLevel.Low)]
    [InlineData(2, QualityLevel.High)]
    [InlineData(3, QualityLevel.Ultra)]
    [InlineData(42, QualityLevel.Ultra)]
    public void Quality_levels_are_clamped_to_the_engine_list(int index, QualityLevel expected)
    {
        using var host = new HeadlessHost();
        // An index outside the list lands on the nearest end: -3 gives Low and 42 gives Ultra.
        host.World.App.SetQualityLevel(index);
        Assert.Equal(expected, host.World.App.Quality);
    }

    [Fact]
    public void A_log_line_stays_one_line()
    {
        var log = Log.Memory();
        log.Info("two\nlines");
        Assert.Equal(new[] { "two lines" }, log.Lines);
    }
}
