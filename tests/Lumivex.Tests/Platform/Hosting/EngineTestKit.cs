using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;

namespace Lumivex.Tests.Platform.Hosting;

/// <summary>A component that writes its lifecycle calls into a shared list as "name:Call".</summary>
public sealed class Recorder : Component
{
    public List<string>? Log { get; set; }
    public string Label { get; set; } = "";
    public bool RecordUpdates { get; set; } = true;

    private void Add(string call) => Log?.Add($"{Label}:{call}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void FixedUpdate() { if (RecordUpdates) Add("FixedUpdate"); }
    protected override void Update() { if (RecordUpdates) Add("Update"); }
    protected override void LateUpdate() { if (RecordUpdates) Add("LateUpdate"); }
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

public static class EngineTestKit
{
    private static int _counter;

    /// <summary>A headless host stepping 0.02 s frames (one fixed step each), started with no scene.</summary>
    public static HeadlessHost StartHost(HostHooks? hooks = null, string? firstScene = null)
    {
        var host = new HeadlessHost(new HostOptions { TargetFrameRate = 50, Hooks = hooks ?? new HostHooks(), FirstScene = firstScene });
        host.Start();
        return host;
    }

    public static Recorder AddRecorder(this Node node, List<string> log, string label, bool updates = true)
    {
        var r = new Recorder { Log = log, Label = label, RecordUpdates = updates };
        node.AddComponent(r);
        return r;
    }

    /// <summary>A scene name no other test uses.</summary>
    public static string UniqueSceneName(string stem) => $"Tests/{stem}/{Interlocked.Increment(ref _counter)}";
}
