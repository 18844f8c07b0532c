/*
 * Opens a generated chart in a headless game scene and checks the hit sounds and hit effects that
 * the scene itself sets up. The test first swaps in its own mixer's player and a 0.7 volume,
 * because opening the scene reads both from statics. It runs to the start, waits for the feedback
 * loader, then inspects the static manager instances. The statics go back in the finally block, so
 * a failed assertion does not leak them into later tests.
 */
using Lumivex.Data;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Audio;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>The hit feedback as the game scene builds it.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class HitFeedbackSceneTests
{
    [Fact]
    public void The_game_scene_sets_up_its_hit_sounds_before_the_volume_and_draws_its_effects_on_the_play_field()
    {
        var previousSettings = GlobalSettings.CurrentSettings;
        var previousPlayer = HitSoundManager.LowLatencyPlayer;
        var mixer = new AudioMixer();
        HitSoundManager.LowLatencyPlayer = mixer.HitSounds;
        GlobalSettings.CurrentSettings = new GlobalSettings { HitSoundVolume = 0.7f };
        try
        {
            using var play = new HeadlessPlay();
            var context = PlayCharts.Play(PlayCharts.Generate(1, 2));
            play.Open(context);
            play.RunUntilStarted();
            // the packaged sounds and art load on worker threads after the start: wait for them in real time,
            // with frames that do not move the song on
            var loader = play.Level.Node.GetComponent<HitFeedbackLoader>()!;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // A Loading task that is still null counts as not loaded. After ten seconds the loop
            // gives up and the assertion below fails instead of hanging.
            while (loader.Loading?.IsCompleted != true && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(1);
                play.Frame(0);
            }
            Assert.True(loader.Loading?.IsCompleted, "the hit feedback loaded");

            // the level manager's wake followed the set-up (which zeroes the volume)
            Assert.Equal(0.7f, HitSoundManager.LowLatencyOptions.Volume);
            Assert.Equal(0.7f, mixer.HitSounds.Volume);
            var sounds = HitSoundManager.Instance!;
            Assert.Same(context, sounds.PlayContext);
            Assert.Equal(4, sounds.hitSounds.Length);
            Assert.All(sounds.hitSounds, clip => Assert.NotNull(clip));

            var effects = HitEffectManager.Instance!;
            Assert.Same(context, effects.PlayContext);
            Assert.True(effects.Node.IsChildOf(LevelManager.GameCamera!.Root!));
            var line = play.Level.JudgementLineControls[0].JudgementLineView.Node;
            _ = effects.ShowHitEffect(HitAccuracy.Perfect, line, 0f, 0f);
            var shown = Assert.Single(effects.Node.GetComponentsInChildren<HitEffectControl>());
            // The shown scale must follow the note scale: a NoteScale of 0.8, for example, would
            // give 1.0.
            Assert.Equal(1.25f * LevelManager.NoteScale, shown.Node.LocalScale.X, 5);
            // Rules out a zero scale, with which the equality above would hold for an invisible
            // effect.
            Assert.True(LevelManager.NoteScale > 0f);
        }
        finally
        {
            GlobalSettings.CurrentSettings = previousSettings;
            HitSoundManager.LowLatencyPlayer = previousPlayer;
        }
    }
}
