/*
 * Shows the three preference frames in a real window, captures a picture of each and checks the
 * texts they held. The service is seeded first, then a signed-in registry is built with the frames
 * registered, and a chain of steps opens, edits and closes the frames while the window runs. Steps
 * copy what they read into locals, and the assertions follow once the run is over.
 */
using Lumivex.Framework.Views;
using Lumivex.Platform.Hosting;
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
public sealed class PreferenceWindowTests(CommunityTestService service) : ServiceWindowTests(service)
{
    [WindowFact]
    public void The_list_and_the_fields_frame_show_the_services_preferences()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-preference-shots", "preference-list.png", "preference-fields.png", "preference-choose.png");
        PreferenceWorld.Seed(Service, "cf000000-0000-4000-8000-000000000002", "Tight timing", 45, 90);
        PreferenceWorld.Seed(Service, "cf000000-0000-4000-8000-000000000003", "Relaxed", 100, 200);

        using var harness = new FacadeHarness(Service);
        var frames = new FrameManager();
        // Frames are opened by name, so the templates and their paths have to be registered before
        // the first step runs.
        var registry = SongDetailWindowRun.SignedIn(harness, frames, () =>
        {
            PreferenceTemplates.Register();
            frames.Register("PreferenceList", PreferenceTemplates.ListPath);
            frames.Register("PreferenceFields", PreferenceTemplates.FieldsPath);
            frames.Register("PreferenceChoose", PreferenceTemplates.ChoosePath);
        });

        // Shared by the steps below: one step sets a frame and later steps use it, so their order
        // can't be changed freely.
        PreferenceListFrame? list = null;
        PreferenceFieldsFrame? fields = null;
        PreferenceChooseFrame? choose = null;
        List<string> names = new(), bad = new();
        var fieldTexts = ("", "", "");
        SongDetailWindowRun.Run(registry, "Lumivex preferences", (host, canvas) => new WindowSteps(host)
            .After(5, () => list = (PreferenceListFrame)frames.Open("PreferenceList", canvas))
            .When(() => list!.Loading is { IsCompleted: true })
            .After(30, () =>
            {
                names = list!.Rows().Select(r => r.nameText!.Value).ToList();
                host.CaptureNextFrame(shots[0]);
            })
            .Then(() =>
            {
                list!.PreferenceClicked(list.Preferences[1]);
                // The click handler returns no frame, so the new one is searched for under all
                // root nodes; Single fails if there is none or more than one.
                fields = host.Engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<PreferenceFieldsFrame>()).Single();
                // "Tight timing" starts at 45 and 90. Perfect at 95 makes the good minimum 105, so
                // the good value is pushed up from 90 to 105.
                fields.perfectSlider!.Value = 95;
            })
            .After(40, () =>
            {
                fieldTexts = (fields!.perfectField!.Text, fields.goodField!.Text, fields.titleText!.Value);
                host.CaptureNextFrame(shots[1]);
            })
            .Then(() =>
            {
                // Both frames are closed first, so that the third picture shows the chooser
                // without them.
                fields!.Close();
                list!.Close();
                choose = (PreferenceChooseFrame)frames.Open("PreferenceChoose", canvas, new Action<Lumivex.Core.Models.Schemas.PlayerPreferenceModel>(_ => { }));
            })
            .When(() => choose!.Loading is { IsCompleted: true })
            .After(30, () =>
            {
                bad = choose!.Rows().Select(r => r.badText!.Value).ToList();
                host.CaptureNextFrame(shots[2]);
            }));

        Assert.Equal(new[] { "Default", "Tight timing", "Relaxed" }, names);
        Assert.Equal(("95", "105", "Tight timing"), fieldTexts);
        // Each is the good window times 1.125: 160, 90 and 200 give 180, 101.25 and 225.
        Assert.Equal(new[] { "180", "101.25", "225" }, bad);
        SongDetailWindowRun.AssertShots(shots);
    }
}
