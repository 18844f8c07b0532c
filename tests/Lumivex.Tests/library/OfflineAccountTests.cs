/*
 * Checks the offline account, which is permanently signed in, refuses community features and keeps
 * one local profile. The constructor resolves the context from a DependencyResolver that holds an
 * in-memory configuration, and the tests inspect that same configuration to see what was stored.
 * Reading the profile writes a default when none is present, and UpdateUserProfile replaces it.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;

namespace Lumivex.Tests.Library;

public class OfflineAccountTests
{
    private const string Message = "Online community is not supported in offline account";
    private readonly MemoryConfiguration _configuration = new();
    private readonly OfflineAccountContext _context;

    public OfflineAccountTests()
    {
        // The context must use this very _configuration object, or the checks on its raw values
        // would look at a different store.
        var registry = new DependencyResolver();
        registry.AddImplementation<IConfiguration>(_configuration);
        registry.UseOfflineAccountContext();
        _context = (OfflineAccountContext)registry.GetImplementation<IAccountContext>();
    }

    [Fact]
    public void The_tenant_has_every_feature_off_and_no_managers()
    {
        var tenant = _context.Tenant;
        Assert.Equal(new TenantFeatureSet(false, false, false), tenant.Features);
        // The tenant returns null for its managers, whereas the same properties on the context
        // throw.
        Assert.Null(tenant.RecordManager);
        Assert.Null(tenant.LevelManager);
        Assert.Null(tenant.SongManager);
        Assert.Null(tenant.UserManager);
        Assert.Null(tenant.PlayerPreferenceManager);
        // The exception has to be thrown by the call itself. The task is discarded, so one that
        // merely failed would record no exception and the type check would fail.
        Assert.IsType<NotSupportedException>(Record.Exception(() => { _ = tenant.HandleRefresh(CancellationToken.None); }));
        Assert.IsType<NotSupportedException>(Record.Exception(() => { _ = tenant.HandleSignIn(null, CancellationToken.None); }));
        Assert.IsType<NotSupportedException>(Record.Exception(() => { _ = tenant.HandleSignOut(CancellationToken.None); }));
    }

    /// <summary>
    /// Delegates are used because reading the property is what throws; the values could not be
    /// listed here directly.
    /// </summary>
    public static TheoryData<Func<IAccountContext, object>> Managers => new()
    {
        c => c.LevelManager,
        c => c.SongManager,
        c => c.UserManager,
        c => c.RecordManager,
        c => c.PlayerPreferenceManager,
    };

    [Theory]
    [MemberData(nameof(Managers))]
    public void Every_community_manager_is_refused_with_the_message(Func<IAccountContext, object> read)
    {
        var error = Assert.Throws<NotSupportedException>(() => read(_context));
        Assert.Equal(Message, error.Message);
    }

    [Fact]
    public async Task It_stays_signed_in_whatever_is_asked()
    {
        Assert.True(_context.IsSignedIn());
        _context.RegisterTenant<Lumivex.Core.Account.Tenants.Offline.OfflineTenant>("nexmora");
        // The task is already complete when returned, as there is nothing to wait for.
        Assert.True(_context.SignIn(CancellationToken.None).IsCompletedSuccessfully);
        await _context.SignIn("nexmora", new object(), CancellationToken.None);
        await _context.SignOut(CancellationToken.None);
        Assert.True(_context.IsSignedIn());
        Assert.Equal(new TenantFeatureSet(false, false, false), _context.Tenant.Features);
    }

    [Fact]
    public async Task The_first_profile_read_stores_the_default_and_later_reads_return_the_stored_one()
    {
        // Confirms that nothing is stored yet, so the profile found below was written by the read.
        Assert.False(_configuration.Has(OfflineAccountContext.UserInfoConfigKey));

        var first = await _context.GetUser(CancellationToken.None);

        Assert.Equal((OfflineAccountContext.DefaultDisplayName, "", "", "", 0f), (first.Username, first.Avatar, first.Bio, first.Id, first.Rks));
        // The key is spelled out, not taken from the constant, so changing the constant fails
        // here; profiles stored under the old key would no longer be found.
        Assert.Equal("{\"Username\":\"Player\",\"Bio\":\"\",\"Id\":\"\",\"Avatar\":\"\",\"Rks\":0.0}",
            _configuration.RawValues["lumivex/local_user"]);

        await _context.UpdateUserProfile(new UserModel { Username = "Kit", Bio = "hi", Id = "", Avatar = "", Rks = 1.5f, Next = 3 }, CancellationToken.None);
        var second = await _context.GetUserProfile();
        Assert.Equal(("Kit", "hi", 1.5f), (second.Username, second.Bio, second.Rks));
        // Two reads return separate objects, so editing one result does not alter what another
        // caller received.
        Assert.NotSame(second, await _context.GetUser(CancellationToken.None));
    }

    [Fact]
    public async Task A_blank_stored_profile_reads_as_absent()
    {
        // Whitespace is treated like a missing key: the read returns the default and also writes
        // it over the blank text.
        _configuration.SetRaw(OfflineAccountContext.UserInfoConfigKey, "  ");
        Assert.Equal(OfflineAccountContext.DefaultDisplayName, (await _context.GetUser(CancellationToken.None)).Username);
        Assert.Contains("Player", _configuration.RawValues[OfflineAccountContext.UserInfoConfigKey]);
    }
}
