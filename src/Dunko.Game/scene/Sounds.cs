using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The game's sound table, synthesised in code. Clips are made once per process and shared:
/// a clip is never changed after it is made.
/// </summary>
public static class Sounds
{
    private const int Rate = ToneSynth.DefaultSampleRate;

    private static readonly Lazy<AudioClip> ThemeClip = Synth("Theme", MakeTheme);
    private static readonly Lazy<AudioClip> PressClip = Synth("Press", MakePress);
    private static readonly Lazy<AudioClip> HitClip = Synth("Hit", MakeHit);
    private static readonly Lazy<AudioClip> ExplosionClip = Synth("Explosion", MakeExplosion);
    private static readonly Lazy<AudioClip> ShootClip = Synth("Shoot", MakeShoot);
    private static readonly Lazy<AudioClip> DeniedClip = Synth("Denied", MakeDenied);

    // Synthesised when first played (or ahead of that on a spare core), not while the game starts.
    private static Lazy<AudioClip> Synth(string name, Func<AudioClip> make) =>
        new(() => AudioClip.Later(name, 1, Rate, () =>
        {
            var clip = make();
            if (clip.Channels != 1 || clip.SampleRate != Rate) throw new InvalidOperationException($"{name} is not mono at {Rate} Hz.");
            return clip.Samples;
        }));

    /// <summary>Played when the shop refuses a tool the player cannot afford.</summary>
    public const string Denied = "Denied";

    /// <summary>"Theme" loops on the music group; "Press", "Hit", "Explosion" and "Shoot" go to the effects group.</summary>
    public static Sound[] Create(AudioMixerGroup music, AudioMixerGroup sfx) =>
    [
        new Sound { name = "Theme", clip = ThemeClip.Value, volume = 0.45f, pitch = 1f, loop = true, maxDis = 1000f, group = music },
        new Sound { name = "Press", clip = PressClip.Value, volume = 0.7f, pitch = 1f, maxDis = 1000f, group = sfx },
        new Sound { name = "Hit", clip = HitClip.Value, volume = 0.9f, pitch = 1f, maxDis = 1000f, group = sfx },
        new Sound { name = "Explosion", clip = ExplosionClip.Value, volume = 1f, pitch = 1f, maxDis = 1000f, group = sfx },
        new Sound { name = "Shoot", clip = ShootClip.Value, volume = 0.6f, pitch = 1f, maxDis = 1000f, group = sfx },
        new Sound { name = Denied, clip = DeniedClip.Value, volume = 0.55f, pitch = 1f, maxDis = 1000f, group = sfx },
    ];

    // ---- the theme: a bouncy tune in C major, I-V-vi-IV, eight bars at 150 bpm (12.8 s) ----

    private const float Beat = 60f / 150f;
    private const float Eighth = Beat / 2f;
    private const int Bars = 8;

    // Chord roots (MIDI) and triads per bar.
    private static readonly int[][] Chords =
    [
        [60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60],
        [60, 64, 67], [55, 59, 62], [53, 57, 60], [55, 59, 62],
    ];

    // Melody per bar as (MIDI note, length in eighths); each bar adds up to eight.
    private static readonly (int note, int eighths)[][] Melody =
    [
        [(76, 2), (79, 2), (84, 2), (79, 2)],
        [(74, 2), (79, 2), (83, 3), (81, 1)],
        [(84, 2), (83, 1), (81, 1), (76, 2), (81, 2)],
        [(81, 2), (79, 1), (77, 1), (72, 2), (77, 2)],
        [(79, 1), (76, 1), (79, 1), (84, 1), (88, 2), (86, 1), (84, 1)],
        [(83, 2), (79, 2), (86, 2), (83, 2)],
        [(81, 1), (84, 1), (81, 1), (77, 1), (79, 2), (81, 2)],
        [(83, 2), (86, 2), (79, 4)],
    ];

    private static AudioClip MakeTheme()
    {
        var song = new float[(int)MathF.Round(Bars * 8 * Eighth * Rate)];
        var kick = ToneSynth.Note(Waveform.Sine, 150f, 45f, 0.16f, Envelope.Percussive(0.16f), 0.75f);
        var snare = ToneSynth.Mix(
            ToneSynth.Note(Waveform.Noise, 0f, 0f, 0.14f, Envelope.Percussive(0.14f), 0.3f, seed: 5),
            ToneSynth.Note(Waveform.Triangle, 220f, 160f, 0.08f, Envelope.Percussive(0.08f), 0.25f));
        var hat = ToneSynth.Note(Waveform.Noise, 0f, 0f, 0.035f, Envelope.Percussive(0.035f), 0.12f, seed: 9);
        var melodyEnv = new Envelope(0.006f, 0.12f, 0.55f, 0.05f);
        var bassEnv = new Envelope(0.004f, 0.1f, 0.6f, 0.03f);
        var stabEnv = new Envelope(0.003f, 0.08f, 0.2f, 0.03f);

        for (var bar = 0; bar < Bars; bar++)
        {
            var barStart = bar * 8;
            var chord = Chords[bar];
            for (var e = 0; e < 8; e++)
            {
                var at = barStart + e;
                // Bass: root and octave bouncing on every eighth.
                var bassNote = chord[0] - 24 + (e % 2 == 1 ? 12 : 0);
                Put(song, ToneSynth.Note(Waveform.Triangle, Hz(bassNote), Hz(bassNote), Eighth * 0.9f, bassEnv, 0.32f), at);
                // Off-beat chord stabs keep it bouncy.
                if (e % 2 == 1)
                    foreach (var n in chord)
                        Put(song, ToneSynth.Note(Waveform.Square, Hz(n), Hz(n), Eighth * 0.6f, stabEnv, 0.035f), at);
                Put(song, hat, at);
                if (e == 0 || e == 4) Put(song, kick, at);
                if (e == 2 || e == 6) Put(song, snare, at);
            }
            var step = barStart;
            foreach (var (note, eighths) in Melody[bar])
            {
                var len = eighths * Eighth * 0.95f;
                var tone = ToneSynth.Mix(
                    ToneSynth.Note(Waveform.Triangle, Hz(note), Hz(note), len, melodyEnv, 0.28f),
                    ToneSynth.Note(Waveform.Square, Hz(note), Hz(note), len, melodyEnv, 0.05f));
                Put(song, tone, step);
                step += eighths;
            }
        }
        Normalise(song, 0.85f);
        return ToneSynth.ToClip("Theme", song);
    }

    // ---- effects ----

    private static AudioClip MakePress() => Clip("Press", 0.8f,
        ToneSynth.Note(Waveform.Sine, 1100f, 520f, 0.07f, Envelope.Percussive(0.07f), 0.7f),
        ToneSynth.Note(Waveform.Noise, 0f, 0f, 0.012f, Envelope.Percussive(0.012f), 0.25f, seed: 3));

    private static AudioClip MakeHit() => Clip("Hit", 0.95f,
        ToneSynth.Note(Waveform.Sine, 170f, 45f, 0.25f, Envelope.Percussive(0.25f), 0.6f),
        ToneSynth.Note(Waveform.Triangle, 95f, 60f, 0.18f, Envelope.Percussive(0.18f), 0.2f),
        ToneSynth.Note(Waveform.Noise, 900f, 300f, 0.06f, Envelope.Percussive(0.06f), 0.2f, seed: 11));

    private static AudioClip MakeExplosion() => Clip("Explosion", 0.95f,
        ToneSynth.Note(Waveform.Noise, 0f, 0f, 0.35f, Envelope.Percussive(0.35f), 0.3f, seed: 21),
        ToneSynth.Note(Waveform.Noise, 400f, 60f, 1.0f, new Envelope(0.004f, 0.9f, 0f, 0.09f), 0.3f, seed: 23),
        ToneSynth.Note(Waveform.Sine, 90f, 28f, 0.9f, new Envelope(0.003f, 0.85f, 0f, 0.05f), 0.4f));

    private static AudioClip MakeShoot() => Clip("Shoot", 0.8f,
        ToneSynth.Note(Waveform.Square, 1500f, 180f, 0.2f, Envelope.Percussive(0.2f), 0.4f),
        ToneSynth.Note(Waveform.Sine, 2400f, 400f, 0.12f, Envelope.Percussive(0.12f), 0.25f),
        ToneSynth.Note(Waveform.Noise, 0f, 0f, 0.03f, Envelope.Percussive(0.03f), 0.3f, seed: 31));

    // Two short falling buzzes: "no".
    private static AudioClip MakeDenied() => Clip(Denied, 0.7f, ToneSynth.Concat(
        ToneSynth.Note(Waveform.Square, 330f, 300f, 0.09f, new Envelope(0.004f, 0.05f, 0.6f, 0.02f), 0.3f),
        ToneSynth.Silence(0.04f),
        ToneSynth.Note(Waveform.Square, 250f, 210f, 0.14f, new Envelope(0.004f, 0.08f, 0.5f, 0.04f), 0.3f)));

    // Layers are kept quiet enough that their sum never clips; the result is then brought to its peak.
    private static AudioClip Clip(string name, float peak, params float[][] layers)
    {
        var mono = ToneSynth.Mix(layers);
        Normalise(mono, peak);
        return ToneSynth.ToClip(name, mono);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // Adds a note at an eighth-note step; what runs past the end wraps to the start so the loop is seamless.
    private static void Put(float[] song, float[] note, int eighthStep)
    {
        var at = (int)MathF.Round(eighthStep * Eighth * Rate);
        for (var i = 0; i < note.Length; i++) song[(at + i) % song.Length] += note[i];
    }

    private static void Normalise(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        var k = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= k;
    }
}
