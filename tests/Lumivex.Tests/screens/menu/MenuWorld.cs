/*
 * Builds the world the menu tests run in and the account they control. MenuWorld registers the
 * menu scene, creates a ShellWorld, adds the menu's services to its registry and passes the
 * start-up gates; the scene itself is loaded only by Open. FakeAccountContext wraps the offline
 * account and forwards its data managers, while its features and the outcome of a sign-out are set
 * by the test. Dispose must run, because the scene registration is static and outlives the world.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Account.Tenants.Offline;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.GameUI.MainUI;
using Lumivex.Tests.Screens.Shell;

namespace Lumivex.Tests.Screens.Menu;

/// <summary>The start-up world with the main menu registered; the menu scene is loaded by the tests.</summary>
public sealed class MenuWorld : IDisposable
{
    /// <summary>
    /// The configure callback runs last, after the menu's own services, so a test can add its own
    /// registrations before the gates are passed.
    /// </summary>
    public MenuWorld(bool community = false, Lumivex.Core.Configuration.BuildSettings? settings = null, Action<DependencyResolver>? configure = null)
    {
        MainMenuTemplate.Register();
        World = new ShellWorld(settings, r =>
        {
            Account = AddMenuServices(r, community);
            configure?.Invoke(r);
        });
        World.PassedGates();
    }

    /// <summary>What the menu needs beyond the start-up registry: an account of the given kind and the community caches.</summary>
    public static FakeAccountContext AddMenuServices(DependencyResolver r, bool community)
    {
        var account = new FakeAccountContext(new OfflineAccountContext(r), community);
        r.AddImplementation<IAccountContext>(account);
        r.AddImplementationCreator<NexmoraScoreRecordManager>(static x => new NexmoraScoreRecordManager(x, ghost: false));
        r.AddImplementationCreator<CachedNexmoraScoreRecordManager>(static x => new CachedNexmoraScoreRecordManager(x));
        r.AddImplementationCreator<NexmoraSdkCacheWrapper>(static x => new NexmoraSdkCacheWrapper(x));
        // the menu's import triggers, as the game registers them
        r.AddImplementationCreator<IImportedLevelManager>(static x => new ImportedLevelManager(x));
        return account;
    }

    public ShellWorld World { get; }
    public FakeAccountContext Account { get; private set; } = null!;

    /// <summary>
    /// These three look the component up at each read, so they need the menu scene to be loaded.
    /// </summary>
    public MainUIManager Menu => World.Find<MainUIManager>();
    public MainUIStateManager States => World.Find<MainUIStateManager>();
    public MainUIThemeManager Themes => World.Find<MainUIThemeManager>();

    /// <summary>Loads the menu and lets it start.</summary>
    public MenuWorld Open()
    {
        // Three frames let the menu start, but a fetch begun there may still be running; wait for
        // Menu.Fetching before checking what it loads.
        World.Load(MainMenuTemplate.SceneName);
        World.Frames(3);
        return this;
    }

    public void Dispose()
    {
        // The world goes first, as it may still have the menu scene loaded; only then is the
        // scene's name taken out of the catalog.
        World.Dispose();
        Lumivex.Platform.Scenes.SceneCatalog.Unregister(MainMenuTemplate.SceneName);
    }
}

/// <summary>The offline account with a choosable feature set and a sign-out that can be made to fail.</summary>
public sealed class FakeAccountContext : IAccountContext
{
    private readonly IAccountContext _inner;

    public FakeAccountContext(IAccountContext inner, bool community)
    {
        _inner = inner;
        // One flag sets all three features, so community and activities are switched together.
        Tenant = new FeatureTenant(new TenantFeatureSet(community, community, community));
    }

    public ITenant? Tenant { get; }
    public int SignOuts { get; private set; }
    public Exception? SignOutFailure { get; set; }

    /// <summary>
    /// Managers come from the wrapped account. The tenant's own are null, so code has to reach them
    /// through this context.
    /// </summary>
    public IRemoteLevelManager LevelManager => _inner.LevelManager;
    public IRemoteSongManager SongManager => _inner.SongManager;
    public IRemoteUserManager UserManager => _inner.UserManager;
    public IScoreRecordManager RecordManager => _inner.RecordManager;
    public IPlayerPreferenceManager PlayerPreferenceManager => _inner.PlayerPreferenceManager;
    /// <summary>
    /// Stays true after a sign-out, so tests watch SignOuts instead.
    /// </summary>
    public bool IsSignedIn() => true;
    public void RegisterTenant<T>(string tenantId) where T : ITenant => _inner.RegisterTenant<T>(tenantId);
    public Task SignIn(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task SignIn(string tenantId, object? parameters, CancellationToken cancellationToken) => Task.CompletedTask;

    public Task SignOut(CancellationToken cancellationToken)
    {
        // Counted before the outcome is chosen, so a failed attempt counts too. The failure comes
        // as a faulted task and is not thrown by the call itself.
        SignOuts++;
        return SignOutFailure == null ? Task.CompletedTask : Task.FromException(SignOutFailure);
    }

    public Task<Lumivex.Core.Models.Schemas.UserModel> GetUser(CancellationToken cancellationToken) => _inner.GetUser(cancellationToken);

    /// <summary>
    /// Supplies the chosen feature set and leaves refresh, sign-in and sign-out to a real
    /// OfflineTenant.
    /// </summary>
    private sealed class FeatureTenant : ITenant
    {
        private readonly OfflineTenant _offline = new();

        public FeatureTenant(TenantFeatureSet features) => Features = features;

        public TenantFeatureSet Features { get; }
        public IRemoteLevelManager? LevelManager => null;
        public IRemoteSongManager? SongManager => null;
        public IRemoteUserManager? UserManager => null;
        public IScoreRecordManager? RecordManager => null;
        public IPlayerPreferenceManager? PlayerPreferenceManager => null;
        public Task HandleRefresh(CancellationToken cancellationToken) => _offline.HandleRefresh(cancellationToken);
        public Task HandleSignIn(object? parameters, CancellationToken cancellationToken) => _offline.HandleSignIn(parameters, cancellationToken);
        public Task HandleSignOut(CancellationToken cancellationToken) => _offline.HandleSignOut(cancellationToken);
    }
}
