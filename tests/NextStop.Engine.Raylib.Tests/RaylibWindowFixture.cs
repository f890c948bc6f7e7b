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

    public void Dispose() => Backend.Dispose();
}

/// <summary>Raylib keeps one window per process: every test class that needs it shares this one.</summary>
[CollectionDefinition(Name)]
public sealed class RaylibWindowCollection : ICollectionFixture<RaylibWindowFixture>
{
    public const string Name = "Raylib window";
}
