/*
 * Checks the mixer's named volume parameters: the conversion from decibels to gain, the product of
 * gains from the master down to a group, and the refusal of bad names and values.
 */
namespace Dunko.Platform.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Gain is 10^(dB/20), so -20 dB gives 0.1. At -80 dB and below it is exactly 0, while -79.9 dB
    /// still gives about 0.0001, which four decimals can tell from silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-79.9f, 0.000101f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(float.NegativeInfinity, 0f)] // 20·log10(0) from a slider at zero
    [InlineData(20f, 10f)]
    [InlineData(40f, 10f)] // held to +20 dB
    public void Exposed_volume_in_decibels_becomes_a_linear_gain(float db, float gain)
    {
        var mixer = new AudioMixer();
        Assert.True(mixer.SetFloat("VolSFX", db));
        Assert.Equal(gain, mixer.Sfx.Gain, 4);
    }

    [Fact]
    public void Groups_multiply_down_from_master_and_parameters_read_back()
    {
        var mixer = new AudioMixer();
        mixer.SetFloat("VolMaster", -6.0206f);
        mixer.SetFloat("VolMusic", -20f);
        mixer.SetFloat("VolSFX", -100f);

        // The master's 0.5 times the music group's 0.1.
        Assert.Equal(0.05f, mixer.Music.EffectiveGain, 4);
        Assert.Equal(0f, mixer.Sfx.EffectiveGain);
        Assert.Same(mixer.Master, mixer.Music.Parent);
        Assert.True(mixer.GetFloat("VolSFX", out var sfx));
        // The -100 set above reads back as the silence floor, so the stored value is the clamped
        // one.
        Assert.Equal(AudioMixer.SilentDb, sfx);
    }

    [Fact]
    public void Unknown_names_and_NaN_are_refused_and_change_nothing()
    {
        var mixer = new AudioMixer();
        mixer.SetFloat("VolMaster", -3f);

        Assert.False(mixer.SetFloat("volmaster", 0f)); // names are exact
        Assert.False(mixer.SetFloat("VolMaster", float.NaN));
        Assert.False(mixer.GetFloat("Nope", out _));
        // Still -3, so neither the wrongly cased name nor the NaN touched the stored value.
        Assert.True(mixer.GetFloat("VolMaster", out var db));
        Assert.Equal(-3f, db);
    }
}
