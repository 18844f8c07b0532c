using Lumivex.Core.Framework;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.GameUI.Framework.Globalization;

namespace Lumivex.Core.Sdks.GameStore;

/// <summary>What the store's bootstrap is initialised with.</summary>
public sealed record GameStoreConfiguration(string ClientId, string ClientToken, string ServerUrl, string Region)
{
    public const string MainlandChina = "CN";

    // the client token never reaches a log line
    public override string ToString() => $"GameStoreConfiguration {{ ClientId = {ClientId}, ServerUrl = {ServerUrl}, Region = {Region} }}";
}

/// <summary>A store account signed in on this device, with the authorisation data of each provider.</summary>
public sealed class GameStoreUser
{
    public const string AuthDataProvider = "taptap";
    public const string AccessTokenKey = "access_token";
    public const string MacKeyKey = "mac_key";
    public const string UnionIdKey = "unionid";

    public GameStoreUser(IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> authData)
    {
        AuthData = authData;
    }

    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> AuthData { get; }

    /// <summary>One entry of a provider's authorisation data; a missing provider or entry is a missing-key error.</summary>
    public string GetAuthDataText(string provider, string key)
    {
        if (!AuthData.TryGetValue(provider, out var entries))
            throw new KeyNotFoundException($"the store account has no \"{provider}\" authorisation data");
        if (!entries.TryGetValue(key, out var value))
            throw new KeyNotFoundException($"the \"{provider}\" authorisation data has no \"{key}\"");
        return value;
    }

    /// <summary>The store's access token and MAC key, as the community exchanges them for a sign-in.</summary>
    public OpenIddictSignInWithTapTapRequest ToSignInRequest() => new()
    {
        AccessToken = GetAuthDataText(AuthDataProvider, AccessTokenKey),
        MacKey = GetAuthDataText(AuthDataProvider, MacKeyKey),
    };
}

/// <summary>The game store's client SDK as the game uses it.</summary>
public interface IGameStoreClient
{
    void Initialize(GameStoreConfiguration configuration);
    Task<GameStoreUser> Login(CancellationToken cancellationToken);
    GameStoreUser? CurrentUser { get; }
}

/// <summary>Shown when the player tries to sign in with the game store where it cannot be used.</summary>
public sealed class GameStoreUnavailableException : DisplayableException
{
    public const string MessageKey = "entry.store_unavailable";
    public const string DefaultMessage =
        "Signing in with the game store is not available on this computer. Please sign in with a community account or play offline.";

    public GameStoreUnavailableException() : base(GlobalizationManager.TextOf(MessageKey, DefaultMessage))
    {
    }
}

/// <summary>
/// The store client on the desktop: the store app is not there, so nobody can log in through it.
/// Initialisation only records the configuration.
/// </summary>
public sealed class DesktopGameStoreClient : IGameStoreClient
{
    public GameStoreConfiguration? Configuration { get; private set; }

    public void Initialize(GameStoreConfiguration configuration) => Configuration = configuration;

    public Task<GameStoreUser> Login(CancellationToken cancellationToken) =>
        Task.FromException<GameStoreUser>(new GameStoreUnavailableException());

    public GameStoreUser? CurrentUser => null;
}
