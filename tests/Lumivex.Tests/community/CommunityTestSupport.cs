using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Platform.Diagnostics;
using Lumivex.Tests.Community.TestService;

namespace Lumivex.Tests.Community;

/// <summary>
/// A stand-in facade with just the refresh: it keeps a refresh token and renews the sign-in through
/// its client's refresh-token grant, as the real facade does.
/// </summary>
public sealed class RefreshingSdk : INexmoraSdk
{
    private int _refreshes;

    public RefreshingSdk(IReadOnlyDependencyResolver registry, CommunityTestService service, bool gateway = false)
    {
        var settings = service.Settings;
        Client = new RequestClient(registry, this, gateway ? settings.CommunityGatewayBaseUrl : settings.CommunityApiBaseUrl,
            settings.CommunityClientId, null, settings.CommunityApplicationId, settings.RecordSigningKey);
        Client.Logger.UsingConfig = RequestLog.Config;
    }

    /// <summary>
    /// A stand-in over <paramref name="http"/>'s client whose requests stay out of the shared request log other
    /// tests read, registered as <paramref name="registry"/>'s SDK.
    /// </summary>
    public static RefreshingSdk AddQuiet(DependencyResolver registry, IReadOnlyDependencyResolver http, CommunityTestService service)
    {
        var sdk = new RefreshingSdk(http, service);
        sdk.Client.Logger.UsingConfig = new ExLog.Config { DisableAll = true };
        registry.AddImplementation<INexmoraSdk>(sdk);
        return sdk;
    }

    public RequestClient Client { get; }
    public string? RefreshToken { get; set; }
    public int Refreshes => _refreshes;

    /// <summary>Makes the next refreshes fail with this error before anything is sent.</summary>
    public Exception? RefreshFailure { get; set; }

    /// <summary>Awaited inside each refresh before its request; lets a test hold refreshes open.</summary>
    public Func<Task>? BeforeRefresh { get; set; }

    public void UseSession(TestSession session)
    {
        Client.AccessToken = session.AccessToken;
        RefreshToken = session.RefreshToken;
    }

    public async Task SignIn(CancellationToken cancel = default)
    {
        Interlocked.Increment(ref _refreshes);
        if (BeforeRefresh != null)
            await BeforeRefresh();
        if (RefreshFailure != null)
            throw RefreshFailure;
        var answer = await Client.Send(Client.SignIn(RefreshToken!), cancel);
        RefreshToken = answer!.RefreshToken;
        Client.AccessToken = answer.AccessToken;
    }

    public string WebsiteURL => "http://127.0.0.1/";
    public RequestClient Request => Client;
    public RequestClient ForceRequest => Client;
    public string Language { get; set; } = "zh-CN";
    public string Region { get; set; } = "CN";
    public bool Initialized => true;
    public void Initialize() { }
    public Task SignIn(string username, string password, CancellationToken cancel = default) => throw new NotSupportedException();
    public Task SignInWithTapTap(OpenIddictSignInWithTapTapRequest request, CancellationToken cancel = default) => throw new NotSupportedException();
    public Task SignOut(CancellationToken cancel = default) => throw new NotSupportedException();
    public Task<HttpResponse> SignUp(string username, string email, string password, string verifyCode, CancellationToken cancel = default) => throw new NotSupportedException();
    public Task RequestVerifyCode(string username, string email, CancellationToken cancel = default) => throw new NotSupportedException();
    public UserDto? GetUser() => null;
}

/// <summary>The request client's log lines, captured in memory. Tests that read them share one non-parallel collection.</summary>
public static class RequestLog
{
    public static ExLog.Config Config { get; } = new() { Target = ExLog.LogTarget.CollectionInMemory };

    private static ExLog.MemoryLogHandler Memory => ExLog.Factory.MemoryLog;

    public static void Clear()
    {
        Memory.FormatContent.Clear();
        Memory.ExceptionContent.Clear();
    }

    public static List<(LogType Type, string Text)> Lines =>
        Memory.FormatContent.ToArray().Select(e => (e.Type, string.Format(e.Format, e.Args))).ToList();

    public static List<string> Texts => Lines.Select(l => l.Text).ToList();

    public static List<Exception> Exceptions => Memory.ExceptionContent.ToArray().Select(e => e.Exception).ToList();

    public static List<string> StartingWith(string prefix) => Texts.Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>Everything written, exceptions included, as one text to search for leaked secrets.</summary>
    public static string All => string.Join("\n", Texts.Concat(Exceptions.Select(e => e.ToString())));
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RequestLogCollection
{
    public const string Name = "request log";
}

public static class TestRegistry
{
    /// <summary>
    /// The online account context with both tenants and the community's record managers, signed in to
    /// the loopback service as alice; the tenant is read once, as the main menu does, so its managers are picked up.
    /// </summary>
    public static IAccountContext SignInOnlineAsAlice(DependencyResolver registry)
    {
        registry.RemoveImplementation<IAccountContext>();
        registry.UseOnlineAccountContext();
        GameApplication.InitializeNetwork(registry);
        registry.AddImplementationCreator<NexmoraScoreRecordManager>(static r => new NexmoraScoreRecordManager(r, ghost: false));
        registry.AddImplementationCreator<CachedNexmoraScoreRecordManager>(static r => new CachedNexmoraScoreRecordManager(r));
        registry.AddImplementationCreator<NexmoraSdkCacheWrapper>(static r => new NexmoraSdkCacheWrapper(r));
        var account = registry.GetImplementation<IAccountContext>();
        Task.Run(() => account.SignIn("nexmora", new NexmoraSignInParameters(CommunityTestService.AliceName, CommunityTestService.AlicePassword), CancellationToken.None))
            .GetAwaiter().GetResult();
        _ = account.Tenant;
        return account;
    }

    public static DependencyResolver WithHttpClient()
    {
        var registry = new DependencyResolver();
        registry.UseEngineHttpClient();
        return registry;
    }
}
