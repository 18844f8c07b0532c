/*
 * Tests the menu music's fades, clip changes and effects filters without real time or a sound
 * device. The fixture serves three clips by URI, builds the music manager on its own mixer, and
 * sets the event clip directly. Each test starts an operation, moves the world forward with
 * `_world.Seconds`, and reads the audio source at chosen moments inside and after a fade.
 * Operations that return a task progress only as the world advances, so tests inspect the task's
 * state instead of awaiting it. Rendering the mixer shows whether sound really comes out.
 */
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Platform.Audio;
using Lumivex.Tests.Platform.Audio;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.presentation.Shared;

/// <summary>The menu music on a mixer the test renders itself; the music volume is 0.8.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class BackGroundMusicManagerTests : IDisposable
{
    /// <summary>
    /// The level that fades end at when the effects are off.
    /// </summary>
    private const float Music = 0.8f;
    private readonly SharedScreensWorld _world = new();
    private readonly AudioMixer _mixer = new(MixerTestKit.Rate);
    /// <summary>
    /// A constant signal has an even loudness: at full music volume it renders at about 0.5 × 0.8 =
    /// 0.4, which is why the tests accept anything above 0.3 as audible.
    /// </summary>
    private readonly AudioClip _main = MixerTestKit.Constant(0.5f, MixerTestKit.Rate * 4);
    private readonly AudioClip _other = MixerTestKit.Sine(440, 4);
    private readonly AudioClip _third = MixerTestKit.Sine(660, 4);
    private readonly AudioClip _event = MixerTestKit.Sine(880, 4);
    private readonly BackGroundMusicManager _music;

    public BackGroundMusicManagerTests()
    {
        _world.Clips.Clips["res://Music/main"] = _main;
        _world.Clips.Clips["res://Music/other"] = _other;
        _world.Clips.Clips["res://Music/third"] = _third;
        // The clips are registered before the manager is built, so that its start-up can find the
        // main clip. The single frame afterwards lets start-up run before the test body begins.
        _music = SharedViews.BuildBackgroundMusic(_world.Root, _mixer);
        _music.eventClip = _event;
        _world.Frame();
    }

    public void Dispose() => _world.Dispose();

    private AudioSource Source => _music.audioSource!;

    private static BGMInformation Bgm(string name) => new() { audio = "res://Music/" + name };

    /// <summary>Renders a tenth of a second and gives its loudness.</summary>
    private double Loudness()
    {
        var block = MixerTestKit.Render(_mixer, MixerTestKit.Rate / 10);
        return MixerTestKit.Rms(block, 0, MixerTestKit.Rate / 10);
    }

    [Fact]
    public void Start_up_opens_the_filters_fades_to_the_music_volume_and_leaves_the_theme_music_paused()
    {
        Assert.Same(_music, BackGroundMusicManager.Instance);
        Assert.Equal((22000f, 10f), (_music.lowPassFilter!.CutoffFrequency, _music.highPassFilter!.CutoffFrequency));
        Assert.False(_music.lowPassFilter.Enabled);
        Assert.False(_music.highPassFilter.Enabled);
        Assert.Same(_main, Source.Clip);
        Assert.True(Source.IsPaused);
        Assert.True(Source.Loop);

        // At 0.3 s the fade is under way, so the volume lies strictly between silence and the
        // target; by 0.6 s it has arrived.
        _world.Seconds(0.3);
        Assert.InRange(Source.Volume, 0.05f, Music - 0.05f);
        _world.Seconds(0.3);
        Assert.Equal(Music, Source.Volume, 3);
        // The source is still paused, so full volume alone gives no sound.
        Assert.Equal(0.0, Loudness());

        // continuing in place resumes the paused theme music
        _music.ContinueMusic(true);
        _world.Seconds(0.8);
        Assert.True(Source.IsPlaying);
        Assert.True(Loudness() > 0.3);
    }

    [Fact]
    public void A_pause_fades_out_then_pauses_and_a_continue_fades_back_in()
    {
        _music.ContinueMusic(false);
        _world.Seconds(0.8);
        Assert.True(Source.IsPlaying);
        Assert.Equal(Music, Source.Volume, 3);

        _music.PauseMusic();
        // The source has to keep playing while it fades, and pause only once the volume has
        // reached zero: at 0.4 s it still plays, at 0.8 s it is paused.
        _world.Seconds(0.4);
        Assert.True(Source.IsPlaying);
        Assert.InRange(Source.Volume, 0.01f, Music - 0.1f);
        _world.Seconds(0.4);
        Assert.True(Source.IsPaused);
        Assert.Equal(0f, Source.Volume, 3);
        Assert.Equal(0.0, Loudness());

        _music.ResetMusicTiming();
        _music.ContinueMusic(false);
        _world.Seconds(0.8);
        Assert.True(Source.IsPlaying);
        Assert.Equal(Music, Source.Volume, 3);
    }

    [Fact]
    public void A_continue_within_the_pause_fade_keeps_the_music_playing_at_full_music_volume()
    {
        _music.ContinueMusic(false);
        _world.Seconds(0.8);
        _music.PauseMusic();
        _world.Seconds(0.3);
        // Comes 0.3 s into the pause fade, before the source is paused. The two seconds that
        // follow are long enough for a leftover pause to show itself.
        _music.ContinueMusic(true);
        _world.Seconds(2);
        Assert.True(Source.IsPlaying);
        Assert.Equal(Music, Source.Volume, 3);
        Assert.True(Loudness() > 0.3);
    }

    [Fact]
    public void Continuing_under_the_effects_filter_restarts_at_a_fifth_of_the_music_volume()
    {
        _music.EnableFx(2f);
        Assert.True(_music.FxEnabled);
        Assert.True(_music.lowPassFilter!.Enabled);
        Assert.True(_music.highPassFilter!.Enabled);
        _music.ContinueMusic(false);
        // Just past the two seconds of the effect, so both cutoffs have reached their end values
        // and the volume stands at 0.8 × 0.2 = 0.16.
        _world.Seconds(2.1);
        Assert.True(Source.IsPlaying);
        Assert.Equal(Music * 0.2f, Source.Volume, 3);
        Assert.Equal(2000f, _music.lowPassFilter.CutoffFrequency, 1);
        Assert.Equal(500f, _music.highPassFilter.CutoffFrequency, 1);
    }

    /// <summary>
    /// `wait` is the duration cut down to whole seconds: 1.5 gives 1, so the filters go off while
    /// the cutoffs are still moving for another half second.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(1.5f, 1.0)]
    [InlineData(2f, 2.0)]
    public void Disabling_the_effects_switches_the_filters_off_after_the_whole_seconds_of_its_duration(float duration, double wait)
    {
        _music.EnableFx(0.5f);
        _world.Seconds(0.6);
        // The task is dropped on purpose, since the frames below drive it and the outcome is read
        // from the filters.
        _ = _music.DisableFx(duration);
        // The two steps bracket the switch-off: still on at 0.1 s before the expected moment, off
        // at 0.02 s after it.
        _world.Seconds(wait - 0.1);
        Assert.True(_music.FxEnabled);
        Assert.True(_music.lowPassFilter!.Enabled);
        _world.Seconds(0.12);
        Assert.False(_music.FxEnabled);
        Assert.False(_music.lowPassFilter.Enabled);
        Assert.False(_music.highPassFilter!.Enabled);
        // Runs out the rest of the sweep. For 1.5 this is 0.5 + 0.05 s; for whole durations just
        // the margin of 0.05 s.
        _world.Seconds(Math.Max(0, duration - wait) + 0.05);
        Assert.Equal(22000f, _music.lowPassFilter.CutoffFrequency, 1);
        Assert.Equal(10f, _music.highPassFilter.CutoffFrequency, 1);
        Assert.Equal(Music, Source.Volume, 3);
    }

    [Fact]
    public void Two_clip_changes_within_the_fade_leave_only_the_second_clip_playing()
    {
        _music.ContinueMusic(false);
        _world.Seconds(0.8);
        var first = _music.ChangeClip(Bgm("other"));
        _world.Seconds(0.4);
        // Starts 0.4 s into the first change, which is cancelled by it. Without that, the first
        // change could later put its own clip back or restart the source.
        var second = _music.ChangeClip(Bgm("third"));
        _world.Seconds(3);
        Assert.True(first.IsCanceled);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Same(_third, Source.Clip);
        Assert.True(Source.IsPlaying);
        Assert.Equal(Music, Source.Volume, 3);
    }

    [Fact]
    public void A_clip_change_pauses_swaps_waits_and_restarts_from_the_beginning()
    {
        _music.ContinueMusic(false);
        // The music plays for more than a second first, so that a position below 0.1 s at the end
        // proves a restart and not a clip that merely played on.
        _world.Seconds(1.5);
        var change = _music.ChangeClip(Bgm("other"));
        _world.Seconds(0.8);
        // At 0.8 s the fade has ended and the clip is swapped, but the source is still silent;
        // playback starts again within the next half second.
        Assert.True(Source.IsPaused || !Source.IsPlaying);
        Assert.Same(_other, Source.Clip);
        _world.Seconds(0.5);
        Assert.True(change.IsCompletedSuccessfully);
        Assert.True(Source.IsPlaying);
        Assert.True(Source.Time < 0.1f);
    }

    [Fact]
    public void A_pause_after_a_clip_change_began_cancels_the_rest_of_the_change()
    {
        _music.ContinueMusic(false);
        _world.Seconds(0.8);
        var change = _music.ChangeClip(Bgm("other"));
        _world.Seconds(0.3);
        // Comes before the swap, so the main clip stays in place, and the cancelled change must
        // not restart the music after the pause.
        _music.PauseMusic();
        _world.Seconds(2);
        Assert.True(change.IsCanceled);
        Assert.Same(_main, Source.Clip);
        Assert.True(Source.IsPaused);
    }

    [Fact]
    public void The_event_music_replaces_the_theme_music_and_the_theme_music_comes_back()
    {
        _music.ContinueMusic(false);
        _world.Seconds(0.8);
        var toEvent = _music.ChangeEventClip();
        // After 0.8 s the change counts as complete and the event clip plays, but the volume is
        // checked only later, because the fade-in may still be running.
        _world.Seconds(0.8);
        Assert.True(toEvent.IsCompletedSuccessfully);
        Assert.Same(_event, Source.Clip);
        Assert.True(Source.IsPlaying);
        _world.Seconds(0.8);
        Assert.Equal(Music, Source.Volume, 3);

        var toMain = _music.ChangeMainClip();
        // One longer step covers the whole way back: fade-out, swap and fade-in.
        _world.Seconds(1.6);
        Assert.True(toMain.IsCompletedSuccessfully);
        Assert.Same(_main, Source.Clip);
        Assert.True(Source.IsPlaying);
        Assert.Equal(Music, Source.Volume, 3);
    }

    [Fact]
    public void A_clip_that_cannot_load_keeps_the_one_before()
    {
        var log = new RecordingLogHandler();
        using var installed = log.Install();
        _music.ContinueMusic(false);
        _world.Seconds(0.8);
        // No clip is registered under this URI. The failure is logged as a warning naming it,
        // while the task completes normally and the main clip plays on.
        var change = _music.ChangeClip(Bgm("missing"));
        _world.Seconds(2);
        Assert.True(change.IsCompletedSuccessfully);
        Assert.Same(_main, Source.Clip);
        Assert.True(Source.IsPlaying);
        Assert.Contains(log.Warnings, w => w.Contains("res://Music/missing"));
    }

    [Fact]
    public void Setting_the_volume_and_pausing_at_once_take_effect_immediately()
    {
        _music.ContinueMusic(false);
        _world.Seconds(0.8);
        _music.SetVolume(0.3f);
        // Compared exactly and without advancing the world, because no fade may lie between the
        // call and its effect.
        Assert.Equal(0.3f, Source.Volume);
        _music.PauseMusicImmediately();
        Assert.True(Source.IsPaused);
    }
}
