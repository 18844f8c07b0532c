/*
 * Covers the mixer's built-in player for short sounds, reached through HitSounds. A clip is first
 * loaded, which returns a handle; Play takes that handle and returns an id for the one voice it
 * started. Both calls answer -1 when there is nothing to play. Voices are heard from the next
 * Render, and when all are busy a new play takes over the oldest.
 */
using Lumivex.Platform.Audio;
using static Lumivex.Tests.Platform.Audio.MixerTestKit;

namespace Lumivex.Tests.Platform.Audio;

public class LowLatencyAudioPlayerTests
{
    [Fact]
    public void A_play_sounds_from_the_next_block_with_its_volume_and_the_players()
    {
        var mixer = new AudioMixer(Rate);
        var player = mixer.HitSounds;
        var tap = player.Load(Constant(0.5f, 480));
        player.Volume = 0.5f;

        // The mixer has already run when Play is called, so the sound must begin with the next
        // rendered frame rather than at a fixed clock time.
        Render(mixer, 256);
        Assert.True(player.Play(tap, 0.8f) >= 0);
        var output = Render(mixer, 1000, 256);

        Assert.Equal(0, FirstSounding(output));
        // Clip level, player volume and play volume multiply: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.5f * 0.5f * 0.8f, Left(output, 0), 6);
        Assert.Equal(480, SoundingFrames(output));
        Assert.Equal(0, player.ActiveVoiceCount);
    }

    [Fact]
    public void Overlapping_plays_sum_and_the_oldest_voice_is_taken_over_when_all_are_busy()
    {
        var mixer = new AudioMixer(Rate);
        var player = mixer.HitSounds;
        // With two voices, the third play has to take one over, and the distinct clip levels show
        // in the sum which clips remain.
        player.SetVoiceCount(2);
        var a = Constant(0.1f, 10000);
        var b = Constant(0.2f, 10000);
        var c = Constant(0.4f, 10000);
        int ha = player.Load(a), hb = player.Load(b), hc = player.Load(c);

        player.Play(ha);
        player.Play(hb);
        Assert.Equal(0.3f, Left(Render(mixer, 100), 50), 5);

        player.Play(hc); // a is the oldest
        var output = Render(mixer, 100);
        // The clip at 0.1 is replaced, leaving 0.2 + 0.4.
        Assert.Equal(0.6f, Left(output, 0), 5);
        Assert.Equal(2, player.ActiveVoiceCount);
        Assert.DoesNotContain(a, player.VoiceClips());
        Assert.Contains(b, player.VoiceClips());
        Assert.Contains(c, player.VoiceClips());

        player.Play(ha); // now b is the oldest
        // Age follows the order of plays: b goes now, although its voice was not the one reused
        // last time, which leaves 0.4 + 0.1.
        Assert.Equal(0.5f, Left(Render(mixer, 10), 0), 5);
    }

    [Fact]
    public void Many_plays_in_one_frame_all_start_together()
    {
        var mixer = new AudioMixer(Rate);
        var player = mixer.HitSounds;
        var tick = player.Load(Constant(0.01f, 2000));
        // All ten plays come before a single render. None may replace another, so the levels add
        // up to 10 * 0.01.
        for (var i = 0; i < 10; i++)
            player.Play(tick);
        var output = Render(mixer, 10);
        Assert.Equal(0.1f, Left(output, 0), 5);
        Assert.Equal(10, player.ActiveVoiceCount);
    }

    [Fact]
    public void Options_pan_offset_and_loop_shape_the_play()
    {
        var mixer = new AudioMixer(Rate);
        var player = mixer.HitSounds;
        var ramp = player.Load(Ramp(100));
        // StartOffset is in seconds, so 50 / 48000 s is frame 50. After the 50 remaining frames
        // the loop returns to frame 0, not to the offset.
        var id = player.Play(ramp, new LowLatencyPlayOptions(Volume: 1f, Pan: -1f, StartOffset: 50f / Rate, Loop: true));
        var output = Render(mixer, 120);
        Assert.Equal(50, FrameOfRamp(Left(output, 0)));
        Assert.Equal(0f, output[1]); // panned hard left
        Assert.Equal(0, FrameOfRamp(Left(output, 50))); // looped

        player.Stop(id);
        Assert.Equal(-1, FirstSounding(Render(mixer, 10)));
    }

    [Fact]
    public void Unknown_handles_and_empty_clips_play_nothing()
    {
        var mixer = new AudioMixer(Rate);
        var player = mixer.HitSounds;
        // Nothing has been loaded yet, so handle 3 is unknown. Play reports that with -1 instead
        // of throwing.
        Assert.Equal(-1, player.Play(3));
        Assert.Equal(-1, player.Load(AudioClip.Create("empty", 0, 1, Rate, false)));
        var h = player.Load(Constant(1f, 10));
        // Unloading ends the life of the handle: a later Play with it is refused like an unknown
        // one.
        player.Unload(h);
        Assert.False(player.IsLoaded(h));
        Assert.Equal(-1, player.Play(h));
        Assert.Equal(-1, FirstSounding(Render(mixer, 64)));
    }

    [Fact]
    public void A_sound_of_another_rate_is_resampled_when_loaded()
    {
        var mixer = new AudioMixer(Rate);
        var player = mixer.HitSounds;
        // 4410 frames at 44100 Hz last 0.1 s, which is 4800 frames at the mixer's 48000 Hz.
        var h = player.Load(Constant(0.5f, 4410, 44100, 2)); // 0.1 s
        player.Play(h);
        Assert.InRange(SoundingFrames(Render(mixer, 6000)), 4799, 4801);
    }
}
