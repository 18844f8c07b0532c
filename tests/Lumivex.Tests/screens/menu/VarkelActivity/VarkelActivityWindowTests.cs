using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Activity;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.SongDetail;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.Tests.Community;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.Screens.Play.SongDetail;

namespace Lumivex.Tests.Screens.Menu;

[Collection(WindowHostCollection.Name)]
public sealed class VarkelActivityWindowTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;

    public VarkelActivityWindowTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
        VarkelEventData.Seed(_service);
    }

    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required INavigator Navigator { get; init; }
        public required string[] Shots { get; init; }
        public VarkelActivityUIManager? Screen;
        public int Shown;
        public bool OpenedByClick;
        public LevelGridData? Tapped;
        public float ScrollAtTap;
        public string? DetailLevel, ResumedLevel;
        public float ResumedScroll;
        public bool ResumedViewOpen;

        private int _step;
        private long _at;

        private SongDetailFrame? Detail => Screen?.SongDetailFrame as SongDetailFrame;

        private bool DetailSettled => Detail is { Initialization.IsCompleted: true } d && d.animator!.Playing == null && d.bgFadeGroup!.Alpha >= 1f;

        private void Build()
        {
            var root = VarkelActivityTemplate.BuildRoot();
            Engine!.Scenes.ActiveScene.AddRoot(root);
            Screen = root.GetComponent<VarkelActivityUIManager>();
        }

        // a press and release through SDL's own queue, in window pixels from the top-left
        private void Press(Node node)
        {
            var r = node.GetRectTransform().WorldRect;
            var (w, h) = Host.WindowSize;
            var (dw, dh) = Host.DrawableSize;
            var (x, y) = ((r.X + r.Width / 2) * w / dw, (dh - (r.Y + r.Height / 2)) * h / dh);
            Host.PushMouseMotionEvent(x, y);
            Host.PushMouseButtonEvent(true, x, y);
            Host.PushMouseButtonEvent(false, x, y);
        }

        /// <summary>Steps by what is on screen, not by frame numbers, so a busy machine only makes it slower.</summary>
        protected override void Update()
        {
            var frame = Engine!.Time.FrameCount;
            if (_step < 20 && frame > _at + 600)
            {
                // a step that never came about ends the run; the asserts tell which
                _step = 20;
                Engine.Quit();
                return;
            }
            switch (_step)
            {
                case 0 when frame >= 3:
                    Navigator.Open(new NavigationFrame(VarkelActivityTemplate.Path, false), null);
                    Build();
                    _at = frame;
                    _step++;
                    break;
                case 1 when frame >= _at + 20:
                    Host.CaptureNextFrame(Shots[0]);
                    _step++;
                    break;
                case 2:
                    Press(Screen!.regularButton!.Node);
                    _at = frame;
                    _step++;
                    break;
                case 3 when Screen!.LoadWork is { IsCompleted: true }:
                    OpenedByClick = Screen.DivisionView!.ActiveSelf;
                    Shown = Screen.levelGridView!.list!.ItemCount;
                    GridScrolling.Write(Screen.levelScroller!, 240);
                    _at = frame;
                    _step++;
                    break;
                // the cards fade their covers once their pictures are in
                case 4 when frame >= _at + 60:
                    Host.CaptureNextFrame(Shots[1]);
                    _at = frame;
                    _step++;
                    break;
                case 5 when frame >= _at + 2:
                    var cell = Screen!.levelGridView!.list!.ActiveViews.OrderBy(p => p.Key).Skip(6).First().Value;
                    Tapped = (LevelGridData)cell.ViewModel!;
                    ScrollAtTap = Screen.ScrollPosition;
                    Press(cell.Node);
                    _at = frame;
                    _step++;
                    break;
                case 6 when DetailSettled && frame >= _at + 30:
                    DetailLevel = Detail!.SelectedLevel?.RemoteId;
                    Host.CaptureNextFrame(Shots[2]);
                    _at = frame;
                    _step++;
                    break;
                case 7 when frame >= _at + 2:
                    // the play: the game scene's entry goes on top and this scene goes; the result screen returns
                    Navigator.Open(new NavigationFrame(Lumivex.Framework.Navigation.NavigationSceneNames.GameScene, false), null);
                    Node.Destroy(Screen!.Node);
                    _at = frame;
                    _step++;
                    break;
                case 8 when frame >= _at + 5:
                    Navigator.Return(null);
                    Build();
                    _at = frame;
                    _step++;
                    break;
                case 9 when Screen!.LoadWork is { IsCompleted: true } && DetailSettled && frame >= _at + 60:
                    ResumedLevel = Detail!.SelectedLevel?.RemoteId;
                    ResumedScroll = Screen.ScrollPosition;
                    ResumedViewOpen = Screen.DivisionView!.ActiveSelf;
                    Host.CaptureNextFrame(Shots[3]);
                    _step++;
                    break;
                case 10:
                    _step++;
                    break;
                case 11:
                    _step = 20;
                    Engine.Quit();
                    break;
            }
        }
    }

    [WindowFact]
    public void A_division_shows_its_entries_and_a_play_brings_back_the_list_and_the_song_detail()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-varkel-shots", "varkel-divisions.png", "varkel-regular.png", "varkel-songdetail.png", "varkel-after-play.png");
        using var temp = new Lumivex.Tests.TestSupport.TempFolder();
        var account = new FakeAccount();
        account.Tenant.Features = new TenantFeatureSet(true, false, false);
        var frames = new FrameManager();
        // a quiet tone as the event songs' music, so the preview starts and the illustration fades in
        var clips = new TableClipLoader();
        clips.Clips[_service.FileUrl("blue.ogg")] = AudioClip.CreateTone("preview", 440, 4, 0.05f);
        var registry = SongDetailWindowRun.Registry(temp, account, frames, clips);
        registry.AddImplementation(_service.Settings);
        registry.AddImplementation<ILevelDownloadManager>(new ScriptedLevelDownloadManager());
        registry.AddImplementationCreator<ILevelUpdateManager>(static r => new LevelUpdateManager(r));
        registry.UseEngineHttpClient();
        registry.UseDefaultRuntimeCache();
        var sdk = new RefreshingSdk(registry, _service);
        sdk.Client.Logger.UsingConfig = new ExLog.Config { DisableAll = true };
        registry.AddImplementation<INexmoraSdk>(sdk);
        account.Songs = new NexmoraSongManager(sdk);
        var navigator = new StackNavigator();
        registry.AddImplementation<INavigator>(navigator);
        navigator.Open(new NavigationFrame(VarkelActivityWorld.MenuScene, false), null);

        Script? script = null;
        SongDetailWindowRun.Run(registry, "Lumivex chart event",
            (host, _) => script = new Script { Host = host, Navigator = navigator, Shots = shots });

        Assert.True(script!.OpenedByClick, "the card press opened the division");
        Assert.Equal(VarkelEventData.RegularCount, script.Shown);
        // the tap opened the song detail on its level; after the play both came back as they were
        Assert.NotNull(script.Tapped);
        Assert.Equal(script.Tapped!.Level.RemoteId, script.DetailLevel);
        Assert.Equal(script.Tapped.Level.RemoteId, script.ResumedLevel);
        Assert.True(script.ResumedViewOpen);
        Assert.Equal(script.ScrollAtTap, script.ResumedScroll, 1);
        Assert.True(script.ScrollAtTap > 100, "the grid was scrolled before the tap");
        SongDetailWindowRun.AssertShots(shots);
    }
}
