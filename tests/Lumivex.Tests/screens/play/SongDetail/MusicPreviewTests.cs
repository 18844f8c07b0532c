/*
 * Checks how MusicPreviewManager loops a stretch of a song and then hands playback back to the
 * menu music. The constructor starts the menu music, lets it run, builds the manager on a second
 * source of the same mixer and sets the clock to zero. Tests call Play or Stop and move time
 * forward with RunTo, which steps the world and renders the mixer in lockstep, then read volume,
 * position and playing state. Times are therefore counted from the end of the set-up, and
 * cancelling the frame token plays the part of the frame being destroyed.
 */
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.GameUI.SongDetail;
using Lumivex.Platform.Audio;
using Lumivex.Tests.Platform.Audio;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Play.SongDetail;

/// <summary>
/// The preview on the headless host's frame clock (50 frames a second) over a mixer the test renders
/// frame by frame; the music volume is 0.8 and the menu music plays when each test starts.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MusicPreviewTests : IDisposable
{
    private const float Music = 0.8f;
    private const int ClipRate = 8000;
    private readonly SharedScreensWorld _world = new();
    private readonly AudioMixer _mixer = new(MixerTestKit.Rate);
    private readonly BackGroundMusicManager _menu;
    private readonly AudioSource _preview;
    private readonly CancellationTokenSource _frameDestroyed = new();
    private readonly MusicPreviewManager _manager;
    /// <summary>
    /// Sum of the frames stepped so far. RunTo subtracts it, so its targets are absolute times and
    /// must be given in rising order.
    /// </summary>
    private double _elapsed;

    public MusicPreviewTests()
    {
        _world.Clips.Clips["res://Music/main"] = MixerTestKit.Constant(0.5f, MixerTestKit.Rate * 4);
        // 480000 samples at 8000 Hz make 60 s, so a stretch from 30 to 45 s still has clip left
        // when the music runs on past its end.
        _world.Clips.Clips["res://Songs/blue.ogg"] = MixerTestKit.Constant(0.25f, ClipRate * 60, ClipRate);
        _menu = SharedViews.BuildBackgroundMusic(_world.Root, _mixer);
        _world.Frame();
        _menu.ContinueMusic(false);
        Run(0.8);
        Assert.True(MenuPlaying);
        _preview = new AudioSource(_mixer);
        _manager = new MusicPreviewManager(_preview, _frameDestroyed.Token);
        // Drops the 0.8 s of menu lead-in from the clock, so that a Play called first in a test
        // happens at time zero.
        _elapsed = 0;
    }

    public void Dispose()
    {
        // Cancelled before the world goes, as the token is what ends the preview loop.
        _frameDestroyed.Cancel();
        _world.Dispose();
    }

    private static SongModel Song(float start = 30f, float end = 45f, string bgm = "res://Songs/blue.ogg") =>
        new() { Id = 7, Name = "Blue Hour", Bgm = bgm, BgmPreviewStart = start, BgmPreviewEnd = end };

    private bool MenuPlaying => _menu.audioSource!.IsPlaying;
    private bool MenuPaused => _menu.audioSource!.IsPaused;

    /// <summary>Steps frames, mixing each frame's audio, until the clock since the set-up reaches the time.</summary>
    private void RunTo(double seconds) => Run(seconds - _elapsed);

    private void Run(double seconds)
    {
        // Rounding keeps a step such as 0.34 - 0.26 at 4 frames of 0.02 s even if the division
        // lands just below 4. A target already passed gives a count of zero or less and steps
        // nothing.
        var frames = (int)Math.Round(seconds / SharedScreensWorld.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            _world.Frame();
            MixerTestKit.Render(_mixer, (int)(MixerTestKit.Rate * SharedScreensWorld.FrameSeconds));
            _elapsed += SharedScreensWorld.FrameSeconds;
        }
    }

    [Fact]
    public void A_pass_plays_from_the_preview_start_fades_out_past_the_end_and_starts_over()
    {
        var loaded = new List<bool>();
        // Records the play state at the moment the event fires: false here, but true once Play has
        // returned, with no frame stepped in between.
        _manager.ClipLoadEnd += () => loaded.Add(_manager.PreviewPlayState.GetState());

        _manager.Play(Song(), -1);

        // the clip is loaded before the preview is set up
        Assert.Equal(new[] { false }, loaded);
        Assert.True(_manager.PreviewPlayState.GetState());
        // The volume already climbs at 0.26 s while the source is silent. Sound starts near 0.3 s,
        // so the position at 0.34 s is about 30.04.
        RunTo(0.26);
        Assert.False(_preview.IsPlaying);
        Assert.InRange(_preview.Volume, 0.01f, Music - 0.1f);
        RunTo(0.34);
        Assert.True(_preview.IsPlaying);
        Assert.InRange(_preview.Time, 30f, 30.1f);
        RunTo(1.0);
        Assert.Equal(Music, _preview.Volume, 3);
        Assert.True(MenuPaused);

        // Counted from 0.3 s, 15.66 s gives position 45.36: past the end of 45, yet still at full
        // volume. The fade shows at 15.8 s, and the music keeps running through it to about 46.06.
        RunTo(15.66);
        Assert.Equal(Music, _preview.Volume, 3);
        Assert.InRange(_preview.Time, 45.3f, 45.4f);
        RunTo(15.8);
        Assert.InRange(_preview.Volume, 0.1f, Music - 0.05f);
        RunTo(16.36);
        Assert.InRange(_preview.Time, 46f, 46.1f);
        // A pass lasts 15 + 1.4 = 16.4 s, so 0.06 s later the position is back near 30 and the
        // volume is climbing from a low value again.
        RunTo(16.46);
        Assert.InRange(_preview.Time, 30f, 30.1f);
        Assert.InRange(_preview.Volume, 0f, 0.2f);
        RunTo(17.2);
        Assert.Equal(Music, _preview.Volume, 3);
        Assert.True(_preview.IsPlaying);
        Assert.True(MenuPaused);
    }

    [Fact]
    public void Stopping_during_the_long_wait_fades_out_stops_after_half_a_second_and_continues_the_menu_music()
    {
        _manager.Play(Song(), -1);
        RunTo(5);

        _manager.Stop();
        RunTo(5.4);
        Assert.True(_preview.IsPlaying);
        Assert.InRange(_preview.Volume, 0.001f, Music / 2);
        RunTo(5.56);
        Assert.False(_preview.IsPlaying);
        Assert.False(_manager.PreviewPlayState.GetState());
        Assert.True(MenuPlaying);

        // the loop finds the state off at its next check and never starts the preview again
        RunTo(20);
        // 20 s lies well beyond 16.4 s, the time at which a second pass would have begun.
        Assert.False(_preview.IsPlaying);
        Assert.Equal(Music, _menu.audioSource!.Volume, 3);
    }

    [Fact]
    public void A_count_of_two_plays_two_passes_and_then_resumes_the_menu_music()
    {
        // one pass is the 2 s stretch plus 1.4 s
        _manager.Play(Song(30f, 32f), 2);
        // Each pass takes 2 + 1.4 = 3.4 s: the second begins at 3.4 s and ends at 6.8 s, which the
        // checks at 6.7 and 6.9 s bracket.
        RunTo(3.5);
        Assert.InRange(_preview.Time, 30f, 30.2f);
        RunTo(6.7);
        Assert.True(MenuPaused);
        RunTo(6.9);
        Assert.True(MenuPlaying);
        // the preview source keeps its state
        Assert.True(_manager.PreviewPlayState.GetState());
    }

    [Fact]
    public void Destroying_the_frame_while_the_preview_plays_ends_the_loop()
    {
        _manager.Play(Song(), -1);
        RunTo(5);
        _frameDestroyed.Cancel();
        // A pass restarting at 16.4 s would put the position near 30.6 here; without a restart it
        // is near 46.7.
        RunTo(17);
        // no pass restarted: the music ran on past the preview end
        Assert.True(_preview.Time > 46.5f);
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.46)]
    public void Destroying_the_frame_within_half_a_second_of_a_stop_still_continues_the_menu_music(double destroyAfter)
    {
        _manager.Play(Song(), -1);
        RunTo(3);
        _manager.Stop();
        // Both delays fall inside the half second that passes between Stop and the return of the
        // menu music, so the token is cancelled with that wait still pending.
        RunTo(3 + destroyAfter);
        Assert.True(MenuPaused);

        _frameDestroyed.Cancel();
        RunTo(4.5);

        Assert.True(MenuPlaying);
        Assert.Equal(Music, _menu.audioSource!.Volume, 3);
        Assert.False(_preview.IsPlaying);
    }

    [Theory]
    [InlineData("res://Songs/missing.ogg")]
    [InlineData("https://files.invalid/music.ogg?X-Signature=secret-grant")]
    public void Music_that_cannot_load_sets_up_nothing_and_leaves_the_menu_music_alone(string bgm)
    {
        var loaded = 0;
        _manager.ClipLoadEnd += () => loaded++;
        var log = new RecordingLogHandler();

        using (log.Install())
        {
            _manager.Play(Song(bgm: bgm), -1);
            RunTo(2);
        }

        // the warning names the address, never a signed query
        var warning = Assert.Single(log.Warnings, l => l.Contains("cannot load the preview", StringComparison.Ordinal));
        // An address without a question mark comes back whole from the split, so this check serves
        // both cases.
        Assert.Contains(bgm.Split('?')[0], warning);
        Assert.DoesNotContain("secret-grant", warning);
        Assert.Equal(0, loaded);
        Assert.False(_manager.PreviewPlayState.GetState());
        Assert.False(_preview.IsPlaying);
        Assert.True(MenuPlaying);
    }

    [Fact]
    public void A_supplied_clip_starts_without_loading_and_the_volume_follows_the_settings_read_last()
    {
        Lumivex.Data.GlobalSettings.CurrentSettings.MusicVolume = 0.5f;
        // Passes the changed volume on to the manager, which was built while the setting was 0.8.
        _manager.ConfigureSettings();

        // The address is not among the world's clips, so the sound can come only from the clip
        // handed in. From 0.3 s to 1.2 s it advances 0.9 s, from 10 to about 10.9.
        _manager.Play(MixerTestKit.Constant(0.25f, ClipRate * 60, ClipRate), Song(10f, 20f, bgm: "res://Songs/never-loaded.ogg"), -1);
        RunTo(1.2);

        Assert.True(_preview.IsPlaying);
        Assert.InRange(_preview.Time, 10.8f, 11.0f);
        Assert.Equal(0.5f, _preview.Volume, 3);
    }
}
