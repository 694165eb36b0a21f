using System.Globalization;

namespace Dunko.Game;

/// <summary>
/// How amounts read on screen: the number with its unit right after it ("250$", "15QBC"); one
/// name for the coins everywhere. Balances of coins are bare numbers beside a coin picture.
/// </summary>
public static class Amounts
{
    public const string MoneyUnit = "$";
    public const string CoinUnit = "QBC";

    public static string Money(long amount) => amount.ToString(CultureInfo.InvariantCulture) + MoneyUnit;

    public static string Coins(long amount) => amount.ToString(CultureInfo.InvariantCulture) + CoinUnit;

    public static string Price(long amount, bool coins) => coins ? Coins(amount) : Money(amount);

    /// <summary>A reward: "+5QBC".</summary>
    public static string Reward(long amount, bool coins = true) => "+" + Price(amount, coins);
}
