using System.Collections;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;

namespace Lumivex.Framework;

public interface IEventBus
{
    void Execute(Task task, EventBus.TaskSettings? settings);
}

public delegate void AnimationCountChangedEvent(EventBus sender, int count);

/// <summary>
/// The UI task bus. Screens hand it their long operations: it keeps the running tasks, shows the busy
/// overlay while a task that asked for it runs and the fail screen when one fails (a cancellation is
/// silent). It also runs the animation routines of the animated values and counts them.
/// </summary>
public class EventBus : Component, IEventBus
{
    public class TaskSettings
    {
        public static readonly TaskSettings Default = new();

        /// <summary>The task keeps the busy overlay up while it runs.</summary>
        public bool ShowBusyScreen { get; set; } = true;

        /// <summary>A failure that is a cancellation shows nothing.</summary>
        public bool IgnoreCancelException { get; set; } = true;

        /// <summary>A failure shows the fail screen.</summary>
        public bool ShowScreenOnException { get; set; } = true;
    }

    /// <summary>A tracked task with its settings; equal when both are the same objects.</summary>
    public readonly record struct ExecutionTask(Task Task, TaskSettings Settings);

    public EventBusConfiguration? configuration;

    private List<ExecutionTask> _totalTasks = new();
    private List<ExecutionTask> _activeTasks = new();
    private int _routineCount;
    private bool _routineCountChangedThisFrame;
    private SynchronizationContext? _context;

    public static EventBus? Instance { get; private set; }

    /// <summary>Raised with the task and true when it is tracked, false when it is untracked.</summary>
    public event Action<Task, bool>? OnTaskListChanged;

    /// <summary>At most once a frame, with the number of animation routines running then.</summary>
    public event AnimationCountChangedEvent? OnAnimationCountChanged;

    public EventFailScreen? FailScreen => configuration?.failScreen;

    private EventBusyScreen? BusyScreen => configuration?.busyScreen;

    private bool IsBusy => _activeTasks.Count > 0;

    /// <summary>The tracked tasks; diagnostics and tests read them.</summary>
    public IReadOnlyList<ExecutionTask> TotalTasks => _totalTasks;

    public IReadOnlyList<ExecutionTask> ActiveTasks => _activeTasks;

    public int RoutineCount => _routineCount;

    protected override void OnCloned()
    {
        // a copy tracks nothing of the original's
        _totalTasks = new List<ExecutionTask>();
        _activeTasks = new List<ExecutionTask>();
        _routineCount = 0;
        _routineCountChangedThisFrame = false;
        OnTaskListChanged = null;
        OnAnimationCountChanged = null;
    }

    protected override void Awake()
    {
        Instance = this;
        _context = Engine?.SynchronizationContext;
    }

    protected override void OnDestroy()
    {
        Instance = null;
    }

    public void Execute(Task task, TaskSettings? settings)
    {
        ArgumentNullException.ThrowIfNull(task);
        settings ??= TaskSettings.Default;
        if (task.IsCompleted)
        {
            OnTaskCompleted(task, settings);
        }
        else
        {
            var entry = new ExecutionTask(task, settings);
            _totalTasks.Add(entry);
            if (settings.ShowBusyScreen)
                _activeTasks.Add(entry);
            OnTaskListChanged?.Invoke(task, true);
            var context = _context ?? Engine?.SynchronizationContext ?? SynchronizationContext.Current;
            task.ContinueWith(
                static (t, state) =>
                {
                    var (bus, s, ctx) = ((EventBus, TaskSettings, SynchronizationContext?))state!;
                    if (ctx == null)
                        bus.OnTaskCompleted(t, s);
                    else
                        ctx.Post(_ => bus.OnTaskCompleted(t, s), null);
                },
                (this, settings, context),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }
        if (IsBusy)
            BusyScreen?.Show();
    }

    private void OnTaskCompleted(Task task, TaskSettings settings)
    {
        var entry = new ExecutionTask(task, settings);
        var wasTracked = _totalTasks.Remove(entry);
        _activeTasks.Remove(entry);
        if (wasTracked)
            OnTaskListChanged?.Invoke(task, false);
        if (!IsBusy)
            BusyScreen?.Hide();
        if (!task.IsFaulted)
            return;
        var aggregate = task.Exception!;
        var error = aggregate.InnerExceptions.Count > 0 ? aggregate.InnerExceptions[0] : aggregate;
        if (settings.IgnoreCancelException && error is OperationCanceledException)
            return;
        if (settings.ShowScreenOnException)
            FailScreen?.Show(error);
        // a failure the caller chose not to show still reaches the log
        EngineDebug.LogException(error);
    }

    /// <summary>
    /// Runs a per-frame routine under the bus. Its first step runs before this returns; it is counted
    /// while it runs.
    /// </summary>
    public void AddAnimation(IEnumerator generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        StartRoutine(Counted(generator));
    }

    private IEnumerator Counted(IEnumerator generator)
    {
        _routineCount++;
        _routineCountChangedThisFrame = true;
        // a routine that fails ends as well, so it is counted down too
        yield return StartRoutine(generator);
        _routineCount--;
        _routineCountChangedThisFrame = true;
    }

    protected override void LateUpdate()
    {
        if (!_routineCountChangedThisFrame)
            return;
        _routineCountChangedThisFrame = false;
        OnAnimationCountChanged?.Invoke(this, _routineCount);
    }
}

/// <summary>Names the two screens the bus shows.</summary>
public class EventBusConfiguration : Component
{
    public EventBusyScreen? busyScreen;
    public EventFailScreen? failScreen;
}

/// <summary>The overlay that blocks the screen while a task runs.</summary>
public abstract class EventBusyScreen : Component
{
    public virtual void Show()
    {
    }

    public virtual void Hide()
    {
    }
}

/// <summary>The screen that shows a failure.</summary>
public abstract class EventFailScreen : Component
{
    public virtual void Show(Exception exception)
    {
    }

    public virtual void Show(string message)
    {
    }

    public virtual void Show(string message, Exception exception)
    {
    }
}
