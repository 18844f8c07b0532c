/*
 * Checks audio from file bytes to engine clip: loading and decoding of WAV, FLAC, Ogg and MP3,
 * seeking, and the callback that fills a clip's buffer. An AudioAsset takes the bytes and hands
 * out decoders, which the tests read directly or turn into an AudioClip. Two units must be kept
 * apart: a decoder's SampleCount covers all channels together, while Read, Seek and Tell work in
 * frames, one sample per channel. Fixtures supplies files and generated tones, and FakeDecoder
 * replaces native decoding where a test needs an exact number of frames.
 */
using Lumivex.ResourceManagement.Loaders;
using Lumivex.Tests.TestSupport;
using Trovanel.Audio;
using Trovanel.Unsafe;

namespace Lumivex.Tests.Presentation;

public class AudioDecodingTests
{
    /// <summary>
    /// Decodes a whole file into interleaved floats. SampleCount sizes the array and is divided by
    /// the channels to get the frames that Read expects: 2000 stereo samples are 1000 frames. A
    /// short read fails here, so callers never compare a half-filled array. The decoder is disposed
    /// before its asset, in reverse order of declaration.
    /// </summary>
    private static (float[] Samples, int Channels, int Rate) DecodeAll(byte[] file)
    {
        using var asset = new AudioAsset();
        asset.Load(file);
        using var decoder = asset.GetAudioDecoder(SampleFormat.Float);
        var samples = new float[decoder.SampleCount];
        var frames = decoder.Read(samples, (int)(decoder.SampleCount / decoder.ChannelCount));
        Assert.Equal(decoder.SampleCount / decoder.ChannelCount, frames);
        return (samples, decoder.ChannelCount, decoder.SampleRate);
    }

    [Theory]
    [InlineData("tone.flac")]
    [InlineData("tone.ogg")]
    [InlineData("tone.mp3")]
    [InlineData("wav16")]
    public async Task A_ten_second_stereo_tone_becomes_a_clip_of_441000_frames(string name)
    {
        // The name wav16 is no fixture file; it selects a tone generated in memory with the same
        // length and layout as the encoded ones.
        var file = name == "wav16" ? Fixtures.ToneWav(441_000, 2, 44_100, 16) : Fixtures.Read(name);
        var clip = await AudioClipLoader.CreateClipAsync(file, AudioClipLoader.ClipName);
        // The clip's Samples is a count per channel, unlike the decoder's SampleCount: 10 s at
        // 44,100 Hz give 441,000 for stereo too.
        Assert.Equal((441_000, 2, 44_100, false), (clip.Samples, clip.Channels, clip.Frequency, clip.IsStreamed));
        Assert.Equal("created_from_trovanel", clip.Name);
        // the tone is there: the first second is not silent
        var head = new float[44_100 * 2];
        Assert.True(clip.GetData(head, 0));
        Assert.True(head.Max(MathF.Abs) > 0.2f);
    }

    [Theory]
    [InlineData(16, 1)]
    [InlineData(24, 1)]
    [InlineData(32, 1)]
    [InlineData(32, 3)]
    public void Wav_samples_of_each_width_read_back_as_the_values_written(int bits, int format)
    {
        var file = Fixtures.ToneWav(1000, 2, 22_050, bits, format);
        var (samples, channels, rate) = DecodeAll(file);
        Assert.Equal((2000, 2, 22_050), (samples.Length, channels, rate));
        // A 16-bit step is 1/32768, so this allows about two steps of rounding. The wider formats
        // are precise enough for one millionth.
        var tolerance = bits == 16 ? 1 / 16000.0 : 1e-6;
        // Takes each 37th frame to keep the test short. Channel 0 carries 440 Hz and channel 1 880
        // Hz, so swapped channels would not pass.
        for (var f = 0; f < 1000; f += 37)
            for (var c = 0; c < 2; c++)
                Assert.Equal(0.5 * Math.Sin(2 * Math.PI * 440 * (c + 1) * f / 22_050), samples[f * 2 + c], tolerance);
    }

    [Theory]
    [InlineData("short.flac", "short.wav")]
    [InlineData("mono.flac", "mono.wav")]
    public void Flac_decodes_to_exactly_the_samples_of_its_source(string flac, string wav)
    {
        // 24-bit stereo with LPC and stereo decorrelation; 16-bit mono at 48 kHz
        var (decoded, channels, rate) = DecodeAll(Fixtures.Read(flac));
        // The WAV goes through the same library, so both sides get the same scaling to float and
        // can be compared exactly, without a tolerance.
        var (source, sourceChannels, sourceRate) = DecodeAll(Fixtures.Read(wav));
        Assert.Equal((sourceChannels, sourceRate), (channels, rate));
        // Compared before the loop, which uses one index for both arrays.
        Assert.Equal(source.Length, decoded.Length);
        for (var i = 0; i < source.Length; i++)
            if (source[i] != decoded[i])
                Assert.Fail($"sample {i}: {decoded[i]} instead of {source[i]}");
    }

    [Fact]
    public void Mp3_starts_where_the_encoded_audio_starts_after_the_gapless_trim()
    {
        // the source had silence, then a 1 kHz burst from frame 22,050 on, 88,200 frames in all
        var (samples, channels, _) = DecodeAll(Fixtures.Read("impulse.mp3"));
        Assert.Equal(88_200, samples.Length / channels);
        // Looks at the first channel only and yields a frame number. Encoder padding left
        // untrimmed would move the burst later; trimming too much would move it earlier.
        var first = Enumerable.Range(0, samples.Length / channels).First(i => Math.Abs(samples[i * channels]) > 0.05f);
        // one sample past the burst's start, where the sine first rises above the threshold
        Assert.InRange(first, 22_050, 22_053);
    }

    /// <summary>
    /// An empty input, three that begin with a known signature but break off early, and one without
    /// a signature.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'f', (byte)'L', (byte)'a', (byte)'C', 0, 0 })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 1, 2, 3 })]
    [InlineData(new byte[] { 9, 9, 9, 9, 9, 9, 9, 9 })]
    public void Bytes_that_are_no_audio_fail_the_load_with_a_message(byte[] bytes)
    {
        using var asset = new AudioAsset();
        var e = Assert.Throws<NativeException>(() => asset.Load(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        // After the failed load the asset can still be asked, but it answers with the same kind of
        // exception instead of a made-up rate.
        Assert.Throws<NativeException>(() => asset.SampleRate);
    }

    [Fact]
    public void Int16_decoders_read_scaled_samples_and_seek_by_frames()
    {
        using var asset = new AudioAsset();
        asset.Load(Fixtures.ToneWav(100, 1, 8000, 32, format: 3));
        using var decoder = asset.GetAudioDecoder(SampleFormat.Int16);
        Assert.Equal(SampleFormat.Int16, decoder.Format);
        var buffer = new short[10];
        Assert.True(decoder.Seek(20));
        Assert.Equal(10, decoder.Read(buffer, 10));
        Assert.Equal(30, decoder.Tell());
        // Frame 20 proves that the seek landed: 440 * 20 / 8000 is 1.1 turns, whose sine is 0.588,
        // so the sample is 0.294 * 32768, rounded to 9630.
        Assert.Equal((short)Math.Round(0.5 * Math.Sin(2 * Math.PI * 440 * 20 / 8000) * 32768), buffer[0]);
        // The file has 100 frames, so 101 is refused. From frame 95 only five are left, and a
        // request for ten returns 5.
        Assert.False(decoder.Seek(101));
        Assert.True(decoder.Seek(95));
        Assert.Equal(5, decoder.Read(buffer, 10));
    }

    [Fact]
    public void A_decoder_without_channels_gives_an_empty_clip_and_reads_nothing()
    {
        using var decoder = new FakeDecoder(channels: 0, frames: 0);
        var clip = decoder.ToAudioClip("empty", stream: false);
        Assert.Equal((0, 0), (clip.Samples, clip.Channels));
        // With no channels the buffer length cannot be divided into frames. The decoder is asked
        // once, for 0 frames, and nothing throws.
        decoder.AudioClipRead(new float[8]);
        Assert.Equal(new[] { 0 }, decoder.Requests);
    }

    [Fact]
    public void Samples_the_decoder_does_not_write_are_silence()
    {
        using var decoder = new FakeDecoder(channels: 2, frames: 3);
        // Filled with 9 so that samples left untouched would be visible.
        var buffer = Enumerable.Repeat(9f, 10).ToArray();
        decoder.AudioClipRead(buffer);
        // Ten floats in two channels are a request for 5 frames. The decoder has 3, which fill six
        // floats, and the other four must be cleared to 0.
        Assert.Equal(new[] { 5 }, decoder.Requests);
        Assert.Equal(new[] { 1f, 1, 1, 1, 1, 1, 0, 0, 0, 0 }, buffer);
    }

    [Fact]
    public void Dispose_twice_destroys_the_native_asset_once()
    {
        var asset = new AudioAsset();
        // Copied before disposal, to probe the native side afterwards without going through the
        // disposed wrapper.
        var handle = asset.UnsafeHandle.Instance;
        asset.Dispose();
        asset.Dispose();
        // A destroyed handle is reported by the native side when it is used, while a handle of 0
        // is already refused by the constructor.
        Assert.Throws<NativeException>(() => new UnsafeAudioAsset(handle).GetSampleRate());
        Assert.Throws<InvalidOperationException>(() => new UnsafeAudioAsset(0));
    }

    /// <summary>A game-side decoder through the library's callbacks: writes 1.0 for its frames, then nothing.</summary>
    private sealed class FakeDecoder(int channels, int frames) : ManagedAudioDecoder
    {
        /// <summary>
        /// Counted in frames, like the values that Seek and Tell exchange.
        /// </summary>
        private long _position;

        public List<int> Requests { get; } = new();

        public override int SampleRate => 8000;
        public override long SampleCount => (long)frames * channels;
        public override int ChannelCount => channels;
        public override SampleFormat Format => SampleFormat.Float;

        /// <summary>
        /// The library passes raw bytes with the room given in frames. Writes at most the frames
        /// that remain and returns that number; the rest of the buffer is left as it was, so
        /// clearing it is up to the caller.
        /// </summary>
        protected override uint ReadBytes(Span<byte> buffer, uint frameCount)
        {
            Requests.Add((int)frameCount);
            var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(buffer);
            var n = (int)Math.Min(frameCount, frames - _position);
            samples[..(n * channels)].Fill(1f);
            _position += n;
            return (uint)n;
        }

        public override bool Seek(long samplePosition)
        {
            _position = samplePosition;
            return true;
        }

        public override long Tell() => _position;
    }
}

/// <summary>
/// Installing a log handler affects the engine's shared log, so this test sits in a collection of
/// its own and does not run in parallel with others of that collection.
/// </summary>
[Collection("EngineLog")]
public class AudioClipWarningTests
{
    [Fact]
    public void A_clip_from_a_non_float_decoder_warns_once_and_is_still_made()
    {
        using var asset = new AudioAsset();
        asset.Load(Fixtures.ToneWav(300, 2, 8000, 16));
        using var decoder = asset.GetAudioDecoder(SampleFormat.Int16);
        var log = new RecordingLogHandler();
        Lumivex.Platform.Audio.AudioClip clip;
        // The handler is installed only around the conversion, so warnings from loading or from
        // creating the decoder do not enter the count.
        using (log.Install())
            clip = decoder.ToAudioClip("x", stream: false);
        Assert.Equal(300, clip.Samples);
        Assert.Single(log.Warnings, AudioDecoder.NonFloatWarning);
    }
}
