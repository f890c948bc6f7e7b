/*
 * Sets up preference files on the real disk that cannot be written, cannot be read or hold values
 * out of range, then runs the level or the menu on them through headless hosts. Failed writes must
 * appear in the on-screen saving notice, while damage found on loading must appear in the menu's
 * own dialog. Writing is made to fail by putting a plain file where a folder is needed. The save
 * and the settings are separate stores, and several cases check which of them is reported when
 * both are in trouble.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>Progress that cannot be saved, and stored values that make no sense.</summary>
public sealed class SavingTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each case, so the random name gives every case
    /// its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ns-saving-" + Guid.NewGuid().ToString("N"));

    public SavingTests()
    {
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// Runs after the test method has disposed its own stores and hosts, so they are finished with
    /// the files by then. The recursive delete also takes blocker files and the copies kept of
    /// damaged ones.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Searches the commands actually drawn, so it can fail even when SavingNotice.Text is set;
    /// tests that care about both check both.
    /// </summary>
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
        // The path runs through the blocker, which is a file, so the folders above prefs.json
        // cannot be created.
        string path = Path.Combine(blocker, "next-stop", "prefs.json");
        var log = Log.Memory();
        // The store and the host share one log, which lets the test count the lines of both
        // together.
        using var prefs = new FilePreferenceStore(path, log);
        using var host = new HeadlessHost(prefs, log);
        GameScenes.RegisterAll(host.World);
        host.World.Scenes.LoadScene(GameScenes.Gameplay);
        host.StepUntil(() => GameplayScript_Handler.Of(host.World) is { } g && g.objDialoug.ActiveSelf, 20 * 60, "the objective dialog");
        var gsh = GameplayScript_Handler.Of(host.World)!;

        // The scene wrote "ComingFromGP" on its start: the write failed and says so.
        Assert.True(NoticeDrawn(host.World), "the notice is on screen");
        Assert.StartsWith("Progress is not being saved: ", host.World.SavingNotice.Text, StringComparison.Ordinal);
        host.ClickButton("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        host.HoldAction(InputBindings.Throttle, 1f, 3);
        Assert.True(host.World.FindComponents<CarController>()[0].ForwardSpeedKmh > 5, "the level plays");
        Assert.True(NoticeDrawn(host.World), "the notice lasts");
        // Still one line after the level has been played for a while: repeated failures must not
        // fill the log.
        Assert.Single(log.Lines, l => l.Contains(path, StringComparison.Ordinal));

        // With the blocker gone the folders can be created, but the notice clears only once
        // another write succeeds, so a value is set to cause one.
        File.Delete(blocker);
        prefs.SetInt(PrefKeys.TotalCoinsEarned, 5);
        host.Frame();
        Assert.False(NoticeDrawn(host.World), "a write that succeeded clears the notice");
        Assert.Null(host.World.SavingNotice.Text);
    }

    [Theory]
    [InlineData("garbage", "settings.json: the file is not a Next Stop file")]
    [InlineData("folder", "settings.json: ")]
    [InlineData("both", "Progress is not being saved: ")]
    public void A_settings_file_that_cannot_be_saved_is_said_on_the_menu_like_the_save_itself(string how, string says)
    {
        string settingsPath = Path.Combine(_dir, GameSettings.FileName);
        string prefsPath = Path.Combine(_dir, "prefs.json");
        // These bytes are compared again at the end: a file the game does not recognise must not
        // be overwritten.
        if (how == "garbage") File.WriteAllBytes(settingsPath, [(byte)'g', 0, 0xFF, (byte)'{']);
        // In the garbage and folder cases prefsPath stays writable, so the notice can only be
        // about the settings.
        if (how != "garbage")
        {
            // A file where the folder should be: neither file can be written beneath it.
            string blocker = Path.Combine(_dir, "blocker");
            File.WriteAllText(blocker, "");
            settingsPath = Path.Combine(blocker, GameSettings.FileName);
            if (how == "both") prefsPath = Path.Combine(blocker, "prefs.json");
        }
        var log = Log.Memory();
        using var prefs = new FilePreferenceStore(prefsPath, log);
        using var settings = new FilePreferenceStore(settingsPath, log, "Settings");
        using var f = new MenuFixture(settings: settings, log: log, store: prefs).Open();
        f.Click(MenuFixture.Main + "/Buttons/SettingsButton");
        // Changes a setting, which gives the settings store something to write and so a write to
        // fail.
        f.Click(MenuFixture.Settings + "/GamePage/PauseOnFocus");
        var text = f.World.SavingNotice.Text;
        Assert.NotNull(text);
        Assert.StartsWith(SavingNotice.Prefix, text, StringComparison.Ordinal);
        Assert.Contains(says, text, StringComparison.Ordinal);
        // There is one notice for two failures, and the save's takes precedence: the settings file
        // must not be mentioned.
        if (how == "both") Assert.DoesNotContain(GameSettings.FileName, text, StringComparison.Ordinal);
        Assert.True(NoticeDrawn(f.World));
        if (how == "garbage") Assert.Equal([(byte)'g', 0, 0xFF, (byte)'{'], File.ReadAllBytes(settingsPath));
    }

    // The notice's title says what the message says: a whole file lost, or some of its values reset.
    [Theory]
    [InlineData("prefs.json", "Part of the save was reset", "Some of your saved progress could not be read")]
    [InlineData(GameSettings.FileName, "Some settings were reset", "Some of your settings could not be read")]
    public void A_file_with_one_bad_value_is_told_as_partly_reset_not_as_lost(string file, string title, string says)
    {
        string prefsPath = Path.Combine(_dir, "prefs.json"), settingsPath = Path.Combine(_dir, GameSettings.FileName);
        // The JSON is well formed and only TotalCoinsEarned has the wrong type, text where a
        // number belongs. That makes it a partial reset, while the truncated files of the next
        // test are lost whole.
        File.WriteAllText(Path.Combine(_dir, file), "{\"int\": {\"TotalCoinsEarned\": \"lots\", \"graphics.quality\": 2}, \"float\": {}}");
        var log = Log.Memory();
        using var prefs = new FilePreferenceStore(prefsPath, log);
        using var settingsStore = new FilePreferenceStore(settingsPath, log, "Settings");
        using var f = new MenuFixture(settings: settingsStore, log: log, store: prefs).Open();
        Assert.True(f.Menu.damageNotice.ActiveInHierarchy);
        Assert.StartsWith(says, f.Menu.damageNoticeText.Text, StringComparison.Ordinal);
        Assert.Equal(title, f.World.Find(MainMenuUi.DialogCanvasName + "/DamageNotice/Dim/Panel/TitleBand/Title")!.GetComponent<TextElement>()!.Text);
    }

    /// <summary>
    /// With both files damaged the dialog speaks of the save, not the settings; with neither
    /// damaged it stays hidden.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Your saved progress could not be read", "prefs.json.damaged")]
    [InlineData(false, true, "Your settings and level results could not be read", "settings.json.damaged")]
    [InlineData(true, true, "Your saved progress could not be read", "prefs.json.damaged")]
    [InlineData(false, false, null, null)]
    public void A_damaged_save_found_at_start_is_told_once_on_the_first_menu_with_where_it_was_kept(bool save, bool settings, string? says, string? kept)
    {
        string prefsPath = Path.Combine(_dir, "prefs.json"), settingsPath = Path.Combine(_dir, GameSettings.FileName);
        // The text breaks off in the middle of an object, so nothing in the file can be parsed.
        if (save) File.WriteAllText(prefsPath, "{\"int\": {\"TotalCoinsEarned\": 12");
        if (settings) File.WriteAllText(settingsPath, "{\"int\": ");
        var log = Log.Memory();
        using var prefs = new FilePreferenceStore(prefsPath, log);
        using var settingsStore = new FilePreferenceStore(settingsPath, log, "Settings");
        using var f = new MenuFixture(settings: settingsStore, log: log, store: prefs).Open();
        var notice = f.World.Find(MainMenuUi.DialogCanvasName + "/DamageNotice")!;
        Assert.Equal(says != null, notice.ActiveInHierarchy);
        if (says == null) return;
        Assert.StartsWith(says, f.Menu.damageNoticeText.Text, StringComparison.Ordinal);
        // The player is shown the full path of the copy that was kept, and the next line checks
        // that it really exists.
        Assert.Equal(Path.Combine(_dir, kept!), f.Menu.damageNoticePath.Text);
        Assert.True(File.Exists(f.Menu.damageNoticePath.Text));
        // It owns the input until closed; Escape closes it and nothing else.
        Assert.Throws<InvalidOperationException>(() => f.Click(MenuFixture.Main + "/Buttons/PlayButton"));
        f.Back();
        Assert.False(notice.ActiveSelf);
        Assert.True(f.Menu.mainMenu.ActiveSelf);
        // The menu of a later visit in the same run does not say it again.
        f.World.Scenes.LoadScene(GameScenes.MainMenu);
        f.Host.Step(3);
        // Looked up afresh, because the object found earlier belonged to the menu scene that has
        // been replaced.
        Assert.False(f.World.Find(MainMenuUi.DialogCanvasName + "/DamageNotice")!.ActiveInHierarchy);
    }

    /// <summary>
    /// The sizes cover 16:9 small and large, the narrower 4:3 and an ultra-wide window, since the
    /// gap between subtitle and buttons depends on the layout.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void On_the_main_menu_the_notice_lies_between_the_subtitle_and_the_buttons_and_goes_back_up_in_a_level(int width, int height)
    {
        string blocker = Path.Combine(_dir, "share");
        File.WriteAllText(blocker, "a file where the folder should be");
        var log = Log.Memory();
        using var prefs = new FilePreferenceStore(Path.Combine(blocker, "prefs.json"), log);
        using var host = new HeadlessHost(prefs, log, width: width, height: height);
        GameScenes.RegisterAll(host.World);
        host.World.Scenes.LoadScene(GameScenes.MainMenu);
        host.Step(3);
        Assert.True(NoticeDrawn(host.World));
        // Takes the first box drawn in the frame as the notice's background, so a box drawn ahead
        // of it would break this test.
        var notice = host.World.Gui.Commands.ToArray().First(c => c.Kind == GuiCommandKind.Box).Rect;
        // Brings the element rectangles up to date before they are read below.
        host.World.Ui.Layout();
        foreach (var path in new[] { "Title", "Subtitle", "Buttons/PlayButton", "Logo" })
        {
            var r = host.World.Ui.ScreenRectOf(host.World.Find("MenuCanvas/MainMenu/" + path)!);
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so a notice ending at 140 does not cover a button starting at 140.
            bool overlaps = r.X < notice.Right && notice.X < r.Right && r.Y < notice.Bottom && notice.Y < r.Bottom;
            Assert.False(overlaps, $"the notice at {notice} covers {path} at {r}");
        }

        host.World.Scenes.LoadScene(GameScenes.Gameplay);
        host.Step(3);
        // The menu moves the notice down for its own layout; the level must not inherit that
        // position.
        Assert.Equal(SavingNotice.DefaultTop, host.World.SavingNotice.Top);
    }

    /// <summary>
    /// A negative count is treated as nothing unlocked, so finishing the first level stores 1, for
    /// -3 as for -1. The stored 99 is too high but is not lowered by finishing a level.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, 1)]
    [InlineData(99, 15, 99)]
    [InlineData(-1, -4, 1)]
    public void Unlocking_reads_the_stored_values_in_range_with_one_line_each(int storedUnlocked, int storedSelected, int unlockedAfter)
    {
        // The callback writes the selected level straight into the preferences, which lets a row
        // store a value such as -4.
        using var f = new LevelFixture(level: 0, unlocked: storedUnlocked, prefs: p => p.SetInt(PrefKeys.SelectedLevel, storedSelected));
        f.Load();
        f.StepUntil(() => f.Gsh.objDialoug.ActiveSelf, 10, "the objective");
        f.PressOk();
        // Reports the level as completed directly, so no driving is needed to reach the unlocking
        // code.
        f.Gsh.levelFail_CompleteStatusEvent(true);
        f.StepUntil(() => f.Gsh.completeScreen.ActiveSelf, 5, "the complete dialog");

        Assert.Equal(unlockedAfter, f.World.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked));
        // Only a count outside 0 to 15 is worth a log line, and it must be a single one even if
        // the value is read several times.
        if (storedUnlocked is < 0 or > 15)
            Assert.Single(f.Host.Log.Lines, l => l.Contains("\"TotalLevelsUnlocked\"", StringComparison.Ordinal));
    }
}
