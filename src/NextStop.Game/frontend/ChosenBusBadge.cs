using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The badge over an owned bus on the turntable: "Your bus" on the one driven, "Owned" on the others, so that with
/// several buses owned it is clear which was chosen. A bus just bought gets its badge with a short flourish.
/// </summary>
public sealed class ChosenBusBadge : Behaviour
{
    public const string DrivenText = "Your bus";
    public const string OwnedText = "Owned";
    public const float FlourishSeconds = 0.6f;

    public SelectionStoreHandler Garage = null!;
    public SceneObject Badge = null!;
    public TextElement? Text;
    public FillImage? Backing;

    private Vector2 _size;
    private Color _colour;
    private float _flourish = FlourishSeconds;

    public bool Flourishing => _flourish < FlourishSeconds;

    protected override void OnCreate()
    {
        if (Badge.GetComponent<UiRect>() is { } r) _size = r.SizeDelta;
        if (Backing != null) _colour = Backing.Color;
    }

    /// <summary>The badge pops in, lit in gold, and settles.</summary>
    public void Flourish() => _flourish = 0f;

    protected override void OnLateTick()
    {
        bool owned = Garage.selectPlayer.ActiveSelf;
        Badge.SetActive(owned);
        if (Text != null && owned) Text.Text = Garage.currentSelected == GameSession.Of(World).SelectedBus ? DrivenText : OwnedText;
        if (!Flourishing) return;
        _flourish += World.Time.UnscaledDeltaTime;
        float t = Math.Clamp(_flourish / FlourishSeconds, 0f, 1f);
        // Over-size at once, then back with a little bounce; the gold fades to the badge's own colour.
        float pop = 1f + 0.45f * (1f - t) * MathF.Cos(t * MathF.PI * 1.5f);
        if (Badge.GetComponent<UiRect>() is { } r) r.SizeDelta = t >= 1f ? _size : _size * pop;
        if (Backing != null) Backing.Color = Color.Lerp(UiKit.Accent, _colour, t);
    }
}
