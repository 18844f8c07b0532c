using Lumivex.Platform.Device;
using Lumivex.Platform.Input;

namespace Lumivex.Platform.Hosting;

/// <summary>
/// The frame loop without a window: same engine, scenes and components, a manual clock. Frames run
/// when the caller steps them, on the caller's thread, which becomes the frame thread.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HostOptions _options;
    private bool _started;

    public HeadlessHost(HostOptions? options = null)
    {
        _options = options ?? new HostOptions();
        Clock = new ManualClock();
        Device = new DesktopDevice(_options.Width, _options.Height, "Headless");
        Device.TargetFrameRate = _options.TargetFrameRate;
        Engine = new Engine(Device);
        Engine.HostClock = Clock;
        Engine.MakeCurrent();
        Input = new InjectedInputSource();
        Engine.Input.AddSource(Input);
    }

    public Engine Engine { get; }

    public ManualClock Clock { get; }

    public DesktopDevice Device { get; }

    /// <summary>Touches, keys and text pushed here arrive at the next frame.</summary>
    public InjectedInputSource Input { get; }

    /// <summary>The step used by <see cref="Step()"/>: one frame at the target frame rate (60 when unlimited).</summary>
    public double FrameSeconds => 1.0 / (_options.TargetFrameRate > 0 ? _options.TargetFrameRate : 60);

    /// <summary>Runs the hooks and loads the first scene; the caller then steps frames.</summary>
    public HeadlessHost Start()
    {
        if (_started)
            throw new InvalidOperationException("the host has already started");
        _started = true;
        Engine.MakeCurrent();
        HostStartup.Run(Engine, _options);
        return this;
    }

    public void Step() => Step(FrameSeconds);

    /// <summary>Advances the clock and runs one frame.</summary>
    public void Step(double seconds)
    {
        Engine.MakeCurrent();
        Clock.AdvanceSeconds(seconds);
        Engine.Tick(seconds, Clock.NowNs / 1e9, Clock.NowNs);
    }

    public void RunFrames(int frames, double? seconds = null)
    {
        for (var i = 0; i < frames; i++)
            Step(seconds ?? FrameSeconds);
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, double? seconds = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step(seconds ?? FrameSeconds);
        }
        return condition();
    }

    /// <summary>Steps until the task ends and returns it (faulted or cancelled tasks rethrow on await).</summary>
    public Task RunUntilComplete(Task task, int maxFrames = 10_000, double? seconds = null)
    {
        if (!RunUntil(() => task.IsCompleted, maxFrames, seconds))
            throw new TimeoutException($"task still running after {maxFrames} frames");
        return task;
    }

    public void Dispose()
    {
        Engine.MakeCurrent();
        Engine.Shutdown();
        Engine.Release();
    }
}

internal static class HostStartup
{
    /// <summary>The start-up sequence both hosts share.</summary>
    public static void Run(Engine engine, HostOptions options)
    {
        Diagnostics.EngineDebug.Log("Host: PreInitialize");
        options.Hooks.PreInitialize?.Invoke();
        Diagnostics.EngineDebug.Log("Host: PostInitialize");
        options.Hooks.PostInitialize?.Invoke();
        if (options.FirstScene != null)
        {
            Diagnostics.EngineDebug.Log("Host: loading first scene " + options.FirstScene);
            engine.Scenes.LoadScene(options.FirstScene);
        }
        Diagnostics.EngineDebug.Log("Host: AfterStart");
        options.Hooks.AfterStart?.Invoke();
    }
}
