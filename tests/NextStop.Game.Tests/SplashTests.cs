using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The first scene: the lasting managers, the banner, the picture and the way on to the menu.</summary>
public sealed class SplashTests : IDisposable
{
    private readonly HeadlessHost _host;

    public SplashTests()
    {
        _host = new HeadlessHost();
        _host.World.Ads.Settings.LoadDelaySeconds = 0.5f;
        GameScenes.RegisterAll(_host.World);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private World World => _host.World;

    [Fact]
    public void The_game_starts_on_the_splash_which_makes_the_lasting_managers_shows_the_banner_and_opens_the_menu_3_s_later_whatever_is_pressed()
    {
        Assert.Equal(GameScenes.Splash, GameScenes.First.BuildIndex);
        Assert.Equal("splash", GameScenes.First.CliName);
        World.Scenes.LoadScene(GameScenes.First.BuildIndex);
        _host.Frame();
        var splash = World.FindComponents<Splash>().Single();
        var session = GameSession.Of(World);
        var (sounds, wallet, ads) = (session.Sounds, session.Wallet, session.Ads as AdsScript);
        Assert.NotNull(sounds);
        Assert.NotNull(wallet);
        Assert.NotNull(ads);
        Assert.Same(ads, AdsScript.Of(World));

        // From the frame the splash started: a player's keys and clicks change nothing.
        _host.StepUntil(() => splash.SplashImage.Sprite != null, 3, "the splash to start");
        double started = World.Time.Clock - _host.FrameDuration;
        bool bannerOnSplash = false;
        double asked = -1;
        var input = _host.Input();
        int frames = _host.StepUntil(() =>
        {
            if (asked < 0 && splash.Done) asked = World.Time.Clock;
            bannerOnSplash |= World.Scenes.ActiveSceneName == SplashScene.Name && World.Ads.Banners.Any(b => b.Visible);
            input.MovePointer(new(640, 360));
            input.PointerHeld = !input.PointerHeld;
            if (_host.Frames % 20 == 0) input.Hold(Key.Escape); else input.ReleaseAll();
            return World.Scenes.ActiveSceneName != SplashScene.Name;
        }, 4 * 60, "the main menu");
        input.ReleaseAll();
        input.PointerHeld = false;
        Assert.Equal(MainMenuScene.Name, World.Scenes.ActiveSceneName);
        // Asked for at 3 s, built behind the splash over the frames after.
        Assert.InRange(asked - started, 3.0 - 1e-3, 3.0 + 2 * _host.FrameDuration);
        Assert.InRange(World.Time.Clock - started, 3.0, 4.0);
        Assert.True(bannerOnSplash, "the top-centre banner shows on the splash");

        _host.Step(2);
        // The banner stays for the run; the managers are the ones the splash made, each alone.
        var banner = World.Ads.Banners.Single(b => b.Visible);
        Assert.Equal(AdPosition.Top, banner.Position);
        Assert.Same(sounds, session.Sounds);
        Assert.Same(wallet, session.Wallet);
        Assert.Same(ads, session.Ads);
        Assert.Single(World.FindComponents<AdsScript>());
        Assert.Single(World.FindComponents<SoundManager>());
        Assert.NotNull(MainMenu_Manager.Of(World));
        Assert.Contains("500", MainMenu_Manager.Of(World)!.UserCoins.Select(t => t.Text));
        Assert.True(frames > 170);
    }

    [Fact]
    public void The_splash_shows_its_configured_picture_whatever_the_image_held()
    {
        World.Scenes.LoadScene(GameScenes.Splash);
        _host.Frame();
        // The scene is in place; its scene-start calls run at the next frame.
        var splash = World.FindComponents<Splash>().Single();
        // A different sprite is planted before the start call, so the check passes only if the
        // splash writes its own picture over it.
        var other = Sprite.Circle();
        splash.SplashImage.Sprite = other;
        _host.Frame();
        Assert.NotNull(splash.splashSprite);
        Assert.NotSame(other, splash.splashSprite);
        Assert.Same(splash.splashSprite, splash.SplashImage.Sprite);
        // The picture darkens the edges and the title's corner, and leaves the middle clear for the bus.
        var p = splash.splashSprite!;
        Assert.True(p.AlphaAt(p.Width / 2, p.Height / 2) < 0.1f);
        // Height is multiplied before dividing, since 11 / 12 alone is 0 in whole numbers; a
        // height of 720 gives row 660.
        Assert.True(p.AlphaAt(p.Width / 12, p.Height * 11 / 12) > 0.6f);
    }

    [Fact]
    public void With_ads_removed_the_splash_shows_no_banner_and_still_opens_the_menu_after_3_s()
    {
        World.Prefs.SetInt(PrefKeys.RemoveAds, 1);
        World.Scenes.LoadScene(GameScenes.Splash);
        // At 2.9 s the 0.5 s ad delay is long past, so a missing banner is not just a late one.
        // The next 0.2 s crosses the 3 s mark.
        _host.StepSeconds(2.9);
        Assert.Equal(SplashScene.Name, World.Scenes.ActiveSceneName);
        Assert.DoesNotContain(World.Ads.Banners, b => b.Visible);
        _host.StepSeconds(0.2);
        Assert.Equal(MainMenuScene.Name, World.Scenes.ActiveSceneName);
    }
}
