/*
 * Drives the community and store tenants through a real account context, with a loopback service
 * answering the requests. The service is one fixture shared by the whole class and is reset before
 * each test, while the registry, stored session and context belong to a harness built per test.
 * Signing in with a tenant id starts a session, and signing in without one refreshes it. Tests
 * provoke failures by changing the service's data or queuing a fault, then look at both the
 * exception and the state left behind.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Account.Exceptions;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Account.Tenants.TapTap;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Sdks;
using Lumivex.Core.Sdks.GameStore;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Tests.Community.Nexmora;
using Lumivex.Tests.Community.TestService;
using Lumivex.Utilities;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Accounts;

/// <summary>The two online tenants behind a real account context and facade, against the loopback service.</summary>
public sealed class TenantTests : IClassFixture<CommunityTestService>, IDisposable
{
    private readonly CommunityTestService _service;
    private readonly FacadeHarness _harness;

    public TenantTests(CommunityTestService service)
    {
        _service = service;
        // The service outlives the test, so sessions, linked accounts and faults set by an earlier
        // test have to go before the harness is built on it.
        _service.Reset();
        _harness = new FacadeHarness(service);
        // The online context has to be registered before InitializeNetwork runs, since that step
        // gives its tenants to the context it finds in the registry.
        _harness.Registry.UseOnlineAccountContext();
        GameApplication.InitializeNetwork(_harness.Registry);
    }

    public void Dispose() => _harness.Dispose();

    /// <summary>
    /// Resolved on every read rather than kept in a field, so after a switch to offline or online
    /// the tests see the context that is registered now.
    /// </summary>
    private IAccountContext Context => _harness.Registry.GetImplementation<IAccountContext>();

    private static OpenIddictSignInWithTapTapRequest StoreLogin => new() { AccessToken = C.StoreToken, MacKey = C.StoreMacKey };

    private Task SignInAlice(string password = C.AlicePassword, string name = C.AliceName) =>
        Context.SignIn("nexmora", new NexmoraSignInParameters(name, password), CancellationToken.None);

    [Fact]
    public async Task A_community_sign_in_selects_the_community_tenant_and_sign_out_ends_it_at_the_service()
    {
        await SignInAlice();

        var tenant = Assert.IsType<NexmoraTenant>(Context.Tenant);
        Assert.Equal(new TenantFeatureSet(true, true, true), tenant.Features);
        var me = await Context.GetUser(CancellationToken.None);
        Assert.Equal(C.AliceId.ToString(System.Globalization.CultureInfo.InvariantCulture), me.Id);
        Assert.Equal(C.AliceName, me.Username);

        // Without a tenant id the context renews the current session. The grant type of the last
        // token request proves that it used the refresh token and not the password again.
        await Context.SignIn(CancellationToken.None);
        Assert.Equal("refresh_token", _service.Main.Last("POST", "/auth/token").FormValue("grant_type"));

        await Context.SignOut(CancellationToken.None);
        // Sign-out is checked in three places: the context, the SDK's cached user and the stored
        // text. A leftover in the stored text could bring the session back at the next start.
        Assert.False(Context.IsSignedIn());
        Assert.Null(_harness.Sdk.GetUser());
        Assert.Null(_harness.StoredText);
    }

    [Theory]
    [InlineData("wrong password", C.AliceName, typeof(IncorrectCredentialException), "Lumivex.Core.IncorrectCredential")]
    [InlineData(C.AlicePassword, "nobody", typeof(UserNotFoundException), "Lumivex.Core.UserNotFound")]
    public async Task A_refused_community_sign_in_becomes_an_account_error_and_stores_nothing(string password, string name, Type expected, string shown)
    {
        // ThrowsAnyAsync also accepts derived types, so it only catches the error; the IsType
        // check below then demands the exact class for each row.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => SignInAlice(password, name));

        Assert.IsType(expected, error);
        Assert.Equal(shown, ((IDisplayableException)error).DisplayMessage);
        Assert.False(Context.IsSignedIn());
        Assert.Contains("Error:", _harness.Log.All);
    }

    [Fact]
    public async Task A_refresh_refused_with_invalid_grant_is_an_expired_token_but_invalid_token_passes_unchanged()
    {
        await SignInAlice();
        // With its refresh sessions gone the service no longer knows Alice's token and refuses it,
        // which the tenant turns into TokenExpiredException with a text for the player.
        _service.Data.SessionsByRefreshToken.Clear();
        var expired = await Assert.ThrowsAsync<TokenExpiredException>(() => Context.SignIn(CancellationToken.None));
        Assert.Equal("登录过期，请重新登录", expired.DisplayMessage);
        Assert.Equal("Token expired", expired.Message);

        // This 401 carries a different OAuth error, so it must come through as the plain
        // HttpException. The last assertion shows that neither failed refresh signed the user out.
        _service.Main.Fail("POST", "/auth/token", Fault.OAuthError401);
        await Assert.ThrowsAsync<HttpException>(() => Context.SignIn(CancellationToken.None));
        Assert.True(Context.IsSignedIn());
    }

    [Fact]
    public async Task A_sign_in_error_that_is_not_an_oauth_refusal_passes_as_the_transport_error()
    {
        // A 500 says nothing about the credentials, so it must not be reported as a wrong password
        // or unknown user; the status code has to survive for the caller.
        _service.Main.Fail("POST", "/auth/token", Fault.ServerError500);
        var error = await Assert.ThrowsAsync<HttpException>(() => SignInAlice());
        Assert.Equal(500, (int)error.Response.StatusCode);
        Assert.False(Context.IsSignedIn());
    }

    [Fact]
    public async Task Each_tenant_refuses_the_other_tenants_parameters_before_anything_is_sent()
    {
        // Token requests are counted on both hosts, because a request sent to either one would
        // break the rule. The sum must be the same after all four refused attempts.
        var sent = _service.Main.Count("POST", "/auth/token") + _service.Gateway.Count("POST", "/auth/token");

        foreach (var (id, parameters) in new (string, object?)[] { ("nexmora", StoreLogin), ("nexmora", null), ("taptap", new NexmoraSignInParameters("a", "b")), ("taptap", null) })
        {
            var error = await Assert.ThrowsAsync<Exception>(() => Context.SignIn(id, parameters, CancellationToken.None));
            Assert.Equal("SignInParameters type error", error.Message);
        }

        Assert.Equal(sent, _service.Main.Count("POST", "/auth/token") + _service.Gateway.Count("POST", "/auth/token"));
        Assert.False(Context.IsSignedIn());
    }

    [Fact]
    public async Task An_unlinked_store_account_is_a_ghost_without_custom_play_preferences()
    {
        var tenant = _harness.Registry.GetImplementation<TapTapTenant>();
        Assert.False(tenant.Ghost);
        Assert.Null(tenant.PlayerPreferenceManager);
        // Before any sign-in the two ghost flags differ: the tenant's own starts false, while its
        // user manager already reports a ghost.
        Assert.True(((TapTapUserManager)tenant.UserManager!).IsGhost);

        await Context.SignIn("taptap", StoreLogin, CancellationToken.None);

        Assert.Same(tenant, Context.Tenant);
        Assert.True(tenant.Ghost);
        // The third flag is the one a ghost loses; it is true again for a linked account in the
        // next test.
        Assert.Equal(new TenantFeatureSet(true, true, false), tenant.Features);
        Assert.Null(Context.PlayerPreferenceManager);
        // The raw profile keeps the id "-1" that marks a ghost. Context.GetUser replaces it with
        // the store's union id, as the ghost profile test shows.
        Assert.Equal("-1", (await ((TapTapUserManager)tenant.UserManager!).RawGetMe()).Id);
    }

    [Fact]
    public async Task A_linked_store_account_behaves_like_a_community_account_and_sign_out_keeps_its_state()
    {
        // Linking makes the service answer the store login with Alice's account, so the profile
        // read below carries her name instead of the ghost id.
        _service.StoreAccount.LinkedUserId = C.AliceId;
        var tenant = _harness.Registry.GetImplementation<TapTapTenant>();
        tenant.PlayerPreferenceManager = OnlineAccountContextTests.Unused.Of<Lumivex.Core.Models.Common.IPlayerPreferenceManager>();

        await Context.SignIn("taptap", StoreLogin, CancellationToken.None);

        Assert.False(tenant.Ghost);
        Assert.Equal(new TenantFeatureSet(true, true, true), tenant.Features);
        // The order of these three reads matters. The context's manager stays null after sign-in
        // until Context.Tenant is read, and only then does the one set on the tenant show through.
        Assert.Null(Context.PlayerPreferenceManager);
        Assert.Same(tenant, Context.Tenant);
        Assert.NotNull(Context.PlayerPreferenceManager);
        Assert.False(((TapTapUserManager)tenant.UserManager!).IsGhost);
        Assert.Equal(C.AliceName, (await Context.GetUser(CancellationToken.None)).Username);

        await Context.SignOut(CancellationToken.None);
        // Sign-out leaves the tenant's ghost flag and features as the last sign-in set them, so
        // code that needs to know whether someone is signed in must ask the context.
        Assert.False(tenant.Ghost);
        Assert.True(tenant.Features.EnableCustomizablePlayerPreference);
    }

    [Fact]
    public async Task A_store_refresh_decides_the_ghost_state_again_and_an_expired_one_leaves_it()
    {
        var tenant = _harness.Registry.GetImplementation<TapTapTenant>();
        await Context.SignIn("taptap", StoreLogin, CancellationToken.None);
        // The flag is forced to the wrong value so that the refresh has to work it out again; if
        // it were left true, a refresh that ignored it would pass too.
        tenant.Ghost = false;

        await Context.SignIn(CancellationToken.None);
        Assert.True(tenant.Ghost);
        Assert.False(tenant.Features.EnableCustomizablePlayerPreference);

        _service.Data.SessionsByRefreshToken.Clear();
        await Assert.ThrowsAsync<TokenExpiredException>(() => Context.SignIn(CancellationToken.None));
        // A refused refresh brings no new user id, so the last decision stands and the session is
        // still held.
        Assert.True(tenant.Ghost);
        Assert.True(Context.IsSignedIn());
    }

    [Fact]
    public async Task A_refused_store_login_is_an_incorrect_credential_and_the_ghost_state_stays()
    {
        var tenant = _harness.Registry.GetImplementation<TapTapTenant>();
        var bad = new OpenIddictSignInWithTapTapRequest { AccessToken = "forged", MacKey = C.StoreMacKey };

        await Assert.ThrowsAsync<IncorrectCredentialException>(() => Context.SignIn("taptap", bad, CancellationToken.None));

        Assert.False(tenant.Ghost);
        Assert.False(Context.IsSignedIn());
    }

    /// <summary>
    /// The comparison is exact, with no trimming or number parsing: "-1" is a ghost, but "-1 " and
    /// " -1" are not. Null is a valid input and gives false.
    /// </summary>
    [Theory]
    [InlineData("-1", true)]
    [InlineData("-1 ", false)]
    [InlineData(" -1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("12", false)]
    public void Only_the_exact_id_minus_one_is_a_ghost(string? userId, bool ghost) =>
        Assert.Equal(ghost, TapTapTenant.CheckIsGhost(userId));

    /// <summary>
    /// A store client whose user the test sets by hand. Initialize does nothing, and Login hands
    /// back the current user at once, so CurrentUser must be set before Login is used.
    /// </summary>
    private sealed class SignedInStore : IGameStoreClient
    {
        public GameStoreUser? CurrentUser { get; set; }
        public void Initialize(GameStoreConfiguration configuration) { }
        public Task<GameStoreUser> Login(CancellationToken cancellationToken) => Task.FromResult(CurrentUser!);
    }

    [Fact]
    public async Task A_ghost_profile_carries_the_store_union_id_and_fails_clearly_without_a_store_user()
    {
        var store = new SignedInStore();
        var storeSdk = new TapTapSdk(new Lumivex.Core.Configuration.BuildSettings { StoreClientId = "id", StoreClientToken = "token" }, store, () => true);
        storeSdk.Initialize();
        _harness.Registry.AddImplementation<ITapTapSdk>(storeSdk);
        await Context.SignIn("taptap", StoreLogin, CancellationToken.None);

        // The sign-in itself succeeded with the request's tokens; only the profile needs the
        // store's current user, so the failure appears here and not earlier.
        await Assert.ThrowsAsync<KeyNotFoundException>(() => Context.GetUser(CancellationToken.None));

        // User data is nested by provider and then by field. The same entry supplies the union id
        // for the profile and the two tokens from which ToSignInRequest rebuilds a request equal
        // to StoreLogin.
        store.CurrentUser = new GameStoreUser(new Dictionary<string, IReadOnlyDictionary<string, string>>
        {
            ["taptap"] = new Dictionary<string, string> { ["unionid"] = C.StoreUnionId, ["access_token"] = C.StoreToken, ["mac_key"] = C.StoreMacKey },
        });
        Assert.Equal(C.StoreUnionId, (await Context.GetUser(CancellationToken.None)).Id);
        Assert.Equal(StoreLogin, (await storeSdk.Login(CancellationToken.None)).ToSignInRequest());
    }

    [Fact]
    public async Task Switching_offline_and_back_keeps_the_sign_in_and_the_same_tenant_object()
    {
        await SignInAlice();
        var tenant = Context.Tenant;

        Extension.SwitchToOffline(_harness.Registry);
        Assert.IsType<OfflineAccountContext>(Context);
        // Going offline swaps the context object but keeps the session, so the offline context
        // also answers that the user is signed in.
        Assert.True(Context.IsSignedIn());

        Extension.SwitchToOnline(_harness.Registry);
        var online = Assert.IsType<OnlineAccountContext>(Context);
        // The returned context has not been asked for its tenant yet, so its managers are still
        // empty; this check must stay above the read of online.Tenant.
        Assert.Null(online.LevelManager);
        Assert.Same(tenant, online.Tenant);
        Assert.Equal(C.AliceName, (await online.GetUser(CancellationToken.None)).Username);
    }

    [Fact]
    public async Task Players_are_looked_up_fifteen_ids_a_request()
    {
        await SignInAlice();
        // UserManager follows the same rule as the other managers: null until Context.Tenant has
        // been read, which is why the tenant is touched before the manager is taken.
        Assert.Null(Context.UserManager);
        Assert.NotNull(Context.Tenant);
        var users = Context.UserManager!;
        var before = _service.Main.Count("GET", "/users");

        Assert.Empty(await users.WhereId(Array.Empty<string>(), CancellationToken.None).ToListAsync());
        Assert.Equal(before, _service.Main.Count("GET", "/users"));

        // Fifteen ids from 100 to 114 plus Alice's make sixteen, one more than a request holds, so
        // two requests are expected. An empty list above sends none.
        var ids = Enumerable.Range(100, 15).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(C.AliceId.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var found = await users.WhereId(ids, CancellationToken.None).ToListAsync();
        Assert.Equal(before + 2, _service.Main.Count("GET", "/users"));
        Assert.Contains(found, u => u.Username == C.AliceName);

        // The sequence is enumerated inside the lambda, so the error is caught whether the id is
        // parsed on the call or on the first step of the enumeration.
        await Assert.ThrowsAsync<FormatException>(async () => await users.WhereId(new[] { "x" }, CancellationToken.None).ToListAsync());
    }
}
