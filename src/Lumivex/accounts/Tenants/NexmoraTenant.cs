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
            _sdk = dependencyResolver.GetImplementation<INexmoraSdk>();
            _log = dependencyResolver.GetImplementation<ILog>();
            UserManager = new NexmoraUserManager(_sdk);
        }

        public TenantFeatureSet Features { get; }

        // The community level, song, record and play-preference managers are not part of the game yet.
        public IRemoteLevelManager? LevelManager => null;
        public IRemoteSongManager? SongManager => null;
        public IRemoteUserManager? UserManager { get; }
        public IScoreRecordManager? RecordManager => null;
        public IPlayerPreferenceManager? PlayerPreferenceManager => null;

        public static void RegisterTenantType(DependencyResolver resolver) =>
            resolver.AddImplementationCreator<NexmoraTenant>(static r => new NexmoraTenant(r));

        public async Task HandleRefresh(CancellationToken cancellationToken)
        {
            try
            {
                await _sdk.SignIn(cancellationToken);
            }
            catch (Exception e) when (OAuthErrorTranslation.ForRefresh(e, _log) is { } translated)
            {
                throw translated;
            }
        }

        public async Task HandleSignIn(object? parameters, CancellationToken cancellationToken)
        {
            if (parameters is not NexmoraSignInParameters signIn)
                throw new Exception("SignInParameters type error");
            try
            {
                await _sdk.SignIn(signIn.Username, signIn.Password, cancellationToken);
            }
            catch (Exception e) when (OAuthErrorTranslation.ForSignIn(e, _log) is { } translated)
            {
                throw translated;
            }
        }

        public Task HandleSignOut(CancellationToken cancellationToken) => _sdk.SignOut(cancellationToken);
    }
}
