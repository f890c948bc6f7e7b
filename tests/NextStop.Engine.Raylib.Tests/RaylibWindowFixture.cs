namespace NextStop.Engine.Raylib.Tests;

/// <summary>One hidden window for the whole test class: raylib has a single window per process.</summary>
public sealed class RaylibWindowFixture : IDisposable
{
    public RaylibWindowFixture()
    {
        Backend = new RaylibBackend();
        if (!Backend.Open(new WindowOptions { Width = 640, Height = 360, Hidden = true, VSync = false }, out var error))
            SkipReason = $"Render smoke tests skipped: {error}";
    }

    public RaylibBackend Backend { get; }

    /// <summary>Why no window could be had; null when the tests can draw.</summary>
    public string? SkipReason { get; }

    public void Dispose() => Backend.Dispose();
}
