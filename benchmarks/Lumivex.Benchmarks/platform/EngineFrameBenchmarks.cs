using BenchmarkDotNet.Attributes;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.Benchmarks.Platform;

/// <summary>
/// One headless frame over 1,000 active components (a pooled note's view and sprite each, say): the
/// dispatch of the lifecycle calls should cost no allocation.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHost? _host;

    private sealed class Moving : Component
    {
        protected override void Update() => Node.LocalPosition += new System.Numerics.Vector3(0.01f, 0, 0);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions()).Start();
        var root = _host.Engine.CreateNode("notes");
        for (var i = 0; i < 500; i++)
        {
            var node = new Node("note " + i, root);
            node.AddComponent<Moving>();
            node.AddComponent<SpriteRenderer>();
        }
        _host.RunFrames(3);
    }

    [Benchmark]
    public void Frame() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
