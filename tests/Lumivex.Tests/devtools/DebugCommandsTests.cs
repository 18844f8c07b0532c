/*
 * Tests the developer console commands and the components that register them or hide developer
 * objects. The constructor puts in a fresh console and a resolver that hands out FakeTapTapSdk,
 * and Dispose restores the previous ones; both are static, so the class belongs to the global
 * state collection. Command tests call Setup, execute a command by name and read the console's
 * lines, while the login tests await TapLoginAsync directly. Component tests build nodes in a
 * headless host and step it once.
 */
using Lumivex.Core;
using Lumivex.Core.Framework;
using Lumivex.Core.Sdks;
using Lumivex.Core.Sdks.GameStore;
using Lumivex.DevTools;
using Lumivex.Platform.Device;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.TestSupport;
using Lumivex.Utilities;

namespace Lumivex.Tests.DevTools;

internal sealed class FakeTapTapSdk : ITapTapSdk
{
    public int InitializeCalls { get; private set; }
    /// <summary>
    /// Login fails unless a test replaces this. The task is already faulted, so the error appears
    /// when it is awaited and not at the call.
    /// </summary>
    public Func<Task<GameStoreUser>> OnLogin { get; set; } = () => Task.FromException<GameStoreUser>(new InvalidOperationException("no"));
    public bool Initialized { get; private set; }
    public void Initialize()
    {
        InitializeCalls++;
        Initialized = true;
    }

    public void ThrowIfNotInitialized() { }
    public Task<GameStoreUser> Login(CancellationToken cancellationToken) => OnLogin();
    public GameStoreUser? CurrentUser => null;
}

[Collection(GlobalStateCollection.Name)]
public sealed class DebugCommandsTests : IDisposable
{
    private readonly DeveloperConsole _previousConsole = DeveloperConsole.Shared;
    private readonly IReadOnlyDependencyResolver? _previousResolver = GameApplication.DependencyResolverOrNull;
    private readonly FakeTapTapSdk _sdk = new();

    public DebugCommandsTests()
    {
        DeveloperConsole.Shared = new DeveloperConsole();
        var resolver = new DependencyResolver();
        resolver.AddImplementation<ITapTapSdk>(_sdk);
        GameApplication.SetDependencyResolverForTests(resolver);
    }

    public void Dispose()
    {
        DeveloperConsole.Shared = _previousConsole;
        // The setter takes the concrete type, so the cast requires that the earlier resolver was a
        // DependencyResolver or null.
        GameApplication.SetDependencyResolverForTests((DependencyResolver?)_previousResolver);
    }

    /// <summary>
    /// Read anew on each use, so it follows the console that the constructor put in.
    /// </summary>
    private static IReadOnlyList<string> Lines => DeveloperConsole.Shared.Lines;

    [Fact]
    public void Setup_registers_the_five_commands_in_order()
    {
        DebugCommands.Setup();

        Assert.Equal(
            new[] { ("update-db", ""), ("gc", ""), ("tap-init", "dont use"), ("tap-login", ""), ("test-exception", "") },
            DeveloperConsole.Shared.Commands.Select(c => (c.Name, c.Description)));
    }

    [Fact]
    public void Update_db_drops_only_the_old_version_preference()
    {
        PlayerPrefs.SetInt(DebugCommands.BuiltinDbVersionPrefKey, 7);
        PlayerPrefs.SetString("unrelated", "kept");
        DebugCommands.Setup();

        DeveloperConsole.Shared.Execute("update-db");

        Assert.False(PlayerPrefs.HasKey(DebugCommands.BuiltinDbVersionPrefKey));
        Assert.Equal("kept", PlayerPrefs.GetString("unrelated"));
        // Dispose restores the console and the resolver but not preferences, so the test removes
        // its own key.
        PlayerPrefs.DeleteKey("unrelated");
    }

    [Fact]
    public void Gc_runs_without_output()
    {
        DebugCommands.Setup();
        DeveloperConsole.Shared.Execute("gc");
        // The console echoes the command itself; a second line would have to come from the
        // command.
        Assert.Equal(new[] { "> gc" }, Lines);
    }

    [Fact]
    public void Tap_init_logs_and_initialises_the_store_sdk()
    {
        DebugCommands.Setup();
        DeveloperConsole.Shared.Execute("tap-init");

        Assert.Equal(1, _sdk.InitializeCalls);
        // The echo of the command comes first, so the last line is the one to check.
        Assert.Equal("Init taptap sdk", Lines[^1]);
    }

    [Fact]
    public async Task Tap_login_success_logs_the_user()
    {
        var user = new GameStoreUser(new Dictionary<string, IReadOnlyDictionary<string, string>>());
        _sdk.OnLogin = () => Task.FromResult(user);

        // Awaited directly, so the login has finished before the lines are read. Nothing goes
        // through Execute, and therefore no echo line is expected.
        await DebugCommands.TapLoginAsync();

        Assert.Equal(new[] { "Open Taplogin...", "login success:" + user }, Lines);
    }

    /// <summary>
    /// Both codes give the general line with code and message; 80002 adds a line of its own after
    /// it.
    /// </summary>
    [Theory]
    [InlineData(80002, "cancelled", new[] { "Open Taplogin...", "encounter exception:80002 message:cancelled", "登录取消" })]
    [InlineData(80081, "closed", new[] { "Open Taplogin...", "encounter exception:80081 message:closed" })]
    public async Task Tap_login_store_errors_log_their_code(int code, string message, string[] expected)
    {
        _sdk.OnLogin = () => Task.FromException<GameStoreUser>(new GameStoreException(code, message));

        await DebugCommands.TapLoginAsync();

        Assert.Equal(expected, Lines);
    }

    [Fact]
    public async Task Tap_login_other_failures_leave_no_line()
    {
        _sdk.OnLogin = () => Task.FromException<GameStoreUser>(new GameStoreUnavailableException());

        // The failure must not come out of this await either: the method ends normally with just
        // its opening line logged.
        await DebugCommands.TapLoginAsync();

        Assert.Equal(new[] { "Open Taplogin..." }, Lines);
    }

    [Fact]
    public void Initializer_switched_off_registers_nothing_and_leaves_targets_inactive()
    {
        using var host = new HeadlessHost(new HostOptions()).Start();
        var target = new Node("Dev Only");
        target.SetActive(false);
        host.Engine.Scenes.ActiveScene.AddRoot(target);
        var node = new Node("Init");
        // The node stays inactive while the component is added and filled in, so that the
        // initializer starts with its targets already set. Activating it and stepping once then
        // lets it run; force is left unset here.
        node.SetActive(false);
        var initializer = node.AddComponent<DeveloperInitializer>();
        initializer.targetObjects.Add(target);
        host.Engine.Scenes.ActiveScene.AddRoot(node);
        node.SetActive(true);
        host.Step();

        Assert.Empty(DeveloperConsole.Shared.Commands);
        Assert.False(target.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void Initializer_switched_on_registers_what_the_build_has_then_activates_targets(bool withCommands, int commands)
    {
        using var host = new HeadlessHost(new HostOptions()).Start();
        var targets = new[] { new Node("A"), new Node("B") };
        // Every target notes how many commands are registered at the moment it is enabled. Two
        // entries equal to the final count prove that registration comes before activation.
        var seenOnActivation = new List<int>();
        foreach (var t in targets)
        {
            t.SetActive(false);
            // The target is already inactive at this point, so OnEnable cannot run before Seen is
            // replaced by the shared list.
            t.AddComponent<CountOnEnable>().Seen = seenOnActivation;
            host.Engine.Scenes.ActiveScene.AddRoot(t);
        }
        var node = new Node("Init");
        node.SetActive(false);
        var initializer = node.AddComponent<DeveloperInitializer>();
        initializer.force = true;
        initializer.targetObjects.AddRange(targets);
        // Searching only the assembly of string finds no debug commands, which imitates a build
        // without them. The targets must be activated all the same.
        if (!withCommands)
            initializer.searchAssemblies = new[] { typeof(string).Assembly };
        host.Engine.Scenes.ActiveScene.AddRoot(node);
        node.SetActive(true);
        host.Step();

        Assert.All(targets, t => Assert.True(t.ActiveSelf));
        Assert.Equal(commands, DeveloperConsole.Shared.Commands.Count);
        Assert.Equal(new[] { commands, commands }, seenOnActivation);
    }

    [Fact]
    public void Dev_function_hides_its_object_once_started()
    {
        using var host = new HeadlessHost(new HostOptions()).Start();
        var node = host.Engine.Scenes.ActiveScene.CreateNode("Dev");
        node.AddComponent<DevFunction>();
        // Adding the component changes nothing yet; the object goes inactive during the first
        // step.
        Assert.True(node.ActiveSelf);

        host.Step();

        Assert.False(node.ActiveSelf);
    }

    private sealed class CountOnEnable : Component
    {
        public List<int> Seen = new();
        protected override void OnEnable() => Seen.Add(DeveloperConsole.Shared.Commands.Count);
    }
}
