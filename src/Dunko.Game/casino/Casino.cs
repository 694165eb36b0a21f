using System.Collections;
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The slot machine: reels that scroll down and wrap, stop one after another from the left, and
/// pay the prize of a symbol that shows on the first three.
/// </summary>
public sealed class Casino : Behaviour
{
    /// <summary>What one spin costs.</summary>
    public const int Stake = 1000;

    public CasinoElement[] casinoElements = Array.Empty<CasinoElement>();
    /// <summary>The reels, left to right; only their anchored y changes.</summary>
    public UiImage[] images = Array.Empty<UiImage>();
    /// <summary>Frames each reel spins at full speed before it slows down.</summary>
    public float turnIterations;
    public float turnSpeedDecrease;
    public float minTurnSpeed;
    /// <summary>Full speed in y units per game second; lowered while a reel slows down.</summary>
    public float turnSpeed;
    public float minYPos;
    public float maxYPos;
    public UiText? winTxt;

    // The spin button's look: greyed out while it cannot be pressed.
    public UiButton? spinButton;
    public UiImage? spinFace;
    public Color spinColor;
    public Color spinDisabledColor;

    private Sequence? runningSpin;

    /// <summary>True while a spin runs; the machine takes no other spin then.</summary>
    public bool IsSpinning => runningSpin is { IsRunning: true };

    protected override void Start()
    {
        if (winTxt != null) winTxt.Text = "";
        RefreshSpinButton();
    }

    protected override void Update() => RefreshSpinButton();

    private void RefreshSpinButton()
    {
        var can = !IsSpinning && Money() >= Stake;
        if (spinButton != null) spinButton.Interactable = can;
        if (spinFace != null) spinFace.Color = can ? spinColor : spinDisabledColor;
    }

    private static long Money() => Controller.instance?.newStatus?.scorePoints ?? 0;

    /// <summary>The spin button: takes the stake and starts a spin, unless one runs or the money is short.</summary>
    public void SpinB()
    {
        if (IsSpinning) return;
        var c = Controller.instance;
        if (c?.newStatus == null || c.newStatus.scorePoints < Stake) return;
        c.AddScore(-Stake);
        runningSpin = StartSequence(CasinoSpin());
        RefreshSpinButton();
    }

    private IEnumerator CasinoSpin()
    {
        if (winTxt != null) winTxt.Text = "";
        var fullTurnSpeed = turnSpeed;
        var ce = -1;

        for (var m = 0; m < images.Length; m++)
        {
            for (var c = 0; c < turnIterations; c++)
            {
                var dt = Step();
                for (var i = m; i < images.Length; i++) MoveReel(i, dt, turnSpeed, ref ce, chooseResult: false);
                yield return null;
            }

            while (turnSpeed > minTurnSpeed)
            {
                var dt = Step();
                for (var i = m + 1; i < images.Length; i++) MoveReel(i, dt, fullTurnSpeed, ref ce, chooseResult: false);
                MoveReel(m, dt, turnSpeed, ref ce, chooseResult: false);
                // A hitch (one long frame) must not stop the reel or turn it back, or it would never
                // reach the window; at 30 frames per second and faster the floor is never reached.
                turnSpeed = MathF.Max(turnSpeed - dt * turnSpeedDecrease, minTurnSpeed * 0.5f);
                yield return null;
            }

            while (ce == -1 || ReelY(m) > 3f || ReelY(m) < -3f)
            {
                var dt = Step();
                for (var i = m + 1; i < images.Length; i++) MoveReel(i, dt, fullTurnSpeed, ref ce, chooseResult: false);
                MoveReel(m, dt, turnSpeed, ref ce, chooseResult: true);
                yield return null;
            }

            turnSpeed = fullTurnSpeed;
        }

        PayPrize();
        runningSpin = null;
    }

    /// <summary>The longest frame the reels follow, in game seconds.</summary>
    public const float MaxFrame = 1f / 30f;

    // The scene's speeds keep every reel's path, and so the odds, the same at any frame rate from
    // 30 up. A longer frame (a hitch, a loaded machine) would let a slowing reel run on too far and
    // slide into the window without the wrap that repeats the first reel, or let a reel step over
    // the window and wrap once more: the machine takes it as a frame of 1/30 s and lags a little.
    private float Step() => MathF.Min(Time.DeltaTime, MaxFrame);

    private float ReelY(int i) => images[i].RectTransform.AnchoredPosition.Y;

    private void MoveReel(int i, float dt, float speed, ref int ce, bool chooseResult)
    {
        var rt = images[i].RectTransform;
        var p = rt.AnchoredPosition;
        var y = p.Y - dt * speed;
        if (y <= minYPos)
        {
            y = maxYPos;
            if (casinoElements.Length > 0)
                images[i].Sprite = casinoElements[chooseResult ? Choose(Random, casinoElements, ref ce) : Random.Range(0, casinoElements.Length)].sprite;
        }
        rt.AnchoredPosition = new Vector2(p.X, y);
    }

    // A wrap of the reel that is coming to rest: the first one decides the result, later ones
    // repeat it with the symbol's probability.
    internal static int Choose(GameRandom random, CasinoElement[] casinoElements, ref int ce)
    {
        var n = casinoElements.Length;
        if (ce == -1)
        {
            ce = random.Range(0, n);
            return ce;
        }
        var e = random.Range(0, 100);
        if (e <= casinoElements[ce].probability) return ce;
        var k = random.Range(0, n);
        for (var tries = 0; tries < 5 && k == ce; tries++) k = random.Range(0, n);
        return k;
    }

    private void PayPrize()
    {
        if (images.Length < 3) return;
        foreach (var e in casinoElements)
        {
            if (e.sprite == null) continue;
            if (!ReferenceEquals(images[0].Sprite, e.sprite) || !ReferenceEquals(images[1].Sprite, e.sprite)
                || !ReferenceEquals(images[2].Sprite, e.sprite)) continue;
            if (e.quibCoin) Quibcoin.instance?.AddQuibCoins(e.count);
            else Controller.instance?.AddScore(e.count);
            if (winTxt != null) winTxt.Text = Amounts.Reward(e.count, e.quibCoin);
        }
    }
}
