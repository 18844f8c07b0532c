/*
 * Hand-written doubles for the store client and the anti-addiction kit: they append what they are
 * called with to lists that a test compares afterwards.
 */
using Lumivex.Core.Sdks.AntiAddiction;
using Lumivex.Core.Sdks.GameStore;

namespace Lumivex.Tests.Accounts;

internal sealed class RecordingStore : IGameStoreClient
{
    public List<GameStoreConfiguration> Initialized { get; } = new();
    public void Initialize(GameStoreConfiguration configuration) => Initialized.Add(configuration);
    /// <summary>
    /// Throws at the call itself with a type no test expects, so an SDK that wrongly asks the store
    /// for a login is noticed.
    /// </summary>
    public Task<GameStoreUser> Login(CancellationToken cancellationToken) => throw new InvalidOperationException();
    public GameStoreUser? CurrentUser => null;
}

internal sealed class RecordingKit : IAntiAddictionKit
{
    public List<string> Calls { get; } = new();
    public AntiAddictionConfiguration? Configuration { get; private set; }
    public Action<int, string>? Callback { get; private set; }

    public void Init(AntiAddictionConfiguration configuration, Action<int, string> callback)
    {
        Calls.Add("Init");
        Configuration = configuration;
        Callback = callback;
    }

    /// <summary>
    /// The arguments are part of the entry: Startup("player-guid", false) is kept as "Startup
    /// player-guid False".
    /// </summary>
    public void Startup(string userId, bool isTapUser) => Calls.Add($"Startup {userId} {isTapUser}");
    public void EnterGame() => Calls.Add("EnterGame");
    public void LeaveGame() => Calls.Add("LeaveGame");
    public void Exit() => Calls.Add("Exit");
}
