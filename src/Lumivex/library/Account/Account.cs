/*
 * Defines the contracts for services that depend on who is playing, and an implementation that
 * works with no community service. An IAccountContext exposes its managers as non-null, while the
 * ITenant behind it may return null for them and describes itself with feature flags.
 * UseOfflineAccountContext registers a creator for OfflineAccountContext, which holds an
 * OfflineTenant, reports itself signed in and throws when one of its managers is read. Its one
 * piece of stored data is the local profile: GetUser reads it from the configuration and writes a
 * default there first if none is found.
 */
using Lumivex.Core.Account.Tenants.Offline;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;

namespace Lumivex.Core.Models.Common
{
    public interface IRemoteLevelManager
    {
        Task<IResultSet<LevelModel>> QueryAsync(LevelQueryParameters parameters);
        IAsyncEnumerable<LevelModel> WhereRemoteId(string[] remoteIds);
        IAsyncEnumerable<DownloadFile> BuildDownloadFiles(LevelModel levelModel);
        IAsyncEnumerable<AssetModel> FetchAssets(LevelModel levelModel);
    }

    public interface IRemoteSongManager
    {
        Task<IResultSet<SongModel>> QueryAsync(SongQueryParameters parameters);
        IAsyncEnumerable<SongModel> WhereRemoteId(string[] remoteIds);
        IAsyncEnumerable<DownloadFile> BuildDownloadFiles(SongModel songModel);
    }

    public interface IRemoteUserManager
    {
        IAsyncEnumerable<UserModel> WhereId(string[] ids, CancellationToken cancellationToken);
        Task<UserModel> GetMe();
    }

    public interface IPlayerPreferenceManager
    {
        Task<PlayerPreferenceModel> GetDefaultAsync();
        IAsyncEnumerable<PlayerPreferenceModel> GetAllAsync();
        Task<PlayerPreferenceModel> FindAsync(string id);
        Task UpdateAsync(string remoteId, IDictionary<string, object?> changedValues);
        Task CreateAsync(PlayerPreferenceModel model);
        Task DeleteAsync(PlayerPreferenceModel model);
    }
}

namespace Lumivex.Core.Account
{
    /// <summary>
    /// OfflineTenant sets all three flags to false, so a caller can test a flag before reading a
    /// manager that would throw on the offline context.
    /// </summary>
    public readonly record struct TenantFeatureSet(bool EnableCommunity, bool EnableRecord, bool EnableCustomizablePlayerPreference);

    /// <summary>
    /// A null manager means the tenant has no such service; IAccountContext has no null to give and
    /// must throw instead.
    /// </summary>
    public interface ITenant
    {
        TenantFeatureSet Features { get; }
        IRemoteLevelManager? LevelManager { get; }
        IRemoteSongManager? SongManager { get; }
        IRemoteUserManager? UserManager { get; }
        IScoreRecordManager? RecordManager { get; }
        IPlayerPreferenceManager? PlayerPreferenceManager { get; }
        Task HandleRefresh(CancellationToken cancellationToken);
        Task HandleSignIn(object? parameters, CancellationToken cancellationToken);
        Task HandleSignOut(CancellationToken cancellationToken);
    }

    /// <summary>Who the player is: the signed-in tenant and the managers that depend on it.</summary>
    public interface IAccountContext
    {
        ITenant? Tenant { get; }
        /// <summary>
        /// Reading this may throw, not only calling it: RemoteResultSetFlowProvider reads it in its
        /// constructor, so with the offline context that provider fails while being built, before
        /// any query.
        /// </summary>
        IRemoteLevelManager LevelManager { get; }
        IRemoteSongManager SongManager { get; }
        IRemoteUserManager UserManager { get; }
        IScoreRecordManager RecordManager { get; }
        IPlayerPreferenceManager PlayerPreferenceManager { get; }
        bool IsSignedIn();
        void RegisterTenant<T>(string tenantId) where T : ITenant;
        Task SignIn(CancellationToken cancellationToken);
        Task SignIn(string tenantId, object? parameters, CancellationToken cancellationToken);
        Task SignOut(CancellationToken cancellationToken);
        Task<UserModel> GetUser(CancellationToken cancellationToken);
    }

    /// <summary>Playing without the community service: always signed in, a local profile, no online managers.</summary>
    public class OfflineAccountContext : IAccountContext
    {
        /// <summary>
        /// The profile is both read and written under this key; with a changed key an already
        /// stored profile is no longer found and the default takes its place.
        /// </summary>
        public const string UserInfoConfigKey = "lumivex/local_user";
        public const string NotSupportedMessage = "Online community is not supported in offline account";
        public const string DefaultDisplayName = "Player";

        private readonly IConfiguration _configuration;

        public OfflineAccountContext(IReadOnlyDependencyResolver resolver)
        {
            Tenant = new OfflineTenant();
            // Resolved once, when the context is created, so IConfiguration has to be obtainable
            // from the resolver by then.
            _configuration = resolver.GetImplementation<IConfiguration>();
        }

        public ITenant Tenant { get; }

        /// <summary>
        /// Both properties give the same OfflineTenant; only the type differs, non-null through the
        /// class and nullable through the interface.
        /// </summary>
        ITenant? IAccountContext.Tenant => Tenant;

        /// <summary>
        /// The getter itself throws, so even a comparison with null fails here. Code that wants to
        /// probe for a manager can read Tenant.LevelManager, which is null offline.
        /// </summary>
        public IRemoteLevelManager LevelManager => throw new NotSupportedException(NotSupportedMessage);
        public IRemoteSongManager SongManager => throw new NotSupportedException(NotSupportedMessage);
        public IRemoteUserManager UserManager => throw new NotSupportedException(NotSupportedMessage);
        public IScoreRecordManager RecordManager => throw new NotSupportedException(NotSupportedMessage);
        public IPlayerPreferenceManager PlayerPreferenceManager => throw new NotSupportedException(NotSupportedMessage);

        /// <summary>
        /// True without any SignIn call, so it tells nothing about whether the managers can be
        /// used; the tenant's Features do that.
        /// </summary>
        public bool IsSignedIn() => true;

        /// <summary>
        /// Does nothing because the tenant is fixed in the constructor; a later SignIn with the
        /// same id completes and leaves Tenant as it was.
        /// </summary>
        public void RegisterTenant<T>(string tenantId) where T : ITenant
        {
        }

        public Task SignIn(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task SignIn(string tenantId, object? parameters, CancellationToken cancellationToken) => Task.CompletedTask;

        public Task SignOut(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task<UserModel> GetUser(CancellationToken cancellationToken) => GetUserProfile();

        /// <summary>
        /// A read that can also write: when nothing is stored, the default profile is saved before
        /// it is returned, so the caller gets a profile and not null.
        /// </summary>
        public Task<UserModel> GetUserProfile()
        {
            var profile = _configuration.Read<UserModel>(UserInfoConfigKey);
            if (profile == null)
            {
                profile = new UserModel
                {
                    Username = DefaultDisplayName,
                    Avatar = string.Empty,
                    Bio = string.Empty,
                    Id = string.Empty,
                    Rks = 0,
                };
                // The task needs no await, since the write is finished when the call returns; an
                // exception from Write comes straight out of this call.
                UpdateUserProfile(profile, CancellationToken.None);
            }
            return Task.FromResult(profile);
        }

        /// <summary>
        /// Replaces the whole stored profile, so pass a complete model and not just the changed
        /// fields.
        /// </summary>
        public Task UpdateUserProfile(UserModel userModel, CancellationToken cancellationToken)
        {
            _configuration.Write(UserInfoConfigKey, userModel);
            return Task.CompletedTask;
        }
    }

    public static partial class Extensions
    {
        public static DependencyResolver UseOfflineAccountContext(this DependencyResolver resolver)
        {
            // The creator uses the resolver handed to it and captures nothing, so the context is
            // built from whichever resolver runs the creator.
            resolver.AddImplementationCreator<IAccountContext>(static r => new OfflineAccountContext(r));
            return resolver;
        }
    }
}

namespace Lumivex.Core.Account.Tenants.Offline
{
    public class OfflineTenant : ITenant
    {
        public TenantFeatureSet Features { get; } = new(false, false, false);
        public IRemoteLevelManager? LevelManager => null;
        public IRemoteSongManager? SongManager => null;
        public IRemoteUserManager? UserManager => null;
        public IScoreRecordManager? RecordManager => null;
        public IPlayerPreferenceManager? PlayerPreferenceManager => null;

        /// <summary>
        /// The three handlers throw at the call, not through a returned task. OfflineAccountContext
        /// completes SignIn and SignOut without calling them, so they are reached only by code that
        /// addresses the tenant directly.
        /// </summary>
        public Task HandleRefresh(CancellationToken cancellationToken) => throw new NotSupportedException();
        public Task HandleSignIn(object? parameters, CancellationToken cancellationToken) => throw new NotSupportedException();
        public Task HandleSignOut(CancellationToken cancellationToken) => throw new NotSupportedException();
    }
}
