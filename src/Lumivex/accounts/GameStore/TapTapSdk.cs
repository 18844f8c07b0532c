using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Platform.Hosting;

namespace Lumivex.Core.Sdks
{
    using Lumivex.Core.Sdks.GameStore;

    /// <summary>The game store's client SDK: initialised once, then used to log the player in.</summary>
    public interface ITapTapSdk : IThirdPartySdk
    {
        void ThrowIfNotInitialized();

        /// <summary>Logs the player in through the store; its "taptap" authorisation data holds the access token and MAC key.</summary>
        Task<GameStoreUser> Login(CancellationToken cancellationToken);

        /// <summary>The store account signed in on this device, if any.</summary>
        GameStoreUser? CurrentUser { get; }
    }

    public static partial class Extensions
    {
        public static DependencyResolver UseTapTapSdk(this DependencyResolver resolver)
        {
            resolver.AddImplementationCreator<ITapTapSdk>(static r => new GameStore.TapTapSdk(r.GetBuildSettings(),
                log: r.ContainsImplementation(typeof(ILog)) ? r.GetImplementation<ILog>() : null));
            return resolver;
        }
    }
}

namespace Lumivex.Core.Sdks.GameStore
{
    /// <summary>
    /// Prepares the store SDK with the game's store credentials, which are settings of the build.
    /// Without them the store stays off: the SDK is not initialised and a store login is refused.
    /// </summary>
    public class TapTapSdk : ITapTapSdk
    {
        private readonly IGameStoreClient _client;
        private readonly Func<bool> _isApplicationRunning;
        private readonly ILog? _log;

        public TapTapSdk(BuildSettings settings, IGameStoreClient? client = null, Func<bool>? isApplicationRunning = null, ILog? log = null)
        {
            TapTapClientId = settings.StoreClientId;
            TapTapClientToken = settings.StoreClientToken;
            TapTapServerUrl = settings.StoreServerUrl;
            _client = client ?? new DesktopGameStoreClient();
            _isApplicationRunning = isApplicationRunning ?? (static () => Engine.Current != null);
            _log = log;
        }

        public string? TapTapClientId { get; }
        public string? TapTapClientToken { get; }
        public string? TapTapServerUrl { get; }

        public bool Initialized { get; private set; }

        public bool IsConfigured => !string.IsNullOrWhiteSpace(TapTapClientId) && !string.IsNullOrWhiteSpace(TapTapClientToken);

        public void Initialize()
        {
            // before the application runs the store cannot start; a later call retries
            if (Initialized || !_isApplicationRunning())
                return;
            if (!IsConfigured)
            {
                _log?.Warn("The game store is not configured; signing in with the store stays off");
                return;
            }
            StoreInit();
            Initialized = true;
        }

        private void StoreInit() =>
            _client.Initialize(new GameStoreConfiguration(TapTapClientId!, TapTapClientToken!, TapTapServerUrl ?? string.Empty, GameStoreConfiguration.MainlandChina));

        public void ThrowIfNotInitialized()
        {
            if (!Initialized)
                throw new Exception("TapTap Sdk has not been initialized");
        }

        public Task<GameStoreUser> Login(CancellationToken cancellationToken)
        {
            if (!Initialized)
                return Task.FromException<GameStoreUser>(new GameStoreUnavailableException());
            return _client.Login(cancellationToken);
        }

        public GameStoreUser? CurrentUser => Initialized ? _client.CurrentUser : null;
    }
}
