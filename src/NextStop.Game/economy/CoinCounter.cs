using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Counts the menu's coin labels from the balance before a purchase down to the balance after it, so the player
/// sees where the coins went.
/// </summary>
public sealed class CoinCounter : Behaviour
{
    public const float Seconds = 0.8f;

    public MainMenu_Manager Menu = null!;

    private int _from, _to;
    private float _elapsed = Seconds;
    private int _shown = int.MinValue;

    public bool Counting => _elapsed < Seconds;

    public void Run(int from, int to)
    {
        _from = from;
        _to = to;
        _elapsed = 0f;
        _shown = int.MinValue;
        Write(from);
    }

    protected override void OnLateTick()
    {
        if (!Counting) return;
        // Menus run in real time: a time scale left by a level must not slow the count.
        _elapsed = MathF.Min(Seconds, _elapsed + World.Time.UnscaledDeltaTime);
        float t = _elapsed / Seconds;
        float eased = 1f - (1f - t) * (1f - t);
        // In double: two balances far apart (an edited save) must not wrap their difference.
        Write(_elapsed >= Seconds ? _to : (int)Math.Round(_from + ((double)_to - _from) * eased));
    }

    private void Write(int value)
    {
        if (value == _shown) return;
        _shown = value;
        string text = CoinText.Of(value);
        foreach (var label in Menu.UserCoins) label.Text = text;
    }
}
