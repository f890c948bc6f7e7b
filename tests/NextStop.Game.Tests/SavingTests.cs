using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>Progress that cannot be saved, and stored values that make no sense.</summary>
public sealed class SavingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ns-saving-" + Guid.NewGuid().ToString("N"));

    public SavingTests()
    {
        Directory.CreateDirectory(_dir);
        GameplayScript_Handler.gsh = null;
    }

    public void Dispose()
    {
        GameplayScript_Handler.gsh = null;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static bool NoticeDrawn(World w)
    {
        foreach (var c in w.Gui.Commands)
            if (c.Kind == GuiCommandKind.Label && c.Text.StartsWith(SavingNotice.Prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    [Fact]
    public void A_store_whose_folder_cannot_be_created_plays_the_level_shows_the_notice_and_logs_one_line_until_a_write_succeeds()
    {
        string blocker = Path.Combine(_dir, "share");
        File.WriteAllText(blocker, "a file where the folder should be");
        string path = Path.Combine(blocker, "next-stop", "prefs.json");
        var log = Log.Memory();
        using var prefs = new FilePreferenceStore(path, log);
        using var host = new HeadlessHost(prefs, log);
        GameScenes.RegisterAll(host.World);
        host.World.Scenes.LoadScene(GameScenes.Gameplay);
        host.StepUntil(() => GameplayScript_Handler.gsh is { } g && g.objDialoug.ActiveSelf, 20 * 60, "the objective dialog");
        var gsh = GameplayScript_Handler.gsh!;

        // The scene wrote "ComingFromGP" on its start: the write failed and says so.
        Assert.True(NoticeDrawn(host.World), "the notice is on screen");
        Assert.StartsWith("Progress is not being saved: ", host.World.SavingNotice.Text, StringComparison.Ordinal);
        host.ClickButton("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        host.HoldAction(InputBindings.Throttle, 1f, 3);
        Assert.True(host.World.FindComponents<CarController>()[0].ForwardSpeedKmh > 5, "the level plays");
        Assert.True(NoticeDrawn(host.World), "the notice lasts");
        Assert.Single(log.Lines, l => l.Contains(path, StringComparison.Ordinal));

        File.Delete(blocker);
        prefs.SetInt(PrefKeys.TotalCoinsEarned, 5);
        host.Frame();
        Assert.False(NoticeDrawn(host.World), "a write that succeeded clears the notice");
        Assert.Null(host.World.SavingNotice.Text);
    }

    [Theory]
    [InlineData(-3, 0, 1)]
    [InlineData(99, 15, 99)]
    [InlineData(-1, -4, 1)]
    public void Unlocking_reads_the_stored_values_in_range_with_one_line_each(int storedUnlocked, int storedSelected, int unlockedAfter)
    {
        using var f = new LevelFixture(level: 0, unlocked: storedUnlocked, prefs: p => p.SetInt(PrefKeys.SelectedLevel, storedSelected));
        f.Load();
        f.StepUntil(() => f.Gsh.objDialoug.ActiveSelf, 10, "the objective");
        f.PressOk();
        f.Gsh.levelFail_CompleteStatusEvent(true);
        f.StepUntil(() => f.Gsh.completeScreen.ActiveSelf, 5, "the complete dialog");

        Assert.Equal(unlockedAfter, f.World.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked));
        if (storedUnlocked is < 0 or > 15)
            Assert.Single(f.Host.Log.Lines, l => l.Contains("\"TotalLevelsUnlocked\"", StringComparison.Ordinal));
    }
}
