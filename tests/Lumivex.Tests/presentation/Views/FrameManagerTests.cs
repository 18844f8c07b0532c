/*
 * Checks how FrameManager registers frame names, opens frames on a canvas, numbers them and closes
 * them, all on a headless engine. Tests that need a canvas build a FrameWorld, package a frame
 * type as a template under a fresh path, register that path under a name and open the name. The
 * small frame types at the top expose protected state, such as the record passed to Open, so that
 * assertions can read it. Templates is static and outlives a test, so paths are unique and are
 * unregistered on disposal. The last test covers FrameElement on its own, without a manager or
 * canvas.
 */
using Lumivex.Core.Framework;
using Lumivex.Framework.Animation.Common;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.presentation.Views;

/// <summary>
/// Counts Initialize calls and exposes the untyped record, so a test can tell that Open initialised
/// the frame once and passed its record through.
/// </summary>
public sealed class PlainFrame : Frame
{
    public int Initialized;
    public object? Record => _property;
    public override void Initialize() => Initialized++;
}

/// <summary>
/// Read goes through the typed Property, so a record of the wrong type only shows up when Read is
/// called, not while the frame opens.
/// </summary>
public sealed class TextFrame : Frame<string>
{
    public string Read() => Property;
}

/// <summary>
/// A value type, so a frame opened without a record has no null to return; record equality lets the
/// test compare X and Y directly.
/// </summary>
public readonly record struct GridPoint(int X, int Y);

public sealed class GridPointFrame : Frame<GridPoint>
{
    public GridPoint Read() => Property;
}

/// <summary>Closes as the frames with a state animator do: the Close state, then 350 ms.</summary>
public sealed class AnimatedFrame : Frame
{
    public readonly StateAnimator Animator = new();
    /// <summary>
    /// Starting in Open gives the closing test a known state to see change to Close.
    /// </summary>
    public override void Initialize() => Animator.SetState(DisplayState.Open);
    public override void Close() => CloseWithAnimation(Animator);
}

public sealed class CleanElement : FrameElement
{
    public int Initialized;
    private string _label = "";
    public string Label => _label;
    protected override void OnInitialize() => Initialized++;
}

/// <summary>
/// The field is never assigned, so the refusal in TryInitialize depends on its declared type and
/// not on a frame actually being held.
/// </summary>
public sealed class ElementHoldingFrame : FrameElement
{
    private TextFrame? _owner;
    public TextFrame? Owner => _owner;
    public int Initialized;
    protected override void OnInitialize() => Initialized++;
}

/// <summary>A headless engine with one canvas in its active scene; template paths are unique per fixture.</summary>
public sealed class FrameWorld : IDisposable
{
    private readonly List<string> _paths = new();

    public FrameWorld()
    {
        // 50 frames a second makes one frame 20 ms, the same step the animation test passes to
        // RunFrames.
        Host = new HeadlessHost(new HostOptions { TargetFrameRate = 50 }).Start();
        Canvas = UIFactory.CreateCanvas("MainCanvas");
        Host.Engine.Scenes.ActiveScene.AddRoot(Canvas.Node);
        // One frame runs with the canvas already in the scene before the test body starts.
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public FrameManager Manager { get; } = new();

    /// <summary>Packages a template under a fresh path and returns the path.</summary>
    public string Package<T>(string name) where T : Frame, new()
    {
        // The GUID keeps two packages with the same name apart, as the static template registry
        // would otherwise see one path twice.
        var path = "Frames/Test/" + name + "/" + Guid.NewGuid().ToString("N");
        // Registers a builder, not a finished node: the frame component T is added to a root that
        // already has its RectTransform.
        Templates.Register(path, () =>
        {
            var root = new Node(name);
            root.AddComponent<RectTransform>();
            root.AddComponent<T>();
            return root;
        });
        _paths.Add(path);
        return path;
    }

    /// <summary>
    /// Removes the static template entries first, then shuts the host down, so no path of this
    /// world stays registered for later tests.
    /// </summary>
    public void Dispose()
    {
        foreach (var path in _paths)
            Templates.Unregister(path);
        Host.Dispose();
    }
}

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so tests that install a log
/// handler here do not overlap with others in it.
/// </summary>
[Collection("EngineLog")]
public class FrameManagerTests
{
    [Fact]
    public void DuplicateNameIsRefusedAndTheFirstRegistrationStays()
    {
        using var world = new FrameWorld();
        var first = world.Package<PlainFrame>("First");
        var second = world.Package<TextFrame>("Second");
        world.Manager.Register("Popup", first);

        var error = Assert.Throws<InvalidOperationException>(() => world.Manager.Register("Popup", second));
        Assert.Equal("Frame has been registered with name Popup", error.Message);

        // The overload that takes a frame instance shares the same names, so it must refuse
        // "Popup" as well.
        var template = new Node("Given").AddComponent<GridPointFrame>();
        Assert.Throws<InvalidOperationException>(() => world.Manager.Register("Popup", template));

        // Getting a PlainFrame, not a TextFrame or GridPointFrame, proves that neither refused
        // call replaced the first registration.
        Assert.IsType<PlainFrame>(world.Manager.Open("Popup", world.Canvas));
    }

    [Fact]
    public void UnknownNameFailsAndCreatesNothing()
    {
        using var world = new FrameWorld();
        var error = Assert.Throws<KeyNotFoundException>(() => world.Manager.Open("Nowhere", world.Canvas));
        Assert.Equal("Frame Nowhere doesn't exists", error.Message);
        // The lookup must fail before anything is created: no child node under the canvas and no
        // order taken.
        Assert.Equal(0, world.Canvas.Node.ChildCount);
        Assert.Empty(world.Manager.OrdersInUse);
    }

    [Fact]
    public void TemplateNotPackagedFailsOnOpenNotOnRegistrationAndTakesNoOrder()
    {
        using var world = new FrameWorld();
        // Registering only stores the path; whether a template exists there is first found out by
        // Open.
        world.Manager.Register("Later", "Frames/NotPackagedYet");

        var error = Assert.Throws<InvalidOperationException>(() => world.Manager.Open("Later", world.Canvas));
        Assert.Contains("Frames/NotPackagedYet", error.Message);
        Assert.Empty(world.Manager.OrdersInUse);

        world.Manager.Register("Ok", world.Package<PlainFrame>("Ok"));
        // The failed Open must not use up a number, so the first frame that really opens still
        // gets 101.
        Assert.Equal(101, world.Manager.Open("Ok", world.Canvas).Order);
    }

    [Fact]
    public void OpenPlacesAnInitialisedFrameUnderTheCanvasWithItsOwnRecordAndRegistry()
    {
        using var world = new FrameWorld();
        world.Manager.Register("Popup", world.Package<PlainFrame>("Popup"));
        var record = new object();

        // One frame gets a record and the other none, so the assertions also show that the record
        // does not leak between frames of the same name.
        var a = (PlainFrame)world.Manager.Open("Popup", world.Canvas, record);
        var b = (PlainFrame)world.Manager.Open("Popup", world.Canvas);

        Assert.NotSame(a, b);
        Assert.Same(world.Canvas.Node, a.Node.Parent);
        Assert.Same(world.Canvas, a.Canvas);
        Assert.Equal(1, a.Initialized);
        Assert.Same(record, a.Record);
        Assert.Null(b.Record);
        // Each frame has its own registry, which is not a top container and therefore has parents
        // to search.
        Assert.False(a.metaHolder.IsTopContainer);
        Assert.NotSame(a.metaHolder, b.metaHolder);
    }

    [Fact]
    public void TemplateGivenAtRegistrationIsCopiedForEachOpen()
    {
        using var world = new FrameWorld();
        // The template itself is never placed on the canvas: two opens give two new frames and
        // exactly two children.
        var template = new Node("Given").AddComponent<PlainFrame>();
        world.Manager.Register("Given", template);

        var a = world.Manager.Open("Given", world.Canvas);
        var b = world.Manager.Open("Given", world.Canvas);

        Assert.NotSame(template, a);
        Assert.NotSame(a, b);
        Assert.Equal(2, world.Canvas.Node.ChildCount);
    }

    [Fact]
    public void OrdersCountUpFrom101AndOnlyTheManagersCloseReleasesOne()
    {
        using var world = new FrameWorld();
        world.Manager.Register("Popup", world.Package<PlainFrame>("Popup"));

        var first = world.Manager.Open("Popup", world.Canvas);
        var second = world.Manager.Open("Popup", world.Canvas);
        // The next order is one above the highest still in use. Closing 102 leaves 101, so 102 is
        // given again, then 103. After frame 103 closes itself its number stays taken, so 104
        // follows. Releasing 101 leaves 104 as the highest, so the last open gets 105 and the gap
        // at 101 is not filled.
        Assert.Equal((101, 102), (first.Order, second.Order));

        world.Manager.Close(second);
        Assert.Equal(102, world.Manager.Open("Popup", world.Canvas).Order);

        // a frame closing itself keeps its order taken
        var third = world.Manager.Open("Popup", world.Canvas);
        Assert.Equal(103, third.Order);
        third.Close();
        Assert.Equal(104, world.Manager.Open("Popup", world.Canvas).Order);

        // releasing the lowest does not lower the next one
        world.Manager.Close(first);
        Assert.Equal(105, world.Manager.Open("Popup", world.Canvas).Order);
    }

    [Fact]
    public void CloseDestroysTheNodeAndRaisesOnClosedOnce()
    {
        using var world = new FrameWorld();
        world.Manager.Register("Popup", world.Package<PlainFrame>("Popup"));
        var frame = world.Manager.Open("Popup", world.Canvas);
        var closed = new List<Frame>();
        // The callback adds to a list, so a second call would show as a second entry.
        frame.OnClosed = closed.Add;

        // The manager closes the frame first; the direct Close after it must then have no effect.
        // The step gives the engine a frame to finish the destruction before the node is checked.
        world.Manager.Close(frame);
        frame.Close();
        world.Host.Step();

        Assert.Equal(new[] { frame }, closed);
        Assert.True(frame.Node.IsDestroyed);
        Assert.Equal(0, world.Canvas.Node.ChildCount);
    }

    [Fact]
    public void AnimatedFrameWaits350MillisecondsInTheCloseStateBeforeItGoes()
    {
        using var world = new FrameWorld();
        world.Manager.Register("Animated", world.Package<AnimatedFrame>("Animated"));
        var frame = (AnimatedFrame)world.Manager.Open("Animated", world.Canvas);
        Assert.Equal(Frame.DisplayState.Open, frame.Animator.GetState<Frame.DisplayState>());
        // -1 stands for not closed yet, since engine time does not go below zero.
        var closedAt = -1.0;
        frame.OnClosed = _ => closedAt = world.Host.Engine.Time.UnscaledTimeAsDouble;
        var start = world.Host.Engine.Time.UnscaledTimeAsDouble;

        frame.Close();
        frame.Close(); // a second close while it waits changes nothing
        Assert.Equal(Frame.DisplayState.Close, frame.Animator.GetState<Frame.DisplayState>());

        // 17 frames of 20 ms stay just under the 350 ms wait, so the frame must still be there.
        world.Host.RunFrames(17, 0.02); // 340 ms
        Assert.Equal(-1.0, closedAt);
        Assert.False(frame.Node.IsDestroyed);

        // Two more frames bring the total to 19 × 20 = 380 ms, past the wait. The 1e-9 margin
        // absorbs rounding in the summed frame times.
        world.Host.RunFrames(2, 0.02);
        Assert.True(closedAt - start >= 0.35 - 1e-9, $"closed after {closedAt - start} s");
        world.Host.Step();
        Assert.True(frame.Node.IsDestroyed);
    }

    [Fact]
    public void MissingCanvasFallsBackToTheFirstCanvasAndSaysSo()
    {
        using var world = new FrameWorld();
        world.Manager.Register("Popup", world.Package<PlainFrame>("Popup"));
        var log = new RecordingLogHandler();
        Frame frame;
        // The handler is installed only around Open, so the recorded lines come from that call.
        using (log.Install())
            frame = world.Manager.Open("Popup", null);

        Assert.Same(world.Canvas, frame.Canvas);
        Assert.Same(world.Canvas.Node, frame.Node.Parent);
        Assert.Contains("Canvas not set, use first canvas found: MainCanvas (Canvas)", log.Logs);

        // a destroyed canvas counts as none
        var other = UIFactory.CreateCanvas("Other");
        world.Host.Engine.Scenes.ActiveScene.AddRoot(other.Node);
        // The variable still holds a reference after this, so Open has to look at the destroyed
        // state and not just compare with null.
        Node.DestroyImmediate(other.Node);
        Assert.Same(world.Canvas, world.Manager.Open("Popup", other).Canvas);
    }

    [Fact]
    public void NoCanvasAnywhereIsAnArgumentError()
    {
        // FrameWorld cannot be used here because it adds a canvas, so the host, manager and
        // template are set up by hand.
        using var host = new HeadlessHost().Start();
        var manager = new FrameManager();
        var path = "Frames/Test/NoCanvas/" + Guid.NewGuid().ToString("N");
        Templates.Register(path, () => { var n = new Node("F"); n.AddComponent<PlainFrame>(); return n; });
        // The template path is static state, so it is removed even when an assertion fails.
        try
        {
            manager.Register("Popup", path);
            var log = new RecordingLogHandler();
            using (log.Install())
            {
                var error = Assert.Throws<ArgumentNullException>(() => manager.Open("Popup", null));
                Assert.Equal("canvas", error.ParamName);
                Assert.StartsWith("Canvas not found", error.Message);
            }
            // The fallback message is logged before the search is known to have failed, so it
            // appears here with no canvas name after the colon.
            Assert.Contains("Canvas not set, use first canvas found: ", log.Logs);
        }
        finally
        {
            Templates.Unregister(path);
        }
    }

    [Fact]
    public void TypedRecordsReadAsTheirTypeAndFailOnlyWhenRead()
    {
        using var world = new FrameWorld();
        world.Manager.Register("Text", world.Package<TextFrame>("Text"));
        world.Manager.Register("GridPoint", world.Package<GridPointFrame>("GridPoint"));

        Assert.Equal("hello", ((TextFrame)world.Manager.Open("Text", world.Canvas, "hello")).Read());
        Assert.Null(((TextFrame)world.Manager.Open("Text", world.Canvas)).Read());
        Assert.Equal(new GridPoint(3, 4), ((GridPointFrame)world.Manager.Open("GridPoint", world.Canvas, new GridPoint(3, 4))).Read());

        // Opening with 42 succeeds because the record is stored untyped; the cast to string
        // happens in Read. A missing record reads as null for a string, but throws for the
        // GridPoint struct.
        var wrong = (TextFrame)world.Manager.Open("Text", world.Canvas, 42);
        Assert.Throws<InvalidCastException>(() => wrong.Read());
        var missing = (GridPointFrame)world.Manager.Open("GridPoint", world.Canvas);
        Assert.ThrowsAny<Exception>(() => missing.Read());
    }

    [Fact]
    public void ReRegisteringANameWithAnotherPathOpensTheNewTemplate()
    {
        using var world = new FrameWorld();
        world.Manager.Register("Popup", world.Package<PlainFrame>("Old"));
        Assert.IsType<PlainFrame>(world.Manager.Open("Popup", world.Canvas));

        // Unregistering frees the name: Open fails as for an unknown name, and Register then
        // accepts another path without the duplicate error.
        world.Manager.Unregister("Popup");
        Assert.Throws<KeyNotFoundException>(() => world.Manager.Open("Popup", world.Canvas));
        world.Manager.Register("Popup", world.Package<TextFrame>("New"));
        Assert.IsType<TextFrame>(world.Manager.Open("Popup", world.Canvas));
    }

    [Fact]
    public void FrameRegistryChainSearchesTheGlobalParentsOfItsOpen()
    {
        using var world = new FrameWorld();
        world.Manager.Register("Popup", world.Package<PlainFrame>("Popup"));
        var extra = new DependencyResolver();
        extra.AddImplementation("from the extra parent");

        Frame frame;
        // The extra parent counts only for registries created inside this using block, so the
        // frame opened after it cannot resolve the string.
        using (MetaHolder.EnqueueParent(extra))
            frame = world.Manager.Open("Popup", world.Canvas);
        var later = world.Manager.Open("Popup", world.Canvas);

        Assert.Equal("from the extra parent", frame.metaHolder.DependencyResolver.GetImplementation<string>());
        Assert.False(later.metaHolder.DependencyResolver.ContainsImplementation(typeof(string)));
    }

    [Fact]
    public void ElementInitialisesOnceAndRefusesAFieldHoldingAFrame()
    {
        var clean = new Node("Clean").AddComponent<CleanElement>();
        clean.TryInitialize();
        clean.TryInitialize();
        Assert.Equal(1, clean.Initialized);

        // The first call throws but still marks the element as tried, so the second returns
        // quietly and OnInitialize never runs, leaving the count at 0.
        var bad = new Node("Bad").AddComponent<ElementHoldingFrame>();
        var error = Assert.Throws<InvalidOperationException>(() => bad.TryInitialize());
        Assert.Equal("FrameElement should not reference any Frame instance.", error.Message);
        bad.TryInitialize(); // already marked: nothing happens
        Assert.Equal(0, bad.Initialized);
    }
}
