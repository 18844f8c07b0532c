using System.Text;
using Lumivex.Core.Import;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Core.Storage;
using Lumivex.Global;

namespace Lumivex.Tests.Library;

// unpacking writes to the engine log, which the tests of that collection capture
[Collection("EngineLog")]
public class LevelImportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, each `InlineData` row
    /// included, so no world is shared between cases. Checks such as `Assert.Single` on a whole
    /// table depend on that.
    /// </summary>
    private readonly ImportWorld _world = new();

    /// <summary>
    /// xUnit calls this after each case, also when an assertion failed, so tests need no clean-up
    /// of the world themselves.
    /// </summary>
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Only builds a path and creates nothing, so a test can also use it to name a package that
    /// does not exist.
    /// </summary>
    private string Incoming(string name) => Path.Combine(_world.Incoming, name);

    /// <summary>A command whose callbacks write their names, in order, to <paramref name="calls"/>.</summary>
    private LevelImportCommand Command(string path, List<string> calls)
    {
        // The list belongs to the caller. Several commands may be given the same one, and their
        // callbacks then show up in a single sequence, which is how tests check the order across
        // imports.
        var command = new LevelImportCommand(path, _world.Resolver);
        command.OnImportEnd = () => calls.Add("end");
        command.OnImportSuccess = () => calls.Add("success");
        command.OnImportFailed = () => calls.Add("failed");
        return command;
    }

    /// <summary>
    /// Callers take the tuple apart by position: songs, levels, then the rows that link a level to
    /// its unpacked folder.
    /// </summary>
    private async Task<(List<SongModel>, List<LevelModel>, List<ImportedLevelModel>)> RowsAsync() =>
        (await _world.AllAsync<SongModel>(), await _world.AllAsync<LevelModel>(), await _world.AllAsync<ImportedLevelModel>());

    /// <summary>
    /// Looks at all three tables because an import stores song, level and link row one after
    /// another, so an incomplete roll-back could leave just the first of them. It only fits tests
    /// in which no import has succeeded and no rows were inserted by hand.
    /// </summary>
    private async Task AssertNothingStoredAsync()
    {
        var (songs, levels, imported) = await RowsAsync();
        Assert.Empty(songs);
        Assert.Empty(levels);
        Assert.Empty(imported);
    }

    [Fact]
    public async Task A_pez_package_is_unpacked_into_its_own_folder_and_stored_with_local_file_uris()
    {
        var calls = new List<string>();
        var command = Command(Packages.Pez(Incoming("Song A.pez")), calls);
        await command.DoAsync();

        // "end" comes before the outcome callback, on success as well as on a player-meant
        // failure.
        Assert.Equal(new[] { "end", "success" }, calls);
        Assert.False(command.IsFaulted);
        // The whole tree is compared, so a stray or missing file fails the test. Folders are
        // listed with a trailing slash.
        Assert.Equal(new[] { "Song A/", "Song A/bg.png", "Song A/chart.json", "Song A/extra.json", "Song A/info.txt", "Song A/song.ogg" }, _world.LocalsTree());
        Assert.Equal("{\"effects\":[]}", File.ReadAllText(Path.Combine(_world.Locals, "Song A", "extra.json")));

        var (songs, levels, imported) = await RowsAsync();
        var song = Assert.Single(songs);
        var level = Assert.Single(levels);
        var row = Assert.Single(imported);
        Assert.Equal(("Song A", "localFile://Song A/song.ogg", "localFile://Song A/bg.png", ItemSource.External), (song.Name, song.Bgm, song.Illustration, song.Source));
        // With the metadata at the package root, `Assets` has no trailing slash. For metadata in a
        // sub-folder it does have one, as the nested package test shows.
        Assert.Equal((song.Id, "localFile://Song A/chart.json", "localFile://Song A", "IN", LevelDifficulty.Insane, 15f),
            (level.SongId, level.Chart, level.Assets, level.DifficultyString, level.Difficulty, level.DifficultyNumber));
        Assert.Equal((level.Id, "localFile://Song A"), (row.LevelId, row.LocalHeadPath));
        // The command hands out the rows it stored, ids included, so later tests can compare
        // against `command.Song` and `command.Level` without a query.
        Assert.Equal((song.Id, level.Id), (command.Song!.Id, command.Level!.Id));
    }

    [Fact]
    public async Task The_metadata_names_whether_the_package_has_extra_data()
    {
        // The `Pez` helper puts an "extra.json" next to its metadata, so this package is the
        // positive case.
        using var with = new FileProcessor(Packages.Pez(Incoming("with.pez")));
        using var without = new FileProcessor(Packages.Write(Incoming("without.zip"), ("sub/info.txt", Packages.InfoTxt()), ("extra.json", "{}")));
        Assert.True((await LevelImportManager.ReadMetaData(with)).UseExtraData);
        var metadata = await LevelImportManager.ReadMetaData(without);
        // "extra.json" counts only in the metadata's own folder
        Assert.False(metadata.UseExtraData);
        // The sub-path keeps its trailing slash, so a file name can be appended directly. The head
        // name is the package's file name without its extension.
        Assert.Equal(("sub/", "without"), (metadata.LocalDirectorySubPath, metadata.AccessHeadName));
    }

    [Fact]
    public async Task A_zip_package_with_info_csv_is_imported()
    {
        // Columns are found by their header. "HD Lv.8" yields both the difficulty `Hard` and the
        // number 8, and since there is no composer column, `Composer` has to stay null.
        var path = Packages.Write(Incoming("csv pack.zip"),
            ("info.csv", "Name,Music,Chart,Image,Level,Designer,Illustrator\r\nCsv Song,m.mp3,c.json,p.jpg,HD Lv.8,Des,Ill\r\n"),
            ("m.mp3", "m"), ("c.json", "{}"), ("p.jpg", "p"));
        var command = new LevelImportCommand(path, _world.Resolver);
        await command.DoAsync();
        Assert.Empty(command.ErrorMessages);
        Assert.Equal(("Csv Song", "localFile://csv pack/m.mp3", "localFile://csv pack/p.jpg", "Ill", (string?)null),
            (command.Song!.Name, command.Song.Bgm, command.Song.Illustration, command.Song.Illustrator, command.Song.Composer));
        Assert.Equal(("Des", "localFile://csv pack/c.json", LevelDifficulty.Hard, 8f),
            (command.Level!.Charter, command.Level.Chart, command.Level.Difficulty, command.Level.DifficultyNumber));
    }

    [Fact]
    public async Task Metadata_in_a_sub_folder_roots_the_uris_there_and_takes_priority_over_position()
    {
        // Two metadata files compete. "Settings.txt" comes first in the archive and lies at the
        // top, yet "inner/info.txt" must win, so the kind of file counts for more than where it
        // lies.
        var path = Packages.Write(Incoming("nested.zip"),
            ("Settings.txt", Packages.InfoTxt(name: "Top")),
            ("inner/", null),
            ("inner/info.txt", Packages.InfoTxt(name: "Inner")),
            ("inner/chart.json", "{}"), ("inner/song.ogg", "m"), ("inner/bg.png", "p"));
        var command = new LevelImportCommand(path, _world.Resolver);
        await command.DoAsync();
        Assert.Equal(("Inner", "localFile://nested/inner/song.ogg"), (command.Song!.Name, command.Song.Bgm));
        // Both uris start at the metadata's folder, not at the package's: the chart named
        // "chart.json" in "inner/info.txt" becomes "nested/inner/chart.json".
        Assert.Equal(("localFile://nested/inner/chart.json", "localFile://nested/inner/"), (command.Level!.Chart, command.Level.Assets));
        var row = Assert.Single(await _world.AllAsync<ImportedLevelModel>());
        Assert.Equal("localFile://nested/inner/", row.LocalHeadPath);
        Assert.True(File.Exists(Path.Combine(_world.Locals, "nested", "inner", "chart.json")));
        // The whole package is unpacked, including files outside the folder of the chosen
        // metadata.
        Assert.True(File.Exists(Path.Combine(_world.Locals, "nested", "Settings.txt")));
    }

    [Fact]
    public async Task Entry_names_in_code_page_936_are_decoded()
    {
        var path = Packages.Write(Incoming("中文包.pez"),
            ("曲目/", null),
            ("曲目/info.txt", Packages.InfoTxt(name: "春の歌", song: "音乐.ogg", chart: "谱面.json", picture: "曲绘.png")),
            ("曲目/音乐.ogg", "m"), ("曲目/谱面.json", "{}"), ("曲目/曲绘.png", "p"));
        // the names really are stored in the legacy code page, not as UTF-8
        var raw = File.ReadAllBytes(path);
        // Guards the test's own input: if the helper wrote UTF-8 names, the import could succeed
        // without any code page decoding and the test would prove nothing.
        Assert.True(IndexOf(raw, Packages.Cp936.GetBytes("曲目/谱面.json")) >= 0);
        Assert.True(IndexOf(raw, Encoding.UTF8.GetBytes("曲目/谱面.json")) < 0);

        var command = new LevelImportCommand(path, _world.Resolver);
        await command.DoAsync();
        Assert.Empty(command.ErrorMessages);
        // Three sources have to agree here: the package's own file name, the entry names decoded
        // from the archive, and the file names written in the metadata text.
        Assert.Equal("localFile://中文包/曲目/谱面.json", command.Level!.Chart);
        Assert.Equal(("春の歌", "localFile://中文包/曲目/音乐.ogg"), (command.Song!.Name, command.Song.Bgm));
        Assert.True(File.Exists(Path.Combine(_world.Locals, "中文包", "曲目", "谱面.json")));
    }

    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        // The bound lets a match end on the last byte: with 5 bytes and a needle of 2, `i` runs
        // from 0 to 3. A needle longer than the haystack skips the loop and gives -1.
        for (var i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
                return i;
        }
        return -1;
    }

    [Fact]
    public async Task A_package_without_metadata_reports_one_player_meant_error_and_keeps_nothing()
    {
        var calls = new List<string>();
        // "myinfo.txx" is a near miss of "info.txt", so a loose match on part of the name would
        // wrongly find metadata here.
        var command = Command(Packages.Write(Incoming("empty.zip"), ("chart.json", "{}"), ("myinfo.txx", "x")), calls);
        await command.DoAsync();
        Assert.Equal(new[] { "end", "failed" }, calls);
        Assert.Equal(new[] { "metadata in directory not found. (support: info.txt, Settings.txt, info.csv)" }, command.ErrorMessages);
        Assert.True(command.IsFaulted);
        Assert.Null(command.Song);
        Assert.Empty(_world.LocalsTree());
        await AssertNothingStoredAsync();
        // A failed import goes through the same undo as one the caller asks for, and the log line
        // shows that it ran.
        Assert.Contains("import undo", _world.Log.Lines);
        // the undo after the failure has disposed the command
        await Assert.ThrowsAsync<ObjectDisposedException>(() => command.UndoAsync());
    }

    [Fact]
    public async Task Entries_that_climb_out_fail_the_import_and_the_unpacked_folder_is_removed()
    {
        var calls = new List<string>();
        // The climbing entry comes after three ordinary ones, so files may already have been
        // unpacked when it is refused, and the roll-back has something to remove.
        var path = Packages.Write(Incoming("evil.zip"),
            ("info.txt", Packages.InfoTxt()), ("chart.json", "{}"), ("song.ogg", "m"),
            ("../escaped.txt", "x"), ("bg.png", "p"));
        var failure = await Assert.ThrowsAsync<Exception>(() => Command(path, calls).DoAsync());
        // Unexpected failures are wrapped in a plain `Exception` with this fixed text. The cause
        // is in `InnerException`, where other tests look for it too.
        Assert.Equal("Error happened while importing charts.", failure.Message);
        Assert.IsType<IOException>(failure.InnerException);
        Assert.Equal(new[] { "end" }, calls);
        Assert.False(File.Exists(Path.Combine(_world.Folders.PersistentDataPath, "escaped.txt")));
        Assert.False(File.Exists(Path.Combine(_world.Locals, "..", "escaped.txt")));
        // From the folder "evil", "../escaped.txt" would land directly in the level data folder,
        // so an empty tree rules that out as well. The two checks before it look outside that
        // folder.
        Assert.Empty(_world.LocalsTree());
        await AssertNothingStoredAsync();
    }

    /// <summary>
    /// The cases are a path that climbs, an absolute path, and one that first goes down:
    /// "sub/../../x.png" enters "sub", leaves it, then climbs once more and ends one level above
    /// the package.
    /// </summary>
    [Theory]
    [InlineData("Song: ../../outside.ogg\nChart: chart.json\nLevel: IN 1\n")]
    [InlineData("Song: song.ogg\nChart: /etc/chart.json\nLevel: IN 1\n")]
    [InlineData("Song: song.ogg\nChart: chart.json\nPicture: sub/../../x.png\nLevel: IN 1\n")]
    public async Task Metadata_paths_that_leave_the_package_are_player_meant_errors(string info)
    {
        var calls = new List<string>();
        var command = Command(Packages.Write(Incoming("climb.zip"), ("info.txt", info), ("chart.json", "{}")), calls);
        await command.DoAsync();
        Assert.Equal(new[] { "end", "failed" }, calls);
        // The package has no "song.ogg" either, but the path is the only error reported. The
        // message goes on after this prefix, so just its start is compared.
        Assert.StartsWith("file path in metadata leaves the chart package", Assert.Single(command.ErrorMessages));
        Assert.Empty(_world.LocalsTree());
        await AssertNothingStoredAsync();
    }

    [Fact]
    public async Task An_unexpected_failure_runs_only_the_end_callback_and_keeps_nothing()
    {
        var calls = new List<string>();
        // no "Level:" line: not a message for the player
        var command = Command(Packages.Write(Incoming("nolevel.zip"), ("info.txt", "Song: s.ogg\nChart: c.json\n"), ("c.json", "{}")), calls);
        var failure = await Assert.ThrowsAsync<Exception>(() => command.DoAsync());
        Assert.Equal("Error happened while importing charts.", failure.Message);
        // Any cause is accepted here. What the test pins down is the wrapper, the single callback
        // and the empty `ErrorMessages`, which together mark a failure the player gets no text
        // for.
        Assert.NotNull(failure.InnerException);
        Assert.Equal(new[] { "end" }, calls);
        Assert.Empty(command.ErrorMessages);
        Assert.Empty(_world.LocalsTree());
        await AssertNothingStoredAsync();
    }

    [Fact]
    public async Task A_failure_while_storing_takes_back_the_rows_already_stored()
    {
        // the level insert fails once the song is stored
        await _world.Connection.ExecuteAsync("CREATE TRIGGER refuse_levels BEFORE INSERT ON Levels BEGIN SELECT RAISE(ABORT, 'refused'); END");
        var failure = await Assert.ThrowsAsync<Exception>(() => new LevelImportCommand(Packages.Pez(Incoming("p.pez")), _world.Resolver).DoAsync());
        // The trigger's own text shows that the import failed at the level insert and not earlier,
        // so there really was a song row to take back.
        Assert.Contains("refused", failure.InnerException!.Message);
        Assert.Empty(_world.LocalsTree());
        await AssertNothingStoredAsync();
    }

    [Fact]
    public async Task An_import_the_library_refuses_tells_the_player_it_was_not_saved_and_names_the_folder()
    {
        // The pending notices are static and outlive a test, so they are cleared first. Otherwise
        // `TakePending` could return notices left by another test.
        StorageNotices.ResetForTests();
        await _world.Connection.ExecuteAsync("PRAGMA query_only = 1");
        var calls = new List<string>();

        var failure = await Assert.ThrowsAsync<Exception>(() => Command(Packages.Pez(Incoming("p.pez")), calls).DoAsync());

        // `ThrowsAsync<Exception>` accepts exactly that type, so the classifier is given the
        // wrapper and has to find the read-only cause inside it.
        Assert.Equal(StorageFault.ReadOnly, StorageFaults.Classify(failure));
        Assert.Equal(new[] { "end" }, calls);
        Assert.Empty(_world.LocalsTree());
        var notices = StorageNotices.TakePending();
        // The order matters: the alert about the folder comes first, then the notice that the
        // import was not saved. For an alert the tuple holds its only parameter, the folder, and
        // for the other notice the reason key.
        Assert.Equal(
            [(true, StorageNotices.FolderReadOnlyKey, _world.Folders.PersistentDataPath), (false, StorageNotices.ImportNotSavedKey, StorageNotices.ReasonReadOnlyKey)],
            notices.Select(n => (n.IsAlert, n.Key, n.IsAlert ? n.Parameters.Single() : n.ReasonKey)).ToArray());
        StorageNotices.ResetForTests();
    }

    [Fact]
    public async Task A_failure_while_registering_the_import_takes_back_the_song_and_level_rows()
    {
        // the last row of an import fails once the song and level rows are stored
        await _world.Connection.ExecuteAsync("CREATE TRIGGER refuse_imported BEFORE INSERT ON ImportedLevels BEGIN SELECT RAISE(ABORT, 'refused'); END");
        var command = new LevelImportCommand(Packages.Pez(Incoming("p.pez")), _world.Resolver);
        var failure = await Assert.ThrowsAsync<Exception>(() => command.DoAsync());
        Assert.Contains("refused", failure.InnerException!.Message);
        // The level row had been stored before the link row was refused, but the command must not
        // go on offering a level that was taken back.
        Assert.Null(command.Level);
        Assert.Empty(_world.LocalsTree());
        await AssertNothingStoredAsync();
    }

    [Fact]
    public async Task A_failed_import_never_deletes_a_folder_that_is_not_inside_the_level_data_folder()
    {
        // the import unpacks into a folder outside the game's own level data folder, and its resolver
        // too names another folder by the time the import fails (its location was switched meanwhile):
        // the roll-back must leave that folder alone
        var first = Path.Combine(_world.Root, "first") + Path.DirectorySeparatorChar;
        var elsewhere = Path.Combine(_world.Root, "elsewhere") + Path.DirectorySeparatorChar;
        // The test creates "p" beforehand, so "p.pez" has to unpack to "p (1)", and the path is
        // known before the import starts.
        var unpacked = Path.Combine(first, "p (1)");
        // The switch hangs on "chart.json" appearing on disk: until it is unpacked the level data
        // folder is `first`, and from then on it is `elsewhere`. The change thus happens in the
        // middle of the import.
        _world.Resolver.AddImplementation<ILocalFilePathResolver>(
            new MovingLevelFolder(first, elsewhere, () => File.Exists(Path.Combine(unpacked, "chart.json"))));
        // a taken name makes the import pick "p (1)" without asking the guard first
        Directory.CreateDirectory(Path.Combine(first, "p"));
        // The song is the first row an import stores, so refusing it makes the import fail after
        // unpacking with no rows written.
        await _world.Connection.ExecuteAsync("CREATE TRIGGER refuse_songs BEFORE INSERT ON Songs BEGIN SELECT RAISE(ABORT, 'refused'); END");

        var failure = await Assert.ThrowsAsync<Exception>(() => new LevelImportCommand(Packages.Pez(Incoming("p.pez")), _world.Resolver).DoAsync());

        Assert.Contains("refused", failure.InnerException!.Message);
        // At roll-back the level data folder is `elsewhere`, and "first/p (1)" does not lie inside
        // it, so the unpacked files are still there.
        Assert.True(File.Exists(Path.Combine(unpacked, "chart.json")));
        await AssertNothingStoredAsync();
    }

    /// <summary>A level data folder that is at <c>before</c> until <c>moved</c> answers true, then at <c>after</c>.</summary>
    private sealed class MovingLevelFolder(string before, string after, Func<bool> moved) : ILocalFilePathResolver
    {
        /// <summary>
        /// Evaluated anew on each read, so two reads within one import can give different folders.
        /// </summary>
        public string LocalLevelDataPath => moved() ? after : before;
        public string LocalLevelScanPath => LocalLevelDataPath;
    }

    [Fact]
    public async Task A_second_import_of_the_same_name_gets_the_next_free_suffix()
    {
        // An empty folder without any rows counts as taken too. The first import gets the plain
        // "Song A", the second finds that and "Song A (1)" in use and moves on to "Song A (2)".
        Directory.CreateDirectory(Path.Combine(_world.Locals, "Song A (1)"));
        var path = Packages.Pez(Incoming("Song A.pez"));
        await new LevelImportCommand(path, _world.Resolver).DoAsync();
        var second = new LevelImportCommand(path, _world.Resolver);
        await second.DoAsync();
        Assert.Equal("localFile://Song A (2)/chart.json", second.Level!.Chart);
        Assert.True(File.Exists(Path.Combine(_world.Locals, "Song A (2)", "chart.json")));
        var (songs, levels, imported) = await RowsAsync();
        Assert.Equal((2, 2), (songs.Count, levels.Count));
        // Sorted by ordinal comparison so the result does not depend on the order in which the
        // table returns its rows.
        Assert.Equal(new[] { "localFile://Song A", "localFile://Song A (2)" }, imported.Select(r => r.LocalHeadPath).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Without its extension "...zip" is "..", which would mean the parent folder, so it gets a
    /// suffix and becomes the ordinary name ".. (1)". ".zip" leaves nothing and "  .pec" only
    /// spaces, and both become "0".
    /// </summary>
    [Theory]
    [InlineData("...zip", ".. (1)")]
    [InlineData(".zip", "0")]
    [InlineData("  .pec", "0")]
    public async Task Package_names_that_are_no_folder_of_their_own_are_replaced(string fileName, string folder)
    {
        var command = new LevelImportCommand(Packages.Pez(Incoming(fileName)), _world.Resolver);
        await command.DoAsync();
        Assert.Equal("localFile://" + folder, command.Level!.Assets);
        Assert.True(File.Exists(Path.Combine(_world.Locals, folder, "chart.json")));
        // Had ".." been used as the folder, the chart would have been unpacked outside the level
        // data folder.
        Assert.False(File.Exists(Path.Combine(_world.Folders.PersistentDataPath, "chart.json")));
    }

    [Fact]
    public async Task The_same_package_asked_for_while_it_imports_is_imported_once()
    {
        var path = Packages.Pez(Incoming("same.pez"));
        var other = Packages.Pez(Incoming("other.pez"), "Other");
        var calls = new List<string>();
        // the first import holds the lock while the others arrive: one of each package is imported
        var first = Command(path, calls);
        // Started but not awaited, so the import can still be running when the next two commands
        // begin.
        var holding = first.DoAsync();
        // Spells the same file as "./same.pez": the check for a running import has to recognise
        // the package even though the path text differs.
        var again = Command(Path.Combine(_world.Incoming, ".", "same.pez"), calls);
        var third = Command(other, calls);
        await Task.WhenAll(holding, again.DoAsync(), third.DoAsync());

        Assert.True(again.Skipped);
        Assert.False(first.Skipped || third.Skipped);
        // Two pairs for three commands: a skipped command runs no callback at all, not even "end".
        // The pairs are not interleaved either.
        Assert.Equal(new[] { "end", "success", "end", "success" }, calls);
        Assert.Equal(new[] { "localFile://other", "localFile://same" },
            (await _world.AllAsync<LevelModel>()).Select(l => l.Assets!).Order(StringComparer.Ordinal));

        // once it has ended, importing it again is the player's wish: a second copy
        await new LevelImportCommand(path, _world.Resolver).DoAsync();
        Assert.Contains("same (1)/", _world.LocalsTree());
    }

    [Fact]
    public async Task Imports_started_together_run_one_after_another()
    {
        var paths = Enumerable.Range(0, 3).Select(i => Packages.Pez(Incoming($"pack{i}.pez"), $"Pack {i}")).ToList();
        var commands = paths.Select(p => new LevelImportCommand(p, _world.Resolver)).ToList();
        // `Task.Run` starts the commands on pool threads, so they compete for the import from
        // several threads instead of being started in turn by the test's own.
        await Task.WhenAll(commands.Select(c => Task.Run(c.DoAsync)));
        Assert.Equal(new[] { "localFile://pack0", "localFile://pack1", "localFile://pack2" },
            commands.Select(c => c.Level!.Assets!).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Both files hold a valid package, so the extension alone decides. "pack.ZIP" shows that it is
    /// compared with case.
    /// </summary>
    [Theory]
    [InlineData("pack.ZIP")]
    [InlineData("pack.rar")]
    public async Task An_unknown_extension_fails_with_the_import_message(string name)
    {
        var calls = new List<string>();
        var path = Packages.Pez(Incoming(name));
        var command = Command(path, calls);
        await command.DoAsync();
        Assert.Equal(new[] { FileProcessor.UnknownFormatMessage }, command.ErrorMessages);
        Assert.Equal(new[] { "end", "failed" }, calls);
        await AssertNothingStoredAsync();
    }

    [Fact]
    public async Task A_missing_path_or_a_broken_archive_fails_with_the_import_message()
    {
        var calls = new List<string>();
        var missing = Command(Incoming("nope.zip"), calls);
        await missing.DoAsync();
        Assert.Equal(new[] { FileProcessor.InvalidPathMessage }, missing.ErrorMessages);
        // The file exists and has a known extension, so it passes both of those checks and fails
        // only when it is read as an archive.
        File.WriteAllText(Incoming("broken.zip"), "not a zip");
        var broken = Command(Incoming("broken.zip"), calls);
        await broken.DoAsync();
        Assert.StartsWith(PackageUnreadableException.UnreadablePrefix, Assert.Single(broken.ErrorMessages));
        Assert.Equal(new[] { "end", "failed", "end", "failed" }, calls);
        Assert.Empty(_world.LocalsTree());
        await AssertNothingStoredAsync();
        // An empty path is refused by the constructor, whereas a path to a missing file is
        // accepted there and reported by `DoAsync` as a message for the player.
        Assert.Throws<ArgumentNullException>(() => new LevelImportCommand("", _world.Resolver));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    public async Task A_pipe_or_a_device_named_like_a_package_is_refused_without_being_opened(string kind)
    {
        // Elsewhere the test returns at once and counts as passed, since it needs a Unix pipe and
        // "/dev/zero".
        if (!OperatingSystem.IsLinux())
            return;
        var path = Incoming("song.zip");
        if (kind == "fifo")
            SpecialFiles.MakeFifo(path);
        else
            File.CreateSymbolicLink(path, "/dev/zero");
        var calls = new List<string>();
        var command = Command(path, calls);
        // nothing ever writes to the pipe: opening it for reading would wait for ever
        var import = command.DoAsync();
        // Racing the import against 30 seconds turns a hang into a failed assertion instead of a
        // test run that does not end.
        Assert.Same(import, await Task.WhenAny(import, Task.Delay(TimeSpan.FromSeconds(30))));
        await import;

        Assert.Equal(new[] { FileProcessor.NotRegularFileMessage }, command.ErrorMessages);
        Assert.Equal(new[] { "end", "failed" }, calls);
        await AssertNothingStoredAsync();
    }

    [Fact]
    public async Task A_folder_package_is_not_supported_for_metadata()
    {
        var folder = Path.Combine(_world.Incoming, "folder pack");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "info.txt"), Packages.InfoTxt());
        var calls = new List<string>();
        var failure = await Assert.ThrowsAsync<Exception>(() => Command(folder, calls).DoAsync());
        // Only reading the metadata rejects a folder, and as an unexpected failure.
        // `FileProcessor` itself opens one, as the lines below show.
        Assert.Equal("only support zip file", failure.InnerException!.Message);
        Assert.Equal(new[] { "end" }, calls);
        using var processor = new FileProcessor(folder);
        Assert.Equal("folder pack", processor.AccessProvider!.FileName);
        Assert.True(processor.AccessProvider.Exists("info.txt"));
        // This path leads back to the existing "info.txt" in the same folder, yet it is refused
        // with an exception instead of being answered with true or false.
        Assert.Throws<ArgumentException>(() => processor.AccessProvider.Exists("../folder pack/info.txt"));
    }

    [Fact]
    public async Task Undo_removes_the_rows_and_the_whole_package_folder()
    {
        // A second package that stays imported, so an undo that deleted too many rows or folders
        // would be noticed.
        var keep = new LevelImportCommand(Packages.Pez(Incoming("keep.pez")), _world.Resolver);
        await keep.DoAsync();
        var path = Packages.Write(Incoming("nested.zip"),
            ("inner/info.txt", Packages.InfoTxt()), ("inner/chart.json", "{}"), ("inner/song.ogg", "m"), ("top.txt", "t"));
        var command = new LevelImportCommand(path, _world.Resolver);
        await command.DoAsync();
        Assert.True(Directory.Exists(Path.Combine(_world.Locals, "nested", "inner")));

        await command.UndoAsync();
        // The metadata lies in "inner", but undo removes the package's top folder, so "top.txt"
        // beside it goes as well.
        Assert.False(Directory.Exists(Path.Combine(_world.Locals, "nested")));
        Assert.True(Directory.Exists(_world.Locals));
        var (songs, levels, imported) = await RowsAsync();
        Assert.Equal(new[] { keep.Song!.Id }, songs.Select(s => s.Id));
        Assert.Equal(new[] { keep.Level!.Id }, levels.Select(l => l.Id));
        Assert.Equal(new[] { keep.Level.Id }, imported.Select(r => r.LevelId));
        Assert.Contains("import undo", _world.Log.Lines);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => command.UndoAsync());

        // Disposing without an undo keeps the import and only gives up the chance to take it back,
        // so the folder must still be there afterwards.
        keep.Dispose();
        await Assert.ThrowsAsync<ObjectDisposedException>(() => keep.UndoAsync());
        Assert.True(Directory.Exists(Path.Combine(_world.Locals, "keep")));
    }

    [Fact]
    public async Task Undo_never_deletes_the_level_data_folder_or_a_folder_outside_it()
    {
        var command = new LevelImportCommand(Packages.Pez(Incoming("x.pez")), _world.Resolver);
        await command.DoAsync();
        var outside = Path.Combine(_world.Folders.PersistentDataPath, "outside");
        Directory.CreateDirectory(outside);
        var row = Assert.Single(await _world.AllAsync<ImportedLevelModel>());
        // Changing the stored row is enough to redirect undo, because undo takes the folder from
        // the database and not from what the command remembers.
        row.LocalHeadPath = "localFile://../outside";
        await _world.Connection.UpdateAsync(row);
        await command.UndoAsync();
        Assert.True(Directory.Exists(outside));

        var second = new LevelImportCommand(Packages.Pez(Incoming("y.pez")), _world.Resolver);
        await second.DoAsync();
        // `Single` holds here only because the first undo did delete its row, although it refused
        // to delete the folder that row named.
        row = Assert.Single(await _world.AllAsync<ImportedLevelModel>());
        // With nothing after the scheme the path means the level data folder itself, and deleting
        // that would remove every imported level.
        row.LocalHeadPath = "localFile://";
        await _world.Connection.UpdateAsync(row);
        await second.UndoAsync();
        Assert.True(Directory.Exists(_world.Locals));
        // The unpacked files stay because the changed row no longer leads to them.
        Assert.True(Directory.Exists(Path.Combine(_world.Locals, "y")));
    }

    [Fact]
    public async Task The_scan_imports_zip_then_pec_then_pez_files_of_the_scan_folder()
    {
        Directory.CreateDirectory(_world.LocalFiles.LocalLevelScanPath);
        // Created out of order on purpose, so the expected sequence can only come from the scan:
        // by extension first, then by name.
        foreach (var name in new[] { "b.pez", "a.pez", "c.pec", "d.zip", "e.zip" })
            Packages.Pez(Path.Combine(_world.LocalFiles.LocalLevelScanPath, name), name);
        File.WriteAllText(Path.Combine(_world.LocalFiles.LocalLevelScanPath, "f.txt"), "ignored");
        // packages in sub-folders are not the player's to import (an unpacked level may hold one)
        Directory.CreateDirectory(Path.Combine(_world.LocalFiles.LocalLevelScanPath, "sub"));
        Packages.Pez(Path.Combine(_world.LocalFiles.LocalLevelScanPath, "sub", "a.zip"), "nested");
        var order = new List<string>();
        await LevelImportExtensions.CheckoutZipFile(_world.Resolver,
            onImportSuccess: c => order.Add("success " + Path.GetFileName(c.FilePath)),
            onImportEnd: c => order.Add("end " + Path.GetFileName(c.FilePath)));
        // Each name expands to "end" followed by "success", so the list also proves that one
        // package is finished before the next begins.
        Assert.Equal(new[] { "d.zip", "e.zip", "c.pec", "a.pez", "b.pez" }.SelectMany(n => new[] { "end " + n, "success " + n }), order);
        var scanLog = Assert.Single(_world.Log.Lines, l => l.StartsWith("import from zip file in locals: ", StringComparison.Ordinal));
        // One log entry holds all the paths, and "b.pez", the last one imported, closes it.
        Assert.EndsWith(Path.Combine(_world.LocalFiles.LocalLevelScanPath, "b.pez") + "\n", scanLog);
        Assert.Equal(5, (await _world.AllAsync<LevelModel>()).Count);
    }

    [Fact]
    public async Task An_empty_scan_folder_is_created_and_nothing_is_logged()
    {
        // Called without callbacks, which are optional. The scan has to create the missing folder
        // itself.
        await LevelImportExtensions.CheckoutZipFile(_world.Resolver);
        Assert.True(Directory.Exists(_world.LocalFiles.LocalLevelScanPath));
        Assert.DoesNotContain(_world.Log.Lines, l => l.StartsWith("import from zip file", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_vanished_package_is_dropped_with_its_lone_song()
    {
        var gone = new LevelImportCommand(Packages.Pez(Incoming("gone.pez")), _world.Resolver);
        var stays = new LevelImportCommand(Packages.Pez(Incoming("stays.pez")), _world.Resolver);
        await gone.DoAsync();
        await stays.DoAsync();
        // The result tells whether anything was dropped. With both folders in place it must be
        // false, which gives the later true its meaning.
        Assert.False(await _world.Importer.AutoDeleteMetaByLocalScan());

        Directory.Delete(Path.Combine(_world.Locals, "gone"), true);
        // a second level of the staying song whose folder is gone leaves the song in place
        var orphan = new LevelModel { SongId = stays.Song!.Id, Source = ItemSource.External, Chart = "localFile://removed/chart.json" };
        // A downloaded level has no local folder to check, so it must survive the scan even though
        // its chart is not on disk.
        var downloaded = new LevelModel { SongId = stays.Song.Id, Source = ItemSource.Downloaded, Chart = "https://x/c.json" };
        await _world.Connection.InsertAllAsync(new[] { orphan, downloaded });
        Assert.True(await _world.Importer.AutoDeleteMetaByLocalScan());

        var (songs, levels, imported) = await RowsAsync();
        Assert.Equal(new[] { stays.Song.Id }, songs.Select(s => s.Id));
        Assert.Equal(new[] { stays.Level!.Id, downloaded.Id }, levels.Select(l => l.Id).Order());
        // The scan removes levels and songs but leaves the link rows, so the one for "gone" is
        // still counted.
        Assert.Equal(2, imported.Count);
        Assert.False(await _world.Importer.AutoDeleteMetaByLocalScan());
    }

    [Fact]
    public async Task Every_level_of_a_vanished_folder_goes()
    {
        var song = new SongModel { Source = ItemSource.External };
        await _world.Connection.InsertAsync(song);
        // Both charts point into a folder that was not created. The song may go only when its last
        // level does, so dropping just one level per folder would leave a level and the song
        // behind.
        var levels = Enumerable.Range(0, 2).Select(i => new LevelModel { SongId = song.Id, Source = ItemSource.External, Chart = $"localFile://shared/chart{i}.json" }).ToList();
        await _world.Connection.InsertAllAsync(levels);
        Assert.True(await _world.Importer.AutoDeleteMetaByLocalScan());
        var (songs, left, _) = await RowsAsync();
        Assert.Empty(left);
        Assert.Empty(songs);
    }

    [Fact]
    public async Task A_chart_without_a_scheme_fails_the_scan_before_anything_is_deleted()
    {
        // The first row alone would be deleted, as its folder is missing. That both remain shows
        // that all chart uris are checked before the first deletion.
        await _world.Connection.InsertAllAsync(new[]
        {
            new LevelModel { Source = ItemSource.External, Chart = "localFile://gone/c.json" },
            new LevelModel { Source = ItemSource.External, Chart = "plain/c.json" },
        });
        var failure = await Assert.ThrowsAsync<ArgumentException>(() => _world.Importer.AutoDeleteMetaByLocalScan());
        Assert.Equal("not a valid uri", failure.Message);
        Assert.Equal(2, (await _world.AllAsync<LevelModel>()).Count);
    }

    [Fact]
    public void The_desktop_bridge_is_not_initialised_and_has_no_shared_file()
    {
        // Calling it has no effect on the desktop, and the other two calls must cope with that:
        // one returns null and the other must not throw.
        NativeInterface.Initialize();
        Assert.False(NativeInterface.Initialized);
        Assert.Null(NativeInterface.GetSharedFile());
        NativeInterface.RemoveSharedFile();
    }

    [Fact]
    public void The_start_up_chain_registers_the_cache_the_stored_files_and_the_import()
    {
        // Starts from an empty resolver instead of the world's, so whatever is found afterwards
        // was registered by the chain itself.
        var resolver = GameApplication.BuildRegistrationChain(new Lumivex.Core.Framework.DependencyResolver());
        foreach (var key in new[] { typeof(Lumivex.Models.Managers.ICacheManager), typeof(Lumivex.Models.Managers.IFileStorageManager), typeof(ILevelImportManager) })
            Assert.True(resolver.ContainsImplementation(key), key.Name);
    }
}
