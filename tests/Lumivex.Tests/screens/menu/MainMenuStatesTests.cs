/*
 * Checks how the main menu's animators move the panel, the switch list and the choosers between
 * closed and open. Each test opens its own MenuWorld, sets a state or clicks, advances the world's
 * time and reads alphas, active flags or states. The first test compares text summaries made by
 * Values; the others look at timing in the middle of a transition, at a repeated state and at how
 * clicks link several animators. The waits of 0.46 s must outlast a transition, so they depend on
 * the animators' durations.
 */
using Lumivex.Framework.Animation.Common;
using Lumivex.GameUI.MainUI;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Menu;

[Collection(GlobalStateCollection.Name)]
public sealed class MainMenuStatesTests
{
    /// <summary>
    /// "bgm" is served by the default arm here and in Values, so a new name needs an arm in both,
    /// or it gets the music chooser.
    /// </summary>
    private static StateAnimator Animator(MainUIStateManager s, string name) => name switch
    {
        "switch" => s.SwitchAnimator,
        "list" => s.SwitchListAnimator,
        "character" => s.CharacterAnimator,
        "scene" => s.BackgroundSceneAnimator,
        "theme" => s.ThemeAnimator,
        _ => s.BgmAnimator,
    };

    /// <summary>Every value an animator moves, as "name=value".</summary>
    private static string Values(MainUIStateManager s, string name)
    {
        // At most two decimals in invariant culture: 0.5 gives "0.5" and 1 gives "1", but 0.998
        // also gives "1", so the comparison allows a tiny rest.
        static string A(CanvasGroup? g) => g!.Alpha.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        static string On(Node? n) => n!.ActiveSelf ? "on" : "off";
        return name switch
        {
            "switch" => $"switch={A(s.switchCanvas)} blocks={s.switchBackground!.BlocksRaycasts}",
            "list" => $"list={On(s.listFragment)} {A(s.listCanvas)}",
            "character" => $"chooser={On(s.characterChoosingFragment)} {A(s.characterChoosingCanvas)} preview={A(s.characterPreview)}",
            "scene" => $"chooser={On(s.backgroundSceneFragment)} {A(s.backgroundSceneCanvas)} menu={A(s.mainUiCanvas)} avatar={A(s.avatarMaterial)} back={A(s.switchBackground)}",
            "theme" => $"chooser={On(s.themeFragment)} {A(s.themeCanvas)} preview={A(s.themePreview)} left={A(s.mainUiLeftCanvas)} right={A(s.mainUiRightCanvas)}",
            _ => $"chooser={On(s.bgmFragment)} player={On(s.playerFragment)} avatar={A(s.avatarMaterial)} menu={A(s.mainUiCanvas)} {A(s.bgmCanvas)}",
        };
    }

    /// <summary>
    /// Each row names an animator with its closed and open summary. In the "scene" row back ends at
    /// 0.5, so opening dims the switch background by half instead of hiding it.
    /// </summary>
    [Theory]
    [InlineData("switch", "switch=0 blocks=False", "switch=1 blocks=True")]
    [InlineData("list", "list=off 0", "list=on 1")]
    [InlineData("character", "chooser=off 0 preview=0", "chooser=on 1 preview=1")]
    [InlineData("scene", "chooser=off 0 menu=1 avatar=1 back=1", "chooser=on 1 menu=0 avatar=0 back=0.5")]
    [InlineData("theme", "chooser=off 0 preview=0 left=1 right=1", "chooser=on 1 preview=1 left=0 right=0")]
    [InlineData("bgm", "chooser=off player=off avatar=1 menu=1 0", "chooser=on player=on avatar=0 menu=0 1")]
    public void Each_animator_moves_its_values_to_the_open_and_back_to_the_closed_look(string name, string closed, string open)
    {
        using var menu = new MenuWorld().Open();
        var states = menu.States;
        var animator = Animator(states, name);
        Assert.Equal(0, animator.State);
        Assert.Equal(closed, Values(states, name));

        animator.SetState(1);
        menu.World.Seconds(0.46);
        Assert.Equal(open, Values(states, name));

        animator.SetState(0);
        menu.World.Seconds(0.46);
        Assert.Equal(closed, Values(states, name));
    }

    [Fact]
    public void A_closing_chooser_switches_off_after_0_3_s_while_its_canvas_is_still_fading()
    {
        using var menu = new MenuWorld().Open();
        var states = menu.States;
        states.CharacterAnimator.SetState(CharacterChoosingState.Open);
        menu.World.Seconds(0.46);

        states.CharacterAnimator.SetState(CharacterChoosingState.Close);
        // 0.26 s after closing, the chooser is still active; at 0.34 s it is off though its alpha
        // is above 0; at 0.44 s the fade has ended.
        menu.World.Seconds(0.26);
        Assert.True(states.characterChoosingFragment!.ActiveSelf);
        menu.World.Seconds(0.08);
        Assert.False(states.characterChoosingFragment.ActiveSelf);
        Assert.InRange(states.characterChoosingCanvas!.Alpha, 0.001f, 0.999f);
        menu.World.Seconds(0.1);
        Assert.Equal(0f, states.characterChoosingCanvas.Alpha);
    }

    [Fact]
    public void Reopening_within_0_3_s_keeps_the_chooser_on_and_turns_the_alphas_back_from_where_they_are()
    {
        using var menu = new MenuWorld().Open();
        var states = menu.States;
        states.ThemeAnimator.SetState(ThemeSwitchState.Open);
        menu.World.Seconds(0.46);
        states.ThemeAnimator.SetState(ThemeSwitchState.Close);
        menu.World.Seconds(0.16);
        var midway = states.themeCanvas!.Alpha;
        // The close must be caught halfway, or the check after reopening would prove nothing.
        Assert.InRange(midway, 0.01f, 0.99f);

        states.ThemeAnimator.SetState(ThemeSwitchState.Open);
        menu.World.Frames(1);
        // Restarting from closed would put the alpha near 0 and below this bound; the 0.01 allows
        // for a small step down in the one frame.
        Assert.InRange(states.themeCanvas.Alpha, midway - 0.01f, 1f);
        // Long enough to pass the 0.3 s mark of the abandoned close, so a switch-off still pending
        // from it would show.
        menu.World.Seconds(0.5);
        Assert.True(states.themeFragment!.ActiveSelf);
        Assert.Equal(1f, states.themeCanvas.Alpha);
    }

    [Fact]
    public void Setting_the_state_an_animator_has_starts_nothing()
    {
        using var menu = new MenuWorld().Open();
        var states = menu.States;
        var changes = 0;
        states.BgmAnimator.OnStateChanged += (_, _) => changes++;
        // 0.25 is neither the open value 0 nor the closed value 1 of this canvas, so an animation
        // to either would change it.
        states.mainUiCanvas!.Alpha = 0.25f;
        states.BgmAnimator.SetState(BgmSwitchState.Close);
        menu.World.Seconds(0.5);
        Assert.Equal(0, changes);
        Assert.Equal(0.25f, states.mainUiCanvas.Alpha);
    }

    [Fact]
    public void The_switch_button_and_the_close_area_open_and_close_the_panel_and_the_list()
    {
        using var menu = new MenuWorld().Open();
        var screen = menu.Menu;
        var themes = menu.Themes;
        Assert.False(themes.characterButton!.Interactable);

        menu.World.Click(screen.switchButton!);
        menu.World.Seconds(0.46);
        Assert.Equal(1, menu.States.SwitchAnimator.State);
        Assert.Equal(1, menu.States.SwitchListAnimator.State);
        Assert.All(new[] { themes.characterButton, themes.backgroundSceneButton!, themes.themeButton!, themes.bgmButton! }, b => Assert.True(b.Interactable));

        // a kind button: its chooser opens, the list closes; the back control reverses both
        menu.World.Click(themes.themeButton!);
        menu.World.Seconds(0.46);
        // The panel state stays 1: choosing a kind swaps the list for the chooser while the panel
        // remains open.
        Assert.Equal((1, 0, 1), (menu.States.ThemeAnimator.State, menu.States.SwitchListAnimator.State, menu.States.SwitchAnimator.State));
        Assert.False(themes.themeButton!.Interactable);
        themes.ThemeChoose.BackButton.onTrigger.Invoke();
        menu.World.Seconds(0.46);
        Assert.Equal((0, 1), (menu.States.ThemeAnimator.State, menu.States.SwitchListAnimator.State));
        Assert.True(themes.themeButton.Interactable);

        // One click on the close area ends both the panel and the list, and the character button
        // stops being interactable again.
        menu.World.Click(screen.switchCloseButton!);
        menu.World.Seconds(0.46);
        Assert.Equal((0, 0), (menu.States.SwitchAnimator.State, menu.States.SwitchListAnimator.State));
        Assert.False(themes.characterButton.Interactable);
    }
}
