/*
 * Covers how UISoundManager loads, keeps and plays interface sounds. The constructor gives the
 * manager a loader that records each path and returns an unfinished task, so a test decides when
 * and in what order loads end. Plays go through the static methods, which reach the manager living
 * in the world's scene, and a world frame then lets the continuations and voice bookkeeping run.
 * Mixer output is rendered by hand, so no audio device or real time is involved.
 */
using Lumivex.Core;
using Lumivex.Framework;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Scenes;
using Lumivex.ResourceManagement.Loaders;
using Lumivex.Tests.Platform.Audio;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.presentation.Furniture;

[Collection(GlobalStateCollection.Name)]
public sealed class UISoundManagerTests : IDisposable
{
    private readonly SharedScreensWorld _world = new();
    private readonly EngineLogCapture _log = new();
    private readonly AudioMixer _mixer = new(MixerTestKit.Rate);
    private readonly List<(string Path, TaskCompletionSource<AudioClip?> Load)> _loads = new();
    private readonly UISoundManager _manager;

    public UISoundManagerTests()
    {
        var node = new Node("UISoundManager", _world.Root);
        // The source volume of 0.5 is the master factor that the overlap test multiplies with each
        // play's own volume.
        _manager = new UISoundManager
        {
            soundSource = new AudioSource(_mixer) { Volume = 0.5f },
            clipLoader = path =>
            {
                var load = new TaskCompletionSource<AudioClip?>();
                _loads.Add((path, load));
                return load.Task;
            },
        };
        node.AddComponent(_manager);
        _world.Frame();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void Two_plays_of_a_new_key_both_load_and_the_first_to_finish_is_kept()
    {
        var first = UISoundManager.PlayAsync("click", 1f);
        var second = UISoundManager.PlayAsync("click", 1f);
        Assert.Equal(["Sounds/click", "Sounds/click"], _loads.Select(l => l.Path));

        // The two clips sound the same but are different objects, so Assert.Same can tell which
        // load won.
        var early = MixerTestKit.Constant(0.25f, 2000);
        var late = MixerTestKit.Constant(0.25f, 2000);
        // The second request is answered first, so the table must keep its clip and not replace it
        // when the older request finishes.
        _loads[1].Load.SetResult(early);
        _loads[0].Load.SetResult(late);
        _world.Frame();
        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);

        Assert.Same(early, _manager.SoundDict["click"]);
        // Both plays report the sound as found, including the one whose clip does not enter the
        // table.
        Assert.Equal(2, _log.Entries.Count(e => e.Text == UISoundManager.FoundMessage + "click"));
        // both sounds play over each other
        Assert.Equal(2, _manager.VoiceCount);

        // a known key is served from the table without loading
        Assert.True(_manager.LoadSound("click").IsCompletedSuccessfully);
        Assert.Equal(2, _loads.Count);
    }

    [Fact]
    public void Sounds_overlap_at_the_source_volume_times_their_own_and_their_voices_are_freed_when_done()
    {
        var clip = MixerTestKit.Constant(0.4f, 1000);
        _manager.SoundDict["tick"] = clip;
        UISoundManager.Play("tick", 0.5f);
        // The list overload takes no volume here and plays at 1, against 0.5 for the call above.
        UISoundManager.Play(["tick"]);
        _world.Frame();
        Assert.Equal(2, _manager.VoiceCount);

        // Half of the 1000-sample clip is rendered, so both voices are still sounding. Their sum
        // is 0.4 × 0.75 = 0.3 before panning, and the 0.1 threshold leaves room for the panning
        // loss.
        var block = MixerTestKit.Render(_mixer, 500);
        // 0.4 × (0.5 × 0.5 + 0.5 × 1), before panning
        Assert.True(MixerTestKit.Rms(block, 0, 500) > 0.1);

        // Another 4000 samples run well past the end of the clip, and the frame after it lets the
        // manager drop the finished voices.
        MixerTestKit.Render(_mixer, 4000);
        _world.Frame();
        Assert.Equal(0, _manager.VoiceCount);
    }

    [Fact]
    public void A_missing_sound_logs_an_error_plays_nothing_and_is_looked_up_again()
    {
        var play = UISoundManager.PlayAsync("nothing", 1f);
        _loads[0].Load.SetResult(null);
        _world.Frame();
        Assert.True(play.IsCompletedSuccessfully);
        Assert.Contains(UISoundManager.NotFoundMessage + "nothing", _log.Errors);
        Assert.Equal(0, _manager.VoiceCount);
        Assert.Empty(_manager.SoundDict);

        // A miss is not remembered, so the same key asks the loader a second time.
        _ = UISoundManager.PlayAsync("nothing", 1f);
        Assert.Equal(2, _loads.Count);
    }

    [Fact]
    public void A_failing_load_counts_as_missing()
    {
        var play = UISoundManager.PlayAsync("broken", 1f);
        // The loader's exception must not reach the caller: the play task still completes
        // successfully and the failure shows in the log.
        _loads[0].Load.SetException(new InvalidDataException("bad wave"));
        _world.Frame();
        Assert.True(play.IsCompletedSuccessfully);
        Assert.Contains(UISoundManager.NotFoundMessage + "broken", _log.Errors);
        Assert.Empty(_manager.SoundDict);
    }

    [Fact]
    public void Without_a_live_manager_a_play_only_logs()
    {
        // Destruction is followed by a frame before Instance is checked, and the play after it
        // must not reach the loader.
        Node.Destroy(_manager);
        _world.Frame();
        Assert.Null(UISoundManager.Instance);

        UISoundManager.Play("click", 1f);
        Assert.Contains(UISoundManager.InactiveMessage, _log.Errors);
        Assert.Empty(_loads);
    }

    [Fact]
    public void A_clip_that_arrives_after_the_manager_is_gone_is_not_kept()
    {
        var load = _manager.LoadSound("late");
        Node.Destroy(_manager);
        _world.Frame();
        _loads[0].Load.SetResult(MixerTestKit.Constant(0.1f, 100));
        _world.Frame();
        // The caller still receives its clip; the destroyed manager just does not store it.
        Assert.NotNull(load.Result);
        Assert.Empty(_manager.SoundDict);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("confirm")]
    [InlineData("back")]
    public void The_packaged_interface_sounds_are_there_and_small(string key)
    {
        var file = PackagedResources.Find(UISoundManager.SoundFolder + key, PackagedAssets.AudioExtensions);
        Assert.NotNull(file);
        Assert.InRange(new FileInfo(file).Length, 100, 16 * 1024);
    }
}
