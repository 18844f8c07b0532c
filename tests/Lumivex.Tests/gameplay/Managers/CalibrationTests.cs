/*
 * Drives the offset calibration screen inside a headless play and checks its slider, speed and
 * volume choices, saving and folding. Calibrate does the common setup: it registers an empty
 * configuration and English texts, hands over the scene property, opens the play and returns once
 * the screen is up. Tests then act on the screen's controls and read the effect from the clock,
 * the sound players or the stored settings. Saving reaches device settings that outlive a test, so
 * the tests that save hold a SettingsRestore.
 */
using System.Numerics;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.SongDetail;
using Lumivex.Gameplay.Managers;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

[Collection(GlobalStateCollection.Name)]
public class CalibrationTests
{
    /// <summary>
    /// Looked up on each use, because Calibrate registers a new GlobalizationManager every time.
    /// </summary>
    private static GlobalizationManager Texts => GameApplication.DependencyResolver.GetImplementation<GlobalizationManager>();

    private static readonly LevelModel Level = new() { Id = 7, DifficultyString = "IN", DifficultyNumber = 12.5f };

    /// <summary>A calibration play with its screen up and the play started.</summary>
    private static (HeadlessPlay Play, GameDebugSceneUIManager Screen, MemoryConfiguration Configuration) Calibrate(GameDebugSceneProperty property)
    {
        // The order matters: the play comes first, then the registrations and the scene property,
        // and only then is the context opened, because the screen needs them when it starts. The
        // caller must dispose the returned play.
        var play = new HeadlessPlay();
        var configuration = new MemoryConfiguration();
        var registry = (DependencyResolver)GameApplication.DependencyResolver;
        registry.AddImplementation<IConfiguration>(configuration);
        registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        GameDebugSceneManager.Initialize(property);
        var context = PlayCharts.Play(PlayCharts.Generate(1, 2), 30f);
        context.Level = Level;
        context.Mode.IsParameterDebugMode = true;
        play.Open(context);
        play.RunUntilStarted();
        play.Frame();
        // Single makes the setup fail at once unless exactly one root node carries the screen's
        // component.
        var screen = play.Host.Engine.Scenes.GetSceneByName(GameSceneTemplate.CalibrationSceneName)!
            .RootNodes.Select(n => n.GetComponent<GameDebugSceneUIManager>()).Single(c => c != null)!;
        return (play, screen, configuration);
    }

    /// <summary>Puts the device settings back as they were, for the tests after these.</summary>
    private sealed class SettingsRestore : IDisposable
    {
        /// <summary>
        /// The copy is taken at construction, so create this before SaveDeviceSettings. Declared
        /// ahead of the play, it is also disposed after it.
        /// </summary>
        private readonly GlobalSettings _saved = GlobalSettings.CurrentSettings.Clone();

        public void Dispose()
        {
            GlobalSettings.SaveSettings(_saved);
            GlobalSettings.ResetCurrentForTests();
        }
    }

    private static void SaveDeviceSettings(float globalOffset, float musicVolume)
    {
        GlobalSettings.ResetCurrentForTests();
        var settings = GlobalSettings.CurrentSettings.Clone();
        settings.GlobalOffset = globalOffset;
        settings.MusicVolume = musicVolume;
        GlobalSettings.SaveSettings(settings);
    }

    [Fact]
    public void The_slider_moves_the_clock_by_the_change_at_any_speed()
    {
        var (play, screen, _) = Calibrate(new GameDebugSceneProperty { InitialOffset = 0f, IsGlobalOffset = true });
        using var _play = play;
        var clock = ProgressManager.Instance!.Clock;
        Assert.Equal(0f, screen.SliderValue);
        Assert.Equal(1f, clock.TimeScale);
        Assert.True(AutoPlayManager.IsEnabled, "the calibration scene switches the auto player on");

        // (slider value, expected shift of the clock in seconds)
        foreach (var (value, shift, speedChoice) in new[] { (50f, -0.05f, 2), (-20f, 0.07f, 2), (30f, -0.05f, 0) })
        {
            screen.speedButtons[speedChoice].IsOn = true;
            // Taken after the speed change and with no frame run in between, so only the slider's
            // effect is measured.
            var before = clock.ElapsedTime;
            screen.offset!.CurrentValue = value;
            Assert.Equal(value, screen.SliderValue);
            Assert.Equal(shift, clock.ElapsedTime - before, 4);
            Assert.Equal(value, GameDebugSceneManager.Instance!.LocalOffset);
        }
        // The loop ended on speed choice 0, which has to slow the music together with the clock.
        Assert.Equal(0.25f, clock.TimeScale);
        Assert.Equal(0.25f, play.Music!.Pitch);

        screen.Reset();
        Assert.Equal(0f, screen.SliderValue);
        Assert.Equal(1f, clock.TimeScale);
    }

    /// <summary>
    /// Indexes outside 0 to 2, here 3 and -1, fall back to full speed and full volume.
    /// </summary>
    [Theory]
    [InlineData(0, 0.25f, 0.01f)]
    [InlineData(1, 0.5f, 0.5f)]
    [InlineData(2, 1f, 1f)]
    [InlineData(3, 1f, 1f)]
    [InlineData(-1, 1f, 1f)]
    public void Speed_and_volume_choices(int index, float speed, float volume)
    {
        Assert.Equal(speed, GameDebugSceneManager.SpeedFor(index));
        Assert.Equal(volume, GameDebugSceneManager.VolumeFor(index));
    }

    [Fact]
    public void Volume_choice_0_plays_hit_sounds_at_one_percent()
    {
        var (play, screen, _) = Calibrate(new GameDebugSceneProperty { IsGlobalOffset = true });
        using var _play = play;
        // Playback starts at 0.5, so the drop to 0.01 can only come from the button.
        Assert.Equal(0.5f, HitSoundManager.LowLatencyPlayer!.Volume);
        screen.volumeButtons[0].IsOn = true;
        Assert.Equal(0.01f, HitSoundManager.LowLatencyPlayer.Volume);
    }

    [Fact]
    public void A_global_save_changes_only_the_global_offset_and_returns()
    {
        using var restore = new SettingsRestore();
        SaveDeviceSettings(globalOffset: 12f, musicVolume: 0.4f);
        var (play, screen, configuration) = Calibrate(new GameDebugSceneProperty { InitialOffset = 12f, IsGlobalOffset = true });
        using var _play = play;
        Assert.Equal(Texts.GetText("calibration.sync_hint_global"), screen.offsetHintText!.Value);

        screen.offset!.CurrentValue = 40f;
        screen.Save();

        Assert.Equal(40f, GlobalSettings.CurrentSettings.GlobalOffset);
        Assert.Equal(0.4f, GlobalSettings.CurrentSettings.MusicVolume);
        // Drops the settings held in memory, so the 40 read next has to come from what Save
        // stored.
        GlobalSettings.ResetCurrentForTests();
        Assert.Equal(40f, GlobalSettings.ReadSettings().GlobalOffset);
        Assert.Empty(configuration.RawValues);
        // Save also starts the way back, and Returning must complete within 400 frames before the
        // scene is checked.
        play.Host.RunUntilComplete(screen.Returning!, maxFrames: 400);
        Assert.Equal(HeadlessPlay.BeforeScene, play.Navigator.CurrentFrame!.SceneName);
    }

    [Fact]
    public void A_level_save_keeps_its_ratio_and_effect_level_and_changes_only_its_offset()
    {
        using var restore = new SettingsRestore();
        SaveDeviceSettings(globalOffset: 100f, musicVolume: 1f);
        var (play, screen, configuration) = Calibrate(new GameDebugSceneProperty { InitialOffset = 10f, Level = Level });
        using var _play = play;
        // Stored only after the screen has opened, so Save has to read the entry at that moment to
        // keep its ratio and effect level.
        configuration.SaveLocalSettings(Level, new SongDetailFrame.LocalSettingsData { LocalOffset = 10f, ChartRatio = 1.5f, ChartEffect = 1 });
        // The hint takes the sum, the global and the local offset: 100 + 10 = 110 here, and 100 -
        // 25 = 75 after the change.
        Assert.Equal(Texts.GetText("calibration.sync_hint_local", 110f, 100f, 10f), screen.offsetHintText!.Value);

        screen.offset!.CurrentValue = -25f;
        Assert.Equal(Texts.GetText("calibration.sync_hint_local", 75f, 100f, -25f), screen.offsetHintText.Value);
        screen.Save();

        var stored = configuration.GetLocalSettings(Level)!;
        Assert.Equal((-25f, 1.5f, 1), (stored.LocalOffset, stored.ChartRatio, stored.ChartEffect));
        Assert.Equal(100f, GlobalSettings.CurrentSettings.GlobalOffset);
    }

    [Fact]
    public void Fold_and_unfold_move_the_panel_in_0_3_s()
    {
        var (play, screen, _) = Calibrate(new GameDebugSceneProperty { IsGlobalOffset = true });
        using var _play = play;
        var button = screen.foldButton!.Node.GetComponent<Lumivex.Platform.UI.RectTransform>()!;
        // The screen starts unfolded, so the first click folds it and the second brings it back.
        foreach (var (fold, buttonAt, panelAt, angle, cover) in new[]
                 {
                     (true, new Vector2(0, -50), new Vector2(0, 275), 180f, 0f),
                     (false, new Vector2(0, -285), Vector2.Zero, 0f, 0.2f),
                 })
        {
            screen.foldButton.OnClick.Invoke();
            Assert.Equal(fold, screen.IsFolded);
            play.Host.Step(0.15);
            Assert.NotEqual(panelAt, screen.panel!.AnchoredPosition); // still moving
            // 0.15 s and 0.2 s add up to 0.35 s, just past the end of the 0.3 s move.
            play.Host.Step(0.2);
            Assert.Equal(buttonAt, button.AnchoredPosition);
            Assert.Equal(panelAt, screen.panel.AnchoredPosition);
            Assert.Equal(cover, screen.coverImage!.Color.A, 3);
            var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            // A quaternion and its negative describe the same rotation, so the sign of the dot
            // product is dropped. The limit of 0.9999 allows an error of about 1.6 degrees.
            Assert.True(Math.Abs(Quaternion.Dot(expected, button.Node.LocalRotation)) > 0.9999f, $"turned to {angle}°");
        }
    }
}
