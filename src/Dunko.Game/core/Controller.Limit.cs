using System.Collections;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The absolute sandbox removes nothing on a timer, so a player can pile up props until the
/// physics can no longer keep up. Past a fixed number of bodies the tools place nothing more and
/// a note says why.
/// </summary>
public sealed partial class Controller
{
    /// <summary>Bodies in the world (Dunko and the walls included) past which no more props are placed.</summary>
    public const int LiveBodyCap = 2500;

    public const float LimitNoteSeconds = 2.5f;

    /// <summary>The note shown while placing is refused for the cap.</summary>
    public UiText? limitTxt;

    private Sequence? _limitNote;

    public static string LimitText => $"Limit reached: {LiveBodyCap} things. Press Reset to place more.";

    /// <summary>True when the world is full: the placement is refused and the note shows.</summary>
    private bool AtLiveCap()
    {
        if (!absoluteSandbox || Scene.Physics.BodyCount < LiveBodyCap) return false;
        if (limitTxt != null)
        {
            limitTxt.Text = LimitText;
            limitTxt.GameObject.Show();
        }
        StopSequence(_limitNote);
        _limitNote = StartSequence(HideLimitNote());
        return true;
    }

    // Real time: the note must go away while time is stopped too.
    private IEnumerator HideLimitNote()
    {
        yield return new WaitRealSeconds(LimitNoteSeconds);
        limitTxt?.GameObject.Hide();
        _limitNote = null;
    }
}
