/*
 * Works the bus garage as a player does, with clicks, keys and pad buttons on a MenuFixture, and
 * checks both what it shows and what it stores. InGarage opens the menu and enters the garage,
 * ToBus follows the arrows to a bus, and the tests then buy, select or leave. Ownership, the coin
 * balance and the bus driven are kept in the preferences, while the store's currentSelected is
 * just the bus on display, and many checks rest on that difference. One test builds a bare garage
 * from single parts, and CoinFigureTests checks how figures are grouped under several cultures.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The bus garage through its buttons.</summary>
public class GarageTests
{
    /// <summary>
    /// Marks the first visit as done, then runs the caller's callback, which can therefore
    /// overwrite that value too. The click on Play leads from the main menu into the garage. The
    /// caller disposes of the returned fixture.
    /// </summary>
    private static MenuFixture InGarage(Action<MemoryPreferenceStore>? prefs = null)
    {
        var f = new MenuFixture(p =>
        {
            p.SetInt(PrefKeys.FirstTimeComing, 1);
            prefs?.Invoke(p);
        }).Open();
        f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        return f;
    }

    /// <summary>
    /// Clicks one arrow at a time until the wanted bus is on display; only the loop for the needed
    /// direction runs. The index must lie within the catalogue, because the arrows lead to no
    /// other.
    /// </summary>
    private static void ToBus(MenuFixture f, int index)
    {
        while (f.Store.currentSelected < index) f.Click(MenuFixture.Garage + "/NextBus");
        while (f.Store.currentSelected > index) f.Click(MenuFixture.Garage + "/PreviousBus");
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(2, true, true)]
    [InlineData(3, true, true)]
    [InlineData(4, true, false)]
    public void On_a_fresh_store_bus_0_is_owned_the_others_show_their_price_and_the_arrows_keep_inside(int bus, bool left, bool right)
    {
        using var f = InGarage();
        ToBus(f, bus);
        var s = f.Store;
        // This test seeds no ownership, yet the key of bus 0 already holds 1 once the garage is
        // open.
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.UnlockedPlayer(0)));
        Assert.Equal(left, s.leftButton.ActiveSelf);
        Assert.Equal(right, s.rightButton.ActiveSelf);
        Assert.Equal(bus == 0, s.selectPlayer.ActiveSelf);
        Assert.Equal(bus != 0, s.buyPlayer.ActiveSelf);
        Assert.Equal(bus != 0, s.costOfPlayer.ActiveSelf);
        // The invariant culture's N0 format writes 1500 as "1,500", so the expected text does not
        // depend on the machine's settings.
        if (bus != 0) Assert.Equal(BusCatalog.All[bus].Price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), s.costOfPlayerText.Text);
        // Exactly the bus on display and its panel are shown.
        for (int i = 0; i < BusCatalog.Count; i++)
        {
            Assert.Equal(i == bus, s.objectSelected[i].ActiveSelf);
            Assert.Equal(i == bus, s.specificatio[i].ActiveSelf);
        }
    }

    [Fact]
    public void Each_specification_panel_reads_the_catalogue()
    {
        using var f = InGarage();
        for (int i = 0; i < BusCatalog.Count; i++)
        {
            var bus = BusCatalog.All[i];
            var panel = f.Store.specificatio[i];
            Assert.Equal(bus.DisplayName, panel.FindChild("Name")!.GetComponent<TextElement>()!.Text);
            Assert.Contains(bus.TopSpeedKmh.ToString("0", System.Globalization.CultureInfo.InvariantCulture), panel.FindChild("Top speedValue")!.GetComponent<TextElement>()!.Text, StringComparison.Ordinal);
            Assert.Equal(bus.Seats.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.FindChild("SeatsValue")!.GetComponent<TextElement>()!.Text);
            Assert.NotNull(f.Store.objectSelected[i].GetComponent<BusVisual>());
            // A bus on display has the visual but no rigid body, so the physics has nothing of it
            // to move while it stands on the turntable.
            Assert.Null(f.Store.objectSelected[i].GetComponent<Rigidbody>());
        }
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_0_owns_the_bus_and_shows_Select_and_0_coins()
    {
        int price = BusCatalog.All[1].Price;
        // Exactly the price is the lowest balance that must be enough; one coin less gets the
        // notice instead.
        using var f = InGarage(p => p.SetInt(PrefKeys.TotalCoinsEarned, price));
        ToBus(f, 1);
        f.Click(MenuFixture.Garage + "/Actions/BuyButton");
        f.Click(MenuFixture.Question + "/YesButton");
        // The stored balance changes at once, but the labels count down to it, so they read 0 only
        // after this wait.
        f.Host.StepSeconds(CoinCounter.Seconds);
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.UnlockedPlayer(1)));
        Assert.True(f.Store.selectPlayer.ActiveSelf);
        Assert.False(f.Store.buyPlayer.ActiveSelf);
        Assert.False(f.Store.costOfPlayer.ActiveSelf);
        Assert.All(f.CoinTexts, t => Assert.Equal("0", t));
        Assert.False(f.Store.notEnoughCoins.ActiveSelf);
    }

    [Theory]
    // bus driven, bus looked at last, how the garage was left
    [InlineData(0, 1, "Back")]
    [InlineData(0, 4, "Esc")]
    [InlineData(3, 1, "Esc")]
    [InlineData(3, 0, "Back")]
    public void The_menu_turntable_and_the_garage_come_back_to_the_bus_driven_not_the_last_one_looked_at(int driven, int looked, string leave)
    {
        using var f = InGarage(p =>
        {
            // With each bus owned, any bus looked at could also be selected. Only Select may
            // change the bus driven, so browsing and leaving must not.
            for (int i = 0; i < BusCatalog.Count; i++) p.SetInt(PrefKeys.UnlockedPlayer(i), 1);
            p.SetInt(PrefKeys.CurrentSelectedPlayer, driven);
        });
        Assert.Equal(driven, f.Store.currentSelected);
        ToBus(f, looked);
        if (leave == "Back") f.Click(MenuFixture.Garage + "/TopBar/BackButton");
        else f.Back();
        Assert.True(f.Menu.mainMenu.ActiveSelf);
        // Checked on the main menu and again in the garage, since both show the bus through the
        // same display objects.
        void OnlyDrivenShown()
        {
            for (int i = 0; i < BusCatalog.Count; i++) Assert.Equal(i == driven, f.Store.objectSelected[i].ActiveSelf);
        }
        OnlyDrivenShown();

        f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        Assert.Equal(driven, f.Store.currentSelected);
        OnlyDrivenShown();
        for (int i = 0; i < BusCatalog.Count; i++) Assert.Equal(i == driven, f.Store.specificatio[i].ActiveSelf);
        // One frame lets the badge catch up with the bus on display before it is read.
        f.Host.Frame();
        Assert.True(f.World.Find(MenuFixture.Garage + "/ChosenBus")!.ActiveSelf);
        Assert.Equal(driven > 0, f.Store.leftButton.ActiveSelf);
        Assert.Equal(driven < BusCatalog.Count - 1, f.Store.rightButton.ActiveSelf);
    }

    /// <summary>Where a bus's parts come on screen through the garage camera: the box around them, in pixels.</summary>
    private static Rect OnScreen(World world, SceneObject bus, int width, int height)
    {
        var cam = world.Find("SelectionCamera")!.GetComponent<Camera>()!;
        // Builds the projection from the camera's own settings, with the field of view turned from
        // degrees into radians and the aspect ratio taken from the tested screen size.
        var viewProj = cam.ViewMatrix * System.Numerics.Matrix4x4.CreatePerspectiveFieldOfView(
            cam.FieldOfView * MathF.PI / 180f, (float)width / height, cam.Near, cam.Far);
        var parts = new List<MeshRenderer>();
        bus.GetComponentsInChildren(parts, includeInactive: false);
        // The extremes start the wrong way round so that the first corner replaces all four. The
        // bus needs at least one active mesh part for the result to mean anything.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var part in parts)
        {
            var b = part.WorldBounds;
            // Corners of bounding boxes are projected instead of vertices, so the rectangle may be
            // somewhat larger than the visible bus, which makes the check stricter.
            for (int c = 0; c < 8; c++)
            {
                // The three low bits of c choose the minimum or maximum on each axis: c = 5,
                // binary 101, takes the largest X, the smallest Y and the largest Z.
                var p = new System.Numerics.Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                var q = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(p, 1f), viewProj);
                // Dividing by W gives coordinates from -1 to 1 across the view, which are then
                // scaled to pixels. At a width of 1280 an X of 0 lands on 640. Y is flipped
                // because screen rows count downwards.
                float sx = (q.X / q.W + 1f) * 0.5f * width, sy = (1f - q.Y / q.W) * 0.5f * height;
                x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx); y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
            }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void Every_bus_turning_on_the_turntable_stays_on_screen_and_clear_of_the_arrows_the_panel_and_the_buttons(int width, int height)
    {
        using var f = new MenuFixture(p => p.SetInt(PrefKeys.FirstTimeComing, 1), width: width, height: height).Open();
        f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        var turntable = f.World.FindComponents<Turntable>()[0];
        var covers = new List<string>();
        for (int bus = 0; bus < BusCatalog.Count; bus++)
        {
            ToBus(f, bus);
            var ui = f.World.Ui;
            var keepClear = new List<(string, Rect)>();
            // Only controls now active are collected, so a bus for sale is checked against Buy and
            // its price, and an owned one against Select.
            foreach (var o in new[] { f.Store.leftButton, f.Store.rightButton, f.Store.specificatio[bus], f.Store.buyPlayer, f.Store.selectPlayer, f.Store.costOfPlayer })
                if (o.ActiveInHierarchy) keepClear.Add((o.Name, ui.ScreenRectOf(o)));
            // Where "Your bus" shows when this is the bus driven.
            var badge = f.World.Find(MenuFixture.Garage + "/ChosenBus")!;
            // Switched on by force, because the bus on display need not be the one driven, and
            // laid out again so that its rectangle is up to date.
            badge.SetActive(true);
            ui.Layout();
            keepClear.Add((badge.Name, ui.ScreenRectOf(badge)));
            // An empty rectangle would overlap nothing, and the check against the badge would pass
            // without testing anything.
            Assert.False(keepClear[^1].Item2.IsEmpty);
            // Steps of 15 degrees give 24 poses for each bus.
            for (int angle = 0; angle < 360; angle += 15)
            {
                // The frame after setting the angle lets the turntable place the bus before it is
                // measured.
                turntable.Angle = angle;
                f.Host.Frame();
                var r = OnScreen(f.World, f.Store.objectSelected[bus], width, height);
                if (r.X < 0 || r.Y < 0 || r.Right > width || r.Bottom > height) covers.Add($"bus {bus} at {angle}° leaves the screen: {r}");
                // Two rectangles overlap only if they do so on both axes. The comparisons are
                // strict, so edges that just touch are accepted.
                foreach (var (name, k) in keepClear)
                    if (r.X < k.Right && k.X < r.Right && r.Y < k.Bottom && k.Y < r.Bottom)
                        covers.Add($"bus {bus} at {angle}° {r} meets {name} {k}");
            }
        }
        // Failures are gathered and reported together, so one run names each bus and angle that is
        // in the way.
        Assert.True(covers.Count == 0, string.Join("\n", covers));
    }

    [Fact]
    public void A_fast_double_click_on_Buy_asks_once_and_buys_once_and_the_Select_that_took_its_place_waits_for_a_click_of_its_own()
    {
        int price = BusCatalog.All[1].Price;
        // Enough for three such buses, so a second purchase would show in the balance and not be
        // hidden by a lack of coins.
        using var f = InGarage(p => p.SetInt(PrefKeys.TotalCoinsEarned, price * 3));
        ToBus(f, 1);
        f.World.Ui.Layout();
        var input = f.Host.Input();
        // The pointer is moved by hand because the timing of the presses matters here. It stays on
        // the spot where Buy was for both clicks.
        input.MovePointer(f.World.Ui.ScreenRectOf(f.Store.buyPlayer).Center);
        f.Host.Frame();
        for (int i = 0; i < 2; i++)
        {
            // Each click takes three frames, one held and two released, about a twentieth of a
            // second at 60 frames a second.
            input.PointerHeld = true;
            f.Host.Frame();
            input.PointerHeld = false;
            f.Host.Frame();
            f.Host.Frame();
        }
        // The second click lands on the question's backdrop: nothing is bought until it is answered.
        Assert.True(f.Menu.question!.IsOpen);
        Assert.Equal(price * 3, f.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
        f.Click(MenuFixture.Question + "/YesButton");
        Assert.Equal(price * 2, f.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.UnlockedPlayer(1)));
        Assert.True(f.Store.selectPlayer.ActiveSelf);
        Assert.True(f.Menu.selectionScene.ActiveSelf, "still in the garage");
        // Select has taken Buy's place by now; the bus driven is still 0, so neither of the quick
        // clicks has reached it.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.CurrentSelectedPlayer, 0));

        f.Click(MenuFixture.Garage + "/Actions/SelectButton");
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.CurrentSelectedPlayer));
        Assert.True(f.Menu.levelSelection.ActiveSelf);
    }

    [Theory]
    // how the player works the garage, and the answer given
    [InlineData("pointer", true)]
    [InlineData("pointer", false)]
    [InlineData("keyboard", true)]
    [InlineData("keyboard", false)]
    [InlineData("pad", true)]
    [InlineData("pad", false)]
    public void Buy_asks_the_price_first_and_only_yes_takes_the_coins_then_they_count_down_to_the_new_balance(string device, bool yes)
    {
        const int balance = 2000;
        int price = BusCatalog.All[1].Price;
        // Opened on the main menu and not through InGarage, because each device also has to find
        // its own way into the garage.
        using var f = new MenuFixture(p =>
        {
            p.SetInt(PrefKeys.FirstTimeComing, 1);
            p.SetInt(PrefKeys.TotalCoinsEarned, balance);
        }).Open();
        var input = f.Host.Input();
        // Press and release each get a frame of their own, so that the input sees the button go
        // down and come up again.
        void Tap(GamepadButton b)
        {
            input.Hold(b);
            f.Host.Frame();
            input.Release(b);
            f.Host.Frame();
        }
        // Into the garage, on to bus 1, Buy: each as that device does it.
        switch (device)
        {
            case "pointer":
                f.Click(MenuFixture.Main + "/Buttons/PlayButton");
                f.Click(MenuFixture.Garage + "/NextBus");
                f.Click(MenuFixture.Garage + "/Actions/BuyButton");
                break;
            case "keyboard":
                // Down to Play (the menu's first rows may be others, Continue among them).
                for (int i = 0; i < 6 && f.World.Ui.Focused?.SceneObject.Name != "PlayButton"; i++) f.Press(Key.Down);
                // The loop gives up after six presses, so a Play button that cannot be reached
                // fails here and does not hang the test.
                Assert.Equal("PlayButton", f.World.Ui.Focused?.SceneObject.Name);
                f.Press(Key.Enter);
                f.Host.Frame();
                f.Press(Key.Right);
                // Right has moved on to the next bus and not the focus, which stays on the main
                // button; for a bus not yet owned that is Buy.
                Assert.Equal("BuyButton", f.World.Ui.Focused?.SceneObject.Name);
                f.Press(Key.Enter);
                break;
            default:
                input.GamepadConnected = true;
                for (int i = 0; i < 6 && f.World.Ui.Focused?.SceneObject.Name != "PlayButton"; i++) Tap(GamepadButton.DpadDown);
                Assert.Equal("PlayButton", f.World.Ui.Focused?.SceneObject.Name);
                Tap(GamepadButton.South);
                // The shoulder button browses to the next bus, as the right arrow key does.
                Tap(GamepadButton.RightShoulder);
                Assert.Equal("BuyButton", f.World.Ui.Focused?.SceneObject.Name);
                Tap(GamepadButton.South);
                break;
        }
        var question = f.Menu.question!;
        Assert.True(question.IsOpen);
        Assert.Equal($"Buy the {BusCatalog.All[1].DisplayName} for {CoinText.Of(price)} coins?", question.Message.Text);
        Assert.Equal(balance, f.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.UnlockedPlayer(1)));
        // After one more frame the focus is on Yes, so Enter or the pad's South button can confirm
        // below without moving it.
        f.Host.Frame();
        Assert.Equal("YesButton", f.World.Ui.Focused?.SceneObject.Name);
        // A baseline for the checks below: a purchase must add exactly one play of the sound, and
        // a refusal none.
        int coinSounds = f.World.Audio.PlayCount(CoinSound.Name);

        // Keyboard and pad refuse with Escape and East, which close the question without the focus
        // going to No; only the pointer clicks that button.
        switch (device, yes)
        {
            case ("pointer", true): f.Click(MenuFixture.Question + "/YesButton"); break;
            case ("pointer", false): f.Click(MenuFixture.Question + "/NoButton"); break;
            case ("keyboard", _): f.Press(yes ? Key.Enter : Key.Escape); break;
            default: Tap(yes ? GamepadButton.South : GamepadButton.East); break;
        }

        Assert.False(question.IsOpen);
        Assert.True(f.Menu.selectionScene.ActiveSelf, "answering leaves the garage open");
        Assert.Equal(1, f.Store.currentSelected);
        if (!yes)
        {
            Assert.Equal(balance, f.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
            Assert.Equal(0, f.Prefs.GetInt(PrefKeys.UnlockedPlayer(1)));
            Assert.True(f.Store.buyPlayer.ActiveSelf);
            Assert.Equal(coinSounds, f.World.Audio.PlayCount(CoinSound.Name));
            // Nothing was spent, so the labels must still read the full balance, with no count
            // down begun.
            Assert.All(f.CoinTexts, t => Assert.Equal(CoinText.Of(balance), t));
            return;
        }
        Assert.Equal(balance - price, f.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.UnlockedPlayer(1)));
        Assert.True(f.Store.selectPlayer.ActiveSelf);
        Assert.Equal(coinSounds + 1, f.World.Audio.PlayCount(CoinSound.Name));
        // The balance runs down on screen, through values between, to what is left; the badge pops in as Owned.
        var seen = new List<int>();
        var badge = f.Store.SceneObject.GetComponent<ChosenBusBadge>()!;
        Assert.True(badge.Flourishing);
        // Samples the first coin label on each frame until it shows the new balance and the badge
        // has finished its flourish. The limit is 120 frames, about two seconds.
        f.Host.StepUntil(() =>
        {
            // The labels carry a comma, as in "2,000", so the parse has to allow thousands
            // separators in the invariant culture.
            seen.Add(int.Parse(f.CoinTexts.First(), System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture));
            return seen[^1] == balance - price && !badge.Flourishing;
        }, 120, "the count down and the flourish");
        // A list equal to its own descending order never rises; frames that repeat a figure are
        // allowed.
        Assert.Equal(seen.OrderByDescending(v => v), seen);
        // At a price of 1,500 some figure strictly between 2,000 and 500 must appear; a label that
        // jumped straight to the end would have none.
        Assert.Contains(seen, v => v < balance && v > balance - price);
        Assert.Equal(ChosenBusBadge.OwnedText, f.World.Find(MenuFixture.Garage + "/ChosenBus/Text")!.GetComponent<TextElement>()!.Text);
        Assert.All(f.CoinTexts, t => Assert.Equal(CoinText.Of(balance - price), t));
    }

    [Theory]
    [InlineData("OK")]
    [InlineData("Esc")]
    public void One_coin_short_shows_the_notice_changes_no_key_and_the_notice_closes(string close)
    {
        int price = BusCatalog.All[2].Price;
        // One below the price is the highest balance that must still be refused.
        using var f = InGarage(p => p.SetInt(PrefKeys.TotalCoinsEarned, price - 1));
        ToBus(f, 2);
        // Copied into a new dictionary, so that the comparison is with the state before the click
        // and not with the live store itself.
        var before = f.Prefs.IntValues.ToDictionary();
        f.Click(MenuFixture.Garage + "/Actions/BuyButton");
        Assert.True(f.Store.notEnoughCoins.ActiveSelf);
        Assert.Equal(before, f.Prefs.IntValues.ToDictionary());
        Assert.True(f.Store.buyPlayer.ActiveSelf);
        if (close == "OK") f.Click(MenuFixture.Notice + "/CloseButton");
        else f.Back();
        Assert.False(f.Store.notEnoughCoins.ActiveSelf);
        Assert.True(f.Menu.selectionScene.ActiveSelf, "closing the notice leaves the garage open");
    }

    /// <summary>
    /// Ownership is a comparison with 1, not a test for a non-zero or positive value: 2 and -1 both
    /// leave bus 3 for sale.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Only_a_key_holding_exactly_1_counts_as_owned(int stored, bool owned)
    {
        using var f = InGarage(p => p.SetInt(PrefKeys.UnlockedPlayer(3), stored));
        ToBus(f, 3);
        Assert.Equal(owned, f.Store.selectPlayer.ActiveSelf);
        Assert.Equal(!owned, f.Store.buyPlayer.ActiveSelf);
    }

    [Fact]
    public void Select_stores_the_bus_and_leads_on_to_the_level_selection()
    {
        using var f = InGarage(p => p.SetInt(PrefKeys.UnlockedPlayer(2), 1));
        ToBus(f, 2);
        f.Click(MenuFixture.Garage + "/Actions/SelectButton");
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.CurrentSelectedPlayer));
        Assert.True(f.Menu.levelSelection.ActiveSelf);
        Assert.False(f.Menu.selectionScene.ActiveSelf);
        // Choosing a bus opens the level selection only; no level may have begun to load yet.
        Assert.Null(f.Menu.LevelLoad);
    }

    [Fact]
    public void The_developer_chord_unlocks_every_bus_and_moves_no_coins()
    {
        using var f = InGarage(p => p.SetInt(PrefKeys.TotalCoinsEarned, 120));
        ToBus(f, 4);
        var input = f.Host.Input();
        // Both modifiers have to be down already when U is pressed; they are released afterwards
        // so that they do not stay held.
        input.Hold(Key.LeftControl);
        input.Hold(Key.LeftShift);
        f.Press(Key.U);
        input.ReleaseAll();
        for (int i = 0; i < BusCatalog.Count; i++) Assert.Equal(1, f.Prefs.GetInt(PrefKeys.UnlockedPlayer(i)));
        Assert.Equal(120, f.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
        // Bus 4 was on display and for sale, so Select showing here proves that the view was
        // refreshed without browsing away and back.
        Assert.True(f.Store.selectPlayer.ActiveSelf);
    }

    [Fact]
    public void The_chord_does_nothing_outside_the_garage()
    {
        using var f = new MenuFixture().Open();
        var input = f.Host.Input();
        input.Hold(Key.LeftControl);
        input.Hold(Key.LeftShift);
        f.Press(Key.U);
        // Bus 4 is read because it is not owned at the start; bus 0 is, and would prove nothing.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.UnlockedPlayer(4)));
    }

    [Fact]
    public void Opening_and_closing_the_garage_twice_shows_and_hides_the_props_and_the_garage_camera_twice()
    {
        using var f = new MenuFixture().Open();
        var canvas = f.World.Find(MainMenuUi.CanvasName)!.GetComponent<Canvas>()!;
        var guns = f.World.Find("Guns")!;
        var camera = f.World.Find("SelectionCamera")!.GetComponent<Camera>()!;
        Assert.False(guns.ActiveSelf);
        // A second round is needed because something not put back on closing might show only when
        // the garage is opened again.
        for (int round = 0; round < 2; round++)
        {
            f.Click(MenuFixture.Main + "/Buttons/PlayButton");
            Assert.True(guns.ActiveSelf);
            Assert.Same(camera, f.World.MainCamera);
            // While the garage is open the menu's canvas is drawn through the garage camera;
            // closing has to return it to a plain overlay, as checked below.
            Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, canvas.RenderMode);
            Assert.Same(camera, canvas.Camera);
            f.Click(MenuFixture.Garage + "/TopBar/BackButton");
            Assert.False(guns.ActiveSelf);
            Assert.Equal(CanvasRenderMode.ScreenSpaceOverlay, canvas.RenderMode);
            Assert.NotSame(camera, f.World.MainCamera);
        }
    }

    [Fact]
    public void The_turntable_turns_slowly_and_the_shoulder_buttons_browse()
    {
        using var f = InGarage();
        var table = f.World.FindComponents<Turntable>().Single();
        float a0 = table.Angle;
        f.Host.StepSeconds(2);
        // Adding 360 before taking the remainder covers a turn past zero: from 350 to 10 degrees
        // this gives 20 and not -340.
        float turned = (table.Angle - a0 + 360f) % 360f;
        // Over two seconds this allows a speed of 2.5 to 20 degrees a second.
        Assert.InRange(turned, 5f, 40f);
        var pad = f.Host.Input();
        pad.GamepadConnected = true;
        void Tap(GamepadButton b)
        {
            pad.Hold(b);
            f.Host.Frame();
            pad.Release(b);
            f.Host.Frame();
        }
        Tap(GamepadButton.RightShoulder);
        Assert.Equal(1, f.Store.currentSelected);
        // The d-pad's left and right browse as the keyboard's arrows do, the focus kept on the main button.
        Tap(GamepadButton.DpadRight);
        Assert.Equal(2, f.Store.currentSelected);
        Tap(GamepadButton.DpadLeft);
        Assert.Equal(1, f.Store.currentSelected);
        Assert.Equal("BuyButton", f.World.Ui.Focused?.SceneObject.Name);
    }

    [Fact]
    public void The_menu_and_the_garage_open_on_the_chosen_bus()
    {
        // The bus has to be both owned and stored as the one driven; ownership is what makes
        // Select show for it below.
        using var f = InGarage(p =>
        {
            p.SetInt(PrefKeys.UnlockedPlayer(3), 1);
            p.SetInt(PrefKeys.CurrentSelectedPlayer, 3);
        });
        Assert.Equal(3, f.Store.currentSelected);
        Assert.True(f.Store.objectSelected[3].ActiveSelf);
        Assert.Single(f.Store.objectSelected, b => b.ActiveSelf);
        Assert.True(f.Store.selectPlayer.ActiveSelf);
    }

    [Fact]
    public void The_bus_driven_wears_Your_bus_among_the_owned_ones_and_the_badge_follows_Select()
    {
        using var f = InGarage(p =>
        {
            foreach (int b in new[] { 1, 2, 3 }) p.SetInt(PrefKeys.UnlockedPlayer(b), 1);
            p.SetInt(PrefKeys.CurrentSelectedPlayer, 3);
        });
        var badge = f.World.Find(MenuFixture.Garage + "/ChosenBus")!;
        // Browses to the bus and steps a frame first, so the badge has answered to the new bus by
        // the time it is read.
        bool Shown(int bus)
        {
            ToBus(f, bus);
            f.Host.Frame();
            return badge.ActiveInHierarchy;
        }
        var text = badge.FindChild("Text")!.GetComponent<TextElement>()!;
        // A hidden badge is reported as an empty string, which is why bus 4, never bought here,
        // ends both lists with one.
        string Says(int bus) => Shown(bus) ? text.Text : "";
        Assert.Equal(["Owned", "Owned", "Owned", "Your bus", ""], Enumerable.Range(0, 5).Select(Says).ToArray());
        ToBus(f, 1);
        f.Click(MenuFixture.Garage + "/Actions/SelectButton");
        // Select has led on to the level selection, so one step back is needed to return to the
        // garage, where "Your bus" must have moved from bus 3 to bus 1.
        f.Back();
        Assert.Equal(["Owned", "Your bus", "Owned", "Owned", ""], Enumerable.Range(0, 5).Select(Says).ToArray());
    }

    [Theory]
    [InlineData(1, 0, false, false)]
    [InlineData(2, 0, false, true)]
    [InlineData(2, 1, true, false)]
    public void A_garage_of_any_size_shows_only_the_arrows_that_lead_somewhere(int buses, int at, bool left, bool right)
    {
        using var host = new HeadlessHost();
        // Registers a small scene of bare objects, so the number of buses can differ from the
        // catalogue's five. With a single bus neither arrow leads anywhere and both must be
        // hidden.
        host.World.Scenes.Register(9, "Garage", w =>
        {
            GameSession.Of(w).EnsureLastingManagers();
            var view = new SceneObject(w, "Garage");
            var g = view.AddComponent<SelectionStoreHandler>();
            SceneObject Part(string name) => new(w, name, view);
            g.objectSelected = Enumerable.Range(0, buses).Select(i => Part("Bus" + i)).ToArray();
            g.specificatio = Enumerable.Range(0, buses).Select(i => Part("Spec" + i)).ToArray();
            g.currentSelected = at;
            g.leftButton = Part("Left");
            g.rightButton = Part("Right");
            g.selectPlayer = Part("Select");
            g.buyPlayer = Part("Buy");
            g.costOfPlayer = Part("Cost");
            g.notEnoughCoins = Part("Notice");
            g.costOfPlayerText = Part("CostText").AddComponent<TextElement>();
            return [1f];
        });
        host.World.Scenes.LoadScene(9);
        // Two frames let the handler start and set its arrows before they are read.
        host.Step(2);
        var garage = host.World.FindComponents<SelectionStoreHandler>().Single();
        Assert.Equal(left, garage.leftButton.ActiveSelf);
        Assert.Equal(right, garage.rightButton.ActiveSelf);
    }
}

/// <summary>Coin figures read the same on every screen and on every machine.</summary>
public class CoinFigureTests
{
    /// <summary>
    /// The German culture groups thousands with a full stop and the French one with a kind of
    /// space, so a figure formatted with the current culture would differ from the expected comma.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void Every_coin_figure_of_the_menu_groups_its_thousands_with_a_comma_whatever_the_culture(string culture)
    {
        // The current culture outlives the test on its thread, so it is kept here and put back in
        // the finally block, even when an assertion throws.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // Set before the menu is opened, so that texts formatted while it is being built are
        // covered too.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            using var f = new MenuFixture(p =>
            {
                p.SetInt(PrefKeys.FirstTimeComing, 1);
                p.SetInt(PrefKeys.TotalCoinsEarned, 12345);
            }).Open();
            f.Click(MenuFixture.Main + "/Buttons/PlayButton");
            f.Click(MenuFixture.Garage + "/NextBus");
            Assert.All(f.CoinTexts, t => Assert.Equal("12,345", t));
            Assert.Equal("1,500", f.Store.costOfPlayerText.Text);

            // Every text the menu holds, shown or not: no figure of four digits or more goes ungrouped.
            var texts = f.World.FindComponents<TextElement>(includeInactive: true).Select(t => t.Text).ToList();
            // Proves that the list does hold a grouped figure, so the search below cannot pass
            // merely because no texts were found.
            Assert.Contains("15,000 coins", texts);
            // Catches four digits in a row, as in 12345, and a digit followed by a full stop or
            // one of three kinds of space and then three digits, as in 12.345. The comma is not in
            // the set, so 12,345 passes.
            var ungrouped = texts.Where(t => System.Text.RegularExpressions.Regex.IsMatch(t, @"\d{4}|\d[.\u00A0\u202F ]\d{3}\b")).ToList();
            Assert.True(ungrouped.Count == 0, "ungrouped: " + string.Join(" | ", ungrouped));
            Assert.All(HouseAds.All, ad => Assert.DoesNotMatch(@"\d{4}", ad.Body));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}
