using System.Globalization;

namespace NextStop.Game;

/// <summary>
/// How every screen writes an amount of coins: digits grouped by thousands with a comma ("1,500"), the same on
/// every machine whatever its language settings.
/// </summary>
public static class CoinText
{
    public static string Of(int coins) => coins.ToString("N0", CultureInfo.InvariantCulture);
}
