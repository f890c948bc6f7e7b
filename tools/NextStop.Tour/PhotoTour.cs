using NextStop.Engine;
using NextStop.Game;

/// <summary>
/// Photo mode and the replay's red-light mark, played with scripted hands on level 1: the bus waits, then runs
/// the first signal on red, boards at the stop, and there photo mode is opened from the pause dialog (its panel,
/// the sun three hours either way, a filter with the sun moved, a photo taken with the panel hidden); then it drives on straight into the closed
/// street, and over the failed dialog's replay the timeline shows the red light and photo mode opens again.
/// The photos go into OUTDIR/Next Stop.
/// </summary>
internal static class PhotoTour
{
    /// <summary>Seconds the bus waits after Drive so that it reaches the first signal on red (found headless).</summary>
    private const int WaitSeconds = 12;

    public static int Run(string outDir)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SelectedLevel, 1);
        prefs.SetInt(PrefKeys.TotalLevelsUnlocked, 1);
        // No ads between the steps: their own tours show them.
        prefs.SetInt(PrefKeys.RemoveAds, 1);
        using var w = TourWindow.Open(outDir, prefs: prefs);
        if (w == null) return 1;
        var world = w.World;
        var input = new ScriptedInput();
        world.Input.Source = input;
        world.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        w.Until(() => GameplayScript_Handler.Of(world)?.objDialoug.ActiveSelf == true, 60 * 30);
        var gsh = GameplayScript_Handler.Of(world)!;
        var photo = gsh.Photo!;
        var replay = gsh.SceneObject.GetComponent<ReplayPlayer>()!;
        string album = Path.Combine(outDir, PhotoAlbum.FolderName);
        photo.Album = () => (album, null);
        void Press(Key key)
        {
            input.Hold(key);
            w.Step(1);
            input.Release(key);
            w.Step(1);
        }
        void Click(string path) => world.Find(path)!.GetComponent<Button>()!.Click();

        Click("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        w.Step(60 * WaitSeconds);
        var record = gsh.SelectedBusObject!.GetComponent<DrivingRecord>()!;
        input.SetAction(InputBindings.Throttle, 1f);
        w.Until(() => record.RedLights > 0 || record.StopEntries.Count > 0, 60 * 40);
        Console.WriteLine(record.RedLights > 0 ? "ran the red light" : "the light was not red: no red light on the timeline");
        w.Step(10);
        w.Shot("10-red-light");
        w.Until(() => record.StopEntries.Count > 0, 60 * 20);
        input.ClearAction(InputBindings.Throttle);
        w.Step(60 * 2);

        // Paused at the stop: photo mode over the pause dialog.
        Press(Key.Escape);
        w.Until(() => gsh.IsPausedStill, 60 * 5);
        w.Shot("20-pause-dialog");
        Click("DialogCanvas/PauseDialog/Panel/PhotoButton");
        w.Step(5);
        w.Shot("21-photo-mode");
        // The same view three hours earlier and later: the sun, its light and the shadows move.
        for (int i = 0; i < 3; i++) Press(Key.LeftBracket);
        w.Step(12);
        w.Shot("21a-three-hours-earlier");
        for (int i = 0; i < 6; i++) Press(Key.RightBracket);
        w.Step(12);
        w.Shot("21b-three-hours-later");
        for (int i = 0; i < 3; i++) Press(Key.LeftBracket);
        input.Hold(Key.S);
        input.Hold(Key.A);
        input.Hold(Key.E);
        w.Step(50);
        input.Release(Key.S);
        input.Release(Key.A);
        input.Release(Key.E);
        Press(Key.F);
        Press(Key.RightBracket);
        Press(Key.RightBracket);
        w.Step(12);
        w.Shot("22-photo-mode-warm-two-hours-on");
        Press(Key.H);
        Press(Key.F12);
        w.Step(3);
        w.Shot("23-photo-taken-panel-hidden");
        Console.WriteLine($"photo: {photo.LastSaved ?? "none"} ({photo.NoticeShown})");
        Press(Key.Escape);
        w.Step(3);
        w.Shot("24-back-on-the-pause-dialog");
        Click("DialogCanvas/PauseDialog/Panel/ResumeButton");

        // On straight past the turn, into the closed street: the failed dialog and its replay.
        input.SetAction(InputBindings.Throttle, 1f);
        w.Until(() => gsh.failedScreen.ActiveSelf || gsh.completeScreen.ActiveSelf, 60 * 60);
        input.ClearAction(InputBindings.Throttle);
        w.Step(30);
        w.Shot("30-level-end");
        replay.Watch();
        var red = replay.Recorder.Tape.Events.ToArray().FirstOrDefault(e => e.Kind == RunEventKind.RedLight);
        if (red.Kind == RunEventKind.RedLight) replay.Seek(red.Sample * RunTape.SampleSeconds - 2.0);
        w.Step(90);
        w.Shot("31-replay-timeline");
        Press(Key.F12);
        w.Step(3);
        w.Shot("32-photo-mode-over-the-replay");
        Press(Key.F12);
        w.Step(3);
        Console.WriteLine($"photo: {photo.LastSaved ?? "none"} ({photo.NoticeShown})");
        Press(Key.Escape);
        w.Step(30);
        w.Shot("33-back-in-the-replay");
        world.Shutdown();
        return 0;
    }
}
