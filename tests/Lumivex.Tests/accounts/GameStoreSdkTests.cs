/*
 * Checks two SDK wrappers without a real store or kit, by handing them recording doubles and a
 * delegate that tells whether the application runs. The store tests cover when initialisation
 * takes effect and how a login is refused. The anti-addiction tests cover the static
 * OnEnterSuccess event, the result code that raises it, and the tracker node that reports entering
 * and leaving the game to the kit. Both classes touch process-wide state, so they share a
 * collection and undo what they set.
 */
using Lumivex.Core.Configuration;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Core.Framework;
using Lumivex.Core.Sdks.AntiAddiction;
using Lumivex.Core.Sdks.GameStore;
using Lumivex.Platform.Hosting;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Accounts;

[Collection(GlobalStateCollection.Name)]
public class TapTapSdkTests
{
    /// <summary>
    /// Used by the tests that need an SDK that can be initialised; the test for missing settings
    /// builds its own.
    /// </summary>
    private static readonly BuildSettings Configured = new()
    {
        StoreClientId = "abcdefghij01234567",
        StoreClientToken = "0123456789abcdefghij0123456789ABCDEFGHIJ",
        StoreServerUrl = "https://127.0.0.1/store",
    };

    [Fact]
    public void The_store_is_initialised_once_and_only_after_the_application_runs()
    {
        var store = new RecordingStore();
        var running = false;
        // The lambda reads the local variable at each call, so setting it to true further down
        // changes what this same SDK sees.
        var sdk = new TapTapSdk(Configured, store, () => running);

        sdk.Initialize();
        Assert.False(sdk.Initialized);
        Assert.Equal("TapTap Sdk has not been initialized", Assert.Throws<Exception>(sdk.ThrowIfNotInitialized).Message);

        running = true;
        sdk.Initialize();
        // A repeated call must do nothing: a second entry in the store's list would make
        // Assert.Single fail.
        sdk.Initialize();

        Assert.True(sdk.Initialized);
        sdk.ThrowIfNotInitialized();
        var configuration = Assert.Single(store.Initialized);
        // Compared by value with a new instance. "CN" is not set in Configured; the SDK has to
        // supply it.
        Assert.Equal(new GameStoreConfiguration(Configured.StoreClientId!, Configured.StoreClientToken!, Configured.StoreServerUrl!, "CN"), configuration);
        // The text form must leave the token out, so that logging a configuration does not reveal
        // it.
        Assert.DoesNotContain(Configured.StoreClientToken!, configuration.ToString());
    }

    /// <summary>
    /// A row has one setting null or blank, and a blank one is treated like a missing one.
    /// </summary>
    [Theory]
    [InlineData(null, "token")]
    [InlineData("id", null)]
    [InlineData(" ", "token")]
    public async Task Without_the_store_settings_the_store_stays_off_and_a_login_is_refused_for_the_player(string? id, string? token)
    {
        var store = new RecordingStore();
        var log = new Lumivex.Tests.Community.Nexmora.CapturingLog();
        var sdk = new TapTapSdk(new BuildSettings { StoreClientId = id, StoreClientToken = token }, store, () => true, log);

        sdk.Initialize();

        Assert.False(sdk.Initialized);
        Assert.Empty(store.Initialized);
        Assert.Single(log.Warnings);
        // The exception type also shows that the store was not asked, as RecordingStore.Login
        // would throw an InvalidOperationException.
        var error = await Assert.ThrowsAsync<GameStoreUnavailableException>(() => sdk.Login(CancellationToken.None));
        Assert.Equal(GameStoreUnavailableException.DefaultMessage, ((IDisplayableException)error).DisplayMessage);
    }

    [Theory]
    [InlineData(DisplayLanguage.English, "Signing in with the game store is not available on this computer.")]
    [InlineData(DisplayLanguage.Japanese, "このコンピューターではゲームストアでのサインインは利用できません。")]
    [InlineData(DisplayLanguage.SimplifiedChinese, "此电脑无法使用游戏商店登录。")]
    [InlineData(DisplayLanguage.TraditionalChinese, "此電腦無法使用遊戲商店登入。")]
    public async Task The_refused_store_login_speaks_the_players_language(DisplayLanguage language, string opening)
    {
        var registry = new DependencyResolver();
        registry.AddImplementation(new GlobalizationManager(language));
        GameApplication.SetDependencyResolverForTests(registry);
        // The resolver is process-wide, so it is reset even when an assertion fails; otherwise
        // later tests would run with this language.
        try
        {
            // No store is passed, so the SDK's default client is in use, and the login is refused
            // even without a call to Initialize.
            var sdk = new TapTapSdk(Configured, isApplicationRunning: () => true);
            var error = await Assert.ThrowsAsync<GameStoreUnavailableException>(() => sdk.Login(CancellationToken.None));
            // Only the opening is compared, which leaves the rest of the message free to change.
            Assert.StartsWith(opening, ((IDisplayableException)error).DisplayMessage, StringComparison.Ordinal);
        }
        finally
        {
            GameApplication.ResetForTests();
        }
    }

    [Fact]
    public async Task On_the_desktop_a_configured_store_still_refuses_the_login_with_a_player_message()
    {
        var sdk = new TapTapSdk(Configured, isApplicationRunning: () => true);
        sdk.Initialize();
        // Initialisation succeeds here, so the refusal below cannot come from missing settings.
        Assert.True(sdk.Initialized);
        await Assert.ThrowsAsync<GameStoreUnavailableException>(() => sdk.Login(CancellationToken.None));
        Assert.Null(sdk.CurrentUser);
    }

    [Fact]
    public void A_store_account_without_the_store_entries_fails_with_a_missing_key()
    {
        // The provider is present but holds only an access token, so building the request fails on
        // an absent entry. The second assertion covers the case where the provider itself is
        // absent.
        var user = new GameStoreUser(new Dictionary<string, IReadOnlyDictionary<string, string>>
        {
            ["taptap"] = new Dictionary<string, string> { ["access_token"] = "a" },
        });
        Assert.Throws<KeyNotFoundException>(() => user.ToSignInRequest());
        Assert.Throws<KeyNotFoundException>(() => new GameStoreUser(new Dictionary<string, IReadOnlyDictionary<string, string>>()).GetAuthDataText("taptap", "unionid"));
    }
}

/// <summary>The subscriber list is process-wide, so these run alone.</summary>
[Collection(GlobalStateCollection.Name)]
public class AntiAddictionSdkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so clearing here and in Dispose keeps subscribers
    /// from leaking in or out.
    /// </summary>
    public AntiAddictionSdkTests() => AntiAddictionSdk.ClearEvent();

    public void Dispose() => AntiAddictionSdk.ClearEvent();

    [Fact]
    public void Only_code_500_runs_the_subscribers_and_clearing_leaves_exactly_the_next_one()
    {
        // With no subscriber the success code must pass without an exception.
        AntiAddictionSdk.AntiAddictionCallback(500, "no subscriber");

        var runs = new List<string>();
        AntiAddictionSdk.OnEnterSuccess += () => runs.Add("old screen");
        AntiAddictionSdk.OnEnterSuccess += () => runs.Add("older screen");
        AntiAddictionSdk.ClearEvent();
        // Kept in a variable because the removal below needs an equal delegate; a second lambda
        // with the same body would not match.
        Action current = () => runs.Add("entry screen");
        AntiAddictionSdk.OnEnterSuccess += current;

        // 499 and 501 are the direct neighbours of 500, so a range check in place of an exact one
        // would be caught.
        foreach (var code in new[] { 0, 100, 200, 499, 501, 1000 })
            AntiAddictionSdk.AntiAddictionCallback(code, "ignored");
        Assert.Empty(runs);

        AntiAddictionSdk.AntiAddictionCallback(500, "");
        Assert.Equal(new[] { "entry screen" }, runs);

        AntiAddictionSdk.OnEnterSuccess -= current;
        AntiAddictionSdk.AntiAddictionCallback(500, "");
        // Still the one entry from before: the removed handler did not run again.
        Assert.Single(runs);
    }

    [Fact]
    public void The_desktop_kit_lets_the_player_in()
    {
        // Without a kit argument the default one is used. It has to report success before
        // ExecuteAntiAddiction returns, since the count is read straight afterwards.
        var sdk = new AntiAddictionSdk("abcdefghij01234567", runningEngine: () => null);
        var entered = 0;
        AntiAddictionSdk.OnEnterSuccess += () => entered++;

        sdk.Initialize();
        sdk.ExecuteAntiAddiction("player-guid");

        Assert.Equal(1, entered);
    }

    [Fact]
    public void Without_a_running_application_the_kit_starts_but_no_tracker_is_ever_made()
    {
        var kit = new RecordingKit();
        var sdk = new AntiAddictionSdk("abcdefghij01234567", kit, () => null);

        sdk.Initialize();
        sdk.Initialize();

        Assert.True(sdk.Initialized);
        // The flag says that the tracker step has been gone through, not that a node exists: it is
        // true while TrackObject is null.
        Assert.True(sdk.TrackObjectInitialized);
        Assert.Null(sdk.TrackObject);
        Assert.Equal(new[] { "Init" }, kit.Calls);
        Assert.Equal(new AntiAddictionConfiguration("abcdefghij01234567", ShowSwitchAccount: false, UseAgeRange: true), kit.Configuration);

        sdk.ExecuteAntiAddiction("player-guid");
        Assert.Equal("Startup player-guid False", kit.Calls[^1]);
    }

    [Fact]
    public void One_tracker_tells_the_kit_the_game_was_entered_and_on_quit_leaves_before_exiting()
    {
        var kit = new RecordingKit();
        Engine engine;
        // The block sets the engine's lifetime: leaving it disposes the host, and that brings the
        // LeaveGame and Exit calls checked after it.
        using (var host = EngineTestKit.StartHost())
        {
            engine = host.Engine;
            var sdk = new AntiAddictionSdk("abcdefghij01234567", kit, () => engine);

            sdk.Initialize();
            sdk.Initialize();
            // Gives the tracker frames to run in before EnterGame is expected in the list.
            host.RunFrames(2);

            var tracker = Assert.IsType<Lumivex.Platform.Scenes.Node>(sdk.TrackObject);
            Assert.Equal("AntiAddictionTrackObject", tracker.Name);
            // Looks through the scene instead of trusting the SDK's property, so a second node
            // made by the repeated Initialize would be found.
            Assert.Single(engine.Scenes.KeepAliveScene.GetRootNodes(), n => n.Name == "AntiAddictionTrackObject");
            Assert.Equal(new[] { "Init", "EnterGame" }, kit.Calls);
        }

        Assert.Equal(new[] { "Init", "EnterGame", "LeaveGame", "Exit" }, kit.Calls);
    }
}
