/*
 * Pins down the playback rules of a source: scheduling, pausing, seeking, looping, volume, pan,
 * buses, resampling and voice limits. A test sets up a source on its own mixer, issues commands
 * and then calls Render, which is when those commands take effect on the sound. State such as
 * IsPlaying and TimeSamples must already answer correctly between a command and the next render.
 * Ramp clips show which clip frame was heard at an output frame, while constant clips show levels
 * and durations.
 */
using Lumivex.Platform.Audio;
using static Lumivex.Tests.Platform.Audio.MixerTestKit;

namespace Lumivex.Tests.Platform.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The cases place the start in different parts of a block: 1234 is frame 34 of the thirteenth
    /// 100-frame block, 1024 is the first frame of a block and 1023 the last.
    /// </summary>
    [Theory]
    [InlineData(1234, 100)]
    [InlineData(0, 64)]
    [InlineData(1024, 1024)]
    [InlineData(1023, 1024)]
    [InlineData(5001, 333)]
    public void A_scheduled_start_begins_on_that_exact_output_frame(int startFrame, int block)
    {
        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer) { Clip = Ramp(20000) };
        source.PlayScheduled((double)startFrame / Rate);

        var output = Render(mixer, startFrame + 3000, block);

        // A ramp's first frame holds 1/65536 rather than 0, so it already counts as sounding and
        // the start can be found exactly.
        Assert.Equal(startFrame, FirstSounding(output));
        // the first sounding frame is the clip's first frame, then the clip runs on frame by frame
        Assert.Equal(0, FrameOfRamp(Left(output, startFrame)));
        Assert.Equal(2999, FrameOfRamp(Left(output, startFrame + 2999)));
    }

    [Fact]
    public void A_start_scheduled_after_some_mixing_counts_from_the_dsp_clock()
    {
        var mixer = new AudioMixer(Rate);
        // 10000 is no multiple of 512, so the last block is short. The clock must count frames,
        // not blocks.
        Render(mixer, 10000, 512);
        Assert.Equal(10000.0 / Rate, mixer.DspTime, 12);

        var source = new AudioSource(mixer) { Clip = Ramp(5000) };
        source.PlayScheduled(mixer.DspTime + 0.01); // 480 frames ahead
        var output = Render(mixer, 2000, 512);

        Assert.Equal(480, FirstSounding(output));
    }

    [Fact]
    public void A_start_scheduled_in_the_past_begins_at_the_next_mixed_frame()
    {
        var mixer = new AudioMixer(Rate);
        Render(mixer, 4800);
        var source = new AudioSource(mixer) { Clip = Ramp(1000) };
        // The requested time lies 0.1 s behind the clock. The late start does not skip the missed
        // 4800 frames: the clip begins at its own frame 0.
        source.PlayScheduled(0.0);
        var output = Render(mixer, 100);
        Assert.Equal(0, FirstSounding(output));
        Assert.Equal(0, FrameOfRamp(Left(output, 0)));
    }

    [Fact]
    public void A_scheduled_end_stops_on_that_frame()
    {
        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer) { Clip = Constant(0.5f, 48000) };
        source.PlayScheduled(100.0 / Rate);
        // The end time is on the same clock as the start and is exclusive: frames 100 to 699
        // sound, which makes 600.
        source.SetScheduledEndTime(700.0 / Rate);
        var output = Render(mixer, 2000, 256);

        Assert.Equal(100, FirstSounding(output));
        Assert.Equal(600, SoundingFrames(output));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_continues_from_it()
    {
        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer) { Clip = Ramp(10000) };
        source.Play();
        Render(mixer, 1000, 250);
        Assert.Equal(1000, source.TimeSamples);

        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // The mixer runs on for 500 frames while the source stays at 1000. Those frames must not
        // count as played, or the resumed sound would begin at 1500.
        var paused = Render(mixer, 500);
        Assert.Equal(-1, FirstSounding(paused));
        Assert.Equal(1000, source.TimeSamples);

        source.UnPause();
        Assert.True(source.IsPlaying);
        var resumed = Render(mixer, 200);
        Assert.Equal(1000, FrameOfRamp(Left(resumed, 0)));
        Assert.Equal(1200, source.TimeSamples);
    }

    [Fact]
    public void Seeking_moves_the_position_at_once_and_the_sound_with_it()
    {
        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer) { Clip = Ramp(48000) };
        source.Play();
        Render(mixer, 300);

        // 0.5 s at 48000 Hz is frame 24000. The getter must report the new position before any
        // block has been mixed, and ten rendered frames then take it to 24010.
        source.Time = 0.5f;
        Assert.Equal(24000, source.TimeSamples); // before the mixer has seen the seek
        var output = Render(mixer, 10);
        Assert.Equal(24000, FrameOfRamp(Left(output, 0)));
        Assert.Equal(24010, source.TimeSamples);
        Assert.Equal(24010f / Rate, source.Time, 5);

        source.TimeSamples = 999999; // beyond the end: clamped, and the source ends
        Render(mixer, 10);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_rewinds_and_play_starts_from_the_position_set_before_it()
    {
        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer) { Clip = Ramp(10000) };
        source.Play();
        Render(mixer, 700);
        // Stop goes back to frame 0, where Pause would keep 700.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
        Assert.Equal(-1, FirstSounding(Render(mixer, 100)));

        // A position set while stopped is the start point of the next Play, so Play must not
        // rewind.
        source.TimeSamples = 400;
        source.Play();
        Assert.True(source.IsPlaying); // before any mixing
        Assert.Equal(400, FrameOfRamp(Left(Render(mixer, 1), 0)));
    }

    [Fact]
    public void Scheduled_then_paused_at_once_stays_silent_until_unpaused()
    {
        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer) { Clip = Ramp(1000) };
        // The start is due at once, but the pause arrives before any block is mixed. The 500
        // silent frames may neither lose the start nor use up the clip, so unpausing gives frame
        // 0.
        source.PlayScheduled(mixer.DspTime);
        source.Pause();
        Assert.Equal(-1, FirstSounding(Render(mixer, 500)));
        source.UnPause();
        Assert.Equal(0, FrameOfRamp(Left(Render(mixer, 1), 0)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_looping_source_wraps_and_a_plain_one_ends(bool loop)
    {
        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer) { Clip = Ramp(100), Loop = loop };
        source.Play();
        // With 64-frame blocks, the clip's end at output frame 100 falls inside the second block,
        // so wrapping and ending must both work in mid-block.
        var output = Render(mixer, 250, 64);

        if (loop)
        {
            for (var k = 0; k < 250; k++)
                Assert.Equal(k % 100, FrameOfRamp(Left(output, k)));
            Assert.True(source.IsPlaying);
            // 250 frames are two full passes and 50 frames of the third.
            Assert.Equal(50, source.TimeSamples);
        }
        else
        {
            // A plain source sounds for its 100 frames and leaves the rest silent. It then reads
            // as rewound, and the mixer no longer counts it as active.
            Assert.Equal(100, SoundingFrames(output));
            Assert.False(source.IsPlaying);
            Assert.Equal(0, source.TimeSamples);
            Assert.Equal(0, mixer.ActiveSourceCount);
        }
    }

    [Fact]
    public void Volume_scales_the_sound_and_a_change_ramps_within_one_block()
    {
        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer) { Clip = Constant(1f, 48000), Volume = 0.25f };
        source.Play();
        // The first block is at 0.25 from its first frame: a new source does not fade in from
        // silence.
        var first = Render(mixer, 256, 256);
        Assert.All(first, s => Assert.Equal(0.25f, s, 6));

        source.Volume = 0.75f;
        // The change from 0.25 to 0.75 is spread over the 256-frame block, which avoids a click.
        // An even ramp would rise by about 0.002 a frame, so the first frame stays below 0.3 and
        // the last reaches the target.
        var ramp = Render(mixer, 256, 256);
        Assert.True(Left(ramp, 0) > 0.25f && Left(ramp, 0) < 0.3f);
        Assert.Equal(0.75f, Left(ramp, 255), 5);
        var after = Render(mixer, 256, 256);
        Assert.All(after, s => Assert.Equal(0.75f, s, 6));

        // The setter clamps to 1, so reading back does not return 7.
        source.Volume = 7f; // out of range
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void Sources_on_a_bus_take_its_volume_and_sum_with_the_rest()
    {
        var mixer = new AudioMixer(Rate);
        var bus = mixer.CreateBus("music");
        bus.Volume = 0.5f;
        var onBus = new AudioSource(mixer) { Clip = Constant(0.4f, 1000), OutputBus = bus };
        var direct = new AudioSource(mixer) { Clip = Constant(0.1f, 1000) };
        onBus.Play();
        direct.Play();
        var output = Render(mixer, 100);
        // 0.4 through the bus at 0.5 gives 0.2, and the direct source adds 0.1. Bus volume must
        // not touch the direct source.
        Assert.All(output, s => Assert.Equal(0.3f, s, 5));
    }

    [Fact]
    public void Stereo_clips_keep_their_channels_and_pan_moves_mono()
    {
        var mixer = new AudioMixer(Rate);
        // The samples are interleaved: even indexes are left, odd ones right. Different levels and
        // signs would expose swapped or blended channels.
        var stereo = AudioClip.FromPcm("lr", Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? 0.2f : -0.6f).ToArray(), 2, Rate);
        var source = new AudioSource(mixer) { Clip = stereo };
        source.Play();
        var output = Render(mixer, 50);
        Assert.Equal(0.2f, output[0], 6);
        Assert.Equal(-0.6f, output[1], 6);

        var mixer2 = new AudioMixer(Rate);
        // Panning half right halves the left side and leaves the right at full level, so the near
        // side is neither boosted nor reduced.
        var panned = new AudioSource(mixer2) { Clip = Constant(1f, 1000), PanStereo = 0.5f };
        panned.Play();
        var p = Render(mixer2, 10);
        Assert.Equal(0.5f, p[0], 6);
        Assert.Equal(1f, p[1], 6);
    }

    [Theory]
    [InlineData(44100, 10.0, 2)]
    [InlineData(22050, 3.0, 1)]
    [InlineData(96000, 2.0, 2)]
    [InlineData(48000, 1.0, 1)]
    public void A_clip_of_another_rate_lasts_as_long_at_the_mixer_rate(int frequency, double seconds, int channels)
    {
        var frames = (int)(frequency * seconds);
        var clip = Constant(0.5f, frames, frequency, channels);
        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer) { Clip = clip };
        source.Play();
        var expected = seconds * Rate;
        // Ten seconds at 44100 Hz are 441000 clip frames but 480000 output frames. The extra 5000
        // frames leave room for silence, so a clip that runs too long is counted as such.
        var output = Render(mixer, (int)expected + 5000, 1024);

        Assert.InRange(SoundingFrames(output), expected - 1, expected + 1);
        Assert.Equal(0, FirstSounding(output));
    }

    [Fact]
    public void Pitch_two_plays_a_clip_in_half_the_time()
    {
        var mixer = new AudioMixer(Rate);
        // Two clip frames are used for each output frame, so 4800 last for 2400, give or take one
        // at the end.
        var source = new AudioSource(mixer) { Clip = Constant(0.5f, 4800), Pitch = 2f };
        source.Play();
        var output = Render(mixer, 4800);
        Assert.InRange(SoundingFrames(output), 2399, 2401);
    }

    [Fact]
    public void Resampling_interpolates_between_frames()
    {
        // a 24 kHz ramp at 48 kHz: every second output frame lies halfway between two clip frames
        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer) { Clip = Ramp(100, 24000) };
        source.Play();
        var output = Render(mixer, 10);
        // Output frame 1 is clip position 0.5, midway between 1/65536 and 2/65536. Output frame 4
        // falls exactly on clip frame 2, which holds 3/65536.
        Assert.Equal(1.5f / 65536f, Left(output, 1), 7);
        Assert.Equal(3f / 65536f, Left(output, 4), 7);
    }

    [Fact]
    public void A_destroyed_clip_falls_silent_and_stops_its_source()
    {
        var mixer = new AudioMixer(Rate);
        var clip = Constant(0.5f, 48000);
        var source = new AudioSource(mixer) { Clip = clip };
        source.Play();
        Render(mixer, 100);
        // The clip goes away while its source is playing, and the very next block must be silent.
        clip.Destroy();
        var output = Render(mixer, 100);
        Assert.Equal(-1, FirstSounding(output));
        Assert.False(source.IsPlaying);
        Assert.True(clip.IsDestroyed);
    }

    [Fact]
    public void Play_without_a_clip_does_nothing()
    {
        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Equal(-1, FirstSounding(Render(mixer, 64)));
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Sources_beyond_the_real_voice_count_advance_silently()
    {
        // The voice limit decides only which sources are heard. The level of 0.25 belongs to the
        // source started first, and the silent one still advances by 500 frames, so its position
        // stays in step with time.
        var mixer = new AudioMixer(Rate) { RealVoices = 1 };
        var a = new AudioSource(mixer) { Clip = Constant(0.25f, 1000) };
        var b = new AudioSource(mixer) { Clip = Constant(0.5f, 1000) };
        a.Play();
        b.Play();
        var output = Render(mixer, 500);
        Assert.Equal(0.25f, Left(output, 0), 6); // one of them sounds, not both
        Assert.Equal(500, a.TimeSamples);
        Assert.Equal(500, b.TimeSamples);
    }
}
