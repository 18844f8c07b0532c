/*
 * Tests the sign-in life cycle of the Nexmora facade against a loopback service with two APIs,
 * main and gateway. A password sign-in goes to the main API; a store sign-in tries the gateway
 * first and falls back to the main API on a 204. The tokens, the user and the choice of API are
 * encrypted into one configuration value, from which a restarted facade resumes. Tests count the
 * token requests at each API to see where a sign-in went, and call Restart on the harness to see
 * what was really stored. The shared service is reset before each test.
 */
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Tests.Community.TestService;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Community.Nexmora;

public sealed class NexmoraSdkTests : IClassFixture<CommunityTestService>, IDisposable
{
    private const string Token = "POST /auth/token";

    private readonly CommunityTestService _service;
    private readonly FacadeHarness _harness;

    public NexmoraSdkTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
        _harness = new FacadeHarness(service);
    }

    public void Dispose() => _harness.Dispose();

    private INexmoraSdk Sdk => _harness.Sdk;

    private static OpenIddictSignInWithTapTapRequest StoreLogin => new() { AccessToken = C.StoreToken, MacKey = C.StoreMacKey };

    /// <summary>
    /// Counts password, store and refresh requests together, since they all post to the same path.
    /// A test that expects 2 usually means one sign-in and one refresh.
    /// </summary>
    private int TokenRequests(TestServiceInstance instance) => instance.Count("POST", "/auth/token");

    /// <summary>
    /// Looks up the service's own record of the client's current access token. Its IssuedBy tells
    /// which API gave out the token, which the client alone cannot show. The client must hold a
    /// token at this point.
    /// </summary>
    private TestSession SessionOf(RequestClient client) => _service.Data.SessionsByAccessToken[client.AccessToken!];

    [Fact]
    public async Task A_password_sign_in_is_stored_unreadable_and_resumed_after_a_restart_at_the_api_that_issued_it()
    {
        await Sdk.SignIn(C.AliceName, C.AlicePassword);

        Assert.Equal(C.AliceId, Sdk.GetUser()!.Id);
        Assert.False(_harness.Facade.GetUseTapTap());
        var firstSession = SessionOf(Sdk.Request);
        var stored = _harness.StoredText!;
        // The member names are checked along with the secrets, so that even the shape of the
        // stored JSON stays hidden.
        foreach (var secret in new[] { firstSession.AccessToken, firstSession.RefreshToken, C.AliceName, "RefreshToken", "userName" })
            Assert.DoesNotContain(secret, stored);
        // Decrypt takes the configuration key's name as well as the text, just as Encrypt does
        // when a value is sealed. Reading goes through the configuration, because StoredText is
        // the raw form in the store.
        var opened = Newtonsoft.Json.Linq.JObject.Parse(new AuthenticationCipher(_harness.KeyFile)
            .Decrypt(_harness.Configuration.Read<string>(NexmoraSdk.AuthInfoConfigKey)!, NexmoraSdk.AuthInfoConfigKey));
        // The names and their order are the stored format. Renaming a member would leave sign-ins
        // that players already have stored unreadable to the new code.
        Assert.Equal(new[] { "RefreshToken", "AccessToken", "UserModel", "UseTapTap" }, opened.Properties().Select(p => p.Name));
        Assert.Equal(firstSession.RefreshToken, (string?)opened["RefreshToken"]);
        Assert.Equal(C.AliceName, (string?)opened["UserModel"]!["userName"]);

        var resumed = _harness.Restart();
        // A restarted facade knows the user from the stored value but has no access token yet.
        // SignIn without arguments gets one by spending the stored refresh token.
        Assert.Null(resumed.Request.AccessToken);
        Assert.Equal(C.AliceName, resumed.GetUser()!.UserName);
        await resumed.SignIn();

        Assert.Equal(2, TokenRequests(_service.Main));
        Assert.Equal(0, TokenRequests(_service.Gateway));
        Assert.Equal("refresh_token", _service.Main.Last("POST", "/auth/token").FormValue("grant_type"));
        Assert.Equal(firstSession.RefreshToken, _service.Main.Last("POST", "/auth/token").FormValue("refresh_token"));
        var renewed = SessionOf(resumed.Request);
        Assert.Equal(_service.Main.BaseUrl, renewed.IssuedBy);
        Assert.Equal(C.AliceId, renewed.UserId);
        // The renewed sign-in must be written back, because the refresh token it was made with is
        // spent.
        Assert.NotEqual(stored, _harness.StoredText);
    }

    [Fact]
    public async Task The_key_file_is_made_once_and_readable_by_the_user_only()
    {
        await Sdk.SignIn(C.AliceName, C.AlicePassword);

        var key = File.ReadAllBytes(_harness.KeyFile);
        Assert.Equal(AuthenticationCipher.KeySize, key.Length);
        // Unix file modes do not exist on Windows, where File.GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_harness.KeyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.GetDirectoryName(_harness.KeyFile)!));

            // a mode widened from outside is narrowed again on the next read
            File.SetUnixFileMode(_harness.KeyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            Assert.NotNull(_harness.Restart().GetUser());
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_harness.KeyFile));
        }

        // Resuming stores the renewed tokens, so the key is used for writing again. The bytes must
        // stay the same: a new key would make a value sealed with the old one unreadable.
        await _harness.Restart().SignIn();
        Assert.Equal(key, File.ReadAllBytes(_harness.KeyFile));
    }

    [Fact]
    public async Task A_store_sign_in_known_to_the_gateway_stays_on_the_gateway_after_a_restart()
    {
        await Sdk.SignInWithTapTap(StoreLogin);

        Assert.Equal(1, TokenRequests(_service.Gateway));
        Assert.Equal(0, TokenRequests(_service.Main));
        Assert.True(_harness.Facade.GetUseTapTap());
        // The current client is the gateway's own object, not a copy, so tokens renewed through
        // either property are seen by both.
        Assert.Same(_harness.Facade.GatewayRequest, Sdk.Request);
        Assert.Equal(-1, Sdk.GetUser()!.Id);

        var resumed = _harness.Restart();
        await resumed.SignIn();
        // One request for the store sign-in and one for the refresh, both at the gateway. The
        // stored UseTapTap flag is what sends the restarted facade there.
        Assert.Equal(2, TokenRequests(_service.Gateway));
        Assert.Equal(0, TokenRequests(_service.Main));
        Assert.Equal(_service.Gateway.BaseUrl, SessionOf(resumed.Request).IssuedBy);
        // The profile is fetched after the sign-in and again after the resume.
        Assert.Equal(2, _service.Gateway.Count("GET", "/me/"));
    }

    [Fact]
    public async Task A_store_sign_in_the_gateway_answers_with_204_ends_on_the_main_api()
    {
        // Makes the gateway answer the login with a 204, which carries no tokens. The facade then
        // sends the sign-in to the main API, with the application id in the query.
        _service.StoreAccount.KnownToGateway = false;

        await Sdk.SignInWithTapTap(StoreLogin);

        Assert.Equal(1, TokenRequests(_service.Gateway));
        Assert.Equal(1, TokenRequests(_service.Main));
        Assert.Equal("/auth/token?tapApplicationId=" + C.ApplicationId, _service.Main.Last("POST", "/auth/token").RawTarget);
        // The flag records which API issued the tokens, not how the player signed in. It is false
        // here although this was a store sign-in.
        Assert.False(_harness.Facade.GetUseTapTap());
        Assert.Same(Sdk.ForceRequest, Sdk.Request);
        Assert.Null(_harness.Facade.GatewayRequest.AccessToken);
        Assert.Equal(1, _service.Main.Count("GET", "/me/"));

        await _harness.Restart().SignIn();
        // The main API has now served the fallback and the refresh. The gateway's count stays at
        // 1, so the resume did not try it first.
        Assert.Equal(2, TokenRequests(_service.Main));
        Assert.Equal(1, TokenRequests(_service.Gateway));
    }

    public static TheoryData<string> StoreFailures => new() { "gateway refuses the login", "main API fails after the 204" };

    /// <summary>
    /// The two cases fail at different steps: in the first the gateway rejects the login, in the
    /// second it answers 204 and the main API then fails. Either way the facade must not be left
    /// pointing at the gateway.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreFailures))]
    public async Task A_failed_store_sign_in_leaves_the_next_password_sign_in_on_the_main_api(string failure)
    {
        var login = StoreLogin;
        if (failure == "gateway refuses the login")
            login.MacKey = "wrong";
        else
        {
            _service.StoreAccount.KnownToGateway = false;
            _service.Main.Fail("POST", "/auth/token", Fault.ServerError500);
        }

        await Assert.ThrowsAsync<HttpException>(() => Sdk.SignInWithTapTap(login));
        Assert.Null(_harness.StoredText);
        Assert.Same(Sdk.ForceRequest, Sdk.Request);

        // Taken after the failure, so that only requests made by the password sign-in could change
        // it. The injected fault is used up by then, and the main API answers normally.
        var gatewayTokens = TokenRequests(_service.Gateway);
        await Sdk.SignIn(C.AliceName, C.AlicePassword);
        Assert.Equal(gatewayTokens, TokenRequests(_service.Gateway));
        Assert.Equal(_service.Main.BaseUrl, SessionOf(Sdk.Request).IssuedBy);
    }

    /// <summary>
    /// The tokens are stored before the profile is fetched. If they were lost when that fetch
    /// fails, the player would have to sign in afresh although the service had already issued a
    /// session.
    /// </summary>
    [Fact]
    public async Task New_tokens_whose_profile_cannot_be_fetched_are_kept_with_the_api_that_issued_them()
    {
        _service.Gateway.Fail("GET", "/me/", Fault.ServerError500);

        await Assert.ThrowsAsync<HttpException>(() => Sdk.SignInWithTapTap(StoreLogin));

        Assert.NotNull(_harness.StoredText);
        Assert.True(_harness.Facade.GetUseTapTap());
        // There is a user object, but without an id until a profile has been fetched. Code that
        // reads the user must allow for this state.
        Assert.Null(Sdk.GetUser()!.Id);
        // The stored refresh token is good and the fault is spent, so the resume also fills in the
        // missing profile.
        await _harness.Restart().SignIn();
        Assert.Equal(2, TokenRequests(_service.Gateway));
        Assert.Equal(-1, _harness.Sdk.GetUser()!.Id);
    }

    [Fact]
    public async Task Sign_out_revokes_the_token_then_forgets_the_sign_in_and_both_clients_tokens()
    {
        await Sdk.SignIn(C.AliceName, C.AlicePassword);
        // The second sign-in leaves the main client's token in place, so both clients hold one
        // when the sign-out starts.
        await Sdk.SignInWithTapTap(StoreLogin);
        // Read before the sign-out, which clears it.
        var accessToken = Sdk.Request.AccessToken;
        Assert.NotNull(Sdk.ForceRequest.AccessToken);

        await Sdk.SignOut();

        // Only the token of the current client, the gateway's, is revoked at the service. The main
        // client's token is just dropped locally.
        Assert.Equal(new[] { accessToken }, _service.Data.RevokedTokens.ToArray());
        Assert.Equal(1, _service.Gateway.Count("POST", "/auth/revoke"));
        Assert.Null(_harness.StoredText);
        Assert.False(_harness.Configuration.Has(NexmoraSdk.AuthInfoConfigKey));
        Assert.Null(Sdk.GetUser());
        // The flag has three states: null with no sign-in, false for the main API and true for the
        // gateway.
        Assert.Null(_harness.Facade.GetUseTapTap());
        Assert.Null(Sdk.ForceRequest.AccessToken);
        Assert.Null(_harness.Facade.GatewayRequest.AccessToken);
        Assert.Same(Sdk.ForceRequest, Sdk.Request);
        Assert.Null(_harness.Restart().GetUser());
    }

    [Fact]
    public async Task Sign_out_that_cannot_reach_the_service_leaves_the_player_signed_in()
    {
        await Sdk.SignIn(C.AliceName, C.AlicePassword);
        var stored = _harness.StoredText;
        var token = Sdk.Request.AccessToken;
        _service.Main.Fail("POST", "/auth/revoke", Fault.ServerError500);

        // The revocation has to succeed before anything local is cleared. The stored text, the
        // user and the token all stay, so the player can try again.
        await Assert.ThrowsAsync<HttpException>(() => Sdk.SignOut());

        Assert.Equal(stored, _harness.StoredText);
        Assert.Equal(C.AliceId, Sdk.GetUser()!.Id);
        Assert.Equal(token, Sdk.Request.AccessToken);
    }

    [Fact]
    public async Task With_nothing_stored_there_is_no_user_no_flag_and_refresh_and_sign_out_send_nothing()
    {
        Assert.Null(Sdk.GetUser());
        Assert.Null(_harness.Facade.GetUseTapTap());

        // Both calls throw before they send anything, as the empty request logs show.
        await Assert.ThrowsAsync<InvalidOperationException>(() => Sdk.SignIn());
        await Assert.ThrowsAsync<InvalidOperationException>(() => Sdk.SignOut());

        Assert.Empty(_service.Main.Requests);
        Assert.Empty(_service.Gateway.Requests);
        // An empty store is a normal state and is not worth a warning, unlike a stored value that
        // cannot be read.
        Assert.Empty(_harness.Log.Warnings);
    }

    [Fact]
    public async Task Wrong_credentials_propagate_the_oauth_error_and_store_nothing()
    {
        var error = await Assert.ThrowsAsync<HttpException>(() => Sdk.SignIn(C.AliceName, "wrong"));

        // The service's error body travels with the exception, so a caller can tell wrong
        // credentials from other failures.
        Assert.Contains("invalid_grant", error.Response.Text);
        Assert.Null(_harness.StoredText);
        Assert.Null(Sdk.Request.AccessToken);
    }

    [Fact]
    public async Task An_expired_token_is_renewed_through_the_facade_and_the_rotated_refresh_token_is_stored()
    {
        await Sdk.SignIn(C.AliceName, C.AlicePassword);
        _service.Data.ExpireAccessTokens();

        // The caller sees just the profile. The expired token is noticed and renewed inside Send,
        // which accounts for the second token request.
        var me = await Sdk.Request.Send(Sdk.Request.GetUserProfile());

        Assert.Equal(C.AliceId, me!.Data!.Id);
        Assert.Equal(2, TokenRequests(_service.Main));
        // the first refresh token is spent: a restart only works with the rotated one
        await _harness.Restart().SignIn();
        Assert.Equal(3, TokenRequests(_service.Main));
    }

    [Fact]
    public async Task Sign_up_and_the_verification_mail_carry_the_language_and_region()
    {
        Assert.Equal("zh-CN", Sdk.Language);
        Assert.Equal("CN", Sdk.Region);

        var response = await Sdk.SignUp("carol", "carol@example.test", "pw", "123456");
        await Sdk.RequestVerifyCode("carol", "carol@example.test");

        Assert.Equal(201, response.StatusCode);
        var registration = _service.Data.Registrations.Single();
        Assert.Equal("carol", (string?)registration["UserName"]);
        Assert.Equal("zh-CN", (string?)registration["Language"]);
        Assert.Equal("CN", (string?)registration["RegionCode"]);
        Assert.Equal("123456", (string?)registration["emailConfirmationCode"]);
        var mail = _service.Data.SentEmails.Single();
        Assert.Equal("zh-CN", (string?)mail["language"]);
        Assert.Equal("0", (string?)mail["mode"]);
        Assert.Equal("carol", (string?)mail["userName"]);
    }

    [Fact]
    public void The_facade_is_always_initialised_and_names_the_web_site()
    {
        // Holds before Initialize is called, and calling it again does no harm.
        Assert.True(Sdk.Initialized);
        Sdk.Initialize();
        Assert.Equal("http://127.0.0.1/", Sdk.WebsiteURL);
        Assert.Equal("[QVUser:12:alice:QVRT]", NexmoraCommands.GetNexmoraUserRichText("12", "alice"));
    }

    public static TheoryData<string> BrokenStoredValues => new()
    {
        "not JSON",
        "not the encrypted form",
        "clear JSON of a sign-in",
        "too short",
        "changed after sealing",
        "sealed with another key",
        "key file removed",
        "key file damaged",
    };

    /// <summary>
    /// Each case first makes a real sign-in, then spoils either the stored value or the key file.
    /// The outcome must be the same throughout: no user, no flag, a warning in the log and no
    /// exception from reading.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenStoredValues))]
    public async Task A_stored_value_that_does_not_decrypt_counts_as_signed_out(string damage)
    {
        await Sdk.SignIn(C.AliceName, C.AlicePassword);
        var sealedText = _harness.Configuration.Read<string>(NexmoraSdk.AuthInfoConfigKey)!;
        switch (damage)
        {
            case "not JSON":
                _harness.Configuration.SetRaw(NexmoraSdk.AuthInfoConfigKey, "{{not json");
                break;
            case "not the encrypted form":
                _harness.Configuration.Write(NexmoraSdk.AuthInfoConfigKey, "plain text");
                break;
            case "clear JSON of a sign-in":
                // This text parses and has the same four members as the real sign-in, but it was
                // not encrypted. Accepting it would let a value be used that the cipher never
                // sealed.
                _harness.Configuration.SetRaw(NexmoraSdk.AuthInfoConfigKey, "{\"RefreshToken\":\"rt\",\"AccessToken\":\"at\",\"UserModel\":{},\"UseTapTap\":false}");
                break;
            case "too short":
                // The version prefix is right, but what follows is too short to be a sealed value.
                _harness.Configuration.Write(NexmoraSdk.AuthInfoConfigKey, "v1.AAAA");
                break;
            case "changed after sealing":
                // Skips the three characters of "v1." and flips the lowest bit of the last byte.
                // Prefix, Base64 form and length all stay valid, so only a check of the contents
                // can notice the change.
                var bytes = Convert.FromBase64String(sealedText[3..]);
                bytes[^1] ^= 1;
                _harness.Configuration.Write(NexmoraSdk.AuthInfoConfigKey, "v1." + Convert.ToBase64String(bytes));
                break;
            case "sealed with another key":
                // The folder is new, so the cipher makes its own key there. The value is well
                // formed and sealed for the right configuration key, and only the key differs.
                using (var other = new TestSupport.TempFolder())
                    _harness.Configuration.Write(NexmoraSdk.AuthInfoConfigKey,
                        new AuthenticationCipher(Path.Combine(other.Path, "k")).Encrypt("{\"RefreshToken\":\"rt\"}", NexmoraSdk.AuthInfoConfigKey));
                break;
            case "key file removed":
                // The stored value is untouched here, but the key that sealed it is gone.
                File.Delete(_harness.KeyFile);
                break;
            case "key file damaged":
                File.WriteAllBytes(_harness.KeyFile, new byte[5]);
                break;
        }

        var resumed = _harness.Restart();
        Assert.Null(resumed.GetUser());
        Assert.Null(_harness.Facade.GetUseTapTap());
        // The same exception as with an empty store, so callers need no separate case for a
        // damaged one.
        await Assert.ThrowsAsync<InvalidOperationException>(() => resumed.SignIn());
        Assert.NotEmpty(_harness.Log.Warnings);
        // The warning must not repeat the stored value, since logs are often passed on to others.
        Assert.DoesNotContain(sealedText, _harness.Log.All);

        // a new sign-in replaces the broken value
        await resumed.SignIn(C.AliceName, C.AlicePassword);
        // Another restart proves that the new value can be read back. In the two key file cases
        // this also needs a usable key file to be in place again.
        Assert.Equal(C.AliceId, _harness.Restart().GetUser()!.Id);
    }
}
