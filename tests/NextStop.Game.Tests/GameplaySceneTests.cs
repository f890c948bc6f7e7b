/*
 * Plays the gameplay scene in a headless world and checks its dialogs, HUD, cameras, toll barriers
 * and level objects. Tests begin with Load, which stores the chosen level and bus, loads the scene
 * and returns its controller. Most then wait for the objective dialog, press its OkButton to start
 * the drive, and bring about the state they are after by a key, a click or a direct call on the
 * controller. Waits are counted in frames, 60 to the second, and carry a limit. BusAudioTests, at
 * the end, makes its own host and checks the engine, horn and rain clips.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The real gameplay scene, driven as a player would: through its buttons and keys.</summary>
public sealed class GameplaySceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, theory rows included, so no preference, scene or
    /// time scale carries over from one to the next.
    /// </summary>
    private readonly HeadlessHost _host;

    public GameplaySceneTests()
    {
        _host = new HeadlessHost();
        // These cases are about the level's own screens: ads removed, as a player may have bought (the ads tests
        // cover the interstitial that comes with every pause and level end otherwise).
        _host.World.Prefs.SetInt(PrefKeys.RemoveAds, 1);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Both choices go into the preferences before the load, because the scene takes them from
    /// there. The frame after the load lets the new controller start before it is handed out; the
    /// loading screen is still up at that point.
    /// </summary>
    private GameplayScript_Handler Load(int level, int bus = 0)
    {
        _host.World.Prefs.SetInt(PrefKeys.SelectedLevel, level);
        _host.World.Prefs.SetInt(PrefKeys.CurrentSelectedPlayer, bus);
        GameScenes.RegisterAll(_host.World);
        var op = _host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        var progress = new List<float>();
        // The condition also notes the progress each time it is polled. More than five different
        // values are asked for, so a load that jumps from 0 to 1 fails here.
        _host.StepUntil(() => { progress.Add(op.Progress); return op.IsDone; }, 120, "the gameplay scene to load");
        Assert.True(progress.Distinct().Count() > 5, "the load reports its progress in steps");
        _host.Frame();
        return GameplayScript_Handler.Of(_host.World)!;
    }

    [Fact]
    public void A_level_opens_with_its_objective_and_Drive_shows_the_HUD_and_starts_the_countdown()
    {
        var gsh = Load(level: 1);
        Assert.True(gsh.loadingScreen.ActiveSelf);
        _host.StepUntil(() => gsh.objDialoug.ActiveSelf, 4 * 60, "the objective dialog");
        Assert.Equal(Levels.All[1].Objective, gsh.objText.Text);

        _host.ClickButton("DialogCanvas/ObjectiveDialog/Panel/OkButton");

        Assert.False(gsh.objDialoug.ActiveSelf);
        Assert.All(gsh.gpButtons, b => Assert.True(b.ActiveSelf));
        _host.Step(3);
        // The countdown starts with the button press, so after three frames 3/60 = 0.05 s have
        // gone from the limit. The expected text goes through the same formatter as the HUD's, so
        // both round alike.
        Assert.Equal(TimerScript.Format(Levels.All[1].TimeLimit - 3f / 60), gsh.timerText.Text);
    }

    // Enter on an end dialog goes on: the first shows the focus on Next (or Retry), the second presses it; the
    // replay's button above them is one arrow away.
    [Theory]
    [InlineData(true, "NextButton")]
    [InlineData(false, "RestartButton")]
    public void On_an_end_dialog_Enter_shows_the_focus_on_the_way_on_and_presses_it_next(bool complete, string main)
    {
        var gsh = Load(level: 1);
        _host.StepUntil(() => gsh.objDialoug.ActiveSelf, 4 * 60, "the objective dialog");
        _host.ClickButton("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        _host.StepSeconds(1);
        // Ends the level by a direct call, so neither result has to be driven for. The reason is
        // passed to match the result.
        gsh.levelFail_CompleteStatusEvent(complete, complete ? LevelEndReason.Completed : LevelEndReason.WrongTurn);
        var end = complete ? gsh.completeScreen : gsh.failedScreen;
        _host.StepUntil(() => end.ActiveSelf, 5 * 60, "the end dialog");
        _host.PressKey(Key.Enter);
        Assert.True(_host.World.Ui.FocusVisible);
        Assert.Equal(main, _host.World.Ui.Focused?.SceneObject.Name);
        // The first Enter must only show the focus: had it also pressed the button, the loading
        // screen would be up by now.
        Assert.False(gsh.loadingScreen.ActiveSelf);
        _host.PressKey(Key.Enter);
        // Pressed: the next level is chosen and loads, or the retry's loading screen comes.
        if (complete) Assert.Equal(2, _host.World.Prefs.GetInt(PrefKeys.SelectedLevel));
        else Assert.True(gsh.loadingScreen.ActiveSelf, "the retry loads");
    }

    // The longest objective (the toll level's) fills its three lines in larger text: its box must end clear of Drive.
    [Fact]
    public void The_objective_text_ends_clear_above_Drive()
    {
        var gsh = Load(level: 4);
        _host.StepUntil(() => gsh.objDialoug.ActiveSelf, 4 * 60, "the objective dialog");
        var ui = _host.World.Ui;
        // Rectangles are measured after a layout pass, so that they reflect the dialog as it now
        // stands.
        ui.Layout();
        var text = ui.ScreenRectOf(gsh.objText.SceneObject);
        var drive = ui.ScreenRectOf(_host.World.Find("DialogCanvas/ObjectiveDialog/Panel/OkButton")!);
        // Screen Y grows downwards, so the text's bottom edge plus 8 must not pass the button's
        // top edge.
        Assert.True(text.Bottom + 8f <= drive.Y, $"the objective at {text} runs down to Drive at {drive}");
    }

    // A readout that runs into its icon reads as one smudge; with larger text every readout fills its box.
    [Fact]
    public void The_HUD_readouts_boxes_stand_clear_of_their_icons()
    {
        var gsh = Load(level: 1);
        _host.StepUntil(() => gsh.objDialoug.ActiveSelf, 4 * 60, "the objective dialog");
        _host.ClickButton("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        _host.Step(2);
        var ui = _host.World.Ui;
        ui.Layout();
        foreach (var name in new[] { "TimerPanel", "NextStopPanel", "Gauges" })
        {
            var panel = _host.World.Find("HudCanvas/" + name)!;
            var texts = new List<TextElement>();
            var images = new List<FillImage>();
            // Hidden elements are left out, since they cannot run into anything the player sees.
            panel.GetComponentsInChildren(texts, includeInactive: false);
            panel.GetComponentsInChildren(images, includeInactive: false);
            foreach (var t in texts)
            {
                var r = ui.ScreenRectOf(t.SceneObject);
                // The panel's own backing and the bars' tracks lie under everything; the icons and the lamp must not.
                foreach (var i in images.Where(i => i.SceneObject.Name is "Clock" or "StopIcon" or "FuelIcon" or "NextLightLamp"))
                {
                    var ir = ui.ScreenRectOf(i.SceneObject);
                    // Two rectangles overlap only if they do so on both axes. The comparisons are
                    // strict, so edges that just touch pass: a text ending at 50 beside an icon
                    // starting at 50 gives 50 < 50, which is false.
                    bool overlap = r.X < ir.Right && ir.X < r.Right && r.Y < ir.Bottom && ir.Y < r.Bottom;
                    Assert.False(overlap, $"{name}: '{t.SceneObject.Name}' at {r} runs into '{i.SceneObject.Name}' at {ir}");
                }
            }
        }
    }

    /// <summary>
    /// One completion and two kinds of failure, so that both dialogs are measured, and the failed
    /// one with two different reasons.
    /// </summary>
    [Theory]
    [InlineData(LevelEndReason.Completed)]
    [InlineData(LevelEndReason.WrongTurn)]
    [InlineData(LevelEndReason.TimeUp)]
    public void The_end_dialogs_texts_stand_clear_of_their_buttons_Watch_replay_included(LevelEndReason reason)
    {
        var gsh = Load(level: 1);
        _host.StepUntil(() => gsh.objDialoug.ActiveSelf, 4 * 60, "the objective dialog");
        _host.ClickButton("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        // Lets the level run for a second before it is ended; the ReplayButton has to be showing
        // for its place to be measured, and that is asserted below.
        _host.StepSeconds(1);
        gsh.levelFail_CompleteStatusEvent(reason == LevelEndReason.Completed, reason);
        var dialog = reason == LevelEndReason.Completed ? gsh.completeScreen : gsh.failedScreen;
        _host.StepUntil(() => dialog.ActiveSelf, 5 * 60, "the end dialog");
        _host.Step(2);
        var panel = dialog.FindChild("Panel")!;
        Assert.True(panel.FindChild("ReplayButton")!.ActiveSelf, "the run can be watched");
        var ui = _host.World.Ui;
        ui.Layout();
        var texts = new List<TextElement>();
        var buttons = new List<Button>();
        panel.GetComponentsInChildren(texts, includeInactive: false);
        panel.GetComponentsInChildren(buttons, includeInactive: false);
        foreach (var t in texts)
        {
            // Empty texts take no visible room, and a label whose direct parent is a button lies
            // on that button by design. A label nested deeper inside a button would not be
            // skipped.
            if (t.Text.Length == 0 || t.SceneObject.Parent?.GetComponent<Button>() != null) continue;
            var r = ui.ScreenRectOf(t.SceneObject);
            foreach (var b in buttons)
            {
                // A few pixels apart at least: a line sitting on a button's edge reads as crowded.
                const float gap = 4f;
                var br = ui.ScreenRectOf(b.SceneObject);
                // The gap widens the test on all four sides. A text ending at Y 100 above a button
                // starting at 103 fails, as 103 < 104; one starting at 104 passes.
                bool overlap = r.X < br.Right + gap && br.X < r.Right + gap && r.Y < br.Bottom + gap && br.Y < r.Bottom + gap;
                Assert.False(overlap, $"'{t.Text}' at {r} runs under or against {b.SceneObject.Name} at {br}");
            }
        }
    }

    [Fact]
    public void A_hard_stop_entry_shows_passengers_shaken_and_the_cockpit_takes_over_the_speed_panel()
    {
        var gsh = Load(level: 1);
        _host.StepUntil(() => gsh.objDialoug.ActiveSelf, 4 * 60, "the objective dialog");
        _host.ClickButton("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        var notice = _host.World.Find("HudCanvas")!.GetComponent<HudNotice>()!;
        // The stop entries are reported straight to the bus's record, so the notice is tested
        // without having to brake at a stop.
        var record = gsh.SelectedBusObject!.GetComponent<DrivingRecord>()!;
        _host.Step(2);
        // Nothing may be showing yet, or the text read later could come from something other than
        // the recorded entry.
        Assert.Null(notice.Showing);
        record.RecordStopEntry(31f);
        _host.Step(2);
        Assert.Equal("Passengers shaken!", notice.Showing);
        // Three seconds are enough for the notice to go by itself, which also leaves the second
        // entry a clean start.
        _host.StepSeconds(3);
        Assert.Null(notice.Showing);
        record.RecordStopEntry(6f);
        _host.Step(2);
        Assert.Equal("Smooth stop", notice.Showing);

        // Single also checks that the speed panel is in gpButtons exactly once.
        var gauges = gsh.gpButtons.Single(b => b.Name == "Gauges");
        // C switches to the cockpit view and, pressed again, back; the panel must follow both
        // ways.
        _host.PressKey(Key.C);
        _host.Step(3);
        Assert.False(gauges.ActiveSelf);
        _host.PressKey(Key.C);
        _host.Step(3);
        Assert.True(gauges.ActiveSelf);
    }

    [Fact]
    public void A_cut_scene_level_offers_the_skip_and_the_skip_opens_the_level_and_goes()
    {
        // Takes the first cut-scene level from the table, so the test does not depend on its
        // index. With no such level, First throws.
        var plan = Levels.All.First(l => l.CutScene);
        var gsh = Load(plan.Index);
        // The limit is the loading screen's time plus the whole cut scene, turned into frames, so
        // the control must show before the scene would have ended by itself.
        _host.StepUntil(() => gsh.skipCutScene.ActiveSelf, (int)((GameplayScene.LoadingScreenSeconds + plan.CutSceneDuration) * 60), "the skip control");
        Assert.True(_host.World.MainCamera!.SceneObject.Name == "CutSceneCamera", "the fly-over camera draws during the cut scene");

        _host.ClickButton("DialogCanvas/SkipCutScene/SkipButton");

        Assert.False(gsh.skipCutScene.ActiveSelf);
        Assert.True(gsh.objDialoug.ActiveSelf);
        // The dialogs switch within the click itself, while the camera is checked only after two
        // more frames.
        _host.Step(2);
        Assert.NotEqual("CutSceneCamera", _host.World.MainCamera!.SceneObject.Name);
    }

    [Fact]
    public void After_the_time_runs_out_the_failed_dialogs_Retry_is_reachable_and_reloads_the_level()
    {
        var gsh = Load(level: 0);
        _host.StepUntil(() => gsh.objDialoug.ActiveSelf, 4 * 60, "the objective dialog");
        _host.ClickButton("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        // Leaves one second on the clock, so the time-out comes without sitting through the
        // level's whole limit.
        gsh.CurrentLevelModel!.timerScript.time = 1f;
        _host.StepUntil(() => gsh.rewardedAd.ActiveSelf, 60, "the offer");
        // The offer is left unanswered, and the failed dialog must still come, within 260 frames
        // and four seconds more, 500 frames in all.
        _host.StepUntil(() => gsh.failedScreen.ActiveSelf, 260 + 4 * 60, "the failed dialog");

        _host.ClickButton("DialogCanvas/FailedDialog/Panel/RestartButton");

        // Loading the scene again destroys the old controller, so its end is the sign that Retry
        // worked.
        _host.StepUntil(() => !gsh.IsAlive, 200, "the reload");
    }

    [Fact]
    public void Escape_opens_the_pause_dialog_and_Resume_goes_back_to_full_speed()
    {
        var gsh = Load(level: 0);
        _host.StepUntil(() => gsh.objDialoug.ActiveSelf, 4 * 60, "the objective dialog");
        _host.ClickButton("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        _host.PressKey(Key.Escape);
        _host.StepUntil(() => gsh.pauseScreen.ActiveSelf, 70, "the pause dialog");
        // A pause slows time to a hundredth instead of stopping it, so scaled time still creeps on
        // while the dialog is open.
        Assert.Equal(0.01f, _host.World.Time.TimeScale);

        _host.ClickButton("DialogCanvas/PauseDialog/Panel/ResumeButton");

        Assert.False(gsh.pauseScreen.ActiveSelf);
        Assert.Equal(1f, _host.World.Time.TimeScale);
    }

    /// <summary>
    /// Escape is tried on both end dialogs; one further row shows that the Back key does the same.
    /// </summary>
    [Theory]
    [InlineData(true, Key.Escape)]
    [InlineData(false, Key.Escape)]
    [InlineData(true, Key.Back)]
    public void Escape_over_an_end_dialog_goes_home_as_its_Home_button_does_with_the_result_kept_and_no_pause(bool complete, Key key)
    {
        var gsh = Load(level: 0);
        _host.StepUntil(() => gsh.objDialoug.ActiveSelf, 4 * 60, "the objective dialog");
        _host.ClickButton("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        gsh.levelFail_CompleteStatusEvent(complete);
        var end = complete ? gsh.completeScreen : gsh.failedScreen;
        _host.StepUntil(() => end.ActiveSelf, 4 * 60, "the end dialog");
        // The reward text and the unlocked count are taken before the key press and compared after
        // it, so that going home neither alters the result nor unlocks a further level.
        string reward = gsh.rewardText!.Text;
        int unlocked = _host.World.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked);

        _host.PressKey(key);
        // The level is over: nothing is paused; the way home starts behind its loading screen.
        Assert.False(gsh.pauseScreen.ActiveSelf);
        Assert.Equal(1f, _host.World.Time.TimeScale);
        Assert.True(gsh.loadingScreen.ActiveSelf);
        Assert.Equal(reward, gsh.rewardText.Text);
        // The change of scene takes time, so the active scene's name is waited for; the unlocked
        // count is then read from the preferences, which outlast the level.
        _host.StepUntil(() => _host.World.Scenes.ActiveSceneName == "MainMenu", 10 * 60, "the main menu");
        Assert.Equal(unlocked, _host.World.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked));
    }

    [Fact]
    public void Escape_during_the_loading_screen_shows_the_pause_dialog_above_it_and_Resume_lets_the_level_open()
    {
        var gsh = Load(level: 0);
        // Load returns while the loading screen is still up. This makes sure of it, as the key
        // press below would otherwise test an ordinary pause.
        Assert.True(gsh.loadingScreen.ActiveSelf);
        _host.PressKey(Key.Escape);
        _host.StepUntil(() => gsh.pauseScreen.ActiveSelf, 70, "the pause dialog");
        Assert.True(gsh.loadingScreen.ActiveSelf);

        _host.ClickButton("DialogCanvas/PauseDialog/Panel/ResumeButton");

        // The opening of the level was only held up by the pause: the objective dialog must still
        // come within three seconds of Resume.
        _host.StepUntil(() => gsh.objDialoug.ActiveSelf, 3 * 60, "the objective dialog");
    }

    [Fact]
    public void Restart_from_the_pause_dialog_reloads_the_scene_with_a_new_controller()
    {
        // Level 3 rather than 0, so a restart that lost the choice and fell back to the first
        // level would be noticed.
        var gsh = Load(level: 3);
        _host.StepUntil(() => gsh.objDialoug.ActiveSelf, 4 * 60, "the objective dialog");
        // Pressed while the objective dialog is still open, so this also shows that a pause is
        // possible before the drive begins.
        _host.PressKey(Key.Escape);
        _host.StepUntil(() => gsh.pauseScreen.ActiveSelf, 70, "the pause dialog");
        _host.ClickButton("DialogCanvas/PauseDialog/Panel/RestartButton");
        _host.StepUntil(() => !gsh.IsAlive, 200, "the old controller to go");
        _host.Frame();
        Assert.NotSame(gsh, GameplayScript_Handler.Of(_host.World));
        Assert.Equal(3, GameplayScript_Handler.Of(_host.World)!.selectedLevel);
        // The pause had slowed time, and the reloaded level must not inherit that.
        Assert.Equal(1f, _host.World.Time.TimeScale);
    }

    [Fact]
    public void A_toll_barrier_rises_when_the_bus_reaches_its_plaza_and_stays_up()
    {
        var plan = Levels.All.First(l => l.TollSegments.Length > 0);
        var gsh = Load(plan.Index);
        var toll = gsh.CurrentLevelModel!.GetComponent<RouteInfo>()!.Tolls[0];
        var barrier = toll.FindChild("Barrier")!;
        var animator = barrier.GetComponent<Animator>()!;
        var arm = FindArm(barrier);
        // Quaternion is a struct, so this is a copy and keeps the resting pose while the arm
        // turns.
        var rest = arm!.Transform.LocalRotation;
        Assert.False(animator.Enabled);

        // Takes the place of the bus at the plaza, so the level need not be driven. It carries the
        // Player tag, a collider and a kinematic body, which lets it be placed by hand and not
        // fall.
        var probe = new SceneObject(_host.World, "Probe") { Tag = "Player" };
        probe.AddComponent<BoxCollider>().Size = new(2, 2, 2);
        probe.AddComponent(new Rigidbody { IsKinematic = true, KeepAwake = true });
        probe.Transform.Position = toll.Transform.Position + new System.Numerics.Vector3(0, 1, 0);
        _host.Step(3);
        Assert.True(animator.Enabled);
        // The barrier's collider has to go off along with the start of the animation, or the bus
        // would run into an arm that is already rising.
        Assert.False(barrier.GetComponent<BoxCollider>()!.Enabled);
        // Runs a second longer than the raise takes, so an arm that dropped back at the end would
        // fail the angle check.
        _host.StepSeconds(TollBarrierAnimation.RaiseSeconds + 1);
        // The angle between two rotations is twice the arc cosine of their dot product. Abs is
        // needed because q and -q are the same rotation, and Clamp because rounding could push the
        // value past 1, where Acos gives NaN. A dot of 0.7071 gives 2 * 45 = 90 degrees.
        float turned = 2 * MathF.Acos(Math.Clamp(MathF.Abs(System.Numerics.Quaternion.Dot(rest, arm.Transform.LocalRotation)), 0, 1)) * 180 / MathF.PI;
        Assert.InRange(turned, TollBarrierAnimation.RaiseDegrees - 1, TollBarrierAnimation.RaiseDegrees + 1);
        Assert.Equal("Open", animator.CurrentState);
    }

    /// <summary>
    /// Searches depth first and returns the first descendant with the arm's name, or null if there
    /// is none. The name of the object passed in is not tested.
    /// </summary>
    private static SceneObject? FindArm(SceneObject o)
    {
        foreach (var c in o.Children)
        {
            if (c.Name == RouteContent.BarrierArmName) return c;
            if (FindArm(c) is { } found) return found;
        }
        return null;
    }

    [Fact]
    public void Every_level_object_holds_its_start_route_stops_and_final_stop_and_only_the_first_arrow_shows()
    {
        var gsh = Load(level: 0);
        Assert.Equal(Levels.Count, gsh.Levels.Length);
        // Level objects and table rows are matched by index, so object i must carry the time
        // limit, stops and tolls of row i.
        for (int i = 0; i < Levels.Count; i++)
        {
            var model = gsh.Levels[i].GetComponent<LevelModel_Handler>()!;
            var info = gsh.Levels[i].GetComponent<RouteInfo>()!;
            Assert.Equal(Levels.All[i].TimeLimit, model.timeAloted);
            Assert.NotNull(model.startpoint);
            // Even the selected level's timer is still inactive here, as the objective has not
            // been accepted yet.
            Assert.False(model.timerScript.SceneObject.ActiveSelf);
            Assert.Equal(Levels.All[i].StopSegments.Length, info.Stops.Count);
            Assert.Equal(Levels.All[i].TollSegments.Length, info.Tolls.Count);
            Assert.NotNull(info.FinalStop);
            // The expected list is one true followed by false for the rest: four arrows give true,
            // false, false, false. A level needs at least one arrow, since Repeat throws on a
            // count of -1.
            Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, info.Arrows.Count - 1)), info.Arrows.Select(a => a.ActiveSelf));
            // Level 0 was loaded, so its object alone may be active.
            Assert.Equal(i == 0, gsh.Levels[i].ActiveSelf);
            Assert.All(info.Stops, s => Assert.Equal(5, s.pickcamera.Length));
        }
        Assert.All(gsh.bus, b => Assert.NotNull(b.FindChild("Rain")));
    }
}

/// <summary>
/// Reads the world's audio state: loops are checked by whether their clip is playing now, the horn
/// by how often it was played.
/// </summary>
public sealed class BusAudioTests
{
    [Fact]
    public void The_driven_bus_runs_its_engine_the_horn_button_sounds_and_rain_brings_its_sound()
    {
        using var host = new HeadlessHost();
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 2);
        GameScenes.RegisterAll(host.World);
        host.World.Scenes.LoadScene(GameScenes.Gameplay);
        host.Step(2);
        var gsh = GameplayScript_Handler.Of(host.World)!;
        host.StepUntil(() => gsh.objDialoug.ActiveSelf, 20 * 60, "the objective");
        host.ClickButton("DialogCanvas/ObjectiveDialog/Panel/OkButton");

        // Checked only after the drive has begun, when the bus is in the player's hands.
        Assert.True(host.World.Audio.IsClipPlaying(GameSounds.EngineLoop));
        host.ClickButton("HudCanvas/HornButton");
        // Exactly one play: the horn was silent until the click, and one click sounds it once.
        Assert.Equal(1, host.World.Audio.PlayCount(GameSounds.BusHorn));
        // Level 2 starts in the rain.
        Assert.True(host.World.Audio.IsClipPlaying(GameSounds.Rain));
    }
}
