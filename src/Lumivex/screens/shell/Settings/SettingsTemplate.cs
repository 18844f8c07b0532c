/*
 * Builds the whole settings scene in code and wires it to its two controllers. Build creates the
 * canvas, adds SettingsUIManager and SettingsUIStateManager to it, and then passes them down while
 * the tabs and pages are made, so each helper stores its controls straight into their fields. The
 * manager gets the buttons, sliders and toggle groups; the state manager gets the canvas groups
 * and highlight bars it switches between. The controllers must therefore exist before the first
 * tab or page is built. Positions are measured from the centre of the parent unless a control is
 * anchored elsewhere.
 */
using System.Numerics;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell.Entry;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Screens.Shell.Settings;

/// <summary>
/// "Scenes/SettingsScene": the menu background, the tab column with the reset area below it, and the
/// five pages (general, play, audio, account, about) in the content area on the right.
/// </summary>
public static class SettingsTemplate
{
    public const string SceneName = "Scenes/SettingsScene";

    /// <summary>
    /// The centre of a label 420 wide, so labels cover x -630 to -210 and leave a gap of 130 before
    /// the controls begin at ControlLeft.
    /// </summary>
    private const float LabelX = -420;
    /// <summary>The left edge of the controls in a page.</summary>
    private const float ControlLeft = -80;
    private static readonly Color Selected = new(0.2f, 0.5f, 0.8f, 1f);

    public const string OpenSourceFramePath = "Frames/OpenSourceScreen";

    /// <summary>
    /// Only stores the builder under the scene name; the nodes are made when the scene is built.
    /// </summary>
    public static void Register() => SceneCatalog.Register(SceneName, Build);

    /// <summary>"Frames/OpenSourceScreen": the notices of the libraries and the font the game ships with.</summary>
    public static Node BuildOpenSourceFrame() =>
        Eula.EulaTemplate.BuildReadingFrame("OpenSourceScreen", "settings.open_source", "settings.open_source_content", "settings.open_source_close");

    public static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("SettingsCanvas");
        // The canvas is the scene's single root, and everything below hangs from it.
        scene.AddRoot(canvas.Node);
        var root = canvas.Node;
        root.AddComponent<CanvasGroup>();
        // The background goes in first, so the content panel, tabs and pages are all drawn over
        // it.
        EntryTemplate.BuildBackground(root, horizon: false);
        // Purely a backdrop. It takes no pointers, so it cannot catch touches meant for something
        // behind it.
        UIFactory.Image(root, "ContentPanel", ShellLook.Panel with { A = 0.85f }, new Vector2(230, -40), new Vector2(1340, 900)).RaycastTarget = false;

        // Both controllers sit on the root node next to the canvas. The manager needs the canvas
        // as the parent for its dialogs and frames, and reaches the state manager through its own
        // field when a tab is pressed.
        var manager = root.AddComponent<SettingsUIManager>();
        var states = root.AddComponent<SettingsUIStateManager>();
        manager.canvas = canvas;
        manager.stateManager = states;
        states.pageSwitchAlphaCurve = ShellLook.OutroCurve();

        manager.returnButton = ShellLook.LocalizedButton(root, "ReturnButton", "settings.back", new Vector2(-800, 470), new Vector2(220, 80));
        var title = ShellLook.LocalizedText(root, "TitleText", "settings.title", 56, TextAnchor.MiddleLeft, new Vector2(-100, 470), new Vector2(800, 90));
        title.Bold = true;

        manager.generalTabButton = TabButton(root, states, "GeneralTab", "settings.tab_general", TabState.General);
        manager.playTabButton = TabButton(root, states, "PlayTab", "settings.tab_play", TabState.Play);
        manager.audioTabButton = TabButton(root, states, "AudioTab", "settings.tab_audio", TabState.Audio);
        manager.accountTabButton = TabButton(root, states, "AccountTab", "settings.tab_account", TabState.Account);
        manager.aboutTabButton = TabButton(root, states, "AboutTab", "settings.tab_about", TabState.About);

        // The canvas group belongs to a wrapper around the button and not to the button itself, so
        // the state manager can treat the area as a whole without touching the button's own tint.
        var resetArea = UIFactory.Rect(root, "ResetArea", new Vector2(-760, -400), new Vector2(300, 100));
        states.resetArea = resetArea.Node.AddComponent<CanvasGroup>();
        manager.resetButton = ShellLook.LocalizedButton(resetArea.Node, "ResetButton", "settings.reset", Vector2.Zero, new Vector2(300, 90), 30);
        ShellLook.Tint(manager.resetButton, new Color(0.55f, 0.2f, 0.25f, 1f));

        // The bars are 10 high and lie just inside the content panel, which covers y 410 down to
        // -490: this one takes 400 to 410, the other -490 to -480. Moving or resizing the panel
        // means moving both.
        states.userHighlight = Highlight(root, "UserHighlight", new Vector2(230, 405));
        states.aboutHighlight = Highlight(root, "AboutHighlight", new Vector2(230, -485));

        // All five pages cover the same rectangle, so it is the canvas group of each page, and not
        // its position, that decides which one is seen and takes pointers. Each builder returns
        // that group for the state manager to switch.
        states.generalPage = BuildGeneral(Page(root, "GeneralPage", true), manager);
        states.playPage = BuildPlay(Page(root, "PlayPage", false), manager);
        states.audioPage = BuildAudio(Page(root, "AudioPage", false), manager);
        states.accountPage = BuildAccount(Page(root, "AccountPage", false), manager);
        states.aboutPage = BuildAbout(Page(root, "AboutPage", false), manager);
    }

    /// <summary>A tab: the open one is filled like a chosen toggle with an accent edge; one that cannot open is faded.</summary>
    private static Button TabButton(Node root, SettingsUIStateManager states, string name, string key, TabState tab)
    {
        // The enum value is used twice, as the row in the tab column and as the slot in tabMarks,
        // so a new tab needs a value that fits both. Value 2, for example, puts the button at y
        // 300 - 230 = 70, and a pitch of 115 leaves 19 units between buttons 96 high.
        var index = (int)tab;
        var button = ShellLook.LocalizedButton(root, name, key, new Vector2(-760, 300 - index * 115), new Vector2(300, 96), 32);
        // SettingsUIManager.ConfigureView looks this group up to fade the account tab when it
        // cannot be opened. Without it the tab would be disabled but look like the others.
        button.Node.AddComponent<CanvasGroup>();
        var mark = ShellLook.FillImage(button.Node, "Selected", Selected);
        mark.RaycastTarget = false;
        // The fill was added after the label, so it has to be moved to the first place or it would
        // cover the text.
        mark.Node.SetSiblingIndex(0);
        // A child of the mark, so the accent strip fades in and out with the mark's canvas group
        // and needs no switching of its own. Centred at 4 and 8 wide, it lies along the left edge
        // of the tab.
        var edge = UIFactory.Image(mark.Node, "Edge", ShellLook.Accent, new Vector2(4, 0), new Vector2(8, 96));
        ShellLook.Anchor(edge.RectTransform, new Vector2(0, 0.5f));
        edge.RaycastTarget = false;
        states.tabMarks[index] = mark.Node.AddComponent<CanvasGroup>();
        return button;
    }

    private static Image Highlight(Node root, string name, Vector2 position)
    {
        var image = UIFactory.Image(root, name, ShellLook.Accent, position, new Vector2(1340, 10));
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A page over the content area; only the general page takes touches at start.</summary>
    private static Node Page(Node root, string name, bool shown)
    {
        // Same position and size as the content panel behind it, so coordinates inside a page are
        // also coordinates on the panel.
        var page = UIFactory.Rect(root, name, new Vector2(230, -40), new Vector2(1340, 900)).Node;
        var group = page.AddComponent<CanvasGroup>();
        // All three are set together: a page with alpha 0 that still blocked raycasts would lie
        // unseen over the open page and swallow its touches.
        group.Alpha = shown ? 1f : 0f;
        group.BlocksRaycasts = shown;
        group.Interactable = shown;
        return page;
    }

    private static UIText Label(Node page, string name, string key, float y) =>
        ShellLook.LocalizedText(page, name, key, 32, TextAnchor.MiddleLeft, new Vector2(LabelX, y), new Vector2(420, 70));

    private static CanvasGroup BuildGeneral(Node page, SettingsUIManager manager)
    {
        Label(page, "FrameRateLabel", "settings.frame_rate", 320);
        // The labels come from the same array that the manager indexes when a toggle is pressed,
        // so their order cannot drift from the values. The same holds for the audio buffer row.
        manager.frameRateGroup = Toggles(page, "FrameRateToggles", 320, 130,
            Numbers(SettingsUIManager.FrameRates), false);
        // Centred half its width to the right of ControlLeft, so its left edge lines up with the
        // toggles above; the buttons below add half of 320 for the same reason. The text is filled
        // by UpdateFrameRateText.
        manager.frameRateText = UIFactory.Text(page, "FrameRateText", string.Empty, 24, TextAnchor.MiddleLeft, new Vector2(ControlLeft + 350, 250), new Vector2(700, 40));
        manager.frameRateText.Color = ShellLook.Muted;

        Label(page, "QualityLabel", "settings.quality", 150);
        // The order carries meaning: the position of a key is the number stored as the quality, so
        // inserting or swapping keys would change what saved settings refer to.
        manager.qualityGroup = Toggles(page, "QualityToggles", 150, 160, new[] { "settings.quality_low", "settings.quality_medium", "settings.quality_high", "settings.quality_ultra" }, true);

        Label(page, "LanguageLabel", "settings.language", -20);
        manager.languageButton = ShellLook.LocalizedButton(page, "LanguageButton", "settings.language_choose", new Vector2(ControlLeft + 160, -20), new Vector2(320, 80), 28);
        Label(page, "TermsLabel", "settings.terms", -140);
        manager.termsButton = ShellLook.LocalizedButton(page, "TermsButton", "settings.terms_read", new Vector2(ControlLeft + 160, -140), new Vector2(320, 80), 28);
        return page.GetComponent<CanvasGroup>()!;
    }

    private static CanvasGroup BuildPlay(Node page, SettingsUIManager manager)
    {
        Label(page, "GlobalOffsetLabel", "settings.global_offset", 320);
        // The range is passed as a vector, X the minimum and Y the maximum. The offset uses a step
        // of 0.001, ten times finer than the other sliders.
        manager.globalOffsetSlider = Setting(page, "GlobalOffsetSlider", 320, SliderMode.Offset, new Vector2(GlobalSettings.GlobalOffsetMin, GlobalSettings.GlobalOffsetMax), 0.001f);
        manager.offsetModeButton = ShellLook.LocalizedButton(page, "OffsetModeButton", "settings.offset_mode", new Vector2(ControlLeft + 160, 230), new Vector2(320, 70), 26);
        Label(page, "NoteScaleLabel", "settings.note_scale", 110);
        manager.noteScaleSlider = Setting(page, "NoteScaleSlider", 110, SliderMode.TwoPoints, new Vector2(GlobalSettings.NoteScaleMin, GlobalSettings.NoteScaleMax), 0.01f);
        Label(page, "BrightnessLabel", "settings.illustration_brightness", -10);
        manager.illustrationBrightnessSlider = Setting(page, "BrightnessSlider", -10, SliderMode.Percent, new Vector2(GlobalSettings.BrightnessMin, GlobalSettings.BrightnessMax), 0.01f);
        manager.playPreferenceButton = ShellLook.LocalizedButton(page, "PlayPreferenceButton", "settings.play_preference", new Vector2(ControlLeft + 160, -130), new Vector2(320, 70), 26);
        return page.GetComponent<CanvasGroup>()!;
    }

    private static CanvasGroup BuildAudio(Node page, SettingsUIManager manager)
    {
        Label(page, "MusicVolumeLabel", "settings.music_volume", 320);
        manager.musicVolumeSlider = Setting(page, "MusicVolumeSlider", 320, SliderMode.Percent, new Vector2(GlobalSettings.VolumeMin, GlobalSettings.VolumeMax), 0.01f);
        Label(page, "HitSoundVolumeLabel", "settings.hit_sound_volume", 200);
        manager.hitSoundVolumeSlider = Setting(page, "HitSoundVolumeSlider", 200, SliderMode.Percent, new Vector2(GlobalSettings.VolumeMin, GlobalSettings.VolumeMax), 0.01f);
        Label(page, "AudioBufferLabel", "settings.audio_buffer", 60);
        manager.audioBufferGroup = Toggles(page, "AudioBufferToggles", 60, 110,
            Numbers(SettingsUIManager.AudioBufferSizes), false);
        var hint = ShellLook.LocalizedText(page, "AudioBufferHint", "settings.audio_buffer_hint", 24, TextAnchor.MiddleLeft, new Vector2(ControlLeft + 380, -10), new Vector2(760, 40));
        hint.Color = ShellLook.Muted;
        return page.GetComponent<CanvasGroup>()!;
    }

    private static CanvasGroup BuildAccount(Node page, SettingsUIManager manager)
    {
        var bar = FurnitureViews.BuildUserBar(page);
        // The bar comes ready-made with a place of its own and is moved to the upper left of the
        // page afterwards.
        bar.Node.GetRectTransform().AnchoredPosition = new Vector2(-300, 300);
        // the tap target of the transfer code sits over the player's id
        var inherit = UIFactory.Image(bar.Node, "InheritButton", Color.Clear, new Vector2(0, -26), new Vector2(400, 30));
        // The image is fully transparent but still takes pointers, which is what gives the button
        // an area to be hit. Unlike the decorative images here, it must not have RaycastTarget
        // switched off.
        manager.inheritButton = inherit.Node.AddComponent<Button>();
        manager.inheritButton.TargetGraphic = inherit;
        var frame = UIFactory.Image(page, "CharacterFrame", ShellLook.Panel, new Vector2(380, 0), new Vector2(480, 720));
        frame.RaycastTarget = false;
        // 20 units smaller than its frame both ways, which leaves an even border of 10 around the
        // picture.
        var character = UIFactory.Rect(frame.Node, "CharacterImage", Vector2.Zero, new Vector2(460, 700)).Node.AddComponent<ImageControl>();
        character.ImageDisplay = ImageDisplayEnum.Center;
        manager.characterImage = character;
        return page.GetComponent<CanvasGroup>()!;
    }

    private static CanvasGroup BuildAbout(Node page, SettingsUIManager manager)
    {
        var version = UIFactory.Text(page, "VersionText", string.Empty, 26, TextAnchor.UpperLeft, new Vector2(-100, 250), new Vector2(1100, 260));
        version.Color = ShellLook.Muted;
        // The manager writes the same version string into each text of this list, so another place
        // to show it only needs to be added here.
        manager.versionTexts.Add(version);
        manager.openSourceButton = ShellLook.LocalizedButton(page, "OpenSourceButton", "settings.open_source", new Vector2(-400, 20), new Vector2(360, 80), 28);
        manager.acknowledgementButton = ShellLook.LocalizedButton(page, "AcknowledgementButton", "settings.acknowledgement", new Vector2(0, 20), new Vector2(360, 80), 28);
        manager.aboutButton = ShellLook.LocalizedButton(page, "AboutButton", "settings.about", new Vector2(400, 20), new Vector2(360, 80), 28);
        manager.videoChannelButton = ShellLook.LocalizedButton(page, "VideoChannelButton", "settings.link_video", new Vector2(-450, -140), new Vector2(280, 72), 26);
        manager.socialButton = ShellLook.LocalizedButton(page, "SocialButton", "settings.link_social", new Vector2(-150, -140), new Vector2(280, 72), 26);
        manager.chatServerButton = ShellLook.LocalizedButton(page, "ChatServerButton", "settings.link_chat", new Vector2(150, -140), new Vector2(280, 72), 26);
        manager.websiteButton = ShellLook.LocalizedButton(page, "WebsiteButton", "settings.link_website", new Vector2(450, -140), new Vector2(280, 72), 26);
        return page.GetComponent<CanvasGroup>()!;
    }

    /// <summary>
    /// The invariant culture keeps the labels the same whatever the device's regional settings are.
    /// </summary>
    private static string[] Numbers(int[] values) => values.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>A row of toggles labelled with plain texts, or with localisation keys.</summary>
    private static ToggleGroupEx Toggles(Node page, string name, float y, float width, string[] labels, bool localized)
    {
        var count = labels.Length;
        // Each toggle takes its width plus a gap of 12, and the gap after the last is taken off
        // again. Four toggles of 160 give 4 × 172 - 12 = 676, and adding half of that to
        // ControlLeft puts the row's left edge on the control line.
        var total = count * (width + 12) - 12;
        var row = UIFactory.Rect(page, name, new Vector2(ControlLeft + total / 2, y), new Vector2(total, 70));
        // The row stays inactive until presetToggles is complete, so the group never becomes
        // active with only part of its toggles.
        row.Node.SetActive(false);
        var group = row.Node.AddComponent<ToggleGroupEx>();
        for (var i = 0; i < count; i++)
        {
            // Measured from the centre of the row: start at the left edge, go half a toggle in,
            // then one pitch for each index. In the row of 676 the first toggle lands at -338 + 80
            // = -258 and the last at 258.
            var x = -row.SizeDelta.X / 2 + width / 2 + i * (width + 12);
            var button = localized
                ? ShellLook.LocalizedButton(row.Node, "Toggle" + i, labels[i], new Vector2(x, 0), new Vector2(width, 70), 26)
                : UIFactory.Button(row.Node, "Toggle" + i, labels[i], new Vector2(x, 0), new Vector2(width, 70), 26);
            // the selection look is a layer of its own: the button's own tint would overwrite its alpha
            var look = ShellLook.FillImage(button.Node, "Selected", Selected);
            look.RaycastTarget = false;
            // Behind the label, and not a raycast target, so it neither covers the text nor takes
            // the press from the button.
            look.Node.SetSiblingIndex(0);
            var toggle = button.Node.AddComponent<ToggleEx>();
            toggle.button = button;
            toggle.graphic = look;
            toggle.text = button.Node.GetComponentInChildren<UIText>(true);
            // Alpha 0 hides the selection layer of an unselected toggle completely, while its text
            // stays readable at 0.6.
            toggle.unselectedColor = new Color(1, 1, 1, 0f);
            toggle.unselectedTextColor = new Color(1, 1, 1, 0.6f);
            group.presetToggles.Add(toggle);
        }
        row.Node.SetActive(true);
        return group;
    }

    /// <summary>A value slider with its two pairs of held step buttons and its value label.</summary>
    private static SettingSlider Setting(Node page, string name, float y, SliderMode mode, Vector2 range, float step)
    {
        var row = UIFactory.Rect(page, name, new Vector2(ControlLeft + 370, y), new Vector2(740, 70));
        // Held inactive until every part is assigned, so the component is not switched on while
        // its slider, buttons or label are still null.
        row.Node.SetActive(false);
        var setting = row.Node.AddComponent<SettingSlider>();
        setting.sliderMode = mode;
        setting.valueRange = range;
        setting.step = step;
        // The parts fill the 740 of the row exactly, from -370 to 370, with gaps of 10: two
        // buttons of 60, the slider from -230 to 110, two more buttons and the value from 260 to
        // 370. Widening one part means shifting its neighbours.
        setting.reduceButtonExtend = StepButton(row.Node, "ReduceExtend", "«", -340);
        setting.reduceButton = StepButton(row.Node, "Reduce", "‹", -270);
        // The inner slider only runs from 0 to 1. The real limits are in valueRange, so the
        // setting's value has to be read from SettingSlider and not from this control.
        setting.target = UIFactory.Slider(row.Node, "Slider", 0, 1, 0, new Vector2(-60, 0), new Vector2(340, 60));
        setting.increaseButton = StepButton(row.Node, "Increase", "›", 150);
        setting.increaseButtonExtend = StepButton(row.Node, "IncreaseExtend", "»", 220);
        setting.text = UIFactory.Text(row.Node, "Value", string.Empty, 28, TextAnchor.MiddleRight, new Vector2(315, 0), new Vector2(110, 60));
        row.Node.SetActive(true);
        return setting;
    }

    private static LongPressButton StepButton(Node row, string name, string label, float x)
    {
        // The image is both the look of the button and the area that takes the press; a
        // LongPressButton goes on it instead of a Button, so that it can be held.
        var image = UIFactory.Image(row, name, UIFactory.Control, new Vector2(x, 0), new Vector2(60, 60));
        UIFactory.FillLabel(image.Node, label, 30, TextAnchor.MiddleCenter, 0);
        return image.Node.AddComponent<LongPressButton>();
    }
}
