/*
 * Checks the HUD's stop readout in the real gameplay scene, run headless. Both tests make their
 * own host, pick level 0 and register the scenes before loading, then step frames until the state
 * they need turns up. One lets the autopilot drive and follows the text from the first stop to the
 * final one; the other compares screen rectangles after a layout pass.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The HUD's stop readout in a real level, driven by the autopilot.</summary>
public sealed class DrivingHudTests
{
    [Fact]
    public void Held_at_a_stop_the_readout_counts_the_boarding_down_then_names_the_distance_to_the_next_and_then_the_final_stop()
    {
        using var host = new HeadlessHost(frameDuration: 1f / 30);
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 0);
        GameScenes.RegisterAll(host.World);
        Autopilot.Install(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        RouteInfo? info = null;
        // The condition assigns info while testing it, and the null-conditional chain keeps it
        // false as long as the controller or its level model is missing. At 30 frames a second, 30
        // * 40 allows 40 simulated seconds.
        host.StepUntil(() => (info = GameplayScript_Handler.Of(host.World)?.CurrentLevelModel?.GetComponent<RouteInfo>()) != null, 30 * 40,
            "the level");
        var hud = Assert.Single(host.World.FindComponents<DrivingHud>(includeInactive: true));
        host.StepUntil(() => info!.Boarding() != null, 30 * 120, "the bus to be held at the first stop");
        // The wait ended on the route's state, not the HUD's, so a frame is run before the text is
        // read.
        host.Frame();
        Assert.Equal("Boarding  8 s", hud.Distance.Text);
        var seen = new List<string>();
        host.StepUntil(() =>
        {
            // Only a change of text is added, so the 30 or so frames that show "Boarding  7 s"
            // leave one entry.
            if (seen.Count == 0 || seen[^1] != hud.Distance.Text) seen.Add(hud.Distance.Text);
            return info!.Boarding() == null;
        }, 30 * 10, "the bus to be given back");
        host.Frame();
        Assert.Equal(["Boarding  8 s", "Boarding  7 s", "Boarding  6 s", "Boarding  5 s", "Boarding  4 s", "Boarding  3 s",
            "Boarding  2 s", "Boarding  1 s"], seen.Where(s => s.StartsWith("Boarding", StringComparison.Ordinal)).ToArray());
        Assert.StartsWith("Next stop  ", hud.Distance.Text);

        // At the final stop it says so, rather than "0 m" for the eight seconds before the level ends.
        host.StepUntil(() => info!.FinalStop.IsRunning, 30 * 120, "the bus to reach the final stop");
        host.Frame();
        Assert.Equal(DrivingHud.FinalStop, hud.Distance.Text);
    }
    [Fact]
    public void The_next_light_lamp_sits_beside_the_stop_readout_not_over_its_text()
    {
        using var host = new HeadlessHost();
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 0);
        GameScenes.RegisterAll(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        DrivingHud? hud = null;
        host.StepUntil(() => (hud = host.World.FindComponents<DrivingHud>(includeInactive: true).FirstOrDefault()) != null, 60 * 40, "the HUD");
        host.World.Ui.Layout();
        var text = host.World.Ui.ScreenRectOf(hud!.Distance.SceneObject);
        var lamp = host.World.Ui.ScreenRectOf(hud.NextLightLamp!.SceneObject);
        Assert.True(lamp.X >= text.Right || lamp.Right <= text.X, $"the lamp at {lamp} is over the readout's text at {text}");
    }
}
