/*
 * Drives AudioSource components in a headless Scene and checks what reaches the audio backend.
 * Each test builds sources with the Source helper, calls Play, advances the scene by frames and
 * then reads the scene's Recorder, which lists the voices started and their current volumes. Play
 * computes the volume at once, but later changes to the mixer, the source or the rolloff reach a
 * voice only when a frame runs. That is why those tests call RunFrame before asserting.
 */
using System.Numerics;

namespace Dunko.Platform.Tests.Audio;

public class AudioSourceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// At 1000 Hz mono one sample lasts a millisecond, so 0.25 s makes 250 silent samples; only the
    /// length matters here.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        new(name, new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>
    /// The setup runs before FlushCreated, so the component is fully configured when the scene
    /// takes in the new object.
    /// </summary>
    private static AudioSource Source(Scene scene, string name, AudioClip clip, Action<AudioSource>? setup = null)
    {
        var go = scene.CreateObject(name);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        setup?.Invoke(source);
        scene.FlushCreated();
        return source;
    }

    [Fact]
    public void Play_records_the_voice_with_source_group_and_master_gains()
    {
        using var scene = new Scene();
        // Moves the clock off zero, so that the check of the recorded start time below can fail.
        scene.RunFor(0.5f, Frame);
        scene.Audio.Mixer.SetFloat("VolMaster", -6.0206f);
        scene.Audio.Mixer.SetFloat("VolMusic", -20f);
        var source = Source(scene, "music", Clip("Theme", 2f), s =>
        {
            s.Volume = 0.8f; s.Pitch = 1.5f; s.Loop = true; s.OutputGroup = scene.Audio.Mixer.Music;
        });

        source.Play();

        var played = Assert.Single(scene.Audio.Recorder!.Played);
        Assert.Equal("Theme", played.Clip);
        // Source volume 0.8, master 0.5 and music 0.1 multiply to 0.04.
        Assert.Equal(0.8f * 0.5f * 0.1f, played.Volume, 4);
        Assert.Equal(1.5f, played.Pitch);
        Assert.True(played.Loop);
        Assert.Equal(scene.Time.Time, played.Time);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_volume_change_on_the_mixer_reaches_playing_voices_on_the_next_frame()
    {
        using var scene = new Scene();
        var sfx = Source(scene, "shot", Clip("Shoot", 5f), s => s.OutputGroup = scene.Audio.Mixer.Sfx);
        var music = Source(scene, "music", Clip("Theme", 5f), s => s.OutputGroup = scene.Audio.Mixer.Music);
        sfx.Play();
        music.Play();

        // Both voices are already playing, so this checks the update of a running voice and not
        // the volume computed by Play.
        scene.Audio.Mixer.SetFloat("VolSFX", -80f);
        scene.RunFrame(Frame);

        var rec = scene.Audio.Recorder!;
        Assert.Equal(0f, rec.VolumeOf(sfx.Voice));
        Assert.Equal(1f, rec.VolumeOf(music.Voice));
        Assert.True(sfx.IsPlaying); // silent, not stopped

        scene.Audio.Mixer.SetFloat("VolMaster", -20f);
        music.Volume = 0.5f;
        scene.RunFrame(Frame);
        // 0.5 from the source times 0.1 from the master; the group stays at 1.
        Assert.Equal(0.05f, rec.VolumeOf(music.Voice), 4);
    }

    [Fact]
    public void A_one_shot_ends_after_its_length_divided_by_pitch_and_a_loop_goes_on()
    {
        using var scene = new Scene();
        // Half a second at double pitch lasts 0.25 s, so the voice is still alive after 0.2 s and
        // gone after 0.3 s. The 0.1 s loop has passed its end more than once by then.
        var fast = Source(scene, "hit", Clip("Hit", 0.5f), s => s.Pitch = 2f);
        var loop = Source(scene, "theme", Clip("Theme", 0.1f), s => s.Loop = true);
        fast.Play();
        loop.Play();

        scene.RunFor(0.2f, Frame);
        Assert.True(fast.IsPlaying);
        scene.RunFor(0.1f, Frame);
        Assert.False(fast.IsPlaying);
        // A source whose voice has ended reads 0 here.
        Assert.Equal(0, fast.Voice);
        Assert.True(loop.IsPlaying);
    }

    [Fact]
    public void One_shots_follow_real_time_not_the_time_scale()
    {
        using var scene = new Scene();
        // Scaled time stands still, so the hit can end only if its 0.25 s are counted in unscaled
        // frame time.
        scene.Time.TimeScale = 0f;
        var hit = Source(scene, "hit", Clip("Hit", 0.25f));
        hit.Play();
        scene.RunFor(0.35f, Frame);
        Assert.False(hit.IsPlaying);
    }

    [Fact]
    public void Removing_or_hiding_the_object_stops_its_voice()
    {
        using var scene = new Scene();
        // The clips loop, so a voice that falls silent was stopped and did not just run out.
        var removed = Source(scene, "a", Clip("A", 5f), s => s.Loop = true);
        var hidden = Source(scene, "b", Clip("B", 5f), s => s.Loop = true);
        var other = Source(scene, "c", Clip("C", 5f), s => s.Loop = true);
        removed.Play(); hidden.Play(); other.Play();
        var rec = scene.Audio.Recorder!;
        // Taken in the order of the Play calls, so voices[2] belongs to the untouched source.
        var voices = rec.Played.Select(p => p.Voice).ToArray();

        scene.Remove(removed.GameObject);
        hidden.GameObject.Hide();
        scene.RunFrame(Frame);

        Assert.Equal(new[] { voices[2] }, rec.PlayingVoices);
        Assert.DoesNotContain(removed, scene.Audio.Sources);

        hidden.Play(); // refused while hidden
        // Still the three from the start: the refused Play did not reach the backend.
        Assert.Equal(3, rec.Played.Count);
        Assert.False(hidden.IsPlaying);
    }

    [Fact]
    public void Play_again_restarts_and_a_source_without_clip_warns()
    {
        using var scene = new Scene();
        var s = Source(scene, "s", Clip("S", 5f));
        s.Play();
        // Kept because the second Play gives the source a new voice; the old one must have
        // stopped, or both would sound together.
        var first = s.Voice;
        s.Play();
        Assert.False(scene.Audio.Recorder!.IsPlaying(first));
        Assert.True(s.IsPlaying);

        // The null clip is deliberate: Play has to log a warning that names the object instead of
        // throwing.
        var empty = Source(scene, "empty", null!);
        empty.Play();
        Assert.False(empty.IsPlaying);
        Assert.True(scene.Log.Contains("'empty' has no clip", LogLevel.Warning));
    }

    [Fact]
    public void Play_on_awake_starts_a_spawned_copy_once()
    {
        using var scene = new Scene();
        var clip = Clip("Boom", 1f);
        // The builder never calls Play, so the single recorded voice can come only from
        // PlayOnAwake on the spawned copy.
        var template = new Template("boom", sc =>
        {
            var go = sc.CreateObject("boom");
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            s.PlayOnAwake = true;
            return go;
        });

        var copy = scene.Spawn(template, new Vector2(1, 2));
        scene.RunFrame(Frame);

        Assert.Single(scene.Audio.Recorder!.Played);
        Assert.True(copy.GetComponent<AudioSource>()!.IsPlaying);
    }

    /// <summary>
    /// Between the two distances the gain is (max - d) / (max - min): for 5.5 that is (10 - 5.5) /
    /// (10 - 1) = 0.5. Nearer than the minimum it stays 1, and beyond the maximum 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]   // inside the minimum distance
    [InlineData(5.5f, 0.5f)] // halfway between 1 and 10
    [InlineData(10f, 0f)]
    [InlineData(30f, 0f)]
    public void Linear_rolloff_fades_with_the_distance_to_the_listener(float distance, float expected)
    {
        using var scene = new Scene();
        var camera = scene.CreateObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10); // off the plane: only x and y count
        scene.Audio.Listener = camera.Transform;
        var s = Source(scene, "s", Clip("S", 5f), x => { x.MinDistance = 1f; x.MaxDistance = 10f; });
        s.Transform.Position = new Vector3(0, distance, 0);

        s.Play();

        // No frame has run since Play, so the rolloff must already be part of the starting volume.
        Assert.Equal(expected, scene.Audio.Recorder!.VolumeOf(s.Voice), 4);
    }

    [Fact]
    public void Without_a_listener_or_with_rolloff_off_distance_does_not_matter()
    {
        using var scene = new Scene();
        // 100 units away with a maximum of 10 would be silent if distance counted, which makes a
        // volume of 1 meaningful.
        var far = Source(scene, "far", Clip("S", 5f), x => x.MaxDistance = 10f);
        far.Transform.Position = new Vector3(100, 0, 0);
        far.Play();
        Assert.Equal(1f, scene.Audio.Recorder!.VolumeOf(far.Voice));

        scene.Audio.Listener = scene.CreateObject("camera").Transform;
        // Set before the frame runs, so the new listener has no effect until Linear is switched
        // back on below.
        far.Rolloff = AudioRolloff.None;
        scene.RunFrame(Frame);
        Assert.Equal(1f, scene.Audio.Recorder.VolumeOf(far.Voice));
        far.Rolloff = AudioRolloff.Linear;
        scene.RunFrame(Frame);
        Assert.Equal(0f, scene.Audio.Recorder.VolumeOf(far.Voice));
    }

    [Fact]
    public void A_new_backend_takes_over_and_the_old_one_falls_silent()
    {
        using var scene = new Scene();
        var s = Source(scene, "s", Clip("S", 5f), x => x.Loop = true);
        s.Play();
        // Fetched before the swap, so that the old backend can still be inspected afterwards.
        var old = scene.Audio.Recorder!;
        var host = new RecordingAudioBackend();

        // The swap stops the voices and does not carry them over: even a looping source stays
        // silent until Play is called again.
        scene.Audio.Backend = host;
        Assert.Empty(old.PlayingVoices);
        Assert.False(s.IsPlaying);

        s.Play();
        Assert.Single(host.Played);
        Assert.True(s.IsPlaying);
    }
}
