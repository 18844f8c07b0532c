/*
 * Drives the entry screen as a player would, from the title tap to the main menu, and checks what
 * is shown, stored and sent. Open prepares a ShellWorld and loads the scene, and Screen wraps it
 * with helpers that switch panels, fill fields and press buttons. Online worlds talk to a test
 * service shared by the whole class, whose recorded requests show what really left the game; a
 * plain ShellWorld has no community settings. The world only moves when a test advances it, so
 * every press or task is followed by pumping until the work has ended.
 */
using System.Globalization;
using Lumivex.Core.Account;
using Lumivex.Core.Account.Exceptions;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.Screens.Shell;
using Lumivex.Screens.Shell.Entry;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.TestSupport;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Shell;

/// <summary>The entry screen's sign-in, sign-up and entering, against the loopback community service.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class EntrySignInTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;

    /// <summary>
    /// xUnit builds the class anew for each test but keeps one service for all of them, so the
    /// reset here stops requests, mails and registrations of one test from counting in the next.
    /// </summary>
    public EntrySignInTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
    }

    /// <summary>
    /// Reads the state from the panels on each access, so an assertion after a press sees the
    /// current panel and not the one from when the screen was opened.
    /// </summary>
    private sealed class Screen(ShellWorld world, EntryUIManager entry, EntryUIStateManager panels)
    {
        public ShellWorld World { get; } = world;
        public EntryUIManager Entry { get; } = entry;
        public PanelState State => panels.Panel.GetState<PanelState>();
        public void Show(PanelState state) => panels.Panel.SetState(state);

        /// <summary>Opens the sign-in panel, types the two fields and presses its confirm button.</summary>
        public void SignIn(string name, string password)
        {
            Show(PanelState.SignIn);
            // Lets the panel's fade finish before the fields are filled and the button is clicked.
            World.Seconds(0.4);
            Entry.signInUsernameInput!.SetTextWithoutNotify(name);
            Entry.signInPasswordInput!.SetTextWithoutNotify(password);
            Press(Entry.signInConfirmButton!);
        }

        /// <summary>Clicks and waits until the bus has no task running any more.</summary>
        public void Press(Lumivex.Platform.UI.Button button)
        {
            World.Click(button);
            // A button starts its work as a task on the bus, so an empty task list marks its end.
            // The two frames afterwards let the results reach the screen before the test reads it.
            Assert.True(World.Until(() => World.Bus.ActiveTasks.Count == 0, 3000), "the task did not end");
            World.Frames(2);
        }
    }

    private static Screen Open(ShellWorld world, bool setup = true)
    {
        // Gates, setup key and SDKs all come before the load, because the scene's components start
        // working in its first frames and should find them in place.
        world.PassedGates();
        if (setup)
            world.Configuration.Write(EntryUIManager.InitializeSetupConfigKey, 1);
        GameApplication.InitializeSdks();
        world.Load(EntryTemplate.SceneName);
        world.Frames(2);
        return new Screen(world, world.Find<EntryUIManager>(), world.Find<EntryUIStateManager>());
    }

    private ShellWorld Online() => new(_service.Settings);

    /// <summary>
    /// Signing in and renewing a sign-in both post to this path, so a count of zero means that
    /// neither was tried.
    /// </summary>
    private int TokenRequests => _service.Main.Count("POST", "/auth/token");

    [Theory]
    [InlineData("", "")]
    [InlineData(C.AliceName, "")]
    [InlineData("", C.AlicePassword)]
    public void An_empty_user_name_or_password_fails_before_anything_is_sent(string name, string password)
    {
        using var world = Online();
        var screen = Open(world);
        screen.SignIn(name, password);

        var shown = Assert.IsType<DisplayableException>(Assert.Single(world.Fail.Shown));
        Assert.Equal("Lumivex.EmptyUsernameOrPassword", shown.DisplayMessage);
        Assert.Equal(0, TokenRequests);
        Assert.Equal(PanelState.SignIn, screen.State);
        // The password is cleared even though the attempt was turned down locally, so a failure of
        // either kind leaves none in the field.
        Assert.Equal(string.Empty, screen.Entry.signInPasswordInput!.Text);
    }

    [Fact]
    public void A_wrong_password_shows_the_account_error_keeps_the_form_and_clears_the_password()
    {
        using var world = Online();
        var screen = Open(world);
        screen.SignIn(C.AliceName, "not the password");

        // The service's refusal arrives as its own exception type, which separates it from the
        // DisplayableException of an empty field.
        var shown = Assert.IsType<IncorrectCredentialException>(Assert.Single(world.Fail.Shown));
        Assert.Equal("Lumivex.Core.IncorrectCredential", shown.DisplayMessage);
        Assert.Equal(PanelState.SignIn, screen.State);
        Assert.Equal(C.AliceName, screen.Entry.signInUsernameInput!.Text);
        Assert.Equal(string.Empty, screen.Entry.signInPasswordInput!.Text);
        // Emptying the field must leave it masked for the next attempt.
        Assert.True(screen.Entry.signInPasswordInput.ContentType == Lumivex.Platform.UI.InputContentType.Password);
        // Both the game's log and the engine's are searched, since a password could end up in
        // either.
        Assert.DoesNotContain(world.Log.Lines.Concat(world.EngineLines), l => l.Contains("not the password"));
    }

    /// <summary>
    /// Signing in does not enter the game by itself: it stops at the confirmation panel, and only
    /// the confirm button there leads on to the main menu.
    /// </summary>
    [Fact]
    public void A_successful_sign_in_shows_the_account_for_confirmation_and_entering_goes_to_the_main_menu()
    {
        using var world = Online();
        var screen = Open(world);
        screen.SignIn(C.AliceName, C.AlicePassword);

        Assert.Empty(world.Fail.Shown);
        Assert.Equal(PanelState.Confirm, screen.State);
        Assert.Equal(C.AliceName, screen.Entry.confirmUsernameText!.Value);
        Assert.Equal("13.250", screen.Entry.confirmRksText!.Value);
        Assert.Equal(_service.FileUrl("alice.png"), screen.Entry.confirmAvatarImage!.ImageUri);
        Assert.Equal(string.Empty, screen.Entry.signInPasswordInput!.Text);
        Assert.DoesNotContain(world.Log.Lines.Concat(world.EngineLines), l => l.Contains(C.AlicePassword));

        // The confirmation panel is still fading in at this point, so its button is pressed only
        // afterwards.
        world.Seconds(0.4);
        screen.Press(screen.Entry.confirmAccountButton!);
        // HandOff can still be null when the press returns, so the wait covers both its appearance
        // and its completion.
        Assert.True(world.Until(() => screen.Entry.HandOff?.IsCompleted == true, 200));
        Assert.Empty(world.Fail.Shown);
        Assert.Equal(NavigationSceneNames.MainMenuScene, Assert.Single(world.Navigator.Frames).SceneName);
        // Entering renews the session with the refresh token. The password field is already empty
        // by now, so the password could not be sent again.
        Assert.Equal("refresh_token", _service.Main.Last("POST", "/auth/token").FormValue("grant_type"));
        Assert.Contains(world.Log.Lines, l => l.Contains("Welcome, " + C.AliceName));
    }

    [Fact]
    public void Signing_out_from_the_confirmation_shows_the_sign_in_choices()
    {
        using var world = Online();
        var screen = Open(world);
        screen.SignIn(C.AliceName, C.AlicePassword);
        world.Seconds(0.4);

        screen.Press(screen.Entry.confirmSignOutButton!);

        // Signing out leads back to the choices and not to the title, so another account can be
        // picked straight away.
        Assert.Equal(PanelState.Operations, screen.State);
        Assert.False(world.Registry.GetImplementation<IAccountContext>().IsSignedIn());
    }

    [Fact]
    public void Playing_offline_enters_with_the_local_profile_and_sends_nothing()
    {
        using var world = Online();
        var screen = Open(world);
        var entered = new List<UserModel>();
        var group = screen.Entry.Node.GetComponent<Lumivex.Platform.UI.CanvasGroup>()!;
        // Starts as true so that the false asserted below can only come from the handler having
        // run while the screen was already locked.
        var interactableWhenEntered = true;
        screen.Entry.OnEnterMenuSuccess += user =>
        {
            entered.Add(user);
            interactableWhenEntered = group.Interactable;
        };
        // the title tap: the compliance check lets the player in, and there is no stored sign-in
        world.Click(screen.Entry.titleStartButton!);
        // With no stored sign-in the tap leads to the choices instead of the confirmation panel.
        Assert.True(world.Until(() => screen.State == PanelState.Operations, 100));
        world.Seconds(0.4);

        screen.Press(screen.Entry.offlineLoginButtons[0]);
        Assert.True(world.Until(() => entered.Count == 1, 200));

        // Playing offline replaces the account context in the registry, so code that asks for it
        // afterwards gets the offline one.
        Assert.IsType<OfflineAccountContext>(world.Registry.GetImplementation<IAccountContext>());
        Assert.Equal("Player", entered[0].Username);
        Assert.Contains(world.Log.Lines, l => l.Contains("Welcome, Player"));
        Assert.False(interactableWhenEntered);
        // The service is configured and reachable in this world, so an empty request list shows
        // that offline play chose not to call it. This covers every path, not just the token one.
        Assert.Empty(_service.Main.Requests);
        Assert.Empty(world.Fail.Shown);
        Assert.True(world.Until(() => screen.Entry.HandOff?.IsCompleted == true, 100));
        Assert.Equal(NavigationSceneNames.MainMenuScene, Assert.Single(world.Navigator.Frames).SceneName);
    }

    [Fact]
    public void The_first_title_tap_makes_the_user_id_once_and_later_taps_reuse_it()
    {
        using var world = new ShellWorld();
        var screen = Open(world);
        world.Click(screen.Entry.titleStartButton!);
        var id = world.Configuration.Read<string>(EntryUIManager.UserIdConfigKey)!;
        // The id has the usual GUID form of 8-4-4-4-12 lower-case hexadecimal digits.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.Single(world.EngineLines, l => l == "Create New UserId");

        // The start button belongs to the title panel, so the test returns there and waits out the
        // fade before tapping again.
        screen.Show(PanelState.Title);
        world.Seconds(0.4);
        world.Click(screen.Entry.titleStartButton!);
        Assert.Equal(id, world.Configuration.Read<string>(EntryUIManager.UserIdConfigKey));
        // The log still holds the one line from the first tap, so the second tap did not create an
        // id and then drop it.
        Assert.Single(world.EngineLines, l => l == "Create New UserId");
    }

    /// <summary>
    /// Each row stands for one case: a known song with one of two files missing, a song whose id
    /// the service does not have, a purely local song without a remote id, a song stored with full
    /// addresses, and a level without a chart. Only the gaps the service can fill may change.
    /// </summary>
    [Fact]
    public void Completing_the_library_fills_only_missing_files_of_rows_the_service_knows()
    {
        using var world = Online();
        var screen = Open(world);
        var songs = world.Registry.GetImplementation<ILocalSongManager>();
        var levels = world.Registry.GetImplementation<ILocalLevelManager>();
        // The illustration is missing but the music is set, so the first must be filled and the
        // second left exactly as it is.
        var known = Wait(world, songs.InsertAsync(new SongModel { Name = "A", RemoteId = C.SongA, Illustration = "", Bgm = "streaming://kept.ogg" }));
        var unknown = Wait(world, songs.InsertAsync(new SongModel { Name = "X", RemoteId = "0a1b2c3d-0000-4000-8000-0000000000ff", Illustration = "" }));
        var local = Wait(world, songs.InsertAsync(new SongModel { Name = "L", RemoteId = null, Illustration = "" }));
        // a row an older build stored with the service's whole address
        var older = Wait(world, songs.InsertAsync(new SongModel { Name = "O", RemoteId = C.SongB, Illustration = _service.FileUrl("blue.png"), Bgm = _service.FileUrl("blue.ogg") }));
        var level = Wait(world, levels.InsertAsync(new LevelModel { SongId = known.Id, RemoteId = C.ChartA1, Chart = null }));
        // Signs in on the account context directly, without the panel, so that the fetch runs with
        // an account while the screen stays where it is.
        Wait(world, world.Registry.GetImplementation<IAccountContext>().SignIn("nexmora",
            new Lumivex.Core.Account.Tenants.Nexmora.NexmoraSignInParameters(C.AliceName, C.AlicePassword), CancellationToken.None));

        Wait(world, screen.Entry.FetchBuiltinModels());

        var stored = Wait(world, songs.FirstOrDefaultAsync(s => s.Id == known.Id))!;
        // without the signed grant of the service's address: a repair asks for a fresh one
        Assert.Equal(Lumivex.Core.Sdks.Nexmora.ServiceAddress.Identity(_service.FileUrl("aurora.png")), stored.Illustration);
        // The service has this song too, but a file that is already set must not be replaced by
        // the service's address.
        Assert.Equal("streaming://kept.ogg", stored.Bgm);
        Assert.Equal("", Wait(world, songs.FirstOrDefaultAsync(s => s.Id == unknown.Id))!.Illustration);
        Assert.Equal("", Wait(world, songs.FirstOrDefaultAsync(s => s.Id == local.Id))!.Illustration);
        // Neither field was empty here, so this row tests the rewriting of stored addresses and
        // not the filling of gaps; both must end in the form that Identity gives.
        var olderRow = Wait(world, songs.FirstOrDefaultAsync(s => s.Id == older.Id))!;
        Assert.Equal((Lumivex.Core.Sdks.Nexmora.ServiceAddress.Identity(_service.FileUrl("blue.png")), Lumivex.Core.Sdks.Nexmora.ServiceAddress.Identity(_service.FileUrl("blue.ogg"))),
            (olderRow.Illustration, olderRow.Bgm));
        // The key records that the old addresses have been stripped.
        Assert.True(world.Configuration.Has(Lumivex.Background.LevelDownloader.StoredAddressGrants.StrippedKey));
        var chart = Wait(world, levels.FirstOrDefaultAsync(l => l.Id == level.Id))!.Chart;
        Assert.False(string.IsNullOrEmpty(chart));
        // A chart's address follows the same rule as the song files: it is stored without its
        // grant.
        Assert.DoesNotContain("grant", chart);
    }

    /// <summary>
    /// Pumps the world instead of blocking, because a task that needs further frames would never
    /// end otherwise. GetResult then rethrows the task's own exception, not an AggregateException
    /// around it.
    /// </summary>
    private static T Wait<T>(ShellWorld world, Task<T> task)
    {
        Assert.True(world.Until(() => task.IsCompleted, 3000), "the task did not end");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Taken for tasks without a result; a Task&lt;T&gt; binds to the generic overload above, which
    /// uses the same limit.
    /// </summary>
    private static void Wait(ShellWorld world, Task task) => world.Await(task, 3000);

    /// <summary>
    /// The same sentence is reached in two ways: in a dialog when a choice is pressed, and as a
    /// failure when the sign-in form is submitted anyway.
    /// </summary>
    private const string CommunityUnconfigured =
        "Community accounts need the community service settings, which this copy of the game does not have, so please play offline.";

    [Theory]
    [InlineData("sign-in")]
    [InlineData("sign-up")]
    public void Without_the_community_settings_its_choices_say_so_in_one_sentence_and_stay_on_the_choices(string choice)
    {
        using var world = new ShellWorld();
        var screen = Open(world);
        screen.Show(PanelState.Operations);
        world.Seconds(0.4);

        screen.Press(choice == "sign-in" ? screen.Entry.operationsSignInButton! : screen.Entry.operationsSignUpButton!);
        world.Seconds(0.5);

        var alert = Assert.Single(world.FindAll<AlertDialogFrame>());
        Assert.Equal(("Community sign-in", CommunityUnconfigured), (alert.titleText!.Value, alert.descText!.Value));
        // The choice is refused before any panel changes, so the player never gets a form that
        // cannot work.
        Assert.Equal(PanelState.Operations, screen.State);
        Assert.Empty(world.Fail.Shown);
    }

    /// <summary>
    /// Goes straight to the sign-in panel, past the choices that would have stopped the player, to
    /// show that submitting the form checks the settings as well.
    /// </summary>
    [Fact]
    public void Without_the_community_settings_a_sign_in_fails_with_the_sentence_and_no_trace()
    {
        using var world = new ShellWorld();
        var screen = Open(world);

        screen.SignIn("someone", "secret");

        var shown = Assert.Single(world.Fail.Shown);
        // Asserts the interface and not a concrete type, since what matters is that the failure
        // carries a message fit to show.
        Assert.Equal(CommunityUnconfigured, Assert.IsAssignableFrom<IDisplayableException>(shown).DisplayMessage);
        Assert.Equal(string.Empty, screen.Entry.signInPasswordInput!.Text);
    }

    [Fact]
    public void Play_offline_takes_the_highlight_only_when_the_community_is_not_configured()
    {
        (Lumivex.Platform.Rendering.Color SignIn, Lumivex.Platform.Rendering.Color Offline) Colours(ShellWorld world)
        {
            var entry = Open(world).Entry;
            // the choices' own offline button, beside the sign-in
            Assert.Same(entry.operationsSignInButton!.Node.Parent, entry.offlineLoginButtons[0].Node.Parent);
            return (entry.operationsSignInButton.TargetGraphic!.Color, entry.offlineLoginButtons[0].TargetGraphic!.Color);
        }

        (Lumivex.Platform.Rendering.Color SignIn, Lumivex.Platform.Rendering.Color Offline) online, offline;
        // Each world is disposed before the next is opened, so the two configurations never exist
        // side by side.
        using (var world = Online())
            online = Colours(world);
        using (var world = new ShellWorld())
            offline = Colours(world);

        // Without this the swap below would prove nothing, as two equal colours stay equal when
        // exchanged.
        Assert.NotEqual(online.SignIn, online.Offline);
        // The pair is compared crosswise: without the community, the offline button has the colour
        // that sign-in has with it, and the other way round.
        Assert.Equal((online.Offline, online.SignIn), offline);
    }

    [Fact]
    public void Without_a_community_sign_up_says_stay_tuned_and_keeps_the_form()
    {
        using var world = new ShellWorld();
        var screen = Open(world);
        // Opened through the screen's own method and not by setting the state, because this method
        // also puts a stored form back into the fields.
        screen.Entry.OpenSignUpFragment();
        world.Seconds(0.4);
        screen.Entry.signUpEmailInput!.SetTextWithoutNotify("new@example.test");
        screen.Entry.signUpUsernameInput!.SetTextWithoutNotify("newbie");
        screen.Press(screen.Entry.signUpSendVerifyCodeButton!);
        screen.Entry.signUpPasswordInput!.SetTextWithoutNotify("pw");
        screen.Entry.signUpVerifyCodeInput!.SetTextWithoutNotify("123456");

        screen.Press(screen.Entry.signUpConfirmButton!);

        var alert = Assert.Single(world.FindAll<AlertDialogFrame>());
        Assert.Equal("Stay tuned", alert.titleText!.Value);
        Assert.Equal(PanelState.SignUp, screen.State);
        // No account was created, so the stored form stays and the player can pick it up later.
        Assert.True(world.Configuration.Has(EntryUIManager.SignUpFormConfigKey));
        Assert.Equal("newbie", screen.Entry.signUpUsernameInput.Text);
        Assert.Empty(world.Fail.Shown);
    }

    [Fact]
    public void With_the_community_sign_up_mails_the_code_creates_the_account_and_forgets_the_form()
    {
        using var world = Online();
        var screen = Open(world);
        screen.Entry.OpenSignUpFragment();
        world.Seconds(0.4);
        screen.Entry.signUpEmailInput!.SetTextWithoutNotify("new@example.test");
        screen.Entry.signUpUsernameInput!.SetTextWithoutNotify("newbie");
        screen.Press(screen.Entry.signUpSendVerifyCodeButton!);
        // Single also checks that one press sent one mail.
        Assert.Equal("newbie", _service.Data.SentEmails.Single()["userName"]!.GetValue<string>());
        // Sending the code already stores the name and address, so they survive while the player
        // goes to look for the mail.
        var form = world.Configuration.Read<EntryUIManager.SignUpForm>(EntryUIManager.SignUpFormConfigKey)!;
        Assert.Equal(("newbie", "new@example.test"), (form.Username, form.Email));

        // the form comes back when the panel is opened again
        screen.Entry.signUpUsernameInput.SetTextWithoutNotify("");
        // No other panel was shown in between and the field was emptied just above, so the name
        // can only come back from the stored form.
        screen.Entry.OpenSignUpFragment();
        Assert.Equal("newbie", screen.Entry.signUpUsernameInput.Text);

        screen.Entry.signUpPasswordInput!.SetTextWithoutNotify("a new password");
        screen.Entry.signUpVerifyCodeInput!.SetTextWithoutNotify("123456");
        screen.Press(screen.Entry.signUpConfirmButton!);

        Assert.Empty(world.Fail.Shown);
        var registration = _service.Data.Registrations.Single();
        Assert.Equal("123456", registration["emailConfirmationCode"]!.GetValue<string>());
        // A finished sign-up returns to the title and does not sign the player in on the spot. The
        // stored form has served its purpose and goes, and the password field is emptied.
        Assert.Equal(PanelState.Title, screen.State);
        Assert.False(world.Configuration.Has(EntryUIManager.SignUpFormConfigKey));
        Assert.Equal(string.Empty, screen.Entry.signUpPasswordInput.Text);
    }

    [Theory]
    [InlineData("", "e@x", "pw", "1")]
    [InlineData("n", "e@x", "", "1")]
    [InlineData("n", "e@x", "pw", "")]
    public void Sign_up_with_an_empty_field_fails_and_sends_nothing(string name, string email, string password, string code)
    {
        using var world = Online();
        var screen = Open(world);
        screen.Entry.OpenSignUpFragment();
        world.Seconds(0.4);
        screen.Entry.signUpUsernameInput!.SetTextWithoutNotify(name);
        screen.Entry.signUpEmailInput!.SetTextWithoutNotify(email);
        screen.Entry.signUpPasswordInput!.SetTextWithoutNotify(password);
        screen.Entry.signUpVerifyCodeInput!.SetTextWithoutNotify(code);
        screen.Press(screen.Entry.signUpConfirmButton!);

        // The exception type is the same as for an empty sign-in field, but the message key
        // differs, so the test compares the key too.
        Assert.Equal("Lumivex.EmptyField", Assert.IsType<DisplayableException>(Assert.Single(world.Fail.Shown)).DisplayMessage);
        Assert.Empty(_service.Data.Registrations);
    }
}
