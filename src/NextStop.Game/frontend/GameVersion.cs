using System.Reflection;

namespace NextStop.Game;

/// <summary>The game's version as the build stamped it (Directory.Build.props), for the menu and <c>--version</c>.</summary>
public static class GameVersion
{
    public static string Current { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
