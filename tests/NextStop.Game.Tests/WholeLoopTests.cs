using NextStop.Engine;
using Xunit.Abstractions;

namespace NextStop.Game.Tests;

/// <summary>
/// The whole game as a player goes through it, from the splash on a fresh store: the menu, the garage, the level
/// selection, the ads, the load, a level driven by the autopilot through the player's controls, and back.
/// </summary>
public sealed class WholeLoopTests : IDisposable
{
    private const float Frame = 1f / 30;
    private const string CompletePanel = "DialogCanvas/CompleteDialog/Panel";

    private readonly ITestOutputHelper _out;
    private readonly MemoryPreferenceStore _settings = new();
    private readonly MenuFixture _f;

    public WholeLoopTests(ITestOutputHelper output)
    {
        _out = output;
        _f = new MenuFixture(settings: _settings, frameDuration: Frame);
        // Quick fills, so that every interstitial the game asks for is loaded and shows.
        _f.World.Ads.Settings.LoadDelaySeconds = 0.2f;
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    private World World => _f.World;

    private int Seconds(double s) => (int)(s / Frame) + 2;

    /// <summary>A full-screen ad, if one is up, closed through its own control once it offers it.</summary>
    private bool CloseAd()
    {
        var ad = World.FullScreenAd;
        if (ad == null) return false;
        _f.Host.StepUntil(() => ad.CloseOffered, Seconds(6), "the ad's close control");
        _f.Click("AdFullScreen/Ad/Close");
        Assert.Null(World.FullScreenAd);
        return true;
    }

    /// <summary>The autopilot drives the loaded level to its end; the player's hands come back for the dialog.</summary>
    private float Drive(int level)
    {
        var hands = _f.Host.Input();
        var pilot = Autopilot.Install(World);
        _f.Host.StepUntil(() => pilot.Outcome != AutopilotOutcome.Running, Seconds(Levels.All[level].TimeLimit + 40), $"the autopilot on level {level}");
        _out.WriteLine(pilot.Summary);
        Assert.Equal(AutopilotOutcome.Complete, pilot.Outcome);
        Assert.Equal(level, pilot.Level);
        World.Input.Source = hands;
        pilot.SceneObject.Destroy();
        // The level's end: its interstitial, then the complete dialog.
        var gsh = GameplayScript_Handler.Of(World)!;
        _f.Host.StepUntil(() => World.FullScreenAd != null || gsh.completeScreen.ActiveSelf, Seconds(4), "the level's end");
        CloseAd();
        _f.Host.StepUntil(() => gsh.completeScreen.ActiveSelf && World.FullScreenAd == null, Seconds(4), "the complete dialog");
        return pilot.TimeLeft;
    }

    /// <summary>Level <paramref name="level"/>'s card pressed; the interstitial closed; the gameplay scene loaded.</summary>
    private List<string> StartFromMenu(int level)
    {
        var menu = _f.Menu;
        _f.Click(MenuFixture.LevelButton(level));
        Assert.Equal(level, _f.Prefs.GetInt(PrefKeys.SelectedLevel));
        _f.Host.StepUntil(() => World.FullScreenAd != null, Seconds(0.5), "the level start's interstitial");
        Assert.Equal(FullScreenKind.Interstitial, World.FullScreenAd!.Kind);
        var labels = new List<string>();
        // The ad holds the input; the menu goes on under it and begins the load 1 s after the press.
        _f.Host.StepUntil(() =>
        {
            if (menu.IsAlive && menu.loadingPanel.ActiveSelf && (labels.Count == 0 || labels[^1] != menu.loading_Text.Text))
                labels.Add(menu.loading_Text.Text);
            return World.FullScreenAd is { CloseOffered: true };
        }, Seconds(4), "the interstitial's close control");
        _f.Click("AdFullScreen/Ad/Close");
        _f.Host.StepUntil(() =>
        {
            if (menu.IsAlive && menu.loadingPanel.ActiveSelf && (labels.Count == 0 || labels[^1] != menu.loading_Text.Text))
                labels.Add(menu.loading_Text.Text);
            return World.Scenes.ActiveSceneName == GameplayScene.Name;
        }, Seconds(30), "the gameplay scene");
        return labels;
    }

    [Fact]
    public void From_the_splash_a_fresh_player_drives_level_0_comes_home_to_level_1_and_the_reward_and_later_buys_bus_1()
    {
        World.Scenes.LoadScene(GameScenes.First.BuildIndex);
        _f.Host.StepUntil(() => World.Scenes.ActiveSceneName == MainMenuScene.Name, Seconds(3.5), "the main menu");
        _f.Host.Frame();
        Assert.All(_f.CoinTexts, t => Assert.Equal("500", t));

        _f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        _f.Click(MenuFixture.Garage + "/Actions/SelectButton");
        Assert.True(_f.Menu.levelSelection.ActiveSelf);
        Assert.Equal(Enumerable.Range(0, Levels.Count).Select(i => i > 0), _f.Menu.Levels.Select(b => b.GetChild(0).ActiveSelf));

        // The real gameplay scene's load runs over many frames, and the label climbs with it.
        var labels = StartFromMenu(0);
        _out.WriteLine("loading: " + string.Join(" ", labels));
        var percents = labels.Select(l => int.Parse(l.TrimEnd('%'))).ToList();
        Assert.Equal(0, percents[0]);
        Assert.True(percents.Count >= 6, $"the bar moves over the load: {string.Join(" ", labels)}");
        Assert.Equal(percents.OrderBy(p => p), percents);
        Assert.True(percents[^1] >= 80 && percents[^1] <= 99, string.Join(" ", labels));

        float left = Drive(0);
        Assert.Equal($"+{Levels.All[0].Reward} coins", World.Find(CompletePanel + "/Reward")!.GetComponent<TextElement>()!.Text);
        _f.Click(CompletePanel + "/HomeButton");
        _f.Host.StepUntil(() => World.Scenes.ActiveSceneName == MainMenuScene.Name && MainMenu_Manager.Of(World) != null, Seconds(30), "the main menu");
        _f.Host.Frame();

        Assert.Equal(1, _f.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked));
        int balance = 500 + Levels.All[0].Reward;
        Assert.All(_f.CoinTexts, t => Assert.Equal(balance.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), t));
        var record = new LevelRecords(_settings).Get(0);
        Assert.NotNull(record.LastTimeLeft);
        Assert.Equal(left, record.LastTimeLeft!.Value, 0.05f);

        // Bus 1 costs more than the balance: refused, nothing moves.
        _f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        _f.Click(MenuFixture.Garage + "/NextBus");
        _f.Click(MenuFixture.Garage + "/Actions/BuyButton");
        Assert.True(_f.Store.notEnoughCoins.ActiveSelf);
        _f.Back();
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.UnlockedPlayer(1)));
        Assert.Equal(balance, _f.Prefs.GetInt(PrefKeys.TotalCoinsEarned));

        // Back to the owned bus, on to the level selection: level 1 open, level 0 showing its result.
        _f.Click(MenuFixture.Garage + "/PreviousBus");
        _f.Click(MenuFixture.Garage + "/Actions/SelectButton");
        Assert.False(_f.Menu.Levels[1].GetChild(0).ActiveSelf);
        Assert.True(_f.Menu.Levels[2].GetChild(0).ActiveSelf);
        Assert.Equal("Best: " + TimeText.Clock(left) + " left", _f.Menu.Levels[0].FindChild("Best")!.GetComponent<TextElement>()!.Text);
        // The drive's rating, kept by the level's end in the same settings file, shows as stars.
        int stars = BestRatings.Get(World, 0);
        Assert.InRange(stars, 1, 3);
        var view = _f.Menu.Levels[0].GetComponent<LevelButtonView>()!;
        Assert.True(view.StarsRow.ActiveSelf);
        Assert.Equal(stars, view.Stars.Count(s => s.Color == LevelButtonView.StarEarned));

        // Levels 1 to 3, one after the other through Next, until the balance covers bus 1.
        StartFromMenu(1);
        Drive(1);
        for (int level = 2; level <= 3; level++)
        {
            _f.Click(CompletePanel + "/NextButton");
            _f.Host.StepUntil(() => GameplayScript_Handler.Of(World) is { } g && g.selectedLevel == level, Seconds(30), $"level {level}");
            Drive(level);
        }
        _f.Click(CompletePanel + "/HomeButton");
        _f.Host.StepUntil(() => World.Scenes.ActiveSceneName == MainMenuScene.Name && MainMenu_Manager.Of(World) != null, Seconds(30), "the main menu");
        _f.Host.Frame();
        balance = 500 + Levels.All.Take(4).Sum(l => l.Reward);
        Assert.Equal(4, _f.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked));
        Assert.All(_f.CoinTexts, t => Assert.Equal(balance.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), t));
        Assert.True(balance >= BusCatalog.All[1].Price);

        _f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        _f.Click(MenuFixture.Garage + "/NextBus");
        _f.Click(MenuFixture.Garage + "/Actions/BuyButton");
        Assert.False(_f.Store.notEnoughCoins.ActiveSelf);
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.UnlockedPlayer(1)));
        _f.Click(MenuFixture.Question + "/YesButton");
        Assert.Equal(1, _f.Prefs.GetInt(PrefKeys.UnlockedPlayer(1)));
        Assert.True(_f.Store.selectPlayer.ActiveSelf);
        _f.Host.StepSeconds(CoinCounter.Seconds);
        Assert.All(_f.CoinTexts, t => Assert.Equal((balance - BusCatalog.All[1].Price).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), t));

        // One of each lasting manager after all those scene loads.
        Assert.Single(World.FindComponents<AdsScript>());
        Assert.Single(World.FindComponents<SoundManager>());
        Assert.Single(World.FindComponents<StoreScriptHandler>());
    }
}
