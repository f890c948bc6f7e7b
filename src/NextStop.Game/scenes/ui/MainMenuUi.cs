/*
 * Builds the main menu's interface as node trees, once per menu, and hands the nodes, labels and
 * images that change later to MainMenu_Manager, the garage handler and the key handler. Build is
 * the entry point: it lays out the screens on one canvas, the dialogs on a second above it and the
 * loading screen on a third. Two things run through the builders: a click wrapper that adds the
 * button sound, and a list that gathers the coin labels. The list is copied into the menu near the
 * end, so whatever adds a coin pill has to run before that.
 */
using System.Globalization;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The main-menu scene's screens: the main panel, the garage over the showroom, the level selection,
/// the not-enough-coins notice, the loading screen; the settings dialog and the shop are built beside them.
/// </summary>
public static class MainMenuUi
{
    public const string CanvasName = "MenuCanvas";
    public const string DialogCanvasName = "MenuDialogCanvas";

    /// <summary>
    /// The order matters: the garage has to exist before the question dialog, the purchase handler
    /// and the keys are attached to it, and the coin list is read only after the last builder that
    /// receives it.
    /// </summary>
    public static void Build(World w, MainMenu_Manager mmsh, MenuKeys keys, Showroom showroom)
    {
        var canvasObj = UiKit.Canvas(w, CanvasName, 0);
        var canvas = canvasObj.GetComponent<Canvas>()!;
        var coins = new List<TextElement>();
        // Turns a button's action into one that plays the click sound first and then runs it. The
        // builders receive this function itself and wrap their own actions, so a handler passed
        // without it would be silent.
        Action Click(Action a) => () =>
        {
            mmsh.PlayButtonClickSound();
            a();
        };

        mmsh.mainMenu = BuildMainPanel(canvasObj, mmsh, coins, Click);
        var garage = BuildGarage(canvasObj, mmsh, coins, Click, showroom);
        mmsh.selectionScene = garage.SceneObject;
        // This component goes on the garage's own node and gets its showroom references before the
        // node is hidden just below, so they are in place the first time the player opens the
        // garage.
        var onEnable = garage.SceneObject.AddComponent<OnEnableDisable>();
        onEnable.Guns = showroom.Guns;
        onEnable.canvas = canvas;
        onEnable.SelectionCamera = showroom.SelectionCamera;
        garage.SceneObject.SetActive(false);

        LevelSelectionUi.Build(canvasObj, mmsh, coins, Click);

        // Order 10 puts this canvas over the menu's 0 and under the loading screen's 40, so
        // dialogs cover the screens and loading covers both.
        var dialogs = UiKit.Canvas(w, DialogCanvasName, 10);
        mmsh.question = QuestionDialog.Build(dialogs, "Question", Click);
        // The menu and the garage share one question dialog, so its text and its answer belong to
        // whichever of them asked last.
        garage.question = mmsh.question;
        var counter = canvasObj.AddComponent(new CoinCounter { Menu = mmsh });
        // BuildGarage adds the badge component to this same node, which is why the lookup may
        // assert that it is there. Moving the component to another node would break this line.
        var badge = garage.SceneObject.GetComponent<ChosenBusBadge>()!;
        // A purchase answers: the coins ring, the balance counts down to what is left, the bus's badge pops in.
        garage.Purchased += before =>
        {
            GameSession.Of(w).Sounds?.PlayCoinSound();
            // The count runs from the balance the event carries to the one the wallet holds at
            // this moment. The price therefore has to be taken off before Purchased is raised, or
            // the figure would not go down.
            counter.Run(before, GameSession.Of(w).Wallet!.getTotalEarnedCoins());
            badge.Flourish();
        };
        mmsh.settingsDialoug = SettingsUi.Build(dialogs, mmsh, Click, out var settings);
        mmsh.Shop = ShopUi.Build(dialogs, mmsh, coins, Click);
        // Looked up rather than assumed: a shop without this item is left alone, and one that has
        // it uses the same counter as bus purchases.
        if (mmsh.Shop.GetComponentInChildren<RemoveAdsItem>() is { } removeAds) removeAds.Counter = counter;
        (mmsh.linkNotice, _, mmsh.linkNoticeAddress) = Notice(dialogs, "LinkNotice", "Page not opened", Icon.Globe, UiKit.Blue,
            "No web browser could be opened on this computer. The page is at:", Click);
        (mmsh.damageNotice, mmsh.damageNoticeText, mmsh.damageNoticePath) = Notice(dialogs, "DamageNotice", "Save could not be read",
            Icon.Shield, UiKit.Red, "", Click);
        mmsh.adspanel = UiKit.Dimmer(dialogs, "AdsPanel");
        UiKit.Label(mmsh.adspanel, "Text", UiKit.At(0.5f, 0.5f, 800, 80), "Loading…", 56, UiKit.TextLight, bold: true);

        BuildLoading(w, mmsh);
        // ToArray takes a snapshot. A pill added to the list after this line would not be among
        // the menu's labels.
        mmsh.UserCoins = coins.ToArray();
        keys.Garage = garage;
        keys.Settings = settings;
    }

    /// <summary>
    /// Moves a dialog's panel (and its shadow) down: the menu's top-centre banner must not cover the title.
    /// </summary>
    public static void BelowBanner(SceneObject panel, float dy)
    {
        // The shadow is a sibling found by name, "PanelShadow" for a panel called "Panel", so
        // renaming either node alone would leave the shadow behind. A panel with no parent, shadow
        // or rectangle is tolerated: the missing piece is skipped.
        foreach (var o in new[] { panel, panel.Parent?.FindChild(panel.Name + "Shadow") })
        {
            var r = o?.GetComponent<UiRect>();
            // Positive y points down the screen here, so a dy of 60 lowers the panel by 60. The
            // shift is added to the present position, and calling this twice moves the panel
            // twice.
            if (r != null) r.AnchoredPosition += new System.Numerics.Vector2(0, dy);
        }
    }

    /// <summary>A dark pill with a coin and the balance; its label joins the menu's coin labels.</summary>
    public static SceneObject CoinPill(SceneObject parent, List<TextElement> coins, UiRect rect)
    {
        var pill = UiKit.Node(parent, "Coins", rect);
        UiKit.Image(pill, UiKit.PanelTop.WithAlpha(0.88f), Sprite.RoundedRect(40));
        // Everything inside scales with the pill's height, so the rectangle needs a fixed height,
        // not one stretched to its parent. At 90 high the coin is 64.8 across and set in by 14.4,
        // and the text is 45.
        float h = rect.SizeDelta.Y;
        var coin = UiKit.Node(pill, "Coin", UiKit.At(0, 0.5f, h * 0.72f, h * 0.72f, h * 0.16f, 0));
        UiKit.IconImage(coin, UiKit.Accent, Icon.Coin);
        // The label stretches with the pill but is 1.1 heights narrower and shifted right by 0.4,
        // which keeps the number clear of the coin: 99 narrower and 36 to the right at a height of
        // 90.
        coins.Add(UiKit.Label(pill, "CoinsText", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), AnchoredPosition = new(h * 0.4f, 0), SizeDelta = new(-h * 1.1f, 0) },
            "0", h * 0.5f, UiKit.TextLight, bold: true));
        return pill;
    }

    private static SceneObject BuildMainPanel(SceneObject canvas, MainMenu_Manager mmsh, List<TextElement> coins, Func<Action, Action> click)
    {
        var panel = UiKit.Node(canvas, "MainMenu", UiRect.Stretch());
        // A shade on the left keeps the buttons readable over the showroom.
        var shade = UiKit.Node(panel, "Shade", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(0.62f, 1), SizeDelta = new(0, 0) });
        UiKit.Image(shade, Color.White, Sprite.Gradient(new Color(0.03f, 0.05f, 0.09f, 0.92f), new Color(0.03f, 0.05f, 0.09f, 0f), horizontal: true));

        var logo = UiKit.Node(panel, "Logo", UiKit.At(0, 0, 150, 150, 110, 90));
        UiKit.IconImage(logo, UiKit.Accent, Icon.Bus);
        UiKit.Label(panel, "Title", UiKit.At(0, 0, 760, 130, 280, 88), "NEXT STOP", 118, UiKit.TextLight, bold: true, align: HorizontalAlign.Left);
        UiKit.Label(panel, "Subtitle", UiKit.At(0, 0, 760, 60, 286, 208), "City bus missions", 44, UiKit.Accent, align: HorizontalAlign.Left);

        // Room above the buttons for the "not being saved" notice, should it show.
        var buttons = UiKit.Node(panel, "Buttons", UiKit.At(0, 0, 560, 520, 110, 334));
        // Continue drives the next level with the chosen bus at once; Play goes through the garage and the levels.
        var resume = UiKit.Button(buttons, "ContinueButton", UiKit.At(0.5f, 0, 560, 116, 0, 0), "Continue", Icon.Play, UiKit.Green, click(mmsh.ContinueGame));
        // "Continue" over the level it starts, both in the button's middle.
        var label = resume.SceneObject.FindChild("Label")!.GetComponent<UiRect>()!;
        // Raises the caption by 16 to free the lower part of the button for the level line. That
        // line is 60 less than the button's 116, so 56 high, and sits 30 below the middle.
        label.AnchoredPosition += new System.Numerics.Vector2(0, -16);
        mmsh.continueLevelText = UiKit.Label(resume.SceneObject, "Level", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), AnchoredPosition = new(116 * 0.35f, 30), SizeDelta = new(-116 * 0.9f, -60) },
            "", 32, UiKit.TextLight.WithAlpha(0.85f));
        // The four smaller buttons are 86 high and 98 apart, leaving gaps of 12, the same as under
        // Continue (128 - 116). The last ends at 422 + 86 = 508, inside the 520 of the column, so
        // a further button needs a taller column.
        UiKit.Button(buttons, "PlayButton", UiKit.At(0.5f, 0, 560, 86, 0, 128), "Play", Icon.Bus, UiKit.Green.Scaled(0.75f), click(mmsh.showSelectionScene));
        UiKit.Button(buttons, "SettingsButton", UiKit.At(0.5f, 0, 560, 86, 0, 226), "Settings", Icon.Settings, UiKit.Blue, click(() => mmsh.settingsDialougStatus(true)));
        UiKit.Button(buttons, "ShopButton", UiKit.At(0.5f, 0, 560, 86, 0, 324), "Shop", Icon.Cart, UiKit.Accent.Scaled(0.8f), click(mmsh.GotoShop));
        UiKit.Button(buttons, "QuitButton", UiKit.At(0.5f, 0, 560, 86, 0, 422), "Quit", Icon.Exit, UiKit.Grey, click(mmsh.AskToQuit));

        // Small round buttons along the bottom: the two mute switches and the three web pages.
        var row = UiKit.Node(panel, "Extras", UiKit.At(0, 1, 910, 170, 110, -40));
        var sound = UiKit.RoundButton(row, "SoundButton", UiKit.At(0, 0, 110, 110, 0, 0), Icon.SoundOn, UiKit.Blue, click(mmsh.SoundToggle));
        // The menu gets the icon's image along with both pictures for it, which is what it needs
        // to swap them when sound is switched. The image is found by the child name "Icon"; the
        // music button below works the same way.
        mmsh.soundButton = sound.SceneObject.FindChild("Icon")!.GetComponent<FillImage>()!;
        mmsh.soundOn = Icons.For(panel.World, Icon.SoundOn);
        mmsh.SoundOff = Icons.For(panel.World, Icon.SoundOff);
        var music = UiKit.RoundButton(row, "MusicButton", UiKit.At(0, 0, 110, 110, 150, 0), Icon.Music, UiKit.Blue, click(mmsh.musicToggle));
        mmsh.musicButton = music.SceneObject.FindChild("Icon")!.GetComponent<FillImage>()!;
        mmsh.musicOn = Icons.For(panel.World, Icon.Music);
        mmsh.musicOff = Icons.For(panel.World, Icon.MusicOff);
        UiKit.RoundButton(row, "RateButton", UiKit.At(0, 0, 110, 110, 300, 0), Icon.Star, UiKit.Accent.Scaled(0.8f), click(mmsh.rateUsApp));
        UiKit.RoundButton(row, "MoreGamesButton", UiKit.At(0, 0, 110, 110, 450, 0), Icon.Globe, UiKit.Grey, click(mmsh.OpenMoreapps));
        UiKit.RoundButton(row, "PrivacyButton", UiKit.At(0, 0, 110, 110, 600, 0), Icon.Shield, UiKit.Grey, click(mmsh.OpenPrivacyLink));
        UiKit.RoundButton(row, "ShowroomButton", UiKit.At(0, 0, 110, 110, 750, 0), Icon.Bus, UiKit.Green, click(() =>
        {
            // Time is set back to normal speed before the scene is requested, so that a changed
            // scale is not carried into the showroom scene.
            panel.World.Time.TimeScale = 1f;
            panel.World.Scenes.LoadScene(GameScenes.Showcase);
        }));
        // Captions are matched to the buttons above by position alone, so a button added or moved
        // needs the same change here.
        string[] captions = ["Sound", "Music", "Rate us", "More games", "Privacy", "Showroom"];
        // Captions are 150 wide and the buttons 110, so each starts 20 further left to share its
        // button's centre: for the second, 130 + 75 and 150 + 55 both give 205.
        for (int i = 0; i < captions.Length; i++)
            UiKit.Label(row, "Caption" + i, UiKit.At(0, 0, 150, 44, i * 150 - 20, 118), captions[i], 30, UiKit.TextDim);

        CoinPill(panel, coins, UiKit.At(1, 0, 300, 90, -50, 44));
        UiKit.Label(panel, "Version", UiKit.At(1, 1, 400, 44, -40, -24), "Version " + GameVersion.Current, 28, UiKit.TextDim, align: HorizontalAlign.Right);
        return panel;
    }

    /// <summary>
    /// Returns the handler rather than its node, since Build goes on to connect the dialog and the
    /// purchase event to it; the node is reached through SceneObject.
    /// </summary>
    private static SelectionStoreHandler BuildGarage(SceneObject canvas, MainMenu_Manager mmsh, List<TextElement> coins,
        Func<Action, Action> click, Showroom showroom)
    {
        var view = UiKit.Node(canvas, "SelectionScene", UiRect.Stretch());
        var garage = view.AddComponent<SelectionStoreHandler>();
        garage.objectSelected = showroom.Buses;
        // Set before the panels and arrows are made, because both read it to decide what is
        // visible at first.
        garage.currentSelected = MainMenuScene.InitialBus(canvas.World);

        var top = UiKit.Node(view, "TopBar", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), SizeDelta = new(0, 170) });
        UiKit.Image(top, Color.White, Sprite.Gradient(new Color(0.03f, 0.05f, 0.09f, 0.8f), new Color(0.03f, 0.05f, 0.09f, 0f)));
        // The level selection's Back button calls this same method, so a change to it affects both
        // screens.
        UiKit.Button(top, "BackButton", UiKit.At(0, 0, 250, 100, 50, 44), "Back", Icon.Previous, UiKit.Grey, click(mmsh.backFromLevelSelection));
        // Beside Back rather than in the middle: the top-centre belongs to the banner.
        UiKit.Label(top, "Title", UiKit.At(0, 0, 300, 100, 330, 44), "Garage", 76, UiKit.TextLight, bold: true, align: HorizontalAlign.Left);
        CoinPill(top, coins, UiKit.At(1, 0, 300, 90, -50, 48));

        // One panel per bus in catalogue order, so a bus's position in the catalogue is also its
        // panel's index. Only the panel of the selected bus starts visible.
        garage.specificatio = new SceneObject[BusCatalog.Count];
        for (int i = 0; i < BusCatalog.Count; i++)
        {
            garage.specificatio[i] = SpecificationPanel(view, BusCatalog.All[i]);
            garage.specificatio[i].SetActive(i == garage.currentSelected);
        }

        // The arrows flank the price and Buy or Select along the bottom: beside the turntable they would lie over
        // the longer buses as these turn broadside.
        garage.leftButton = UiKit.RoundButton(view, "PreviousBus", UiKit.At(0.5f, 1, 130, 130, 330 - 380 - 90, -60), Icon.Previous, UiKit.Blue,
            click(() => garage.leftRightState(false))).SceneObject;
        // Passing true steps forward and false back. The offsets are the centre of the action row
        // (330), plus or minus half its width (380) and 90 more, giving 800 here and -140 for the
        // left arrow; they must follow if the row is moved or resized.
        garage.rightButton = UiKit.RoundButton(view, "NextBus", UiKit.At(0.5f, 1, 130, 130, 330 + 380 + 90, -60), Icon.Next, UiKit.Blue,
            click(() => garage.leftRightState(true))).SceneObject;
        // An arrow is hidden where there is no bus on its side: the first bus has no left arrow
        // and the last no right one. This covers only the bus shown at the start.
        garage.leftButton.SetActive(garage.currentSelected > 0);
        garage.rightButton.SetActive(garage.currentSelected < BusCatalog.Count - 1);

        var actions = UiKit.Node(view, "Actions", UiKit.At(0.5f, 1, 760, 130, 330, -60));
        garage.costOfPlayer = UiKit.Node(actions, "Price", UiKit.At(0, 0.5f, 330, 110, 0, 0));
        UiKit.Image(garage.costOfPlayer, UiKit.PanelTop.WithAlpha(0.9f), Sprite.RoundedRect(40));
        var coin = UiKit.Node(garage.costOfPlayer, "Coin", UiKit.At(0, 0.5f, 74, 74, 22, 0));
        UiKit.IconImage(coin, UiKit.Accent, Icon.Coin);
        garage.costOfPlayerText = UiKit.Label(garage.costOfPlayer, "PriceText",
            new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), AnchoredPosition = new(45, 0), SizeDelta = new(-110, 0) }, "0", 58, UiKit.Accent, bold: true);
        garage.buyPlayer = UiKit.Button(actions, "BuyButton", UiKit.At(1, 0.5f, 400, 120, 0, 0), "Buy", Icon.Cart, UiKit.Accent.Scaled(0.85f),
            click(garage.AskToBuy)).SceneObject;
        // Centred in the 760 row at 480 wide, Select spans 140 to 620 and lies across both the
        // price (0 to 330) and Buy (360 to 760). It is an alternative to that pair, not a third
        // control beside it.
        garage.selectPlayer = UiKit.Button(actions, "SelectButton", UiKit.At(0.5f, 0.5f, 480, 130, 0, 0), "Select", Icon.Check, UiKit.Green,
            click(garage.selectedPlayer)).SceneObject;
        var badge = UiKit.Node(view, "ChosenBus", UiKit.At(0.5f, 1, 300, 64, 330, -212), active: false);
        var backing = UiKit.Image(badge, UiKit.PanelTop.WithAlpha(0.9f), Sprite.RoundedRect(32));
        UiKit.IconImage(UiKit.Node(badge, "Icon", UiKit.At(0, 0.5f, 40, 40, 26, 0)), UiKit.Green.Scaled(1.3f), Icon.Check);
        var badgeText = UiKit.Label(badge, "Text", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), AnchoredPosition = new(24, 0), SizeDelta = new(-60, 0) },
            ChosenBusBadge.DrivenText, 32, UiKit.TextLight, bold: true);
        // The component sits on the garage view, not on the badge it controls, so switching the
        // badge off does not switch off the component too.
        view.AddComponent(new ChosenBusBadge { Garage = garage, Badge = badge, Text = badgeText, Backing = backing });
        DevicePrompt.On(UiKit.Label(view, "Hint", UiKit.At(0, 1, 700, 80, 60, -30), "", 28, UiKit.TextDim, align: HorizontalAlign.Left, wrap: true),
            "Left / Right or A / D: browse\nEnter: press · Esc: back", "LB / RB: browse\nA: press · B: back");

        // Built as a child of the garage view, so the notice goes away with the garage when that
        // is hidden.
        garage.notEnoughCoins = NotEnoughCoins(view, click);
        return garage;
    }

    /// <summary>Name, then one bar a figure, all read from the catalogue.</summary>
    private static SceneObject SpecificationPanel(SceneObject parent, BusModel bus)
    {
        var panel = UiKit.Node(parent, "Specification" + bus.Index, UiKit.At(0, 0.5f, 600, 640, 60, 30));
        UiKit.Image(panel, Color.White, Sprite.RoundedGradient(34, UiKit.PanelTop.WithAlpha(0.9f), UiKit.PanelBottom.WithAlpha(0.9f)));
        UiKit.Label(panel, "Name", UiKit.At(0.5f, 0, 540, 84, 0, 34), bus.DisplayName, 60, UiKit.TextLight, bold: true);
        UiKit.Label(panel, "Kind", UiKit.At(0.5f, 0, 540, 50, 0, 112), Kind(bus.Body), 34, UiKit.Accent);

        // The bars are relative to the whole catalogue, so adding a bus can change the bars of the
        // others. For acceleration the lowest time is the best, hence the minimum and its large
        // starting value.
        float maxSpeed = 0, bestAccel = float.MaxValue, maxSeats = 0;
        foreach (var b in BusCatalog.All)
        {
            maxSpeed = MathF.Max(maxSpeed, b.TopSpeedKmh);
            bestAccel = MathF.Min(bestAccel, b.Acceleration0To50Seconds);
            maxSeats = MathF.Max(maxSeats, b.Seats);
        }
        var inv = CultureInfo.InvariantCulture;
        // The fastest bus fills 1 / 1.1, about 91% of the bar, so top speed never looks like a
        // limit reached.
        Bar(panel, 0, "Top speed", bus.TopSpeedKmh.ToString("0", inv) + " km/h", bus.TopSpeedKmh / (maxSpeed * 1.1f));
        // The ratio is turned over because fewer seconds are better: the quickest bus gets 0.9 and
        // one that takes twice as long gets 0.45.
        Bar(panel, 1, "Acceleration", "0–50 in " + bus.Acceleration0To50Seconds.ToString("0.0", inv) + " s", bestAccel / bus.Acceleration0To50Seconds * 0.9f);
        // The most seats fill the bar completely. The maximum is held as a float, so this is not
        // an integer division that would drop to 0 for the other buses.
        Bar(panel, 2, "Seats", bus.Seats.ToString(inv), bus.Seats / maxSeats);
        Bar(panel, 3, "Handling", bus.Handling.ToString("0.0", inv) + " / 10", bus.Handling / 10f);
        return panel;
    }

    /// <summary>
    /// The last arm catches any body not named above it, so a new body type is captioned as a
    /// low-floor city bus until it gets an arm of its own.
    /// </summary>
    private static string Kind(BusBody body) => body switch
    {
        BusBody.School => "Bonneted school bus",
        BusBody.Coach => "High-floor touring coach",
        BusBody.DoubleDecker => "Two decks of seats",
        BusBody.Midibus => "Short electric bus",
        _ => "Low-floor city bus",
    };

    /// <summary>
    /// The name also becomes the name of the row's nodes, so it should differ between the rows of
    /// one panel.
    /// </summary>
    private static void Bar(SceneObject panel, int row, string name, string value, float fill)
    {
        // Rows are 108 apart: the first starts at 190 and the fourth at 514, where its bar ends at
        // 514 + 56 + 22 = 592 of the panel's 640. A fifth row would not fit.
        float y = 190 + row * 108;
        UiKit.Label(panel, name, UiKit.At(0, 0, 300, 46, 44, y), name, 34, UiKit.TextLight, align: HorizontalAlign.Left);
        UiKit.Label(panel, name + "Value", UiKit.At(1, 0, 260, 46, -44, y), value, 34, UiKit.TextDim, align: HorizontalAlign.Right);
        var back = UiKit.Node(panel, name + "Bar", UiKit.At(0.5f, 0, 512, 22, 0, y + 56));
        UiKit.Image(back, new Color(1, 1, 1, 0.14f), Sprite.RoundedRect(11));
        var bar = UiKit.Node(back, "Fill", UiRect.Stretch());
        var img = UiKit.Image(bar, UiKit.Accent, Sprite.RoundedRect(11));
        img.FillMethod = FillMethod.Horizontal;
        // The fill covers the whole track and is cut to this share of its width. The lower bound
        // keeps a sliver visible for a very poor figure, and the upper one holds a value over 1,
        // such as handling above 10, to a full bar.
        img.FillAmount = Math.Clamp(fill, 0.05f, 1f);
    }

    private static SceneObject NotEnoughCoins(SceneObject view, Func<Action, Action> click)
    {
        // Its own overlay canvas: drawn over the garage and the only place the focus can go while it shows.
        var notice = UiKit.Node(view, "NotEnoughCoins", UiRect.Stretch(), active: false);
        notice.AddComponent(new Canvas { SortOrder = 30 });
        // The dimmer starts active because the notice node above it is the one switched on and
        // off; showing the notice then shows everything in it.
        var dim = UiKit.Dimmer(notice, "Dim", active: true);
        var panel = UiKit.Panel(dim, "Panel", 900, 560, "Not enough coins", Icon.Coin, UiKit.Red);
        BelowBanner(panel, 60);
        UiKit.Label(panel, "Message", UiKit.At(0.5f, 0, 780, 180, 0, 170),
            "This bus costs more coins than you have. Complete levels to earn coins, then come back.", 44, UiKit.TextLight, wrap: true);
        UiKit.Button(panel, "CloseButton", UiKit.At(0.5f, 1, 340, 110, 0, -50), "OK", Icon.Check, UiKit.Green, click(() => notice.SetActive(false)));
        return notice;
    }

    /// <summary>
    /// A notice over the menu with a sentence, a line in the accent colour under it (an address, a file) and OK:
    /// where a web page is when no browser could show it, where a damaged save was kept.
    /// </summary>
    private static (SceneObject, TextElement, TextElement) Notice(SceneObject dialogs, string name, string title, Icon icon,
        Color color, string message, Func<Action, Action> click)
    {
        // Starts hidden. The caller keeps the node to show it, and OK hides that same node, so one
        // notice is reused and keeps its last text until new text is set.
        var notice = UiKit.Node(dialogs, name, UiRect.Stretch(), active: false);
        notice.AddComponent(new Canvas { SortOrder = 30 });
        var dim = UiKit.Dimmer(notice, "Dim", active: true);
        // Room for a three-line message (the longest, in larger text) above the detail line and the button.
        var panel = UiKit.Panel(dim, "Panel", 1000, 620, title, icon, color);
        BelowBanner(panel, 60);
        var text = UiKit.Label(panel, "Message", UiKit.At(0.5f, 0, 880, 180, 0, 146), message, 42, UiKit.TextLight, wrap: true);
        // Left empty here and returned, because the address or path is known only when the notice
        // is needed. The message label is returned too: the damage notice starts with an empty
        // one, while the link notice's is fixed and its label is discarded.
        var detail = UiKit.Label(panel, "Detail", UiKit.At(0.5f, 0, 920, 60, 0, 336), "", 38, UiKit.Accent, bold: true);
        UiKit.Button(panel, "CloseButton", UiKit.At(0.5f, 1, 340, 110, 0, -50), "OK", Icon.Check, UiKit.Green, click(() => notice.SetActive(false)));
        return (notice, text, detail);
    }

    private static void BuildLoading(World w, MainMenu_Manager mmsh)
    {
        // The highest order used in this class, so the loading screen covers the menu, its dialogs
        // and its notices.
        var canvas = UiKit.Canvas(w, "MenuLoadingCanvas", 40);
        (mmsh.loadingPanel, mmsh.LoadingBar, mmsh.loading_Text) = UiKit.LoadingScreen(canvas, "LoadingPanel");
        // Stays false even when the screen is put up below: that case is marked by arrivalCover
        // instead, which keeps arriving at the menu distinct from a load started from it.
        mmsh.isLoading = false;
        mmsh.loadingLevelText = UiKit.Label(mmsh.loadingPanel, "Level", UiKit.At(0.5f, 0.5f, 1200, 60, 0, 70), "", 46, UiKit.Accent, bold: true);
        // True while this scene is being built in the background. Otherwise the panel keeps the
        // state LoadingScreen gave it.
        if (w.Scenes.BuildingAsync)
        {
            // Come from a level behind its loading screen: the same screen, full, until the menu is ready.
            mmsh.LoadingBar.FillAmount = 1f;
            mmsh.loading_Text.Text = "100%";
            mmsh.loadingPanel.SetActive(true);
            mmsh.arrivalCover = true;
        }
    }
}
