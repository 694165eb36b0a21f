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
    internal sealed record Figures(double Repeat, double Win, double Money, double MoneySd, double Coins, double CoinsSd);

    internal static Figures Expected(CasinoElement[] elements)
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

/// <summary>
/// Consecutive spins at a window's frame times: each frame between 1/240 and 1/30 s, now and then
/// a hitch up to the longest frame the game takes (1/3 s), and a pause between spins as a player
/// makes. Whether a spin wins, and which symbol the first reel shows, owe nothing to the spin
/// before: after a win the next one wins as often as any, and the first reel repeats the last
/// spin's symbol one time in as many symbols as there are.
/// </summary>
public abstract class SpinIndependenceTests(bool hitches)
{
    [Fact]
    public void A_spin_owes_nothing_to_the_one_before()
    {
        const int spins = 900;
        using var w = new SlotWorld(seed: hitches ? 17 : 29);
        var elements = w.Machine.casinoElements;
        var frames = new GameRandom(hitches ? 3 : 4);
        float Frame() => hitches && frames.Range(0, 20) == 0 ? frames.Range(0.1f, 1f / 3f) : frames.Range(1f / 240f, 1f / 30f);
        w.Money = Casino.Stake * (long)spins;
        w.H.Scene.RunFrame(Frame());

        var win = new bool[spins];
        var first = new Sprite?[spins];
        for (var s = 0; s < spins; s++)
        {
            Assert.True(w.H.Press("SpinB"));
            w.RunSpin(Frame);
            first[s] = w.ReelSprite(0);
            win[s] = ReferenceEquals(w.ReelSprite(1), first[s]) && ReferenceEquals(w.ReelSprite(2), first[s]);
            for (var i = frames.Range(1, 40); i > 0; i--) w.H.Scene.RunFrame(Frame());
        }

        // Four standard errors each: a fair machine fails one with a chance below 1 in 10000.
        static void Near(double expected, int hits, int n, string what)
        {
            var se = Math.Sqrt(expected * (1 - expected) / n);
            Assert.True(Math.Abs(hits / (double)n - expected) <= 4 * se, $"{what}: {hits} of {n}, expected {expected:F3}");
        }
        var rate = win.Count(x => x) / (double)spins;
        Near(SlotPayoutTests.Expected(elements).Win, win.Count(x => x), spins, "wins");
        var afterWin = Enumerable.Range(1, spins - 1).Where(s => win[s - 1]).ToArray();
        Near(rate, afterWin.Count(s => win[s]), afterWin.Length, "wins right after a win");
        var afterLoss = Enumerable.Range(1, spins - 1).Where(s => !win[s - 1]).ToArray();
        Near(rate, afterLoss.Count(s => win[s]), afterLoss.Length, "wins right after a loss");
        Near(1.0 / elements.Length, Enumerable.Range(1, spins - 1).Count(s => ReferenceEquals(first[s], first[s - 1])), spins - 1,
            "first reel as in the spin before");
    }
}

public sealed class SpinIndependenceAtVariedFramesTests() : SpinIndependenceTests(hitches: false);

public sealed class SpinIndependenceWithHitchesTests() : SpinIndependenceTests(hitches: true);
