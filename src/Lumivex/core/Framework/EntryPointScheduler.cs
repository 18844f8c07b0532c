using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;

namespace Lumivex.Core.Framework;

/// <summary>
/// Lets plain objects take part in a node's life: callbacks run once on the next frame, every frame,
/// every fixed step, every late-frame pass, at the GUI pass and when the node's scheduler is destroyed.
/// Every callback runs guarded: a failure is logged and the next one runs.
/// </summary>
public sealed class EntryPointScheduler : Component
{
    private Queue<Action> taskQueue = new();
    private List<SchedulerTask> frameTasks = new();
    private List<SchedulerTask> fixedStepTasks = new();
    private List<SchedulerTask> lateFrameTasks = new();
    private List<Action> destroyCallbacks = new();
    private List<Action> editorDrawCallbacks = new();
    private List<Action> guiPassCallbacks = new();

    /// <summary>The node the scheduler is attached to; cleared by <see cref="Delete"/>.</summary>
    public Node? LinkedObject { get; private set; }

    public static EntryPointScheduler Create(Node obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var scheduler = new EntryPointScheduler { LinkedObject = obj };
        obj.AddComponent(scheduler);
        return scheduler;
    }

    public static void Delete(EntryPointScheduler scheduler)
    {
        ArgumentNullException.ThrowIfNull(scheduler);
        scheduler.LinkedObject = null;
        Node.Destroy(scheduler);
    }

    public void AddOnce(Action callback) => taskQueue.Enqueue(callback ?? throw new ArgumentNullException(nameof(callback)));

    public SchedulerTask AddFrameTask(Action callback) => Append(frameTasks, callback);

    public SchedulerTask AddFixedStepTask(Action callback) => Append(fixedStepTasks, callback);

    public SchedulerTask AddLateFrameTask(Action callback) => Append(lateFrameTasks, callback);

    public void AddDestroyCallback(Action callback) => destroyCallbacks.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

    public void AddGuiPassCallback(Action callback) => guiPassCallbacks.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

    /// <summary>Kept for callers that draw in an editor's selection view; this engine has no editor, so they never run.</summary>
    public void AddEditorDrawCallback(Action callback) => editorDrawCallbacks.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

    public void RemoveTask(SchedulerTask task)
    {
        if (frameTasks.Remove(task) || fixedStepTasks.Remove(task) || lateFrameTasks.Remove(task))
            return;
        throw new InvalidOperationException("task not found");
    }

    private SchedulerTask Append(List<SchedulerTask> list, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var task = new SchedulerTask(this, callback);
        list.Add(task);
        return task;
    }

    protected override void Update()
    {
        while (taskQueue.Count > 0)
            Run(taskQueue.Dequeue());
        Walk(frameTasks);
    }

    protected override void FixedUpdate() => Walk(fixedStepTasks);

    protected override void LateUpdate() => Walk(lateFrameTasks);

    protected override void OnGui()
    {
        foreach (var callback in guiPassCallbacks.ToArray())
            Run(callback);
    }

    protected override void OnDestroy()
    {
        foreach (var callback in destroyCallbacks.ToArray())
            Run(callback);
    }

    /// <summary>Runs the editor-selection callbacks (for tools that draw the selected node).</summary>
    internal void DrawSelected()
    {
        foreach (var callback in editorDrawCallbacks.ToArray())
            Run(callback);
    }

    protected override void OnCloned()
    {
        // a copy starts with nothing scheduled: the callbacks belong to the original's clients
        taskQueue = new();
        frameTasks = new();
        fixedStepTasks = new();
        lateFrameTasks = new();
        destroyCallbacks = new();
        editorDrawCallbacks = new();
        guiPassCallbacks = new();
        LinkedObject = null;
    }

    private static void Walk(List<SchedulerTask> list)
    {
        // the length is read at every step, so a task appended by a callback runs in this pass
        for (var i = 0; i < list.Count; i++)
        {
            var task = list[i];
            if (task.IsEnabled)
                Run(task.OriginAction);
        }
    }

    private static void Run(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }

    /// <summary>The handle of a repeated callback; disposing it removes the callback.</summary>
    public sealed class SchedulerTask : IDisposable
    {
        private readonly EntryPointScheduler _scheduler;

        internal SchedulerTask(EntryPointScheduler scheduler, Action originAction)
        {
            _scheduler = scheduler;
            OriginAction = originAction;
        }

        public Action OriginAction { get; }

        public bool IsAlive { get; private set; } = true;

        /// <summary>A disabled task keeps its place but is skipped.</summary>
        public bool IsEnabled { get; set; } = true;

        public void Dispose()
        {
            if (!IsAlive)
                throw new ObjectDisposedException(nameof(SchedulerTask));
            _scheduler.RemoveTask(this);
            IsAlive = false;
        }
    }
}
