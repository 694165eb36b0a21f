using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests;

/// <summary>
/// One fling with the grab tool, through the real scene, from the finger going down to the money
/// in the status file.
/// </summary>
public class RoadOfOneEventTests
{
    [Fact]
    public void A_fling_into_the_floor_scores_shakes_sounds_knocks_down_stands_up_and_is_saved_on_pause()
    {
        using var h = new GameHarness();
        h.LeaveMenu();
        h.Seconds(1.5f);
        var c = h.Controller;
        var dunko = c.dunkoController!;
        Assert.Equal(ItemType.grab, c.currentItem!.itemType);
        Assert.True(dunko.IsStanding);
        var money0 = c.newStatus!.scorePoints;
        var kicks0 = c.dunkoKicks;

        // Finger down on the body: a spring with a two-point rope.
        var start = c.dunko!.Position2D;
        h.Down(0, start);
        h.Frame();
        Assert.NotNull(c.joint);
        Assert.Equal(2, c.lr!.PointCount);

        // The finger drags him high up; the anchor follows each frame.
        var finger = start;
        for (var i = 0; i < 40; i++)
        {
            finger += new Vector2(0.05f, 0.22f);
            h.Move(0, finger);
            h.Frame();
            Assert.Equal(finger.X, c.joint!.Anchor.X, 2);
        }
        Assert.True(c.dunko.Position2D.Y > start.Y + 4f, "he was lifted");

        // Lifting the finger: spring and rope gone, he flies on and falls.
        h.Up(0, finger);
        h.Frame();
        Assert.Null(c.joint);
        Assert.Equal(0, c.lr.PointCount);

        var hitsBefore = h.Audio.Played.Count(p => p.Clip == "Hit");
        var impactFrame = -1;
        var lastKickTime = 0f;
        var sawShake = false;
        var sawHitFace = false;
        var lastKicks = c.dunkoKicks;
        for (var i = 0; i < 60 * 4 && (impactFrame < 0 || i < impactFrame + 30); i++)
        {
            h.Frame();
            if (c.dunkoKicks > lastKicks)
            {
                lastKicks = c.dunkoKicks;
                lastKickTime = h.Scene.Time.Time;
                if (impactFrame < 0) impactFrame = i;
            }
            if (impactFrame >= 0 && i == impactFrame)
            {
                sawShake = Screenshake.instance!.activeShake != null;
                sawHitFace = dunko.FaceState == 2 && !dunko.IsStanding;
            }
        }
        Assert.True(impactFrame >= 0, "he hit the floor");
        Assert.True(c.dunkoKicks > kicks0);
        Assert.Equal(c.dunkoKicks, h.Prefs.GetInt("Kicks", -1));
        Assert.True(sawShake, "a hard hit shakes the camera");
        Assert.True(sawHitFace, "he shows the hit face and goes limp");
        // Several parts report the impact; "Hit" does not overlap itself.
        Assert.Equal(1, h.Audio.Played.Count(p => p.Clip == "Hit") - hitsBefore);
        var earned = c.newStatus.scorePoints - money0;
        Assert.True(earned >= 2, $"a hard hit pays 2, earned {earned}");
        Assert.Equal("Money: " + c.newStatus.scorePoints + "$", c.scoreTxt!.Text);

        // He stands up 2.5 s after the latest hit (if nothing hits him again).
        while (!dunko.IsStanding && h.Scene.Time.Time < lastKickTime + 4f)
        {
            h.Frame();
            if (c.dunkoKicks > lastKicks) { lastKicks = c.dunkoKicks; lastKickTime = h.Scene.Time.Time; }
        }
        Assert.True(dunko.IsStanding);
        Assert.InRange(h.Scene.Time.Time - lastKickTime, 2.5f - 0.001f, 2.5f + 2f * GameHarness.FrameTime);

        // The money reaches the status file at the next pause notification at the latest.
        Assert.True(SaveFiles.Read<NewStatus>(h.Scene.Data, SaveFiles.StatusFile).scorePoints <= c.newStatus.scorePoints);
        h.Pause(true);
        Assert.Equal(c.newStatus.scorePoints, SaveFiles.Read<NewStatus>(h.Scene.Data, SaveFiles.StatusFile).scorePoints);
    }
}
