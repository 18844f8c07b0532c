/*
 * Checks how HitSoundManager plays hit sounds on its two paths: a low-latency player when one is
 * set, otherwise rotating sources on an ordinary mixer. Most tests go through Wake, which fills
 * the statics, creates the manager on a headless host and then calls Init, in that order. A fake
 * player records loads, unloads and plays, while tests on a real mixer render output and read its
 * level. The player and the settings are process-wide statics, so each test instance saves them in
 * its fields and puts them back in Dispose.
 */
using Lumivex.Data;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.TestSupport;
using static Lumivex.Tests.Platform.Audio.MixerTestKit;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// they overwrite the same statics.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class HitSoundManagerTests : IDisposable
{
    /// <summary>
    /// Stands in for the real player and only records calls, so a test can read handles, options
    /// and volume without rendering audio.
    /// </summary>
    private sealed class FakePlayer : ILowLatencyAudioPlayer
    {
        public readonly List<AudioClip> Loaded = [];
        public readonly List<int> Unloaded = [];
        public readonly List<(int Handle, LowLatencyPlayOptions Options)> Plays = [];

        public float Volume { get; set; } = 1f;

        public int Load(AudioClip clip)
        {
            Loaded.Add(clip);
            // Handles start at 100, so the four clips get 100 to 103 and a handle cannot be
            // mistaken for a sound index.
            return Loaded.Count - 1 + 100;
        }

        public void Unload(int handle) => Unloaded.Add(handle);

        /// <summary>
        /// Handles are not reused: one counts as loaded when Load has given it out and Unload has
        /// not yet taken it.
        /// </summary>
        public bool IsLoaded(int handle) => handle >= 100 && handle - 100 < Loaded.Count && !Unloaded.Contains(handle);

        public int Play(int handle, LowLatencyPlayOptions options)
        {
            Plays.Add((handle, options));
            return Plays.Count;
        }

        /// <summary>What the last play is heard at: its volume times the player's.</summary>
        public float LastHeard => Plays[^1].Options.Volume * Volume;
    }

    /// <summary>
    /// Field initializers run in order, so the player and the settings are saved before the host
    /// starts and before a test changes them.
    /// </summary>
    private readonly ILowLatencyAudioPlayer? _previousPlayer = HitSoundManager.LowLatencyPlayer;
    private readonly GlobalSettings _previousSettings = GlobalSettings.CurrentSettings;
    private readonly HeadlessHost _host = EngineTestKit.StartHost();
    private readonly AudioClip[] _clips = [Constant(0.5f, 480), Constant(0.25f, 480), Constant(0.5f, 480), Constant(0.75f, 480)];

    public void Dispose()
    {
        // The host goes first, so that its teardown still runs against the player and settings of
        // the test.
        _host.Dispose();
        HitSoundManager.LowLatencyPlayer = _previousPlayer;
        GlobalSettings.CurrentSettings = _previousSettings;
    }

    /// <summary>
    /// Builds a manager ready to play. A null player selects the ordinary path, and sources is the
    /// number of sources given to each of the four sounds.
    /// </summary>
    private HitSoundManager Wake(ILowLatencyAudioPlayer? player, float settingsVolume, bool calibration = false,
        AudioMixer? mixer = null, int sources = 3)
    {
        // Has to be set before the component is added, because adding it already loads the clips
        // into the player.
        HitSoundManager.LowLatencyPlayer = player;
        GlobalSettings.CurrentSettings = new GlobalSettings { HitSoundVolume = settingsVolume };
        var context = new GamePlayContext();
        context.Mode.IsParameterDebugMode = calibration;
        var manager = (HitSoundManager)_host.Engine.CreateNode("hit sounds").AddComponent(new HitSoundManager
        {
            hitSounds = _clips,
            hitSoundsLength = [sources, sources, sources, sources],
            Mixer = mixer ?? new AudioMixer(Rate),
            PlayContext = context,
        });
        // Must follow the component's set-up, which leaves the volume at zero; without this call
        // the low-latency plays stay silent.
        HitSoundManager.Init();
        return manager;
    }

    [Fact]
    public void The_low_latency_path_loads_every_clip_and_plays_it_at_the_settings_volume()
    {
        var player = new FakePlayer();
        var manager = Wake(player, 0.6f);

        Assert.Equal(_clips, player.Loaded);
        Assert.Equal(0.6f, player.Volume);
        Assert.Equal(0.6f, HitSoundManager.LowLatencyOptions.Volume);

        manager.Play((int)NoteType.Flick);
        // Flick is sound index 3, and the fourth clip loaded has handle 103.
        Assert.Equal(103, player.Plays[^1].Handle);
        // The play itself goes out at volume 1 and the player scales it: 1 × 0.6. Were 0.6 passed
        // in both places, this would read 0.36.
        Assert.Equal(0.6f, player.LastHeard, 5);
        Assert.False(player.Plays[^1].Options.Loop);
        Assert.Equal(0f, player.Plays[^1].Options.Pan);
        Assert.Equal(0f, player.Plays[^1].Options.StartOffset);

        // a sound index with nothing loaded is skipped
        manager.Play(7);
        Assert.Single(player.Plays);
    }

    [Fact]
    public void Until_Init_runs_after_the_set_up_the_low_latency_plays_are_silent()
    {
        var player = new FakePlayer();
        GlobalSettings.CurrentSettings = new GlobalSettings { HitSoundVolume = 0.8f };
        HitSoundManager.LowLatencyPlayer = player;
        // This early call has no lasting effect: the set-up on the next line silences the volume
        // again, so the first play is heard at 0.
        HitSoundManager.Init();
        var manager = (HitSoundManager)_host.Engine.CreateNode("hit sounds").AddComponent(new HitSoundManager { hitSounds = _clips });

        manager.Play(0);
        Assert.Equal(0f, player.LastHeard);
        HitSoundManager.Init();
        manager.Play(0);
        Assert.Equal(0.8f, player.LastHeard, 5);
    }

    [Fact]
    public void A_new_scene_unloads_the_sounds_of_the_last()
    {
        var player = new FakePlayer();
        var first = Wake(player, 1f);
        player.Unloaded.Clear(); // whatever an earlier manager had loaded
        Node.Destroy(first.Node);
        _host.Step();
        _host.Engine.CreateNode("again").AddComponent(new HitSoundManager { hitSounds = _clips });

        // The second manager's clips get 104 to 107 and stay loaded. The check comes after both
        // the destruction and the new set-up, so it does not tell which of them unloads.
        Assert.Equal([100, 101, 102, 103], player.Unloaded);
        Assert.Equal(8, player.Loaded.Count);
    }

    /// <summary>
    /// The limit is exclusive: 0.01 is silent and 0.02 sounds. A calibration play lifts it, so even
    /// 0.005 is heard, and both paths have to agree.
    /// </summary>
    [Theory]
    [InlineData(true, 0.005f, false, false)]
    [InlineData(true, 0.005f, true, true)]
    [InlineData(true, 0.01f, false, false)]
    [InlineData(true, 0.02f, false, true)]
    [InlineData(false, 0.005f, false, false)]
    [InlineData(false, 0.005f, true, true)]
    public void A_volume_at_or_below_one_hundredth_sounds_only_in_a_calibration_play(bool lowLatency, float volume, bool calibration, bool sounds)
    {
        var player = new FakePlayer();
        var mixer = new AudioMixer(Rate);
        var manager = Wake(lowLatency ? player : null, volume, calibration, mixer);

        manager.Play(0);

        // On the low-latency path a skipped sound never reaches the player; on the ordinary path
        // none of the sources starts.
        var played = lowLatency ? player.Plays.Count == 1 : HitSoundManager.EngineSources(0).Any(s => s.IsPlaying);
        Assert.Equal(sounds, played);
    }

    [Fact]
    public void The_ordinary_path_rotates_its_sources_starting_with_the_second()
    {
        var mixer = new AudioMixer(Rate);
        var manager = Wake(null, 0.5f, mixer: mixer, sources: 3);
        var sources = HitSoundManager.EngineSources(0);
        Assert.Equal(3, sources.Length);
        Assert.All(sources, s => Assert.Same(_clips[0], s.Clip));
        Assert.All(sources, s => Assert.False(s.Loop || s.IsPlaying));

        var used = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            manager.Play(0);
            used.Add(HitSoundManager.LastSourceIndex(0));
            Assert.True(sources[used[^1]].IsPlaying);
            Assert.Equal(0.5f, sources[used[^1]].Volume);
        }
        // The index moves on before each play and wraps at three, so from 0 the first play uses
        // source 1 and the third returns to 0.
        Assert.Equal([1, 2, 0, 1, 2], used);
        Assert.Equal(0, HitSoundManager.LastSourceIndex(1)); // the other sounds kept their own rotation

        // the sources sound at once, at the hit-sound volume
        var output = Render(mixer, 256);
        Assert.Equal(0, FirstSounding(output));
        // Five plays on three sources restart two of them instead of adding voices: 3 sources ×
        // 0.5 clip level × 0.5 volume = 0.75.
        Assert.Equal(3 * 0.5f * 0.5f, Left(output, 10), 4);
    }

    [Fact]
    public void The_calibration_slider_at_zero_keeps_a_faint_low_latency_volume_and_mutes_the_ordinary_path()
    {
        var player = new FakePlayer();
        Wake(player, 0.7f);
        // Zero is raised to 0.01 here, whereas the same call without a player, further down,
        // stores a true 0.
        HitSoundManager.GameDebugHitSoundInit(0f);
        Assert.Equal(0.01f, player.Volume);
        Assert.Equal(0.01f, HitSoundManager.LowLatencyOptions.Volume);
        Assert.Equal(0.7f, HitSoundManager.HitSoundVolume); // the low-latency path leaves it

        HitSoundManager.LowLatencyPlayer = null;
        HitSoundManager.GameDebugHitSoundInit(0f);
        Assert.Equal(0f, HitSoundManager.HitSoundVolume);
        HitSoundManager.GameDebugHitSoundInit(0.4f);
        Assert.Equal(0.4f, HitSoundManager.HitSoundVolume);
    }

    [Fact]
    public void The_real_player_is_heard_at_the_settings_volume_once_not_squared()
    {
        var mixer = new AudioMixer(Rate);
        var manager = Wake(mixer.HitSounds, 0.5f);

        Render(mixer, 256);
        manager.Play(0);
        var output = Render(mixer, 512, 256);

        Assert.Equal(0, FirstSounding(output));
        // A clip level of 0.5 at volume 0.5 gives 0.25. Applying the volume in both the player and
        // the play would give 0.125.
        Assert.Equal(0.5f * 0.5f, Left(output, 10), 4);
    }

    [Fact]
    public void Without_an_audio_device_the_system_player_takes_plays_without_failing()
    {
        // the process's mixer with no output started: nothing drains it
        var manager = Wake(AudioSystem.HitSounds, 1f);
        // Nothing is asserted: the test passes when 300 undrained plays, 75 of each sound, return
        // without throwing.
        for (var i = 0; i < 300; i++)
            manager.Play(i % 4);
        HitSoundManager.LowLatencyPlayer = null;
        var ordinary = Wake(null, 1f, mixer: AudioSystem.Mixer);
        for (var i = 0; i < 300; i++)
            ordinary.Play(i % 4);
    }

    [Fact]
    public void Missing_packaged_sounds_are_replaced_by_short_clicks()
    {
        var root = Lumivex.Core.PackagedResources.Root;
        try
        {
            // The new Guid makes a folder name that does not exist, so no packaged sound can be
            // found there. Root is static and is restored in the finally block.
            Lumivex.Core.PackagedResources.Root = Path.Combine(Path.GetTempPath(), "lumivex-no-assets-" + Guid.NewGuid());
            var clips = HitSoundManager.LoadClipsAsync().GetAwaiter().GetResult();
            Assert.Equal(4, clips.Length);
            Assert.All(clips, c => Assert.InRange(c.Length, 0.02f, 0.1f));
            // A peak above 0.1 shows that the replacements can be heard and are not just silent
            // clips of the right length.
            Assert.All(clips, c => Assert.True(c.Data.Max() > 0.1f));
        }
        finally
        {
            Lumivex.Core.PackagedResources.Root = root;
        }
    }
}
