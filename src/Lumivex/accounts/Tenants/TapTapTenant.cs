/*
 * Connects a store account to the same SDK and managers, and adapts them to whether a community
 * account stands behind it. Each sign-in or refresh first goes through the SDK, then fetches the
 * user and sets Ghost from the user id. The Ghost setter passes the answer on to the user manager,
 * the record manager and the feature set, and through the feature set decides whether
 * PlayerPreferenceManager is offered.
 */
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Sdks;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Core.Account.Tenants.Nexmora;

namespace Lumivex.Core.Account.Tenants.TapTap
{
    /// <summary>
    /// A player signed in with a game-store account. A store account without a community account
    /// behind it (the service reports user id "-1") is a ghost: it plays and uploads records but
    /// cannot keep its own play preferences.
    /// </summary>
    public class TapTapTenant : ITenant
    {
        public const string GhostUserId = "-1";

        private readonly ILog _log;
        private readonly INexmoraSdk _sdk;
        private readonly TapTapUserManager _userManager;
        private readonly NexmoraScoreRecordManager _recordManager;
        private IPlayerPreferenceManager? _playerPreferenceManager;
        private bool _ghost;

        public TapTapTenant(DependencyResolver dependencyResolver)
        {
            // Preferences start switched off, so PlayerPreferenceManager is null until a sign-in
            // or refresh finds a linked account, although the manager itself is already built
            // below.
            Features = new TenantFeatureSet(EnableCommunity: true, EnableRecord: true, EnableCustomizablePlayerPreference: false);
            _sdk = dependencyResolver.GetImplementation<INexmoraSdk>();
            _log = dependencyResolver.GetImplementation<ILog>();
            // The store SDK is looked up when the user manager calls this function and not now, so
            // it may be registered later; null tells that there is none.
            _userManager = new TapTapUserManager(_sdk, isGhost: true,
                () => dependencyResolver.ContainsImplementation(typeof(ITapTapSdk)) ? dependencyResolver.GetImplementation<ITapTapSdk>() : null);
            // until the first sign-in or refresh tells otherwise, records go through the unlinked-account endpoints
            _recordManager = new NexmoraScoreRecordManager(dependencyResolver, ghost: true);
            LevelManager = new NexmoraLevelManager(_sdk);
            SongManager = new NexmoraSongManager(_sdk);
            _playerPreferenceManager = new NexmoraPlayerPreferenceManager(dependencyResolver);
        }

        public TenantFeatureSet Features { get; set; }

        public IRemoteLevelManager? LevelManager { get; }
        public IRemoteSongManager? SongManager { get; }
        public IRemoteUserManager? UserManager => _userManager;
        public IScoreRecordManager? RecordManager => _recordManager;

        public IPlayerPreferenceManager? PlayerPreferenceManager
        {
            // Depends on the feature flag at the moment of reading, so callers should not keep the
            // result across a sign-in or refresh.
            get => Features.EnableCustomizablePlayerPreference ? _playerPreferenceManager : null;
            set => _playerPreferenceManager = value;
        }

        public bool Ghost
        {
            get => _ghost;
            set
            {
                // These four values must change together, or records could go to one kind of
                // endpoint while preferences are offered for the other. Change the state through
                // this property and not through the parts.
                _ghost = value;
                _userManager.IsGhost = value;
                _recordManager.Ghost = value;
                Features = Features with { EnableCustomizablePlayerPreference = !value };
            }
        }

        /// <summary>
        /// Only the exact text "-1" is a ghost. An id such as "42" is not, and neither is null,
        /// which is what a missing user gives.
        /// </summary>
        public static bool CheckIsGhost(string? userId) => userId == GhostUserId;

        public static void RegisterTenantType(DependencyResolver resolver) =>
            resolver.AddImplementationCreator<TapTapTenant>(static r => new TapTapTenant(r));

        public async Task HandleSignIn(object? parameters, CancellationToken cancellationToken)
        {
            if (parameters is not OpenIddictSignInWithTapTapRequest request)
                throw new Exception("SignInParameters type error");
            try
            {
                await _sdk.SignInWithTapTap(request, cancellationToken);
                // Asked after the sign-in so that the answer belongs to the account just signed
                // in. An HttpException from this request goes through the same translation as one
                // from the sign-in itself.
                var user = await _userManager.RawGetMe();
                Ghost = CheckIsGhost(user?.Id);
            }
            catch (Exception e) when (OAuthErrorTranslation.ForSignIn(e, _log) is { } translated)
            {
                throw translated;
            }
        }

        public async Task HandleRefresh(CancellationToken cancellationToken)
        {
            try
            {
                await _sdk.SignIn(cancellationToken);
                var user = await _userManager.RawGetMe();
                // Decided anew on each refresh, so an account linked to the community since the
                // last time gains its preferences without a new sign-in. If the refresh throws,
                // the former value stays.
                Ghost = CheckIsGhost(user?.Id);
            }
            catch (Exception e) when (OAuthErrorTranslation.ForRefresh(e, _log) is { } translated)
            {
                throw translated;
            }
        }

        public Task HandleSignOut(CancellationToken cancellationToken) => _sdk.SignOut(cancellationToken);
    }
}
