/*
 * Checks that the session gives a world its lasting managers, that these survive scene loads, and
 * that the static singleton names follow the world they point into. The static names are shared by
 * the whole process, which is why the class belongs to a collection that runs alone. Further tests
 * take the reward of level 0 through a first completion and a replay, and read the stored bus
 * choice back through the session. Most start from GameplayHost; those that need the autopilot, or
 * no scene at all, build their own host.
 */
using NextStop.Engine;

// These tests check the static names themselves (and run alone for it).
#pragma warning disable RS0030

namespace NextStop.Game.Tests;

/// <summary>The lasting managers: one of each per world, made by the session, surviving scene loads.</summary>
[Collection(AloneCollection.Name)]
public sealed class GameSessionTests
{
    /// <summary>
    /// Registers the scenes, loads gameplay in one call and runs a frame so that the managers are
    /// there when it returns. The caller owns the host and must dispose it, since disposal is also
    /// what clears the static names.
    /// </summary>
    private static HeadlessHost GameplayHost(MemoryPreferenceStore? prefs = null)
    {
        var host = new HeadlessHost(prefs);
        GameScenes.RegisterAll(host.World);
        host.World.Scenes.LoadScene(GameScenes.Gameplay);
        host.Frame();
        return host;
    }

    [Fact]
    public void The_wallet_holds_every_level_reward_and_every_bus_price_with_bus_0_free()
    {
        using var host = GameplayHost();
        var wallet = GameSession.Of(host.World).Wallet!;
        Assert.Equal(Levels.All.Select(l => l.Reward), wallet.rewardPerLevels);
        Assert.Equal(BusCatalog.All.Select(b => b.Price), wallet.costOfProduct);
        // The two comparisons above would still hold if a table and the wallet shrank together, so
        // the counts are pinned here: 16 rewards, 5 prices, and a price of 0 for bus 0.
        Assert.Equal((16, 5, 0), (wallet.rewardPerLevels.Length, wallet.costOfProduct.Length, wallet.returnCostOfProduct(0)));
        Assert.Same(wallet, StoreScriptHandler.storeScript);
    }

    [Fact]
    public void Managers_survive_reloads_and_a_second_one_destroys_its_own_object()
    {
        using var host = GameplayHost();
        var session = GameSession.Of(host.World);
        var (sounds, wallet) = (session.Sounds!, session.Wallet!);

        // The session already has one of each, so these are the surplus ones. They are checked
        // after a frame, and the first pair must still be the session's own after the reload
        // below.
        var extraSounds = SoundManager.Create(host.World);
        var extraWallet = StoreScriptHandler.Create(host.World);
        host.Frame();
        Assert.False(extraSounds.IsAlive);
        Assert.False(extraWallet.IsAlive);

        host.World.Scenes.LoadScene(GameScenes.Gameplay);
        host.Step(2);
        Assert.Same(sounds, session.Sounds);
        Assert.Same(wallet, session.Wallet);
        Assert.True(sounds.IsAlive && wallet.IsAlive);
        Assert.Single(host.World.FindComponents<SoundManager>(includeInactive: true));
        Assert.Single(host.World.FindComponents<StoreScriptHandler>(includeInactive: true));
        Assert.Same(sounds, SoundManager._SoundManager);
    }

    [Fact]
    public void Two_worlds_side_by_side_each_have_their_own_managers_and_controller_and_one_ending_leaves_the_other()
    {
        using var a = GameplayHost();
        // Not a using declaration: this world is ended halfway through the test, while the first
        // must live on.
        var b = GameplayHost();
        var sa = GameSession.Of(a.World);
        var sb = GameSession.Of(b.World);
        Assert.NotNull(sb.Sounds);
        Assert.NotNull(sb.Wallet);
        Assert.NotNull(sb.Controller);
        Assert.NotSame(sa.Sounds, sb.Sounds);
        Assert.NotSame(sa.Wallet, sb.Wallet);
        Assert.NotSame(sa.Controller, sb.Controller);
        Assert.Same(a.World, GameplayScript_Handler.Of(a.World)!.World);
        Assert.Same(b.World, GameplayScript_Handler.Of(b.World)!.World);

        b.Dispose();
        Assert.True(sa.Sounds!.IsAlive && sa.Wallet!.IsAlive && sa.Controller!.IsAlive);
        // No name is left pointing into the world that ended.
        Assert.NotEqual(b.World, SoundManager._SoundManager?.World);
        Assert.NotEqual(b.World, StoreScriptHandler.storeScript?.World);
        Assert.NotEqual(b.World, GameplayScript_Handler.gsh?.World);
        Assert.NotEqual(b.World, AdsScript.instance?.World);
        // Sixty more frames would bring out an error in the remaining world if it still leaned on
        // something the other took with it.
        a.Step(60);
        Assert.Empty(a.World.Errors);
    }

    [Fact]
    public void The_session_sets_the_singleton_names_and_ending_its_world_clears_them()
    {
        var host = GameplayHost();
        var session = GameSession.Of(host.World);
        Assert.Same(session.Controller, GameplayScript_Handler.gsh);
        Assert.Same(session.Ads, AdsScript.instance);
        // The names must be read after this call and before the next host is made, as a new world
        // sets them again.
        host.Dispose();
        Assert.Null(SoundManager._SoundManager);
        Assert.Null(StoreScriptHandler.storeScript);
        Assert.Null(GameplayScript_Handler.gsh);
        Assert.Null(AdsScript.instance);

        using var menu = new HeadlessHost();
        GameScenes.RegisterAll(menu.World);
        menu.World.Scenes.LoadScene(GameScenes.MainMenu);
        menu.StepUntil(() => MainMenu_Manager.Of(menu.World) != null, 60, "the main menu");
        Assert.Same(GameSession.Of(menu.World).Menu, MainMenu_Manager.mmsh);
        menu.World.Scenes.LoadScene(GameScenes.Gameplay);
        menu.Step(2);
        // The menu's name goes with the menu, not with the run.
        Assert.Null(MainMenu_Manager.mmsh);
    }

    [Fact]
    public void The_first_completion_of_level_0_pays_its_reward_and_shows_it_and_a_replay_pays_nothing()
    {
        using var host = new HeadlessHost(frameDuration: 1f / 30);
        GameScenes.RegisterAll(host.World);
        var pilot = Autopilot.Install(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        // The budget is 200 simulated seconds at 30 frames each. The wait ends on either outcome,
        // so the assertion after it tells a failed run from a completed one.
        host.StepUntil(() => pilot.Outcome != AutopilotOutcome.Running, 200 * 30, "the autopilot to finish level 0");
        Assert.Equal(AutopilotOutcome.Complete, pilot.Outcome);

        int reward = Levels.All[0].Reward;
        var gsh = GameplayScript_Handler.Of(host.World)!;
        // The autopilot's outcome can come before the dialog's figures are written, so the text
        // itself is waited for.
        host.StepUntil(() => gsh.rewardText!.Text.Length > 0, 60, "the complete dialog's figures");
        Assert.Equal(reward, host.World.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
        Assert.Equal($"+{reward} coins", gsh.rewardText!.Text);
        Assert.Equal(reward.ToString(), gsh.totalCoinsEarned!.Text);
        Assert.Equal(1, host.World.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked));

        // Again: the same level, now below the highest unlocked one.
        host.StepUntil(() => gsh.completeScreen.ActiveSelf, 120, "the complete dialog");
        // What its "Again" button does (the autopilot owns the pointer here).
        gsh.restartGame();
        // Right after the restart the lookup may still give the old controller, or none at all, so
        // the wait asks for one that is not the old instance.
        host.StepUntil(() => GameplayScript_Handler.Of(host.World) is { } c && c != gsh, 30 * 30, "the level to reload");
        var again = GameplayScript_Handler.Of(host.World)!;
        host.StepUntil(() => again.objDialoug.ActiveSelf, 10 * 30, "the objective dialog");
        // Ends the level at once instead of driving it again. One level is unlocked by now and
        // level 0 is below that, which makes this a replay.
        again.levelFail_CompleteStatusEvent(true);
        host.StepUntil(() => again.rewardText!.Text.Length > 0, 10 * 30, "the complete dialog's figures");
        // A second payment would have made this twice the reward.
        Assert.Equal(reward, host.World.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
        Assert.Equal("Replay: no new reward", again.rewardText!.Text);
        Assert.Equal(reward.ToString(), again.totalCoinsEarned!.Text);
    }

    [Fact]
    public void The_selected_bus_is_read_inside_the_catalogue()
    {
        using var host = new HeadlessHost();
        var session = GameSession.Of(host.World);
        // The catalogue has five buses, 0 to 4. Stored values in that range are read unchanged, 7
        // is read as 4 and -2 as 0. The same session is asked for all pairs, so a value cached
        // from the first read would fail.
        foreach (var (stored, read) in new[] { (0, 0), (3, 3), (4, 4), (7, 4), (-2, 0) })
        {
            host.World.Prefs.SetInt(PrefKeys.CurrentSelectedPlayer, stored);
            Assert.Equal(read, session.SelectedBus);
        }
    }
}
