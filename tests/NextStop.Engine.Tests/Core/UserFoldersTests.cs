namespace NextStop.Engine.Tests.Core;

/// <summary>Where the files go when no option names them: never into the folder the game was started from.</summary>
public sealed class UserFoldersTests
{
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
        var env = variables.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1].Replace('/', Path.DirectorySeparatorChar));
        string? dir = UserFolders.Resolve(k => env.GetValueOrDefault(k), () => account == "-" ? null : account, windows,
            "XDG_DATA_HOME", Path.Combine(".local", "share"), out string? why);
        if (expected.StartsWith('!'))
        {
            Assert.Null(dir);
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
        string? dir = UserFolders.Resolve(_ => null, UserFolders.AccountHome, false, "XDG_DATA_HOME", ".local/share", out _);
        Assert.NotNull(dir);
        Assert.True(Path.IsPathFullyQualified(dir), dir);
    }
}
