
namespace NextStop.Engine;

/// <summary>
/// Where the game keeps its files when no option names them. Each place is taken only when it is a full path: a
/// missing, empty or relative home would otherwise put the save, the settings and the log into whatever folder
/// the game was started from. In order:
/// <list type="bullet">
/// <item>Linux and the like, data: $XDG_DATA_HOME/next-stop, $HOME/.local/share/next-stop, then the account's home
/// folder from the system's user database; configuration the same with $XDG_CONFIG_HOME and .config.</item>
/// <item>Windows: %APPDATA%\next-stop, then %LOCALAPPDATA%\next-stop.</item>
/// </list>
/// When none is usable there is no folder (null) and a sentence saying why: the game plays without saving.
/// </summary>
public static class UserFolders
{
    public const string AppFolder = "next-stop";

    /// <summary>The folder of the save and the log, or null with <paramref name="why"/>.</summary>
    public static string? Data(out string? why) =>
        Resolve(Environment.GetEnvironmentVariable, AccountHome, OperatingSystem.IsWindows(), "XDG_DATA_HOME", Path.Combine(".local", "share"), out why);

    /// <summary>The folder of the settings, or null with <paramref name="why"/>.</summary>
    public static string? Config(out string? why) =>
        Resolve(Environment.GetEnvironmentVariable, AccountHome, OperatingSystem.IsWindows(), "XDG_CONFIG_HOME", ".config", out why);

    /// <summary>
    /// The user's pictures folder (photos go into a folder of their own inside it), or null with <paramref
    /// name="why"/>. On Linux and the like: $XDG_PICTURES_DIR when it is a full path; else the XDG_PICTURES_DIR
    /// line of the desktop's user-dirs.dirs ($XDG_CONFIG_HOME or ~/.config), "$HOME/" in it read as the home
    /// folder; else ~/Pictures. Windows: the account's Pictures folder.
    /// </summary>
    public static string? Pictures(out string? why) =>
        ResolvePictures(Environment.GetEnvironmentVariable, AccountHome, OperatingSystem.IsWindows(), ReadSmallFile, out why);

    /// <summary>The pictures rule over a given environment, user database and file reader (tests give their own).</summary>
    internal static string? ResolvePictures(Func<string, string?> env, Func<string?> accountHome, bool windows, Func<string, string?> readFile, out string? why)
    {
        why = null;
        if (windows)
        {
            var mine = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (Usable(mine) is { } pictures) return pictures;
            if (Usable(env("USERPROFILE")) is { } profile) return Path.Combine(profile, "Pictures");
            why = "Windows names no Pictures folder for this account";
            return null;
        }
        if (Usable(env("XDG_PICTURES_DIR")) is { } given) return given;
        string? home = Usable(env("HOME")) ?? Usable(accountHome());
        string? config = Usable(env("XDG_CONFIG_HOME")) ?? (home == null ? null : Path.Combine(home, ".config"));
        if (config != null && readFile(Path.Combine(config, "user-dirs.dirs")) is { } dirs && FromUserDirs(dirs, home) is { } listed) return listed;
        if (home != null) return Path.Combine(home, "Pictures");
        why = "HOME is not a full path and the system names no home folder for this account";
        return null;
    }

    /// <summary>The pictures folder a user-dirs.dirs file names (lines of NAME="value", "$HOME/..." allowed).</summary>
    internal static string? FromUserDirs(string text, string? home)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                if (home == null) return null;
                var rest = value[5..].TrimStart('/');
                // The home folder itself means the desktop has no pictures folder set.
                return rest.Length == 0 ? null : Path.Combine(home, rest);
            }
            return Usable(value);
        }
        return null;
    }

    private static string? ReadSmallFile(string path)
    {
        if (OwnFiles.TryRead(path, 64 * 1024, out var bytes) != null || bytes == null) return null;
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The rule itself, over a given environment and user database (tests give their own).</summary>
    internal static string? Resolve(Func<string, string?> env, Func<string?> accountHome, bool windows, string xdgVariable, string underHome, out string? why)
    {
        why = null;
        if (windows)
        {
            foreach (var variable in new[] { "APPDATA", "LOCALAPPDATA" })
                if (Usable(env(variable)) is { } root) return Path.Combine(root, AppFolder);
            why = "neither APPDATA nor LOCALAPPDATA names a full path";
            return null;
        }
        if (Usable(env(xdgVariable)) is { } xdg) return Path.Combine(xdg, AppFolder);
        if (Usable(env("HOME")) is { } home) return Path.Combine(home, underHome, AppFolder);
        if (Usable(accountHome()) is { } account) return Path.Combine(account, underHome, AppFolder);
        string? given = env("HOME");
        why = string.IsNullOrEmpty(given)
            ? "HOME is not set and the system names no home folder for this account"
            : $"HOME is '{given}', not a full path, and the system names no home folder for this account";
        return null;
    }

    private static string? Usable(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path) ? path : null;

    /// <summary>The home folder the user database gives this account (what $HOME is set from at login).</summary>
    internal static string? AccountHome()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            return Posix.Home();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
