using NextStop.Engine;
using NextStop.Game;

/// <summary>The way from the splash into a level: the splash, the level selection on both pages (levels 0 to 3 unlocked, a few results), the ads panel and the loading percentage.</summary>
internal static class LoopTour
{
    public static int Run(string outDir, int width, int height)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.TotalLevelsUnlocked, 3);
        using var w = TourWindow.Open(outDir, width, height, prefs);
        if (w == null) return 1;
        var world = w.World;
        var records = LevelRecords.Of(world);
        records.RecordCompletion(0, 72.4f);
        records.RecordStars(0, 3);
        records.RecordCompletion(1, 31f);
        records.RecordStars(1, 2);
        records.RecordCompletion(2, 12f);
        world.Scenes.LoadScene(GameScenes.Splash);

        void Step(int n) => w.Step(n);
        void Shot(string name) => w.Shot(name);

        Step(20);
        Shot("01-splash");
        // The banner loads in 1.5 s; the splash stands 3 s.
        Step(130);
        Shot("02-splash-banner");
        while (MainMenu_Manager.Of(world) == null) Step(1);
        Step(10);
        var mmsh = MainMenu_Manager.Of(world)!;
        mmsh.showSelectionScene();
        mmsh.selectionScene.GetComponent<SelectionStoreHandler>()!.selectedPlayer();
        Step(10);
        Shot("03-levels-page1");
        mmsh.levelPages!.right();
        Step(4);
        Shot("04-levels-page2");
        mmsh.levelPages.left();
        Step(2);
        // No interstitial this time (it would cover the menu until after the load), so the percentage is seen.
        AdsScript.Of(world)?.DestroyInterstitial();
        mmsh.selectLevel(2);
        Step(10);
        Shot("05-ads-panel");
        while (mmsh.LevelLoad == null) Step(1);
        for (int i = 0; mmsh.IsAlive && i < 400; i++)
        {
            var load = mmsh.LevelLoad;
            if (load != null && load.Progress > 0.3f)
            {
                Shot("06-loading");
                break;
            }
            Step(1);
        }
        world.Shutdown();
        return 0;
    }
}
