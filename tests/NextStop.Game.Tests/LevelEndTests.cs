/*
 * Takes a level from its objective dialog to its end, and checks what a completion, a failure, a
 * pause, a restart or a move to the next level leaves in the stored preferences, the dialogs and
 * the clock. Playing brings a LevelFixture to the point where the countdown runs; the tests then
 * call the handler or press keys, and step the headless host. Endings and pauses are timed
 * sequences, so frames have to pass before their dialogs can be checked.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

public class LevelEndTests
{
    /// <summary>
    /// Waits up to four seconds for the objective dialog and dismisses it with OK, so the level is
    /// under way when the fixture is returned. The balance is seeded through the prefs callback,
    /// not after loading. The caller owns the fixture and disposes of it.
    /// </summary>
    private static LevelFixture Playing(int level, int unlocked, bool wallet = true, int coins = 0)
    {
        var f = new LevelFixture(level: level, unlocked: unlocked, wallet: wallet,
            prefs: p => p.SetInt(PrefKeys.TotalCoinsEarned, coins));
        f.Load();
        f.StepUntil(() => f.Gsh.objDialoug.ActiveSelf, 4, "the objective dialog");
        f.PressOk();
        return f;
    }

    /// <summary>
    /// Level 2 with 5 unlocked is a replay, so nothing is unlocked or paid. Level 15 is the last
    /// one: with no next level to unlock, it pays nothing either.
    /// </summary>
    [Theory]
    // level, unlocked, unlocked after, whether the level's reward is paid (onto a balance of 40)
    [InlineData(3, 3, 4, true)]
    [InlineData(0, 0, 1, true)]
    [InlineData(2, 5, 5, false)]
    [InlineData(15, 15, 15, false)]
    public void Completing_the_highest_unlocked_level_unlocks_the_next_and_pays_once(int level, int unlocked, int after, bool paid)
    {
        int coins = 40 + (paid ? Levels.All[level].Reward : 0);
        using var f = Playing(level, unlocked, coins: 40);
        // Two completions in a row must count as one: level 3 goes to 4 and not to 5, and the
        // reward is added once to the 40.
        f.Gsh.levelFail_CompleteStatusEvent(true);
        f.Gsh.levelFail_CompleteStatusEvent(true);
        f.StepUntil(() => f.Gsh.completeScreen.ActiveSelf, 4, "the complete dialog");
        // Runs on past the dialog so that a late second payment or a late fail dialog would still
        // be caught below.
        f.Host.StepSeconds(4);

        Assert.Equal(after, f.World.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked));
        Assert.Equal(coins, f.World.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
        Assert.Equal(after, f.Gsh.unlockedLevel);
        Assert.False(f.Gsh.failedScreen.ActiveSelf);
    }

    /// <summary>
    /// The first balance lies 47 below int.MaxValue, so a plain int addition of any larger reward
    /// would wrap to a negative balance.
    /// </summary>
    [Theory]
    // A balance near the top stops at it; the complete dialog shows what is stored.
    [InlineData(2_147_483_600, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    // An edited balance far below zero still gains the reward.
    [InlineData(int.MinValue, null)]
    public void A_reward_onto_a_balance_near_the_integer_limit_saturates_instead_of_wrapping(int coins, int? expected)
    {
        // A null expectation means the ordinary sum, which cannot overflow when a reward is added
        // to int.MinValue.
        int after = expected ?? coins + Levels.All[0].Reward;
        using var f = Playing(0, 0, coins: coins);
        f.Gsh.levelFail_CompleteStatusEvent(true);
        f.StepUntil(() => f.Gsh.completeScreen.ActiveSelf, 4, "the complete dialog");
        Assert.Equal(after, f.World.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
        Assert.Equal(after, f.Gsh.TotalCoins);
    }

    /// <summary>
    /// The rows pin rounding to the nearest second. 18.6 rules out cutting off, 18.4 rules out
    /// rounding up, and 80.5 rules out half-to-even, which would give 80 and so 1:20. 59.5 checks
    /// the carry into the minutes.
    /// </summary>
    [Theory]
    // time left at the final stop, and the m:ss every display must show for it
    [InlineData(80.5f, "1:21")]
    [InlineData(18.6f, "0:19")]
    [InlineData(18.4f, "0:18")]
    [InlineData(81.5f, "1:22")]
    [InlineData(59.5f, "1:00")]
    [InlineData(0.3f, "0:00")]
    public void The_countdown_the_complete_dialog_and_the_level_card_show_the_same_time_left(float left, string shown)
    {
        using var f = Playing(0, 0);
        var timer = f.Timer(0);
        f.Host.Step(3);
        // Set directly before the end event, with no frame between, so that no tick takes time off
        // the row's value.
        timer.time = left;
        f.Gsh.levelFail_CompleteStatusEvent(true);
        f.StepUntil(() => f.Gsh.completeScreen.ActiveSelf, 4, "the complete dialog");

        // The HUD's last reading, "mm:ss".
        var hud = f.Gsh.timerText.Text.Split(':');
        // Parsing the minutes drops their leading zero, so "01:21" compares equal to "1:21" while
        // the seconds keep both digits.
        Assert.Equal(shown, int.Parse(hud[0]) + ":" + hud[1]);
        // The complete dialog's line on the time.
        Assert.Contains(" " + shown + " left", f.Gsh.Rating!.Reasons[0].Text, StringComparison.Ordinal);
        // A level card showing the stored best.
        var card = new SceneObject(f.World, "Card");
        var view = card.AddComponent(new LevelButtonView
        {
            StarsRow = new SceneObject(f.World, "Stars", card),
            CompletedMark = new SceneObject(f.World, "Done", card),
            Best = new SceneObject(f.World, "Best", card).AddComponent<TextElement>(),
        });
        // Record 0 belongs to the level just completed, so this also relies on its time having
        // been stored by the time the dialog shows.
        view.Show(LevelRecords.Of(f.World).Get(0));
        Assert.Equal("Best: " + shown + " left", view.Best.Text);
    }

    [Fact]
    public void Without_a_wallet_the_level_unlocks_and_no_coins_move()
    {
        using var f = Playing(1, 1, wallet: false, coins: 40);
        f.Gsh.levelFail_CompleteStatusEvent(true);
        f.StepUntil(() => f.Gsh.completeScreen.ActiveSelf, 4, "the complete dialog");
        // Unlocking does not depend on the wallet: completing level 1 as the highest unlocked one
        // still raises the stored index to 2.
        Assert.Equal(2, f.World.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked));
        Assert.Equal(40, f.World.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
    }

    [Fact]
    public void A_level_ends_once_a_fail_after_completion_is_ignored_and_the_countdown_stops()
    {
        using var f = Playing(0, 0);
        f.Gsh.levelFail_CompleteStatusEvent(true);
        f.Host.StepSeconds(0.5);
        f.Gsh.levelFail_CompleteStatusEvent(false);
        // Read after the late fail and compared exactly five seconds later, so a countdown that
        // had only slowed down would fail as well.
        float t = f.Timer(0).time;
        f.Host.StepSeconds(5);
        Assert.True(f.Gsh.completeScreen.ActiveSelf);
        Assert.False(f.Gsh.failedScreen.ActiveSelf);
        Assert.Equal(t, f.Timer(0).time);
    }

    [Fact]
    public void Pause_runs_a_second_at_full_speed_then_the_dialog_at_a_hundredth_and_resume_restores_it()
    {
        using var f = Playing(0, 0);
        f.Gsh.pauseGameDialoug();
        Assert.True(f.Gsh.adsloadingpanel.ActiveSelf);
        // The unscaled clock is used because the scaled one almost stands still once the dialog
        // sets the scale to 0.01.
        double begun = f.World.Time.UnscaledClock;
        f.StepUntil(() => f.Gsh.pauseScreen.ActiveSelf, 2, "the pause dialog");
        // Up to two frames of 1/60 s may come on top of the second; the 1e-6 allows for rounding
        // in the summed frame times.
        Assert.InRange(f.World.Time.UnscaledClock - begun, 1.0 - 1e-6, 1.0 + 2.0 / 60);
        Assert.Equal(0.01f, f.World.Time.TimeScale);
        Assert.False(f.Gsh.adsloadingpanel.ActiveSelf);

        // Pausing again from the dialog runs the sequence at full speed once more.
        f.Gsh.pauseGameDialoug();
        // The scale has to be back at 1 straight away: at 0.01, a one-second wait on the scaled
        // clock would last 100 real seconds.
        Assert.Equal(1f, f.World.Time.TimeScale);
        f.StepUntil(() => f.World.Time.TimeScale == 0.01f, 2, "the second pause");

        f.Gsh.resumeGameplay();
        Assert.False(f.Gsh.pauseScreen.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void The_pause_key_on_the_pause_dialog_resumes_as_Resume_does_with_no_second_sequence_or_ad(Key key)
    {
        using var f = Playing(0, 0);
        // Installed once the level is open, so the counts below start from here.
        var ads = RecordingAds.Install(f.World);
        f.Host.PressKey(key);
        f.StepUntil(() => f.Gsh.pauseScreen.ActiveSelf, 1.1, "the pause dialog");
        Assert.Equal(0.01f, f.World.Time.TimeScale);

        f.Host.PressKey(key);

        Assert.False(f.Gsh.pauseScreen.ActiveSelf);
        Assert.False(f.Gsh.adsloadingpanel.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(f.Gsh.PlayerHasControl);
        // Two seconds outlast the one-second pause sequence, so a second sequence started by the
        // same key press would have shown its dialog by now.
        f.Host.StepSeconds(2);
        Assert.False(f.Gsh.pauseScreen.ActiveSelf);
        Assert.Equal(1, ads.Count(nameof(RecordingAds.LevelComplete)));
        // And pressed again it pauses again.
        f.Host.PressKey(key);
        f.StepUntil(() => f.Gsh.pauseScreen.ActiveSelf, 1.1, "the second pause");
        Assert.Equal(2, ads.Count(nameof(RecordingAds.LevelComplete)));
    }

    [Theory]
    // how the level ended, the key, and whether it leads home
    [InlineData(true, Key.Escape, true)]
    [InlineData(false, Key.Escape, true)]
    [InlineData(true, Key.P, false)]
    [InlineData(false, Key.P, false)]
    public void Over_the_end_dialogs_Escape_goes_home_as_Home_does_and_nothing_brings_a_pause_or_an_ad(bool complete, Key key, bool home)
    {
        using var f = Playing(0, 0);
        var ads = RecordingAds.Install(f.World);
        f.Gsh.levelFail_CompleteStatusEvent(complete, complete ? LevelEndReason.Completed : LevelEndReason.WrongTurn);
        // Between the end and its dialog the keys wait.
        f.Host.StepSeconds(1);
        f.Host.PressKey(key);
        var dialog = complete ? f.Gsh.completeScreen : f.Gsh.failedScreen;
        f.StepUntil(() => dialog.ActiveSelf, 4, "the end dialog");
        // The single call comes from the end itself; the key pressed before the dialog must not
        // have added another.
        Assert.Single(ads.Calls);

        f.Host.PressKey(key);
        f.Host.StepSeconds(1.5);
        // Going home replaces the gameplay scene, so the handler may be gone by now and is tested
        // for null before its pause screen is read.
        Assert.False(f.Gsh != null && f.Gsh.pauseScreen.ActiveSelf, "no pause dialog over the end");
        Assert.Single(ads.Calls);
        if (home) Assert.Equal("MainMenu", f.World.Scenes.ActiveSceneName);
        else Assert.True(dialog.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void Escape_during_the_loading_screen_starts_the_pause_sequence(Key key)
    {
        using var f = new LevelFixture().Load();
        // Ten frames are about a sixth of a second at 60 frames a second, well inside the loading
        // screen's time.
        f.Host.Step(10);
        Assert.True(f.Gsh.loadingScreen.ActiveSelf);
        f.Host.PressKey(key);
        Assert.True(f.Gsh.adsloadingpanel.ActiveSelf);
        // The limit of 1.1 seconds leaves little beyond the sequence's own second, so a pause that
        // first waited for the loading screen to lift would fail here.
        f.StepUntil(() => f.Gsh.pauseScreen.ActiveSelf, 1.1, "the pause dialog");
        Assert.Equal(0.01f, f.World.Time.TimeScale);
    }

    [Fact]
    public void Restart_reloads_with_whole_percentages_and_a_new_controller()
    {
        using var f = Playing(5, 5);
        var old = f.Gsh;
        var shown = new List<string>();
        f.Gsh.restartGame();
        // The old handler's label is sampled on each step while it lives; its end marks the change
        // of scene and stops the wait.
        f.StepUntil(() =>
        {
            if (Component.Alive(old)) shown.Add(old.loading_Text.Text);
            return !Component.Alive(old);
        }, 3, "the reload");
        f.Host.Step(2);

        Assert.NotSame(old, GameplayScript_Handler.Of(f.World));
        Assert.True(GameplayScript_Handler.Of(f.World) != null);
        Assert.Equal(2, f.Builds);
        // Empty labels are left out. The pattern takes one to three digits and a percent sign, so
        // "33.3%" would fail.
        Assert.All(shown.Where(s => s.Length > 0), s => Assert.Matches(@"^\d{1,2}%$", s));
        Assert.Equal(5, f.Gsh.selectedLevel);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Fact]
    public void Next_plays_the_following_level_and_from_the_last_level_goes_home()
    {
        using (var f = Playing(6, 9))
        {
            f.Gsh.next();
            f.Host.Step(2);
            Assert.Equal(7, f.World.Prefs.GetInt(PrefKeys.SelectedLevel));
            Assert.Equal(7, f.Gsh.selectedLevel);
            Assert.Equal("Gameplay", f.World.Scenes.ActiveSceneName);
        }
        using (var f = Playing(15, 15))
        {
            f.Gsh.next();
            f.StepUntil(() => f.World.Scenes.ActiveSceneName == "MainMenu", 2, "the main menu");
            // There is no level 16 to move on to, so the stored selection stays at 15.
            Assert.Equal(15, f.World.Prefs.GetInt(PrefKeys.SelectedLevel));
        }
    }
}
