/*
 * Builds a small gameplay world in code, so that level tests need no real city. The constructor
 * seeds the preferences and registers the menu and gameplay scenes; Load then asks for the
 * gameplay scene and runs a frame, which brings Build to life. LevelSetup and AfterBuild are read
 * during Build, so a test must set them before Load. A scene reload runs Build again and replaces
 * the controller, which is why Gsh, Model and Timer look things up on each use.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>
/// A minimal gameplay scene: the controller with its screens, a few levels with timers and start points,
/// five buses with their weather children. Stepped through the real engine frame loop.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    public const int LevelCount = 16;
    public const int BusCount = 5;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    /// <summary>
    /// Looked up on each access, so it follows a reload, while a reference kept from before goes
    /// dead. Use it only after Load.
    /// </summary>
    public GameplayScript_Handler Gsh => GameplayScript_Handler.Of(World)!;
    /// <summary>
    /// Counts scene builds, which lets a test tell a real reload (2) from a scene that merely
    /// carried on (1).
    /// </summary>
    public int Builds { get; private set; }

    /// <summary>Runs at the end of each build, to add test probes to the scene.</summary>
    public Action<GameplayScript_Handler>? AfterBuild { get; set; }

    /// <summary>
    /// Called with each level index on every build. The default gives no cut scene and 120 seconds.
    /// </summary>
    public Func<int, (bool Cut, float Duration, float Time)> LevelSetup { get; set; } = _ => (false, 0f, 120f);

    public LevelFixture(int level = 0, int bus = 0, int unlocked = 0, bool wallet = false, Action<MemoryPreferenceStore>? prefs = null)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.SelectedLevel, level);
        store.SetInt(PrefKeys.CurrentSelectedPlayer, bus);
        store.SetInt(PrefKeys.TotalLevelsUnlocked, unlocked);
        // Runs after the three writes above, so a test can override them as well as add keys.
        prefs?.Invoke(store);
        Host = new HeadlessHost(store);
        World.Scenes.Register(1, "MainMenu", w => Menu(w));
        World.Scenes.Register(2, "Gameplay", w => Build(w, wallet));
    }

    public LevelFixture Load()
    {
        World.Scenes.LoadScene(2);
        // The frame carries the load through, so callers can use Gsh as soon as this returns.
        Host.Frame();
        return this;
    }

    private static IEnumerable<float> Menu(World w)
    {
        _ = new SceneObject(w, "menu");
        yield return 1f;
    }

    /// <summary>
    /// An iterator: nothing in it runs until the scene system enumerates it, which is why settings
    /// made between the constructor and Load still count.
    /// </summary>
    private IEnumerable<float> Build(World w, bool wallet)
    {
        Builds++;
        // Without this call the build creates no lasting managers, the case in which completing a
        // level moves no coins.
        if (wallet) GameSession.Of(w).EnsureLastingManagers();
        var root = new SceneObject(w, "Controller");
        var gsh = root.AddComponent<GameplayScript_Handler>();
        SceneObject Panel(string name)
        {
            var o = new SceneObject(w, name, root);
            // Panels start hidden, so one found active was shown by the code under test.
            o.SetActive(false);
            return o;
        }
        gsh.objDialoug = Panel("Objective");
        gsh.objText = gsh.objDialoug.AddComponent<TextElement>();
        gsh.gpButtons = new[] { Panel("HudLeft"), Panel("HudRight") };
        gsh.loadingScreen = Panel("Loading");
        // Tests time the objective dialog and the cut scene against these 3 seconds.
        gsh.loadingScreenDisplayTime = 3f;
        gsh.LoadingImage = gsh.loadingScreen.AddComponent(new FillImage { FillAmount = 0f, FillMethod = FillMethod.Horizontal });
        gsh.loading_Text = gsh.loadingScreen.AddComponent<TextElement>();
        gsh.pauseScreen = Panel("Pause");
        gsh.failedScreen = Panel("Failed");
        gsh.completeScreen = Panel("Complete");
        gsh.skipCutScene = Panel("Skip");
        gsh.timerText = new SceneObject(w, "TimerText", root).AddComponent<TextElement>();
        gsh.rewardedAd = Panel("RewardOffer");
        gsh.spinnerImage = gsh.rewardedAd.AddComponent(new FillImage { FillAmount = 0f, FillMethod = FillMethod.Radial });
        gsh.adsloadingpanel = Panel("AdsPanel");
        gsh.timeToBeAlotedAfterRewardedVideo = 30f;
        gsh.sky = Enumerable.Range(0, 8).Select(i => new SkyMaterial { Name = $"sky{i}" }).ToArray();

        var levels = new SceneObject[LevelCount];
        for (int i = 0; i < LevelCount; i++)
        {
            var lo = new SceneObject(w, $"Level{i}", root);
            lo.SetActive(false);
            var model = lo.AddComponent<LevelModel_Handler>();
            var (cut, dur, time) = LevelSetup(i);
            model.containsCutScene = cut;
            model.cutSceneDuration = dur;
            model.timeAloted = time;
            model.primaryObjective = $"Objective of level {i}";
            var timerObj = new SceneObject(w, "Timer", lo);
            timerObj.SetActive(false);
            model.timerScript = timerObj.AddComponent<TimerScript>();
            model.startpoint = new SceneObject(w, "Start", lo);
            // Each level gets a different place and heading, so a bus put at the wrong level's
            // start is noticed: level 4 starts at (40, 0, 5), turned by 34 degrees.
            model.startpoint.Transform.Position = new(10 * i, 0, 5);
            model.startpoint.Transform.LocalEulerAngles = new(0, 30 + i, 0);
            levels[i] = lo;
        }
        gsh.Levels = levels;

        var buses = new SceneObject[BusCount];
        for (int b = 0; b < BusCount; b++)
        {
            var bo = new SceneObject(w, $"Bus{b}", root) { Tag = "Player" };
            // All buses start inactive, which leaves the choice of the active one to the
            // controller.
            bo.SetActive(false);
            bo.AddComponent<CarController>();
            // The scene has no ground, so with gravity a bus would fall away from its start point.
            bo.AddComponent<Rigidbody>().UseGravity = false;
            var door = new SceneObject(w, "FrontDoor", bo).AddComponent<AnimationPlayer>();
            // Overwritten on every build, so after a reload the array holds the new scene's doors.
            Doors[b] = door;
            _ = new SceneObject(w, "Rain", bo);
            _ = new SceneObject(w, "DustStorm", bo);
            buses[b] = bo;
        }
        gsh.bus = buses;
        AfterBuild?.Invoke(gsh);
        yield return 1f;
    }

    /// <summary>The door player of each bus.</summary>
    public AnimationPlayer[] Doors { get; } = new AnimationPlayer[BusCount];

    /// <summary>A kinematic box that stands in for a collider entering a trigger.</summary>
    public SceneObject Probe(string tag = "Player")
    {
        var o = new SceneObject(World, "Probe") { Tag = tag };
        // Parked far below the scene, so it touches no trigger until a test moves it.
        o.Transform.Position = new(0, -100, 0);
        o.AddComponent<BoxCollider>().Size = new(2, 2, 2);
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.KeepAwake = true;
        return o;
    }

    /// <summary>A trigger volume on a new object of the active level, away from everything else.</summary>
    public SceneObject Trigger(string name, System.Numerics.Vector3 at)
    {
        // Parented to the selected level, so Load must have run, and the trigger goes inactive
        // along with that level.
        var o = new SceneObject(World, name, Gsh.Levels[Gsh.selectedLevel]);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new(6, 4, 6);
        box.IsTrigger = true;
        return o;
    }

    public LevelModel_Handler Model(int level) => Gsh.Levels[level].GetComponent<LevelModel_Handler>()!;

    public TimerScript Timer(int level) => Model(level).timerScript;

    /// <summary>What the objective dialog's OK does.</summary>
    public void PressOk()
    {
        Gsh.objDialoug.SetActive(false);
        Gsh.showButtons();
        Gsh.displayTimerScript();
    }

    /// <summary>
    /// Turns seconds into a frame limit and adds 2 to cover truncation and the frame in which a
    /// change shows. At 60 frames a second, 4 seconds give about 242 frames.
    /// </summary>
    public int StepUntil(Func<bool> condition, double seconds, string what) =>
        Host.StepUntil(condition, (int)(seconds / Host.FrameDuration) + 2, what);

    public void Dispose()
    {
        Host.Dispose();
    }
}
