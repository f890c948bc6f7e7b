using Xunit.Abstractions;

namespace NextStop.Engine.Raylib.Tests;

/// <summary>One hidden window for the whole test class: raylib has a single window per process.</summary>
public sealed class RaylibWindowFixture : IDisposable
{
    public RaylibWindowFixture()
    {
        Backend = new RaylibBackend();
        if (!Backend.Open(new WindowOptions { Width = 640, Height = 360, Hidden = true, VSync = false }, out var error))
            SkipReason = $"No window for the render smoke tests: {error}";
    }

    /// <summary>Set to 1 where a display is promised (CI under Xvfb): a missing window then fails the tests.</summary>
    public const string RequireDisplayVariable = "NEXTSTOP_REQUIRE_DISPLAY";

    public static bool DisplayPromised => Environment.GetEnvironmentVariable(RequireDisplayVariable) == "1";

    public RaylibBackend Backend { get; }

    /// <summary>Why no window could be had; null when the tests can draw.</summary>
    public string? SkipReason { get; }

    /// <summary>Skips the calling test when there is no window, or fails it where a display was promised.</summary>
    public void Require(ITestOutputHelper output)
    {
        if (SkipReason == null) return;
        output.WriteLine(SkipReason);
        if (DisplayPromised)
            Assert.Fail($"{RequireDisplayVariable} is set, but no window could be opened: {SkipReason}");
        Skip.If(true, SkipReason);
    }

    public void Dispose() => Backend.Dispose();
}

/// <summary>Raylib keeps one window per process: every test class that needs it shares this one.</summary>
[CollectionDefinition(Name)]
public sealed class RaylibWindowCollection : ICollectionFixture<RaylibWindowFixture>
{
    public const string Name = "Raylib window";
}
