using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Community.Nexmora;

/// <summary>
/// A registry for the real facade against the loopback service: an in-memory configuration store
/// and data folders below a temporary home. <see cref="Restart"/> builds a new facade over the same
/// store and folders, as a new run of the game would.
/// </summary>
public sealed class FacadeHarness : IDisposable
{
    private readonly TempFolder _home = new();

    /// <param name="registry">A registry to fill instead of a new one (a screen world's, say).</param>
    public FacadeHarness(CommunityTestService service, BuildSettings? settings = null, DependencyResolver? registry = null)
    {
        Registry = registry ?? new DependencyResolver();
        Registry.UseEngineHttpClient();
        Registry.AddImplementation(settings ?? service.Settings);
        Registry.AddImplementation<IConfiguration>(Configuration);
        Registry.AddImplementation<IPathResolver>(new EnginePathResolver(EngineFolders.ForHome(_home.Path)));
        Registry.AddImplementation<ILog>(Log);
        Registry.UseNexmoraSdk();
        Sdk = Registry.GetImplementation<INexmoraSdk>();
    }

    public DependencyResolver Registry { get; }
    public MemoryConfiguration Configuration { get; } = new();
    public CapturingLog Log { get; } = new();
    public INexmoraSdk Sdk { get; private set; }
    public NexmoraSdk Facade => (NexmoraSdk)Sdk;

    public string KeyFile => AuthenticationCipher.DefaultKeyFilePath(Registry.GetImplementation<IPathResolver>().AppPublicPath);

    public string? StoredText => Configuration.RawValues.TryGetValue(NexmoraSdk.AuthInfoConfigKey, out var text) ? text : null;

    public INexmoraSdk Restart()
    {
        Registry.RemoveImplementation<INexmoraSdk>();
        Sdk = Registry.GetImplementation<INexmoraSdk>();
        return Sdk;
    }

    public void Dispose() => _home.Dispose();
}

public sealed class CapturingLog : ILog
{
    private readonly List<(string Level, string Text)> _lines = new();

    public IReadOnlyList<string> Warnings
    {
        get
        {
            lock (_lines)
                return _lines.Where(l => l.Level == "W").Select(l => l.Text).ToList();
        }
    }

    public string All
    {
        get
        {
            lock (_lines)
                return string.Join("\n", _lines.Select(l => l.Text));
        }
    }

    public void Log(params object?[] values) => Add("L", values);
    public void Warn(params object?[] values) => Add("W", values);
    public void Error(params object?[] values) => Add("E", values);
    public void Exception(Exception exception) => Add("X", new object?[] { exception });

    private void Add(string level, object?[] values)
    {
        lock (_lines)
            _lines.Add((level, string.Join(" ", values)));
    }
}
