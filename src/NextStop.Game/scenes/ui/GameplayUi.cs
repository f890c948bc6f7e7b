using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The gameplay scene's screens: loading, objective, HUD, skip, pause, complete, failed, offer, ad panel.</summary>
public static class GameplayUi
{
    /// <summary>The pause dialog's drawing order: above the dialogs (10) and the loading screen (20).</summary>
    public const int PauseSortOrder = 30;

    /// <summary>The ad panel's: above the dialogs, beneath the loading screen.</summary>
    public const int AdsPanelSortOrder = 15;

    public static void Build(World w, GameplayScript_Handler gsh)
    {
        BuildHud(w, gsh);
        BuildDialogs(w, gsh);
        BuildLoading(w, gsh);
    }

    private static void BuildHud(World w, GameplayScript_Handler gsh)
    {
        var hud = UiKit.Canvas(w, "HudCanvas", 0);
        // Along the edges with the road between: the HUD takes the player's whole UI scale.
        hud.GetComponent<Canvas>()!.FollowsUserScale = true;
        // The arrow keys steer the bus here; they must not wander the focus across the HUD.
        hud.GetComponent<Canvas>()!.Navigation = false;
        var controls = hud.AddComponent(new HudControls { Gsh = gsh });
        var pause = UiKit.RoundButton(hud, "PauseButton", UiKit.At(0, 0, 120, 120, 40, 36), Icon.Pause, UiKit.Grey, gsh.pauseGameDialoug).SceneObject;

        var timerPanel = UiKit.Node(hud, "TimerPanel", UiKit.At(0.5f, 0, 360, 112, 0, 30));
        UiKit.Image(timerPanel, UiKit.PanelTop.WithAlpha(0.82f), Sprite.RoundedRect(40));
        var clock = UiKit.Node(timerPanel, "Clock", UiKit.At(0, 0.5f, 70, 70, 30, 0));
        UiKit.IconImage(clock, UiKit.Accent, Icon.Clock);
        // From clear of the clock (30 to 100) to the panel's end: larger text shrinks there rather than reach it.
        gsh.timerText = UiKit.Label(timerPanel, "TimerText", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), AnchoredPosition = new(47.5f, 0), SizeDelta = new(-125, 0) },
            "00:00", 72, UiKit.TextLight, bold: true);

        var camera = UiKit.RoundButton(hud, "CameraButton", UiKit.At(1, 0, 120, 120, -40, 36), Icon.Camera, UiKit.Blue,
            () =>
            {
                gsh.playButtonSound();
                gsh.SelectedBusObject?.FindChild(BusFactory.CameraRigName)?.GetComponent<BusCameraRig>()?.NextCamera();
            }).SceneObject;
        var horn = UiKit.RoundButton(hud, "HornButton", UiKit.At(1, 0, 120, 120, -40, 180), Icon.Horn, UiKit.Accent.Scaled(0.85f), () =>
        {
            gsh.playhorn();
            // Without the sound manager the bus sounds its own horn.
            if (!Component.Alive(GameSession.Of(w).Sounds))
                gsh.SelectedBusObject?.GetComponent<BusAudio>()?.Honk();
        }).SceneObject;

        var gauges = UiKit.Node(hud, "Gauges", UiKit.At(0.5f, 1, 420, 150, 0, -24));
        UiKit.Image(gauges, UiKit.PanelTop.WithAlpha(0.8f), Sprite.RoundedRect(40));
        var hudScript = gauges.AddComponent<DrivingHud>();
        DrivingHud.PrepareTables();
        hudScript.Speed = UiKit.Label(gauges, "Speed", UiKit.At(0, 0.5f, 200, 110, 20, -6), "0", 88, UiKit.TextLight, bold: true);
        UiKit.Label(gauges, "Unit", UiKit.At(0, 1, 200, 40, 20, -4), "km/h", 30, UiKit.TextDim);
        hudScript.Gear = UiKit.Label(gauges, "Gear", UiKit.At(0.5f, 0.5f, 90, 110, 20, 0), "D", 76, UiKit.Accent, bold: true);
        // Over the fuel bar's far end, clear of the gear letter.
        var fuelIcon = UiKit.Node(gauges, "FuelIcon", UiKit.At(1, 0.5f, 48, 48, -24, -22));
        UiKit.IconImage(fuelIcon, UiKit.TextDim, Icon.Fuel);
        var fuelBack = UiKit.Node(gauges, "FuelBack", UiKit.At(1, 0.5f, 110, 20, -24, 26));
        UiKit.Image(fuelBack, new Color(1, 1, 1, 0.18f), Sprite.RoundedRect(10));
        var fuel = UiKit.Node(fuelBack, "Fuel", UiRect.Stretch());
        hudScript.Fuel = UiKit.Image(fuel, UiKit.Green, Sprite.RoundedRect(10));
        hudScript.Fuel.FillMethod = FillMethod.Horizontal;
        // On a backing of its own: bare text cannot be read against a bright or a sunset sky.
        var distancePanel = UiKit.Node(hud, "NextStopPanel", UiKit.At(0.5f, 0, 420, 62, 0, 150));
        hudScript.DistanceBacking = UiKit.Image(distancePanel, UiKit.PanelTop.WithAlpha(0.85f), Sprite.RoundedRect(31));
        var stopIcon = UiKit.Node(distancePanel, "StopIcon", UiKit.At(0, 0.5f, 40, 40, 18, 0));
        hudScript.DistanceIcon = UiKit.IconImage(stopIcon, UiKit.Blue.Scaled(1.25f), Icon.Bus);
        // Between the icon and the lamp, so a long readout shrinks rather than run under the lamp.
        hudScript.Distance = UiKit.Label(distancePanel, "NextStopDistance", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), AnchoredPosition = new(5, 0), SizeDelta = new(-126, 0) },
            "", 36, UiKit.TextLight, bold: true);
        // A lamp at the banner's end lights when the next light on the route is red or amber.
        var lamp = UiKit.Node(distancePanel, "NextLightLamp", UiKit.At(1, 0.5f, 30, 30, -16, 0));
        hudScript.NextLightLamp = UiKit.Image(lamp, Color.Clear, Sprite.Circle());
        hudScript.Gsh = gsh;
        controls.Gauges = gauges;

        // How the passengers feel: beside the countdown, clear of the wheel and the dials in the cockpit view.
        var comfortPanel = UiKit.Node(hud, "ComfortPanel", UiKit.At(0.5f, 0, 420, 50, 420, 61));
        UiKit.Image(comfortPanel, UiKit.PanelTop.WithAlpha(0.8f), Sprite.RoundedRect(25));
        UiKit.Label(comfortPanel, "ComfortLabel", UiKit.At(0, 0.5f, 150, 40, 22, 0), "Comfort", 28, UiKit.TextDim);
        var comfortBack = UiKit.Node(comfortPanel, "ComfortBack", UiKit.At(1, 0.5f, 220, 18, -24, 0));
        UiKit.Image(comfortBack, new Color(1, 1, 1, 0.18f), Sprite.RoundedRect(9));
        var comfort = UiKit.Node(comfortBack, "Comfort", UiRect.Stretch());
        hudScript.Comfort = UiKit.Image(comfort, UiKit.Green, Sprite.RoundedRect(9));
        hudScript.Comfort.FillMethod = FillMethod.Horizontal;

        // Driving messages: over the road, under the timer, never in the way of the controls.
        // Wide enough for the stop's longer sentences, with a margin inside the rounded ends.
        var notice = UiKit.Node(hud, "Notice", UiKit.At(0.5f, 0, 880, 96, 0, 230));
        var noticeBack = UiKit.Image(notice, UiKit.Red, Sprite.RoundedRect(30));
        var noticeText = UiKit.Label(notice, "Text", UiRect.Stretch(24), "", 54, UiKit.TextLight, bold: true);
        hud.AddComponent(new HudNotice { Gsh = gsh, Panel = notice, Text = noticeText, Backing = noticeBack });

        var map = BuildMinimap(hud, gsh);
        controls.Map = map.GetComponentInChildren<Minimap>();

        gsh.gpButtons = new[] { pause, timerPanel, camera, horn, gauges, comfortPanel, distancePanel, map };

        // The banner from the splash stays up in play: the columns along the edges move out from under banners.
        static UiRect R(SceneObject o) => o.GetComponent<UiRect>()!;
        hud.AddComponent(new BannerRoom()).SetGroups(
            new[] { R(pause), R(map) },
            new[] { R(timerPanel), R(distancePanel), R(comfortPanel) },
            new[] { R(camera), R(horn) },
            new[] { R(gauges) });
    }

    private static SceneObject BuildMinimap(SceneObject hud, GameplayScript_Handler gsh)
    {
        // Top left, under the pause button: the bottom corners belong to the on-screen driving controls.
        const float size = 320f;
        var frame = UiKit.Node(hud, "Minimap", UiKit.At(0, 0, size + 16, size + 16, 32, 180));
        UiKit.Image(frame, UiKit.PanelTop.WithAlpha(0.85f), Sprite.RoundedRect(22));
        var map = UiKit.Node(frame, "Map", UiRect.Stretch(8));
        var script = map.AddComponent<Minimap>();
        script.Town = UiKit.Image(map, Color.White, Minimap.TownSprite());
        var routeObj = UiKit.Node(map, "Route", UiRect.Stretch());
        script.Route = UiKit.Image(routeObj, Color.White);
        script.Gsh = gsh;
        script.PanelSize = size;
        UiRect Marker(string name, float side, Color color, Sprite sprite)
        {
            var o = UiKit.Node(map, name, new UiRect { AnchorMin = new(0, 0), AnchorMax = new(0, 0), Pivot = new(0.5f, 0.5f), SizeDelta = new(side, side) });
            UiKit.Image(o, color, sprite);
            return o.GetComponent<UiRect>()!;
        }
        var stop = Marker("NextStop", 30, UiKit.Blue, Sprite.Circle());
        UiKit.Image(UiKit.Node(stop.SceneObject, "Ring", UiRect.Stretch(-3)), Color.White, Sprite.Ring(0.18f));
        script.StopMarker = stop;
        var north = Marker("North", 30, new Color(0, 0, 0, 0.45f), Sprite.Circle());
        UiKit.Label(north.SceneObject, "N", UiRect.Stretch(), "N", 22, UiKit.TextLight, bold: true);
        script.NorthMarker = north;
        var light = Marker("NextLight", 22, Color.Clear, Sprite.Circle());
        script.LightMarker = light;
        script.LightLamp = light.SceneObject.GetComponent<FillImage>();
        // The bus: a hollow heading arrow over a dark shadow, so the route under it still shows.
        var bus = Marker("Bus", 52, new Color(0, 0, 0, 0.55f), Icons.For(hud.World, Icon.Heading));
        UiKit.IconImage(UiKit.Node(bus.SceneObject, "Arrow", UiRect.Stretch(4)), UiKit.Red, Icon.Heading);
        script.BusMarker = bus;
        return frame;
    }

    private static void BuildDialogs(World w, GameplayScript_Handler gsh)
    {
        var dialogs = UiKit.Canvas(w, "DialogCanvas", 10);

        // Objective: its OK shows the HUD and starts the countdown.
        gsh.objDialoug = UiKit.Dimmer(dialogs, "ObjectiveDialog");
        // The text right under the title, room for three lines (the longest objective, in larger text), then a clear
        // gap above Drive.
        var obj = UiKit.Panel(gsh.objDialoug, "Panel", 1100, 540, "Your route", Icon.Bus, UiKit.Blue);
        gsh.objText = UiKit.Label(obj, "ObjectiveText", UiKit.At(0.5f, 0, 960, 200, 0, 140), "", 46, UiKit.TextLight, wrap: true);
        UiKit.Button(obj, "OkButton", UiKit.At(0.5f, 1, 360, 110, 0, -38), "Drive", Icon.Play, UiKit.Green, () =>
        {
            gsh.playButtonSound();
            gsh.objDialoug.SetActive(false);
            gsh.showButtons();
            gsh.displayTimerScript();
        });

        // The skip control: offered for the second half of a cut scene, gone once used.
        gsh.skipCutScene = UiKit.Node(dialogs, "SkipCutScene", UiKit.At(1, 1, 300, 100, -50, -50), active: false);
        UiKit.Button(gsh.skipCutScene, "SkipButton", UiKit.At(0.5f, 0.5f, 300, 100), "Skip", Icon.Next, UiKit.Grey, () =>
        {
            gsh.skipButtonPressed();
            gsh.CurrentLevelModel?.skipCutSceneHandler();
            gsh.skipCutScene.SetActive(false);
        });

        // Time's up: more time for a video, or the spinner fills and the level fails. Drawn beneath the
        // pause and end dialogs, which must stay readable whenever they come.
        gsh.rewardedAd = UiKit.Dimmer(dialogs, "RewardOffer");
        var offer = UiKit.Panel(gsh.rewardedAd, "Panel", 900, 640, "Time's up!", Icon.Clock, UiKit.Accent.Scaled(0.8f));
        var ringBack = UiKit.Node(offer, "SpinnerBack", UiKit.At(0.5f, 0, 220, 220, 0, 160));
        UiKit.Image(ringBack, new Color(1, 1, 1, 0.15f), Sprite.Ring(0.16f));
        var ring = UiKit.Node(ringBack, "Spinner", UiRect.Stretch());
        gsh.spinnerImage = UiKit.Image(ring, UiKit.Red, Sprite.Ring(0.16f));
        gsh.spinnerImage.FillMethod = FillMethod.Radial;
        gsh.spinnerImage.FillOrigin = FillOrigin.Top;
        gsh.spinnerImage.FillAmount = 0f;
        var clock = UiKit.Node(ringBack, "Clock", UiKit.At(0.5f, 0.5f, 100, 100));
        UiKit.IconImage(clock, UiKit.TextLight, Icon.Clock);
        UiKit.Label(offer, "Offer", UiKit.At(0.5f, 0, 780, 70, 0, 410), $"Watch a video for +{(int)GameplayScene.RewardSeconds} seconds", 44, UiKit.TextLight);
        var route = gsh.rewardedAd.AddComponent(new RewardedVideoRoute { Gsh = gsh });
        var watch = UiKit.Button(offer, "WatchVideoButton", UiKit.At(0.5f, 1, 460, 110, 0, -50), RewardedVideoRoute.WatchLabel, Icon.Play,
            UiKit.Green, route.Watch);
        route.ButtonLabel = watch.SceneObject.FindChild("Label")?.GetComponent<TextElement>();
        route.WatchButton = watch;

        // The pause dialog comes over everything, the end dialogs and the loading screen included: Escape may
        // come at any moment, and Resume must be within reach whatever lies beneath.
        gsh.pauseScreen = UiKit.Dimmer(dialogs, "PauseDialog");
        gsh.pauseScreen.AddComponent(new Canvas { SortOrder = PauseSortOrder });
        var pause = UiKit.Panel(gsh.pauseScreen, "Panel", 760, 780, "Paused", Icon.Pause, UiKit.Grey);
        UiKit.Button(pause, "ResumeButton", UiKit.At(0.5f, 0, 520, 110, 0, 190), "Resume", Icon.Play, UiKit.Green, gsh.resumeGameplay);
        UiKit.Button(pause, "RestartButton", UiKit.At(0.5f, 0, 520, 110, 0, 330), "Restart", Icon.Restart, UiKit.Blue, gsh.restartGame);
        UiKit.Button(pause, "PhotoButton", UiKit.At(0.5f, 0, 520, 110, 0, 470), "Photo mode", Icon.Camera, UiKit.Blue, () =>
        {
            gsh.playButtonSound();
            gsh.Photo?.Open();
        });
        UiKit.Button(pause, "HomeButton", UiKit.At(0.5f, 0, 520, 110, 0, 610), "Home", Icon.Home, UiKit.Grey, gsh.home);

        gsh.completeScreen = UiKit.Dimmer(dialogs, "CompleteDialog");
        gsh.completeScreen.AddComponent(new DialogJingle { Complete = true });
        var done = UiKit.Panel(gsh.completeScreen, "Panel", 1000, 900, "Level complete!", Icon.Star, UiKit.Green);
        gsh.ratingStars = new FillImage[DriveRating.MaxStars];
        for (int i = 0; i < gsh.ratingStars.Length; i++)
        {
            var star = UiKit.Node(done, $"Star{i}", UiKit.At(0.5f, 0, i == 1 ? 150 : 120, i == 1 ? 150 : 120, (i - 1) * 170, i == 1 ? 140 : 160));
            gsh.ratingStars[i] = UiKit.IconImage(star, GameplayScript_Handler.StarDark, Icon.Star);
        }
        // Why the stars: one line each for the time, the hits and the passengers, and one of praise for signalling.
        gsh.ratingReasons = new TextElement[4];
        for (int i = 0; i < gsh.ratingReasons.Length; i++)
            gsh.ratingReasons[i] = UiKit.Label(done, $"Reason{i}", UiKit.At(0.5f, 0, 820, 46, 0, 312 + i * 46), "", 38, UiKit.TextLight);
        gsh.rewardText = UiKit.Label(done, "Reward", UiKit.At(0.5f, 0, 800, 70, 0, 500), "", 52, UiKit.Accent, bold: true);
        // The balance ends a clear gap above the replay's button (664), which sits above the row of buttons.
        var balance = UiKit.Node(done, "Balance", UiKit.At(0.5f, 0, 500, 64, 0, 576));
        var coin = UiKit.Node(balance, "Coin", UiKit.At(0, 0.5f, 56, 56, 60, 0));
        UiKit.IconImage(coin, UiKit.Accent, Icon.Coin);
        gsh.totalCoinsEarned = UiKit.Label(balance, "Coins", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), AnchoredPosition = new(40, 0), SizeDelta = new(-80, 0) },
            "", 46, UiKit.TextLight);
        UiKit.Button(done, "HomeButton", UiKit.At(0.5f, 1, 270, 110, -300, -50), "Home", Icon.Home, UiKit.Grey, gsh.home);
        UiKit.Button(done, "RestartButton", UiKit.At(0.5f, 1, 270, 110, 0, -50), "Again", Icon.Restart, UiKit.Blue, gsh.restartGame);
        var nextButton = UiKit.Button(done, "NextButton", UiKit.At(0.5f, 1, 270, 110, 300, -50), "Next", Icon.Next, UiKit.Green, gsh.next);
        gsh.completeScreen.AddComponent(new DialogFocus { Main = nextButton });

        gsh.failedScreen = UiKit.Dimmer(dialogs, "FailedDialog");
        gsh.failedScreen.AddComponent(new DialogJingle { Complete = false });
        // Tall enough for a row between the reason and the buttons, where the replay's button goes.
        var failed = UiKit.Panel(gsh.failedScreen, "Panel", 900, 720, "Level failed", Icon.Cross, UiKit.Red);
        gsh.failReasonText = UiKit.Label(failed, "Reason", UiKit.At(0.5f, 0, 760, 80, 0, 190), GameplayScript_Handler.FailReasonTitle(LevelEndReason.None), 60, UiKit.TextLight, bold: true);
        gsh.failDetailText = UiKit.Label(failed, "Message", UiKit.At(0.5f, 0, 760, 120, 0, 290), GameplayScript_Handler.FailReasonDetail(LevelEndReason.None), 40, UiKit.TextDim, wrap: true);
        UiKit.Button(failed, "HomeButton", UiKit.At(0.5f, 1, 320, 110, -190, -60), "Home", Icon.Home, UiKit.Grey, gsh.home);
        var retry = UiKit.Button(failed, "RestartButton", UiKit.At(0.5f, 1, 320, 110, 190, -60), "Retry", Icon.Restart, UiKit.Green, gsh.restartGame);
        gsh.failedScreen.AddComponent(new DialogFocus { Main = retry });

        // The banner from the splash stays up in play: the dialogs' titles move out from under it.
        var room = dialogs.AddComponent<DialogBannerRoom>();
        foreach (var panel in new[] { obj, offer, pause, done, failed }) room.Add(panel);

        // The panel around an ad call covers the dialogs but not the loading screen of a restart, which it
        // accompanies.
        gsh.adsloadingpanel = UiKit.Dimmer(dialogs, "AdsLoadingPanel");
        gsh.adsloadingpanel.AddComponent(new Canvas { SortOrder = AdsPanelSortOrder });
        UiKit.Label(gsh.adsloadingpanel, "Text", UiKit.At(0.5f, 0.5f, 800, 80), "Loading…", 56, UiKit.TextLight, bold: true);
    }

    private static void BuildLoading(World w, GameplayScript_Handler gsh)
    {
        var canvas = UiKit.Canvas(w, "LoadingCanvas", 20);
        (gsh.loadingScreen, gsh.LoadingImage, gsh.loading_Text) = UiKit.LoadingScreen(canvas, "LoadingScreen");
        gsh.Isloading = true;
        // Come in behind a loading screen, the bar goes on from where that one was.
        if (w.Scenes.BuildingAsync) GameSession.Of(w).ExpectLoadingBar(gsh.LoadingImage, gsh.loading_Text);
        // Up from the first frame: the scene is not started or drawn whole until the controller lifts it.
        gsh.loadingScreen.SetActive(true);
        int level = PrefKeys.ReadIndex(w, PrefKeys.SelectedLevel, Levels.Count);
        // The same screen as the menu's that it carries on from: the level named under the title.
        UiKit.Label(gsh.loadingScreen, "Level", UiKit.At(0.5f, 0.5f, 1200, 60, 0, 70),
            "Level " + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " · " + Levels.All[level].DisplayName, 46, UiKit.Accent, bold: true);
        UiKit.Label(gsh.loadingScreen, "Hint", UiKit.At(0.5f, 1, 1400, 60, 0, -60), TipFor(level, gsh.timeToBeAlotedAfterRewardedVideo),
            36, UiKit.TextDim);
    }

    /// <summary>
    /// The loading screen's tip: the toll on every other level that has one, otherwise one of the others in turn.
    /// A stop takes the bus as it enters the bay, so the tip is to come in gently, not to stop in it.
    /// </summary>
    public static string TipFor(int level, float rewardSeconds)
    {
        if (level >= 0 && level < Levels.Count && Levels.All[level].TollSegments.Length > 0 && level % 2 == 0)
            return "Tip: the toll barrier lifts as the bus comes up to it.";
        return (Math.Abs(level) % 5) switch
        {
            0 => "Tip: roll into the blue bay gently, under 25 km/h.",
            1 => "Tip: follow the yellow arrows; the other streets are closed.",
            2 => "Tip: lamp posts, trees and benches are solid: hits cost stars.",
            3 => "Tip: the camera button switches chase, cockpit and high views.",
            _ => string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Tip: out of time? A short video buys {rewardSeconds:0} more seconds."),
        };
    }
}
