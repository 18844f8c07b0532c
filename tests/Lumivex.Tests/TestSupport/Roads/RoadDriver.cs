using System.Diagnostics;
using System.Numerics;
using Lumivex.Framework.Views;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Input;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.Tests.TestSupport.Roads;

/// <summary>
/// Runs a road in a window host: after each drawn frame it looks at the game's own state (scene, frames, texts),
/// acts only through SDL's event queue, and saves a screenshot when a step is done. A step that does not come
/// true within its limit saves its screenshot, ends the run and is reported by <see cref="Failure"/>.
/// </summary>
public sealed class RoadDriver
{
    private readonly Road _road;
    private readonly Queue<(long Frame, Action Push)> _pushes = new();
    private readonly Stopwatch _stepWatch = new();
    private WindowHost? _host;
    private int _index;
    private bool _acted;
    private bool _fresh;
    private long _lastPushFrame = -1;

    public RoadDriver(Road road, string shotFolder)
    {
        _road = road;
        ShotFolder = shotFolder;
        Directory.CreateDirectory(shotFolder);
        foreach (var old in Directory.GetFiles(shotFolder))
            File.Delete(old);
    }

    /// <summary>Below this the road's screenshots are saved, one per step, numbered in order.</summary>
    public string ShotFolder { get; }

    public List<string> Shots { get; } = new();

    /// <summary>The step that failed and why, or null while every step so far came true.</summary>
    public string? Failure { get; private set; }

    /// <summary>Every step ran and came true.</summary>
    public bool Finished { get; private set; }

    /// <summary>Whatever the road's steps want to keep for the test's checks after the run.</summary>
    public Dictionary<string, object?> Kept { get; } = new();

    /// <summary>How many times the game has started so far (it may start itself again).</summary>
    public int Starts { get; private set; }

    public WindowHost Host => _host ?? throw new InvalidOperationException("the road has not started");
    public Engine Engine => Host.Engine;
    public long FrameCount => Engine.Time.FrameCount;

    /// <summary>Follows <paramref name="host"/>'s frames; the road starts with its first drawn frame.</summary>
    public void Attach(WindowHost host)
    {
        _host = host;
        _fresh = true;
        // a new start has its own frame count; what was queued for the old window is dropped
        _pushes.Clear();
        _lastPushFrame = -1;
        host.FrameRendered += _ => OnFrame();
    }

    /// <summary>Fails the test with the step's name and screenshot unless every step came true.</summary>
    public void AssertPassed()
    {
        if (Failure != null)
            Assert.Fail("road \"" + _road.Name + "\": " + Failure);
        Assert.True(Finished, "road \"" + _road.Name + "\" ended before its last step (the game quit)");
    }

    private void OnFrame()
    {
        if (_fresh)
        {
            _fresh = false;
            Starts++;
        }
        if (Finished || Failure != null)
            return;
        try
        {
            Advance();
        }
        catch (Exception e)
        {
            Fail(_index < _road.Steps.Count ? _road.Steps[_index] : null, "threw " + e);
        }
    }

    private void Advance()
    {
        while (_pushes.Count > 0 && _pushes.Peek().Frame <= FrameCount)
        {
            _pushes.Dequeue().Push();
            _lastPushFrame = FrameCount;
        }
        // what was pushed reaches the game on the next frame
        if (_pushes.Count > 0 || FrameCount <= _lastPushFrame + 1)
            return;
        if (_index >= _road.Steps.Count)
        {
            Finished = true;
            Host.RequestQuit();
            return;
        }
        var step = _road.Steps[_index];
        if (!_stepWatch.IsRunning)
            _stepWatch.Restart();
        var limit = step.Limit ?? Patience.Limit;
        if (!_acted)
        {
            if (step.Ready != null && !step.Ready(this))
            {
                if (_stepWatch.Elapsed > limit)
                    Fail(step, "was not ready to act within " + limit.TotalSeconds + " s");
                return;
            }
            _acted = true;
            step.Act?.Invoke(this);
            if (_pushes.Count > 0 || step.Act != null)
                return;
        }
        if (step.Done != null && !step.Done(this))
        {
            if (_stepWatch.Elapsed > limit)
                Fail(step, "did not come true within " + limit.TotalSeconds + " s");
            return;
        }
        var shot = Shot(step.Name);
        File.AppendAllText(Path.Combine(ShotFolder, "road.log"), Path.GetFileName(shot) + " (" + _stepWatch.Elapsed.TotalSeconds.ToString("0.0") + " s): " + Describe() + "\n");
        _index++;
        _acted = false;
        _stepWatch.Reset();
    }

    private void Fail(RoadStep? step, string why)
    {
        var name = step?.Name ?? "(after the last step)";
        var shot = Shot(name + " FAILED");
        Failure = "step " + (_index + 1) + " \"" + name + "\" " + why + "; " + Describe() + "; screenshot " + shot;
        Host.RequestQuit();
    }

    /// <summary>The scene, the open frames and the visible texts, for the road's log and its failure.</summary>
    public string Describe() =>
        "scene " + SceneName + ", frames [" + string.Join(", ", OpenFrames()) + "], texts [" + string.Join(" | ", VisibleTexts().Take(60).Select(Short)) + "]";

    private static string Short(string text)
    {
        text = text.ReplaceLineEndings(" ");
        return text.Length <= 48 ? text : text[..47] + "…";
    }

    /// <summary>Saves the frame being drawn now.</summary>
    public string Shot(string name)
    {
        var safe = new string(name.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '-').ToArray());
        var path = Path.Combine(ShotFolder, (Shots.Count + 1).ToString("00") + "-" + safe + ".png");
        Host.SaveScreenshot(path);
        Shots.Add(path);
        return path;
    }

    // ---- the game's state ----

    public string SceneName => Engine.Scenes.ActiveScene.Name;

    public bool SceneLoaded(string name) => Engine.Scenes.LoadedScenes.Any(s => s.Name == name && s.IsLoaded);

    private IEnumerable<Node> Roots() => Engine.Scenes.AllRootNodes();

    public IEnumerable<T> All<T>() where T : class => Roots().SelectMany(r => r.GetComponentsInChildren<T>());

    public T? Find<T>() where T : class => All<T>().FirstOrDefault();

    public Node? FindNode(string name) =>
        Roots().SelectMany(r => r.SelfAndDescendants()).FirstOrDefault(n => n.Name == name && n.ActiveInHierarchy);

    /// <summary>The open frames, by their root node's name and their type's name ("SongDetail (SongDetailFrame)").</summary>
    public IEnumerable<string> OpenFrames() =>
        All<Frame>().Where(f => f.IsAlive() && f.Node.ActiveInHierarchy).Select(f => f.Node.Name + " (" + f.GetType().Name + ")");

    /// <summary>A frame is open whose node or type has this name.</summary>
    public bool FrameOpen(string name) =>
        All<Frame>().Any(f => f.IsAlive() && f.Node.ActiveInHierarchy && (f.Node.Name == name || f.GetType().Name == name));

    /// <summary>The texts a player can see: active, and not faded out by their colour or canvas groups.</summary>
    public IEnumerable<Text> VisibleTextElements() =>
        All<Text>().Where(t => t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.Value) && t.Color.A > 0.01f && CanvasGroups.GetAlpha(t.Node) > 0.01f);

    public IEnumerable<string> VisibleTexts() => VisibleTextElements().Select(t => t.Value.Trim());

    /// <summary>The visible text element showing exactly <paramref name="text"/>, else the first that contains it.</summary>
    public Text? FindText(string text)
    {
        var texts = VisibleTextElements().ToList();
        return texts.FirstOrDefault(t => t.Value.Trim() == text) ?? texts.FirstOrDefault(t => t.Value.Contains(text, StringComparison.Ordinal));
    }

    public bool HasText(string text) => FindText(text) != null;

    /// <summary>Of the texts showing exactly <paramref name="text"/> (several "Back" buttons may be stacked), the one a click reaches.</summary>
    public Text? FindReachableText(string text) =>
        VisibleTextElements().Where(t => t.Value.Trim() == text).FirstOrDefault(t => CanClick(t)) ?? (CanClick(FindText(text)) ? FindText(text) : null);

    /// <summary>No scene change is under way: the transition mask is down and faded out.</summary>
    public bool Settled =>
        Lumivex.Framework.TransitionManager.Instance is not { } transition
        || !transition.MaskState && transition.CurrentRoutine is null or { IsCompleted: true } && (transition.canvasGroup?.Alpha ?? 0f) < 0.01f;

    /// <summary>The text is shown and a click there would reach it: nothing (a loading mask, a dialog) lies over it.</summary>
    public bool Reachable(string text) => FindReachableText(text) != null;

    // ---- input, through SDL's queue ----

    /// <summary>The centre of a node's rectangle in window points (from the top-left).</summary>
    public Vector2 WindowPoint(Node node)
    {
        var rect = node.GetRectTransform().WorldRect;
        return ToWindow(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
    }

    /// <summary>A screen point (pixels from the bottom-left, as the game measures) in window points.</summary>
    public Vector2 ToWindow(Vector2 screen)
    {
        var (ww, wh) = Host.WindowSize;
        var (dw, dh) = Host.DrawableSize;
        return new Vector2(screen.X * ww / Math.Max(dw, 1), (dh - screen.Y) * wh / Math.Max(dh, 1));
    }

    /// <summary>A window point in the game's screen pixels.</summary>
    public Vector2 ToScreen(Vector2 window)
    {
        var (ww, wh) = Host.WindowSize;
        var (dw, dh) = Host.DrawableSize;
        return new Vector2(window.X * dw / Math.Max(ww, 1), dh - window.Y * dh / Math.Max(wh, 1));
    }

    /// <summary>Would a click at the node's centre reach it (or the element it sits in), not something drawn over it?</summary>
    public bool CanClick(Component? element) => element != null && CanClick(element.Node);

    public bool CanClick(Node? node)
    {
        if (node == null || !node.ActiveInHierarchy || node.GetComponent<RectTransform>() == null)
            return false;
        var hit = UIRaycaster.RaycastTop(Engine, ToScreen(WindowPoint(node)));
        return hit is { IsValid: true } h && (h.Node == node || h.Node.IsChildOf(node) || node.IsChildOf(h.Node));
    }

    public void Click(Component element) => Click(element.Node);

    public void Click(Node node) => Click(WindowPoint(node));

    /// <summary>Moves the mouse there, presses, and releases two frames later.</summary>
    public void Click(Vector2 window)
    {
        Push(0, () =>
        {
            Host.PushMouseMotionEvent(window.X, window.Y);
            Host.PushMouseButtonEvent(true, window.X, window.Y);
        });
        Push(2, () => Host.PushMouseButtonEvent(false, window.X, window.Y));
    }

    /// <summary>Presses and releases a key.</summary>
    public void PressKey(Key key)
    {
        Push(0, () => Host.PushKeyEvent(true, key));
        Push(2, () => Host.PushKeyEvent(false, key));
    }

    /// <summary>Types text into whatever has the keyboard's focus.</summary>
    public void Type(string text) => Push(0, () => Host.PushTextInputEvent(text));

    /// <summary>Drops a file onto the window, as a file manager does.</summary>
    public void DropFile(string path) => Push(0, () => Host.PushDropFileEvent(path));

    /// <summary>A finger goes down, stays <paramref name="frames"/> frames and lifts (the scripted touch source; Xvfb has none).</summary>
    public void Tap(ulong finger, Vector2 window, int frames = 2)
    {
        var (ww, wh) = Host.WindowSize;
        var x = window.X / Math.Max(ww, 1);
        var y = window.Y / Math.Max(wh, 1);
        Push(0, () => Host.PushFingerEvent(true, finger, x, y));
        Push(frames, () => Host.PushFingerEvent(false, finger, x, y, up: true));
    }

    /// <summary>Queues a push <paramref name="afterFrames"/> frames after the last one queued.</summary>
    public void Push(int afterFrames, Action push)
    {
        var last = _pushes.Count > 0 ? _pushes.Last().Frame : FrameCount;
        _pushes.Enqueue((last + afterFrames, push));
    }
}
