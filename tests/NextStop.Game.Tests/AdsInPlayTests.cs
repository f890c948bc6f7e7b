/*
 * Plays the gameplay scene headlessly with ads running and checks what they do to it: the screen
 * space they take, the input they hold and the memory they cost per frame. Tests start with Play,
 * which registers the scenes, creates the ad manager, shows the top banner, loads the level and
 * clicks the objective dialog away. They then act through the host and the ad manager, run frames,
 * and call Layout before reading screen rectangles. The allocation test builds hosts of its own;
 * the others use _host.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The ads in the real gameplay scene: the banner from the splash, and the interstitial of the pause.</summary>
public sealed class AdsInPlayTests : IDisposable
{
    private readonly HeadlessHost _host;

    public AdsInPlayTests()
    {
        _host = new HeadlessHost();
        // Kept under the 0.3 s that Play waits after creating the ads; with a longer delay the
        // banner would be shown before it has loaded.
        _host.World.Ads.Settings.LoadDelaySeconds = 0.2f;
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private GameplayScript_Handler Play(int level) => Play(_host, level);

    /// <summary>
    /// Static and given its host, so that the allocation test can run it on a host made inside
    /// GameThread.Run. The caller sets the load delay first. The level reaches the scene through a
    /// preference, written before the load starts.
    /// </summary>
    private static GameplayScript_Handler Play(HeadlessHost host, int level)
    {
        var w = host.World;
        GameScenes.RegisterAll(w);
        var ads = AdsSetup.Create(w);
        host.StepSeconds(0.3);
        ads.ShowTopCentertBanner();
        w.Prefs.SetInt(PrefKeys.SelectedLevel, level);
        var op = w.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        host.StepUntil(() => op.IsDone, 200, "the gameplay scene to load");
        var gsh = GameplayScript_Handler.Of(host.World)!;
        host.StepUntil(() => gsh.objDialoug.ActiveSelf, 6 * 60, "the objective dialog");
        host.ClickButton("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        host.Step(2);
        return gsh;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_top_banner_stays_up_in_play_and_covers_neither_the_countdown_nor_a_control(int width, int height)
    {
        _host.Backend.ScreenWidth = width;
        _host.Backend.ScreenHeight = height;
        var gsh = Play(level: 1);
        var banner = _host.World.Ads.Banners.Single();
        Assert.True(banner.Visible);
        var br = banner.ScreenRect(width, height);
        var ui = _host.World.Ui;
        ui.Layout();
        var covered = new List<string>();
        void Check(SceneObject o)
        {
            var r = ui.ScreenRectOf(o);
            // Two rectangles overlap when they cross on both axes. The comparisons are strict, so
            // edges that only touch pass: a control whose Y equals br.Bottom is clear.
            if (r.X < br.Right && br.X < r.Right && r.Y < br.Bottom && br.Y < r.Bottom) covered.Add($"{o} at {r}");
        }
        Check(gsh.timerText.SceneObject.Parent!);
        foreach (var b in _host.World.FindComponents<Button>())
            if (b.SceneObject.ActiveInHierarchy && UiSystem.RootCanvasOf(b.SceneObject)?.SceneObject.Name == "HudCanvas") Check(b.SceneObject);
        // These are checked whether active or not; they include groups such as the gauges, not
        // just single buttons.
        foreach (var o in gsh.gpButtons) Check(o);
        Assert.Empty(covered);
        // The countdown is still where a player looks for it: right under the banner.
        Assert.InRange(ui.ScreenRectOf(gsh.timerText.SceneObject.Parent!).Y - br.Bottom, 0, 40);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(960, 540)]
    public void Under_the_top_banner_every_dialogs_title_is_clear_of_it_and_its_buttons_on_screen(int width, int height)
    {
        _host.Backend.ScreenWidth = width;
        _host.Backend.ScreenHeight = height;
        var gsh = Play(level: 1);
        var br = _host.World.Ads.Banners.Single(b => b.Visible).ScreenRect(width, height);
        var ui = _host.World.Ui;
        var problems = new List<string>();
        foreach (var screen in new[] { gsh.objDialoug, gsh.rewardedAd, gsh.pauseScreen, gsh.completeScreen, gsh.failedScreen })
        {
            // Leaves exactly one of the five dialogs active, so that each is laid out and measured
            // alone.
            foreach (var other in new[] { gsh.objDialoug, gsh.rewardedAd, gsh.pauseScreen, gsh.completeScreen, gsh.failedScreen })
                other.SetActive(other == screen);
            _host.Frame();
            ui.Layout();
            var panel = screen.FindChild("Panel")!;
            var title = ui.ScreenRectOf(panel.FindChild("TitleBand")!);
            var whole = ui.ScreenRectOf(panel);
            // The banner sits at the top, so a title passes only if it starts at or below the
            // banner's bottom edge or lies wholly to one side of it.
            if (title.Y < br.Bottom && title.X < br.Right && br.X < title.Right) problems.Add($"{screen.Name}'s title at {title} under the banner at {br}");
            if (whole.Y < 0 || whole.Bottom > height) problems.Add($"{screen.Name} at {whole} off a {width}x{height} screen");
        }
        Assert.Empty(problems);
        // The banner gone, the dialog comes back to the middle.
        _host.World.Ads.Banners.Single(b => b.Visible).Hide();
        _host.Step(2);
        ui.Layout();
        // failedScreen came last in the loop and is the one still active. Its panel's centre has
        // to be within a pixel of the screen's: between 359 and 361 on a 720-high screen.
        var done = ui.ScreenRectOf(gsh.failedScreen.FindChild("Panel")!);
        Assert.InRange(done.Y + done.Height / 2 - height / 2f, -1f, 1f);
    }

    /// <summary>
    /// The pause slows the game to a time scale of 0.01, at which 3 s of game time would last 300
    /// s. The wait of at most 240 frames therefore succeeds only if the ad counts real time.
    /// </summary>
    [Fact]
    public void The_pause_interstitial_holds_the_input_runs_in_real_time_and_leaves_a_usable_pause_dialog()
    {
        var gsh = Play(level: 0);
        _host.PressKey(Key.Escape);
        _host.StepSeconds(0.35);
        var show = _host.World.FullScreenAd;
        Assert.Equal(FullScreenKind.Interstitial, show?.Kind);
        _host.StepSeconds(0.7);
        Assert.True(gsh.pauseScreen.ActiveSelf);
        Assert.Equal(0.01f, _host.World.Time.TimeScale);
        // The game below takes nothing: Escape again starts no second pause sequence.
        _host.PressKey(Key.Escape);
        Assert.Equal(0.01f, _host.World.Time.TimeScale);
        _host.StepUntil(() => show!.CloseOffered, 4 * 60, "the close control at 3 s of real time");
        _host.ClickButton("AdFullScreen/Ad/Close");
        Assert.Null(_host.World.FullScreenAd);
        // This click gets through only if the closed ad has given the input back.
        _host.ClickButton("DialogCanvas/PauseDialog/Panel/ResumeButton");
        Assert.False(gsh.pauseScreen.ActiveSelf);
        Assert.Equal(1f, _host.World.Time.TimeScale);
    }

    [Fact]
    public void The_banner_turning_to_new_creatives_in_play_adds_no_allocation()
    {
        // The same stretch of play twice: the banner up and turning every 2 s, then hidden. The difference is
        // what the ads cost a frame. Two such drives, on the game's thread, count a frame's bytes only when both
        // made them (see PlayAllocationTests.Drive: the counter's stray chunks fall in a different frame each time).
        static (long[] With, long[] Without, int Shown) Drive() => GameThread.Run(() =>
        {
            // Made here rather than taken from _host, because the byte counter is per thread: the
            // frames have to run on the thread that reads it.
            using var host = new HeadlessHost();
            host.World.Ads.Settings.LoadDelaySeconds = 0.2f;
            host.World.Ads.Settings.BannerRefreshSeconds = 2f;
            // Every level open, so every creative is one the player could follow.
            host.World.Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, Levels.All.Count - 1);
            Play(host, level: 1);
            var banner = host.World.Ads.Banners.Single();
            host.Step(120);
            var shown = new HashSet<HouseAd>(64); // sized up front: the count must not grow it while measuring
            long[] Measure(int frames)
            {
                var bytes = new long[frames];
                for (int i = 0; i < frames; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    host.Frame();
                    if (banner.Visible) shown.Add(banner.Creative!);
                    bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                }
                return bytes;
            }
            var with = Measure(60 * 20);
            AdsScript.Of(host.World)!.HideTopCenterBanner();
            host.Step(2);
            return (with, Measure(60 * 20), shown.Count);
        });
        var (a, b) = (Drive(), Drive());
        // Keeps the smaller count of each pair of frames: 8192 and 0 give 0, while 24 and 24 give
        // 24.
        static long Both(long[] x, long[] y) => x.Zip(y, Math.Min).Sum();
        long withBanner = Both(a.With, b.With), without = Both(a.Without, b.Without);
        // Guards the comparison: 20 s with a turn every 2 s gives about ten creatives, and a
        // banner that did not turn would make the measurement meaningless.
        Assert.True(a.Shown >= 8, $"the banner showed {a.Shown} creatives");
        Assert.True(withBanner - without <= 256, $"{withBanner} B with the banner, {without} B without");
    }

    [Fact]
    public void A_bottom_banner_lifts_the_gauges_and_they_come_back_when_it_goes()
    {
        var gsh = Play(level: 1);
        var ads = (AdsScript)GameSession.Of(_host.World).Ads!;
        var gauges = gsh.gpButtons.Single(o => o.Name == "Gauges");
        var ui = _host.World.Ui;
        _host.Frame();
        ui.Layout();
        var home = ui.ScreenRectOf(gauges);
        // Play's manager has requested only the top banner, so this one is requested here and
        // given 0.3 s to pass the 0.2 s load delay before it is shown.
        ads.RequestBottomCenterBanner();
        _host.StepSeconds(0.3);
        ads.ShowBottomCentertBanner();
        _host.Step(2);
        ui.Layout();
        var banner = _host.World.Ads.Banners.Single(b => b.Position == AdPosition.Bottom).ScreenRect(1280, 720);
        var lifted = ui.ScreenRectOf(gauges);
        // Y grows downwards, so this puts the gauges wholly above the banner; touching it is
        // allowed.
        Assert.True(lifted.Bottom <= banner.Y, $"gauges at {lifted}, banner at {banner}");
        ads.HideBottomCenterBanner();
        _host.Step(2);
        ui.Layout();
        Assert.Equal(home, ui.ScreenRectOf(gauges));
    }
}
