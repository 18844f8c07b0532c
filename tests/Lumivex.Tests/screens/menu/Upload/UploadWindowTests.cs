/*
 * Renders the chart and song upload forms in a window run with prefilled data and captures one
 * picture of each. Both frames are registered by name with their templates, then a sequence of
 * steps opens the chart form, takes its shot, closes it and opens the song form on the same song.
 * The steps keep the frames in locals, so their input texts can be checked once the run is over.
 */
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Upload;
using Lumivex.Global;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.Tests.Community;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.presentation.Shared;
using StbImageSharp;

namespace Lumivex.Tests.Screens.Menu.Upload;

[Collection(WindowHostCollection.Name)]
public sealed class UploadWindowTests(CommunityTestService service) : ServiceWindowTests(service)
{
    [WindowFact]
    public void Both_upload_forms_show_their_filled_rows()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-upload-shots", "chartupload.png", "songupload.png");
        using var temp = new TempFolder();
        var frames = new FrameManager();
        var registry = SongDetailWindowRun.Registry(temp, new FakeAccount(), frames, new TableClipLoader());
        UploadTemplates.Register();
        frames.Register("ChartUpload", UploadTemplates.ChartPath);
        frames.Register("SongUpload", UploadTemplates.SongPath);
        registry.AddImplementation<IResourceLoader<byte[]>>(new DiskBytes());
        RefreshingSdk.AddQuiet(registry, TestRegistry.WithHttpClient(), Service);
        var song = new SongModel { Name = "Night Sky", Composer = "Ilse Marrow", Bpm = 174, BgmPreviewStart = 12.5f, BgmPreviewEnd = 30, RemoteId = CommunityTestService.SongA };
        var level = new LevelModel { DifficultyString = "IN", DifficultyNumber = 14, Difficulty = LevelDifficulty.Insane, Charter = "Odd Tern", Assets = "localFile://pkg" };
        var chart = new ChartUploadProperty { Song = song, Level = level };
        ChartUploadFrame? chartFrame = null;
        SongUploadFrame? songFrame = null;
        SongDetailWindowRun.Run(registry, "Lumivex upload forms", (host, canvas) => new WindowSteps(host)
            .After(5, () =>
            {
                // The frame opens inside a step because it needs the canvas that the run hands
                // over. The tags are set by hand, as the song and level built above carry none.
                chartFrame = (ChartUploadFrame)frames.Open("ChartUpload", canvas, chart);
                chartFrame.tagsInput!.Text = "a,b";
            })
            .Shot(shots[0], after: 10)
            .Then(() =>
            {
                chartFrame!.Close();
                songFrame = (SongUploadFrame)frames.Open("SongUpload", canvas, new SongUploadProperty { Song = chart.Song });
                songFrame.tagsInput!.Text = "pop electronic";
            })
            .Shot(shots[1], after: 10), maxFrames: 600);

        // No step writes to these two inputs, so a match shows that the forms turned
        // DifficultyNumber 14 and Bpm 174 into text from their property objects.
        Assert.Equal("14", chartFrame!.difficultyInput!.Text);
        Assert.Equal("174", songFrame!.bpmInput!.Text);
        SongDetailWindowRun.AssertShots(shots);
    }
}
