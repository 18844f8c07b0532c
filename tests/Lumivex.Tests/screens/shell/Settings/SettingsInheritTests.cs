/*
 * Checks the hidden way to a transfer code: five quick taps on a button of the account page. Open
 * signs in with a store or a community account and can then switch to the offline context; Taps
 * makes the taps with given gaps. A store account gets a dialog with the code, whose confirmation
 * signs out; a community account gets nothing, and the offline context gets the fail screen.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Sdks;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Data;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.Screens.Shell.Settings;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.TestSupport;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Shell.Settings;

/// <summary>The transfer code of a store account: five quick taps, the code, then a sign-out to the entry screen.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SettingsInheritTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;

    public SettingsInheritTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
    }

    /// <summary>
    /// The switch to offline comes last because the sign-in itself goes through the online account
    /// context.
    /// </summary>
    private SettingsScreenWorld Open(bool store, bool offlineContext = false) =>
        new(build: _service.Settings, signIn: world =>
        {
            Lumivex.Utilities.Extension.SwitchToOnline(world.Registry);
            var account = world.Registry.GetImplementation<IAccountContext>();
            if (store)
                world.Await(account.SignIn("taptap", new OpenIddictSignInWithTapTapRequest { AccessToken = C.StoreToken, MacKey = C.StoreMacKey }, CancellationToken.None));
            else
                world.Await(account.SignIn("nexmora", new Lumivex.Core.Account.Tenants.Nexmora.NexmoraSignInParameters(C.AliceName, C.AlicePassword), CancellationToken.None));
            if (offlineContext)
                Lumivex.Utilities.Extension.SwitchToOffline(world.Registry);
        });

    /// <summary>
    /// The first tap needs no gap, so n gaps make n + 1 taps: four gaps are the five taps that
    /// count.
    /// </summary>
    private static void Taps(SettingsScreenWorld screen, params double[] gaps)
    {
        screen.Manager.accountTabButton!.Enabled = true;
        screen.Manager.accountTabButton.Press();
        screen.World.Seconds(0.3);
        screen.World.Click(screen.Manager.inheritButton!);
        foreach (var gap in gaps)
        {
            screen.World.Seconds(gap);
            screen.World.Click(screen.Manager.inheritButton!);
        }
        // Gives a dialog time to appear, which matters most to the tests that expect none.
        screen.World.Seconds(0.6);
    }

    [Fact]
    public void Five_quick_taps_show_the_code_and_its_confirmation_signs_out_to_the_entry_screen_without_storing_the_copy()
    {
        using var screen = Open(store: true);
        // Changes the screen's copy of the settings without saving it; the stored volume must
        // still be 1 after the sign-out.
        screen.Manager.musicVolumeSlider!.CurrentValue = 0.25f;
        Taps(screen, 0.2, 0.2, 0.2, 0.2);
        Assert.True(screen.World.Until(() => screen.World.FindAll<ConfirmDialogFrame>().Any(), 500));
        screen.World.Seconds(0.5);
        Assert.Contains(screen.World.FindAll<Lumivex.Platform.UI.Text>(), t => t.Value.Contains("INHERIT-4242"));
        Assert.Empty(screen.World.Fail.Shown);

        screen.World.Click(screen.World.Find<ConfirmDialogFrame>().okButton!);
        screen.World.Seconds(0.5);

        Assert.Equal(NavigationSceneNames.EntryScene, Assert.Single(screen.World.Navigator.Frames).SceneName);
        // The sign-out may end after the entry scene is pushed, so the store sign-in is polled
        // until it is gone.
        Assert.True(screen.World.Until(() => screen.World.Registry.GetImplementation<INexmoraSdk>() is NexmoraSdk sdk && sdk.GetUseTapTap() == null, 500));
        Assert.Equal(1f, (float)SettingsScreenWorld.Stored()["MusicVolume"]!);
        Assert.Empty(screen.World.Fail.Shown);
    }

    [Fact]
    public void A_slow_fourth_tap_starts_again_and_a_community_account_gets_no_reaction()
    {
        using (var screen = Open(store: true))
        {
            // The 1.2 s gap before the fourth tap breaks the series, so the fourth and fifth count
            // as one and two, too few for the code.
            Taps(screen, 0.2, 0.2, 1.2, 0.2);
            Assert.Empty(screen.World.FindAll<ConfirmDialogFrame>());
        }
        using (var screen = Open(store: false))
        {
            // The same five taps that work for a store account, so the kind of account alone makes
            // the difference.
            Taps(screen, 0.2, 0.2, 0.2, 0.2);
            Assert.Empty(screen.World.FindAll<ConfirmDialogFrame>());
            Assert.Empty(screen.World.Fail.Shown);
        }
    }

    [Fact]
    public void With_the_offline_account_context_five_quick_taps_show_the_fail_screen()
    {
        using var screen = Open(store: true, offlineContext: true);
        Taps(screen, 0.2, 0.2, 0.2, 0.2);
        // The failure may come some frames after the last tap, so it is waited for before its
        // message is read.
        Assert.True(screen.World.Until(() => screen.World.Fail.Shown.Count > 0, 200));
        Assert.Equal("you are trying to access online features without login", Assert.Single(screen.World.Fail.Shown).Message);
        Assert.Empty(screen.World.FindAll<ConfirmDialogFrame>());
    }
}
