/*
 * Keeps the on-screen objects for ads in step with the ad state, which lives in the stage and is
 * read here rather than stored. The constructor builds two canvas roots that outlast scenes, plus
 * one full-screen view that is reused. Update then runs once a frame: it makes a slot for a banner
 * that has none, lets the slot lay itself out again if something changed, and passes the current
 * full-screen ad to the view. Showing and hiding the full-screen layer are separate calls, because
 * Update does not hide it when there is no current ad. Presses travel the other way, from button
 * handlers to the stage or to the ad being shown.
 */
using System.Globalization;
using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// What the ad stand-ins put on screen, as UI objects that survive scene loads: banners on a canvas above every
/// game canvas, laid out in pixels at their anchored positions, and one full-screen layer above those for the
/// interstitial, the rewarded video and the second network's ad. The full-screen layer's backdrop takes the
/// pointer, so nothing beneath can be clicked while it is up.
/// </summary>
internal sealed class AdOverlay
{
    /// <summary>
    /// The full-screen order has to stay above the banner order, or a banner would be drawn over a
    /// full-screen ad and could take its clicks.
    /// </summary>
    public const int BannerSortOrder = 1000;
    public const int FullScreenSortOrder = 1001;

    /// <summary>
    /// The three tables hold ready-made strings for 0 to 60 seconds, so the per-frame countdown
    /// looks its text up and does not build a new string each time. Index and number are the same:
    /// entry 5 is the text for 5 seconds.
    /// </summary>
    private static readonly string[] Seconds = Enumerable.Range(0, 61).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] RewardIn =
        Enumerable.Range(0, 61).Select(i => $"Reward in {i.ToString(CultureInfo.InvariantCulture)} s").ToArray();
    private static readonly string[] SkipIn =
        Enumerable.Range(0, 61).Select(i => $"Skip in {i.ToString(CultureInfo.InvariantCulture)}").ToArray();

    /// <summary>
    /// Two diagonal strokes in shape coordinates that run from 0 to 1, each kept 0.22 away from the
    /// edges. They cross at 0.5, 0.5, so the icon is centred in its square.
    /// </summary>
    private static Sprite CrossSprite => Sprite.FromShape("ad-close-cross", r =>
    {
        r.Line(0.22f, 0.22f, 0.78f, 0.78f, 0.13f);
        r.Line(0.78f, 0.22f, 0.22f, 0.78f, 0.13f);
    });

    private readonly AdStage _stage;
    private readonly SceneObject _bannerRoot;
    /// <summary>
    /// Slots made by Update and not yet removed. Each is also held by its banner's Slot, and Update
    /// works from that reference, so the two have to be changed together as RemoveBanner does.
    /// </summary>
    private readonly List<BannerSlot> _slots = new(12);
    private readonly FullScreenView _full;

    public AdOverlay(AdStage stage)
    {
        _stage = stage;
        var w = stage.World;
        // The two canvases scale differently. Banner rectangles come from the real screen size and
        // are already in pixels, so their canvas must not scale them again; the full-screen layer
        // is written in reference units and relies on its canvas to fit the window.
        _bannerRoot = Root(w, "AdBanners", BannerSortOrder, CanvasScaleMode.ConstantPixelSize);
        var fullRoot = Root(w, "AdFullScreen", FullScreenSortOrder, CanvasScaleMode.Shrink);
        _full = new FullScreenView(fullRoot, stage.Settings.Theme);
        // The view is built whole but holds blank texts and no creative until Show fills it, so it
        // stays inactive until then.
        _full.Root.SetActive(false);
        Prepare();
    }

    private static SceneObject Root(World w, string name, int sort, CanvasScaleMode mode)
    {
        var o = new SceneObject(w, name);
        // Made a survivor before it holds anything, so its components start life in the lasting scene.
        o.MarkSurvivesSceneLoad();
        o.AddComponent(new Canvas { SortOrder = sort, ScaleMode = mode, Navigation = false });
        return o;
    }

    /// <summary>Makes the creatives' backdrops now, not when a banner first turns to one in play.</summary>
    public void Prepare()
    {
        _ = AdStage.PlainCreative.Background;
        foreach (var ad in _stage.Settings.HouseAds) _ = ad.Background;
    }

    /// <summary>The full-screen layer's objects, for tests and tools that look at what is shown.</summary>
    public SceneObject FullScreenRoot => _full.Root;

    public SceneObject BannerRoot => _bannerRoot;

    public void ShowFullScreen(FullScreenAd show) => _full.Show(show);

    public void HideFullScreen() => _full.Hide();

    public void RemoveBanner(BannerView b)
    {
        // A banner that was never updated has no slot, and a second call finds null again, so both
        // cases end here. The banner should also leave the primary network's list: if it stays
        // there, the next Update sees the empty Slot and makes a new one.
        if (b.Slot == null) return;
        _slots.Remove(b.Slot);
        // The objects may already have gone with their world, so the root is destroyed only while
        // it is alive; the list entry and the banner's reference are dropped either way.
        if (b.Slot.Root.IsAlive) b.Slot.Root.Destroy();
        b.Slot = null;
    }

    /// <summary>The world is ending: the objects went with it.</summary>
    public void Forget() => _slots.Clear();

    /// <summary>Once a frame after the ads advanced: banners follow their state, the full-screen ad its time.</summary>
    public void Update()
    {
        // Once the banner root is dead this returns before the full-screen part too, so nothing
        // below touches objects of an ended world.
        if (!_bannerRoot.IsAlive) return;
        var backend = _stage.World.Backend;
        // A backend that reports a width or height of 0 is treated as 1 pixel, which keeps the
        // sizes handed to the banner layout positive.
        float sw = Math.Max(1, backend.ScreenWidth), sh = Math.Max(1, backend.ScreenHeight);
        var banners = _stage.Primary.Banners;
        for (int i = 0; i < banners.Count; i++)
        {
            var b = banners[i];
            // Slots are made on the first update after a banner appears in the list, so code that
            // creates a banner need not know about its objects.
            if (b.Slot == null)
            {
                b.Slot = new BannerSlot(_bannerRoot, b, _stage, _stage.Settings.Theme);
                _slots.Add(b.Slot);
            }
            b.Slot.Update(b.ScreenRect(sw, sh), sw, sh);
        }
        if (_stage.Current is { } show) _full.Update(show);
    }

    /// <summary>
    /// Outside the table the number is formatted on the spot: 75 gives "75" and not the last entry.
    /// This differs from the two methods below, which clamp.
    /// </summary>
    internal static string Number(int n) => n >= 0 && n < Seconds.Length ? Seconds[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Clamped to the table, so 75 seconds left reads "Reward in 60 s" until the count falls below
    /// 60, and a negative count reads as 0.
    /// </summary>
    internal static string RewardInText(int n) => RewardIn[Math.Clamp(n, 0, RewardIn.Length - 1)];

    internal static string SkipInText(int n) => SkipIn[Math.Clamp(n, 0, SkipIn.Length - 1)];

    /// <summary>
    /// Images ignore the pointer unless asked otherwise, so decoration such as a picture or badge
    /// does not catch a press meant for the button it lies on. Pass takesPointer for backdrops and
    /// for images that serve as a button's target.
    /// </summary>
    private static FillImage AddImage(SceneObject o, Color c, Sprite? sprite, bool takesPointer = false) =>
        o.AddComponent(new FillImage { Color = c, Sprite = sprite, RaycastTarget = takesPointer });

    /// <summary>
    /// The rectangle becomes a component of the new object, so pass a fresh one for each node and
    /// do not share an instance between two.
    /// </summary>
    private static SceneObject Node(SceneObject parent, string name, UiRect rect)
    {
        var o = new SceneObject(parent.World, name, parent);
        o.AddComponent(rect);
        return o;
    }

    private static TextElement AddText(SceneObject o, string text, float size, Color c, bool bold = false,
        HorizontalAlign align = HorizontalAlign.Left) =>
        o.AddComponent(new TextElement
        {
            Text = text, FontSize = size, Color = c, Bold = bold, HorizontalAlign = align, ShadowColor = new Color(0, 0, 0, 0.35f),
            ShadowOffset = new(1, 2),
        });

    /// <summary>
    /// With both anchors and the pivot at zero, the anchored position is the top-left corner
    /// measured from the parent's top-left, and the size delta is the plain width and height. Place
    /// depends on this; y grows downwards.
    /// </summary>
    private static UiRect Pixels() => new() { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero };

    /// <summary>One banner's objects, laid out in pixels whenever its rectangle or creative changes.</summary>
    internal sealed class BannerSlot
    {
        private readonly AdTheme _theme;
        private readonly BannerView _banner;
        private readonly UiRect _rect;
        private readonly FillImage _back;
        private readonly UiRect _pictureRect;
        private readonly FillImage _picture;
        private readonly UiRect _headlineRect, _bodyRect, _actionRect, _badgeRect;
        private readonly TextElement _headline, _body, _actionText, _badgeText;
        private readonly FillImage _action;
        /// <summary>
        /// The rectangle and creative of the last layout, compared in Update to skip work when
        /// nothing moved.
        /// </summary>
        private Rect _laidOut;
        private HouseAd? _shown;
        /// <summary>
        /// Needed because a null creative is a valid thing to have shown: without this flag, a
        /// first update with no creative and a default rectangle would look already laid out.
        /// </summary>
        private bool _hasShown;

        public BannerSlot(SceneObject parent, BannerView banner, AdStage stage, AdTheme theme)
        {
            _theme = theme;
            _banner = banner;
            Root = Node(parent, "Banner" + banner.Position, Pixels());
            _rect = Root.GetComponent<UiRect>()!;
            _back = AddImage(Root, Color.White, null, takesPointer: true);
            // The whole strip is the call to action, as on a phone.
            Root.AddComponent(new Button { TargetImage = _back }).OnClick.Add(() => stage.PressBanner(banner));
            var picture = Node(Root, "Picture", Pixels());
            _pictureRect = picture.GetComponent<UiRect>()!;
            _picture = AddImage(picture, Color.White, null);
            _picture.PreserveAspect = true;
            var headline = Node(Root, "Headline", Pixels());
            _headlineRect = headline.GetComponent<UiRect>()!;
            _headline = AddText(headline, "", 20, _theme.Text, bold: true);
            var body = Node(Root, "Body", Pixels());
            _bodyRect = body.GetComponent<UiRect>()!;
            _body = AddText(body, "", 16, _theme.TextDim);
            var action = Node(Root, "Action", Pixels());
            _actionRect = action.GetComponent<UiRect>()!;
            _action = AddImage(action, _theme.Accent, Sprite.RoundedRect(14));
            var actionLabel = Node(action, "Label", UiRect.Stretch(2));
            _actionText = AddText(actionLabel, "", 16, _theme.TextDark, bold: true, HorizontalAlign.Center);
            _actionText.ShadowColor = Color.Clear;
            var badge = Node(Root, "Badge", Pixels());
            _badgeRect = badge.GetComponent<UiRect>()!;
            AddImage(badge, new Color(0, 0, 0, 0.55f), Sprite.RoundedRect(6));
            var badgeLabel = Node(badge, "Label", UiRect.Stretch());
            _badgeText = AddText(badgeLabel, "", 12, Color.White, bold: true, HorizontalAlign.Center);
            _badgeText.ShadowColor = Color.Clear;
            // Hidden until the first Update that finds the banner visible, as the texts are still
            // empty and the rectangle has no size.
            Root.SetActive(false);
        }

        public SceneObject Root { get; }

        public void Update(Rect r, float screenWidth, float screenHeight)
        {
            // Visibility is settled before the layout test, so a hidden banner costs no layout.
            // What it missed is caught when it returns, since the remembered rectangle and
            // creative are those of the last layout.
            bool visible = _banner.Visible;
            if (Root.ActiveSelf != visible) Root.SetActive(visible);
            if (!visible) return;
            var creative = _banner.Creative;
            // The creative is compared by reference: a different ad object triggers a layout,
            // while a change made inside the same object does not.
            if (r == _laidOut && _hasShown && ReferenceEquals(creative, _shown)) return;
            _laidOut = r;
            _shown = creative;
            _hasShown = true;
            Layout(r, creative ?? AdStage.PlainCreative, AdSdk.PixelsPerPoint(screenWidth, screenHeight));
        }

        /// <summary>
        /// Rounds to whole pixels and turns a negative size into 0. The second matters for the
        /// strip's text column, whose width is what remains after subtraction and can fall below
        /// zero on a very narrow banner.
        /// </summary>
        private static void Place(UiRect u, float x, float y, float w, float h)
        {
            u.AnchoredPosition = new Vector2(MathF.Round(x), MathF.Round(y));
            u.SizeDelta = new Vector2(MathF.Max(0, MathF.Round(w)), MathF.Max(0, MathF.Round(h)));
        }

        /// <summary>
        /// The factor k is pixels per point, so the fixed numbers are in points. Children are
        /// placed relative to the banner's own corner, which is why their coordinates start at 0
        /// and not at r.X and r.Y.
        /// </summary>
        private void Layout(Rect r, HouseAd ad, float k)
        {
            Place(_rect, r.X, r.Y, r.Width, r.Height);
            _back.Sprite = ad.Background;
            _picture.Sprite = ad.Picture;
            // Without a picture the image is switched off, but the space set aside for it below is
            // kept, so the words do not move.
            _picture.Enabled = ad.Picture != null;
            _headline.Text = ad.Headline;
            _body.Text = ad.Body;
            _actionText.Text = ad.Action;
            _action.Color = ad.Accent;
            _actionText.Color = _theme.OnAccent(ad.Accent);
            bool test = AdSdk.IsTestUnit(_banner.AdUnitId);
            _badgeText.Text = test ? "Test Ad" : "Ad";
            float w = r.Width, h = r.Height;
            float pad = 4f * k;
            Place(_badgeRect, pad, pad, (test ? 46f : 20f) * k, 13f * k);
            _badgeText.FontSize = 9f * k;
            // The shape picks the layout: 300 × 250 gives 250 > 150 and stacks its parts, while
            // 320 × 50 gives 50 > 160, which is false, and becomes a strip. At k = 1 the stacked
            // case puts the picture at 0 to 125, the headline at 131, the body at 157 and the
            // action at 208 to 240.
            if (h > w * 0.5f)
            {
                // Medium rectangle: the picture above, the words and the action beneath.
                float picH = h * 0.5f;
                Place(_pictureRect, 0, 0, w, picH);
                Place(_headlineRect, 10 * k, picH + 6 * k, w - 20 * k, 26 * k);
                _headline.FontSize = 18f * k;
                Place(_bodyRect, 10 * k, picH + 32 * k, w - 20 * k, 36 * k);
                _body.FontSize = 12f * k;
                // Both layouts set Wrap, since one slot can pass from one shape to the other and
                // would otherwise keep the earlier value.
                _body.Wrap = true;
                Place(_actionRect, w * 0.5f - 70 * k, h - 42 * k, 140 * k, 32 * k);
                _actionText.FontSize = 14f * k;
                return;
            }
            // A strip: picture, headline over body, action at the right end.
            float picW = MathF.Min(h * 2f, w * 0.3f);
            Place(_pictureRect, 0, 0, picW, h);
            // In the same example the action is min(96, 89.6) = 89.6 wide and starts at 222.4,
            // rounded to 222.
            float actionW = MathF.Min(96f * k, w * 0.28f);
            Place(_actionRect, w - actionW - 8 * k, h * 0.2f, actionW, h * 0.6f);
            _actionText.FontSize = MathF.Min(13f * k, h * 0.26f);
            // The 24 points are three gaps of 8: picture to text, text to action, and action to
            // the right edge. In the example the text starts at 104 and is 320 - 96 - 89.6 - 24 =
            // 110.4 wide.
            float textX = picW + 8 * k, textW = w - picW - actionW - 24 * k;
            Place(_headlineRect, textX, h * 0.1f, textW, h * 0.45f);
            _headline.FontSize = h * 0.3f;
            Place(_bodyRect, textX, h * 0.52f, textW, h * 0.4f);
            _body.FontSize = h * 0.22f;
            _body.Wrap = false;
        }
    }

    /// <summary>The full-screen layer, laid out at the 1920×1080 reference and reused for every full-screen ad.</summary>
    private sealed class FullScreenView
    {
        private readonly AdTheme _theme;
        private readonly FillImage _back;
        private readonly SceneObject _pictureFrame;
        private readonly FillImage _picture;
        private readonly TextElement _headline, _body, _actionText, _badge, _kindLabel;
        private readonly FillImage _action;
        private readonly SceneObject _testBadge;
        private readonly SceneObject _countdown;
        private readonly FillImage _countdownRing;
        private readonly TextElement _countdownText;
        private readonly SceneObject _close;
        private readonly SceneObject _progress;
        private readonly FillImage _progressFill;
        private readonly TextElement _progressText;
        private readonly SceneObject _question;
        private readonly SceneObject _skip;
        private readonly TextElement _skipText;
        private readonly SceneCover _cover;
        /// <summary>
        /// The ad on show, or null while hidden. The button handlers are attached once and read
        /// this field at the moment of the press, so they act on the current ad and do nothing
        /// after Hide.
        /// </summary>
        private FullScreenAd? _show;

        public FullScreenView(SceneObject root, AdTheme theme)
        {
            _theme = theme;
            Root = Node(root, "Ad", UiRect.Stretch());
            _back = AddImage(Root, Color.White, null, takesPointer: true);
            // Over the whole screen and opaque: while it shows, the game beneath (the 3D scene, a loading
            // screen) is not drawn, which on a software rasteriser is a full frame of pixels saved.
            _cover = Root.AddComponent<SceneCover>();

            var kind = Node(Root, "Kind", UiRect.At(new(0, 0), new(700, 60), new(48, 34)));
            _kindLabel = AddText(kind, "", 34, _theme.TextDim, bold: true);

            _testBadge = Node(Root, "TestAd", UiRect.At(new(0.5f, 0), new(260, 64), new(0, 28)));
            AddImage(_testBadge, new Color(0, 0, 0, 0.6f), Sprite.RoundedRect(16));
            var testLabel = Node(_testBadge, "Label", UiRect.Stretch());
            _badge = AddText(testLabel, "Test Ad", 38, Color.White, bold: true, HorizontalAlign.Center);

            _pictureFrame = Node(Root, "PictureFrame", UiRect.At(new(0.5f, 0.5f), new(1040, 520), new(0, -140)));
            AddImage(_pictureFrame, new Color(0, 0, 0, 0.35f), Sprite.RoundedRect(30));
            var picture = Node(_pictureFrame, "Picture", UiRect.Stretch(10));
            _picture = AddImage(picture, Color.White, null);

            var headline = Node(Root, "Headline", UiRect.At(new(0.5f, 0.5f), new(1500, 90), new(0, 200)));
            _headline = AddText(headline, "", 72, _theme.Text, bold: true, HorizontalAlign.Center);
            var body = Node(Root, "Body", UiRect.At(new(0.5f, 0.5f), new(1500, 60), new(0, 275)));
            _body = AddText(body, "", 40, _theme.TextDim, align: HorizontalAlign.Center);
            var action = Node(Root, "Action", UiRect.At(new(0.5f, 1), new(520, 110), new(0, -70)));
            _action = AddImage(action, _theme.Accent, Sprite.RoundedGradient(30, Color.White, new Color(0.85f, 0.85f, 0.85f)), takesPointer: true);
            var actionButton = action.AddComponent(new Button { TargetImage = _action });
            actionButton.OnClick.Add(() => _show?.PressAction());
            var actionLabel = Node(action, "Label", UiRect.Stretch(6));
            _actionText = AddText(actionLabel, "", 46, _theme.TextDark, bold: true, HorizontalAlign.Center);
            _actionText.ShadowColor = Color.Clear;

            // Top right: a ring that counts down to the close control, then the control itself.
            _countdown = Node(Root, "CloseCountdown", UiRect.At(new(1, 0), new(110, 110), new(-40, 30)));
            AddImage(_countdown, new Color(0, 0, 0, 0.55f), Sprite.Circle());
            var ring = Node(_countdown, "Ring", UiRect.Stretch(6));
            _countdownRing = AddImage(ring, Color.White, Sprite.Ring(0.1f));
            _countdownRing.FillMethod = FillMethod.Radial;
            _countdownRing.FillOrigin = FillOrigin.Top;
            var number = Node(_countdown, "Seconds", UiRect.Stretch());
            _countdownText = AddText(number, "3", 48, Color.White, bold: true, HorizontalAlign.Center);
            // Shares its place and size with the countdown, so Update must not leave both active;
            // for an interstitial CloseOffered switches from one to the other.
            _close = Node(Root, "Close", UiRect.At(new(1, 0), new(110, 110), new(-40, 30)));
            var closeImage = AddImage(_close, new Color(0, 0, 0, 0.65f), Sprite.Circle(), takesPointer: true);
            var closeButton = _close.AddComponent(new Button { TargetImage = closeImage });
            // The view only reports the press. Whether the layer closes or a question appears is
            // up to the ad, whose state is read back in Update.
            closeButton.OnClick.Add(() => _show?.PressClose());
            var cross = Node(_close, "Icon", UiRect.At(new(0.5f, 0.5f), new(56, 56)));
            AddImage(cross, Color.White, CrossSprite);

            // The second network's skip control, bottom right like a video player's.
            _skip = Node(Root, "Skip", UiRect.At(new(1, 1), new(300, 96), new(-40, -250)));
            var skipImage = AddImage(_skip, new Color(0, 0, 0, 0.7f), Sprite.RoundedRect(20), takesPointer: true);
            var skipButton = _skip.AddComponent(new Button { TargetImage = skipImage });
            skipButton.OnClick.Add(() => _show?.PressClose());
            var skipLabel = Node(_skip, "Label", UiRect.Stretch(4));
            _skipText = AddText(skipLabel, "", 40, Color.White, bold: true, HorizontalAlign.Center);

            // The video's progress along the bottom edge.
            _progress = Node(Root, "Progress", new UiRect
            {
                AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -30), SizeDelta = new(-96, 60),
            });
            var track = Node(_progress, "Track", new UiRect
            {
                AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 16),
            });
            AddImage(track, new Color(1, 1, 1, 0.25f), Sprite.RoundedRect(8));
            var fill = Node(track, "Fill", UiRect.Stretch());
            _progressFill = AddImage(fill, _theme.Accent, Sprite.RoundedRect(8));
            _progressFill.FillMethod = FillMethod.Horizontal;
            var progressLabel = Node(_progress, "Label", new UiRect
            {
                AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), SizeDelta = new(0, 40),
            });
            _progressText = AddText(progressLabel, "", 32, _theme.Text, bold: true);

            // A rewarded video closed early asks first: the reward would be lost.
            _question = Node(Root, "CloseQuestion", UiRect.Stretch());
            // The dimming image fills the layer and takes the pointer, so a press beside the panel
            // lands on it and does nothing.
            AddImage(_question, new Color(0, 0, 0, 0.6f), null, takesPointer: true);
            var panel = Node(_question, "Panel", UiRect.At(new(0.5f, 0.5f), new(900, 420)));
            AddImage(panel, Color.White, Sprite.RoundedGradient(28, _theme.PanelTop, _theme.PanelBottom), takesPointer: true);
            var title = Node(panel, "Title", UiRect.At(new(0.5f, 0), new(820, 80), new(0, 40)));
            AddText(title, "Close the video?", 56, _theme.Text, bold: true, HorizontalAlign.Center);
            var lose = Node(panel, "Text", UiRect.At(new(0.5f, 0), new(820, 60), new(0, 140)));
            AddText(lose, "You will lose the reward.", 40, _theme.TextDim, align: HorizontalAlign.Center);
            Choice(panel, "Resume", "Resume video", -210, _theme.Go, () => _show?.Resume());
            Choice(panel, "CloseVideo", "Close video", 210, _theme.Neutral, () => _show?.ConfirmClose());
        }

        /// <summary>
        /// x is the offset of the button's centre from the panel's. At -210 and 210 with a width of
        /// 380 the two buttons span -400 to -20 and 20 to 400, leaving 40 between them and 50 to
        /// the panel's sides.
        /// </summary>
        private void Choice(SceneObject panel, string name, string label, float x, Color color, Action click)
        {
            var o = Node(panel, name, UiRect.At(new(0.5f, 1), new(380, 110), new(x, -50)));
            var img = AddImage(o, color, Sprite.RoundedGradient(20, Color.White, new Color(0.82f, 0.82f, 0.82f)), takesPointer: true);
            o.AddComponent(new Button { TargetImage = img }).OnClick.Add(click);
            var l = Node(o, "Label", UiRect.Stretch(6));
            AddText(l, label, 42, _theme.Text, bold: true, HorizontalAlign.Center);
        }

        public SceneObject Root { get; }

        public void Show(FullScreenAd show)
        {
            _show = show;
            var ad = show.Creative;
            // The backdrop falls back to the plain creative, but the words and picture below test
            // ad itself and have their own fallbacks, so both variables are needed.
            var look = ad ?? AdStage.PlainCreative;
            _back.Sprite = look.Background;
            // A see-through backdrop would show the game: it is drawn then.
            _cover.Enabled = look.BackgroundTop.A >= 1f && look.BackgroundBottom.A >= 1f;
            _picture.Sprite = ad?.Picture;
            _pictureFrame.SetActive(ad?.Picture != null);
            _headline.Text = ad?.Headline ?? "Next Stop";
            _body.Text = ad?.Body ?? "";
            _actionText.Text = ad?.Action ?? "Play now";
            _action.Color = ad?.Accent ?? _theme.Accent;
            // Reads the colour set just above, so it has to come after it to match the label to
            // the accent in use.
            _actionText.Color = _theme.OnAccent(_action.Color);
            _testBadge.SetActive(show.IsTest);
            _badge.Text = "Test Ad";
            _kindLabel.Text = show.Kind switch
            {
                FullScreenKind.Rewarded => "Rewarded video",
                FullScreenKind.SecondNetwork => "Sponsored · partner network",
                _ => "Advertisement",
            };
            // Set here and not in Update, which does not touch the action button: it depends on
            // the kind alone.
            _action.SceneObject.SetActive(show.Kind == FullScreenKind.Interstitial);
            Root.SetActive(true);
            // Brings the controls into line at once, so the layer does not show those left from
            // the previous ad until the next frame.
            Update(show);
        }

        public void Hide()
        {
            // Cleared before the alive test, so the handlers let go of the ad even when the
            // objects are already gone.
            _show = null;
            if (Root.IsAlive) Root.SetActive(false);
        }

        public void Update(FullScreenAd show)
        {
            if (!Root.IsAlive) return;
            // Rounded up, so a started second still counts: 5 seconds long with 4.2 watched leaves
            // 0.8 and shows 1. Zero appears when the full length has been watched, and time beyond
            // it stays at 0.
            int left = (int)MathF.Ceiling(MathF.Max(0f, show.Length - (float)show.SecondsWatched));
            // The objects are reused between kinds, so each case sets the countdown, close,
            // progress, skip and question objects. A case that left one out would show it as the
            // previous ad had it; a new control needs a line in all three.
            switch (show.Kind)
            {
                case FullScreenKind.Interstitial:
                    Set(_countdown, !show.CloseOffered);
                    Set(_close, show.CloseOffered);
                    // The ring empties as time passes: progress 0.25 leaves it three quarters
                    // full.
                    _countdownRing.FillAmount = 1f - show.Progress;
                    _countdownText.Text = Number(left);
                    Set(_progress, false);
                    Set(_skip, false);
                    Set(_question, false);
                    break;
                case FullScreenKind.Rewarded:
                    Set(_countdown, false);
                    // The close control goes away while the question is up, and the answer is
                    // given through the panel's two buttons.
                    Set(_close, !show.AskingToClose);
                    Set(_progress, true);
                    _progressFill.FillAmount = show.Progress;
                    _progressText.Text = show.RewardGranted ? "Reward granted" : RewardInText(left);
                    _progressFill.Color = show.RewardGranted ? _theme.Go : _theme.Accent;
                    Set(_skip, false);
                    Set(_question, show.AskingToClose);
                    break;
                default:
                    Set(_countdown, false);
                    Set(_close, false);
                    Set(_progress, true);
                    _progressFill.FillAmount = show.Progress;
                    _progressText.Text = "";
                    Set(_skip, true);
                    // The skip control is visible from the start; until CloseOffered it carries
                    // the countdown, and a press in that time still reaches PressClose.
                    _skipText.Text = show.CloseOffered ? "Skip ad  ›" : SkipInText(left);
                    Set(_question, false);
                    break;
            }
        }

        private static void Set(SceneObject o, bool active)
        {
            // Update runs every frame, so SetActive is called only when the object's own flag
            // really changes.
            if (o.ActiveSelf != active) o.SetActive(active);
        }
    }
}
