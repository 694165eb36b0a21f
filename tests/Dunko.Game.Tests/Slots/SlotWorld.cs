using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Slots;

/// <summary>The real game with the casino screen open and the slot machine at hand.</summary>
public sealed class SlotWorld : IDisposable
{
    public SlotWorld(int seed = 7)
    {
        H = new GameHarness(seed);
        if (!H.Press("CasinoB")) throw new InvalidOperationException("The casino could not be opened.");
        H.RunUntilUnlocked();
    }

    public GameHarness H { get; }
    public Casino Machine => H.Scene.FindFirst<Casino>()!;

    public long Money
    {
        get => H.Controller.newStatus!.scorePoints;
        set => H.Controller.newStatus!.scorePoints = value;
    }

    public int Coins => Quibcoin.instance!.GetQuibCoinAmount();

    public float ReelY(int i) => Machine.images[i].RectTransform.AnchoredPosition.Y;

    public Sprite? ReelSprite(int i) => Machine.images[i].Sprite;

    /// <summary>Runs frames of <paramref name="dt"/> seconds until the spin has ended; returns how many.</summary>
    public int RunSpin(float dt = GameHarness.FrameTime, int maxFrames = 20000) => RunSpin(() => dt, maxFrames);

    /// <summary>Runs frames of the lengths <paramref name="frame"/> gives until the spin has ended; returns how many.</summary>
    public int RunSpin(Func<float> frame, int maxFrames = 20000)
    {
        var n = 0;
        while (Machine.IsSpinning)
        {
            if (++n > maxFrames) throw new InvalidOperationException("The spin never ended.");
            H.Scene.RunFrame(frame());
        }
        return n;
    }

    /// <summary>Gives the machine its own symbols: one per (picture, coins, count, probability).</summary>
    public CasinoElement[] UseSymbols(params (Sprite Picture, bool Coins, int Count, int Probability)[] rows)
    {
        var list = rows.Select((r, i) => new CasinoElement
        {
            name = "S" + i,
            sprite = r.Picture,
            quibCoin = r.Coins,
            count = r.Count,
            probability = r.Probability,
        }).ToArray();
        Machine.casinoElements = list;
        return list;
    }

    /// <summary>
    /// A machine whose later reels always wrap while they come to rest: no full-speed or slowing
    /// phase, and each reel 10 units ahead of the one on its left, so it lies just below the
    /// window when its turn comes.
    /// </summary>
    public void Lockstep()
    {
        var m = Machine;
        m.turnIterations = 0f;
        m.turnSpeed = 120f;
        m.minTurnSpeed = 120f;
        for (var i = 0; i < m.images.Length; i++)
            m.images[i].RectTransform.AnchoredPosition = new Vector2(0f, -10f * i);
    }

    public static Sprite Picture(string name) => new(new Texture(4, 4, name: name));

    public void Dispose() => H.Dispose();
}
