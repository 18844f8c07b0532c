/*
 * Tests the dialogs opened through Alerts, from their first look to the answer and the destruction
 * of their node. DialogWorld swaps in a fresh application registry, lets the start-up code
 * register the frames, and runs a headless engine with one canvas. Tests open a dialog, press its
 * buttons by node name and advance time in 20 ms frames, so the waits can be checked to within a
 * frame. The registry is process-wide, so each world must be disposed to put the earlier one back.
 */
using System.Numerics;
using Lumivex.Core.Framework;
using Lumivex.Framework.Views;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.TestSupport;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Tests.presentation.Views;

/// <summary>
/// A headless engine at 50 frames a second with one canvas, and an application registry whose frame
/// manager got its names and templates from the start-up's own frame step.
/// </summary>
public sealed class DialogWorld : IDisposable
{
    public const double FrameSeconds = 0.02;

    /// <summary>
    /// The registry in force before this world, possibly null, kept so that Dispose can restore it.
    /// </summary>
    private readonly IReadOnlyDependencyResolver? _previous;

    public DialogWorld()
    {
        _previous = GameApplication.DependencyResolverOrNull;
        var resolver = GameApplication.BuildRegistrationChain(new DependencyResolver());
        // Must come before InitializeFrames, which takes no argument and so finds the frame
        // manager through the application's current registry.
        GameApplication.SetDependencyResolverForTests(resolver);
        GameApplication.InitializeFrames();
        // The cast gives tests the concrete manager, whose Unregister one of them needs.
        Manager = (FrameManager)resolver.GetImplementation<IFrameManager>();

        Host = new HeadlessHost(new HostOptions { TargetFrameRate = 50 }).Start();
        Canvas = UIFactory.CreateCanvas("MainCanvas");
        Host.Engine.Scenes.ActiveScene.AddRoot(Canvas.Node);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public FrameManager Manager { get; }

    public double Now => Host.Engine.Time.TimeAsDouble;

    public void Frames(int count) => Host.RunFrames(count, FrameSeconds);

    /// <summary>The one frame currently under the canvas.</summary>
    public T Open<T>() where T : Frame => Assert.Single(Canvas.Node.GetComponentsInChildren<T>());

    /// <summary>
    /// Single makes a missing or duplicated button name fail the test at once.
    /// </summary>
    public static Button ButtonNamed(Frame frame, string name) =>
        frame.Node.GetComponentsInChildren<Button>().Single(b => b.Node.Name == name);

    public static UIText TextNamed(Frame frame, string name) =>
        frame.Node.GetComponentsInChildren<UIText>().Single(t => t.Node.Name == name);

    public void Dispose()
    {
        // The host goes first, so anything torn down with it still finds this world's registry.
        Host.Dispose();
        GameApplication.SetDependencyResolverForTests((DependencyResolver?)_previous);
    }
}

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, which matters because each
/// world replaces the application's registry.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class DialogTests
{
    // the 300 ms wait (the 0.25 s outro runs inside it) at 20 ms a frame, with a frame to spare
    private const int AnswerFrames = 16;

    [Fact]
    public void AlertShowsItsTextsGrowsInAndAnswersTrueAfterTheOutroWhileTheFrameStillExists()
    {
        using var world = new DialogWorld();
        var answer = Alerts.Alert(world.Canvas, "Chart deleted", "The chart is gone.");
        var frame = world.Open<AlertDialogFrame>();
        Assert.Equal("Chart deleted", frame.titleText!.Value);
        Assert.Equal("The chart is gone.", frame.descText!.Value);
        // No frame has run since opening, so this is the starting look of the intro: fully
        // transparent and at 0.7 scale.
        Assert.Equal(0f, frame.canvasGroup!.Alpha);
        Assert.Equal(new Vector3(0.7f), frame.Node.LocalScale);

        world.Frames(20); // 0.4 s: the 0.3 s intro is over
        Assert.Equal(1f, frame.canvasGroup.Alpha, 3);
        Assert.Equal(1f, frame.Node.LocalScale.X, 3);

        var events = new List<string>();
        frame.OnClosed = _ => events.Add("closed");
        // ExecuteSynchronously records the answer at the moment the task completes. On the thread
        // pool the entry could land after \"closed\" and make the order check unreliable.
        _ = answer.ContinueWith(t => events.Add("answer " + t.Result + (frame.Node.IsDestroyed ? " after destroy" : " before destroy")),
            TaskContinuationOptions.ExecuteSynchronously);
        var clickedAt = world.Now;
        var closedAt = -1.0;
        frame.OnClosed += _ => closedAt = world.Now;
        DialogWorld.ButtonNamed(frame, "OkButton").Press();
        // The buttons are switched off within the click itself, before any frame passes.
        Assert.False(frame.canvasGroup.Interactable);

        world.Frames(14); // 0.28 s: faded out, still waiting
        Assert.False(answer.IsCompleted);
        Assert.Equal(0f, frame.canvasGroup.Alpha, 3);
        Assert.Equal(0.7f, frame.Node.LocalScale.X, 3);

        // Sixteen frames since the click make 0.32 s, the first check beyond the 0.3 s wait; at 14
        // frames, 0.28 s, the answer was still pending.
        world.Frames(2);
        Assert.True(answer.IsCompletedSuccessfully);
        Assert.Equal(new[] { "answer True before destroy", "closed" }, events);
        // The small tolerance absorbs rounding in the summed frame times.
        Assert.True(closedAt - clickedAt >= 0.3 - 1e-6, $"closed {closedAt - clickedAt} s after the click");
        // Destruction takes effect a step after closing, which is why the answer could still see a
        // live node.
        world.Host.Step();
        Assert.True(frame.Node.IsDestroyed);
        Assert.Empty(world.Canvas.Node.Children);
    }

    [Theory]
    [InlineData("OkButton", true)]
    [InlineData("CancelButton", false)]
    public void ConfirmAnswersByTheButtonPressedAfterTheOutroAndTheWait(string button, bool expected)
    {
        using var world = new DialogWorld();
        var answer = Alerts.Confirm(world.Canvas, "Sign out", "Are you sure?");
        var frame = world.Open<ConfirmDialogFrame>();
        Assert.Equal(("Sign out", "Are you sure?"), (frame.titleText!.Value, frame.descText!.Value));
        world.Frames(20);

        DialogWorld.ButtonNamed(frame, button).Press();
        // the 0.25 s outro runs inside the 300 ms wait
        world.Frames(13);
        // Thirteen frames are 0.26 s, so the 0.25 s outro is over but the 0.3 s wait is not: the
        // dialog is invisible, yet unanswered and alive.
        Assert.Equal(0f, frame.canvasGroup!.Alpha, 3);
        Assert.False(answer.IsCompleted);
        Assert.False(frame.Node.IsDestroyed);

        // Three more frames bring the total to 0.32 s, past the wait.
        world.Frames(3);
        Assert.True(answer.IsCompletedSuccessfully);
        Assert.Equal(expected, answer.Result);
        world.Host.Step();
        Assert.True(frame.Node.IsDestroyed);
    }

    [Theory]
    [InlineData("Alert", "OkButton", "OkButton")]
    [InlineData("Confirm", "OkButton", "OkButton")]
    [InlineData("Confirm", "OkButton", "CancelButton")]
    [InlineData("Confirm", "CancelButton", "OkButton")]
    public void SecondClickDuringTheOutroIsIgnored(string dialog, string first, string second)
    {
        using var world = new DialogWorld();
        var calls = new List<string>();
        if (dialog == "Alert")
            Alerts.Alert(world.Canvas, "t", () => calls.Add("OkButton"), "d");
        else
            Alerts.Confirm(world.Canvas, "t", () => calls.Add("OkButton"), "d", () => calls.Add("CancelButton"));
        var frame = Assert.Single(world.Canvas.Node.GetComponentsInChildren<Frame>());
        var closed = 0;
        frame.OnClosed = _ => closed++;

        DialogWorld.ButtonNamed(frame, first).Press();
        world.Frames(2);
        // Pressed 0.04 s into the outro. The 21 frames that follow last 0.42 s, long enough for a
        // second 0.3 s wait to end and show up as an extra call or close.
        DialogWorld.ButtonNamed(frame, second).Press();
        world.Frames(AnswerFrames + 5);

        Assert.Equal(new[] { first }, calls);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void CallbackFormsWithoutActionsStillClose()
    {
        using var world = new DialogWorld();
        Alerts.Alert(world.Canvas, "t", null, "d");
        Alerts.Confirm(world.Canvas, "t", null, "d", null);
        Alerts.Prompt(world.Canvas, "t", null, null, "d", "x");
        var alert = world.Open<AlertDialogFrame>();
        var confirm = world.Open<ConfirmDialogFrame>();
        var prompt = world.Open<PromptDialogFrame>();

        DialogWorld.ButtonNamed(alert, "OkButton").Press();
        DialogWorld.ButtonNamed(confirm, "CancelButton").Press();
        DialogWorld.ButtonNamed(prompt, PromptDialogFrame.OkName).Press();
        // The prompt closes at once, while the other two need the full wait. The two added frames
        // leave room for the nodes to be destroyed.
        world.Frames(AnswerFrames + 2);

        Assert.True(alert.Node.IsDestroyed && confirm.Node.IsDestroyed && prompt.Node.IsDestroyed);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndLeavesTheDialogOpen()
    {
        using var world = new DialogWorld();
        var log = new RecordingLogHandler();
        Frame frame;
        // The handler stays installed while the frames run, because the callback throws only after
        // the outro wait, not during the click.
        using (log.Install())
        {
            Alerts.Alert(world.Canvas, "t", () => throw new InvalidOperationException("the handler broke"), "d");
            frame = world.Open<AlertDialogFrame>();
            DialogWorld.ButtonNamed(frame, "OkButton").Press();
            world.Frames(AnswerFrames + 5);
        }

        // The callback runs before the close, so its exception keeps the close from being reached
        // and the frame remains.
        Assert.False(frame.Node.IsDestroyed);
        Assert.Contains(log.Lines, l => l.Text.Contains("the handler broke"));
    }

    /// <summary>
    /// A null typed value leaves the initial text in place. Clearing the field answers an empty
    /// string, which stays distinct from the null of a cancel, and a cancel drops whatever was
    /// typed.
    /// </summary>
    [Theory]
    [InlineData("abc", null, true, "abc")]
    [InlineData("abc", "", true, "")]
    [InlineData("", "new name", true, "new name")]
    [InlineData("abc", "typed", false, null)]
    public void PromptAnswersTheFieldsTextOnOkAndNullOnCancelAndClosesAtOnce(string initial, string? typed, bool ok, string? expected)
    {
        using var world = new DialogWorld();
        var answer = Alerts.Prompt(world.Canvas, "Rename", "A new name:", initial);
        var frame = world.Open<PromptDialogFrame>();
        Assert.Equal("Rename", DialogWorld.TextNamed(frame, PromptDialogFrame.TitleName).Value);
        Assert.Equal("A new name:", DialogWorld.TextNamed(frame, PromptDialogFrame.DescriptionName).Value);
        var field = frame.Node.GetComponentsInChildren<InputField>().Single(f => f.Node.Name == PromptDialogFrame.InputName);
        Assert.Equal(initial, field.Text);
        world.Frames(2);

        if (typed != null)
            field.Text = typed;
        var closed = false;
        frame.OnClosed = _ => closed = true;
        DialogWorld.ButtonNamed(frame, ok ? PromptDialogFrame.OkName : PromptDialogFrame.CancelName).Press();

        // no outro: answered and closed within the click
        Assert.True(answer.IsCompletedSuccessfully);
        Assert.Equal(expected, answer.Result);
        Assert.True(closed);
        // The answer and the close need no frame, but the node's destruction still takes one step.
        world.Host.Step();
        Assert.True(frame.Node.IsDestroyed);
    }

    [Fact]
    public void PromptBoxMovesFromItsHiddenLookToItsShownLook()
    {
        using var world = new DialogWorld();
        _ = Alerts.Prompt(world.Canvas, "t", "d", "");
        var frame = world.Open<PromptDialogFrame>();
        var box = frame.Node.GetComponentsInChildren<CanvasGroup>().Single(g => g.Node.Name == PromptDialogFrame.DialogName);
        // Read before any frame runs, so this is the hidden position, from which the final height
        // is worked out below.
        var position = box.Node.GetRectTransform().AnchoredPosition;
        Assert.Equal(PromptDialogFrame.HiddenClass, frame.DialogClass);
        Assert.Equal(0f, box.Alpha);

        world.Frames(2);
        Assert.Equal(PromptDialogFrame.ShownClass, frame.DialogClass);

        world.Frames(20);
        // The class name is cleared once the move has finished; 0.4 s is enough for that.
        Assert.Null(frame.DialogClass);
        Assert.Equal(1f, box.Alpha, 3);
        Assert.Equal(1f, box.Node.LocalScale.X, 3);
        // The box starts HiddenDrop units below its resting place, so it ends that much higher
        // than where it was first read.
        Assert.Equal(position.Y + PromptDialogFrame.HiddenDrop, box.Node.GetRectTransform().AnchoredPosition.Y, 2);
    }

    [Fact]
    public void PromptOpenedAfterAnotherFrameDrawsAboveIt()
    {
        using var world = new DialogWorld();
        Alerts.Alert(world.Canvas, "t", null, "d");
        _ = Alerts.Prompt(world.Canvas, "first", "d", "");
        _ = Alerts.Prompt(world.Canvas, "second", "d", "");
        var alert = world.Open<AlertDialogFrame>();
        var prompts = world.Canvas.Node.GetComponentsInChildren<PromptDialogFrame>();
        Assert.Equal(2, prompts.Count);

        // Orders rise by one with each opened frame, starting at 101 here, and the prompts come
        // back in the order they were opened.
        Assert.Equal(new[] { 101, 102, 103 }, new[] { alert.Order, prompts[0].Order, prompts[1].Order });
        var layers = prompts.Select(p => p.document!).ToArray();
        Assert.All(layers, l => Assert.True(l.OverrideSorting));
        // Each prompt draws on its own sorting layer, which must take over the frame's order;
        // otherwise two prompts could not be told apart in depth.
        Assert.Equal(new[] { 102, 103 }, layers.Select(l => l.EffectiveSortOrder));
        Assert.True(layers[0].EffectiveSortOrder > world.Canvas.EffectiveSortOrder);
    }

    [Fact]
    public void NullCanvasOpensOnTheFirstCanvasAndLogsTheFallback()
    {
        using var world = new DialogWorld();
        var log = new RecordingLogHandler();
        using (log.Install())
            _ = Alerts.Confirm(null, "t", "d");

        Assert.Same(world.Canvas, world.Open<ConfirmDialogFrame>().Canvas);
        // The whole message is compared, including the canvas name and type, so a change of
        // wording breaks this test.
        Assert.Contains("Canvas not set, use first canvas found: MainCanvas (Canvas)", log.Logs);
    }

    [Fact]
    public void OpeningFailsAsTheFrameManagerDoes()
    {
        using var world = new DialogWorld();
        world.Manager.Unregister(Alerts.PromptName);
        // The exception comes out of the call itself and not through the returned task, so callers
        // see it even when they ignore the task.
        var error = Assert.Throws<KeyNotFoundException>(() => { _ = Alerts.Prompt(world.Canvas, "t", "d", ""); });
        Assert.Equal("Frame PromptDialog doesn't exists", error.Message);

        // Destroyed immediately, so that the fallback to the first canvas finds none and the null
        // reaches the caller as an exception.
        Node.DestroyImmediate(world.Canvas.Node);
        using (new RecordingLogHandler().Install())
            Assert.Throws<ArgumentNullException>(() => { _ = Alerts.Alert(null, "t", "d"); });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DialogDestroyedAnotherWayLeavesItsTaskPending(bool duringTheOutro)
    {
        using var world = new DialogWorld();
        var answer = Alerts.Confirm(world.Canvas, "t", "d");
        var frame = world.Open<ConfirmDialogFrame>();
        // Covers both moments: a dialog at rest, and one 0.1 s into its outro with an answer
        // already chosen.
        if (duringTheOutro)
        {
            DialogWorld.ButtonNamed(frame, "OkButton").Press();
            world.Frames(5);
        }
        Node.DestroyImmediate(frame.Node);
        world.Frames(AnswerFrames + 5);
        // After 0.42 s, more than the whole wait, the task is neither answered, cancelled nor
        // faulted. Code that awaits a dialog must not count on resuming if something else destroys
        // it.
        Assert.False(answer.IsCompleted);
    }
}
