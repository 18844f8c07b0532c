/*
 * Measures what the low-pass and high-pass filters do to the level of pure tones, on a source or
 * on the master bus. Gain plays one sine through one filter and returns the output level relative
 * to the unfiltered tone. The tests then hold that ratio to limits far outside the cutoff, inside
 * the band and with the filter disabled. The last test moves a cutoff between two renders of the
 * same playing source.
 */
using Lumivex.Platform.Audio;
using static Lumivex.Tests.Platform.Audio.MixerTestKit;

namespace Lumivex.Tests.Platform.Audio;

public class AudioFilterTests
{
    private static double Gain(AudioFilter? filter, double toneHz, bool onBus = false)
    {
        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer) { Clip = Sine(toneHz, 1.0) };
        if (filter is not null)
        {
            if (onBus)
                mixer.Master.AddFilter(filter);
            else
                source.AddFilter(filter);
        }
        source.Play();
        // Half of the one-second sine is rendered, so the clip cannot end inside the measured
        // range of 0.1 to 0.5 s. Dividing by the RMS of a full-scale sine, about 0.707, makes 1
        // mean unchanged.
        var output = Render(mixer, Rate / 2, 512);
        // skip the filter's settling, compare with the tone's own level
        return Rms(output, 4800, Rate / 2) / (1 / Math.Sqrt(2));
    }

    [Theory]
    [InlineData("low", 500f, 10000.0, false)]
    [InlineData("low", 2000f, 12000.0, false)]
    [InlineData("high", 2000f, 100.0, false)]
    [InlineData("high", 500f, 40.0, true)]
    public void A_filter_attenuates_a_tone_far_beyond_its_cutoff(string kind, float cutoff, double toneHz, bool onBus)
    {
        AudioFilter filter = kind == "low" ? new AudioLowPassFilter(cutoff) : new AudioHighPassFilter(cutoff);
        var gain = Gain(filter, toneHz, onBus);
        Assert.True(gain < 0.1, $"gain {gain:F4} is not at least 20 dB down");
    }

    [Theory]
    [InlineData("low", 5000f, 100.0)]
    [InlineData("low", 22000f, 5000.0)]
    [InlineData("high", 10f, 1000.0)]
    [InlineData("high", 500f, 10000.0)]
    public void A_filter_passes_a_tone_well_inside_its_band(string kind, float cutoff, double toneHz)
    {
        // The resonance is set rather than left at its default, so the narrow gain range does not
        // depend on what that default is.
        AudioFilter filter = kind == "low"
            ? new AudioLowPassFilter(cutoff) { Resonance = 0.707f }
            : new AudioHighPassFilter(cutoff) { Resonance = 0.707f };
        Assert.InRange(Gain(filter, toneHz), 0.89, 1.06); // within 1 dB (-1 dB .. +0.5 dB)
    }

    [Fact]
    public void A_disabled_filter_leaves_the_sound_alone()
    {
        var filter = new AudioLowPassFilter(200f) { Enabled = false };
        Assert.InRange(Gain(filter, 8000.0), 0.999, 1.001);
    }

    [Fact]
    public void Moving_the_cutoff_while_playing_takes_effect_at_the_next_block()
    {
        var mixer = new AudioMixer(Rate);
        var filter = new AudioLowPassFilter(22000f);
        var source = new AudioSource(mixer) { Clip = Sine(6000, 1.0) };
        source.AddFilter(filter);
        source.Play();
        var open = Render(mixer, 9600, 512);
        // Source and filter keep running between the renders, so the change must reach a filter
        // already in use. Measuring from frame 2400 skips 50 ms of settling.
        filter.CutoffFrequency = 300f;
        var closed = Render(mixer, 9600, 512);
        Assert.True(Rms(open, 2400, 9600) > 0.6);
        Assert.True(Rms(closed, 2400, 9600) < 0.05);
    }
}
