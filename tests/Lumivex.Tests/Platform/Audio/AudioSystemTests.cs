/*
 * Checks how an audio output is chosen and how configuration values are repaired, then runs the
 * real audio system once. OpenOutput is tested with fakes that record which outputs were tried, so
 * no hardware is touched. The integration test goes through the static AudioSystem and
 * AudioSettings, whose state is shared by the whole process. It therefore shuts the system down at
 * the end and sits in a collection that does not run in parallel with others.
 */
using Lumivex.Platform.Audio;

namespace Lumivex.Tests.Platform.Audio;

public class AudioOutputChainTests
{
    /// <summary>
    /// Only Kind matters to the chain tests, as it tells which opener produced the result.
    /// </summary>
    private sealed class FakeOutput(AudioOutputKind kind) : IAudioOutput
    {
        public AudioOutputKind Kind => kind;
        public int BufferFrames => 512;
        public void Dispose()
        {
        }
    }

    [Theory]
    [InlineData(true, true, AudioOutputKind.Device)]
    [InlineData(false, true, AudioOutputKind.DummyDriver)]
    [InlineData(false, false, AudioOutputKind.Stopwatch)]
    public void The_chain_falls_back_from_the_device_to_the_dummy_driver_to_the_stopwatch(
        bool deviceOpens, bool dummyOpens, AudioOutputKind expected)
    {
        var asked = new List<bool>();
        // Records each attempt in order. A null result means the output could not be opened and is
        // the chain's cue to go on to the next.
        IAudioOutput? Open(AudioMixer mixer, AudioConfiguration config, bool dummy, out string error)
        {
            asked.Add(dummy);
            error = "ALSA: Couldn't open audio device";
            var opens = dummy ? dummyOpens : deviceOpens;
            return opens ? new FakeOutput(dummy ? AudioOutputKind.DummyDriver : AudioOutputKind.Device) : null;
        }

        var output = AudioSystem.OpenOutput(new AudioMixer(), AudioConfiguration.Default, Open,
            (_, _) => new FakeOutput(AudioOutputKind.Stopwatch));

        Assert.Equal(expected, output.Kind);
        // False is the device attempt and true the dummy driver. A device that opens must end the
        // search, so the dummy driver is then not asked for at all.
        Assert.Equal(deviceOpens ? [false] : [false, true], asked);
    }

    [Fact]
    public void Out_of_range_configuration_values_are_replaced()
    {
        var config = new AudioConfiguration { SampleRate = 12, DspBufferSize = 0, NumRealVoices = -3, SpeakerMode = (AudioSpeakerMode)99 }.Sanitized();
        // A voice count of -3 becomes 1, the nearest valid value, while the other bad values
        // return to their defaults. Setting it to 32 here cancels that one difference, so the
        // record comparison covers the rest.
        Assert.Equal(AudioConfiguration.Default, config with { NumRealVoices = 32 });
        Assert.Equal(1, config.NumRealVoices);
    }
}

/// <summary>Opens real SDL audio on this machine; no display needed.</summary>
[Trait("Category", "Integration")]
[Collection(nameof(AudioSystemCollection))]
public class AudioSystemIntegrationTests
{
    [Fact]
    public void Initialize_without_a_sound_card_ends_on_a_silent_output_whose_clock_runs()
    {
        try
        {
            var kind = AudioSystem.Initialize(AudioConfiguration.Default with { DspBufferSize = 256 });
            Assert.NotEqual(AudioOutputKind.None, kind);
            Assert.Equal(kind, AudioSystem.OutputKind);

            // liveness only: the clock has to move at all, however slow the machine
            var start = AudioSettings.DspTime;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // The loop ends as soon as the clock moves, so the 20 s are used up only when the
            // clock stands still.
            while (AudioSettings.DspTime <= start && waited.Elapsed < TimeSpan.FromSeconds(20))
                Thread.Sleep(10);
            Assert.True(AudioSettings.DspTime > start);
            Assert.True(AudioSettings.TryGetClockSample(out _));

            var config = AudioSettings.GetConfiguration();
            config.DspBufferSize = 1024;
            // Reset must apply the changed buffer size and leave some output open, not merely
            // store the value.
            AudioSettings.Reset(config);
            Assert.Equal(1024, AudioSettings.GetConfiguration().DspBufferSize);
            Assert.NotEqual(AudioOutputKind.None, AudioSystem.OutputKind);
        }
        finally
        {
            // Runs even when an assertion fails, so no open output is left behind for later tests
            // in the process.
            AudioSystem.Shutdown();
        }
        Assert.Equal(AudioOutputKind.None, AudioSystem.OutputKind);
    }
}

/// <summary>
/// An empty marker class for xUnit. Tests naming this collection do not run beside other
/// collections, which matters because they share the static audio state.
/// </summary>
[CollectionDefinition(nameof(AudioSystemCollection), DisableParallelization = true)]
public class AudioSystemCollection
{
}
