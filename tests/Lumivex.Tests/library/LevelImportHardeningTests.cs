/*
 * Checks that a level import which goes wrong leaves neither files nor rows behind, and that the
 * local scan clears up after one that was killed. A test writes a package into the incoming
 * folder, runs LevelImportCommand.DoAsync on the registry of its ImportWorld, then looks at the
 * command's messages, the level data folder and the tables. A refused package ends up in
 * ErrorMessages, while a database failure comes out of DoAsync as an exception. Storage notices
 * are static and shared by the process, so tests that read them must reset them first.
 */
using System.IO.Compression;
using System.Text;
using Lumivex.Core.Import;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Utils;

namespace Lumivex.Tests.Library;

// unpacking writes to the engine log, which the tests of that collection capture
[Collection("EngineLog")]
public class LevelImportHardeningTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each has its own folder,
    /// database and registry, and a registration made in one cannot reach another.
    /// </summary>
    private readonly ImportWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string Incoming(string name) => Path.Combine(_world.Incoming, name);

    /// <summary>A complete package plus one more entry of <paramref name="bytes"/> zeros.</summary>
    private string PackageWithZeros(string name, int bytes)
    {
        var path = Packages.Pez(Incoming(name));
        // Opened with the encoding the package was written in, so existing entry names are read
        // back unchanged. The using locals close in reverse order, the entry before the archive,
        // which is written out on closing; the file is complete when the caller gets the path.
        using var archive = ZipFile.Open(path, ZipArchiveMode.Update, Packages.Cp936);
        using var output = archive.CreateEntry("padding.bin").Open();
        output.Write(new byte[bytes]);
        return path;
    }

    /// <summary>
    /// Holds only in a world where no import has succeeded, since it expects the level data folder
    /// and all three tables to be empty.
    /// </summary>
    private async Task AssertNothingLeftAsync()
    {
        Assert.Empty(_world.LocalsTree());
        Assert.Empty(await _world.AllAsync<SongModel>());
        Assert.Empty(await _world.AllAsync<LevelModel>());
        Assert.Empty(await _world.AllAsync<ImportedLevelModel>());
    }

    [Fact]
    public async Task An_archive_bomb_is_refused_with_a_player_meant_error_and_nothing_left_behind()
    {
        var calls = new List<string>();
        // 16 << 20 is 16,777,216 bytes, the 16 MiB in the message. Zeros compress to a tiny
        // fraction, which takes the entry past the ratio of 200:1.
        var command = new LevelImportCommand(PackageWithZeros("bomb.pez", 16 << 20), _world.Resolver)
        {
            OnImportEnd = () => calls.Add("end"),
            OnImportFailed = () => calls.Add("failed"),
            OnImportSuccess = () => calls.Add("success"),
        };
        await command.DoAsync();
        // "end" comes before the outcome, and only one outcome is reported.
        Assert.Equal(["end", "failed"], calls);
        Assert.Contains("\"padding.bin\" unpacks to 16 MiB", Assert.Single(command.ErrorMessages));
        Assert.Contains("ratio beyond 200:1", command.ErrorMessages[0]);
        await AssertNothingLeftAsync();
    }

    [Fact]
    public async Task The_registry_can_give_tighter_bounds_and_a_package_past_them_keeps_nothing()
    {
        // Must be registered before the import runs. The 5000 bytes of padding alone pass the
        // total of 4096, while the short texts of a plain package stay well below it.
        _world.Resolver.AddImplementation(new ArchiveLimits { MaxTotalBytes = 4096 });
        var command = new LevelImportCommand(PackageWithZeros("big.pez", 5000), _world.Resolver);
        await command.DoAsync();
        Assert.Contains("more than 4096 bytes", Assert.Single(command.ErrorMessages));
        await AssertNothingLeftAsync();

        // within the bounds the same package imports
        var fine = new LevelImportCommand(Packages.Pez(Incoming("fine.pez")), _world.Resolver);
        await fine.DoAsync();
        Assert.Empty(fine.ErrorMessages);
        Assert.NotNull(fine.Level);
    }

    [Fact]
    public async Task An_import_into_a_library_held_in_memory_tells_the_player_it_is_not_saved()
    {
        // a folder where the library file should be: the game runs on a library in memory
        Directory.CreateDirectory(_world.Database.DatabasePath);
        // Clears notices left by other tests; the reset in the finally block keeps this test's own
        // from reaching later ones.
        Lumivex.Core.Storage.StorageNotices.ResetForTests();
        try
        {
            var command = new LevelImportCommand(Packages.Pez(Incoming("memory.pez")), _world.Resolver);
            await command.DoAsync();
            Assert.Empty(command.ErrorMessages);
            Assert.NotNull(command.Level);
            // The import itself succeeds, so the notice is the only sign that the level will be
            // gone after the session.
            Assert.False(_world.Database.IsPersistent);

            var notices = Lumivex.Core.Storage.StorageNotices.TakePending();
            var notSaved = Assert.Single(notices, n => n.Key == Lumivex.Core.Storage.StorageNotices.ImportNotSavedKey);
            Assert.Equal(Lumivex.Core.Storage.StorageNotices.ReasonSessionOnlyKey, notSaved.ReasonKey);
        }
        finally
        {
            Lumivex.Core.Storage.StorageNotices.ResetForTests();
        }
    }

    [Fact]
    public async Task An_import_into_a_library_on_disk_tells_nothing()
    {
        Lumivex.Core.Storage.StorageNotices.ResetForTests();
        var command = new LevelImportCommand(Packages.Pez(Incoming("disk.pez")), _world.Resolver);
        await command.DoAsync();
        Assert.NotNull(command.Level);
        Assert.True(_world.Database.IsPersistent);
        // Any notice at all fails this check, which is why the reset at the start is needed.
        Assert.Empty(Lumivex.Core.Storage.StorageNotices.TakePending());
    }

    /// <summary>
    /// SQLite adds a row to sqlite_sequence only with the first insert into an AUTOINCREMENT table,
    /// so a missing row counts as 0. Deleting rows does not lower the counter, but rolling back the
    /// transaction does.
    /// </summary>
    private async Task<long> CounterAsync(string table) =>
        await _world.Connection.ExecuteScalarAsync<long>("SELECT IFNULL((SELECT seq FROM sqlite_sequence WHERE name = ?), 0)", table);

    [Theory]
    [InlineData("Levels")]
    [InlineData("ImportedLevels")]
    public async Task An_import_interrupted_after_its_first_rows_never_stores_them(string failingTable)
    {
        var songsBefore = await CounterAsync("Songs");
        var levelsBefore = await CounterAsync("Levels");
        // RAISE(ABORT) undoes only the failing statement and leaves the transaction open, so
        // earlier rows vanish only if the importer rolls back. The table name is put into the text
        // because SQL parameters cannot stand for identifiers.
        await _world.Connection.ExecuteAsync($"CREATE TRIGGER interrupt BEFORE INSERT ON {failingTable} BEGIN SELECT RAISE(ABORT, 'interrupted'); END");

        // ThrowsAsync wants exactly this type, so the database error has to arrive wrapped, with
        // the trigger's text in the inner exception.
        var failure = await Assert.ThrowsAsync<Exception>(() => new LevelImportCommand(Packages.Pez(Incoming("p.pez")), _world.Resolver).DoAsync());

        Assert.Contains("interrupted", failure.InnerException!.Message);
        await AssertNothingLeftAsync();
        // the rows before the failure were never committed (a stored and then deleted row would have moved the counters)
        Assert.Equal((songsBefore, levelsBefore), (await CounterAsync("Songs"), await CounterAsync("Levels")));
    }

    [Fact]
    public async Task The_local_scan_removes_what_a_killed_import_left_and_keeps_everything_rows_name()
    {
        var kept = new LevelImportCommand(Packages.Pez(Incoming("Kept.pez")), _world.Resolver);
        await kept.DoAsync();
        // leftovers of a kill: an unpacked folder without rows, an imported song without its level
        Directory.CreateDirectory(Path.Combine(_world.Locals, "Half", "sub"));
        File.WriteAllText(Path.Combine(_world.Locals, "Half", "sub", "song.ogg"), "m");
        // External and without a level, so the scan must remove it; the builtin song without
        // levels must stay.
        var lonelySong = new SongModel { Name = "lonely", Source = ItemSource.External };
        // rows of other kinds, and folders that some row names only through a song or a level's assets
        var builtinSong = new SongModel { Name = "builtin without levels", Source = ItemSource.Builtin };
        // This Bgm is the only thing that names the folder "BySong", as no level refers to it.
        var namedBySong = new SongModel { Name = "named", Source = ItemSource.Builtin, Bgm = "localFile://BySong/a.ogg" };
        await _world.Connection.InsertAllAsync(new[] { lonelySong, builtinSong, namedBySong });
        Directory.CreateDirectory(Path.Combine(_world.Locals, "BySong"));
        // Needs a file system that tells letter case apart, since the expected tree lists "Kept/"
        // and "kept/" side by side. The empty twin survives because it differs from a named folder
        // only in case.
        Directory.CreateDirectory(Path.Combine(_world.Locals, "kept"));  // another letter case of a named folder
        File.WriteAllText(Path.Combine(_world.Locals, "waiting.pez"), "a package for the next scan");
        var outside = Path.Combine(_world.Root, "outside");
        Directory.CreateDirectory(outside);
        // The scan must leave both the link and the folder it points to.
        Directory.CreateSymbolicLink(Path.Combine(_world.Locals, "link"), outside);

        Assert.True(await _world.Importer.AutoDeleteMetaByLocalScan());

        // Ordinal order puts upper-case names first, so "kept/" comes after everything in "Kept/".
        // "Half" is gone with its content.
        Assert.Equal(["BySong/", "Kept/", "Kept/bg.png", "Kept/chart.json", "Kept/extra.json", "Kept/info.txt", "Kept/song.ogg", "kept/", "link/", "waiting.pez"],
            _world.LocalsTree());
        Assert.True(Directory.Exists(outside));
        // Only lonelySong is missing. Its siblings' ids are known because the insert writes the
        // generated keys back into the models.
        Assert.Equal(new[] { kept.Song!.Id, builtinSong.Id, namedBySong.Id }.Order(), (await _world.AllAsync<SongModel>()).Select(s => s.Id).Order());
        Assert.Single(await _world.AllAsync<LevelModel>());
        Assert.Contains(_world.Log.Lines, l => l.Contains("remove unpacked folder without rows: Half", StringComparison.Ordinal));
        // The first scan returned true because it removed something; a second one finds nothing
        // left to do.
        Assert.False(await _world.Importer.AutoDeleteMetaByLocalScan());
    }

    [Fact]
    public async Task The_scan_waits_for_an_import_in_progress_before_it_looks_for_unnamed_folders()
    {
        var import = new LevelImportCommand(Packages.Pez(Incoming("Busy.pez")), _world.Resolver);
        // DoAsync is called first and runs up to its first suspension before the scan starts. A
        // scan that did not wait could find "Busy" unpacked but not yet named by any row, and
        // delete it.
        var both = Task.WhenAll(import.DoAsync(), _world.Importer.AutoDeleteMetaByLocalScan());
        await both;
        Assert.Contains("Busy/chart.json", _world.LocalsTree());
        Assert.Single(await _world.AllAsync<LevelModel>());
    }

    [Fact]
    public async Task A_disposed_command_names_itself_when_used_again()
    {
        var command = new LevelImportCommand(Packages.Pez(Incoming("d.pez")), _world.Resolver);
        // Disposed without ever having run, so the exception must come from the disposed state and
        // not from there being nothing to undo.
        command.Dispose();
        var failure = await Assert.ThrowsAsync<ObjectDisposedException>(() => command.UndoAsync());
        Assert.Equal("LevelImportCommand", failure.ObjectName);
    }
}
