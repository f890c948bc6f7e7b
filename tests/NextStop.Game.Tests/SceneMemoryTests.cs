using NextStop.Engine;
using Xunit.Abstractions;

namespace NextStop.Game.Tests;

/// <summary>Leaving a level frees it: the live heap stays flat over many loads through the game's own buttons.</summary>
[Collection(AloneCollection.Name)]
public sealed class SceneMemoryTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly ITestOutputHelper _out;

    public SceneMemoryTests(ITestOutputHelper output)
    {
        _out = output;
        _host = new HeadlessHost();
        // These cases are about the level's own screens: ads removed, as a player may have bought (the ads tests
        // cover the interstitial that comes with every pause and level end otherwise).
        _host.World.Prefs.SetInt(PrefKeys.RemoveAds, 1);
        GameScenes.RegisterAll(_host.World);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>Steps until the level is playable: loading screen and cut scene over, Drive pressed.</summary>
    private GameplayScript_Handler Play()
    {
        _host.StepUntil(() => GameplayScript_Handler.Of(_host.World) != null && !_host.World.Scenes.IsLoading, 600, "the new controller");
        var gsh = GameplayScript_Handler.Of(_host.World)!;
        _host.StepUntil(() => gsh.objDialoug.ActiveSelf || gsh.skipCutScene.ActiveSelf, 60 * 60, "the objective dialog or the skip");
        if (gsh.skipCutScene.ActiveSelf) _host.ClickButton("DialogCanvas/SkipCutScene/SkipButton");
        _host.StepUntil(() => gsh.objDialoug.ActiveSelf, 60 * 60, "the objective dialog");
        _host.ClickButton("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        _host.Step(30);
        // The cockpit view hides the windscreen; the view is left in it when the level goes.
        _host.PressKey(Key.C);
        _host.Step(5);
        Assert.True(_host.World.FindComponents<BusCameraRig>()[0].CockpitPartsHidden, "the cockpit view is on");
        return gsh;
    }

    private static long LiveHeap()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void Sixty_loads_through_Restart_and_Next_leave_the_live_heap_flat()
    {
        const int loads = 60;
        var prefs = _host.World.Prefs;
        prefs.SetInt(PrefKeys.SelectedLevel, 0);
        prefs.SetInt(PrefKeys.TotalLevelsUnlocked, 15);
        _host.World.Scenes.LoadScene(GameScenes.Gameplay);
        long at10 = 0;
        var heaps = new List<long>();
        for (int n = 1; n <= loads; n++)
        {
            var gsh = Play();
            long heap = LiveHeap();
            heaps.Add(heap);
            if (n == 10) at10 = heap;
            if (n == loads) break;

            // Every bus takes a turn; odd loads go through Restart, even ones through Next.
            prefs.SetInt(PrefKeys.CurrentSelectedPlayer, n % BusCatalog.Count);
            if (n % 2 == 1)
            {
                _host.PressKey(Key.Escape);
                _host.StepUntil(() => gsh.pauseScreen.ActiveSelf, 120, "the pause dialog");
                _host.ClickButton("DialogCanvas/PauseDialog/Panel/RestartButton");
            }
            else
            {
                // Next plays the following level; wrap before the last so Next never heads home.
                prefs.SetInt(PrefKeys.SelectedLevel, gsh.selectedLevel % (Levels.All.Count - 1));
                gsh.levelFail_CompleteStatusEvent(true);
                _host.StepUntil(() => gsh.completeScreen.ActiveSelf, 10 * 60, "the complete dialog");
                _host.ClickButton("DialogCanvas/CompleteDialog/Panel/NextButton");
            }
            _host.StepUntil(() => !gsh.IsAlive, 600, "the old level to go");
        }
        long at60 = heaps[^1];
        _out.WriteLine($"live heap after a full GC: load 1 {heaps[0] / 1e6:F1} MB, load 10 {at10 / 1e6:F1} MB, " +
                       $"load 30 {heaps[29] / 1e6:F1} MB, load 60 {at60 / 1e6:F1} MB");
        Assert.True(at60 - at10 < 4_000_000,
            $"the live heap grew by {(at60 - at10) / 1e6:F1} MB from the 10th load to the 60th " +
            $"({string.Join(", ", heaps.Select(h => (h / 1e6).ToString("F1")))} MB)");
    }
}
