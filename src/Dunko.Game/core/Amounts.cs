using System.Globalization;

namespace Dunko.Game;

/// <summary>
/// How amounts read on screen: the number, a space, then the unit. One name for the coins
/// everywhere ("QBC"), so the shop, the dialogs and the balances agree.
/// </summary>
public static class Amounts
{
    public const string MoneyUnit = "$";
    public const string CoinUnit = "QBC";

    public static string Money(long amount) => amount.ToString(CultureInfo.InvariantCulture) + " " + MoneyUnit;

    public static string Coins(long amount) => amount.ToString(CultureInfo.InvariantCulture) + " " + CoinUnit;

    public static string Price(long amount, bool coins) => coins ? Coins(amount) : Money(amount);

    /// <summary>A reward: "+5 QBC".</summary>
    public static string Reward(long amount, bool coins = true) => "+" + Price(amount, coins);
}
