/*
 * Connects a user name and password account to the SDK and to the managers that serve it. The
 * constructor builds the managers once around the SDK it resolves; signing in, refreshing and
 * signing out then go straight to that SDK. Refusals the service explains with a known OAuth code
 * are rethrown as account errors, and other exceptions pass through unchanged.
 */
using Lumivex.Core.Account.Tenants;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Sdks.Nexmora;

namespace Lumivex.Core.Account.Tenants.Nexmora
{
    /// <summary>What the entry screen collects for a community sign-in.</summary>
    public readonly record struct NexmoraSignInParameters(string Username, string Password);

    /// <summary>A player signed in with a community user name and password: every online feature is on.</summary>
    public class NexmoraTenant : ITenant
    {
        private readonly ILog _log;
        private readonly INexmoraSdk _sdk;

        public NexmoraTenant(DependencyResolver dependencyResolver)
        {
            Features = new TenantFeatureSet(EnableCommunity: true, EnableRecord: true, EnableCustomizablePlayerPreference: true);
            // Resolved before the managers because three of them take it directly. The record and
            // preference managers ask the resolver themselves, also for IAccountContext, so that
            // must be available before a tenant is built.
            _sdk = dependencyResolver.GetImplementation<INexmoraSdk>();
            _log = dependencyResolver.GetImplementation<ILog>();
            UserManager = new NexmoraUserManager(_sdk);
            LevelManager = new NexmoraLevelManager(_sdk);
            SongManager = new NexmoraSongManager(_sdk);
            RecordManager = new NexmoraScoreRecordManager(dependencyResolver, ghost: false);
            PlayerPreferenceManager = new NexmoraPlayerPreferenceManager(dependencyResolver);
        }

        public TenantFeatureSet Features { get; }

        public IRemoteLevelManager? LevelManager { get; }
        public IRemoteSongManager? SongManager { get; }
        public IRemoteUserManager? UserManager { get; }
        public IScoreRecordManager? RecordManager { get; }
        public IPlayerPreferenceManager? PlayerPreferenceManager { get; }

        public static void RegisterTenantType(DependencyResolver resolver) =>
            resolver.AddImplementationCreator<NexmoraTenant>(static r => new NexmoraTenant(r));

        public async Task HandleRefresh(CancellationToken cancellationToken)
        {
            try
            {
                // Without credentials the SDK renews the sign-in it already has. A refusal with
                // "invalid_grant" comes out as TokenExpiredException.
                await _sdk.SignIn(cancellationToken);
            }
            catch (Exception e) when (OAuthErrorTranslation.ForRefresh(e, _log) is { } translated)
            {
                throw translated;
            }
        }

        public async Task HandleSignIn(object? parameters, CancellationToken cancellationToken)
        {
            // Parameters arrive untyped because each tenant expects its own kind; null or another
            // type is refused before the service is contacted.
            if (parameters is not NexmoraSignInParameters signIn)
                throw new Exception("SignInParameters type error");
            try
            {
                await _sdk.SignIn(signIn.Username, signIn.Password, cancellationToken);
            }
            catch (Exception e) when (OAuthErrorTranslation.ForSignIn(e, _log) is { } translated)
            {
                // Reached only when the filter produced an account error. When it gives null the
                // catch does not apply, so the first exception reaches the caller with its stack
                // trace intact.
                throw translated;
            }
        }

        public Task HandleSignOut(CancellationToken cancellationToken) => _sdk.SignOut(cancellationToken);
    }
}
