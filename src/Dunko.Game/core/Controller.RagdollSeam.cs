namespace Dunko.Game;

// Stand-ins for the two scoring operations the ragdoll calls, until the controller's own land.
public sealed partial class Controller
{
    public void TakeScore(int score)
    {
        if (absoluteSandbox) return;
        if (dunkoHealthbar is { IsShown: true })
        {
            if (dunkoController != null) dunkoController.health -= score;
            return;
        }
        if (newStatus != null) newStatus.scorePoints += score;
    }

    public void KickDunko()
    {
        if (absoluteSandbox) return;
        dunkoKicks += 1;
    }
}
