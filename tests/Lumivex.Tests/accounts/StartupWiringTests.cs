/*
 * Checks how GameApplication wires its services at start-up: the registration chain fills a
 * resolver, and the network and SDK steps then work from it. Each test gets a fresh chain whose
 * configuration, log and path services are in-memory or temporary doubles. The resolver must be
 * handed to GameApplication before either step is called, as the steps take no resolver here. That
 * hand-over and the anti-addiction event are static state, so the class joins the global-state
 * collection and clears both when it is disposed.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks;
using Lumivex.Core.Sdks.AntiAddiction;
using Lumivex.Core.Sdks.GameStore;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Tests.Community.Nexmora;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Accounts;

[Collection(GlobalStateCollection.Name)]
public sealed class StartupWiringTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly DependencyResolver _registry;
    private readonly MemoryConfiguration _configuration = new();
    private readonly CapturingLog _log = new();

    public StartupWiringTests()
    {
        _registry = GameApplication.BuildRegistrationChain(new DependencyResolver());
        // The doubles go in after the chain has run because a later registration wins over an
        // earlier one; the second test replaces both store SDKs in the same way.
        _registry.AddImplementation<IConfiguration>(_configuration);
        _registry.AddImplementation<ILog>(_log);
        _registry.AddImplementation<IPathResolver>(new FakePathResolver(_folder.Path));
        AntiAddictionSdk.ClearEvent();
    }

    public void Dispose()
    {
        // GameApplication keeps the resolver statically, so without this reset the next test would
        // start from this one's services, whose folder is about to be deleted.
        GameApplication.ResetForTests();
        AntiAddictionSdk.ClearEvent();
        _folder.Dispose();
    }

    [Fact]
    public async Task The_chain_builds_the_online_context_and_the_network_step_gives_it_both_tenants()
    {
        Assert.IsType<TapTapSdk>(_registry.GetImplementation<ITapTapSdk>());
        Assert.IsType<AntiAddictionSdk>(_registry.GetImplementation<IAntiAddictionSdk>());

        GameApplication.SetDependencyResolverForTests(_registry);
        GameApplication.InitializeNetwork();

        var context = Assert.IsType<OnlineAccountContext>(_registry.GetImplementation<IAccountContext>());
        foreach (var id in new[] { "nexmora", "taptap" })
        {
            // a registered tenant is reached: it refuses the empty parameters itself
            var error = await Assert.ThrowsAsync<Exception>(() => context.SignIn(id, null, CancellationToken.None));
            Assert.Equal("SignInParameters type error", error.Message);
        }
        // An unregistered id fails at the lookup with its own message, which is what makes the
        // parameter error above proof that the other two ids were found.
        Assert.Equal("Failed to lookup tenant: other",
            (await Assert.ThrowsAsync<Exception>(() => context.SignIn("other", null, CancellationToken.None))).Message);
    }

    [Fact]
    public void The_store_sdks_start_after_the_community_one_once_the_eula_is_agreed_and_only_once()
    {
        var store = new RecordingStore();
        var kit = new RecordingKit();
        var storeSdk = new TapTapSdk(new BuildSettings { StoreClientId = "id", StoreClientToken = "token" }, store, () => true);
        var antiAddiction = new AntiAddictionSdk("id", kit, () => null);
        _registry.AddImplementation<ITapTapSdk>(storeSdk);
        _registry.AddImplementation<IAntiAddictionSdk>(antiAddiction);
        GameApplication.SetDependencyResolverForTests(_registry);

        // No agreement has been written yet, so this call must only log; an empty kit.Calls shows
        // that nothing reached the SDK behind the wrapper.
        GameApplication.InitializeSdks();
        Assert.Contains("Eula has not been agreed", _log.All);
        Assert.False(storeSdk.Initialized);
        Assert.False(antiAddiction.Initialized);
        Assert.Empty(kit.Calls);

        // Agreement is read from configuration on each call, so the same resolver now lets the
        // SDKs start. The second call must add nothing: one store initialisation and one "Init"
        // remain.
        _configuration.Write(GameApplication.PrivacyAgreedConfigKey, "1");
        GameApplication.InitializeSdks();
        GameApplication.InitializeSdks();

        Assert.True(_registry.GetImplementation<INexmoraSdk>().Initialized);
        Assert.True(storeSdk.Initialized);
        Assert.Single(store.Initialized);
        Assert.Equal(new[] { "Init" }, kit.Calls);
    }
}
