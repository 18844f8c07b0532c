/*
 * Drives the menu's chooser panels for characters, themes, background scenes and music inside a
 * MenuWorld, and checks both the stored choice and what the menu then draws. A test sets unlocks
 * and current choices on the theme manager, calls Open so that the menu reads them, then presses
 * item buttons and moves engine time forward. Panels with a timed switch expose it as Switching,
 * which is null until a switch starts and can be awaited to its end. Timing is measured on the
 * world's own clock, so the steps between press and assertion decide which phase is seen.
 */
using Lumivex.Core.Configuration;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.GameUI;
using Lumivex.GameUI.MainUI;
using Lumivex.Global;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Menu;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because a test
/// below replaces the static ThemeInfoText.Localize, which other menu tests would also see.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ChoosePanelTests
{
    /// <summary>
    /// Resolves the manager from the registry of the menu's own world, so a value set here before
    /// Open is the one the menu starts from.
    /// </summary>
    private static IGameThemeManager Themes(MenuWorld menu) => menu.World.Registry.GetImplementation<IGameThemeManager>();

    /// <summary>
    /// Joins the keys of items whose node is active, in the order Items yields them, so a
    /// comparison checks order as well as visibility.
    /// </summary>
    private static string Shown<TInfo>(ThemeItemChoosePanel<TInfo> panel) where TInfo : class, IThemeInfo =>
        string.Join(",", panel.Items.Where(p => p.Value.Node.ActiveSelf).Select(p => p.Key));

    [Fact]
    public void Only_unlocked_entries_have_visible_items_showing_name_source_and_avatar()
    {
        using var menu = new MenuWorld();
        // Locked before Open, which is why the music list below is expected to show two entries
        // without this one.
        Themes(menu).SetBGMUnlocked("bgm_undertow", false);
        menu.Open();
        var themes = menu.Themes;
        Assert.Equal("char_mira,char_oren,char_tamsin", Shown(themes.CharacterChoose));
        // A locked entry still gets an item, but its node is inactive: four items exist while
        // three are visible.
        Assert.Equal(4, themes.CharacterChoose.Items.Count);
        Assert.Equal("theme_default", Shown(themes.ThemeChoose));
        Assert.Equal("theme_default", Shown(themes.BackgroundSceneChoose));
        Assert.Equal("bgm_daybreak,bgm_lanterns", Shown(themes.BgmChoose));

        var mira = themes.CharacterChoose.Items["char_mira"];
        Assert.Equal("Mira", mira.nameText!.Value);
        Assert.Equal("Lumivex Team", mira.authorText!.Value);
        Assert.Equal("streaming://Characters/char_mira/avatar.png", mira.avatarImage!.ImageUri);
    }

    [Fact]
    public void Entering_the_menu_shows_every_stored_choice()
    {
        using var menu = new MenuWorld();
        var themes = Themes(menu);
        // Everything is stored before Open and no item is pressed, so the images and colours below
        // can come only from reading the stored choices.
        themes.SetBackgroundSceneUnlocked("background_dusk", true);
        themes.SetThemeUnlocked("theme_ember", true);
        themes.SetCurrentCharacter("char_tamsin");
        themes.SetCurrentBackgroundScene("background_dusk");
        themes.SetCurrentTheme("theme_ember");
        menu.Open();

        Assert.Equal("streaming://Characters/char_tamsin/sprite.png", menu.Themes.characterImage!.ImageUri);
        Assert.Equal("streaming://Characters/char_tamsin/sprite.png", menu.Themes.tempCharacterImage!.ImageUri);
        // Index 1 belongs to background_dusk; with theme_default current the index is 0.
        Assert.Equal(1, menu.World.Find<ThemeBackground>().CurrentThemeIndex);
        var view = menu.World.Find<ThemeView>();
        // With no switch running, the previous preview shows the current theme too, so all four
        // images must come from the same folder.
        Assert.All(new[] { view.single!, view.logout!, view.previewSetting!, view.previousPreviewSetting! },
            i => Assert.Contains("/theme_ember/", i.ImageUri));
        var ember = themes.GetCurrentTheme();
        Assert.Equal(ThemeView.ToColor(ember.highlightTextColor), view.singleText!.Color);
        Assert.Equal(ThemeView.ToColor(ember.rksColor), view.rks!.Color);
    }

    [Fact]
    public void Entries_sharing_a_localised_name_still_get_one_item_each()
    {
        // The delegate is static and outlives the test, so it is kept here and put back in the
        // finally block even when an assertion throws.
        var localize = ThemeInfoText.Localize;
        ThemeInfoText.Localize = _ => "Same name";
        try
        {
            using var menu = new MenuWorld().Open();
            Assert.Empty(menu.World.EngineExceptions);
            // Items are keyed by unlock id, so equal display names do not collide and all four
            // characters keep their own item.
            Assert.Equal(4, menu.Themes.CharacterChoose.Items.Count);
            Assert.All(menu.Themes.CharacterChoose.Items.Values, i => Assert.Equal("Same name", i.nameText!.Value));
        }
        finally
        {
            ThemeInfoText.Localize = localize;
        }
    }

    [Fact]
    public void A_character_choice_applies_at_once_and_moves_the_mark_also_for_the_current_one()
    {
        using var menu = new MenuWorld().Open();
        var themes = menu.Themes;
        themes.OpenCharacterSwitch();
        menu.World.Seconds(0.46);
        var panel = themes.CharacterChoose;
        var changes = new List<string?>();
        panel.OnChooseChanged += i => changes.Add(i.unlockId);

        menu.World.Click(panel.Items["char_tamsin"].button!);
        Assert.Equal("char_tamsin", Themes(menu).GetCurrentCharacter().unlockId);
        Assert.Same(panel.Items["char_tamsin"].Node, panel.chosenMark!.Parent);
        Assert.Equal("streaming://Characters/char_tamsin/sprite.png", themes.characterImage!.ImageUri);
        // Pressing the character that is already current raises the event again, giving two
        // entries. The theme, scene and music panels ignore such a press.
        panel.Items["char_tamsin"].button!.Press();
        Assert.Equal(new[] { "char_tamsin", "char_tamsin" }, changes);
    }

    [Fact]
    public void A_background_scene_switches_behind_the_cover_and_the_chooser_stays_open_until_it_has()
    {
        using var menu = new MenuWorld();
        Themes(menu).SetBackgroundSceneUnlocked("background_dusk", true);
        menu.Open();
        menu.Themes.OpenBackgroundSceneSwitch();
        var panel = menu.Themes.BackgroundSceneChoose;
        var background = menu.World.Find<ThemeBackground>();
        Assert.Equal(0, background.CurrentThemeIndex);

        // The scene is already current, so no switch starts and Switching stays null.
        panel.Items["theme_default"].button!.Press();
        Assert.Null(panel.Switching);

        var start = menu.World.Now;
        panel.Items["background_dusk"].button!.Press();
        Assert.False(panel.BackButton.interactable);
        // The stored choice changes on the press itself, while the visible background waits for
        // the cover.
        Assert.Equal("background_dusk", Themes(menu).GetCurrentBackgroundScene().unlockId);
        menu.World.Seconds(0.3);
        // Part-way through the fade the old scene must still be drawn. The wide band checks that
        // the cover is moving without fixing its curve.
        Assert.InRange(panel.cover!.Color.A, 0.2f, 0.9f);
        Assert.Equal(0, background.CurrentThemeIndex);
        Assert.True(menu.World.Until(() => background.CurrentThemeIndex == 1, 100));
        // The background is exchanged about half a second after the press, when the cover is at
        // least 95% opaque and hides the change.
        Assert.InRange(menu.World.Now - start, 0.48, 0.58);
        Assert.InRange(panel.cover.Color.A, 0.95f, 1f);
        menu.World.Await(panel.Switching!);
        // Switching completes after the cover has faded out again, about one second after the
        // press; then the back button works once more.
        Assert.InRange(menu.World.Now - start, 0.98, 1.1);
        Assert.Equal(0f, panel.cover.Color.A);
        Assert.True(panel.BackButton.interactable);
    }

    [Fact]
    public void The_scene_under_repair_only_shows_its_alert()
    {
        using var menu = new MenuWorld(settings: BuildSettings.Empty with { UnderRepairSceneId = "background_dusk" });
        // Unlocked on purpose, so that the refusal below comes from the repair setting and not
        // from a lock.
        Themes(menu).SetBackgroundSceneUnlocked("background_dusk", true);
        menu.Open();
        menu.Themes.OpenBackgroundSceneSwitch();
        var panel = menu.Themes.BackgroundSceneChoose;
        panel.Items["background_dusk"].button!.Press();
        menu.World.Seconds(0.5);
        var alert = Assert.Single(menu.World.FindAll<AlertDialogFrame>());
        Assert.Equal("Under maintenance", alert.titleText!.Value);
        // The alert replaces the whole switch: the stored scene is unchanged, no task starts and
        // the back button is not disabled.
        Assert.Equal("theme_default", Themes(menu).GetCurrentBackgroundScene().unlockId);
        Assert.Null(panel.Switching);
        Assert.True(panel.BackButton.interactable);
    }

    [Fact]
    public void A_second_theme_choice_is_ignored_while_the_switch_plays_and_the_previous_preview_follows_after_750_ms()
    {
        using var menu = new MenuWorld();
        Themes(menu).SetThemeUnlocked("theme_ember", true);
        menu.Open();
        menu.Themes.OpenThemeSwitch();
        var panel = menu.Themes.ThemeChoose;
        var view = menu.World.Find<ThemeView>();

        panel.Items["theme_default"].button!.Press();
        Assert.Null(panel.Switching);
        panel.Items["theme_ember"].button!.Press();
        Assert.Equal("theme_ember", Themes(menu).GetCurrentTheme().unlockId);
        Assert.Equal("streaming://Themes/theme_ember/single.png", view.single!.ImageUri);
        Assert.Equal("streaming://Themes/theme_ember/setting.png", view.previewSetting!.ImageUri);
        // The previous preview keeps the old theme while the other images change at once, so both
        // previews are available during the transition.
        Assert.Equal("streaming://Themes/theme_default/setting.png", view.previousPreviewSetting!.ImageUri);

        menu.World.Seconds(0.2);
        // Pressed 0.2 s into the switch, this choice is dropped rather than queued; the stored
        // theme stays theme_ember.
        panel.Items["theme_default"].button!.Press();
        Assert.Equal("theme_ember", Themes(menu).GetCurrentTheme().unlockId);

        menu.World.Await(panel.Switching!);
        Assert.Equal("streaming://Themes/theme_ember/setting.png", view.previousPreviewSetting.ImageUri);
        Assert.True(panel.BackButton.interactable);
        // The same press is accepted once Switching has completed, which shows that the running
        // switch caused the earlier refusal.
        panel.Items["theme_default"].button!.Press();
        Assert.Equal("theme_default", Themes(menu).GetCurrentTheme().unlockId);
    }

    [Fact]
    public void A_menu_music_choice_is_guarded_like_the_theme_and_shows_the_new_music_after_333_ms()
    {
        using var menu = new MenuWorld().Open();
        menu.Themes.OpenBgmSwitch();
        var panel = menu.Themes.BgmChoose;
        var current = Themes(menu).GetCurrentBGM().unlockId;
        // Picks whichever of the two entries is not current, so the test does not depend on the
        // default music.
        var other = current == "bgm_daybreak" ? "bgm_lanterns" : "bgm_daybreak";
        var changes = new List<string?>();
        panel.OnChooseChanged += i => changes.Add(i.unlockId);

        panel.Items[current!].button!.Press();
        Assert.Empty(changes);
        panel.Items[other].button!.Press();
        Assert.Equal(new[] { other }, changes);
        Assert.False(panel.updateProgress);
        // The stored music is already the other one, so this would be a real change; it is ignored
        // because the switch is still running.
        panel.Items[current!].button!.Press();
        Assert.Equal(new[] { other }, changes);

        var info = Themes(menu).GetCurrentBGM();
        // The two waits bracket the delay: at 0.2 s the title is still the old one, at 0.4 s it is
        // the new one.
        menu.World.Seconds(0.2);
        Assert.NotEqual(info.originalName, panel.title!.Value);
        menu.World.Seconds(0.2);
        Assert.Equal(info.originalName, panel.title!.Value);
        Assert.Equal("@" + info.illustrator, panel.illustrator!.Value);
        menu.World.Await(panel.Switching!);
        Assert.True(panel.updateProgress);
        Assert.True(panel.BackButton.interactable);
    }

    /// <summary>
    /// Seconds are cut, not rounded: 65.9 gives 01:05 and 59.99 gives 00:59. Minutes run past 59,
    /// so 3600 s reads 60:00. The slider is position over length, 65.9 / 200.5 = 0.3287, compared
    /// to three decimals.
    /// </summary>
    [Theory]
    [InlineData(65.9f, 200.5f, "01:05 / 03:20", 0.3287f)]
    [InlineData(0f, 200.5f, "00:00 / 03:20", 0f)]
    [InlineData(59.99f, 3600f, "00:59 / 60:00", 0.0167f)]
    public void The_player_strip_shows_whole_minutes_and_seconds(float position, float length, string text, float value)
    {
        var (shown, slider) = BGMChoosePanel.Progress(position, length);
        Assert.Equal(text, shown);
        Assert.Equal(value, slider, 3);
    }

    [Theory]
    [InlineData("https://music.example/daybreak", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void The_music_link_asks_first_and_opens_only_web_addresses_without_a_shell(string url, bool opened)
    {
        using var menu = new MenuWorld().Open();
        // Written into the object the manager returns; the test relies on OpenMusicLink reading
        // that same object.
        Themes(menu).GetCurrentBGM().url = url;
        menu.Themes.BgmChoose.OpenMusicLink();
        menu.World.Seconds(0.5);
        var confirm = Assert.Single(menu.World.FindAll<ConfirmDialogFrame>());
        Assert.Empty(menu.World.Started);
        menu.World.Click(confirm.okButton!);
        menu.World.Seconds(0.6);
        // Refused addresses, the empty one included, still show the dialog; the refusal comes
        // after OK and leaves a line in the engine log.
        if (!opened)
        {
            Assert.Empty(menu.World.Started);
            Assert.Contains(menu.World.EngineLines, l => l.StartsWith("Not opening a link"));
            return;
        }
        var start = Assert.Single(menu.World.Started);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // The address is handed over as a single argument with no shell to parse it.
        Assert.Equal(new[] { url }, start.ArgumentList);
    }
}
