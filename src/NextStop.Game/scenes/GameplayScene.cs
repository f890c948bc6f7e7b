using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Builds the gameplay scene (build index 2): the controller and its screens, the HUD, the buses, the town and
/// the sixteen level objects with their routes, in steps so that an asynchronous load shows real progress.
/// </summary>
public static class GameplayScene
{
    public const string Name = "Gameplay";
    public const float LoadingScreenSeconds = 3f;

    /// <summary>The longest a loading screen waits for the renderer past its own time.</summary>
    public const float ReadyWaitSeconds = 5f;
    public const float RewardSeconds = 30f;

    public static IEnumerable<float> Build(World w)
    {
        // The lasting managers normally arrive with the first scene; opened directly, this scene makes them.
        GameSession.Of(w).EnsureLastingManagers();
        // And the player's settings with them: the stored effects and music levels reach this scene's first sound.
        GameSettings.Of(w);
        var env = new SceneObject(w, "Environment");
        var sunObj = new SceneObject(w, "Sun", env);
        var sun = sunObj.AddComponent<DirectionalLight>();
        env.AddComponent(new SkyLight { Sun = sun });
        var weatherLook = env.AddComponent(new WeatherLook { Sun = sun });
        var skies = Skies.All();
        w.RenderSettings.Sky = skies[0];
        w.RenderSettings.PreparedSkies.AddRange(skies);
        w.RenderSettings.AmbientColor = GameplayScript_Handler.AmbientWhite;

        var root = new SceneObject(w, "GameplayController");
        var gsh = root.AddComponent<GameplayScript_Handler>();
        gsh.loadingScreenDisplayTime = LoadingScreenSeconds;
        gsh.timeToBeAlotedAfterRewardedVideo = RewardSeconds;
        gsh.sky = skies;
        weatherLook.Gsh = gsh;
        yield return 0.05f;

        GameplayUi.Build(w, gsh);
        // Every run is recorded; the level's best drives beside it as a ghost.
        var recorder = root.AddComponent(new RunRecorder { Gsh = gsh });
        GhostRace.Attach(w, root, gsh, recorder);
        var replay = ReplayPlayer.Attach(w, root, gsh, recorder);
        // Photo mode over the pause dialog and the replay.
        PhotoMode.Attach(w, root, gsh, replay);
        yield return 0.12f;
        // Made once a run, here rather than in the level's first frame: the on-screen controls' pictures and
        // what the traffic works out about the town's junctions.
        PlayerVehicleInput.PrepareControls();
        yield return 0.15f;
        Traffic.PrepareFor(LaneGraph.Town);
        yield return 0.18f;

        var busRoot = new SceneObject(w, "Buses");
        gsh.bus = new SceneObject[BusCatalog.Count];
        for (int i = 0; i < BusCatalog.Count; i++)
        {
            var bus = BusFactory.Build(w, i, busRoot);
            bus.SetActive(false);
            gsh.bus[i] = bus;
        }
        yield return 0.2f;

        var town = new SceneObject(w, "Town");
        var builder = new CityBuilder(w, town);
        foreach (var p in builder.Build()) yield return 0.2f + 0.6f * p;
        var places = Places.Of(builder);
        // As many walkers as the traffic setting (or the run's --traffic) asks for.
        // Room for the busiest setting: the player may change it before the next level.
        Crowd.Of(w).Attach(town, TrafficDensityInfo.Pedestrians(TrafficDensity.Busy));

        TimerScript.PrepareDisplays();
        var levelsRoot = new SceneObject(w, "Levels");
        gsh.Levels = new SceneObject[Levels.Count];
        for (int i = 0; i < Levels.Count; i++)
        {
            gsh.Levels[i] = RouteContent.BuildLevel(w, levelsRoot, Levels.All[i], gsh, places);
            yield return 0.8f + 0.2f * (i + 1) / Levels.Count;
        }
        GameSounds.Bank.FinishEffects();
        yield return 1f;
        // Nothing may stand in the river or past a deck's edge: say so while building, where it is found.
        foreach (var problem in places.Problems()) w.Log.Info($"Misplaced: {problem}.");
        // The stops' shelters are the street's too: the walkers go round them and the town's furniture.
        Crowd.Of(w).KeepClearOf(places.GroundFootprints());
        town.AddComponent(new TownPlaces { Places = places });
        var trafficObject = new SceneObject(w, "Traffic", town);
        var traffic = trafficObject.AddComponent<TownTraffic>();
        trafficObject.AddComponent(new TrafficLook { Traffic = traffic });
    }
}
