/*
 * Checks how the entry screen switches between its panels and how its fixed texts are laid out.
 * Each test loads the entry scene through Entry, changes the state on panels.Panel and advances
 * the world's clock, then reads which nodes are active, their alphas and the title's height. Time
 * matters throughout: a panel being entered switches on at once, while the one being left stays on
 * until its fade ends, so a test must advance the clock before it expects the old panel to be
 * gone.
 */
using Lumivex.Screens.Shell.Entry;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Shell;

[Collection(GlobalStateCollection.Name)]
public sealed class EntryPanelTests
{
    /// <summary>
    /// The gates are passed before the load so that the scene starts as it would for a player who
    /// has come through them, and two frames run before any component is looked up.
    /// </summary>
    private static EntryUIStateManager Entry(ShellWorld world)
    {
        world.PassedGates();
        world.Load(EntryTemplate.SceneName);
        world.Frames(2);
        return world.Find<EntryUIStateManager>();
    }

    /// <summary>Which of the five panels (and the agreement links) are switched on.</summary>
    private static string Shown(EntryUIStateManager s) => string.Join(",", new[]
    {
        ("Title", s.titleFragment!.ActiveSelf), ("Operations", s.tapLoginFragment!.Node.ActiveSelf), ("Agreement", s.agreementFragment!.Node.ActiveSelf),
        ("SignIn", s.signInFragment!.ActiveSelf), ("SignUp", s.signUpFragment!.ActiveSelf), ("Confirm", s.confirmFragment!.ActiveSelf),
    }.Where(p => p.Item2).Select(p => p.Item1));

    /// <summary>
    /// The order is title, operations, agreement, sign-in, sign-up, confirm, and the expected
    /// arrays in the test rows must follow it.
    /// </summary>
    private static float[] Alphas(EntryUIStateManager s) =>
        new[] { s.titleCanvas!, s.tapLoginFragment!, s.agreementCanvas!, s.signInCanvas!, s.signUpCanvas!, s.confirmCanvas! }.Select(g => g.Alpha).ToArray();

    /// <summary>
    /// Operations is the one state here that shows two nodes, its own panel and the agreement
    /// links, hence two ones in its alpha row.
    /// </summary>
    [Theory]
    [InlineData(PanelState.Operations, 100f, "Operations,Agreement", new[] { 0f, 1f, 1f, 0f, 0f, 0f })]
    [InlineData(PanelState.SignIn, 200f, "SignIn", new[] { 0f, 0f, 0f, 1f, 0f, 0f })]
    [InlineData(PanelState.SignUp, 280f, "SignUp", new[] { 0f, 0f, 0f, 0f, 1f, 0f })]
    [InlineData(PanelState.Confirm, 150f, "Confirm", new[] { 0f, 0f, 0f, 0f, 0f, 1f })]
    public void Each_panel_state_moves_the_title_and_shows_its_own_panel_only(PanelState state, float titleY, string shown, float[] alphas)
    {
        using var world = new ShellWorld();
        var panels = Entry(world);
        // the scene is authored as the title panel; nothing applies before the first change
        Assert.Equal("Title", Shown(panels));
        Assert.Equal(30f, panels.titleTextRectTransform!.AnchoredPosition.Y);
        Assert.False(panels.appleSignInButton!.Node.ActiveSelf);

        panels.Panel.SetState(state);
        // A panel being left is still on at 0.26 seconds and off by 0.36, so this step lands just
        // after the switch-off. The alphas are compared exactly, so the fades must have reached
        // their end values by then.
        world.Seconds(0.36);

        Assert.Equal(titleY, panels.titleTextRectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(shown, Shown(panels));
        Assert.Equal(alphas, Alphas(panels));

        // Going back must undo everything, including the title's height of 30.
        panels.Panel.SetState(PanelState.Title);
        world.Seconds(0.36);
        Assert.Equal("Title", Shown(panels));
        Assert.Equal(30f, panels.titleTextRectTransform.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Leaving_the_title_switches_the_operations_on_at_once_and_the_title_off_after_the_fade()
    {
        using var world = new ShellWorld();
        var panels = Entry(world);
        var changes = new List<(int, int)>();
        panels.Panel.OnStateChanged += (a, b) => changes.Add((a, b));

        panels.Panel.SetState(PanelState.Operations);
        // The event passes the old and new state as integers and is raised inside SetState, before
        // any frame has run.
        Assert.Equal(new[] { (0, 1) }, changes);
        Assert.True(panels.tapLoginFragment!.Node.ActiveSelf);
        Assert.True(panels.agreementFragment!.Node.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(0, -325), panels.agreementFragment.AnchoredPosition);

        // Together the two steps, 0.26 and 0.1 seconds, bracket the moment the title switches off.
        world.Seconds(0.26);
        Assert.True(panels.titleFragment!.ActiveSelf);
        world.Seconds(0.1);
        Assert.False(panels.titleFragment.ActiveSelf);

        // the same state again starts nothing and raises nothing
        var routines = world.Bus.RoutineCount;
        panels.Panel.SetState(PanelState.Operations);
        Assert.Single(changes);
        // An unchanged routine count shows that the repeated call did not restart the fade.
        Assert.Equal(routines, world.Bus.RoutineCount);
    }

    /// <summary>
    /// Leaving a panel schedules its switch-off for the end of the fade. If that were not dropped
    /// on return, it would turn off the panel the player has just come back to.
    /// </summary>
    [Fact]
    public void Coming_back_within_the_fade_keeps_the_panel_on_throughout()
    {
        using var world = new ShellWorld();
        var panels = Entry(world);
        panels.Panel.SetState(PanelState.Operations);
        world.Seconds(0.4);

        panels.Panel.SetState(PanelState.SignIn);
        world.Seconds(0.1);
        Assert.False(panels.agreementFragment!.Node.ActiveSelf); // the links go at once
        panels.Panel.SetState(PanelState.Operations);
        // Looking at each frame catches a short flicker that a single check at the end would miss.
        for (var i = 0; i < 30; i++)
        {
            Assert.True(panels.tapLoginFragment!.Node.ActiveSelf);
            world.Frames(1);
        }
        Assert.False(panels.signInFragment!.ActiveSelf);
    }

    [Fact]
    public void The_version_corner_wraps_before_the_centred_notice_begins()
    {
        using var world = new ShellWorld();
        Entry(world);
        var manager = world.Find<EntryUIManager>();
        var version = world.Find<VersionCode>().versionText!;
        var hint = manager.cnHint!.GetComponent<Lumivex.Platform.UI.Text>()!;
        var canvasWidth = hint.RectTransform.Parent!.Size.X;

        var versionRight = version.RectTransform.AnchoredPosition.X + version.RectTransform.Size.X;
        // A centred text starts at half the canvas less half its own width: on a canvas 1000 wide,
        // a notice of 400 starts at 300, and the corner has to end before that.
        var hintLeft = canvasWidth / 2 - hint.PreferredWidth / 2;
        Assert.True(versionRight < hintLeft, $"the version corner ends at {versionRight}, the notice starts at {hintLeft}");
        // a long device line wraps inside the corner instead of running into the notice
        version.Value = "Platform: Linux\nModel: Desktop / System: Debian GNU/Linux 12 (bookworm) with a long kernel name";
        // The text has one line break, so two lines without wrapping. At a font size of 20 the
        // limit is 48, and only a third line made by wrapping should exceed it.
        Assert.True(version.PreferredHeight > 2 * version.FontSize * 1.2f);
    }
}
