using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell.Preferences;
using Lumivex.Tests.Community.Nexmora;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Shell.Preferences;

/// <summary>The preference list, the fields frame and the chooser in a window, signed in to the loopback service.</summary>
[Collection(WindowHostCollection.Name)]
public sealed class PreferenceWindowTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;

    public PreferenceWindowTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
    }

    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required FrameManager Frames { get; init; }
        public required Canvas Canvas { get; init; }
        public required string[] Shots { get; init; }
        public PreferenceListFrame? List;
        public PreferenceFieldsFrame? Fields;
        public PreferenceChooseFrame? Choose;
        public List<string> Names = new();
        public List<string> Bad = new();
        public (string, string, string) FieldTexts;

        private int _step;
        private long _at;

        protected override void Update()
        {
            var frame = Engine!.Time.FrameCount;
            switch (_step)
            {
                case 0 when frame >= 5:
                    List = (PreferenceListFrame)Frames.Open("PreferenceList", Canvas);
                    _step++;
                    break;
                case 1 when List!.Loading is { IsCompleted: true }:
                    _at = frame;
                    _step++;
                    break;
                case 2 when frame >= _at + 30:
                    Names = List!.Rows().Select(r => r.nameText!.Value).ToList();
                    Host.CaptureNextFrame(Shots[0]);
                    _step++;
                    break;
                case 3:
                    List!.PreferenceClicked(List.Preferences[1]);
                    Fields = Engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<PreferenceFieldsFrame>()).Single();
                    Fields.perfectSlider!.Value = 95;
                    _at = frame;
                    _step++;
                    break;
                case 4 when frame >= _at + 40:
                    FieldTexts = (Fields!.perfectField!.Text, Fields.goodField!.Text, Fields.titleText!.Value);
                    Host.CaptureNextFrame(Shots[1]);
                    _step++;
                    break;
                case 5:
                    Fields!.Close();
                    List!.Close();
                    Choose = (PreferenceChooseFrame)Frames.Open("PreferenceChoose", Canvas, new Action<Lumivex.Core.Models.Schemas.PlayerPreferenceModel>(_ => { }));
                    _step++;
                    break;
                case 6 when Choose!.Loading is { IsCompleted: true }:
                    _at = frame;
                    _step++;
                    break;
                case 7 when frame >= _at + 30:
                    Bad = Choose!.Rows().Select(r => r.badText!.Value).ToList();
                    Host.CaptureNextFrame(Shots[2]);
                    _step++;
                    break;
                case 8:
                    _step++;
                    break;
                case 9:
                    Engine.Quit();
                    break;
            }
        }
    }

    [WindowFact]
    public void The_list_and_the_fields_frame_show_the_services_preferences()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-preference-shots", "preference-list.png", "preference-fields.png", "preference-choose.png");
        PreferenceWorld.Seed(_service, "cf000000-0000-4000-8000-000000000002", "Tight timing", 45, 90);
        PreferenceWorld.Seed(_service, "cf000000-0000-4000-8000-000000000003", "Relaxed", 100, 200);

        using var harness = new FacadeHarness(_service);
        var registry = harness.Registry;
        Lumivex.Tests.Community.TestRegistry.SignInOnlineAsAlice(registry);
        registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        var frames = new FrameManager();
        PreferenceTemplates.Register();
        frames.Register("PreferenceList", PreferenceTemplates.ListPath);
        frames.Register("PreferenceFields", PreferenceTemplates.FieldsPath);
        frames.Register("PreferenceChoose", PreferenceTemplates.ChoosePath);
        registry.AddImplementation<IFrameManager>(frames);

        Script? script = null;
        SongDetailWindowRun.Run(registry, "Lumivex preferences",
            (host, canvas) => script = new Script { Host = host, Frames = frames, Canvas = canvas, Shots = shots });

        Assert.Equal(new[] { "Default", "Tight timing", "Relaxed" }, script!.Names);
        Assert.Equal(("95", "105", "Tight timing"), script.FieldTexts);
        Assert.Equal(new[] { "180", "101.25", "225" }, script.Bad);
        SongDetailWindowRun.AssertShots(shots);
    }
}
