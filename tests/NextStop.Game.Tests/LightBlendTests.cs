/*
 * Loads levels on a headless host, lets their timelines change the sky or stop the rain, and
 * measures frame by frame how the picture follows. SceneLight.Distance gives the size of a step
 * between two lights, and LightBlend.Target the light at which a blend must end. xUnit creates the
 * class anew for each test case, so each has its own host, disposed of afterwards.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>What a player sees when a level's timeline changes the sky and the weather: blends, not jumps.</summary>
public sealed class LightBlendTests : IDisposable
{
    private readonly HeadlessHost _host;

    public LightBlendTests()
    {
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private GameplayScript_Handler Load(int level) => _host.LoadLevel(level);

    [Theory]
    // Overcast with rain to a sunset at 10 s; noon to night at 20 s; a storm to dusk at 10 s.
    [InlineData(2, 10.0)]
    [InlineData(0, 20.0)]
    [InlineData(3, 10.0)]
    public void A_change_of_sky_blends_the_light_fog_and_dome_over_a_few_seconds(int level, double changeAt)
    {
        Load(level);
        var world = _host.World;
        var lighting = world.Lighting;
        var before = world.RenderSettings.EffectiveSky;
        // The limit counts frames: a change at 10 seconds gets (10 + 2) * 60 = 720, two seconds of
        // margin.
        _host.StepUntil(() => !ReferenceEquals(world.RenderSettings.EffectiveSky, before), (int)((changeAt + 2) * 60), "the timeline's change of sky");
        var after = world.RenderSettings.EffectiveSky;
        Assert.Same(before, lighting.FromSky);

        var last = lighting.Shown;
        float largest = 0;
        bool between = false;
        // Runs five frames beyond the blend's length, so the final checks read a finished blend.
        for (int i = 0; i < (int)(LightBlend.BlendSeconds * 60) + 5; i++)
        {
            _host.Frame();
            var shown = lighting.Shown;
            largest = MathF.Max(largest, SceneLight.Distance(last, shown));
            // Sampled once, about a second in. A sky that jumped at once would already be at its
            // target here and fail.
            if (i == 60) between = SceneLight.Distance(shown, LightBlend.Target(world)) > 0.05f && lighting.SkyMix is > 0.1f and < 0.9f;
            last = shown;
        }
        Assert.True(largest < 0.02f, $"no frame's light differs from the last by more than a small step (largest {largest:F3})");
        Assert.True(between, "a second into the change the light and the dome are between the two skies");
        Assert.True(SceneLight.Distance(lighting.Shown, LightBlend.Target(world)) < 1e-3f, "the blend ends at the new sky's light");
        Assert.Same(after, lighting.Sky);
        Assert.Equal(1f, lighting.SkyMix);
        Assert.Equal(1f, lighting.ShadowStrength);
    }

    [Fact]
    public void Rain_fades_in_and_out_and_a_new_level_starts_at_its_own_look()
    {
        var gsh = Load(level: 2);
        var world = _host.World;
        var rain = gsh.bus[0].FindChild("Rain")!.GetComponent<ParticleEmitter>()!;
        Assert.Equal(1f, rain.Presence);
        Assert.True(SceneLight.Distance(world.Lighting.Shown, LightBlend.Target(world)) < 1e-3f, "a level opens at its own light, not blended from the menu's");

        // At 20 s the timeline stops the rain: it thins out over a second and a half.
        _host.StepUntil(() => !rain.SceneObject.ActiveSelf, 22 * 60, "the rain to stop");
        Assert.Contains(rain, world.Rendering.FadingEmitters);
        _host.StepSeconds(LightBlend.FadeSeconds / 2);
        Assert.InRange(rain.Presence, 0.3f, 0.7f);
        _host.StepSeconds(LightBlend.FadeSeconds / 2 + 0.1);
        Assert.Equal(0f, rain.Presence);
        Assert.DoesNotContain(rain, world.Rendering.FadingEmitters);

        rain.SceneObject.SetActive(true);
        _host.StepSeconds(0.5);
        // Half a second of a fade that takes one and a half brings the presence back to about
        // 0.33.
        Assert.InRange(rain.Presence, 0.25f, 0.45f);
    }
}
