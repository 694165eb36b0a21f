using System.Collections;
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>A locked tool the player cannot afford says so: its price tag shakes, a note and a buzz.</summary>
public sealed partial class Controller
{
    public const float RefuseSeconds = 0.45f;
    private const float ShakePixels = 12f;

    /// <summary>The short note shown while the shop refuses a tool.</summary>
    public UiText? refuseTxt;

    private Sequence? _refusal;
    private RectTransform? _shakenTag;
    private Vector2 _shakenTagHome;

    /// <summary>"Not enough money" or "Not enough QBC" while the shop refuses a tool.</summary>
    public static string RefuseText(bool coins) => coins ? "Not enough " + Amounts.CoinUnit : "Not enough money";

    private void Refuse(Item entry)
    {
        SoundManager.instance?.Play(Sounds.Denied);
        StopRefusal();
        if (refuseTxt != null)
        {
            refuseTxt.Text = RefuseText(entry.payInQuibcoins);
            refuseTxt.GameObject.Show();
        }
        if (entry.priceTag != null)
        {
            _shakenTag = RectTransform.Of(entry.priceTag);
            _shakenTagHome = _shakenTag.AnchoredPosition;
        }
        _refusal = StartSequence(ShakeTag());
    }

    // A running shake ends where it started, so its tag never drifts.
    private void StopRefusal()
    {
        StopSequence(_refusal);
        _refusal = null;
        if (_shakenTag != null) _shakenTag.AnchoredPosition = _shakenTagHome;
        _shakenTag = null;
    }

    // Real time: the shop is used in slow motion and while a level's time stands still.
    private IEnumerator ShakeTag()
    {
        var t = 0f;
        while (t < RefuseSeconds)
        {
            if (_shakenTag != null)
                _shakenTag.AnchoredPosition = _shakenTagHome + new Vector2(MathF.Sin(t * 60f) * ShakePixels * (1f - t / RefuseSeconds), 0f);
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (_shakenTag != null) _shakenTag.AnchoredPosition = _shakenTagHome;
        _shakenTag = null;
        // The note stays a little longer than the shake, long enough to read.
        yield return new WaitRealSeconds(1.2f);
        refuseTxt?.GameObject.Hide();
        _refusal = null;
    }
}
