/*
 * Holds the tenant a player is signed in with and routes account calls to it. Tenants are
 * registered by id first; the id of the last successful sign-in is kept in the configuration.
 * GetTenantInternal turns that id into a tenant on first need, copies its managers into the
 * properties and holds it until SignOut clears all of them. The extension methods put this
 * context, or the offline one, into the resolver.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;

namespace Lumivex.Core.Account
{
    /// <summary>
    /// The account context of a player who signs in to the community: it picks the tenant the player
    /// signed in with (its id is stored under <see cref="UsedTenantIdConfigKey"/>) and hands out its managers.
    /// </summary>
    public class OnlineAccountContext : IAccountContext
    {
        public const string UsedTenantIdConfigKey = "lumivex/user_tenant_id";

        private readonly DependencyResolver _dependencyResolver;
        private readonly IConfiguration _configuration;
        private readonly ILog _log;
        /// <summary>
        /// Ids are compared exactly, including case, because they are matched against the text
        /// stored in the configuration.
        /// </summary>
        private readonly Dictionary<string, Type> _registeredTenants = new(StringComparer.Ordinal);
        private ITenant? _selectedTenant;

        public OnlineAccountContext(DependencyResolver dependencyResolver)
        {
            _dependencyResolver = dependencyResolver;
            _configuration = dependencyResolver.GetImplementation<IConfiguration>();
            _log = dependencyResolver.GetImplementation<ILog>();
        }

        public ITenant? Tenant => GetTenantInternal();

        // empty while no tenant is held
        public IRemoteLevelManager LevelManager { get; private set; } = null!;
        public IRemoteSongManager SongManager { get; private set; } = null!;
        public IRemoteUserManager UserManager { get; private set; } = null!;
        public IScoreRecordManager RecordManager { get; private set; } = null!;

        /// <summary>
        /// Asked of the tenant on each read and not copied like the other managers, since a tenant
        /// may start or stop offering preferences after a sign-in. It does not look up the tenant
        /// itself, so it is null until something else, such as Tenant or GetUser, has done so.
        /// </summary>
        public IPlayerPreferenceManager PlayerPreferenceManager => _selectedTenant?.PlayerPreferenceManager!;

        /// <summary>
        /// Looks only at the configuration and not at the registrations, so it can be true while
        /// Tenant is null because the stored id is not registered.
        /// </summary>
        public bool IsSignedIn() => _configuration.Has(UsedTenantIdConfigKey);

        /// <summary>
        /// The first registration of an id wins; a later one with the same id is ignored without an
        /// error.
        /// </summary>
        public void RegisterTenant<T>(string tenantId) where T : ITenant => _registeredTenants.TryAdd(tenantId, typeof(T));

        /// <summary>
        /// Renews the sign-in of the stored tenant without new credentials, and throws when there
        /// is no tenant to renew.
        /// </summary>
        public async Task SignIn(CancellationToken cancellationToken)
        {
            var tenant = GetTenantInternal() ?? throw new Exception("Trying to refresh when user has not signed in");
            await tenant.HandleRefresh(cancellationToken);
        }

        public async Task SignIn(string tenantId, object? parameters, CancellationToken cancellationToken)
        {
            var tenant = _dependencyResolver.GetImplementation<ITenant>(GetTenantTypeInternal(tenantId));
            await tenant.HandleSignIn(parameters, cancellationToken);
            // Written only after the tenant has accepted the sign-in, so a refused attempt leaves
            // the stored id as it was. The manager properties are not filled here but by the next
            // GetTenantInternal that finds no tenant held.
            _configuration.Write(UsedTenantIdConfigKey, tenantId);
        }

        public async Task SignOut(CancellationToken cancellationToken)
        {
            var tenant = GetTenantInternal() ?? throw new Exception("Trying to sign out when user has not signed in");
            // The tenant signs out first. If that throws, the stored id and the held tenant both
            // stay, and the sign-out can be tried again.
            await tenant.HandleSignOut(cancellationToken);
            _configuration.Write<string>(UsedTenantIdConfigKey, null);
            ClearTenantInternal();
        }

        public Task<UserModel> GetUser(CancellationToken cancellationToken)
        {
            // This call comes first because it is also what fills UserManager. Without a tenant
            // the task completes with null, which callers must check.
            if (GetTenantInternal() == null)
                return Task.FromResult<UserModel>(null!);
            return UserManager.GetMe();
        }

        private ITenant? GetTenantInternal()
        {
            if (_selectedTenant != null)
                return _selectedTenant;
            var tenantId = _configuration.Read<string>(UsedTenantIdConfigKey);
            if (tenantId == null)
                return null;
            if (!TryGetTenantTypeInternal(tenantId, out var type))
            {
                // The stored id is left in place and nothing is held, so each later call looks it
                // up again, and succeeds once the tenant has been registered.
                _log.Warn("old tenantId not found");
                return null;
            }
            var tenant = _dependencyResolver.GetImplementation<ITenant>(type);
            UserManager = tenant.UserManager!;
            LevelManager = tenant.LevelManager!;
            SongManager = tenant.SongManager!;
            RecordManager = tenant.RecordManager!;
            // Set last: if resolving the tenant or reading a manager throws, no tenant counts as
            // held and the next call starts over.
            _selectedTenant = tenant;
            return tenant;
        }

        private bool TryGetTenantTypeInternal(string tenantId, out Type type) =>
            _registeredTenants.TryGetValue(tenantId, out type!);

        /// <summary>
        /// Unlike a stored id, one passed to SignIn must be registered, so an unknown id throws
        /// here instead of giving null.
        /// </summary>
        private Type GetTenantTypeInternal(string tenantId) =>
            TryGetTenantTypeInternal(tenantId, out var type) ? type : throw new Exception("Failed to lookup tenant: " + tenantId);

        private void ClearTenantInternal()
        {
            _selectedTenant = null;
            LevelManager = null!;
            SongManager = null!;
            UserManager = null!;
            RecordManager = null!;
        }
    }

    public static partial class Extensions
    {
        public static DependencyResolver UseOnlineAccountContext(this DependencyResolver resolver)
        {
            resolver.AddImplementationCreator<IAccountContext>(static r => new OnlineAccountContext(r));
            return resolver;
        }
    }
}

namespace Lumivex.Utilities
{
    using Lumivex.Core.Account;

    public static partial class Extension
    {
        /// <summary>Plays without the community from now on; the stored sign-ins stay for a later switch back.</summary>
        public static void SwitchToOffline(DependencyResolver resolver) => SwitchAccountContext(resolver, online: false);

        /// <summary>Builds a fresh online account context; it finds the previous sign-in from the stored tenant id.</summary>
        public static void SwitchToOnline(DependencyResolver resolver) => SwitchAccountContext(resolver, online: true);

        /// <summary>
        /// The creator for the wanted context is registered before the current implementation is
        /// removed and the network is set up again. Tenant registrations live in the context
        /// instance, so a new online context starts with none and needs them registered again.
        /// </summary>
        private static void SwitchAccountContext(DependencyResolver resolver, bool online)
        {
            if (online)
                resolver.UseOnlineAccountContext();
            else
                resolver.UseOfflineAccountContext();
            resolver.RemoveImplementation<IAccountContext>();
            GameApplication.InitializeNetwork(resolver);
        }
    }
}
