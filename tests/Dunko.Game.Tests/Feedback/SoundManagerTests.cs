/*
 * Checks how SoundManager plays named sounds through child objects, against a Scene that records
 * each play. The constructor adds a manager with five sound records and runs one frame, which
 * starts the theme, so every test begins with one copy and one recorded play. Tests then call Play
 * or Stop, move game time on with RunUntil, and compare three views: the living child objects, the
 * recorder's history and each record's source list. These change at different moments, and much of
 * what is tested is that timing.
 */
using System.Numerics;
using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Game.Tests.Feedback;

public sealed class SoundManagerTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly Scene _scene = new(randomSeed: 1);
    private readonly SoundManager _manager;

    public SoundManagerTests()
    {
        _manager = AddManager("Sounds");
        _scene.RunFrame(Frame); // first frame: the theme starts
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Silent mono samples at 1000 a second, so 0.25 s becomes an array of 250 zeros.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        new(name, new float[(int)(seconds * 1000)], 1, 1000);

    private SoundManager AddManager(string name)
    {
        var go = _scene.CreateObject(name);
        // Away from the world origin, so the zero local position checked for the theme shows that
        // a copy sits on its manager.
        go.Transform.Position = new Vector3(3, 4, 0);
        var m = go.AddComponent<SoundManager>();
        var mixer = _scene.Audio.Mixer;
        // Tests reach these records by index: 2 is Shoot, 3 is Hum and 4 is the second Hit, so a
        // new record belongs at the end. The list is filled before the first frame, when the theme
        // is looked up.
        m.sounds =
        [
            new Sound { name = "Theme", clip = Clip("theme", 8f), volume = 0.5f, pitch = 1f, loop = true, maxDis = 1000f, group = mixer.Music },
            new Sound { name = "Hit", clip = Clip("hit", 0.25f), volume = 0.8f, pitch = 1.1f, maxDis = 50f, group = mixer.Sfx },
            new Sound { name = "Shoot", clip = Clip("shoot", 0.2f), volume = 1f, pitch = 1f, maxDis = 50f, group = mixer.Sfx },
            new Sound { name = "Hum", clip = Clip("hum", 1f), volume = 1f, pitch = 1f, loop = true, maxDis = 50f, group = mixer.Sfx },
            new Sound { name = "Hit", clip = Clip("second hit", 0.25f), volume = 1f, pitch = 1f, maxDis = 50f, group = mixer.Sfx },
        ];
        _scene.FlushCreated();
        return m;
    }

    /// <summary>
    /// Finds copies by their object name, the record's name plus " source", and leaves out removed
    /// ones. It looks only under the first manager.
    /// </summary>
    private List<GameObject> Copies(string name) =>
        _manager.Transform.Children.Select(c => c.GameObject).Where(g => g.IsAlive && g.Name == name + " source").ToList();

    /// <summary>
    /// Matches the clip's name, not the record's, which is how the two Hit records are told apart.
    /// A play stays in this history after its copy is gone.
    /// </summary>
    private List<PlayedSound> Played(string clip) => _scene.Audio.Recorder!.Played.Where(p => p.Clip == clip).ToList();

    /// <summary>
    /// Stops at the first frame that reaches the given time. The small margin keeps rounding in the
    /// summed frame times from costing one frame too many.
    /// </summary>
    private void RunUntil(float gameTime)
    {
        while (_scene.Time.Time < gameTime - 1e-4f) _scene.RunFrame(Frame);
    }

    [Fact]
    public void Theme_starts_on_the_first_frame_with_the_records_settings()
    {
        var theme = Assert.Single(Copies("Theme"));
        var source = theme.GetComponent<AudioSource>()!;
        Assert.Equal(Vector3.Zero, theme.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, theme.Transform.LocalRotation);
        Assert.Equal(("theme", 0.5f, 1f, true, 1000f, AudioRolloff.Linear), (source.Clip!.Name, source.Volume, source.Pitch, source.Loop, source.MaxDistance, source.Rolloff));
        Assert.Same(_scene.Audio.Mixer.Music, source.OutputGroup);
        Assert.True(source.IsPlaying);
        Assert.Single(Played("theme"));
    }

    [Fact]
    public void Hit_without_overlap_stays_silent_until_the_copy_is_removed()
    {
        _manager.Play("Hit", false);
        var start = _scene.Time.Time;
        _manager.Play("Hit", false);
        Assert.Single(Copies("Hit"));
        Assert.Single(Played("hit"));

        // The clip has ended but its object lingers for 0.1 s: still counts as present.
        RunUntil(start + 0.3f);
        _manager.Play("Hit", false);
        Assert.Single(Played("hit"));

        // Together with the check at 0.3 s this brackets the removal: the copy must go between 0.3
        // and 0.4 s after the play.
        RunUntil(start + 0.4f);
        Assert.Empty(Copies("Hit"));
        _manager.Play("Hit", false);
        Assert.Equal(2, Played("hit").Count);
        Assert.Single(Copies("Hit"));
    }

    [Fact]
    public void Overlapping_plays_each_get_their_own_child_until_removed()
    {
        for (var i = 0; i < 3; i++) _manager.Play("Shoot");
        var copies = Copies("Shoot");
        Assert.Equal(3, copies.Count);
        Assert.All(copies, c => Assert.True(c.GetComponent<AudioSource>()!.IsPlaying));
        // The list holds one entry per play, living or not, until Play or Stop on that name tidies
        // it.
        Assert.Equal(3, _manager.sounds[2].source.Count);

        _scene.RunFrame(Frame);
        Assert.Equal(3, Copies("Shoot").Count);
        // With the frame before it, this is 0.35 s after the plays: 0.2 s of clip, 0.1 s of
        // lingering and a frame to spare.
        RunUntil(_scene.Time.Time + 0.3f);
        Assert.Empty(Copies("Shoot"));
        // Gone copies are dropped from the list only at the next play of the name.
        Assert.Equal(3, _manager.sounds[2].source.Count);
        _manager.Play("Shoot");
        Assert.Single(_manager.sounds[2].source);
    }

    /// <summary>
    /// The number picks the call: 0 is Play, 1 is Play without overlap, 2 is Stop.
    /// </summary>
    [Theory]
    [InlineData("Nope", 0)]
    [InlineData("hit", 1)] // names are compared case-sensitively
    [InlineData("Nope", 2)]
    public void An_unknown_name_logs_one_warning_and_does_nothing_else(string name, int call)
    {
        // The theme has already added a play and a child, so the counts are compared with these
        // values and not with zero.
        var played = _scene.Audio.Recorder!.Played.Count;
        var children = _manager.Transform.ChildCount;
        var logged = _scene.Log.Entries.Count;
        switch (call)
        {
            case 0: _manager.Play(name); break;
            case 1: _manager.Play(name, false); break;
            default: _manager.Stop(name); break;
        }
        var entry = Assert.Single(_scene.Log.Entries.Skip(logged));
        // The whole text is compared, so its wording must match the manager's letter for letter.
        Assert.Equal(new LogEntry(LogLevel.Warning, "Sound whit name " + name + " not found!"), entry);
        Assert.Equal(played, _scene.Audio.Recorder.Played.Count);
        Assert.Equal(children, _manager.Transform.ChildCount);
    }

    [Fact]
    public void Looping_copies_play_on_until_stopped()
    {
        _manager.Play("Hum");
        _manager.Play("Hum");
        // Five lengths of the 1 s clip, long after a copy that does not loop would have been
        // removed.
        RunUntil(_scene.Time.Time + 5f);
        var hums = Copies("Hum");
        Assert.Equal(2, hums.Count);
        // Taken before Stop, because afterwards the copies can no longer be found by name.
        var sources = hums.Select(h => h.GetComponent<AudioSource>()!).ToList();
        Assert.All(sources, s => Assert.True(s.IsPlaying));

        _manager.Stop("Hum");
        Assert.All(sources, s => Assert.False(s.IsPlaying));
        Assert.Empty(_manager.sounds[3].source);
        // Stop silences the sources and empties the list at once, but the objects are only
        // expected gone after another frame.
        _scene.RunFrame(Frame);
        Assert.Empty(Copies("Hum"));
        Assert.Single(Copies("Theme"));
    }

    [Fact]
    public void Stop_after_every_copy_is_gone_only_empties_the_list()
    {
        _manager.Play("Shoot");
        RunUntil(_scene.Time.Time + 0.5f);
        var logged = _scene.Log.Entries.Count;
        // The list still holds the removed copy here, and Stop must get past it without a log
        // entry.
        _manager.Stop("Shoot");
        Assert.Empty(_manager.sounds[2].source);
        Assert.Equal(logged, _scene.Log.Entries.Count);
        Assert.Single(Copies("Theme"));
    }

    [Fact]
    public void A_duplicate_name_uses_the_first_record_only()
    {
        for (var i = 0; i < 3; i++) { _manager.Play("Hit"); RunUntil(_scene.Time.Time + 0.5f); }
        Assert.Equal(3, Played("hit").Count);
        Assert.Empty(Played("second hit"));
        Assert.Empty(_manager.sounds[4].source);
    }

    [Fact]
    public void A_second_manager_is_removed_and_the_first_stays_shared_until_the_scene_ends()
    {
        Assert.Same(_manager, SoundManager.instance);
        var second = AddManager("More sounds");
        _scene.RunFrame(Frame);
        Assert.False(second.GameObject.IsAlive);
        Assert.Same(_manager, SoundManager.instance);
        // One play in all shows that the second manager never started a theme of its own.
        Assert.Single(Played("theme"));

        // The test class disposes the scene again afterwards, so Scene.Dispose has to bear a
        // second call.
        _scene.Dispose();
        Assert.Null(SoundManager.instance);
    }
}
