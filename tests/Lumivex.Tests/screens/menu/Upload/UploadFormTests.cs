/*
 * Tests the chart and song upload forms from their filled fields to the requests a loopback
 * service records. UploadWorld joins a scratch library, the frame manager, a signed-in SDK session
 * and a loader for files on disk; its helpers create songs and levels with real files, open a form
 * and press its button. Confirm then waits for the upload task and returns its exception, so tests
 * can compare messages and inspect Studio for what was sent. Saved ids are read back from the
 * library. The service is shared by the class and reset before each test, while the world is new
 * each time.
 */
using System.Globalization;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Upload;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.Tests.Community;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Menu.Upload;

/// <summary>Bytes of "file://" addresses straight from the disk; any other address fails like a missing resource.</summary>
internal sealed class DiskBytes : IResourceLoader<byte[]>
{
    public Task<byte[]> LoadImmutable(string uri) =>
        uri.StartsWith("file://", StringComparison.Ordinal)
            ? File.ReadAllBytesAsync(uri["file://".Length..])
            : Task.FromException<byte[]>(new FileNotFoundException("no resource is known for " + uri));

    /// <summary>
    /// Each read makes a new array, so a caller that changes its bytes affects no other.
    /// </summary>
    public Task<byte[]> LoadMutable(string uri) => LoadImmutable(uri);
}

/// <summary>Both upload forms on the headless host, with the library in a scratch folder and the loopback service.</summary>
public sealed class UploadWorld : IDisposable
{
    private readonly TempFolder _folder = new();

    public UploadWorld(CommunityTestService service)
    {
        Service = service;
        var registry = Shared.Registry;
        SongDetailWorld.AddLibraryAndFrames(registry, _folder, new MemoryConfiguration(), new FakeAccount(), Frames);
        UploadTemplates.Register();
        Frames.Register("ChartUpload", UploadTemplates.ChartPath);
        Frames.Register("SongUpload", UploadTemplates.SongPath);
        registry.AddImplementation<IResourceLoader<byte[]>>(new DiskBytes());
        RefreshingSdk.AddQuiet(registry, TestRegistry.WithHttpClient(), service).UseSession(service.SignedIn());
        Canvas = UIFactory.CreateCanvas("Screen");
        Shared.Engine.Scenes.ActiveScene.AddRoot(Canvas.Node);
        Paths = registry.GetImplementation<ILocalFilePathResolver>();
        Directory.CreateDirectory(Paths.LocalLevelDataPath);
        Shared.Frame();
    }

    public Lumivex.Tests.presentation.Shared.SharedScreensWorld Shared { get; } = new();
    public FrameManager Frames { get; } = new();
    public CommunityTestService Service { get; }
    public Canvas Canvas { get; }
    public ILocalFilePathResolver Paths { get; }
    public string Scratch => _folder.Path;
    public ILocalLevelManager Levels => Shared.Registry.GetImplementation<ILocalLevelManager>();
    public ILocalSongManager Songs => Shared.Registry.GetImplementation<ILocalSongManager>();

    /// <summary>A file below the local level data, made with its folders.</summary>
    public string DataFile(string relative, string content = "x")
    {
        var path = Path.Combine(Paths.LocalLevelDataPath, relative);
        // Creates missing parents, so "pkg/sub/line.png" works at once; an existing file is
        // overwritten by the next line.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    public T Pump<T>(Func<Task<T>> start) => Shared.Pump(start, "the form's work");

    /// <summary>
    /// Stores a song whose sound and picture are real files, since the form loads both when it
    /// uploads. The default remoteId ends up in the chart form's song id field, so tests that need
    /// that field empty must overwrite it.
    /// </summary>
    public SongModel Song(float bpm = 174, float previewStart = 12.5f, string? remoteId = CommunityTestService.SongA) =>
        Pump(() => Songs.InsertAsync(new SongModel
        {
            Name = "Night Sky", Composer = "Ilse Marrow", Source = ItemSource.External, Bpm = bpm, BgmPreviewStart = previewStart, BgmPreviewEnd = 30,
            RemoteId = remoteId, Bgm = "file://" + DataFile("music/music.ogg", "OggS"), Illustration = "file://" + DataFile("music/cover.png", "PNG"),
        }));

    /// <summary>
    /// The chart is written into the same "pkg" folder that assets names by default, so the chart
    /// file lies among the assets and the collector has to leave it out. The difficulty Insane is
    /// what the upload later sends as level type 2.
    /// </summary>
    public LevelModel Level(SongModel song, string assets = "localFile://pkg", float number = 14) =>
        Pump(() => Levels.InsertAsync(new LevelModel
        {
            SongId = song.Id, Source = ItemSource.External, DifficultyString = "IN", DifficultyNumber = number, Difficulty = LevelDifficulty.Insane,
            Charter = "Odd Tern", Chart = "file://" + DataFile("pkg/chart.json", "{}"), Assets = assets,
        }));

    public ChartUploadFrame OpenChart(SongModel song, LevelModel level)
    {
        var frame = (ChartUploadFrame)Frames.Open("ChartUpload", Canvas, new ChartUploadProperty { Song = song, Level = level });
        Shared.Frame();
        return frame;
    }

    public SongUploadFrame OpenSong(SongModel song)
    {
        var frame = (SongUploadFrame)Frames.Open("SongUpload", Canvas, new SongUploadProperty { Song = song });
        Shared.Frame();
        return frame;
    }

    /// <summary>Presses the confirm button and waits for the upload; answers its failure, or null.</summary>
    public Exception? Confirm(Button confirm, Func<Task?> upload)
    {
        // The click starts the upload, and only then does the form have a task for it. The caller
        // therefore passes a function, which is called after the click; on a second try it yields
        // the new task and not the failed one.
        confirm.OnClick.Invoke();
        try
        {
            Shared.Pump(upload(), "the upload");
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    /// <summary>
    /// Copies the requests recorded so far; those outside /studio are left out so that counts cover
    /// uploads alone.
    /// </summary>
    public RecordedRequest[] Studio() => Service.Main.Requests.Where(r => r.Path.StartsWith("/studio", StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        // The host is shut down before the folder its library lives in is deleted.
        Shared.Dispose();
        _folder.Dispose();
    }
}

/// <summary>
/// xUnit creates this class anew for each test but passes in one shared service, which is why the
/// constructor resets it before building the world. The collection keeps tests that touch global
/// state from running side by side.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class UploadFormTests : IClassFixture<CommunityTestService>, IDisposable
{
    private readonly UploadWorld _world;

    public UploadFormTests(CommunityTestService service)
    {
        service.Reset();
        _world = new UploadWorld(service);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Only the comma separates here. "a, b" keeps the blank in " b", and "a,,b" keeps an empty
    /// piece in the middle.
    /// </summary>
    [Theory]
    [InlineData("a,b", new[] { "a", "b" })]
    [InlineData("a, b", new[] { "a", " b" })]
    [InlineData("a,,b", new[] { "a", "", "b" })]
    [InlineData("pop electronic", new[] { "pop electronic" })]
    public void Chart_tags_split_at_every_comma_keeping_blanks_and_empty_pieces(string text, string[] expected) =>
        Assert.Equal(expected, UploadForms.SplitChartTags(text));

    /// <summary>
    /// Here the blank separates and a comma is ordinary text. Two blanks in a row leave an empty
    /// piece between them.
    /// </summary>
    [Theory]
    [InlineData("pop electronic", new[] { "pop", "electronic" })]
    [InlineData("pop,electronic", new[] { "pop,electronic" })]
    [InlineData("a  b", new[] { "a", "", "b" })]
    public void Song_tags_split_at_every_blank(string text, string[] expected) =>
        Assert.Equal(expected, UploadForms.SplitSongTags(text));

    [Fact]
    public void Assets_are_the_images_and_effect_file_inside_the_level_folder_and_never_through_a_link()
    {
        // Besides plain images and extra.json, the list has files that must not be collected:
        // Cover.JPG with its upper-case extension, the chart itself and a picture in another
        // folder.
        foreach (var name in new[] { "pkg/bg.png", "pkg/Cover.JPG", "pkg/extra.json", "pkg/sub/line.png", "pkg/chart.json", "other/bg.png" })
            _world.DataFile(name);
        var outside = Path.Combine(_world.Scratch, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.png"), "secret");
        var pkg = Path.Combine(_world.Paths.LocalLevelDataPath, "pkg");
        // Three links are tried: to a file outside the level data, to a folder outside it, and to
        // a file in a neighbouring level folder. The last target lies within the level data, yet
        // it must be left out as well.
        File.CreateSymbolicLink(Path.Combine(pkg, "leak.png"), Path.Combine(outside, "secret.png"));
        Directory.CreateSymbolicLink(Path.Combine(pkg, "linked"), outside);
        File.CreateSymbolicLink(Path.Combine(pkg, "sibling.png"), Path.Combine(_world.Paths.LocalLevelDataPath, "other", "bg.png"));

        var assets = UploadForms.CollectAssets("localFile://pkg", _world.Paths);

        // Names are relative to pkg with forward slashes. They are sorted because the order in
        // which files are found is not part of the check.
        Assert.Equal(
            new[] { ("bg.png", ChartAssetType.Image), ("extra.json", ChartAssetType.Other), ("sub/line.png", ChartAssetType.Image) },
            assets.Select(a => (a.Name, a.Type)).OrderBy(a => a.Name, StringComparer.Ordinal));
        Assert.All(assets, a => Assert.StartsWith(pkg + Path.DirectorySeparatorChar, a.FullPath));
        // A plain file address is no error for the collector but gives no assets, even for the
        // same folder.
        Assert.Empty(UploadForms.CollectAssets("file://" + pkg, _world.Paths));

        // an address that climbs out of the level data, or a level folder that is itself a link out, is refused
        Assert.Throws<InvalidOperationException>(() => UploadForms.CollectAssets("localFile://pkg/../../outside", _world.Paths));
        // This link lies in the level data under an ordinary name but leads outside, so a check of
        // the address text alone would miss it.
        Directory.CreateSymbolicLink(Path.Combine(_world.Paths.LocalLevelDataPath, "escape"), outside);
        Assert.Throws<InvalidOperationException>(() => UploadForms.CollectAssets("localFile://escape", _world.Paths));
    }

    /// <summary>
    /// The rows before the last break several fields at once, so the message also shows which check
    /// comes first: assets, then the two ids, then difficulty, then tags. The first row has every
    /// field wrong but reports only the assets. "15.3" is refused as well, where "14" passes.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> ChartChecks => new()
    {
        // assets, song id, song submission id, difficulty, tags, message
        { "res://pkg", "", "", "x", "", "Assets must be a file protocol" },
        { "localFile://pkg", "", "", "x", "", "SongId and SongSubmissionId can't be empty at the same time" },
        { "file:///levels/pkg", "s", "t", "x", "", "SongId and SongSubmissionId can't be filled at the same time" },
        { "jar:file:///levels/pkg", "s", "", "x", "", "Difficulty must be a number" },
        { "localFile://pkg", "", "t", "15.3", "", "Difficulty must be a number" },
        { "localFile://pkg", "s", "", "14", "", "Tags can't be empty" },
    };

    [Theory]
    [MemberData(nameof(ChartChecks))]
    public void The_chart_form_checks_in_order_sends_nothing_and_keeps_the_button(string assets, string songId, string submissionId, string difficulty, string tags, string message)
    {
        var song = _world.Song();
        var frame = _world.OpenChart(song, _world.Level(song, assets));
        frame.songIdInput!.Text = songId;
        frame.songSubmissionIdInput!.Text = submissionId;
        frame.difficultyInput!.Text = difficulty;
        frame.tagsInput!.Text = tags;

        var error = _world.Confirm(frame.confirmButton!, () => frame.Upload);

        Assert.Equal(message, error!.Message);
        Assert.Empty(_world.Studio());
        Assert.True(frame.confirmButton!.Interactable);
    }

    [Fact]
    public void The_chart_form_is_filled_from_the_level_and_song_in_the_invariant_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so a form using the current culture would show
        // "15,3". The culture is restored in finally because later code on this thread could
        // inherit it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var song = _world.Song();
            var level = _world.Level(song, number: 15.3f);
            // Changed after the insert, on the object given to the form; the form must then select
            // the last type, SP, at index 4.
            level.Difficulty = LevelDifficulty.Unknown;
            var frame = _world.OpenChart(song, level);

            Assert.Equal(
                ("Night Sky", "IN", "15.3", "Odd Tern", CommunityTestService.SongA, "", ""),
                (frame.titleInput!.Text, frame.levelInput!.Text, frame.difficultyInput!.Text, frame.authorNameInput!.Text,
                    frame.songIdInput!.Text, frame.songSubmissionIdInput!.Text, frame.tagsInput!.Text));
            Assert.Equal(4, frame.levelTypeDropdown!.CurrentIndex);
            Assert.Equal(new[] { "EZ", "HD", "IN", "AT", "SP" }, frame.levelTypeDropdown.dropdown!.Options.Select(o => o.Text));
            Assert.Equal(new[] { "AllowAny", "RefuseAny", "RequireReview" }, frame.accessibilityDropdown!.dropdown!.Options.Select(o => o.Text));
            Assert.False(frame.isRankedToggle!.IsOn);
            Assert.True(frame.confirmButton!.Interactable);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_chart_upload_sends_the_chart_then_each_asset_and_saves_the_submission_id()
    {
        _world.DataFile("pkg/bg.png");
        _world.DataFile("pkg/extra.json");
        _world.DataFile("pkg/sub/line.png");
        // Cover.JPG must not be sent, so three assets follow the chart and the service sees four
        // requests.
        _world.DataFile("pkg/Cover.JPG");
        var song = _world.Song();
        var level = _world.Level(song);
        var frame = _world.OpenChart(song, level);
        frame.tagsInput!.Text = "a,,b";
        // Index 2 is RequireReview, yet the form sends "1": the value sent is not the position in
        // the list.
        frame.accessibilityDropdown!.CurrentIndex = 2;
        frame.isRankedToggle!.IsOn = true;

        Assert.Null(_world.Confirm(frame.confirmButton!, () => frame.Upload));

        var requests = _world.Studio();
        Assert.Equal(4, requests.Length);
        var chart = requests[0];
        Assert.Equal(("POST", "/studio/charts"), (chart.Method, chart.Path));
        Assert.StartsWith("multipart/form-data", chart.ContentType);
        // Parts are checked in the order sent. The empty song submission id gives no part at all,
        // while each tag, even the empty one, gives its own.
        Assert.Equal(
            new[] { "Title", "LevelType", "Level", "Difficulty", "File", "AuthorName", "Accessibility", "IsRanked", "SongId", "Tags", "Tags", "Tags" },
            chart.Parts.Select(p => p.Name));
        string Part(string name) => chart.Parts.First(p => p.Name == name).Text;
        Assert.Equal(("[DevTest]Night Sky", "2", "IN", "14", "Odd Tern", "1", "True", CommunityTestService.SongA),
            (Part("Title"), Part("LevelType"), Part("Level"), Part("Difficulty"), Part("AuthorName"), Part("Accessibility"), Part("IsRanked"), Part("SongId")));
        Assert.Equal(new[] { "a", "", "b" }, chart.Parts.Where(p => p.Name == "Tags").Select(p => p.Text));
        var file = chart.Parts.First(p => p.Name == "File");
        Assert.Equal(("chart.json", "{}"), (file.FileName, file.Text));

        // The service holds this id, so the asset paths prove that the form used the answer to the
        // chart request.
        var id = _world.Service.Data.Submissions.First(s => (string?)s["kind"] == "chart")["id"]!.ToString();
        Assert.All(requests[1..], r => Assert.Equal($"/studio/charts/{id}/assets", r.Path));
        // The Name part keeps the path inside the folder, "sub/line.png", while the file name is
        // only "line.png". Type is 0 for images and 5 for the other file.
        Assert.Equal(
            new[] { ("bg.png", "0", "bg.png"), ("extra.json", "5", "extra.json"), ("sub/line.png", "0", "line.png") },
            requests[1..].Select(r => (r.Parts.First(p => p.Name == "Name").Text, r.Parts.First(p => p.Name == "Type").Text, r.Parts.First(p => p.Name == "File").FileName!))
                .OrderBy(a => a.Item1, StringComparer.Ordinal));

        Assert.Equal(id, _world.Pump(() => _world.Levels.FirstOrDefaultAsync(l => l.Id == level.Id))!.RemoteSubmissionId);
        Assert.True(frame.confirmButton!.Interactable);
    }

    [Fact]
    public void A_failed_chart_request_shows_its_error_and_leaves_the_button_usable_and_the_level_unchanged()
    {
        // The fault hits one request: the first try fails, and the second passes without any
        // reset.
        _world.Service.Main.Fail("POST", "/studio/charts", Fault.ServerError500);
        var song = _world.Song();
        var level = _world.Level(song);
        var frame = _world.OpenChart(song, level);
        frame.tagsInput!.Text = "a";

        Assert.NotNull(_world.Confirm(frame.confirmButton!, () => frame.Upload));

        Assert.True(frame.confirmButton!.Interactable);
        Assert.Null(_world.Pump(() => _world.Levels.FirstOrDefaultAsync(l => l.Id == level.Id))!.RemoteSubmissionId);

        // the second try goes through
        Assert.Null(_world.Confirm(frame.confirmButton!, () => frame.Upload));
        Assert.False(string.IsNullOrEmpty(_world.Pump(() => _world.Levels.FirstOrDefaultAsync(l => l.Id == level.Id))!.RemoteSubmissionId));
    }

    [Fact]
    public void The_song_form_is_filled_from_the_song_and_its_upload_sends_the_preview_as_whole_seconds_and_saves_the_id()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // One song tempo fills all three tempo fields, and 12.5 must appear with a point
            // despite the German culture.
            var song = _world.Song(bpm: 174, previewStart: 12.5f);
            var frame = _world.OpenSong(song);
            Assert.Equal(("174", "174", "174", "0", "12.5", "30"),
                (frame.bpmInput!.Text, frame.minBpmInput!.Text, frame.maxBpmInput!.Text, frame.offsetInput!.Text, frame.previewStartInput!.Text, frame.previewEndInput!.Text));
            Assert.Equal(("Night Sky", "Ilse Marrow"), (frame.titleInput!.Text, frame.authorNameInput!.Text));
            Assert.Equal(SongUploadFrame.EditionTypeDropdownData.Select(d => d.optionData.Text), frame.editionTypeDropdown!.dropdown!.Options.Select(o => o.Text));
            frame.minBpmInput.Text = "170.5";
            frame.tagsInput!.Text = "pop electronic";

            Assert.Null(_world.Confirm(frame.confirmButton!, () => frame.Upload));

            var request = Assert.Single(_world.Studio());
            Assert.Equal("/studio/songs?wait=True", request.RawTarget);
            Assert.StartsWith("multipart/form-data", request.ContentType);
            string Part(string name) => request.Parts.First(p => p.Name == name).Text;
            // The preview start of 12.5 seconds is cut to "00:00:12", while the tempo keeps its
            // fraction as "170.5".
            Assert.Equal(("[DevTest]Night Sky", "174", "170.5", "0", "00:00:12", "00:00:30"),
                (Part("Title"), Part("Bpm"), Part("MinBpm"), Part("Offset"), Part("PreviewStart"), Part("PreviewEnd")));
            Assert.Equal(new[] { "pop", "electronic" }, request.Parts.Where(p => p.Name == "Tags").Select(p => p.Text));
            Assert.Equal(new[] { "music.ogg", "cover.png" }, request.Parts.Where(p => p.FileName != null).Select(p => p.FileName));

            var id = _world.Service.Data.Submissions.Single()["id"]!.ToString();
            Assert.Equal(id, _world.Pump(() => _world.Songs.FirstOrDefaultAsync(s => s.Id == song.Id))!.RemoteSubmissionId);
            Assert.True(frame.confirmButton!.Interactable);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Each row has one bad field. "1.5" fails like a word does, because the offset must be whole.
    /// </summary>
    [Theory]
    [InlineData("", "0", "Tags can't be empty")]
    [InlineData("pop", "1.5", "Offset must be a whole number")]
    [InlineData("pop", "zero", "Offset must be a whole number")]
    public void The_song_form_refuses_a_bad_field_before_sending(string tags, string offset, string message)
    {
        var frame = _world.OpenSong(_world.Song());
        frame.tagsInput!.Text = tags;
        frame.offsetInput!.Text = offset;

        Assert.Equal(message, _world.Confirm(frame.confirmButton!, () => frame.Upload)!.Message);
        Assert.Empty(_world.Studio());
        Assert.True(frame.confirmButton!.Interactable);
    }

    [Fact]
    public void A_song_whose_illustration_does_not_load_fails_with_the_button_usable_and_the_song_unchanged()
    {
        var song = _world.Song();
        // Only the object given to the form gets this address, after the insert. DiskBytes answers
        // it with the FileNotFoundException checked below.
        song.Illustration = "res://missing.png";
        var frame = _world.OpenSong(song);
        // Without a tag the form would stop at its tag check and not reach the loading.
        frame.tagsInput!.Text = "pop";

        Assert.IsType<FileNotFoundException>(_world.Confirm(frame.confirmButton!, () => frame.Upload));
        Assert.Empty(_world.Studio());
        Assert.True(frame.confirmButton!.Interactable);
        Assert.Null(_world.Pump(() => _world.Songs.FirstOrDefaultAsync(s => s.Id == song.Id))!.RemoteSubmissionId);
    }
}
