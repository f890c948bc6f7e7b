/*
 * Checks which sky, ambient light, rain and dust each level's weather timeline shows, and when.
 * Most tests go through Timeline, which loads a level, steps the game clock to each requested
 * second and has Read take a snapshot to compare as a whole. The tests of holding, pausing and bus
 * selection load the fixture themselves, because they act on the game between readings.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

public class WeatherTests
{
    /// <summary>
    /// A record compares by value, so one assertion covers all four parts and a failure prints them
    /// together.
    /// </summary>
    private sealed record Snapshot(string Sky, Color Ambient, bool Rain, bool Dust);

    /// <summary>
    /// Sky and ambient light belong to the world, but rain and dust are children of one bus, so the
    /// caller must name the bus the level was loaded with to see the timeline's effects.
    /// </summary>
    private static Snapshot Read(LevelFixture f, int bus)
    {
        var b = f.Gsh.bus[bus];
        return new(f.World.RenderSettings.Sky?.Name ?? "none", f.World.RenderSettings.AmbientColor,
            b.FindChild("Rain")!.ActiveSelf, b.FindChild("DustStorm")!.ActiveSelf);
    }

    /// <summary>The weather at the given seconds after the scene start, for a level and bus.</summary>
    private static List<Snapshot> Timeline(int level, int bus, params double[] at)
    {
        using var f = new LevelFixture(level: level, bus: bus).Load();
        var result = new List<Snapshot>();
        // Times count from here, so the clock need not be at zero after the load.
        double start = f.World.Time.Clock;
        foreach (var t in at)
        {
            // The extra 1/120 s is half a frame at 60 frames a second, so a change due at exactly
            // t has been made when it is read: for 20 the reading waits until 20.008 s. One
            // fixture is stepped onward through the whole list, so the times must ascend.
            f.Host.StepUntil(() => f.World.Time.Clock - start >= t + 1.0 / 120, 200_000, $"{t} s");
            result.Add(Read(f, bus));
        }
        return result;
    }

    private static readonly Color Grey = GameplayScript_Handler.AmbientGrey;
    private static readonly Color White = GameplayScript_Handler.AmbientWhite;

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void Levels_0_and_8_share_the_95_second_timeline(int level)
    {
        // The readings fall on the changes themselves; 94.9 and 95 pin the last one to within a
        // tenth of a second.
        var t = Timeline(level, 0, 0, 20, 30, 35, 55, 75, 94.9, 95);
        Assert.Equal(new Snapshot("sky0", Grey, false, false), t[0]);
        Assert.Equal(new Snapshot("sky7", Grey, false, false), t[1]);
        Assert.Equal(new Snapshot("sky7", White, false, false), t[2]);
        Assert.Equal(new Snapshot("sky7", White, true, false), t[3]);
        Assert.Equal(new Snapshot("sky7", White, false, false), t[4]);
        Assert.Equal(new Snapshot("sky7", White, false, true), t[5]);
        Assert.Equal(new Snapshot("sky7", White, false, true), t[6]);
        Assert.Equal(new Snapshot("sky3", Grey, false, false), t[7]);
    }

    /// <summary>While a replay holds the weather, the timeline goes on unseen; letting go shows where it has got to.</summary>
    [Fact]
    public void A_held_weather_keeps_its_timeline_going_and_shows_it_on_release()
    {
        using var f = new LevelFixture(level: 0, bus: 0).Load();
        double start = f.World.Time.Clock;
        // 15 s comes before the first change at 20 s, so this snapshot still has the opening
        // weather.
        f.Host.StepUntil(() => f.World.Time.Clock - start >= 15, 200_000, "15 s");
        var before = Read(f, 0);
        f.Gsh.HoldWeather();
        // Sky 5 with rain and dust together matches no state the timeline passes through here, so
        // any change leaking through the hold would show.
        f.Gsh.ShowWeather(new WeatherState(f.Gsh.sky[5], White, true, true));
        // By 36 s the timeline has passed its changes at 20, 30 and 35 s, all of them under the
        // hold.
        f.Host.StepUntil(() => f.World.Time.Clock - start >= 36, 200_000, "36 s");
        Assert.Equal(new Snapshot("sky5", White, true, true), Read(f, 0));
        // LiveWeather reports where the timeline stands, not what is on show.
        Assert.Equal(new WeatherState(f.Gsh.sky[7], White, true, false), f.Gsh.LiveWeather);
        f.Gsh.ReleaseWeather();
        // Read without stepping a frame, so the release itself must apply the live weather.
        Assert.Equal(new Snapshot("sky7", White, true, false), Read(f, 0));
        Assert.Equal(new Snapshot("sky0", Grey, false, false), before);
    }

    [Fact]
    public void Preset_5_ends_with_rain_shown_and_preset_6_with_the_dust_storm()
    {
        // Level 5 runs preset 5, and level 14 runs preset 6 (14 - 8).
        Assert.Equal(new Snapshot("sky2", Grey, true, false), Timeline(5, 0, 30)[0]);
        Assert.Equal(new Snapshot("sky1", White, false, true), Timeline(14, 0, 30)[0]);
    }

    [Fact]
    public void Preset_1_leaves_the_rain_as_authored_until_10_s_and_hides_it_at_25_s()
    {
        var t = Timeline(1, 0, 0, 10, 20, 25);
        // The fixture authors both effects shown.
        Assert.Equal(new Snapshot("sky1", White, true, true), t[0]);
        Assert.Equal(new Snapshot("sky6", Grey, true, true), t[1]);
        Assert.Equal(new Snapshot("sky6", Grey, true, false), t[2]);
        Assert.Equal(new Snapshot("sky6", Grey, false, false), t[3]);
    }

    [Fact]
    public void Only_the_selected_buses_effects_change()
    {
        using var f = new LevelFixture(level: 3, bus: 2).Load();
        f.Host.Frame();
        for (int b = 0; b < LevelFixture.BusCount; b++)
        {
            bool chosen = b == 2;
            Assert.Equal(chosen, f.Gsh.bus[b].FindChild("Rain")!.ActiveSelf && chosen);
            Assert.True(f.Gsh.bus[b].FindChild("Rain")!.ActiveSelf, "authored shown; only bus 2 may change it");
        }
        // Passes level 3's change at 10 s, which hides the rain of the selected bus and must leave
        // the other buses alone.
        f.Host.StepSeconds(10.1);
        Assert.False(f.Gsh.bus[2].FindChild("Rain")!.ActiveSelf);
        Assert.True(f.Gsh.bus[0].FindChild("Rain")!.ActiveSelf);
        Assert.True(f.Gsh.bus[4].FindChild("DustStorm")!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(8, 0)]
    [InlineData(13, 5)]
    [InlineData(15, 7)]
    [InlineData(16, -1)]
    [InlineData(-1, -1)]
    [InlineData(24, -1)]
    public void The_preset_follows_the_level_index(int level, int preset)
    {
        // The second eight levels reuse the presets of the first, so 13 gives 5. Indexes outside 0
        // to 15 give -1.
        Assert.Equal(preset, GameplayScript_Handler.PresetOf(level));
    }

    [Fact]
    public void Ten_real_seconds_of_pause_advance_the_timeline_a_tenth_of_a_second()
    {
        using var f = new LevelFixture(level: 2).Load();
        f.Host.StepSeconds(7.9);
        f.Gsh.pauseGameDialoug();
        // The clock is read only once the slow scale is in force, so frames at full speed before
        // it do not count.
        f.StepUntil(() => f.World.Time.TimeScale == 0.01f, 2, "the pause");
        double scaledAtPause = f.World.Time.Clock;
        f.Host.StepSeconds(10);
        // 10 s at a scale of 0.01 is 0.1 s; the range leaves a thousandth either way for frame
        // rounding.
        Assert.InRange(f.World.Time.Clock - scaledAtPause, 0.099, 0.101);
        Assert.Equal("sky2", f.World.RenderSettings.Sky!.Name);
        f.Gsh.resumeGameplay();
        f.Host.StepSeconds(1.1);
        // The change falls within the 1.1 s after resuming. Had the pause run at full speed, it
        // would have come during the ten seconds.
        Assert.Equal("sky5", f.World.RenderSettings.Sky!.Name);
    }
}
