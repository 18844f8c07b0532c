using System.Security.Cryptography;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks.Nexmora.Models;
using Newtonsoft.Json;

namespace Lumivex.Core.Sdks.Nexmora;

/// <summary>
/// The community service facade: the main-API and gateway request clients, which of them carries
/// the player's requests, and the sign-in kept encrypted in the configuration store.
/// </summary>
public class NexmoraSdk : INexmoraSdk
{
    public const string AuthInfoConfigKey = "nexmora/authentication";

    private readonly IConfiguration _configuration;
    private readonly RequestClientSelector _selector;
    private AuthenticationInfo? _authenticationInfo;
    private readonly AuthenticationCipher _cipher;
    private readonly ILog _log;
    private readonly string _websiteUrl;

    public NexmoraSdk(IReadOnlyDependencyResolver registry)
    {
        _configuration = registry.GetImplementation<IConfiguration>();
        var settings = registry.GetBuildSettings();
        _selector = new RequestClientSelector(registry, this, settings);
        _cipher = new AuthenticationCipher(AuthenticationCipher.DefaultKeyFilePath(registry.GetImplementation<IPathResolver>().AppPublicPath));
        _log = registry.ContainsImplementation(typeof(ILog)) ? registry.GetImplementation<ILog>() : new EngineLog();
        _websiteUrl = settings.CommunityWebsiteUrl ?? string.Empty;
    }

    public string Language { get; set; } = "zh-CN";
    public string Region { get; set; } = "CN";

    public string WebsiteURL => _websiteUrl;
    public RequestClient Request => _selector.CurrentRequest;
    public RequestClient ForceRequest => _selector.ForceRequest;

    /// <summary>The gateway client, whatever the sign-in.</summary>
    public RequestClient GatewayRequest => _selector.GatewayRequest;

    public bool Initialized => true;

    public void Initialize()
    {
    }

    /// <summary>Which of the two clients carries the player's requests.</summary>
    public sealed class RequestClientSelector
    {
        public RequestClientSelector(IReadOnlyDependencyResolver registry, INexmoraSdk sdk, BuildSettings settings)
        {
            ForceRequest = new RequestClient(registry, sdk, settings.CommunityApiBaseUrl, settings.CommunityClientId, null,
                settings.CommunityApplicationId, settings.RecordSigningKey);
            GatewayRequest = new RequestClient(registry, sdk, settings.CommunityGatewayBaseUrl, settings.CommunityClientId, null,
                settings.CommunityApplicationId, settings.RecordSigningKey);
        }

        public RequestClient ForceRequest { get; }
        public RequestClient GatewayRequest { get; }
        public bool UseTapTap { get; set; }
        public RequestClient CurrentRequest => UseTapTap ? GatewayRequest : ForceRequest;
    }

    /// <summary>The kept sign-in; stored as JSON with exactly these member names.</summary>
    public sealed class AuthenticationInfo
    {
        public string? RefreshToken { get; set; }
        public string? AccessToken { get; set; }
        public UserDto? UserModel { get; set; }
        public bool UseTapTap { get; set; }
    }

    // ---- the stored sign-in ----

    /// <summary>
    /// Reads the stored sign-in into memory. A value that does not decrypt or parse counts as signed
    /// out: it is reported once and left in place until the next sign-in replaces it.
    /// </summary>
    private AuthenticationInfo? ReadAuthenticationInfo()
    {
        _authenticationInfo = LoadStored();
        return _authenticationInfo;
    }

    private AuthenticationInfo? LoadStored()
    {
        string? sealedText;
        try
        {
            if (!_configuration.Has(AuthInfoConfigKey))
                return null;
            sealedText = _configuration.Read<string>(AuthInfoConfigKey);
        }
        catch (JsonException e)
        {
            _log.Warn("The stored sign-in is not readable and counts as signed out:", e.GetType().Name);
            return null;
        }
        if (string.IsNullOrWhiteSpace(sealedText))
            return null;
        try
        {
            var info = JsonConvert.DeserializeObject<AuthenticationInfo>(_cipher.Decrypt(sealedText, AuthInfoConfigKey), HttpJson.Settings);
            if (info == null)
                _log.Warn("The stored sign-in is empty and counts as signed out");
            return info;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or JsonException or IOException or UnauthorizedAccessException)
        {
            // the message only names the failure; the value itself is never logged
            _log.Warn("The stored sign-in could not be decrypted and counts as signed out:", e.GetType().Name);
            return null;
        }
    }

    private AuthenticationInfo? KeptOrStored() => _authenticationInfo ?? ReadAuthenticationInfo();

    private void WriteAuthenticationInfo(AuthenticationInfo info)
    {
        var json = JsonConvert.SerializeObject(info, HttpJson.Settings);
        _configuration.Write(AuthInfoConfigKey, _cipher.Encrypt(json, AuthInfoConfigKey));
    }

    public UserDto? GetUser() => KeptOrStored()?.UserModel;

    /// <summary>The stored store-account flag; absent when nothing is stored.</summary>
    public bool? GetUseTapTap() => KeptOrStored()?.UseTapTap;

    // ---- sign-in flows ----

    /// <summary>The common tail of every sign-in: keep the new tokens, then fetch and keep the profile.</summary>
    public async Task UpdateLoginData(string? refreshToken, string? accessToken)
    {
        if (string.IsNullOrWhiteSpace(accessToken))
            throw new InvalidDataException("The token answer carries no access token");
        var request = Request;
        request.AccessToken = accessToken;
        var info = _authenticationInfo ??= new AuthenticationInfo { UserModel = new UserDto() };
        info.RefreshToken = refreshToken;
        info.AccessToken = accessToken;
        // the flag goes with the tokens, so a restart refreshes at the API that issued them even
        // when the profile below cannot be fetched
        info.UseTapTap = _selector.UseTapTap;
        WriteAuthenticationInfo(info);
        var profile = await request.Send(request.GetUserProfile());
        info.UserModel = profile?.Data;
        info.UseTapTap = _selector.UseTapTap;
        WriteAuthenticationInfo(info);
    }

    public async Task SignIn(string username, string password, CancellationToken cancel = default)
    {
        var request = Request;
        var answer = await request.Send(request.SignIn(username, password), cancel);
        await UpdateLoginData(answer?.RefreshToken, answer?.AccessToken);
    }

    /// <summary>Renews the stored sign-in at the API that issued it.</summary>
    public async Task SignIn(CancellationToken cancel = default)
    {
        var info = ReadAuthenticationInfo();
        if (info == null || string.IsNullOrEmpty(info.RefreshToken))
            throw new InvalidOperationException("There is no stored sign-in to refresh");
        _selector.UseTapTap = info.UseTapTap;
        var request = Request;
        var answer = await request.Send(request.SignIn(info.RefreshToken), cancel);
        await UpdateLoginData(answer?.RefreshToken, answer?.AccessToken);
    }

    /// <summary>
    /// Signs in with a game-store login: at the gateway first, at the main API when the gateway
    /// has no community account for it (204).
    /// </summary>
    public async Task SignInWithTapTap(OpenIddictSignInWithTapTapRequest requestParams, CancellationToken cancel = default)
    {
        var previous = _selector.UseTapTap;
        OpenIddictResponseDto? answer;
        try
        {
            _selector.UseTapTap = true;
            var gateway = _selector.GatewayRequest;
            var response = await gateway.RawSend(gateway.SignIn(requestParams), cancel);
            answer = response.Data;
            if (response.StatusCode == 204)
            {
                _selector.UseTapTap = false;
                var main = _selector.ForceRequest;
                answer = await main.Send(main.SignIn(requestParams), cancel);
            }
        }
        catch
        {
            // nothing was signed in: the next sign-in goes where it went before
            _selector.UseTapTap = previous;
            throw;
        }
        await UpdateLoginData(answer?.RefreshToken, answer?.AccessToken);
    }

    public async Task SignOut(CancellationToken cancel = default)
    {
        var info = KeptOrStored() ?? throw new InvalidOperationException("There is no sign-in to sign out of");
        var request = Request;
        await request.Send(request.RevokeAccount(info.AccessToken), cancel);
        _selector.UseTapTap = false;
        _authenticationInfo = null;
        _configuration.Write<string>(AuthInfoConfigKey, null);
        _selector.ForceRequest.AccessToken = null;
        _selector.GatewayRequest.AccessToken = null;
    }

    public async Task<HttpResponse> SignUp(string username, string email, string password, string verifyCode, CancellationToken cancel = default)
    {
        var request = Request;
        return await request.Send(request.SignUp(new UserRegistrationBriefDto
        {
            UserName = username,
            Email = email,
            Password = password,
            Language = Language,
            RegionCode = Region,
            EmailConfirmationCode = verifyCode,
        }), cancel);
    }

    public async Task RequestVerifyCode(string username, string email, CancellationToken cancel = default)
    {
        var request = Request;
        await request.Send(request.SendEmail(new UserEmailRequestDto
        {
            UserName = username,
            Email = email,
            Language = Language,
            Mode = 0,
        }), cancel);
    }
}

public static class NexmoraCommands
{
    /// <summary>The user-mention markup that the text helpers reduce to the user name.</summary>
    public static string GetNexmoraUserRichText(string userId, string username) => "[QVUser:" + userId + ":" + username + ":QVRT]";
}
