using System.Globalization;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The level-selection panel of the main menu: a card per level (number, name, countdown, reward and the best
/// result; a green ring on the next level to drive), eight to a page on two pages, each card under a lock until
/// its level is unlocked. The cards sit under one parent in level order; each card's first child is its lock.
/// </summary>
public static class LevelSelectionUi
{
    public const string PanelName = "LevelSelection";
    public const string LevelsName = "Levels";
    public const int PerPage = 8;
    public const int Columns = 4;
    public const float CardWidth = 350, CardHeight = 320, Gap = 28;

    /// <summary>The name of level <paramref name="i"/>'s button under the level parent.</summary>
    public static string ButtonName(int i) => "Level" + i.ToString(CultureInfo.InvariantCulture);

    public static void Build(SceneObject canvas, MainMenu_Manager mmsh, List<TextElement> coins, Func<Action, Action> click)
    {
        var panel = UiKit.Node(canvas, PanelName, UiRect.Stretch(), active: false);
        mmsh.levelSelection = panel;
        // A dark veil over the showroom: the cards are what matters here.
        UiKit.Image(panel, Color.White, Sprite.Gradient(new Color(0.03f, 0.05f, 0.09f, 0.78f), new Color(0.03f, 0.05f, 0.09f, 0.9f)), takesPointer: true);

        var top = UiKit.Node(panel, "TopBar", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), SizeDelta = new(0, 200) });
        UiKit.Button(top, "BackButton", UiKit.At(0, 0, 250, 100, 50, 44), "Back", Icon.Previous, UiKit.Grey, click(mmsh.backFromLevelSelection));
        // Below the top banner, which stays up over the menu for the whole run.
        UiKit.Label(top, "Title", UiKit.At(0.5f, 0, 900, 84, 0, 106), "Choose a level", 64, UiKit.TextLight, bold: true);
        MainMenuUi.CoinPill(top, coins, UiKit.At(1, 0, 300, 90, -50, 48));

        var pagesObj = UiKit.Node(panel, "Pages", UiRect.Stretch());
        var pages = pagesObj.AddComponent<LEVELBUTTON>();
        mmsh.levelPages = pages;
        pages.LEFTBUTTON = Page(pagesObj, "Page1", 0, click(pages.right));
        pages.RIGHTBUTTON = Page(pagesObj, "Page2", 1, click(pages.left));

        var levels = UiKit.Node(panel, LevelsName, UiRect.Stretch());
        mmsh.levelsParent = levels;
        var first = new List<SceneObject>();
        var second = new List<SceneObject>();
        for (int i = 0; i < Levels.Count; i++)
        {
            var card = Card(levels, mmsh, Levels.All[i], click);
            (i < PerPage ? first : second).Add(card);
            card.SetActive(i < PerPage);
        }
        var one = pages.LEFTBUTTON.AddComponent(new LevelPage { Buttons = first.ToArray() });
        var two = pages.RIGHTBUTTON.AddComponent(new LevelPage { Buttons = second.ToArray() });
        one.Other = two;
        two.Other = one;
        pages.RIGHTBUTTON.SetActive(false);

        DevicePrompt.On(UiKit.Label(panel, "Hint", UiKit.At(0.5f, 1, 1400, 50, 0, -34), "", 28, UiKit.TextDim),
            "Arrows: choose · Enter: drive · PgUp / PgDn: page · Esc: back", "D-pad: choose · A: drive · LB / RB: page · B: back");
    }

    /// <summary>A page: its heading, dots telling which page it is, and the arrow to the other page.</summary>
    private static SceneObject Page(SceneObject parent, string name, int index, Action toOther)
    {
        var page = UiKit.Node(parent, name, UiRect.Stretch());
        int from = index * PerPage + 1, to = Math.Min(Levels.Count, (index + 1) * PerPage);
        UiKit.Label(page, "Heading", UiKit.At(0.5f, 0, 800, 50, 0, 222),
            $"Levels {from}–{to}", 40, UiKit.Accent, bold: true);
        for (int d = 0; d < 2; d++)
        {
            var dot = UiKit.Node(page, "Dot" + d, UiKit.At(0.5f, 1, 22, 22, (d - 0.5f) * 40, -88));
            UiKit.Image(dot, d == index ? UiKit.Accent : new Color(1, 1, 1, 0.25f), Sprite.Circle());
        }
        bool next = index == 0;
        UiKit.RoundButton(page, next ? "NextPage" : "PreviousPage", UiKit.At(next ? 1 : 0, 0.5f, 130, 130, next ? -46 : 46, 90),
            next ? Icon.Next : Icon.Previous, UiKit.Blue, toOther);
        return page;
    }

    private static SceneObject Card(SceneObject parent, MainMenu_Manager mmsh, LevelPlan level, Func<Action, Action> click)
    {
        int i = level.Index;
        int slot = i % PerPage, col = slot % Columns, row = slot / Columns;
        float x = (col - (Columns - 1) / 2f) * (CardWidth + Gap);
        float y = (row - 0.5f) * (CardHeight + Gap) + 90;
        var card = UiKit.Node(parent, ButtonName(i), UiKit.At(0.5f, 0.5f, CardWidth, CardHeight, x, y));
        var img = UiKit.Image(card, Color.White, Sprite.RoundedGradient(30, UiKit.PanelTop.Scaled(1.25f), UiKit.PanelBottom), takesPointer: true);
        var button = card.AddComponent(new Button { TargetImage = img });
        int index = i;
        // Every press clicks, as every button of the menu does; a locked level then ignores it.
        button.OnClick.Add(click(() => mmsh.selectLevel(index)));

        // Child 0 is the lock. It is drawn on a canvas of its own so that it lies over the card's contents, and
        // it hides them (seen through, their lines crossed its own): it names the level dimmed, under a lock.
        var lockObj = UiKit.Node(card, "Lock", UiRect.Stretch());
        lockObj.AddComponent(new Canvas { SortOrder = 1 });
        UiKit.Image(lockObj, new Color(0.055f, 0.07f, 0.11f, 1f), Sprite.RoundedRect(30));
        var lockIcon = UiKit.Node(lockObj, "Icon", UiKit.At(0.5f, 0, 84, 84, 0, 24));
        UiKit.IconImage(lockIcon, new Color(1, 1, 1, 0.85f), Icon.Lock);
        UiKit.Label(lockObj, "Name", UiKit.At(0.5f, 0, CardWidth - 30, 50, 0, 122),
            (i + 1).ToString(CultureInfo.InvariantCulture) + "  " + level.DisplayName, 36, UiKit.TextDim, bold: true);
        UiKit.Label(lockObj, "Text", UiKit.At(0.5f, 0, 320, 48, 0, 190), "Locked", 38, UiKit.TextLight, bold: true);
        UiKit.Label(lockObj, "Why", UiKit.At(0.5f, 0, 320, 40, 0, 240),
            i == 0 ? "" : "Finish level " + i.ToString(CultureInfo.InvariantCulture) + " first", 28, UiKit.TextDim);

        // The level to drive next wears a green ring inside its edge (the keyboard focus is drawn in gold around it).
        var ring = UiKit.Node(card, "Highlight", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), SizeDelta = new(-10, -10) }, active: false);
        UiKit.Image(ring, UiKit.Green.Scaled(1.15f), Sprite.RoundedOutline(26, 6));

        var badge = UiKit.Node(card, "Badge", UiKit.At(0.5f, 0, 96, 96, 0, 18));
        UiKit.Image(badge, UiKit.Accent, Sprite.Circle());
        UiKit.Label(badge, "Number", UiRect.Stretch(), (i + 1).ToString(CultureInfo.InvariantCulture), 56, UiKit.PanelBottom, bold: true);
        UiKit.Label(card, "Name", UiKit.At(0.5f, 0, CardWidth - 30, 50, 0, 122), level.DisplayName, 40, UiKit.TextLight, bold: true);

        var details = UiKit.Node(card, "Details", UiKit.At(0.5f, 0, CardWidth - 40, 40, 0, 176));
        var clock = UiKit.Node(details, "ClockIcon", UiKit.At(0.5f, 0.5f, 34, 34, -140, 0));
        UiKit.IconImage(clock, UiKit.TextDim, Icon.Clock);
        UiKit.Label(details, "Time", UiKit.At(0.5f, 0.5f, 120, 40, -62, 0), TimeText.Clock(level.TimeLimit), 32, UiKit.TextDim, align: HorizontalAlign.Left);
        var coin = UiKit.Node(details, "CoinIcon", UiKit.At(0.5f, 0.5f, 34, 34, 36, 0));
        UiKit.IconImage(coin, UiKit.Accent, Icon.Coin);
        UiKit.Label(details, "Reward", UiKit.At(0.5f, 0.5f, 120, 40, 114, 0), CoinText.Of(level.Reward), 32, UiKit.Accent, align: HorizontalAlign.Left);

        var view = card.AddComponent<LevelButtonView>();
        view.Level = i;
        view.Highlight = ring;
        view.StarsRow = UiKit.Node(card, "Stars", UiKit.At(0.5f, 0, 200, 56, 0, 218));
        view.Stars = new FillImage[LevelRecords.MaxStars];
        for (int s = 0; s < view.Stars.Length; s++)
        {
            var star = UiKit.Node(view.StarsRow, "Star" + s, UiKit.At(0.5f, 0.5f, s == 1 ? 56 : 48, s == 1 ? 56 : 48, (s - 1) * 62, s == 1 ? -4 : 0));
            view.Stars[s] = UiKit.IconImage(star, LevelButtonView.StarMissing, Icon.Star);
        }
        view.CompletedMark = UiKit.Node(card, "Completed", UiKit.At(0.5f, 0, 56, 56, 0, 218));
        UiKit.IconImage(view.CompletedMark, UiKit.Green, Icon.Check);
        view.Best = UiKit.Label(card, "Best", UiKit.At(0.5f, 0, CardWidth - 30, 40, 0, 272), LevelButtonView.NotCompleted, 28, UiKit.TextDim);
        view.Show(default);
        return card;
    }
}
