/*
 * Drives the entry screen's store button, its back button and a failing entry request through a
 * ShellWorld whose ITapTapSdk is a FakeStore, with the loopback community service answering behind
 * it. Open builds the world, loads the entry scene and puts the panels in the Operations state; a
 * test then clicks a button, and Run pumps the world until the bus has no active task, so the
 * assertions see the settled result. The service is a fixture shared by the whole class, which is
 * why the constructor resets it before each test. Each test disposes the world that Open hands
 * back.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Http;
using Lumivex.Core.Sdks;
using Lumivex.Core.Sdks.GameStore;
using Lumivex.Screens.Shell.Entry;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.TestSupport;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Shell;

/// <summary>The store sign-in, the back button with a stored sign-in and a transport failure while entering.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class EntryStoreTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;

    public EntryStoreTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
    }

    /// <summary>A store whose login fails with a code, or answers with the loopback service's store account.</summary>
    private sealed class FakeStore(int? failure) : ITapTapSdk
    {
        /// <summary>
        /// Counts attempts, failed ones included, because it rises before the failure is looked at.
        /// A count that stays at 1 over two clicks therefore proves that the second click never
        /// asked the store.
        /// </summary>
        public int Logins { get; private set; }
        public bool Initialized => true;
        public void Initialize() { }
        public void ThrowIfNotInitialized() { }
        public GameStoreUser? CurrentUser { get; private set; }

        public Task<GameStoreUser> Login(CancellationToken cancellationToken)
        {
            Logins++;
            // The failure comes back as a faulted task, not as a throw from the call itself, so it
            // surfaces where the caller awaits the login. CurrentUser stays null on this path.
            if (failure is { } code)
                return Task.FromException<GameStoreUser>(new GameStoreException(code, "store said no"));
            // The account data is nested as provider, then key, then value. The token, MAC key and
            // union id are the loopback service's own constants, so the gateway sign-in that
            // follows can succeed.
            var data = new Dictionary<string, IReadOnlyDictionary<string, string>>
            {
                [GameStoreUser.AuthDataProvider] = new Dictionary<string, string>
                {
                    [GameStoreUser.AccessTokenKey] = C.StoreToken, [GameStoreUser.MacKeyKey] = C.StoreMacKey, [GameStoreUser.UnionIdKey] = C.StoreUnionId,
                },
            };
            CurrentUser = new GameStoreUser(data);
            return Task.FromResult(CurrentUser);
        }
    }

    /// <summary>
    /// With storeFailure null the store login succeeds; a number makes every login of this world
    /// fail with that code. The caller owns the returned world and must dispose it.
    /// </summary>
    private (ShellWorld World, EntryUIManager Entry, EntryUIStateManager Panels, FakeStore Store) Open(int? storeFailure = null)
    {
        var store = new FakeStore(storeFailure);
        var world = new ShellWorld(_service.Settings, r => r.AddImplementation<ITapTapSdk>(store));
        world.PassedGates();
        // With this key present the start counts as a later one, so entering does not lead into
        // the first-run calibration.
        world.Configuration.Write(EntryUIManager.InitializeSetupConfigKey, 1);
        world.Load(EntryTemplate.SceneName);
        world.Frames(2);
        var panels = world.Find<EntryUIStateManager>();
        // Sets the panel state directly, which spares the tap on the title. The 0.4 seconds after
        // it let the change settle before a button is clicked.
        panels.Panel.SetState(PanelState.Operations);
        world.Seconds(0.4);
        return (world, world.Find<EntryUIManager>(), panels, store);
    }

    /// <summary>
    /// A click returns no task to wait for, so the tests pass Task.CompletedTask and the wait rests
    /// on the bus running out of active tasks. Code started by a click must be registered on the
    /// bus, or the assertions would run too early.
    /// </summary>
    private static void Run(ShellWorld world, Task task)
    {
        Assert.True(world.Until(() => task.IsCompleted && world.Bus.ActiveTasks.Count == 0, 3000));
        world.Frames(2);
    }

    /// <summary>
    /// Both codes stand for a login the player gave up: the fail screen stays empty and the two log
    /// lines are the only trace. The store's own message must appear in the first of them next to
    /// the code.
    /// </summary>
    [Theory]
    [InlineData(80002)]
    [InlineData(80081)]
    public void A_store_login_the_player_cancelled_is_only_logged_and_the_panel_stays(int code)
    {
        var (world, entry, panels, _) = Open(code);
        using var _w = world;
        world.Click(entry.signInWithTapTapButton!);
        Run(world, Task.CompletedTask);

        Assert.Empty(world.Fail.Shown);
        Assert.Equal(PanelState.Operations, panels.Panel.GetState<PanelState>());
        Assert.Contains($"encounter exception:{code} message:store said no", world.EngineLines);
        Assert.Contains("login cancel", world.EngineLines);
    }

    [Fact]
    public void Another_store_error_reaches_the_fail_screen()
    {
        // This code is neither of the two cancel codes, so the same exception type takes the other
        // way and is shown with its code intact.
        var (world, entry, _, _) = Open(12345);
        using var _w = world;
        world.Click(entry.signInWithTapTapButton!);
        Run(world, Task.CompletedTask);
        Assert.Equal(12345, Assert.IsType<GameStoreException>(Assert.Single(world.Fail.Shown)).Code);
    }

    [Fact]
    public void The_store_login_signs_in_at_the_gateway_and_with_a_stored_sign_in_goes_straight_to_the_confirmation()
    {
        var (world, entry, panels, store) = Open();
        using var _w = world;
        world.Click(entry.signInWithTapTapButton!);
        Run(world, Task.CompletedTask);
        Assert.Empty(world.Fail.Shown);
        Assert.Equal(1, store.Logins);
        Assert.Equal(PanelState.Confirm, panels.Panel.GetState<PanelState>());
        // The store's answer alone is not a sign-in: exactly one token request must have reached
        // the gateway as well.
        Assert.Equal(1, _service.Gateway.Count("POST", "/auth/token"));

        // a second time the stored sign-in is found before the store is asked
        panels.Panel.SetState(PanelState.Operations);
        world.Seconds(0.4);
        world.Click(entry.signInWithTapTapButton!);
        Run(world, Task.CompletedTask);
        Assert.Equal(1, store.Logins);
        Assert.Equal(PanelState.Confirm, panels.Panel.GetState<PanelState>());
    }

    [Fact]
    public void Back_on_the_sign_in_panel_with_a_stored_sign_in_shows_the_confirmation()
    {
        var (world, entry, panels, _) = Open();
        using var _w = world;
        var context = world.Registry.GetImplementation<IAccountContext>();
        // Signs in through the account context, not through the screen, so that a stored sign-in
        // exists while the panel can still be put on SignIn by hand.
        var signIn = context.SignIn("nexmora", new Lumivex.Core.Account.Tenants.Nexmora.NexmoraSignInParameters(C.AliceName, C.AlicePassword), CancellationToken.None);
        world.Await(signIn, 3000);
        panels.Panel.SetState(PanelState.SignIn);
        world.Seconds(0.4);

        world.Click(entry.signInBackButton!);
        Run(world, Task.CompletedTask);

        Assert.Equal(PanelState.Confirm, panels.Panel.GetState<PanelState>());
    }

    [Fact]
    public void A_transport_failure_while_entering_shows_the_fail_toast_and_the_sign_in_choices()
    {
        var (world, entry, panels, _) = Open();
        using var _w = world;
        var context = world.Registry.GetImplementation<IAccountContext>();
        world.Await(context.SignIn("nexmora", new Lumivex.Core.Account.Tenants.Nexmora.NexmoraSignInParameters(C.AliceName, C.AlicePassword), CancellationToken.None), 3000);
        // Opens the panel by the screen's own action, which finds the stored sign-in and so brings
        // up the confirm button clicked below.
        world.Await(entry.OpenOperationsFragmentAction(), 3000);
        world.Seconds(0.4);
        // Planned only now, so that the sign-in and the panel opening above meet a working service
        // and the 500 hits the request made while entering.
        _service.Main.Fail("POST", "/auth/token", Fault.ServerError500);

        world.Click(entry.confirmAccountButton!);
        Run(world, Task.CompletedTask);

        // A transport failure takes a different way from a store error: the player gets a toast,
        // which the test reads from the log, and the exception goes to the engine's list instead
        // of the fail screen. HandOff staying null shows that no move to the next scene was begun.
        Assert.Empty(world.Fail.Shown);
        Assert.Contains(world.Log.Lines, l => l.Contains("Sign-in failed. Check your connection and try again."));
        Assert.Equal(PanelState.Operations, panels.Panel.GetState<PanelState>());
        Assert.Contains(world.EngineExceptions, e => e is HttpException);
        Assert.Null(entry.HandOff);
    }
}
