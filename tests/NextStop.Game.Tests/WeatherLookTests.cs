/*
 * Plays whole levels on a headless host and reads back the render settings, emitters, tyres and
 * audio that the weather changes. Each test loads a level first, because the objects it inspects
 * belong to that scene, then steps the game until a moment of the timeline or an awaited state.
 * xUnit builds a new instance for each test, so the host, its preferences and its play counts
 * start fresh and end with Dispose.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>What the weather switches make the real gameplay scene show: lamps, wet roads, storms, rain around the camera.</summary>
public sealed class WeatherLookTests : IDisposable
{
    private readonly HeadlessHost _host;

    public WeatherLookTests()
    {
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private GameplayScript_Handler Load(int level) => _host.LoadLevel(level);

    [Fact]
    public void Rain_and_dust_together_make_a_rain_storm_with_gusts_and_lightning_and_the_switches_stay_the_children()
    {
        var gsh = Load(level: 3);
        var settings = _host.World.RenderSettings;
        var rain = gsh.bus[0].FindChild("Rain")!.GetComponent<ParticleEmitter>()!;
        var dust = gsh.bus[0].FindChild("DustStorm")!.GetComponent<ParticleEmitter>()!;
        Assert.True(rain.FollowsCamera, "rain falls around whatever camera draws");

        var winds = new List<float>();
        float brightest = 0;
        // At 60 frames a second this covers nine seconds, ending before the timeline hides both
        // effects at 10 s. Every frame is sampled because a flash can fall between coarser
        // readings, and gusts show only as the spread between the weakest and strongest wind.
        for (int i = 0; i < 9 * 60; i++)
        {
            _host.Frame();
            winds.Add(rain.Wind.Length());
            brightest = MathF.Max(brightest, settings.Flash);
        }
        Assert.True(brightest > 0.9f, "lightning flashes within the first nine seconds of a storm");
        Assert.True(winds.Max() - winds.Min() > 4f, $"the wind gusts (from {winds.Min():F1} to {winds.Max():F1} m/s)");
        Assert.True(settings.Wetness > 0.9f, "the road is soaked");
        var car = gsh.bus[0].GetComponent<CarController>()!;
        Assert.True(car.GripScale < 0.6f, $"the tyres still have {car.GripScale:P0} of their grip on a soaked road");
        Assert.True(settings.LampLight > 0.6f, "the lamps are on in a storm");
        Assert.True(dust.Color.B > dust.Color.R, "a storm's spray is grey-blue, not desert brown");

        // At 10 s the timeline hides both: the storm ends and lightning with it; dust on its own is brown again.
        _host.StepSeconds(1.5);
        // Nine seconds of frames and 1.5 s more put the level at about 10.5 s, just past the
        // switch.
        Assert.False(rain.SceneObject.ActiveSelf);
        Assert.Equal(0f, settings.Flash);
        // The road stays wet for a while after the rain, and so does the grip.
        Assert.True(car.GripScale < 0.65f, $"grip back to {car.GripScale:P0} a moment after the rain");
        // The timeline has hidden the dust by now, so it is shown by hand; the frame after it lets
        // the colour follow from dust without rain.
        dust.SceneObject.SetActive(true);
        _host.Frame();
        Assert.True(dust.Color.R > dust.Color.B, "dust alone is brown");
    }

    [Fact]
    public void A_lightning_strike_is_followed_by_its_thunder_a_distance_later_at_the_effects_volume_and_a_pause_holds_it()
    {
        // Both preferences are written before the load, so the scene starts up with them.
        _host.World.Prefs.SetInt(PrefKeys.RemoveAds, 1);
        _host.World.Prefs.SetFloat(PrefKeys.SfxVolume, 0.4f);
        var gsh = Load(level: 3);
        var settings = _host.World.RenderSettings;
        var thunder = _host.World.FindComponents<WeatherLook>()[0].ThunderSource!;
        _host.StepUntil(() => settings.Flash > 0.9f, 9 * 60, "a lightning strike");
        double strike = _host.World.Time.Clock;
        // Still zero on the frame of the flash, which shows that the sound is not started together
        // with the light.
        Assert.Equal(0, _host.World.Audio.PlayCount(GameSounds.Thunder));
        _host.StepUntil(() => _host.World.Audio.PlayCount(GameSounds.Thunder) == 1, 5 * 60, "its thunder");
        // Measured on the game clock from the strike. The wait above allows five seconds, longer
        // than this range, so late thunder fails here with its actual delay.
        Assert.InRange(_host.World.Time.Clock - strike, 0.5, 4.0);
        Assert.True(thunder.IsPlaying);
        // The effects volume is a ceiling: quieter thunder passes too, and the small margin covers
        // float rounding.
        Assert.True(thunder.MixVolume <= 0.4f + 1e-4f, $"thunder at {thunder.MixVolume:F2} over an effects volume of 0.4");
        Assert.Equal(AudioBus.Effects, thunder.Bus);

        _host.PressKey(Key.Escape);
        _host.StepUntil(() => gsh.pauseScreen.ActiveSelf, 3 * 60, "the pause dialog");
        Assert.True(thunder.IsHeld, "the thunder holds while the game is paused");
        // Taken once the source is held; thirty more frames must leave the playing position where
        // it is.
        double at = thunder.Time;
        _host.Step(30);
        Assert.Equal(at, thunder.Time, 6);
        _host.ClickButton("DialogCanvas/PauseDialog/Panel/ResumeButton");
        _host.Step(2);
        Assert.True(thunder.IsPlaying && !thunder.IsHeld, "and rolls on after");
        Assert.True(thunder.Time > at);
        // Still one play after the resume: the held sound went on from its position and was not
        // started again.
        Assert.Equal(1, _host.World.Audio.PlayCount(GameSounds.Thunder));
    }

    [Fact]
    public void Night_switches_the_lamps_on_and_noon_switches_them_off()
    {
        var gsh = Load(level: 0);
        var settings = _host.World.RenderSettings;
        _host.StepSeconds(5);
        Assert.Equal(0f, settings.LampLight);
        // The timeline turns the sky to night at 20 s.
        _host.StepUntil(() => ReferenceEquals(settings.Sky, gsh.sky[7]), 30 * 60, "the night sky");
        // Three seconds let the lamps finish brightening, since the check after it wants exactly
        // full light.
        _host.StepSeconds(3);
        Assert.Equal(1f, settings.LampLight);
        var tint = gsh.sky[7].EffectiveAmbientTint;
        Assert.True(tint.B > tint.R && tint.R < 0.2f, "night's ambient light is a dark blue");
    }
}
