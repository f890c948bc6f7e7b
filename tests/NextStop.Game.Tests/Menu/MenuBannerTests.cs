/*
 * Puts the top banner up over the menu at five window sizes and walks through the garage, the
 * level selection and the showroom. The banner's rectangle is read once, before the walk, and each
 * title's rectangle is checked against it. A title fails when the two rectangles share any area.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The top-centre banner over the menu's panels and the showroom: it covers no title.</summary>
public sealed class MenuBannerTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 900)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    public void No_panel_title_is_under_the_banner(int width, int height)
    {
        using var f = new MenuFixture(width: width, height: height).Open();
        AdsScript.Of(f.World)!.ShowTopCentertBanner();
        f.Host.StepSeconds(2);
        var banner = f.World.Ads.Banners.Single(b => b.Position == AdPosition.Top);
        Assert.True(banner.Visible);
        var covered = banner.ScreenRect(width, height);

        f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        AssertClear(f, MenuFixture.Garage + "/TopBar/Title", covered);
        f.Click(MenuFixture.Garage + "/Actions/SelectButton");
        AssertClear(f, MenuFixture.LevelSelection + "/TopBar/Title", covered);
        // Two Escapes undo the two steps forward, so the showroom is opened from where the walk
        // began.
        f.Back();
        f.Back();
        f.Click("ShowroomButton");
        f.Host.StepUntil(() => f.World.Scenes.ActiveSceneName == ShowcaseScene.Name, 600, "the showroom");
        f.Host.Frame();
        AssertClear(f, "ShowroomCanvas/Caption/Title", covered);
    }

    private static void AssertClear(MenuFixture f, string path, Rect banner)
    {
        f.World.Ui.Layout();
        var title = f.World.Ui.ScreenRectOf(f.World.Find(path)!);
        // The comparisons are strict, so touching edges pass: a title whose Y equals the banner's
        // Bottom is clear.
        bool overlaps = title.X < banner.Right && banner.X < title.Right && title.Y < banner.Bottom && banner.Y < title.Bottom;
        Assert.False(overlaps, $"{path} at {title} is under the banner at {banner}");
    }
}
