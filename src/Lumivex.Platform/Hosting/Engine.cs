using Lumivex.Platform.Device;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Input;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;

namespace Lumivex.Platform.Hosting;

/// <summary>
/// A facility that plugs into the frame loop (the renderer, the audio mixer): attached once before the
/// start-up hooks run, called at the start and end of every frame, detached at shutdown.
/// </summary>
public interface IEngineSubsystem
{
    void Attach(Engine engine);

    void BeginFrame(Engine engine) { }

    void EndFrame(Engine engine) { }

    void Detach(Engine engine) { }
}

/// <summary>
/// The frame loop shared by the window host and the headless host: scenes and their components, the
/// frame clock, input, routines, frame-thread tasks and tweens. One frame, in order: clock, input,
/// subsystems, scene loads, Start, fixed steps, Update, task pass (waits and await continuations),
/// routines, tweens, LateUpdate, OnGui, deferred destruction, subsystems' end of frame.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? _threadCurrent;
    private static Engine? _global;

    private readonly List<Component?> _active = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<IEngineSubsystem> _subsystems = new();
    // the subsystems a frame calls: copied only when the list changes, so a subsystem added mid-frame waits for the next call
    private IEngineSubsystem[] _frameSubsystems = [];
    private int _activeHoles;
    private bool _quitRequested;
    private SynchronizationContext? _previousContext;
    private bool _contextInstalled;

    public Engine(DesktopDevice device)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        Time = new FrameTime();
        Scenes = new SceneManager(this);
        Input = new InputManager();
        Routines = new RoutineRunner(this);
        Waiters = new FrameWaiters(this);
        Tweens = new TweenManager(() => Time.FrameCount);
        FrameThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext = new FrameSynchronizationContext(FrameThreadId);
    }

    /// <summary>
    /// The engine of the calling frame thread, else the process's main engine (the window host's).
    /// </summary>
    public static Engine? Current => _threadCurrent ?? _global;

    public static Engine RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No engine is running on this thread");

    public FrameTime Time { get; }

    /// <summary>
    /// The host's own clock, the time base of <see cref="FrameTime.FrameTimestampNs"/> and of input event
    /// timestamps (SDL ticks in the window host, the manual clock headless).
    /// </summary>
    public IClock HostClock { get; set; } = new StopwatchClock();

    /// <summary>
    /// The camera of the whole window image: the scene renderer draws every frame (scene renderables and
    /// canvases) through it, so its image processors act on everything shown. The renderer sets its target,
    /// rect and clearing each frame; scenes only add processors.
    /// </summary>
    public Rendering.Camera ScreenCamera { get; } = new();

    public SceneManager Scenes { get; }
    public InputManager Input { get; }
    public RoutineRunner Routines { get; }
    public FrameWaiters Waiters { get; }
    public TweenManager Tweens { get; }
    public FrameSynchronizationContext SynchronizationContext { get; }
    public DesktopDevice Device { get; }
    public IDeviceInfo DeviceInfo => Device;
    public IDisplaySettings Display => Device;

    /// <summary>The device's gyroscope; a machine without one (and the headless host) reads a rate of zero.</summary>
    public IGyroscope Gyroscope { get; set; } = new NullGyroscope();

    public int FrameThreadId { get; private set; }

    public bool IsFrameThread => Environment.CurrentManagedThreadId == FrameThreadId;

    public bool QuitRequested => _quitRequested;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public void Quit() => _quitRequested = true;

    public IReadOnlyList<IEngineSubsystem> Subsystems => _subsystems;

    public T? GetSubsystem<T>() where T : class, IEngineSubsystem => _subsystems.OfType<T>().FirstOrDefault();

    public void AddSubsystem(IEngineSubsystem subsystem)
    {
        ArgumentNullException.ThrowIfNull(subsystem);
        _subsystems.Add(subsystem);
        _frameSubsystems = _subsystems.ToArray();
        subsystem.Attach(this);
    }

    /// <summary>Makes this the calling thread's engine (and the frame thread); with <paramref name="global"/> also the process's.</summary>
    public void MakeCurrent(bool global = false)
    {
        _threadCurrent = this;
        FrameThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.FrameThreadId = FrameThreadId;
        var current = System.Threading.SynchronizationContext.Current;
        if (current != SynchronizationContext)
        {
            if (!_contextInstalled)
            {
                _previousContext = current;
                _contextInstalled = true;
            }
            System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        }
        if (global)
            _global = this;
    }

    /// <summary>Stops being the thread's (and the process's) engine.</summary>
    public void Release()
    {
        if (_threadCurrent == this)
            _threadCurrent = null;
        if (_global == this)
            _global = null;
        if (System.Threading.SynchronizationContext.Current == SynchronizationContext)
            System.Threading.SynchronizationContext.SetSynchronizationContext(_previousContext);
        _previousContext = null;
        _contextInstalled = false;
    }

    /// <summary>Creates an empty node in the active scene.</summary>
    public Node CreateNode(string name) => Scenes.ActiveScene.CreateNode(name);

    /// <summary>Builds a template's tree under a parent (null: a root of the active scene).</summary>
    public Node Instantiate(NodeTemplate template, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var node = template.Build();
        Attach(node, parent);
        return node;
    }

    /// <summary>Copies a node's tree under a parent (null: a root of the active scene).</summary>
    public Node Instantiate(Node original, Node? parent = null)
    {
        var copy = NodeCloner.Clone(original);
        Attach(copy, parent);
        return copy;
    }

    /// <summary>Copies the tree of a component's node and returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, Node? parent = null) where T : Component
    {
        var copy = NodeCloner.Clone(original.Node, out var map);
        Attach(copy, parent);
        return (T)map[original];
    }

    private void Attach(Node node, Node? parent)
    {
        if (parent != null)
            node.SetParent(parent, false);
        else
            Scenes.ActiveScene.AddRoot(node);
    }

    /// <summary>Runs one frame that took <paramref name="unscaledDelta"/> seconds of the host's clock.</summary>
    public void Tick(double unscaledDelta, double realtime, ulong timestampNs)
    {
        Time.BeginFrame(unscaledDelta, realtime, timestampNs);
        Input.BeginFrame(timestampNs);
        CallSubsystems(beginning: true);

        Scenes.ProcessOperations();
        RunPendingStarts();

        var steps = Time.TakeFixedSteps();
        if (steps > 0)
        {
            Time.InFixedStep = true;
            try
            {
                for (var i = 0; i < steps; i++)
                    ForEachActive(static c => c.InvokeFixedUpdate());
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        ForEachActive(static c => c.InvokeUpdate());

        Waiters.Process();
        SynchronizationContext.Pump();

        Routines.Tick();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

        ForEachActive(static c => c.InvokeLateUpdate());
        ForEachActive(static c => c.InvokeOnGui());

        ProcessDestroys();
        CallSubsystems(beginning: false);
        CompactActive();
    }

    // no copy and no closure: this runs twice a frame
    private void CallSubsystems(bool beginning)
    {
        foreach (var s in _frameSubsystems)
        {
            try
            {
                if (beginning)
                    s.BeginFrame(this);
                else
                    s.EndFrame(this);
            }
            catch (Exception e)
            {
                EngineDebug.LogException(e);
            }
        }
    }

    /// <summary>Stops everything: scenes unloaded, waits cancelled, subsystems detached.</summary>
    public void Shutdown()
    {
        foreach (var scene in Scenes.LoadedScenes.ToArray())
            Scenes.UnloadScene(scene);
        foreach (var root in Scenes.KeepAliveScene.GetRootNodes())
            Node.DestroyImmediate(root);
        Routines.StopAll();
        Tweens.KillAll();
        Waiters.CancelAll();
        SynchronizationContext.Pump();
        foreach (var s in Enumerable.Reverse(_subsystems.ToArray()))
            Guard(() => s.Detach(this));
        _subsystems.Clear();
        _frameSubsystems = [];
    }

    internal void RegisterActive(Component c)
    {
        if (c.ActiveIndex < 0)
        {
            c.ActiveIndex = _active.Count;
            _active.Add(c);
        }
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    internal void UnregisterActive(Component c)
    {
        if (c.ActiveIndex >= 0 && c.ActiveIndex < _active.Count && _active[c.ActiveIndex] == c)
        {
            _active[c.ActiveIndex] = null;
            _activeHoles++;
        }
        c.ActiveIndex = -1;
    }

    internal void QueueDestroy(EngineObject obj)
    {
        if (!_pendingDestroy.Contains(obj))
            _pendingDestroy.Add(obj);
    }

    private void RunPendingStarts()
    {
        // Start of a component enabled by another Start runs in the same pass
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started)
                continue;
            if (!c.EnabledState)
                continue; // queued again when it is next enabled
            c.Started = true;
            c.InvokeStart();
        }
        _pendingStart.Clear();
    }

    private void ForEachActive(Action<Component> call)
    {
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _active[i];
            if (c == null || !c.Started || !c.EnabledState || c.IsDestroyed)
                continue;
            call(c);
        }
    }

    private void ProcessDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var obj in batch)
                Node.DestroyImmediate(obj);
        }
    }

    private void CompactActive()
    {
        if (_activeHoles < 64 || _activeHoles * 4 < _active.Count)
            return;
        var j = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c == null)
                continue;
            c.ActiveIndex = j;
            _active[j++] = c;
        }
        _active.RemoveRange(j, _active.Count - j);
        _activeHoles = 0;
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }
}
