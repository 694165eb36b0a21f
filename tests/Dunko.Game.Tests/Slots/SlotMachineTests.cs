/*
 * Drives the real slot machine through SlotWorld, which opens the casino and gives access to the
 * balance, the reels and the machine. Most tests set the money first, since a spin needs the stake
 * of 1000, and optionally swap in their own symbols. They then start a spin by the button or by
 * calling SpinB, and RunSpin steps frames until IsSpinning drops. Results are read from the
 * balance, the win text and the reels' pictures and heights. Tests of timing also overwrite the
 * machine's public speeds and limits before the spin.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Slots;

public sealed class SlotMachineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so speeds, symbols and reels
    /// changed by one case do not reach the next.
    /// </summary>
    private readonly SlotWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Casino M => _w.Machine;

    [Theory]
    [InlineData(1000, true, 0)]
    [InlineData(999, false, 999)]
    [InlineData(0, false, 0)]
    public void A_spin_needs_the_whole_stake(long money, bool spins, long left)
    {
        _w.Money = money;
        // The balance was written directly, so one frame runs before the button's state and colour
        // are read.
        _w.H.Frame();

        Assert.Equal(spins, M.spinButton!.Interactable);
        Assert.Equal(spins ? M.spinColor : M.spinDisabledColor, M.spinFace!.Color);
        Assert.Equal(spins, _w.H.Press("SpinB"));
        M.SpinB(); // a direct call is refused the same way, and never takes the stake twice

        Assert.Equal(spins, M.IsSpinning);
        Assert.Equal(left, _w.Money);
        Assert.Equal(left.ToString() + "$", FrameThenRead(() => _w.H.Controller.casinoMoneyTxt!.Text));
        // The coin balance is a bare number.
        Assert.Equal(Quibcoin.instance!.GetQuibCoinAmount().ToString(), _w.H.Controller.casinoQuibCoinTxt!.Text);
    }

    [Fact]
    public void The_coin_balance_on_the_casino_screen_carries_its_unit_beside_it()
    {
        var figure = _w.H.Controller.casinoQuibCoinTxt!;
        var unit = _w.H.Scene.Find("Casino Coin Unit")?.GetComponent<UiText>();
        Assert.NotNull(unit);
        Assert.True(unit.GameObject.IsShown);
        Assert.Equal("QBC", unit.Text);
        var a = _w.H.Scene.Ui.GetScreenRect(figure.GameObject);
        var b = _w.H.Scene.Ui.GetScreenRect(unit.GameObject);
        // Right after the number, on its row, and the number is right-aligned against it.
        Assert.InRange(b.X - a.XMax, 0f, 30f);
        Assert.InRange(b.Center.Y - a.Center.Y, -4f, 4f);
        Assert.Equal(TextAnchor.MiddleRight, figure.Alignment);
    }

    /// <summary>
    /// Takes a delegate so that the text is read after the frame; a plain string argument would be
    /// evaluated before it and hold the old balance.
    /// </summary>
    private T FrameThenRead<T>(Func<T> read)
    {
        _w.H.Frame();
        return read();
    }

    [Fact]
    public void A_press_during_a_spin_is_ignored_and_the_button_is_grey_until_it_ends()
    {
        // A prize of 0 leaves the stake as the only change to the balance: 5000, then 4000, then
        // 3000 after the second accepted press.
        _w.UseSymbols((SlotWorld.Picture("a"), false, 0, 0));
        _w.Money = 5000;
        _w.H.Frame();
        Assert.True(_w.H.Press("SpinB"));
        _w.H.Frames(10);

        Assert.False(_w.H.Press("SpinB"));
        // Calling the method directly goes past the greyed button, so this checks the machine's
        // own refusal during a spin.
        M.SpinB();
        Assert.Equal(4000, _w.Money);
        Assert.Equal(M.spinDisabledColor, M.spinFace!.Color);

        _w.RunSpin();
        _w.H.Frame();
        Assert.True(M.spinButton!.Interactable);
        Assert.Equal(CasinoScene.FullSpeed, M.turnSpeed);
        Assert.True(_w.H.Press("SpinB"));
        Assert.Equal(3000, _w.Money);
    }

    [Theory]
    [InlineData(false, 2500, "+2500$")]
    [InlineData(true, 12, "+12QBC")]
    public void A_line_of_one_symbol_pays_its_prize_once_with_the_text(bool coins, int count, string text)
    {
        // With one symbol every reel shows it.
        _w.UseSymbols((SlotWorld.Picture("only"), coins, count, 0));
        // Exactly one stake, so the balance after the spin is the money prize alone.
        _w.Money = 1000;
        var coinsBefore = _w.Coins;

        M.SpinB();
        Assert.Equal("", M.winTxt!.Text);
        _w.RunSpin();

        Assert.Equal(coins ? 0 : count, _w.Money);
        Assert.Equal(coinsBefore + (coins ? count : 0), _w.Coins);
        Assert.Equal(text, M.winTxt.Text);
    }

    [Fact]
    public void Only_three_equal_pictures_on_the_first_three_reels_pay_and_a_fourth_reel_plays_no_part()
    {
        AddFourthReel();
        var a = SlotWorld.Picture("a");
        var b = SlotWorld.Picture("b");
        // Different prizes let the balance tell which picture won. With probability 40, a later
        // reel that wraps repeats the first with 0.41 + 0.59/64, about 0.42, so roughly 0.18 of
        // the spins win, or 7 in 40.
        _w.UseSymbols((a, false, 300, 40), (b, false, 700, 40));
        _w.Money = 1000L * 40;

        var wins = 0;
        var fourthDiffersOnAWin = false;
        for (var spin = 0; spin < 40; spin++)
        {
            var before = _w.Money;
            M.SpinB();
            _w.RunSpin();

            var line = Enumerable.Range(0, 3).Select(_w.ReelSprite).Distinct().ToList();
            var won = line.Count == 1;
            var prize = won ? (ReferenceEquals(line[0], a) ? 300 : 700) : 0;
            Assert.Equal(before - 1000 + prize, _w.Money);
            Assert.Equal(won ? "+" + prize + "$" : "", M.winTxt!.Text);
            for (var i = 0; i < 4; i++) Assert.InRange(_w.ReelY(i), -3f, 3f);
            if (won) wins++;
            // Without at least one win whose fourth picture differs, the test could not show that
            // the fourth reel is ignored.
            if (won && !ReferenceEquals(_w.ReelSprite(3), line[0])) fourthDiffersOnAWin = true;
        }

        // Both a win and a loss must occur, or one side of the checks above was never exercised.
        Assert.InRange(wins, 1, 39);
        Assert.True(fourthDiffersOnAWin);
    }

    private void AddFourthReel()
    {
        var third = M.images[2];
        var holder = third.GameObject.Transform.Parent!.GameObject;
        var fourth = holder.CreateChild("Reel 3").AddComponent<UiImage>();
        fourth.RectTransform.SizeDelta = third.RectTransform.SizeDelta;
        // SlotWorld reads reels by their index in this array, so the new one goes last and the
        // first three keep their places.
        M.images = [.. M.images, fourth];
    }

    [Fact]
    public void Two_symbols_with_the_same_picture_both_pay_and_the_text_shows_the_later_one()
    {
        var same = SlotWorld.Picture("same");
        _w.UseSymbols((same, false, 100, 0), (same, true, 5, 0));
        _w.Money = 1000;
        var coins = _w.Coins;

        M.SpinB();
        _w.RunSpin();

        Assert.Equal(100, _w.Money);
        Assert.Equal(coins + 5, _w.Coins);
        Assert.Equal("+5QBC", M.winTxt!.Text);
    }

    [Fact]
    public void Probability_99_makes_every_later_reel_that_wraps_while_coming_to_rest_repeat_the_first()
    {
        var pictures = Enumerable.Range(0, 7).Select(i => SlotWorld.Picture("p" + i)).ToArray();
        _w.UseSymbols(pictures.Select(p => (p, false, 10, 99)).ToArray());
        _w.Money = 5000;

        for (var spin = 0; spin < 5; spin++)
        {
            // Needed before each spin, because a finished spin puts the speed back to full and
            // leaves the reels wherever they stopped.
            _w.Lockstep();
            M.SpinB();
            _w.RunSpin();
            Assert.Same(_w.ReelSprite(0), _w.ReelSprite(1));
            Assert.Same(_w.ReelSprite(0), _w.ReelSprite(2));
            Assert.Equal("+10$", M.winTxt!.Text);
        }
    }

    /// <summary>
    /// The expected value is p + (1 - p) / n^6 with p = (probability + 1) / 100. For 2 symbols and
    /// probability 0 that is 0.01 + 0.99/64, about 0.0255.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 0.01 + 0.99 / 117649.0)]
    [InlineData(7, 99, 1.0)]
    [InlineData(7, 49, 0.5 + 0.5 / 117649.0)]
    [InlineData(2, 0, 0.01 + 0.99 / 64.0)]
    public void The_choice_rule_repeats_the_first_result_with_the_probability_plus_the_six_draws(int symbols, int probability, double expected)
    {
        var elements = Enumerable.Range(0, symbols).Select(_ => new CasinoElement { probability = probability }).ToArray();
        var random = new GameRandom(11);
        const int draws = 200_000;
        var first = new int[symbols];
        var repeats = 0;
        for (var n = 0; n < draws / 10; n++)
        {
            // Starting at -1 marks that no reel has a result yet; the first call stores its pick
            // here and the later calls compare against it.
            var ce = -1;
            var r0 = Casino.Choose(random, elements, ref ce);
            Assert.Equal(ce, r0);
            first[r0]++;
            for (var later = 0; later < 10; later++)
                if (Casino.Choose(random, elements, ref ce) == ce) repeats++;
        }

        // The standard error is largest at p = 0.5, about 0.0011 for 200,000 draws, so the
        // tolerance is more than three of them.
        Assert.Equal(expected, repeats / (double)draws, 0.004);
        // The first reel's result is uniform over the symbols.
        Assert.All(first, f => Assert.Equal(1.0 / symbols, f / (draws / 10.0), 0.02));
    }

    [Fact]
    public void Reels_stop_anywhere_inside_the_window_not_snapped_to_zero()
    {
        _w.Money = 8000;
        var offCentre = 0;
        for (var spin = 0; spin < 8; spin++)
        {
            M.SpinB();
            _w.RunSpin();
            for (var i = 0; i < 3; i++)
            {
                Assert.InRange(_w.ReelY(i), -3f, 3f);
                if (_w.ReelY(i) != 0f) offCentre++;
            }
        }
        // Eight spins of three reels give 24 readings, and more than half must be off zero.
        Assert.True(offCentre > 12);
    }

    [Fact]
    public void Reels_move_the_same_distance_per_game_second_at_any_frame_rate()
    {
        float Distance(float dt)
        {
            // A huge step count keeps the reel at full speed, and the far lower limit below keeps
            // it from wrapping, so the change in height is the whole distance.
            M.turnIterations = 1e9f;
            M.minYPos = -1e9f;
            foreach (var im in M.images) im.RectTransform.AnchoredPosition = Vector2.Zero;
            _w.Money = 1000;
            M.SpinB();
            var before = _w.ReelY(0);
            // The small margin absorbs rounding in the summed times, which could otherwise add a
            // frame: 15 frames at 1/30 and 120 at 1/240.
            for (var t = 0f; t < 0.5f - 1e-4f; t += dt) _w.H.Scene.RunFrame(dt);
            var d = before - _w.ReelY(0);
            // This spin would not end by itself in any useful time, and the next measurement needs
            // a machine that accepts a press.
            M.StopAllSequences();
            return d;
        }

        // The first step moves at once with the frame's time; after it each frame adds one more.
        var slow = Distance(1f / 30f);
        var fast = Distance(1f / 240f);
        Assert.Equal(CasinoScene.FullSpeed * 0.5f, slow, CasinoScene.FullSpeed * (1f / 30f) + 1f);
        Assert.Equal(CasinoScene.FullSpeed * 0.5f, fast, CasinoScene.FullSpeed * (1f / 240f) + 1f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(240)]
    public void The_full_speed_phase_lasts_turnIterations_frames_whatever_their_length(int fps)
    {
        var dt = 1f / fps;
        M.turnIterations = 20f;
        _w.H.Scene.RunFrame(dt); // the press frame's time is the next step's time
        _w.Money = 1000;
        M.SpinB();
        // The press ran the first full-speed step; the rest follow one per frame.
        var frames = 1;
        while (M.turnSpeed == CasinoScene.FullSpeed)
        {
            _w.H.Scene.RunFrame(dt);
            frames++;
            Assert.True(frames < 1000);
        }
        // The count includes the press and the first frame at a lower speed: 20 iterations + 1.
        Assert.Equal(21, frames);
    }

    [Fact]
    public void The_scene_values_keep_the_slow_reel_moving_and_inside_one_window_step_down_to_30_fps()
    {
        // Worst case: the longest frame (30 fps) makes the last slowing step the largest, and
        // the final speed the lowest.
        const float longest = 1f / 30f;
        // Slowing can go on while the speed is just above the minimum, so the last step may
        // undershoot it by one frame's decrease.
        var lowestFinal = M.minTurnSpeed - longest * M.turnSpeedDecrease;
        Assert.True(lowestFinal > 0f, $"final slow speed {lowestFinal}");
        // The window runs from -3 to 3, so a step shorter than 6 cannot jump over it.
        Assert.True(M.minTurnSpeed * longest < 6f, $"slow step {M.minTurnSpeed * longest}");
        Assert.True(M.maxYPos > 3f + 6f && M.minYPos < -3f - 6f);

        // And the real machine stops every reel inside the window at both ends of the range.
        foreach (var fps in new[] { 30, 240 })
        {
            _w.Money = 1000;
            M.SpinB();
            var frames = _w.RunSpin(1f / fps);
            Assert.True(frames / (float)fps < 12f, $"{fps} fps: {frames} frames");
            for (var i = 0; i < 3; i++) Assert.InRange(_w.ReelY(i), -3f, 3f);
        }
    }

    [Fact]
    public void A_hitch_while_a_reel_slows_down_does_not_stop_it_for_good()
    {
        _w.Money = 1000;
        M.SpinB();
        // Near the end of the slowing one long frame would take the speed below 0, and a reel
        // that stands or moves up never reaches the window.
        var frames = _w.RunSpin(() => M.turnSpeed > M.minTurnSpeed && M.turnSpeed < M.minTurnSpeed + 15f ? 1f / 3f : GameHarness.FrameTime);
        Assert.True(frames < 2000);
        for (var i = 0; i < 3; i++) Assert.InRange(_w.ReelY(i), -3f, 3f);
    }

    [Fact]
    public void Leaving_the_casino_during_a_spin_lets_it_finish_and_pay()
    {
        _w.UseSymbols((SlotWorld.Picture("only"), false, 4000, 0));
        _w.Money = 1000;
        M.SpinB();
        _w.H.Frames(20);

        Assert.True(_w.H.Press("CasinoBackB"));
        Assert.False(_w.H.Controller.casinoScreen!.IsShown);
        _w.RunSpin();

        // The stake left 0, so the whole balance is the prize, paid with the screen hidden; it
        // also funds the next spin.
        Assert.Equal(4000, _w.Money);
        Assert.Equal(CasinoScene.FullSpeed, M.turnSpeed);
        M.SpinB();
        Assert.True(M.IsSpinning);
    }
}
