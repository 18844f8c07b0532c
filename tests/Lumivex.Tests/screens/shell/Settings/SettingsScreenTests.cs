/*
 * Tests the settings screen's own behaviour: editing, leaving, resetting, tabs, links and the
 * frames it opens. The screen edits a copy, UnsavedSettings, while GlobalSettings.CurrentSettings
 * and the stored file keep the old values until a leave or a language choice saves the copy. Many
 * tests therefore change a control, check the copy, then check whether the current and stored
 * settings have followed. Some effects, such as resolution, frame rate and music volume, come at
 * once, whereas a new audio buffer size waits for the leave.
 */
using Lumivex.Core.Configuration;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Device;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.Screens.Shell.Settings;
using Lumivex.Tests.TestSupport;
using Newtonsoft.Json.Linq;

namespace Lumivex.Tests.Screens.Shell.Settings;

/// <summary>An audio-clip loader that counts how often its cache was emptied.</summary>
public sealed class CountingClipLoader : IResourceLoader<AudioClip>
{
    /// <summary>
    /// The tests use this as the sign that the audio buffer was applied: 0 means the audio system
    /// was left alone, 1 that it was set up anew once.
    /// </summary>
    public int Cleared { get; private set; }
    /// <summary>
    /// The failure arrives in the returned task and is not thrown by the call, so a caller meets it
    /// on awaiting, as with a real asynchronous load.
    /// </summary>
    public Task<AudioClip> LoadImmutable(string uri) => Task.FromException<AudioClip>(new FileNotFoundException(uri));
    public Task<AudioClip> LoadMutable(string uri) => LoadImmutable(uri);
    public void ClearCache() => Cleared++;
}

[Collection(GlobalStateCollection.Name)]
public sealed class SettingsScreenTests
{
    /// <summary>The menu music singleton over a silent source.</summary>
    private static AudioSource MenuMusic(SettingsScreenWorld screen)
    {
        // Needs a world that already exists. The returned source lets a test read the position and
        // volume that the screen's actions leave behind.
        var node = new Node("MenuMusic");
        var source = new AudioSource { Clip = AudioClip.CreateTone("menu", 440, 10, 0f) };
        node.AddComponent(new BackGroundMusicManager { audioSource = source });
        // Keeps the node through scene changes, so leaving the settings does not take the music
        // with it.
        screen.World.Engine.Scenes.KeepAlive(node);
        screen.World.Seconds(1);
        return source;
    }

    [Fact]
    public void The_return_button_stores_the_edited_copy_and_returns_to_the_previous_screen()
    {
        using var screen = new SettingsScreenWorld();
        var before = GlobalSettings.CurrentSettings;
        // The three values have more digits than the copy keeps: 0.456 becomes 0.46, 37.4 becomes
        // 37 and 1.234 becomes 1.23.
        screen.Manager.musicVolumeSlider!.CurrentValue = 0.456f;
        screen.Manager.globalOffsetSlider!.CurrentValue = 37.4f;
        screen.Manager.noteScaleSlider!.CurrentValue = 1.234f;
        screen.World.Frames(1);
        // nothing is stored while the player is still on the screen
        Assert.Same(before, GlobalSettings.CurrentSettings);
        Assert.Equal(1f, (float)SettingsScreenWorld.Stored()["MusicVolume"]!);

        screen.World.Click(screen.Manager.returnButton!);

        var copy = screen.Manager.UnsavedSettings;
        // Leaving makes the copy itself the current settings, not a further clone, so a check by
        // reference is enough.
        Assert.Same(copy, GlobalSettings.CurrentSettings);
        Assert.NotSame(before, copy);
        // the copy holds the sliders' rounded values
        Assert.Equal((0.46f, 37f, 1.23f), (copy.MusicVolume, copy.GlobalOffset, copy.NoteScale));
        var stored = SettingsScreenWorld.Stored();
        Assert.Equal((0.46f, 37f, 1.23f), ((float)stored["MusicVolume"]!, (float)stored["GlobalOffset"]!, (float)stored["NoteScale"]!));
        Assert.Equal(NavigationSceneNames.MainMenuScene, Assert.Single(screen.World.Navigator.Frames).SceneName);
        // an unchanged buffer size leaves the audio system alone
        Assert.Equal(0, screen.Clips.Cleared);
    }

    [Fact]
    public void A_changed_audio_buffer_is_applied_once_on_leaving_and_a_change_undone_before_leaving_does_nothing()
    {
        using (var screen = new SettingsScreenWorld())
        {
            var music = MenuMusic(screen);
            screen.Manager.audioTabButton!.Press();
            screen.Manager.audioBufferGroup!.Toggles[4].button!.Press();
            Assert.Equal(1024, screen.Manager.UnsavedSettings.DSPBufferSize);
            Assert.Equal(0, screen.Clips.Cleared);
            // The position is moved well past the range checked after the leave, so a value
            // between 0 and 0.3 can only come from a restart.
            music.Time = 1.5f;

            screen.Manager.GoBack();
            Assert.Equal(1024, AudioSettings.GetConfiguration().DspBufferSize);
            Assert.Equal(1, screen.Clips.Cleared);
            // the menu music starts again from its beginning
            Assert.InRange(music.Time, 0f, 0.3f);
            Assert.Equal(1024, (int)SettingsScreenWorld.Stored()["DSPBufferSize"]!);

            // a second leave on the same visit finds the size already in effect
            screen.Manager.GoBack();
            // The size in effect is now 1024, the same as in the copy, so the count stays at 1.
            Assert.Equal(1, screen.Clips.Cleared);
        }

        using (var screen = new SettingsScreenWorld())
        {
            screen.Manager.audioTabButton!.Press();
            // Toggle 4 is 1024 and toggle 3 is 512, the size the screen started with. The last
            // press therefore leaves no difference to apply.
            screen.Manager.audioBufferGroup!.Toggles[4].button!.Press();
            screen.Manager.audioBufferGroup!.Toggles[3].button!.Press();
            screen.Manager.GoBack();
            Assert.Equal(0, screen.Clips.Cleared);
        }
    }

    [Fact]
    public void A_language_change_on_the_visit_does_not_hide_a_changed_buffer_size()
    {
        using var screen = new SettingsScreenWorld();
        screen.Manager.audioTabButton!.Press();
        screen.Manager.audioBufferGroup!.Toggles[5].button!.Press();
        // the language frame stores the copy at once
        GlobalSettings.SaveSettings(screen.Manager.UnsavedSettings);
        // Saving has made the copy the current settings, so comparing those two would show no
        // change. The leave has to compare with the buffer size in effect, or the 2048 would be
        // lost.
        screen.Manager.GoBack();
        Assert.Equal(1, screen.Clips.Cleared);
        Assert.Equal(2048, AudioSettings.GetConfiguration().DspBufferSize);
    }

    [Fact]
    public void Each_quality_gives_the_render_resolution_the_start_up_gives_for_it()
    {
        using var screen = new SettingsScreenWorld();
        // For a 2400 by 1080 screen, quality 0 gives half of each side (1200 by 540) and quality 1
        // two thirds (1600 by 720). Qualities 2 and 3 both give the full size.
        var expected = new[] { (1200, 540), (1600, 720), (2400, 1080), (2400, 1080) };
        for (var quality = 0; quality < 4; quality++)
        {
            screen.Manager.qualityGroup!.Toggles[quality].button!.Press();
            Assert.Equal(quality, screen.Manager.UnsavedSettings.Quality);
            Assert.Equal(expected[quality], (screen.Display.RenderWidth, screen.Display.RenderHeight));
            Assert.True(screen.Display.FullScreen);

            // what the next launch applies for the stored quality on the same screen
            var launch = new DesktopDevice(2400, 1080, "next launch");
            // Screen and start-up must agree on the sizes, or the resolution would change at the
            // next launch although the player had changed nothing.
            Assert.Equal(expected[quality], GameApplication.ApplyQuality(launch, quality, 2400, 1080));
            Assert.Equal(expected[quality], (launch.RenderWidth, launch.RenderHeight));
        }
    }

    [Fact]
    public void Frame_rate_buttons_apply_at_once_and_the_stored_buffer_size_selects_its_toggle()
    {
        using var screen = new SettingsScreenWorld(s => s.DSPBufferSize = 512);
        Assert.Same(screen.Manager.audioBufferGroup!.Toggles[3], screen.Manager.audioBufferGroup.selectedToggle);
        Assert.Same(screen.Manager.frameRateGroup!.Toggles[2], screen.Manager.frameRateGroup.selectedToggle);
        // The index counts the doublings from 64 and rounds down: 127 still gives 0, 128 gives 1
        // and 1024 gives 4. A size below 64 gives -1, which matches no toggle.
        Assert.Equal(new[] { -1, 0, 0, 1, 2, 3, 4, 5 }, new[] { 32, 64, 127, 128, 256, 512, 1024, 2048 }.Select(SettingsUIManager.AudioBufferIndex));

        screen.Manager.frameRateGroup.Toggles[3].button!.Press();
        Assert.Equal(144, screen.Display.TargetFrameRate);
        Assert.Equal((144, 3), (screen.Manager.UnsavedSettings.FrameRate, screen.Manager.UnsavedSettings.FrameRateSettingIndex));
        // The display already runs at 144, but the current settings keep 120 because the copy has
        // not been saved.
        Assert.Equal(120, GlobalSettings.CurrentSettings.FrameRate);
    }

    /// <summary>
    /// The rows with two tabs open the account page first, to show that the next tab closes it and
    /// clears its highlight. The reset area is hidden for the account and about pages and comes
    /// back with the play page.
    /// </summary>
    public static TheoryData<TabState[], float[], bool[], float, bool, float, float> Tabs => new()
    {
        // pages general, play, audio, account, about: alpha and touch; reset area alpha, interactable; highlights user, about
        { new[] { TabState.General }, new[] { 1f, 0, 0, 0, 0 }, new[] { true, false, false, false, false }, 1f, true, 0f, 0f },
        { new[] { TabState.Account }, new[] { 0f, 0, 0, 1, 0 }, new[] { false, false, false, true, false }, 0f, false, 1f, 0f },
        { new[] { TabState.Account, TabState.About }, new[] { 0f, 0, 0, 0, 1 }, new[] { false, false, false, false, true }, 0f, false, 0f, 1f },
        { new[] { TabState.Account, TabState.Play }, new[] { 0f, 1, 0, 0, 0 }, new[] { false, true, false, false, false }, 1f, true, 0f, 0f },
        { new[] { TabState.Audio }, new[] { 0f, 0, 1, 0, 0 }, new[] { false, false, true, false, false }, 1f, true, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Tabs))]
    public void Tab_buttons_fade_the_pages_the_reset_area_and_the_highlights(TabState[] pressed, float[] alphas, bool[] touches,
        float resetAlpha, bool resetInteractable, float userHighlight, float aboutHighlight)
    {
        using var screen = new SettingsScreenWorld();
        var m = screen.Manager;
        // the account tab opens only for a community account; this offline world lets it open here
        m.accountTabButton!.Enabled = true;
        var buttons = new Dictionary<TabState, Button>
        {
            [TabState.General] = m.generalTabButton!, [TabState.Play] = m.playTabButton!, [TabState.Audio] = m.audioTabButton!,
            [TabState.Account] = m.accountTabButton!, [TabState.About] = m.aboutTabButton!,
        };
        foreach (var tab in pressed)
        {
            buttons[tab].Press();
            // The pages fade over time, so the world runs on after a press until the alphas have
            // reached 0 or 1.
            screen.World.Seconds(0.3);
        }
        var s = screen.States;
        var pages = new[] { s.generalPage!, s.playPage!, s.audioPage!, s.accountPage!, s.aboutPage! };
        // Rounding keeps a tiny remainder of the fade from failing the comparison.
        Assert.Equal(alphas, pages.Select(p => MathF.Round(p.Alpha, 3)));
        // A page that is faded out must also stop taking touches, or it would catch presses meant
        // for the open page.
        Assert.Equal(touches, pages.Select(p => p.BlocksRaycasts));
        Assert.Equal(touches, pages.Select(p => p.Interactable));
        Assert.Equal((resetAlpha, resetInteractable), (MathF.Round(s.resetArea!.Alpha, 3), s.resetArea.Interactable));
        Assert.Equal((userHighlight, aboutHighlight), (MathF.Round(s.userHighlight!.Color.A, 3), MathF.Round(s.aboutHighlight!.Color.A, 3)));
        // the open tab's button shows that it is the open one, and only it
        Assert.Equal(alphas, s.tabMarks.Select(g => MathF.Round(g!.Alpha, 3)));
    }

    [Fact]
    public void An_offline_player_sees_the_account_tab_but_cannot_open_it()
    {
        using var screen = new SettingsScreenWorld();
        // Disabled and hidden are different states here: the account button stays in the hierarchy
        // but cannot be pressed, while the play preference button below is not active at all.
        Assert.False(screen.Manager.accountTabButton!.Enabled);
        Assert.True(screen.Manager.accountTabButton.Node.ActiveInHierarchy);
        // and sees that it does not open: it is faded, the others are not
        Assert.True(screen.Manager.accountTabButton.Node.GetComponent<CanvasGroup>()!.Alpha < 0.5f);
        Assert.Equal(1f, screen.Manager.aboutTabButton!.Node.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(screen.Manager.playPreferenceButton!.Node.ActiveSelf);
    }

    [Fact]
    public void Reset_after_its_confirmation_restores_the_defaults_but_keeps_the_origin_size_and_language_and_stores_nothing()
    {
        // The edited values differ from the defaults checked below, so a field that the reset
        // missed would show up. The language differs too, to prove that it is kept.
        using var screen = new SettingsScreenWorld(s =>
        {
            s.MusicVolume = 0.3f;
            s.GlobalOffset = 40;
            s.DSPBufferSize = 1024;
            s.FrameRate = 60;
            s.FrameRateSettingIndex = 0;
            s.Quality = 0;
            s.CurrentLanguage = DisplayLanguage.Japanese;
        });
        // Held so that the end of the test can show by reference that the reset did not replace
        // the current settings.
        var stored = GlobalSettings.CurrentSettings;
        Assert.Equal(0.3f, screen.Manager.musicVolumeSlider!.CurrentValue);

        // This only asks; the values change once the dialog is confirmed.
        screen.Manager.ResetConfirm();
        screen.World.Seconds(0.5);
        var dialog = screen.World.Find<ConfirmDialogFrame>();
        screen.World.Click(dialog.okButton!);
        screen.World.Seconds(0.5);

        var copy = screen.Manager.UnsavedSettings;
        Assert.Equal((1f, 0f, 512, 120, 2, 2), (copy.MusicVolume, copy.GlobalOffset, copy.DSPBufferSize, copy.FrameRate, copy.FrameRateSettingIndex, copy.Quality));
        Assert.Equal((2400, 1080, DisplayLanguage.Japanese), (copy.OriginWidth, copy.OriginHeight, copy.CurrentLanguage));
        // The controls have to follow the copy, otherwise the screen would go on showing the
        // values from before the reset.
        Assert.Equal((1f, 0f), (screen.Manager.musicVolumeSlider.CurrentValue, screen.Manager.globalOffsetSlider!.CurrentValue));
        Assert.Same(screen.Manager.audioBufferGroup!.Toggles[3], screen.Manager.audioBufferGroup.selectedToggle);
        // The reset is applied to the display at once, like a press on the matching buttons,
        // although the copy is not saved yet.
        Assert.Equal(120, screen.Display.TargetFrameRate);
        Assert.Equal((2400, 1080), (screen.Display.RenderWidth, screen.Display.RenderHeight));
        // Until the player leaves, the current settings are still the old object and the stored
        // volume is still 0.3.
        Assert.Same(stored, GlobalSettings.CurrentSettings);
        Assert.Equal(0.3f, (float)SettingsScreenWorld.Stored()["MusicVolume"]!);
    }

    [Fact]
    public void The_first_leave_writes_the_setup_key_before_asking_about_the_tutorial_and_declining_goes_to_the_main_menu()
    {
        using var screen = new SettingsScreenWorld(setupDone: false);
        screen.Manager.GoBack();
        // Checked before the dialog is answered, so the key cannot come from the answer.
        Assert.True(screen.World.Configuration.Has(SettingsUIManager.InitializeSetupConfigKey));
        Assert.True(screen.Manager.AskedTutorial);
        screen.World.Seconds(0.5);
        screen.World.Click(screen.World.Find<ConfirmDialogFrame>().cancelButton!);
        screen.World.Seconds(0.5);
        // Declining settles the offer, so the tutorial key is written here, whereas accepting
        // leaves it to be written after the play.
        Assert.True(screen.World.Configuration.Has(SettingsUIManager.InitializeTutorialConfigKey));
        Assert.Equal(NavigationSceneNames.MainMenuScene, screen.World.Navigator.CurrentFrame!.SceneName);
    }

    [Fact]
    public void Links_ask_first_and_open_only_web_addresses()
    {
        using var screen = new SettingsScreenWorld();
        screen.Manager.OpenURL("https://video.example/lumivex");
        screen.World.Seconds(0.5);
        screen.World.Click(screen.World.Find<ConfirmDialogFrame>().okButton!);
        screen.World.Seconds(0.5);
        // Started collects the processes the world was asked to start, so one entry means the
        // address was handed over once.
        var opened = Assert.Single(screen.World.Started);
        Assert.Equal("https://video.example/lumivex", opened.ArgumentList.Last());

        screen.Manager.OpenURL("file:///etc/passwd");
        screen.World.Seconds(0.5);
        // The question appears for the file address too and is accepted. The address is turned
        // down only after that, so the list still holds just the first link.
        screen.World.Click(screen.World.Find<ConfirmDialogFrame>().okButton!);
        screen.World.Seconds(0.5);
        Assert.Single(screen.World.Started);
    }

    [Fact]
    public void The_language_frame_opened_from_the_screen_writes_the_choice_into_the_copy_and_stores_it()
    {
        using var screen = new SettingsScreenWorld();
        // Changed before the language frame opens, to show that choosing a language saves the
        // whole copy with its other pending edits, not the language alone.
        screen.Manager.musicVolumeSlider!.CurrentValue = 0.5f;
        screen.World.Click(screen.Manager.languageButton!);
        screen.World.Seconds(0.5);
        var frame = screen.World.Find<Lumivex.Screens.Shell.LanguageSet.LanguageSetFrame>();
        Assert.Same(screen.Manager.canvas, frame.Canvas);

        frame.SetLanguage(DisplayLanguage.Japanese);

        // The choice makes the copy the current settings while the screen stays open, so from here
        // on both names refer to one object.
        Assert.Same(screen.Manager.UnsavedSettings, GlobalSettings.CurrentSettings);
        Assert.Equal((DisplayLanguage.Japanese, 0.5f), (screen.Manager.UnsavedSettings.CurrentLanguage, screen.Manager.UnsavedSettings.MusicVolume));
        Assert.Equal((int)DisplayLanguage.Japanese, (int)SettingsScreenWorld.Stored()["CurrentLanguage"]!);
    }

    [Fact]
    public void The_open_source_button_opens_the_notices_of_the_shipped_libraries()
    {
        using var screen = new SettingsScreenWorld();
        screen.Manager.aboutTabButton!.Press();
        screen.World.Seconds(0.3);
        screen.World.Click(screen.Manager.openSourceButton!);
        screen.World.Seconds(0.5);
        var notices = screen.World.Find<Lumivex.Screens.Shell.Eula.EulaFrameView>();
        // The name identifies which frame was opened; the suffix that marks an instance of a
        // template is removed before comparing.
        Assert.Equal("OpenSourceScreen", notices.Node.Name.Replace("(Clone)", string.Empty).Trim());
        // Looks for a licence name in the shown texts, since a frame that opened without its
        // notices would pass the name check alone.
        Assert.Contains(screen.World.FindAll<Lumivex.Platform.UI.Text>(), t => t.Value.Contains("SIL Open Font License"));
        Assert.Empty(screen.World.EngineExceptions);
    }

    [Fact]
    public void Dragging_the_music_slider_sets_the_menu_music_volume_before_anything_is_stored()
    {
        using var screen = new SettingsScreenWorld();
        var source = MenuMusic(screen);

        screen.Manager.audioTabButton!.Press();
        // Sets the inner slider that a drag moves, not CurrentValue as the other tests do, so the
        // change takes the path of the player's input.
        screen.Manager.musicVolumeSlider!.target!.Value = 0.3f;

        Assert.Equal(0.3f, source.Volume, 3);
        Assert.Equal(0.3f, screen.Manager.UnsavedSettings.MusicVolume);
        // The music and the copy are at 0.3 while the current settings still hold 1, so the louder
        // or softer sound is only a preview until the leave.
        Assert.Equal(1f, GlobalSettings.CurrentSettings.MusicVolume);
    }
}
