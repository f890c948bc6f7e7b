using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Keeps the HUD clear of visible banners: each group of elements (a column along an edge) moves away from
/// any banner it would lie under, all by the same amount so the column keeps its order, and comes back when
/// the banner goes. The banner shown at the splash stays up for the whole run, so the countdown and the
/// controls must never sit beneath it.
/// </summary>
public sealed class BannerRoom : Behaviour
{
    /// <summary>Reference pixels kept between a banner and what moves away from it.</summary>
    public float Margin = 12f;

    private UiRect[][] _groups = Array.Empty<UiRect[]>();
    private Vector2[][] _home = Array.Empty<Vector2[]>();

    /// <summary>The columns, each listed top to bottom; positions now are their homes.</summary>
    public void SetGroups(params UiRect[][] groups)
    {
        _groups = groups;
        _home = new Vector2[groups.Length][];
        for (int g = 0; g < groups.Length; g++)
        {
            _home[g] = new Vector2[groups[g].Length];
            for (int i = 0; i < groups[g].Length; i++) _home[g][i] = groups[g][i].AnchoredPosition;
        }
    }

    protected override void OnLateTick() => Apply();

    /// <summary>Moves the groups for the banners visible now (runs every frame; public for tests).</summary>
    public void Apply()
    {
        var canvas = UiSystem.RootCanvasOf(SceneObject);
        if (canvas == null) return;
        var ui = World.Ui;
        float sw = Math.Max(1, World.Backend.ScreenWidth), sh = Math.Max(1, World.Backend.ScreenHeight);
        float scale = canvas.ScaleFor(sw, sh);
        var banners = World.Ads.Banners;
        for (int g = 0; g < _groups.Length; g++)
        {
            var group = _groups[g];
            var home = _home[g];
            for (int i = 0; i < group.Length; i++) group[i].AnchoredPosition = home[i];
            float down = 0f, up = 0f;
            for (int b = 0; b < banners.Count; b++)
            {
                var banner = banners[b];
                if (!banner.Visible) continue;
                var br = banner.ScreenRect(sw, sh);
                bool top = br.Y + br.Height * 0.5f < sh * 0.5f;
                for (int i = 0; i < group.Length; i++)
                {
                    if (!group[i].SceneObject.ActiveSelf) continue;
                    var r = ui.ScreenRectOf(group[i].SceneObject);
                    if (r.Right <= br.X || r.X >= br.Right) continue;
                    if (top) down = MathF.Max(down, (br.Bottom - r.Y) / scale + Margin);
                    else up = MathF.Max(up, (r.Bottom - br.Y) / scale + Margin);
                }
            }
            float shift = down > 0f ? down : -up;
            if (shift == 0f) continue;
            for (int i = 0; i < group.Length; i++) group[i].AnchoredPosition = home[i] + new Vector2(0, shift);
        }
    }
}
