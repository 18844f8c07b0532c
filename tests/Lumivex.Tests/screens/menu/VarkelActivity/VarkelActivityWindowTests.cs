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

        private int _step;
        private long _at;

        /// <summary>Steps by what is on screen, not by frame numbers, so a busy machine only makes it slower.</summary>
        protected override void Update()
        {
            var frame = Engine!.Time.FrameCount;
            switch (_step)
            {
                case 0 when frame >= 3:
                    Navigator.Open(new NavigationFrame(VarkelActivityTemplate.Path, false), null);
                    var root = VarkelActivityTemplate.BuildRoot();
                    Engine.Scenes.ActiveScene.AddRoot(root);
                    Screen = root.GetComponent<VarkelActivityUIManager>();
                    _at = frame;
                    _step++;
                    break;
                case 1 when frame >= _at + 20:
                    Host.CaptureNextFrame(Shots[0]);
                    _step++;
                    break;
                case 2:
                    // the division card, pressed through SDL's own queue
                    var r = Screen!.regularButton!.Node.GetRectTransform().WorldRect;
                    var (x, y) = (r.X + r.Width / 2, r.Y + r.Height / 2);
                    Host.PushMouseMotionEvent(x, y);
                    Host.PushMouseButtonEvent(true, x, y);
                    Host.PushMouseButtonEvent(false, x, y);
                    _at = frame;
                    _step++;
                    break;
                case 3 when Screen!.LoadWork is { IsCompleted: true }:
                    OpenedByClick = Screen.DivisionView!.ActiveSelf;
                    Shown = Screen.levelGridView!.list!.ItemCount;
                    _at = frame;
                    _step++;
                    break;
                case 3 when frame > _at + 600:
                    Engine.Quit();
                    break;
                // the cards fade their covers once their pictures are in
                case 4 when frame >= _at + 60:
                    Host.CaptureNextFrame(Shots[1]);
                    _step++;
                    break;
                case 5:
                    _step++;
                    break;
                case 6:
                    Engine.Quit();
                    break;
            }
        }
    }

    [WindowFact]
    public void A_division_shows_its_entries_as_level_cards()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-varkel-shots", "varkel-divisions.png", "varkel-regular.png");
        using var temp = new Lumivex.Tests.TestSupport.TempFolder();
        var account = new FakeAccount();
        var frames = new FrameManager();
        var registry = SongDetailWindowRun.Registry(temp, account, frames, new TableClipLoader());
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
        SongDetailWindowRun.AssertShots(shots);
    }
}
