/*
 * Tests the scene-change mask against real scene loading, with simulated time and scripted random
 * draws. Scene registers small scenes that report when they are built and when they wake, and
 * Manager builds the mask and replaces its random source. A test then calls DoScene, or OpenMask
 * and CloseMask directly, steps the world and compares events, alpha, draws and texture counts.
 * The wake callback, scene catalogue and resource root are process-wide, so Dispose puts each
 * back. The last class checks that the real singletons template wires up the same views.
 */
using Lumivex.Core;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.presentation.Shared;

/// <summary>Tells when the root of a loaded scene woke.</summary>
public sealed class WakeProbe : Component
{
    /// <summary>
    /// Static because AddComponent creates the probe inside the scene builder, where the test has
    /// no instance to attach to; the test sets it and clears it again.
    /// </summary>
    public static Action<string>? Woke;
    protected override void Awake() => Woke?.Invoke(Node.Name);
}

[Collection(GlobalStateCollection.Name)]
public sealed class TransitionManagerTests : IDisposable
{
    private readonly SharedScreensWorld _world = new();
    /// <summary>
    /// The scene catalogue is process-wide, so each test instance registers its scenes under a
    /// prefix of its own.
    /// </summary>
    private readonly string _prefix = "Scenes/Transition/" + Guid.NewGuid().ToString("N") + "/";
    private readonly List<string> _scenes = new();
    private readonly List<(string What, double Time)> _events = new();
    private readonly string _previousRoot = PackagedResources.Root;
    /// <summary>
    /// Scripted answers for the manager's random draws, used in order; when it is empty, a draw
    /// returns its minimum.
    /// </summary>
    private readonly Queue<int> _draws = new();
    /// <summary>
    /// The bounds of each draw in order, which lets a test check how many draws were made as well
    /// as their limits.
    /// </summary>
    private readonly List<(int Min, int Max)> _ranges = new();
    private string? _tempAssets;

    public TransitionManagerTests()
    {
        WakeProbe.Woke = name => _events.Add(("woke " + name, _world.Time));
    }

    public void Dispose()
    {
        // Detached first, so nodes waking or closing during the teardown cannot add events.
        WakeProbe.Woke = null;
        foreach (var name in _scenes)
            SceneCatalog.Unregister(name);
        _world.Dispose();
        // The root is restored before the temporary folder is deleted, so it does not point at a
        // missing folder.
        PackagedResources.Root = _previousRoot;
        if (_tempAssets != null)
            Directory.Delete(_tempAssets, true);
    }

    /// <summary>
    /// Registers a scene and returns its full name. Its builder records "built" and the probe on
    /// its root records "woke"; the time between the two shows how long activation was held back.
    /// </summary>
    private string Scene(string name)
    {
        var full = _prefix + name;
        SceneCatalog.Register(full, scene =>
        {
            _events.Add(("built " + name, _world.Time));
            scene.CreateNode(name).AddComponent<WakeProbe>();
        });
        _scenes.Add(full);
        return full;
    }

    private TransitionManager Manager()
    {
        var manager = SharedViews.BuildTransitionMask(_world.Root);
        // Opening the mask draws the illustration first and then the tip, so tests queue their
        // answers in that order.
        manager.RandomRange = (min, max) =>
        {
            _ranges.Add((min, max));
            return _draws.Count > 0 ? _draws.Dequeue() : min;
        };
        _world.Frame();
        Assert.Same(manager, TransitionManager.Instance);
        return manager;
    }

    /// <summary>Packaged resources from a folder of the test's own, with this "tips" text or none.</summary>
    private void UseTips(string? text)
    {
        _tempAssets = Path.Combine(Path.GetTempPath(), "lumivex-tips-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_tempAssets);
        // With null the folder stays empty, so reading the tips fails.
        if (text != null)
            File.WriteAllText(Path.Combine(_tempAssets, "tips.txt"), text);
        PackagedResources.Root = _tempAssets;
    }

    private IEnumerable<string> Loaded => _world.Engine.Scenes.LoadedScenes.Select(s => s.Name);

    [Fact]
    public void Without_a_manager_the_scene_loads_at_once_without_a_mask()
    {
        var menu = Scene("Menu");
        TransitionManager.DoScene(menu, 1f, 1.2f, 1.2f);
        // No mask delays the load, so two frames are enough for the scene to be built and awake.
        _world.Frame(2);
        Assert.Equal(new[] { menu }, Loaded);
        Assert.Equal(new[] { "built Menu", "woke Menu" }, _events.Select(e => e.What));
    }

    [Fact]
    public void The_mask_comes_up_the_scene_loads_behind_it_held_for_the_duration_then_the_mask_goes_down()
    {
        var manager = Manager();
        var library = Scene("Library");
        _world.Engine.Time.TimeScale = 0f; // the mask keeps real time even while the game is paused
        var start = _world.Time;
        TransitionManager.DoScene(library, 1f, 1.2f, 1.2f);

        Assert.True(manager.MaskState);
        Assert.True(manager.canvas!.ActiveSelf);
        var request = Assert.Single(_world.Textures.Requests);
        var rect = manager.transitionImage!.RectTransform.Rect;
        // The picture is requested at the size of the image on screen, cut to whole pixels.
        Assert.Equal(new ImageVariant((int)rect.Width, (int)rect.Height, true), request.Variant);
        // The picture is already set but tinted black; it becomes visible later as the colour
        // moves to white.
        Assert.Equal(Color.Black, manager.transitionImage.Color);
        Assert.NotNull(manager.transitionImage.Texture);
        Assert.False(string.IsNullOrEmpty(manager.tipsText!.Value));

        // Each holds the first time its condition was met, and null means it has not happened yet.
        double? opaque = null, white = null, down = null;
        // The 5 s cap ends the loop if the mask stays up; the Value reads below then fail the
        // test.
        while (_world.Time - start < 5 && down == null)
        {
            _world.Frame();
            var t = _world.Time - start;
            if (opaque == null && manager.canvasGroup!.Alpha >= 0.999f)
                opaque = t;
            if (white == null && manager.transitionImage.Color == Color.White)
                white = t;
            if (down == null && !manager.canvas.ActiveSelf)
                down = t;
        }

        // Half of 1.2 s is 0.6 s; the rest of the range allows three frames of lag.
        Assert.InRange(opaque!.Value, 0.6, 0.66); // half the up time
        // 0.4 s of waiting plus 1.2 - 0.2 = 1.0 s of lighting up gives 1.4 s.
        Assert.InRange(white!.Value, 0.4 + 1.0, 1.46); // after 400 ms, over the up time less 0.2 s
        var built = _events.Single(e => e.What == "built Library").Time - start;
        var woke = _events.Single(e => e.What == "woke Library").Time - start;
        // Building starts only when the full up time of 1.2 s is over, so the player does not see
        // the old scene go.
        Assert.InRange(built, 1.2, 1.28);
        // 1.2 s up plus the duration of 1 s gives 2.2 s.
        Assert.InRange(woke, 2.2, 2.3); // activation held back for the duration
        // After the scene wakes come a 0.2 s wait and the 1.2 s down time, so the mask is gone
        // about 3.6 s after the start.
        Assert.InRange(down!.Value, woke + 0.2 + 1.2 - 0.02, woke + 0.2 + 1.2 + 0.06);
        Assert.Equal(new[] { library }, Loaded);
        Assert.False(manager.MaskState);
        Assert.Equal(0f, manager.canvasGroup!.Alpha, 3);
        Assert.Equal(new[] { TransitionManager.ImageScaleClip }, manager.transitionAnimator!.History);
        Assert.Equal(new[] { TransitionManager.DecoArrowIntroClip, TransitionManager.DecoArrowOutroClip }, manager.decoArrowAnimator!.History);
        Assert.True(manager.CurrentRoutine!.IsCompletedSuccessfully);
    }

    [Fact]
    public void The_tip_comes_with_the_picture_and_is_gone_before_the_mask_fades_off_the_next_scene()
    {
        var manager = Manager();
        // The tip fades through a canvas group on the text's parent, separate from the group of
        // the whole mask.
        var tip = manager.tipsText!.Node.Parent!.GetComponent<Lumivex.Platform.UI.CanvasGroup>()!;
        var start = _world.Time;
        TransitionManager.DoScene(Scene("Library"), 1f, 1.2f, 1.2f);
        var shownWhileLit = 0f;
        // Set once, at the first frame where the mask is closing and its alpha is under 0.8; later
        // frames do not replace it.
        float? whenFadingOff = null;
        while (_world.Time - start < 5 && manager.canvas!.ActiveSelf)
        {
            _world.Frame();
            if (manager.transitionImage!.Color == Color.White)
                shownWhileLit = MathF.Max(shownWhileLit, tip.Alpha);
            // the mask is on its way off: the next scene starts to show through
            if (!manager.MaskState && manager.canvasGroup!.Alpha < 0.8f)
                whenFadingOff ??= tip.Alpha;
        }
        Assert.Equal(1f, shownWhileLit, 3);
        Assert.Equal(0f, whenFadingOff!.Value, 2);
    }

    [Fact]
    public void The_navigator_changes_full_scenes_through_the_mask_and_additive_ones_without()
    {
        var manager = Manager();
        string game = Scene("Game"), overlay = Scene("Overlay");
        var navigator = new StackNavigator();
        navigator.Open(new NavigationFrame(game, false));
        Assert.True(manager.MaskState);
        // A transition with the times used above takes about 3.6 s, so 4 s covers it.
        _world.Seconds(4);
        Assert.Equal(new[] { game }, Loaded);
        Assert.False(manager.MaskState);

        navigator.Open(new NavigationFrame(overlay, true));
        Assert.False(manager.MaskState);
        _world.Frame(2);
        // The additive scene joins the first one, which stays loaded.
        Assert.Equal(new[] { game, overlay }, Loaded);
    }

    [Fact]
    public void A_second_change_during_a_transition_does_not_open_the_mask_again()
    {
        var manager = Manager();
        string first = Scene("First"), second = Scene("Second");
        TransitionManager.DoScene(first, 1f, 1.2f, 1.2f);
        // The mask is still on its way up here, and the first scene would not be built before 1.2
        // s.
        _world.Seconds(0.5);
        TransitionManager.DoScene(second, 1f, 1.2f, 1.2f);
        _world.Seconds(6);
        // One picture request and one animation show that the mask opened once for both changes.
        Assert.Single(_world.Textures.Requests);
        Assert.Single(manager.transitionAnimator!.History);
        // The second scene is the only one left, so the later request wins.
        Assert.Equal(new[] { second }, Loaded);
        Assert.False(manager.canvas!.ActiveSelf);
    }

    [Fact]
    public void Tip_fifteen_follows_tip_fourteen_and_is_never_drawn_otherwise()
    {
        // The padding around each line checks that tips are trimmed: "  tip 14 " must be shown as
        // "tip 14".
        UseTips(string.Join("\n", Enumerable.Range(0, 20).Select(i => $"  tip {i} ")));
        var manager = Manager();
        _draws.Enqueue(0); // illustration
        _draws.Enqueue(14);
        manager.OpenMask(1.2f);
        Assert.Equal(14, manager.CurrentIndex);
        Assert.Equal("tip 14", manager.tipsText!.Value);
        Assert.Equal(20, manager.TipsLines.Count);
        _ = manager.CloseMask(1.2f);
        _world.Seconds(2);

        // Only the illustration is queued. A draw for the tip would return 0, so showing 15 proves
        // that it was taken without a draw.
        _draws.Enqueue(0);
        manager.OpenMask(1.2f);
        Assert.Equal(15, manager.CurrentIndex);
        Assert.Equal("tip 15", manager.tipsText.Value);
        _ = manager.CloseMask(1.2f);
        _world.Seconds(2);

        // otherwise a drawn 15 is drawn again; the range stops short of the last line
        _ranges.Clear();
        // The last tip was 15, not 14, so the tip is drawn again: 15 is refused twice and 3 is
        // accepted.
        _draws.Enqueue(0);
        _draws.Enqueue(15);
        _draws.Enqueue(15);
        _draws.Enqueue(3);
        manager.OpenMask(1.2f);
        Assert.Equal(3, manager.CurrentIndex);
        // One illustration draw followed by three tip draws; with 20 lines the upper bound is 19.
        Assert.Equal(new[] { (0, 2), (0, 19), (0, 19), (0, 19) }, _ranges);
    }

    [Fact]
    public void Of_three_illustrations_only_the_first_two_can_be_drawn()
    {
        var manager = Manager();
        manager.imageUrls = ["a", "b", "c"];
        // Answers the illustration draw with index 1, which must pick "b".
        _draws.Enqueue(1);
        manager.OpenMask(1.2f);
        Assert.Equal((0, 2), _ranges[0]);
        Assert.Equal("b", _world.Textures.Requests.Single().Url);
    }

    [Fact]
    public void The_shown_illustration_is_held_until_the_mask_is_down()
    {
        var manager = Manager();
        manager.OpenMask(1.2f);
        var cell = _world.Textures.Cells.Single();
        Assert.Equal(1, cell.RefCount);
        _ = manager.CloseMask(1.2f);
        // One second into a close of 1.2 s the mask still shows the picture, so the texture must
        // not be released yet.
        _world.Seconds(1);
        Assert.Equal(1, cell.RefCount);
        _world.Seconds(1);
        Assert.Equal(0, cell.RefCount);
    }

    public static TheoryData<string> MaskInFailures => new() { "illustration", "tips" };

    [Theory]
    [MemberData(nameof(MaskInFailures))]
    public void A_failed_mask_in_stays_transparent_and_the_scene_still_changes(string failure)
    {
        using var log = new RecordingLogHandler().Install();
        var manager = Manager();
        // Either failure is arranged after the manager has woken, so it strikes when the mask
        // opens: the picture request fails, or the tips file is not found.
        if (failure == "illustration")
            _world.Textures.Failing.UnionWith(manager.imageUrls);
        else
            UseTips(null);
        var menu = Scene("Menu");
        TransitionManager.DoScene(menu, 1f, 1.2f, 1.2f);
        _world.Seconds(1);
        // A working mask would be opaque by now. Here the canvas is on but transparent and no
        // animation has played, so the player sees no half-finished mask.
        Assert.True(manager.canvas!.ActiveSelf);
        Assert.Equal(0f, manager.canvasGroup!.Alpha);
        Assert.Empty(manager.transitionAnimator!.History);
        Assert.Empty(manager.decoArrowAnimator!.History);

        // Five seconds in all, enough for the scene to change and the canvas to be switched off
        // despite the failure.
        _world.Seconds(4);
        Assert.Equal(new[] { menu }, Loaded);
        Assert.False(manager.canvas.ActiveSelf);
        Assert.False(manager.MaskState);
    }

    [Fact]
    public void A_scene_that_cannot_load_still_takes_the_mask_down()
    {
        using var log = new RecordingLogHandler().Install();
        var manager = Manager();
        // This name was not registered through Scene, so the catalogue holds nothing for it under
        // this test's prefix.
        TransitionManager.DoScene(_prefix + "Missing", 1f, 1.2f, 1.2f);
        _world.Seconds(4);
        Assert.False(manager.MaskState);
        Assert.False(manager.canvas!.ActiveSelf);
    }
}

public class GlobalSingletonsSharedScreensTests
{
    [Fact]
    public void The_global_singletons_hold_the_toast_bar_the_mask_and_the_menu_music_wired_up()
    {
        var root = Lumivex.GlobalSingletonsTemplate.Build(); // detached: nothing wakes
        var bar = root.GetComponentInChildren<NotificationBar>();
        var mask = root.GetComponentInChildren<TransitionManager>();
        var music = root.GetComponentInChildren<BackGroundMusicManager>();
        Assert.NotNull(bar!.main);
        Assert.NotNull(bar.content);
        Assert.NotNull(mask!.canvas);
        // The canvas must start switched off, or the mask would cover the game before any
        // transition.
        Assert.False(mask.canvas!.ActiveSelf);
        Assert.All(new object?[] { mask.canvasGroup, mask.transitionImage, mask.tipsText, mask.transitionAnimator, mask.decoArrowAnimator }, Assert.NotNull);
        // Only the file name of each address is used, and it must exist under "Transitions/", so a
        // renamed or missing picture is caught here and not during a scene change.
        Assert.All(mask.imageUrls, url => Assert.NotNull(PackagedResources.Find("Transitions/" + Path.GetFileName(url), [""])));
        Assert.True(PackagedResources.Exists(TransitionManager.TipsResource));
        Assert.True(music!.audioSource!.Loop);
        // Compares the order too: the low-pass filter comes before the high-pass one.
        Assert.Equal(new Lumivex.Platform.Audio.AudioFilter[] { music.lowPassFilter!, music.highPassFilter! }, music.audioSource.Filters);
    }
}
