namespace NextStop.Engine.Tests.Core;

public sealed class ConfigMoveTests : IDisposable
{
    private static readonly string[] Names = ["settings.json", "window.json"];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "nextstop-config-" + Guid.NewGuid().ToString("N"));

    private string Old => Path.Combine(_root, "data", "next-stop");

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static void Put(string dir, string name, string text)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name), text);
    }

    private static string? Read(string dir, string name) =>
        File.Exists(Path.Combine(dir, name)) ? File.ReadAllText(Path.Combine(dir, name)) : null;

    // What is in the old place (o:) and the new one (n:) before, and where each file is after: the folder the
    // game uses, and what each place holds. "blocked" puts a plain file where the new folder's parent belongs.
    [Theory]
    [InlineData("o:settings o:window", "new", "n:settings n:window")]
    [InlineData("o:settings", "new", "n:settings")]
    [InlineData("", "new", "")]
    // Already moved (or written by a newer run): the new place wins, the old file is left alone.
    [InlineData("o:settings n:settings", "new", "o:settings n:settings")]
    [InlineData("o:settings o:window blocked", "old", "o:settings o:window")]
    public void Old_place_files_move_once_and_nothing_is_lost_when_the_new_place_cannot_be_written(string before, string used, string after)
    {
        string newDir = Path.Combine(_root, "config", "next-stop");
        foreach (var item in before.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (item == "blocked")
            {
                Directory.CreateDirectory(_root);
                File.WriteAllText(Path.Combine(_root, "config"), "not a folder");
                continue;
            }
            var (place, name) = (item[0], item[2..] + ".json");
            Put(place == 'o' ? Old : newDir, name, $"{place}-{name}");
        }
        using var log = Log.Memory();
        string dir = ConfigMove.Settle(Old, newDir, Names, log);
        Assert.Equal(used == "new" ? newDir : Old, dir);

        var found = new List<string>();
        foreach (var name in Names)
        {
            if (Read(Old, name) is { } o) found.Add("o:" + Path.GetFileNameWithoutExtension(name));
            if (Directory.Exists(newDir) && Read(newDir, name) is { } n) found.Add("n:" + Path.GetFileNameWithoutExtension(name));
        }
        Assert.Equal(after.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal), found.Order(StringComparer.Ordinal));
        // Moved files keep their bytes; files left in place keep theirs.
        foreach (var name in Names)
        {
            if (Directory.Exists(newDir) && Read(newDir, name) is { } n) Assert.True(n == $"o-{name}" || n == $"n-{name}", n);
            if (Read(Old, name) is { } o) Assert.Equal($"o-{name}", o);
        }
        bool moved = before.Contains("o:", StringComparison.Ordinal) && used == "new" && !before.Contains("n:", StringComparison.Ordinal);
        Assert.Equal(moved || used == "old" ? 1 : 0, log.Lines.Count);

        // Once is once: a second start finds nothing to move and says nothing.
        using var again = Log.Memory();
        Assert.Equal(dir, ConfigMove.Settle(Old, newDir, Names, again));
        Assert.Equal(used == "old" ? 1 : 0, again.Lines.Count);
    }

    [Fact]
    public void Something_that_is_not_a_plain_file_in_the_old_place_is_left_where_it_is()
    {
        Directory.CreateDirectory(Path.Combine(Old, "settings.json"));
        Put(Old, "window.json", "o-window.json");
        string newDir = Path.Combine(_root, "config", "next-stop");
        using var log = Log.Memory();
        Assert.Equal(newDir, ConfigMove.Settle(Old, newDir, Names, log));
        Assert.True(Directory.Exists(Path.Combine(Old, "settings.json")));
        Assert.False(File.Exists(Path.Combine(newDir, "settings.json")));
        Assert.Equal("o-window.json", Read(newDir, "window.json"));
    }
}
