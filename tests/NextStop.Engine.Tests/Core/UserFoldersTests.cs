/*
 * Feeds UserFolders made-up variables, account homes and file texts through functions, so nearly
 * all cases run without touching the real environment; one test asks for the real account home.
 * Resolve and ResolvePictures return either a folder with a null reason or null with a reason, and
 * the tests check both halves. The rows fix the order in which sources are tried and show that a
 * value which is not a full path is passed over rather than joined to the current folder.
 */
namespace NextStop.Engine.Tests.Core;

/// <summary>Where the files go when no option names them: never into the folder the game was started from.</summary>
public sealed class UserFoldersTests
{
    /// <summary>
    /// An expected value that starts with "!" stands for no folder, and the rest is how the reason
    /// begins. In the second row XDG_DATA_HOME is "data", not a full path, so HOME is used: /home/u
    /// plus .local/share plus next-stop.
    /// </summary>
    [Theory]
    // variables as "NAME=value;...", the account's home ("-" for none), Windows?, the folder, or the reason's start
    [InlineData("XDG_DATA_HOME=/x/data;HOME=/home/u", "/home/db", false, "/x/data/next-stop")]
    [InlineData("XDG_DATA_HOME=data;HOME=/home/u", "/home/db", false, "/home/u/.local/share/next-stop")]
    [InlineData("HOME=/home/u", "/home/db", false, "/home/u/.local/share/next-stop")]
    [InlineData("HOME=", "/home/db", false, "/home/db/.local/share/next-stop")]
    [InlineData("HOME=.", "/home/db", false, "/home/db/.local/share/next-stop")]
    [InlineData("HOME=home/u", "/home/db", false, "/home/db/.local/share/next-stop")]
    [InlineData("", "/home/db", false, "/home/db/.local/share/next-stop")]
    [InlineData("", "-", false, "!HOME is not set and the system names no home folder")]
    [InlineData("HOME=", "", false, "!HOME is not set and the system names no home folder")]
    [InlineData("HOME=~/x", "relative", false, "!HOME is '~/x', not a full path")]
    [InlineData("APPDATA=C:/Users/u/AppData/Roaming", "-", true, "C:/Users/u/AppData/Roaming/next-stop")]
    [InlineData("APPDATA=Roaming;LOCALAPPDATA=C:/L", "-", true, "C:/L/next-stop")]
    [InlineData("APPDATA=", "-", true, "!neither APPDATA nor LOCALAPPDATA")]
    public void The_data_folder_is_the_first_full_path_in_order_or_none_with_a_reason(string variables, string account, bool windows, string expected)
    {
        // A Windows path is a full path only on Windows.
        if (windows != OperatingSystem.IsWindows()) return;
        // Splits "A=x;B=y" into pairs, at the first "=" only. "HOME=" gives an empty value and an
        // empty string gives no variables at all, so set-but-empty and unset are separate cases.
        var env = variables.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1].Replace('/', Path.DirectorySeparatorChar));
        // "-" turns into null, while an empty account home is passed on as it is; both have to
        // count as no home.
        string? dir = UserFolders.Resolve(k => env.GetValueOrDefault(k), () => account == "-" ? null : account, windows,
            "XDG_DATA_HOME", Path.Combine(".local", "share"), out string? why);
        if (expected.StartsWith('!'))
        {
            Assert.Null(dir);
            // Only the start is compared, so the reason may go on with more detail.
            Assert.StartsWith(expected[1..], why, StringComparison.Ordinal);
            return;
        }
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), dir);
        Assert.Null(why);
    }

    [Fact]
    public void The_account_home_of_this_machine_is_found_without_home()
    {
        if (OperatingSystem.IsWindows()) return;
        // No variable is found under any name, so the answer can come only from the account
        // lookup.
        string? dir = UserFolders.Resolve(_ => null, UserFolders.AccountHome, false, "XDG_DATA_HOME", ".local/share", out _);
        Assert.NotNull(dir);
        Assert.True(Path.IsPathFullyQualified(dir), dir);
    }

    /// <summary>
    /// The text of user-dirs.dirs may start a path with $HOME, which becomes the home in use: with
    /// HOME=rel that is the account's /home/db, so "$HOME/P" gives /home/db/P. "$HOME/" names the
    /// home itself and a relative path names no fixed place, so both fall back to Pictures.
    /// </summary>
    [Theory]
    // variables, the user-dirs.dirs file in the config folder ("-" for none), the folder, or the reason's start
    [InlineData("XDG_PICTURES_DIR=/srv/pics;HOME=/home/u", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/srv/pics")]
    [InlineData("XDG_PICTURES_DIR=pics;HOME=/home/u", "-", "/home/u/Pictures")]
    [InlineData("HOME=/home/u", "# from xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/u/Bilder")]
    [InlineData("HOME=/home/u", "XDG_PICTURES_DIR=\"/data/photos\"", "/data/photos")]
    [InlineData("HOME=/home/u;XDG_CONFIG_HOME=/cfg", "XDG_PICTURES_DIR=\"$HOME/Fotos\"", "/home/u/Fotos")]
    [InlineData("HOME=/home/u", "XDG_PICTURES_DIR=\"$HOME/\"", "/home/u/Pictures")]
    [InlineData("HOME=/home/u", "XDG_PICTURES_DIR=\"relative/pics\"", "/home/u/Pictures")]
    [InlineData("HOME=/home/u", "-", "/home/u/Pictures")]
    [InlineData("HOME=", "-", "/home/db/Pictures")]
    [InlineData("HOME=rel", "XDG_PICTURES_DIR=\"$HOME/P\"", "/home/db/P")]
    public void The_pictures_folder_is_the_desktops_own_or_pictures_in_home(string variables, string userDirs, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        var env = variables.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
        // Works out where the file should be looked for: XDG_CONFIG_HOME if it is a full path,
        // else .config in HOME, else .config in the account's home.
        string config = env.GetValueOrDefault("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathFullyQualified(c) ? c
            : Path.Combine(env.GetValueOrDefault("HOME") is { } h && Path.IsPathFullyQualified(h) ? h : "/home/db", ".config");
        // The text is handed out for that one path and null for others. A lookup in the wrong
        // place, say /home/u/.config when XDG_CONFIG_HOME is /cfg, would give Pictures instead of
        // Fotos and fail the row.
        string? dir = UserFolders.ResolvePictures(k => env.GetValueOrDefault(k), () => "/home/db", false,
            path => userDirs == "-" || path != Path.Combine(config, "user-dirs.dirs") ? null : userDirs, out string? why);
        Assert.Equal(expected, dir);
        // Falling back to Pictures is a normal answer, so it carries no reason.
        Assert.Null(why);
    }

    [Fact]
    public void Without_a_home_there_is_no_pictures_folder_and_a_reason()
    {
        if (OperatingSystem.IsWindows()) return;
        // No variables, no account home and no file: nothing is left to build even the fallback
        // from.
        Assert.Null(UserFolders.ResolvePictures(_ => null, () => null, false, _ => null, out string? why));
        Assert.StartsWith("HOME is not a full path", why, StringComparison.Ordinal);
    }
}
