/*
 * Checks how mixer time relates to real time, using a nanosecond clock that the tests move by
 * hand. Pump on a threadless StopwatchAudioOutput reads that clock, mixes the frames that have
 * come due and publishes a pair of tick and mixer time. DspTimeAt then converts other timestamps
 * through such a pair. Nothing sleeps, so the expected frame counts are exact.
 */
using Lumivex.Platform.Audio;
using static Lumivex.Tests.Platform.Audio.MixerTestKit;

namespace Lumivex.Tests.Platform.Audio;

public class AudioClockTests
{
    [Fact]
    public void The_stopwatch_output_mixes_what_its_clock_says_is_due()
    {
        var mixer = new AudioMixer(Rate);
        // The lambda captures this variable, so raising it is what lets time pass. It starts at 5
        // s, yet the first pump mixes nothing: the output counts from its creation, not from tick
        // zero.
        long now = 5_000_000_000;
        using var output = new StopwatchAudioOutput(mixer, 512, () => now, startThread: false);
        var source = new AudioSource(mixer) { Clip = Constant(0.5f, 48000) };
        source.PlayScheduled(0.05);

        Assert.Equal(0, output.Pump());
        now += 100_000_000; // 100 ms
        Assert.Equal(4800, output.Pump());
        Assert.Equal(0.1, mixer.DspTime, 12);
        Assert.Equal(2400, source.TimeSamples); // started at 50 ms, sample-accurate on this path too

        now += 250_000_000;
        output.Pump();
        Assert.Equal(0.35, mixer.DspTime, 12);
        Assert.True(mixer.TryGetClockSample(out var sample));
        Assert.Equal(now, sample.TicksNs);
    }

    [Fact]
    public void A_long_stall_is_skipped_instead_of_mixed_at_once()
    {
        var mixer = new AudioMixer(Rate);
        long now = 0;
        using var output = new StopwatchAudioOutput(mixer, 512, () => now, startThread: false);
        // Mixing the whole minute would take 2,880,000 frames. The pump must drop most of it and
        // take the present as its new base, so the next 10 ms yield just 480 frames.
        now = 60_000_000_000; // a minute without a pump
        output.Pump();
        Assert.True(mixer.DspTime < 2);
        now += 10_000_000;
        Assert.Equal(480, output.Pump()); // and real time resumes from there
    }

    [Fact]
    public void An_input_timestamp_maps_onto_the_dsp_clock_through_the_published_pair()
    {
        var mixer = new AudioMixer(Rate);
        Assert.Equal(0, mixer.DspTimeAt(123)); // nothing published yet: the plain clock

        Render(mixer, 4800);
        mixer.PublishClock(1_000_000_000); // at 1 s of ticks the mixer stood at 0.1 s
        Assert.True(mixer.TryGetClockSample(out var sample));
        Assert.Equal(new DspClockSample(1_000_000_000, 4800, 0.1), sample);

        Assert.Equal(0.1, mixer.DspTimeAt(1_000_000_000), 12);
        // 25 ms after the published tick gives 0.1 + 0.025 s. Timestamps before the pair map
        // backwards in the same way.
        Assert.Equal(0.125, mixer.DspTimeAt(1_025_000_000), 12);
        Assert.Equal(0.09, mixer.DspTimeAt(990_000_000), 12);
    }

    [Fact]
    public void A_new_sample_rate_keeps_the_clock_and_pending_starts_in_seconds()
    {
        var mixer = new AudioMixer(Rate);
        Render(mixer, 4800);
        var source = new AudioSource(mixer) { Clip = Constant(0.5f, 44100, 44100) };
        source.PlayScheduled(0.2);
        Render(mixer, 10); // the schedule reaches the mixer at 48 kHz

        mixer.ChangeSampleRate(44100);
        Assert.Equal(4810.0 / Rate, mixer.DspTime, 9);
        var output = Render(mixer, 10000);
        // 4810 frames at 48 kHz are about 0.1002 s, which leaves 0.0998 s to the start, or frame
        // 4401 at 44.1 kHz. A start kept as a 48 kHz frame number would miss this.
        var expectedStart = (int)Math.Round((0.2 - 4810.0 / Rate) * 44100);
        Assert.InRange(FirstSounding(output), expectedStart - 1, expectedStart + 1);
    }
}
