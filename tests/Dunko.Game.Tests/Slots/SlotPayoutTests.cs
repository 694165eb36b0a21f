using Dunko.Platform;

namespace Dunko.Game.Tests.Slots;

/// <summary>What the machine pays back, from its rule and measured on the real machine.</summary>
public sealed class SlotPayoutTests
{
    /// <summary>
    /// The figures of the choice rule when every later reel wraps while it comes to rest: the
    /// first reel is uniform, and reels 1 and 2 each show its symbol k with q = (p+1)/100 plus the
    /// chance that all six draws of the other branch hit it.
    /// </summary>
    private sealed record Figures(double Repeat, double Win, double Money, double MoneySd, double Coins, double CoinsSd);

    private static Figures Expected(CasinoElement[] elements)
    {
        double n = elements.Length;
        double repeat = 0, win = 0, money = 0, money2 = 0, coins = 0, coins2 = 0;
        foreach (var e in elements)
        {
            var p = (e.probability + 1) / 100.0;
            var q = p + (1 - p) * Math.Pow(1 / n, 6);
            var line = q * q / n;
            repeat += q / n;
            win += line;
            if (e.quibCoin) { coins += line * e.count; coins2 += line * e.count * (double)e.count; }
            else { money += line * e.count; money2 += line * e.count * (double)e.count; }
        }
        return new(repeat, win, money, Math.Sqrt(money2 - money * money), coins, Math.Sqrt(coins2 - coins * coins));
    }

    [Fact]
    public void By_its_rule_the_machine_pays_back_less_than_the_stake()
    {
        var elements = CasinoScene.CreateElements();
        var f = Expected(elements);

        Assert.True(f.Money < Casino.Stake, $"expected prize {f.Money:F1}$ per spin");
        // The figure for today's pay table: 926.25$ back per 1000$ spin (a loss of 7.4 %), about
        // a third of the spins win, and 0.92 QBC come on top.
        Assert.Equal(926.25, f.Money, 2);
        Assert.Equal(0.326, f.Win, 3);
        Assert.Equal(0.92, f.Coins, 2);
        Assert.True(elements.Length >= 6);
        Assert.Contains(elements, e => e.quibCoin);
        Assert.Equal(elements.Length, elements.Select(e => e.sprite).Distinct().Count());
    }

    private static Func<float> Frames(string rate)
    {
        if (rate != "uneven") return () => 1f / float.Parse(rate, System.Globalization.CultureInfo.InvariantCulture);
        var r = new GameRandom(5);
        return () => r.Range(1f / 100f, 1f / 40f);
    }

    /// <summary>
    /// Seeded spins of the real machine at one frame rate. Every check allows four standard errors
    /// of its count, so a machine that works by the rule fails one with a chance below 1 in 10000
    /// for a new seed; a reel that comes to rest without wrapping repeats the first reel only one
    /// time in seven (instead of more than half), far outside the allowance.
    /// </summary>
    internal static void MeasuredAt(string rate)
    {
        const int spins = 150;
        using var w = new SlotWorld(seed: 41);
        var f = Expected(w.Machine.casinoElements);
        var frame = Frames(rate);
        w.Money = Casino.Stake * (long)spins;
        long money = 0, coins = 0;
        int repeats = 0, wins = 0;
        for (var spin = 0; spin < spins; spin++)
        {
            var (before, coinsBefore) = (w.Money, w.Coins);
            w.Machine.SpinB();
            Assert.True(w.Machine.IsSpinning);
            w.RunSpin(frame);
            money += w.Money - before + Casino.Stake;
            coins += w.Coins - coinsBefore;
            var first = w.ReelSprite(0);
            var same = (ReferenceEquals(w.ReelSprite(1), first) ? 1 : 0) + (ReferenceEquals(w.ReelSprite(2), first) ? 1 : 0);
            repeats += same;
            if (same == 2) wins++;
        }

        // Reels 1 and 2 are independent given the first reel's symbol: the variance of their sum
        // of repeats is 2r + 2w - 4r^2 per spin.
        var repeatSe = Math.Sqrt((2 * f.Repeat + 2 * f.Win - 4 * f.Repeat * f.Repeat) / (4.0 * spins));
        Assert.InRange(repeats / (2.0 * spins), f.Repeat - 4 * repeatSe, f.Repeat + 4 * repeatSe);
        var winSe = Math.Sqrt(f.Win * (1 - f.Win) / spins);
        Assert.InRange(wins / (double)spins, f.Win - 4 * winSe, f.Win + 4 * winSe);
        Assert.InRange(money / (double)spins, f.Money - 4 * f.MoneySd / Math.Sqrt(spins), f.Money + 4 * f.MoneySd / Math.Sqrt(spins));
        Assert.InRange(coins / (double)spins, f.Coins - 4 * f.CoinsSd / Math.Sqrt(spins), f.Coins + 4 * f.CoinsSd / Math.Sqrt(spins));
    }
}

/// <summary>
/// The measured spins per frame rate (the common rates and seeded uneven frames), one class each
/// so that the rates run side by side (the fastest rate alone takes half a minute).
/// </summary>
public abstract class MeasuredPayoutTests(string rate)
{
    [Fact]
    public void Measured_the_later_reels_repeat_the_first_and_pay_as_the_rule_says() => SlotPayoutTests.MeasuredAt(rate);
}

public sealed class MeasuredPayoutAt30FpsTests() : MeasuredPayoutTests("30");

public sealed class MeasuredPayoutAt60FpsTests() : MeasuredPayoutTests("60");

public sealed class MeasuredPayoutAt120FpsTests() : MeasuredPayoutTests("120");

public sealed class MeasuredPayoutAt144FpsTests() : MeasuredPayoutTests("144");

public sealed class MeasuredPayoutAt240FpsTests() : MeasuredPayoutTests("240");

public sealed class MeasuredPayoutAtUnevenFramesTests() : MeasuredPayoutTests("uneven");
