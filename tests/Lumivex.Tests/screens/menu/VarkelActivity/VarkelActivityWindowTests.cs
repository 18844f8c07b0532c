/*
 * Plays a whole visit to the event screen in a window: open it, click the Regular division,
 * scroll, tap a card, leave for a play and return. The steps run in order, some after a delay and
 * some once a condition holds, and four pictures are captured on the way. Values seen during the
 * run go into locals and are asserted when it has ended. The screen is destroyed and built again
 * in between, so the list and song detail can return just from what outlives it, the registry's
 * cache and the navigator.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Activity;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.SongDetail;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Community;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.presentation.Shared;

namespace Lumivex.Tests.Screens.Menu;

[Collection(WindowHostCollection.Name)]
public sealed class VarkelActivityWindowTests : ServiceWindowTests
{
    public VarkelActivityWindowTests(CommunityTestService service)
        : base(service) => VarkelEventData.Seed(Service);

    [WindowFact]
    public void A_division_shows_its_entries_and_a_play_brings_back_the_list_and_the_song_detail()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-varkel-shots", "varkel-divisions.png", "varkel-regular.png", "varkel-songdetail.png", "varkel-after-play.png");
        using var temp = new TempFolder();
        var account = new FakeAccount();
        account.Tenant.Features = new TenantFeatureSet(true, false, false);
        var frames = new FrameManager();
        // a quiet tone as the event songs' music, so the preview starts and the illustration fades in
        var clips = new TableClipLoader();
        clips.Clips[Service.FileUrl("blue.ogg")] = AudioClip.CreateTone("preview", 440, 4, 0.05f);
        var registry = SongDetailWindowRun.ServiceRegistry(temp, Service, account, frames, clips, new ScriptedLevelDownloadManager());
        registry.UseDefaultRuntimeCache();
        account.Songs = new NexmoraSongManager(RefreshingSdk.AddQuiet(registry, registry, Service));
        var navigator = new StackNavigator();
        registry.AddImplementation<INavigator>(navigator);
        // The menu entry lies at the bottom of the stack, beneath the event scene's entry that the
        // first step opens.
        navigator.Open(new NavigationFrame(VarkelActivityWorld.MenuScene, false), null);

        VarkelActivityUIManager? screen = null;
        var (shown, openedByClick, resumedViewOpen) = (0, false, false);
        LevelGridData? tapped = null;
        float scrollAtTap = 0, resumedScroll = 0;
        string? detailLevel = null, resumedLevel = null;
        // Reads the screen variable at each call, so after Build has replaced the screen it looks
        // at the new one. It gives null while there is no screen or no song detail.
        SongDetailFrame? Detail() => screen?.SongDetailFrame as SongDetailFrame;
        // All three conditions matter for the picture: the frame is initialized, its animator
        // plays nothing, and the background has faded in fully. A null frame counts as not
        // settled.
        bool DetailSettled() => Detail() is { Initialization.IsCompleted: true } d && d.animator!.Playing == null && d.bgFadeGroup!.Alpha >= 1f;
        // Used for the first visit and for the return, and reassigns screen so that the later
        // steps work on the new instance.
        void Build(Engine engine)
        {
            var root = VarkelActivityTemplate.BuildRoot();
            engine.Scenes.ActiveScene.AddRoot(root);
            screen = root.GetComponent<VarkelActivityUIManager>();
        }
        SongDetailWindowRun.Run(registry, "Lumivex chart event", (host, _) => new WindowSteps(host) { StuckAfter = 600 }
            .After(3, () =>
            {
                navigator.Open(new NavigationFrame(VarkelActivityTemplate.Path, false), null);
                Build(host.Engine);
            })
            .Shot(shots[0], after: 20)
            .Then(() => WindowRun.Click(host, screen!.regularButton!.Node))
            .When(() => screen!.LoadWork is { IsCompleted: true }, () =>
            {
                openedByClick = screen!.DivisionView!.ActiveSelf;
                shown = screen.levelGridView!.list!.ItemCount;
                GridScrolling.Write(screen.levelScroller!, 240);
            })
            // the cards fade their covers once their pictures are in
            .Shot(shots[1], after: 60)
            .After(2, () =>
            {
                var cell = screen!.levelGridView!.list!.ActiveViews.OrderBy(p => p.Key).Skip(6).First().Value;
                tapped = (LevelGridData)cell.ViewModel!;
                // Read before the click, to give the position that the rebuilt screen must come
                // back to.
                scrollAtTap = screen.ScrollPosition;
                WindowRun.Click(host, cell.Node);
            })
            .When(DetailSettled, after: 30, () =>
            {
                detailLevel = Detail()!.SelectedLevel?.RemoteId;
                host.CaptureNextFrame(shots[2]);
            })
            .After(2, () =>
            {
                // the play: the game scene's entry goes on top and this scene goes; the result screen returns
                navigator.Open(new NavigationFrame(Lumivex.Framework.Navigation.NavigationSceneNames.GameScene, false), null);
                // The wait before the next step gives the old screen time to go before another one
                // is built.
                Node.Destroy(screen!.Node);
            })
            .After(5, () =>
            {
                // Returning takes the game scene's entry off, so the event scene's entry is on top
                // again when the new screen is built.
                navigator.Return(null);
                Build(host.Engine);
            })
            .When(() => screen!.LoadWork is { IsCompleted: true } && DetailSettled(), after: 60, () =>
            {
                resumedLevel = Detail()!.SelectedLevel?.RemoteId;
                resumedScroll = screen!.ScrollPosition;
                resumedViewOpen = screen.DivisionView!.ActiveSelf;
                host.CaptureNextFrame(shots[3]);
            }));

        Assert.True(openedByClick, "the card press opened the division");
        Assert.Equal(VarkelEventData.RegularCount, shown);
        // the tap opened the song detail on its level; after the play both came back as they were
        Assert.NotNull(tapped);
        Assert.Equal(tapped!.Level.RemoteId, detailLevel);
        Assert.Equal(tapped.Level.RemoteId, resumedLevel);
        Assert.True(resumedViewOpen);
        Assert.Equal(scrollAtTap, resumedScroll, 1);
        // Guards the comparison above: had the grid stayed at 0, equal positions would say nothing
        // about restoring. The step wrote 240, well over the limit of 100.
        Assert.True(scrollAtTap > 100, "the grid was scrolled before the tap");

        SongDetailWindowRun.AssertShots(shots);
    }
}
