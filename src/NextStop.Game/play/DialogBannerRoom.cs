using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Keeps the dialogs' title bands clear of a visible top banner: a panel that would lie under one moves down
/// (its shadow with it) until its top is below the banner's band, as far as the screen leaves room beneath it, and
/// comes back when the banner goes. The banner shown at the splash stays up for the whole run.
/// </summary>
public sealed class DialogBannerRoom : Behaviour
{
    /// <summary>Reference pixels kept between a banner and a panel, and between a moved panel and the bottom.</summary>
    public float Margin = 12f;

    private readonly List<(UiRect Panel, UiRect? Shadow, Vector2 Home, Vector2 ShadowHome)> _panels = new();

    public void Add(SceneObject panel)
    {
        var r = panel.GetComponent<UiRect>()!;
        var shadow = panel.Parent?.FindChild(panel.Name + "Shadow")?.GetComponent<UiRect>();
        _panels.Add((r, shadow, r.AnchoredPosition, shadow?.AnchoredPosition ?? default));
    }

    protected override void OnLateTick() => Apply();

    /// <summary>Moves the panels for the banners visible now (runs every frame; public for tests).</summary>
    public void Apply()
    {
        var ui = World.Ui;
        float sw = Math.Max(1, World.Backend.ScreenWidth), sh = Math.Max(1, World.Backend.ScreenHeight);
        var banners = World.Ads.Banners;
        for (int p = 0; p < _panels.Count; p++)
        {
            var (panel, shadow, home, shadowHome) = _panels[p];
            panel.AnchoredPosition = home;
            if (shadow != null) shadow.AnchoredPosition = shadowHome;
            if (!panel.SceneObject.ActiveInHierarchy) continue;
            var canvas = UiSystem.RootCanvasOf(panel.SceneObject);
            if (canvas == null) continue;
            float scale = canvas.ScaleFor(sw, sh);
            var r = ui.ScreenRectOf(panel.SceneObject);
            float down = 0f;
            for (int b = 0; b < banners.Count; b++)
            {
                var banner = banners[b];
                if (!banner.Visible) continue;
                var br = banner.ScreenRect(sw, sh);
                bool top = br.Y + br.Height * 0.5f < sh * 0.5f;
                if (!top || r.Right <= br.X || r.X >= br.Right || br.Bottom <= r.Y) continue;
                down = MathF.Max(down, (br.Bottom - r.Y) / scale + Margin);
            }
            if (down <= 0f) continue;
            // No lower than the screen allows: the buttons at its foot must stay on screen.
            float room = MathF.Max(0f, (sh - r.Bottom) / scale - Margin);
            float shift = MathF.Min(down, room);
            panel.AnchoredPosition = home + new Vector2(0, shift);
            if (shadow != null) shadow.AnchoredPosition = shadowHome + new Vector2(0, shift);
        }
    }
}
