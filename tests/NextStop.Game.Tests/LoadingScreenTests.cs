using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>
/// A scene loaded behind a loading screen comes in behind one of its own: nothing of it is seen before its objects
/// have started, and a level's screen also waits for the renderer to be done with it.
/// </summary>
public sealed class LoadingScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LoadingScreenTests()
    {
        _host.World.Prefs.SetInt(PrefKeys.RemoveAds, 1);
        _host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 1);
        _host.World.Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, 1);
        GameScenes.RegisterAll(_host.World);
    }

    public void Dispose() => _host.Dispose();

    private World World => _host.World;

    /// <summary>Frames until the scene is the active one: the frame that swapped them has just ended.</summary>
    private void UntilActive(int buildIndex) =>
        _host.StepUntil(() => World.Scenes.ActiveScene.BuildIndex == buildIndex, 600, $"scene {buildIndex}");

    [Fact]
    public void Both_ways_between_menu_and_level_the_new_scene_is_first_drawn_behind_its_loading_screen()
    {
        World.Scenes.LoadScene(GameScenes.MainMenu);
        _host.Step(2);
        // Come from the splash (a plain load), the menu shows at once.
        Assert.False(MainMenu_Manager.Of(World)!.loadingPanel.ActiveSelf);

        World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        UntilActive(GameScenes.Gameplay);
        var gsh = GameplayScript_Handler.Of(World)!;
        Assert.Null(gsh.CurrentLevelModel); // not started yet: the swap frame comes before the starts
        Assert.True(gsh.loadingScreen.ActiveSelf);
        Assert.True(World.Rendering.SceneCovered);

        _host.StepUntil(() => !gsh.loadingScreen.ActiveSelf, 60 * 5, "the level's loading screen to lift");
        gsh.home();
        UntilActive(GameScenes.MainMenu);
        var menu = World.FindComponents<MainMenu_Manager>(includeInactive: true).Single();
        Assert.True(menu.loadingPanel.ActiveSelf);
        Assert.True(World.Rendering.SceneCovered);
        Assert.Equal("100%", menu.loading_Text.Text);
        Assert.Equal(1f, menu.LoadingBar.FillAmount);
        // Headless there is no renderer to wait for: it lifts with the menu's start.
        _host.Frame();
        Assert.False(menu.loadingPanel.ActiveSelf);
        Assert.False(World.Rendering.SceneCovered);
    }

    [Fact]
    public void A_level_start_and_a_restart_each_show_one_bar_that_never_goes_back_and_is_full_before_it_goes()
    {
        World.Scenes.LoadScene(GameScenes.MainMenu);
        _host.Step(2);
        var menu = MainMenu_Manager.Of(World)!;
        menu.showLevelSelection();
        menu.selectLevel(1);
        // (fill, label) each frame a loading screen is up, the menu's first, then the level's.
        var shown = new List<(float Fill, string Label)>();
        bool Record(FillImage bar, TextElement label, SceneObject screen)
        {
            if (!screen.ActiveInHierarchy) return false;
            if (shown.Count == 0 || shown[^1] != (bar.FillAmount, label.Text)) shown.Add((bar.FillAmount, label.Text));
            return true;
        }
        void Check(string what)
        {
            Assert.True(shown.Count > 10, what);
            Assert.Equal(shown.Select(s => s.Fill).OrderBy(x => x), shown.Select(s => s.Fill));
            var percents = shown.Where(s => s.Label.Length > 0).Select(s => int.Parse(s.Label.TrimEnd('%'))).ToList();
            Assert.Equal(percents.OrderBy(x => x), percents);
            Assert.Equal((1f, "100%"), shown[^1]);
            Assert.True(shown[0].Fill < 0.2f, $"{what} begins near empty: {shown[0]}");
        }
        _host.StepUntil(() =>
        {
            if (Component.Alive(menu)) Record(menu.LoadingBar, menu.loading_Text, menu.loadingPanel);
            return GameplayScript_Handler.Of(World) is { } g && g.CurrentLevelModel != null;
        }, 60 * 20, "the level to start");
        var gsh = GameplayScript_Handler.Of(World)!;
        _host.StepUntil(() => !Record(gsh.LoadingImage!, gsh.loading_Text, gsh.loadingScreen), 60 * 10, "the level's loading screen to lift");
        Check("the level start");

        shown.Clear();
        gsh.restartGame();
        _host.StepUntil(() =>
        {
            var now = GameplayScript_Handler.Of(World);
            if (now == null) return false;
            bool up = Record(now.LoadingImage!, now.loading_Text, now.loadingScreen);
            return now != gsh && now.CurrentLevelModel != null && !up;
        }, 60 * 20, "the restarted level's loading screen to lift");
        Check("the restart");
    }

    [Theory]
    [InlineData(1.0, true)] // the renderer done a second late: the screen lifts then
    [InlineData(9.0, false)] // never done: the screen lifts after the longest wait all the same
    public void A_levels_loading_screen_stays_up_while_the_renderer_prepares(double late, bool finishes)
    {
        World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        UntilActive(GameScenes.Gameplay);
        World.Rendering.Preparing = true;
        var gsh = GameplayScript_Handler.Of(World)!;
        double start = World.Time.Clock;
        _host.StepSeconds(GameplayScene.LoadingScreenSeconds + Math.Min(late, GameplayScene.ReadyWaitSeconds) - 0.1);
        Assert.True(gsh.loadingScreen.ActiveSelf);
        if (finishes) World.Rendering.Preparing = false;
        _host.StepUntil(() => !gsh.loadingScreen.ActiveSelf, 60, "the loading screen to lift");
        double up = World.Time.Clock - start;
        double expected = GameplayScene.LoadingScreenSeconds + (finishes ? late - 0.1 : GameplayScene.ReadyWaitSeconds);
        Assert.InRange(up, expected - 0.05, expected + 0.15);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 1000f)] // a many-core machine's loading frames
    public void The_level_opens_after_the_same_seconds_however_short_the_frames(float frame)
    {
        _host.FrameDuration = frame;
        World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        UntilActive(GameScenes.Gameplay);
        var gsh = GameplayScript_Handler.Of(World)!;
        double start = World.Time.UnscaledClock;
        int frames = _host.StepUntil(() => gsh.objDialoug.ActiveSelf, 100_000, "the objective dialog");
        // The loading screen's wait is in seconds: at a thousand frames a second it outlasts 1,800 frames, which
        // is where a wait counted in frames gave up on a level that was opening.
        Assert.InRange(World.Time.UnscaledClock - start, GameplayScene.LoadingScreenSeconds, GameplayScene.LoadingScreenSeconds + 0.1);
        if (frame < 0.002f) Assert.True(frames > 1800, $"{frames} frames");
    }
}
