/*
 * Checks StackNavigator in two settings. NavigatorTests runs it without an engine, handing in
 * callbacks that only write down what they were asked to load or unload, and compares the stack,
 * the raised events and those calls. NavigatorSceneTests leaves the callbacks out, so the default
 * loaders act on scenes registered with a headless host; frames have to be run before the loaded
 * scenes are compared. Frames lists the stack from the top down, and LastFrame is the entry just
 * below the current one.
 */
using Lumivex.Core.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.presentation.Navigation;

public class NavigatorTests
{
    /// <summary>
    /// Keeps events and loader calls in separate lists, so a test can tell a stack change that was
    /// announced from one that asked for a scene.
    /// </summary>
    private sealed class Recorder
    {
        /// <summary>
        /// SeenCurrent is read from the navigator while the event is being raised. It equals
        /// Current only if the stack has moved before the handlers run.
        /// </summary>
        public List<(NavigationFrame? Last, NavigationFrame? Current, NavigationFrame? SeenCurrent)> Events { get; } = new();
        public List<string> Calls { get; } = new();

        public void Attach(StackNavigator navigator) =>
            navigator.OnNavigation += (n, last, current) => Events.Add((last, current, n.CurrentFrame));

        public NavigationLoadCallback Loader => (_, frame) => Calls.Add("load " + frame.SceneName);

        /// <summary>
        /// With no current frame the text ends after the arrow, because the null-conditional gives
        /// an empty part.
        /// </summary>
        public NavigationUnloadCallback Unloader => (_, unloaded, current) => Calls.Add($"unload {unloaded.SceneName} -> {current?.SceneName}");
    }

    private static NavigationFrame Entry(string name, bool additive = false) => new(name, additive);

    [Fact]
    public void OpenReplaceReturnKeepTheStackAndReportEachChange()
    {
        var navigator = new StackNavigator();
        var recorder = new Recorder();
        recorder.Attach(navigator);
        NavigationFrame a = Entry("A"), b = Entry("B"), c = Entry("C"), d = Entry("D");

        navigator.Open(a, recorder.Loader);
        navigator.Open(b, recorder.Loader);
        navigator.Open(c, recorder.Loader);
        Assert.Same(c, navigator.CurrentFrame);
        Assert.Same(b, navigator.LastFrame);
        Assert.Equal((b, c, c), recorder.Events[^1]);

        // Takes "C" off the stack and puts "D" in its place. The event names the replaced "C" as
        // last, whereas LastFrame is "B", the entry now underneath.
        navigator.Replace(d, recorder.Unloader);
        Assert.Equal(new[] { d, b, a }, navigator.Frames);
        Assert.Same(d, navigator.CurrentFrame);
        Assert.Same(b, navigator.LastFrame);
        Assert.Equal((c, d, d), recorder.Events[^1]);

        // The event's last frame is the one that was left, "D", while LastFrame moves down to "A".
        Assert.True(navigator.Return(recorder.Unloader));
        Assert.Equal(new[] { b, a }, navigator.Frames);
        Assert.Same(b, navigator.CurrentFrame);
        Assert.Same(a, navigator.LastFrame);
        Assert.Equal((d, b, b), recorder.Events[^1]);

        Assert.True(navigator.Return(recorder.Unloader));
        Assert.Same(a, navigator.CurrentFrame);
        Assert.Null(navigator.LastFrame);

        // Open calls the loader; Replace and Return call the unloader instead, passing the frame
        // that went and the one now current. Three opens, one replace and two returns make the six
        // events.
        Assert.Equal(new[] { "load A", "load B", "load C", "unload C -> D", "unload D -> B", "unload B -> A" }, recorder.Calls);
        Assert.Equal(6, recorder.Events.Count);
    }

    [Fact]
    public void ReturnWithOneEntryChangesNothing()
    {
        var navigator = new StackNavigator();
        var recorder = new Recorder();
        var root = Entry("Root");
        navigator.Open(root, null);
        // Attached after the root was opened, so the lists hold only what Return causes.
        recorder.Attach(navigator);

        // The last entry cannot be left: Return answers false and does not throw, which it does on
        // an empty stack.
        Assert.False(navigator.Return(recorder.Unloader));
        Assert.Same(root, navigator.CurrentFrame);
        Assert.Empty(recorder.Events);
        Assert.Empty(recorder.Calls);
    }

    [Fact]
    public void ReplaceAndReturnOnAnEmptyStackFailBeforeAnythingChanges()
    {
        var navigator = new StackNavigator();
        var recorder = new Recorder();
        recorder.Attach(navigator);

        // Both calls have to throw before the unloader or the event is reached; the checks below
        // cover the two together.
        Assert.Throws<InvalidOperationException>(() => navigator.Replace(Entry("X"), recorder.Unloader));
        Assert.Throws<InvalidOperationException>(() => navigator.Return(recorder.Unloader));
        Assert.Null(navigator.CurrentFrame);
        Assert.Empty(navigator.Frames);
        Assert.Empty(recorder.Events);
        Assert.Empty(recorder.Calls);
    }

    [Fact]
    public void ClearForgetsTheHistoryQuietly()
    {
        var navigator = new StackNavigator();
        navigator.Open(Entry("A"), null);
        navigator.Open(Entry("B"), null);
        var recorder = new Recorder();
        recorder.Attach(navigator);

        // Drops the entries without an event and takes no callback, so no scene is asked to
        // unload.
        navigator.Clear();
        Assert.Empty(recorder.Events);
        Assert.Null(navigator.CurrentFrame);
        Assert.Null(navigator.LastFrame);

        var entry = Entry("Scenes/EntryScene");
        navigator.Open(entry, null);
        // After a clear the next open reports null as the last frame, just like the first open of
        // a new navigator.
        Assert.Equal((null, entry, entry), recorder.Events.Single());
    }

    [Fact]
    public void HandlersAddedOrRemovedDuringARaiseDoNotChangeThatRaise()
    {
        var navigator = new StackNavigator();
        var calls = new List<string>();
        // Held in a variable because unsubscribing needs the same delegate that was added.
        NavigationEventHandler second = (_, _, _) => calls.Add("second");
        navigator.OnNavigation += (n, _, _) =>
        {
            calls.Add("first");
            n.OnNavigation -= second;
        };
        // Added after the first handler, so it is still waiting its turn when that handler removes
        // it. The raise under way goes through the handlers it started with, so "second" is called
        // for "A" and is missing only for "B".
        navigator.OnNavigation += second;

        navigator.Open(Entry("A"), null);
        navigator.Open(Entry("B"), null);
        Assert.Equal(new[] { "first", "second", "first" }, calls);
    }

    [Fact]
    public void EntryStorageBelongsToTheEntry()
    {
        var first = Entry("A");
        // The second frame has the same scene name, so storage keyed by name would show the value
        // there too.
        first.FrameStorage["resume"] = 12;
        Assert.Empty(Entry("A").FrameStorage);
        Assert.Equal(12, first.FrameStorage["resume"]);
    }

    [Fact]
    public void EntryWithoutMetaHasNoMetadata()
    {
        var error = Assert.Throws<InvalidOperationException>(() => Entry("A").Metadata);
        Assert.Equal("metadata not found", error.Message);
    }

    [Fact]
    public void UseDefaultNavigatorGivesOneNavigator()
    {
        var resolver = new DependencyResolver();
        // Returns the resolver itself so that calls can be chained. Both lookups give one
        // navigator, which matters because the navigator carries the history.
        Assert.Same(resolver, resolver.UseDefaultNavigator());
        var navigator = resolver.GetImplementation<INavigator>();
        Assert.IsType<StackNavigator>(navigator);
        Assert.Same(navigator, resolver.GetImplementation<INavigator>());
    }
}

/// <summary>The default loaders against real scene loads on a headless engine.</summary>
[Collection("EngineLog")]
public sealed class NavigatorSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().Start();
    /// <summary>
    /// The catalog is static and outlives a test, so a random part keeps scene names from clashing
    /// with those of other tests.
    /// </summary>
    private readonly string _prefix = "Scenes/Test/" + Guid.NewGuid().ToString("N") + "/";
    private readonly List<string> _scenes = new();

    /// <summary>
    /// Registers a scene that builds a single root node and remembers its full name, so that
    /// Dispose can take it out of the catalog again.
    /// </summary>
    private string Scene(string name)
    {
        var full = _prefix + name;
        SceneCatalog.Register(full, scene => scene.CreateNode(name + "Root"));
        _scenes.Add(full);
        return full;
    }

    /// <summary>
    /// Evaluated afresh on each read, so it shows the scenes loaded at that moment, in their
    /// loading order.
    /// </summary>
    private IEnumerable<string> Loaded => _host.Engine.Scenes.LoadedScenes.Select(s => s.Name);

    public void Dispose()
    {
        foreach (var name in _scenes)
            SceneCatalog.Unregister(name);
        _host.Dispose();
    }

    [Fact]
    public void FullEntriesReplaceTheSceneAndReturnRebuildsThePreviousOne()
    {
        var navigator = new StackNavigator();
        string menu = Scene("Menu"), library = Scene("Library");
        navigator.Open(new NavigationFrame(menu, false));
        // Open only starts the load; the scene is looked up after frames have run.
        _host.RunFrames(2);
        // Fetched now because the next full entry unloads this scene. The handle is compared later
        // to show that returning built a new scene under the old name.
        var firstMenu = _host.Engine.Scenes.GetSceneByName(menu);
        Assert.Equal(new[] { menu }, Loaded);

        navigator.Open(new NavigationFrame(library, false));
        _host.RunFrames(2);
        Assert.Equal(new[] { library }, Loaded);

        Assert.True(navigator.Return());
        _host.RunFrames(2);
        Assert.Equal(new[] { menu }, Loaded);
        Assert.NotEqual(firstMenu!.Handle, _host.Engine.Scenes.GetSceneByName(menu)!.Handle);
    }

    [Fact]
    public void AdditiveEntriesLoadOnTopAndReturnOnlyUnloadsThem()
    {
        var navigator = new StackNavigator();
        string game = Scene("Game"), calibration = Scene("Calibration"), other = Scene("Other");
        navigator.Open(new NavigationFrame(game, false));
        _host.RunFrames(2);
        var gameScene = _host.Engine.Scenes.GetSceneByName(game);

        navigator.Open(new NavigationFrame(calibration, true));
        _host.RunFrames(2);
        Assert.Equal(new[] { game, calibration }, Loaded);

        navigator.Return();
        _host.RunFrames(2);
        Assert.Equal(new[] { game }, Loaded);
        // Comparing by reference shows that the game scene stayed loaded all along, in contrast to
        // a return between full entries.
        Assert.Same(gameScene, _host.Engine.Scenes.GetSceneByName(game)); // not rebuilt

        // replacing an additive entry unloads it and loads the new one
        navigator.Open(new NavigationFrame(calibration, true));
        _host.RunFrames(2);
        navigator.Replace(new NavigationFrame(other, true));
        // One frame more than for a single load or unload, since a replace has both to do.
        _host.RunFrames(3);
        Assert.Equal(new[] { game, other }, Loaded);
    }

    [Fact]
    public void NullLoaderPushesWithoutLoading()
    {
        var navigator = new StackNavigator();
        var raised = 0;
        navigator.OnNavigation += (_, _, _) => raised++;
        // An explicit null differs from leaving the argument out: the entry is pushed and the
        // event raised, but the default loader does not run.
        navigator.Open(new NavigationFrame(Scene("Root"), false), null);
        _host.RunFrames(2);
        Assert.Equal(1, raised);
        Assert.DoesNotContain(_scenes[0], Loaded);
    }

    [Fact]
    public void SceneThatCannotLoadStillLeavesTheStackMoved()
    {
        var navigator = new StackNavigator();
        var log = new RecordingLogHandler();
        var raised = 0;
        navigator.OnNavigation += (_, _, _) => raised++;
        // The name was never registered with the catalog, so the load fails. The recording handler
        // is in place only during Open and takes up what is logged then.
        var missing = new NavigationFrame(_prefix + "Missing", false);
        using (log.Install())
            navigator.Open(missing);
        // The failed load neither throws out of Open nor takes the entry back, so the missing
        // scene is current and the event was raised once.
        Assert.Same(missing, navigator.CurrentFrame);
        Assert.Equal(1, raised);
    }
}
