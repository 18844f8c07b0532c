/*
 * Tests how the account context ties a tenant id in the configuration to a registered tenant
 * class. SignIn and SignOut call the tenant and then write or delete the id; reading Tenant turns
 * the id into an instance and fills the context's managers. A fake tenant records its calls and
 * can be told to fail, and the other managers are proxies that throw when used. The tests
 * therefore check the stored id, the identity of the objects and the order of these steps.
 */
using System.Reflection;
using Lumivex.Core.Account;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Tests.Community.Nexmora;

namespace Lumivex.Tests.Accounts;

public class OnlineAccountContextTests
{
    /// <summary>A stand-in manager: any call is a fault, only its identity matters here.</summary>
    public class Unused : DispatchProxy
    {
        /// <summary>
        /// DispatchProxy sends each interface call here, so one class serves for all the manager
        /// interfaces.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            throw new InvalidOperationException("not expected: " + targetMethod?.Name);

        /// <summary>
        /// Create derives a class from Unused at run time, which is why Unused must not be sealed.
        /// </summary>
        public static T Of<T>() where T : class => Create<T, Unused>();
    }

    public sealed class FakeUserManager : IRemoteUserManager
    {
        /// <summary>
        /// One fixed user, so GetUser can be recognised by its id; this manager is a real class
        /// because GetUser does call it.
        /// </summary>
        public UserModel Me { get; } = new() { Id = "42", Username = "fake" };
        public IAsyncEnumerable<UserModel> WhereId(string[] ids, CancellationToken cancellationToken) => throw new InvalidOperationException();
        public Task<UserModel> GetMe() => Task.FromResult(Me);
    }

    public class FakeTenant : ITenant
    {
        public TenantFeatureSet Features => new(true, true, true);
        public IRemoteLevelManager? LevelManager { get; } = Unused.Of<IRemoteLevelManager>();
        public IRemoteSongManager? SongManager { get; } = Unused.Of<IRemoteSongManager>();
        public IRemoteUserManager? UserManager { get; } = new FakeUserManager();
        public IScoreRecordManager? RecordManager { get; } = Unused.Of<IScoreRecordManager>();
        public IPlayerPreferenceManager? PlayerPreferenceManager { get; } = Unused.Of<IPlayerPreferenceManager>();
        /// <summary>
        /// While null the handlers succeed; once set, each handler returns a task that failed with
        /// this very instance.
        /// </summary>
        public Exception? Failure { get; set; }
        public List<string> Calls { get; } = new();

        public Task HandleRefresh(CancellationToken cancellationToken) => Run("refresh");
        public Task HandleSignIn(object? parameters, CancellationToken cancellationToken) => Run("sign-in " + parameters);
        public Task HandleSignOut(CancellationToken cancellationToken) => Run("sign-out");

        private Task Run(string call)
        {
            // Recorded before the outcome is decided, so failed attempts are listed too.
            Calls.Add(call);
            return Failure == null ? Task.CompletedTask : Task.FromException(Failure);
        }
    }

    /// <summary>
    /// Behaves like its base; only its type differs, which the test of a repeated registration
    /// needs.
    /// </summary>
    public sealed class OtherTenant : FakeTenant
    {
    }

    private readonly DependencyResolver _registry = new();
    private readonly MemoryConfiguration _configuration = new();
    private readonly CapturingLog _log = new();
    private readonly FakeTenant _tenant = new();
    private readonly OnlineAccountContext _context;

    public OnlineAccountContextTests()
    {
        _registry.AddImplementation<IConfiguration>(_configuration);
        _registry.AddImplementation<ILog>(_log);
        // Registered under its own class, because RegisterTenant ties an id to a class and the
        // context gets the instance from the registry. That is why the tests can expect this same
        // object back.
        _registry.AddImplementation(_tenant);
        _registry.AddImplementation(new OtherTenant());
        _registry.UseOnlineAccountContext();
        _context = (OnlineAccountContext)_registry.GetImplementation<IAccountContext>();
        _context.RegisterTenant<FakeTenant>("fake");
    }

    /// <summary>
    /// Reads the configuration directly, so checking the id does not trigger a tenant lookup.
    /// </summary>
    private string? StoredTenantId => _configuration.Read<string>(OnlineAccountContext.UsedTenantIdConfigKey);

    [Fact]
    public async Task Sign_in_stores_the_tenant_id_and_the_next_lookup_selects_that_tenant_and_its_managers()
    {
        Assert.False(_context.IsSignedIn());
        Assert.Null(_context.Tenant);

        await _context.SignIn("fake", "params", CancellationToken.None);

        Assert.Equal(new[] { "sign-in params" }, _tenant.Calls);
        Assert.Equal("fake", StoredTenantId);
        Assert.True(_context.IsSignedIn());
        // the sign-in itself holds nothing; the managers come with the first lookup
        Assert.Null(_context.LevelManager);
        Assert.Null(_context.PlayerPreferenceManager);

        // This read fills the managers, so it must come before the checks below it.
        Assert.Same(_tenant, _context.Tenant);
        Assert.Same(_tenant.LevelManager, _context.LevelManager);
        Assert.Same(_tenant.SongManager, _context.SongManager);
        Assert.Same(_tenant.UserManager, _context.UserManager);
        Assert.Same(_tenant.RecordManager, _context.RecordManager);
        Assert.Same(_tenant.PlayerPreferenceManager, _context.PlayerPreferenceManager);
        Assert.Equal("42", (await _context.GetUser(CancellationToken.None)).Id);

        // The overload without an id refreshes the tenant already selected instead of signing in
        // anew.
        await _context.SignIn(CancellationToken.None);
        Assert.Equal("refresh", _tenant.Calls[^1]);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public async Task Sign_out_deletes_the_key_and_forgets_the_tenant_without_a_warning_afterwards()
    {
        await _context.SignIn("fake", null, CancellationToken.None);
        // Looks the tenant up first, so that the context holds managers which the sign-out has to
        // drop.
        Assert.NotNull(_context.Tenant);

        await _context.SignOut(CancellationToken.None);

        Assert.Equal("sign-out", _tenant.Calls[^1]);
        Assert.False(_context.IsSignedIn());
        Assert.Null(_context.Tenant);
        Assert.Null(_context.LevelManager);
        Assert.Null(_context.UserManager);
        Assert.Null(_context.PlayerPreferenceManager);
        Assert.Null(await _context.GetUser(CancellationToken.None));
        // With the key gone a lookup means "signed out"; an id left behind without a tenant would
        // have logged a warning.
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public async Task Failures_of_the_tenant_reach_the_caller_and_leave_the_stored_id_as_it_was()
    {
        _tenant.Failure = new TimeoutException("down");
        // The same instance has to arrive, not a wrapped one.
        Assert.Same(_tenant.Failure, await Assert.ThrowsAsync<TimeoutException>(() => _context.SignIn("fake", null, CancellationToken.None)));
        Assert.False(_context.IsSignedIn());

        _tenant.Failure = null;
        await _context.SignIn("fake", null, CancellationToken.None);
        // Set again only after a successful sign-in, so that the sign-out is the step that fails.
        _tenant.Failure = new TimeoutException("down");
        await Assert.ThrowsAsync<TimeoutException>(() => _context.SignOut(CancellationToken.None));
        // The id is deleted only after the tenant's own sign-out succeeded, so the player stays
        // signed in and can try again.
        Assert.Equal("fake", StoredTenantId);
        Assert.Same(_tenant, _context.Tenant);
    }

    [Fact]
    public async Task Without_a_signed_in_tenant_refresh_and_sign_out_fail_and_the_user_is_none()
    {
        Assert.Equal("Trying to refresh when user has not signed in",
            (await Assert.ThrowsAsync<Exception>(() => _context.SignIn(CancellationToken.None))).Message);
        Assert.Equal("Trying to sign out when user has not signed in",
            (await Assert.ThrowsAsync<Exception>(() => _context.SignOut(CancellationToken.None))).Message);
        Assert.Null(await _context.GetUser(CancellationToken.None));
        // Both calls are refused before they reach a tenant.
        Assert.Empty(_tenant.Calls);
    }

    [Fact]
    public async Task An_unknown_tenant_id_at_sign_in_fails_and_stores_nothing()
    {
        var error = await Assert.ThrowsAsync<Exception>(() => _context.SignIn("elsewhere", null, CancellationToken.None));
        Assert.Equal("Failed to lookup tenant: elsewhere", error.Message);
        Assert.False(_context.IsSignedIn());
    }

    [Fact]
    public async Task A_stored_id_that_is_no_longer_registered_warns_at_every_lookup_but_still_counts_as_signed_in()
    {
        // Written past SignIn, which would refuse an id that is not registered.
        _configuration.Write(OnlineAccountContext.UsedTenantIdConfigKey, "retired");

        Assert.Null(_context.Tenant);
        Assert.Null(_context.Tenant);
        // One entry for each of the two reads: a failed lookup is not remembered.
        Assert.Equal(new[] { "old tenantId not found", "old tenantId not found" }, _log.Warnings);
        // Only the key is looked at, so this can be true while Tenant is null and a refresh fails.
        Assert.True(_context.IsSignedIn());
        Assert.Equal("Trying to refresh when user has not signed in",
            (await Assert.ThrowsAsync<Exception>(() => _context.SignIn(CancellationToken.None))).Message);
    }

    [Fact]
    public void A_second_registration_of_an_id_keeps_the_first_class()
    {
        // The repeated id is ignored without an exception.
        _context.RegisterTenant<OtherTenant>("fake");
        _configuration.Write(OnlineAccountContext.UsedTenantIdConfigKey, "fake");

        Assert.IsNotType<OtherTenant>(_context.Tenant);
        Assert.Same(_tenant, _context.Tenant);
    }

    [Fact]
    public void Signed_in_means_the_key_exists_whatever_it_holds()
    {
        // Even an empty id counts, as the check asks for the key and not for its value.
        _configuration.Write(OnlineAccountContext.UsedTenantIdConfigKey, "");
        Assert.True(_context.IsSignedIn());
    }
}
