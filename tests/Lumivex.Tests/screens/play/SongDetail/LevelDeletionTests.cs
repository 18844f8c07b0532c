/*
 * Checks LevelDeleteManager against a library built in a temporary folder, with its own database,
 * level and song managers and stored-file registry. The constructor fills a resolver and installs
 * it for the whole application; Dispose puts the earlier one back. A test inserts rows through
 * Song and Level, puts bytes on disk through Write or StoredFile, calls the manager, then looks at
 * rows, files, warnings and toasts. Downloaded content is found by the ids on its stored-file
 * rows, imported content by the address in its row. ChartEscape builds chart addresses that must
 * be refused.
 */
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Core.Utils;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.SongDetail;
using Lumivex.Models;
using Lumivex.Models.Managers;
using Lumivex.Models.Schemas;
using Lumivex.Tests.Community.Nexmora;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Play.SongDetail;

/// <summary>Deleting levels and songs of every source from a library in a scratch data folder.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LevelDeletionTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly DependencyResolver _registry = new();
    private readonly CapturingLog _log = new();
    /// <summary>
    /// Read by a field initializer, so it holds the resolver that was current before the
    /// constructor body installs the test's own.
    /// </summary>
    private readonly IReadOnlyDependencyResolver? _previous = GameApplication.DependencyResolverOrNull;
    private readonly LevelDeleteManager _manager;

    /// <summary>
    /// Registration comes first, then the global switch, then the folders and the manager.
    /// DataFolder asks the registry for its path, so it can't be used before ILocalFilePathResolver
    /// is registered.
    /// </summary>
    public LevelDeletionTests()
    {
        var paths = new FakePathResolver(_folder.Path);
        Directory.CreateDirectory(paths.AppPrivatePath);
        Directory.CreateDirectory(paths.DownloadedContentPath);
        _registry.AddImplementation<IPathResolver>(paths);
        _registry.AddImplementation<ILog>(_log);
        _registry.AddImplementation<IDatabaseContext>(new DatabaseContext(paths));
        _registry.UseLocalLevelManager().UseLocalSongManager().UseDefaultFileStorageManager();
        _registry.AddImplementation<ILocalFilePathResolver>(new DesktopLocalFilePathResolver(_folder["data"]));
        _registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        // toasts without a notification bar go to the application log
        GameApplication.SetDependencyResolverForTests(_registry);
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(Outside);
        // Built last, when the registry already holds the database, managers, path resolvers and
        // log that the deletions are checked through.
        _manager = new LevelDeleteManager(_registry);
    }

    /// <summary>
    /// The global resolver is restored before the folder goes, so the application no longer points
    /// at a registry whose files are being removed. The cast accepts null, which is the state when
    /// no resolver was set before the test.
    /// </summary>
    public void Dispose()
    {
        GameApplication.SetDependencyResolverForTests((DependencyResolver?)_previous);
        _folder.Dispose();
    }

    private string DataFolder => _registry.GetImplementation<ILocalFilePathResolver>().LocalLevelDataPath;
    private string Outside => _folder["outside"];
    private ILocalLevelManager Levels => _registry.GetImplementation<ILocalLevelManager>();
    private ILocalSongManager Songs => _registry.GetImplementation<ILocalSongManager>();
    private IFileStorageManager Storage => _registry.GetImplementation<IFileStorageManager>();
    /// <summary>
    /// Counts log lines that carry the notification tag at the start and the text at the very end.
    /// A line such as "[NotificationBar]: Chart deleted" counts for "Chart deleted", while a
    /// warning that merely mentions a chart does not.
    /// </summary>
    private int Toasts(string text) => _log.All.Split('\n').Count(line => line.StartsWith("[NotificationBar]:", StringComparison.Ordinal) && line.EndsWith(text, StringComparison.Ordinal));

    /// <summary>
    /// Creates the missing parent folders first, so a test can name a deep path such as
    /// pkg/img/bg.png in one call. An existing file is overwritten, and the path comes back for
    /// later checks.
    /// </summary>
    private static string Write(string path, string text = "x")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Returns the inserted model, whose Id the tests then use to link levels and stored files.
    /// Imported and built-in songs are inserted without a remote id.
    /// </summary>
    private async Task<SongModel> Song(ItemSource source, string? bgm = null, string? remoteId = null) =>
        await Songs.InsertAsync(new SongModel { Name = "song", Source = source, Bgm = bgm, RemoteId = remoteId });

    private async Task<LevelModel> Level(SongModel song, ItemSource source, string? chart = null, string? remoteId = null) =>
        await Levels.InsertAsync(new LevelModel { SongId = song.Id, Source = source, Chart = chart, RemoteId = remoteId, DifficultyString = "IN" });

    /// <summary>
    /// Registers a row and writes matching bytes below the storage root, because a deletion has to
    /// remove both. The name serves as relative path and as the end of the address, so names must
    /// differ within a test. The level or song id ties the file to its owner.
    /// </summary>
    private async Task<FileStorageModel> StoredFile(string name, int? levelId, int? songId)
    {
        var row = new FileStorageModel { Uri = "https://cdn.example/" + name, Path = name, RelateLevelId = levelId, RelateSongId = songId };
        await Storage.CreateAsync(row);
        Write(Path.Combine(Storage.StorageRoot, name));
        return row;
    }

    private bool StoredOnDisk(string name) => File.Exists(Path.Combine(Storage.StorageRoot, name));

    /// <summary>
    /// Counts rows whose id is positive, whoever owns them, so a leftover of the deleted level and
    /// a wrongly removed row of another song both change the number.
    /// </summary>
    private async Task<int> StoredRows() => (await Storage.GetAllAsync(r => r.Id > 0)).Count;

    [Fact]
    public async Task The_only_level_of_a_downloaded_song_goes_with_the_song_and_all_their_stored_files()
    {
        var song = await Song(ItemSource.Downloaded, remoteId: "s1");
        var level = await Level(song, ItemSource.Downloaded, remoteId: "c1");
        await StoredFile("chart", level.Id, null);
        await StoredFile("asset", level.Id, null);
        await StoredFile("music", null, song.Id);
        // A second song with its own file acts as the control: a deletion that ignored the song id
        // would take this file too.
        var other = await Song(ItemSource.Downloaded, remoteId: "s2");
        await StoredFile("other-music", null, other.Id);

        await _manager.DeleteSongAndRemainingLevel(song);

        Assert.Null(await Levels.FirstOrDefaultAsync(l => l.Id == level.Id));
        Assert.Null(await Songs.FirstOrDefaultAsync(s => s.Id == song.Id));
        // Four files were registered: two for the level, one for the song and one for the other
        // song. The first three go, which leaves 1.
        Assert.Equal(1, await StoredRows());
        Assert.False(StoredOnDisk("chart") || StoredOnDisk("asset") || StoredOnDisk("music"));
        Assert.True(StoredOnDisk("other-music"));
        Assert.Equal(1, Toasts("Chart deleted"));
        // A downloaded song reports the chart alone, unlike an imported song, which gives a toast
        // for the chart and another for the song.
        Assert.Equal(0, Toasts("Song deleted"));
    }

    [Fact]
    public async Task An_imported_level_loses_its_chart_file_and_keeps_the_other_files_of_its_package()
    {
        var chart = Write(Path.Combine(DataFolder, "pkg", "chart.json"));
        var music = Write(Path.Combine(DataFolder, "pkg", "music.ogg"));
        // A localFile address is relative to the data folder, so this one names the music file
        // written above at pkg/music.ogg.
        var song = await Song(ItemSource.External, "localFile://pkg/music.ogg");
        var level = await Level(song, ItemSource.External, "localFile://pkg/chart.json");

        await _manager.DeleteSingleLevel(level);

        Assert.False(File.Exists(chart));
        // Deleting a single level may take the chart file but not its folder, since the song row
        // stays and still refers to the music there.
        Assert.True(File.Exists(music));
        Assert.Null(await Levels.FirstOrDefaultAsync(l => l.Id == level.Id));
        Assert.NotNull(await Songs.FirstOrDefaultAsync(s => s.Id == song.Id));
        Assert.Equal(1, Toasts("Chart deleted"));
    }

    [Fact]
    public async Task An_imported_song_takes_its_whole_package_folder()
    {
        Write(Path.Combine(DataFolder, "pkg", "chart.json"));
        Write(Path.Combine(DataFolder, "pkg", "img", "bg.png"));
        // No music.ogg is written, so the package folder has to be derived from the address and
        // not from an existing music file.
        var song = await Song(ItemSource.External, "localFile://pkg/music.ogg");
        // The chart is named by an absolute file address here, which must be accepted like the
        // relative form as long as it lies inside the data folder.
        await Level(song, ItemSource.External, "file://" + Path.Combine(DataFolder, "pkg", "chart.json"));
        // A neighbouring package shows that the deletion stops at pkg and does not climb to the
        // data folder.
        var kept = Write(Path.Combine(DataFolder, "other", "music.ogg"));

        await _manager.DeleteSongAndRemainingLevel(song);

        Assert.False(Directory.Exists(Path.Combine(DataFolder, "pkg")));
        Assert.True(File.Exists(kept));
        Assert.Null(await Songs.FirstOrDefaultAsync(s => s.Id == song.Id));
        Assert.Equal((1, 1), (Toasts("Chart deleted"), Toasts("Song deleted")));
    }

    [Fact]
    public async Task A_song_without_stored_levels_still_loses_its_files_and_row()
    {
        // No level is inserted, so the lookup of the remaining level comes back empty. The manager
        // logs NoLevelWarning and carries on with the song instead of stopping.
        var song = await Song(ItemSource.Downloaded, remoteId: "s1");
        await StoredFile("music", null, song.Id);

        await _manager.DeleteSongAndRemainingLevel(song);

        Assert.Contains(LevelDeleteManager.NoLevelWarning, _log.Warnings);
        Assert.Equal(0, await StoredRows());
        Assert.Null(await Songs.FirstOrDefaultAsync(s => s.Id == song.Id));
    }

    [Fact]
    public async Task A_built_in_level_keeps_its_row_and_loses_the_stored_files_of_its_id()
    {
        var song = await Song(ItemSource.Builtin);
        var level = await Level(song, ItemSource.Builtin, "res://Levels/x/chart.json");
        await StoredFile("builtin-cache", level.Id, null);

        await _manager.DeleteSingleLevel(level);

        Assert.NotNull(await Levels.FirstOrDefaultAsync(l => l.Id == level.Id));
        Assert.Equal(0, await StoredRows());
        Assert.Equal(1, Toasts("Chart deleted"));
    }

    [Fact]
    public async Task Music_directly_in_the_data_folder_never_takes_the_data_folder()
    {
        // The folder that holds this music is the data folder itself. Deleting the parent folder,
        // as is right for pkg/music.ogg, would here wipe out the whole library.
        var music = Write(Path.Combine(DataFolder, "music.ogg"));
        var song = await Song(ItemSource.External, "localFile://music.ogg");

        await _manager.DeleteSongAndRemainingLevel(song);

        Assert.True(File.Exists(music));
        Assert.Contains(_log.Warnings, w => w.StartsWith(LevelDeleteManager.SongOutsideWarning, StringComparison.Ordinal));
        Assert.Equal(0, Toasts("Song deleted"));
        // The refusal covers the files alone: the row goes even though the music stays on disk.
        Assert.Null(await Songs.FirstOrDefaultAsync(s => s.Id == song.Id));
    }

    /// <summary>
    /// Ways for a chart address to lead somewhere other than a plain file inside the data folder.
    /// ChartEscape lays out each one, and its default branch serves PrefixSibling.
    /// </summary>
    public enum Escape
    {
        Traversal,
        AbsoluteOutside,
        LinkedFolder,
        LinkedFile,
        PrefixSibling,
        LinkLoop,
    }

    /// <summary>Lays out an escape and gives the chart URI through it and the outside file it reaches.</summary>
    private (string Uri, string Victim) ChartEscape(Escape escape)
    {
        var victim = Write(Path.Combine(Outside, "chart.json"), "keep me");
        switch (escape)
        {
            case Escape.Traversal:
                // The first step up cancels pkg and the second leaves the data folder, so the
                // address ends at outside/chart.json next to it. The check has to normalise the
                // path before comparing.
                return ("localFile://pkg/../../outside/chart.json", victim);
            case Escape.AbsoluteOutside:
                return ("file://" + victim, victim);
            case Escape.LinkedFolder:
                Directory.CreateDirectory(Path.Combine(DataFolder, "pkg"));
                // The written path stays below the data folder even after normalising. It shows as
                // outside when the link in the middle is followed.
                Directory.CreateSymbolicLink(Path.Combine(DataFolder, "pkg", "link"), Outside);
                return ("localFile://pkg/link/chart.json", victim);
            case Escape.LinkedFile:
                Directory.CreateDirectory(Path.Combine(DataFolder, "pkg"));
                // Here the last part of the path is itself the link. Removing it would leave the
                // victim intact, so the expected warning and missing toast are what prove the
                // refusal.
                File.CreateSymbolicLink(Path.Combine(DataFolder, "pkg", "chart.json"), victim);
                return ("localFile://pkg/chart.json", victim);
            case Escape.LinkLoop:
                Directory.CreateDirectory(Path.Combine(DataFolder, "pkg"));
                // The links point at each other, a to b and b to a, so following them never
                // reaches a file. A link can be created before its target exists, which lets the
                // first call succeed. The victim is not reachable through this address and merely
                // has to stay.
                Directory.CreateSymbolicLink(Path.Combine(DataFolder, "pkg", "a"), Path.Combine(DataFolder, "pkg", "b"));
                Directory.CreateSymbolicLink(Path.Combine(DataFolder, "pkg", "b"), Path.Combine(DataFolder, "pkg", "a"));
                return ("localFile://pkg/a/chart.json", victim);
            default:
                // "data-evil" begins with the data folder's name but is not inside it
                var sibling = Write(Path.TrimEndingDirectorySeparator(DataFolder) + "-evil" + Path.DirectorySeparatorChar + "chart.json", "keep me");
                // The trailing separator is trimmed before "-evil" is added; otherwise the result
                // would be a folder inside the data folder. The sibling is returned as the victim
                // because it is the file this address reaches.
                return ("file://" + sibling, sibling);
        }
    }

    [Theory]
    [InlineData(Escape.Traversal)]
    [InlineData(Escape.AbsoluteOutside)]
    [InlineData(Escape.LinkedFolder)]
    [InlineData(Escape.LinkedFile)]
    [InlineData(Escape.PrefixSibling)]
    [InlineData(Escape.LinkLoop)]
    public async Task A_chart_outside_the_data_folder_is_refused_and_its_row_still_goes(Escape escape)
    {
        var (uri, victim) = ChartEscape(escape);
        var song = await Song(ItemSource.External, "localFile://pkg/music.ogg");
        var level = await Level(song, ItemSource.External, uri);

        await _manager.DeleteSingleLevel(level);

        // Reading the text catches a deleted file, which would throw, as well as an emptied or
        // rewritten one.
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Contains(_log.Warnings, w => w.StartsWith(LevelDeleteManager.ChartOutsideWarning, StringComparison.Ordinal));
        Assert.Equal(0, Toasts("Chart deleted"));
        // The row goes although the file was refused, so a level with a bad address does not stay
        // stuck in the library.
        Assert.Null(await Levels.FirstOrDefaultAsync(l => l.Id == level.Id));
    }

    [Theory]
    [InlineData("res://Levels/a/chart.json")]
    [InlineData("https://cdn.example/chart.json")]
    [InlineData(null)]
    public async Task An_imported_chart_that_is_not_a_file_uri_is_left_with_a_warning(string? uri)
    {
        var level = await Level(await Song(ItemSource.External), ItemSource.External, uri);
        await _manager.DeleteSingleLevel(level);
        // Compares the whole list, so one warning is expected and a second one, such as the
        // outside warning, would fail the test.
        Assert.Equal(new[] { LevelDeleteManager.ChartNotFileWarning }, _log.Warnings);
        Assert.Null(await Levels.FirstOrDefaultAsync(l => l.Id == level.Id));
    }

    /// <summary>
    /// Covers a step up out of the data folder, a linked folder, and a step up followed by that
    /// link. The link is created in each case, though the first address does not use it.
    /// </summary>
    [Theory]
    [InlineData("localFile://../outside/music.ogg")]
    [InlineData("localFile://linked/music.ogg")]
    [InlineData("localFile://pkg/../linked/music.ogg")]
    public void A_song_folder_outside_the_data_folder_is_refused(string uri)
    {
        var victim = Write(Path.Combine(Outside, "music.ogg"), "keep me");
        Directory.CreateSymbolicLink(Path.Combine(DataFolder, "linked"), Outside);

        Assert.False(_manager.DeleteLocalSongFile(uri, out var deletePath));

        Assert.Equal("keep me", File.ReadAllText(victim));
        // A refused folder is still reported through the out parameter, whereas an address that is
        // no file at all gives an empty string. Callers can tell the two kinds of false apart.
        Assert.NotEqual(string.Empty, deletePath);
        Assert.Contains(_log.Warnings, w => w.StartsWith(LevelDeleteManager.SongOutsideWarning, StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_folder_holding_a_link_loses_the_link_but_not_what_it_points_to()
    {
        var victim = Write(Path.Combine(Outside, "precious.txt"), "keep me");
        Write(Path.Combine(DataFolder, "pkg", "music.ogg"));
        // A recursive delete that followed this link would empty the outside folder. The link has
        // to be removed as an entry of pkg, without entering it.
        Directory.CreateSymbolicLink(Path.Combine(DataFolder, "pkg", "out"), Outside);

        Assert.True(_manager.DeleteLocalSongFile("localFile://pkg/music.ogg", out var deletePath));

        // The reported path starts from the data folder with its links resolved. Where the
        // temporary folder is itself reached through a link, a comparison with plain DataFolder
        // would fail.
        Assert.Equal(Path.Combine(LocalLevelPaths.ResolveLinks(DataFolder), "pkg"), deletePath);
        Assert.False(Directory.Exists(Path.Combine(DataFolder, "pkg")));
        Assert.Equal("keep me", File.ReadAllText(victim));
    }

    [Theory]
    [InlineData("res://Music/a.ogg")]
    [InlineData("")]
    [InlineData(null)]
    public void A_song_url_that_is_not_a_file_deletes_nothing(string? uri)
    {
        Assert.False(_manager.DeleteLocalSongFile(uri, out var deletePath));
        Assert.Equal(string.Empty, deletePath);
    }

    [Fact]
    public void A_song_folder_already_gone_answers_false()
    {
        // The folder named by the address was never created. That counts as nothing deleted, not
        // as a refusal, so the answer is false and the log stays without warnings.
        Assert.False(_manager.DeleteLocalSongFile("localFile://gone/music.ogg", out _));
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Runs the refusals one after another: null arguments, a built-in song, then a song with two
    /// levels. The counts at the end show that the last one threw before any row or file record was
    /// removed.
    /// </summary>
    [Fact]
    public async Task Refused_deletions_leave_everything_stored()
    {
        await Assert.ThrowsAsync<ArgumentNullException>(() => _manager.DeleteSingleLevel(null!));
        await Assert.ThrowsAsync<ArgumentNullException>(() => _manager.DeleteSongAndRemainingLevel(null!));

        var builtin = await Song(ItemSource.Builtin);
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => _manager.DeleteSongAndRemainingLevel(builtin));
        Assert.Equal("Trying to delete a Built-in song", error.Message);

        var song = await Song(ItemSource.Downloaded, remoteId: "s1");
        await Level(song, ItemSource.Downloaded, remoteId: "c1");
        await Level(song, ItemSource.Downloaded, remoteId: "c2");
        await StoredFile("music", null, song.Id);
        error = await Assert.ThrowsAsync<InvalidOperationException>(() => _manager.DeleteSongAndRemainingLevel(song));
        Assert.Equal("Song has more than one level, call DeleteSingleLevel() instead", error.Message);

        var songId = song.Id;
        Assert.Equal(2, await Levels.WhereAsync(l => l.SongId == songId).CountAsync());
        Assert.NotNull(await Songs.FirstOrDefaultAsync(s => s.Id == songId));
        Assert.Equal(1, await StoredRows());
    }

    /// <summary>
    /// The kinds of level the song page can show. Some are rows of the local library, others are
    /// models with UnstoredId that may still match a stored row by remote id.
    /// </summary>
    public enum Shown
    {
        NotLocal,
        Builtin,
        Imported,
        Downloaded,
        /// <summary>
        /// Has no local id, but its remote id c1 equals that of the stored downloaded row, so the
        /// button is shown.
        /// </summary>
        DownloadedCommunityCopy,
        /// <summary>
        /// Has neither a local id nor a remote id. It must match nothing, although stored rows
        /// without a remote id exist.
        /// </summary>
        UnstoredWithoutRemoteId,
    }

    [Theory]
    [InlineData(Shown.NotLocal, false)]
    [InlineData(Shown.Builtin, false)]
    [InlineData(Shown.Imported, true)]
    [InlineData(Shown.Downloaded, true)]
    [InlineData(Shown.DownloadedCommunityCopy, true)]
    [InlineData(Shown.UnstoredWithoutRemoteId, false)]
    public async Task The_delete_button_follows_the_stored_row_of_the_shown_level(Shown shown, bool visible)
    {
        // a built-in and an imported row both lack a remote id: matching by remote id would mix them up
        var builtinSong = await Song(ItemSource.Builtin);
        // The built-in, imported and downloaded rows are inserted in each case, so a lookup that
        // picks the wrong row has a wrong row to find.
        var builtin = await Level(builtinSong, ItemSource.Builtin, "res://Levels/b/chart.json");
        var imported = await Level(await Song(ItemSource.External), ItemSource.External, "localFile://pkg/chart.json");
        var downloaded = await Level(await Song(ItemSource.Downloaded, remoteId: "s1"), ItemSource.Downloaded, remoteId: "c1");
        var level = shown switch
        {
            Shown.NotLocal => new LevelModel { Id = ModelConstants.UnstoredId, RemoteId = "c-remote", Source = ItemSource.Downloaded },
            Shown.Builtin => builtin,
            Shown.Imported => imported,
            Shown.Downloaded => downloaded,
            Shown.DownloadedCommunityCopy => new LevelModel { Id = ModelConstants.UnstoredId, RemoteId = "c1", Source = ItemSource.Downloaded },
            _ => new LevelModel { Id = ModelConstants.UnstoredId, Source = ItemSource.External },
        };

        // Looks the level up in the library rather than trusting its Source: NotLocal also says
        // Downloaded, yet its remote id c-remote has no stored row, so the button stays hidden.
        Assert.Equal(visible, await LevelDeleteManager.IsDeleteButtonShown(Levels, level));
    }
}
