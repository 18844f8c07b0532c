/*
 * Supplies the host and the test doubles for UI tests. BusHost builds a small scene with a task
 * bus and recording screens, and tests move it on frame by frame. The recording classes keep what
 * they were told in lists, in call order, and the fakes implement the UI interfaces with plain
 * values, so logic can be tested without real text, areas or buttons.
 */
using System.Numerics;
using Lumivex.Core.Framework;
using Lumivex.Framework;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.Tests.presentation;

/// <summary>The task bus, its screens and the transition counter are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiTaskBusCollection
{
    public const string Name = "UI task bus";
}

public sealed class RecordingBusyScreen : EventBusyScreen
{
    public List<string> Calls { get; } = new();
    public override void Show() => Calls.Add("Show");
    public override void Hide() => Calls.Add("Hide");
}

public sealed class RecordingFailScreen : EventFailScreen
{
    public List<Exception> Shown { get; } = new();
    public override void Show(Exception exception) => Shown.Add(exception);
}

/// <summary>A headless host at 50 frames a second (0.02 s of game time a frame) running a task bus.</summary>
public sealed class BusHost : IDisposable
{
    public const double FrameSeconds = 0.02;

    public BusHost()
    {
        Host = new HeadlessHost(new HostOptions { TargetFrameRate = 50 }).Start();
        var root = new Node("UiTaskBus");
        Busy = new Node("Busy", root).AddComponent<RecordingBusyScreen>();
        Fail = new Node("Fail", root).AddComponent<RecordingFailScreen>();
        var configuration = root.AddComponent<EventBusConfiguration>();
        configuration.busyScreen = Busy;
        configuration.failScreen = Fail;
        Bus = root.AddComponent<EventBus>();
        // The configuration and both screens are wired up before the root joins the active scene,
        // so the bus is already configured when the first frame runs.
        Bus.configuration = configuration;
        Root = root;
        Host.Engine.Scenes.ActiveScene.AddRoot(root);
        // One frame passes here, so game time has already moved before a test takes its first
        // reading.
        Frame();
    }

    public HeadlessHost Host { get; }
    public Node Root { get; }
    public EventBus Bus { get; }
    public RecordingBusyScreen Busy { get; }
    public RecordingFailScreen Fail { get; }

    public float Time => Host.Engine.Time.Time;

    /// <summary>
    /// Each frame is a fixed 0.02 s, so Frame(50) advances one second of game time whatever the
    /// real time taken.
    /// </summary>
    public void Frame(int count = 1) => Host.RunFrames(count, FrameSeconds);

    public void Dispose() => Host.Dispose();
}

public sealed class RecordingLog : ILog
{
    public List<string> Lines { get; } = new();
    /// <summary>
    /// Plain lines have no prefix, unlike the other three levels, and a null value is joined as an
    /// empty string.
    /// </summary>
    public void Log(params object?[] values) => Lines.Add(string.Join(" ", values));
    public void Warn(params object?[] values) => Lines.Add("warn: " + string.Join(" ", values));
    public void Error(params object?[] values) => Lines.Add("error: " + string.Join(" ", values));
    public void Exception(Exception exception) => Lines.Add("exception: " + exception.Message);
}

public sealed class FakeText : IMessageText
{
    public string Text { get; set; } = "";
    /// <summary>
    /// Null until the first measurement, so a test can tell whether the height was asked for and
    /// with which box.
    /// </summary>
    public Vector2? MeasuredAt { get; private set; }

    // one 20-unit line per 100 characters
    public float GetPreferredHeight(Vector2 boxSize)
    {
        MeasuredAt = boxSize;
        // Whole-number division: 0 to 99 characters give 20, 100 give 40 and 250 give 60. The box
        // width has no effect.
        return 20f * (1 + Text.Length / 100);
    }
}

public sealed class FakeArea : IContentArea
{
    public Vector2 Size { get; set; } = new(600, 300);
    public Vector3 LocalPosition { get; set; } = new(12, 480, 3);
}

public sealed class FakeButton : IPressable
{
    public event Action? Clicked;
    /// <summary>
    /// Does nothing when no handler is attached.
    /// </summary>
    public void Click() => Clicked?.Invoke();
}

public sealed class FakeAlpha : IAlphaGroup
{
    public float Alpha { get; set; }
}
