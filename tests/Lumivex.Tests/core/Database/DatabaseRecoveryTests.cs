/*
 * Damages, blocks, fills or write-protects the database file and checks three outcomes: whether
 * the context still saves to disk, what became of the file, and which notices were queued. A test
 * usually writes a library, closes it, then alters the file or passes a hook to NewContext that
 * interferes while the connection is being opened. Opening happens on first use of the context,
 * not in its constructor. TakePending empties the queue, so each check sees only the notices added
 * since the previous one. Contexts are collected in a list so that Dispose can close them before
 * the folder goes.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Storage;
using Lumivex.Tests.TestSupport;
using SQLite;

namespace Lumivex.Tests.Core.Database;

/// <summary>The library file damaged, blocked, read-only or full: the game still starts and says so.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class DatabaseRecoveryTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly FakePathResolver _paths;
    private readonly RecordingLogHandler _log = new();
    private readonly IDisposable _logScope;
    private readonly List<DatabaseContext> _contexts = new();

    public DatabaseRecoveryTests()
    {
        _paths = new FakePathResolver(_folder.Path);
        // Created here because some tests put files or folders at the database path before a
        // context has opened anything.
        Directory.CreateDirectory(_paths.AppPublicPath);
        StorageNotices.ResetForTests();
        _logScope = _log.Install();
    }

    /// <summary>
    /// Connections close while the log handler is still installed, the notice queue is cleared
    /// after that, and the folder goes last, once nothing holds its files open.
    /// </summary>
    public void Dispose()
    {
        foreach (var context in _contexts)
            context.AsyncConnection.CloseAsync().GetAwaiter().GetResult();
        _logScope.Dispose();
        StorageNotices.ResetForTests();
        _folder.Dispose();
    }

    private string DatabasePath => Path.Combine(_paths.AppPublicPath, ".data.db");

    /// <summary>
    /// The hook receives the connection during opening and runs again when a replacement file is
    /// opened, so tests can count calls to fail one particular open.
    /// </summary>
    private DatabaseContext NewContext(Action<SQLiteConnection>? configure = null)
    {
        var context = new DatabaseContext(_paths) { ConfigureConnection = configure };
        _contexts.Add(context);
        return context;
    }

    /// <summary>
    /// Releases the file so that a test can read or overwrite it, and empties the list so that
    /// Dispose does not close the same contexts again.
    /// </summary>
    private void CloseAll()
    {
        foreach (var context in _contexts)
            context.AsyncConnection.CloseAsync().GetAwaiter().GetResult();
        _contexts.Clear();
    }

    // a library of many pages, so that half of it is missing real content
    private byte[] WriteLibrary()
    {
        var configuration = new DatabaseConfiguration(NewContext());
        // 200 values of 1000 characters make at least 200,000 bytes, so cutting the file in half
        // is certain to lose stored rows.
        for (var i = 0; i < 200; i++)
            configuration.Write("test/" + i, new string('x', 1000));
        CloseAll();
        return File.ReadAllBytes(DatabasePath);
    }

    /// <summary>
    /// These strings are both the case names and what Damage switches on. "other bytes" has no arm
    /// of its own and takes the default one, as a misspelt name would.
    /// </summary>
    public static TheoryData<string> Damages => new() { "truncated to half", "other bytes", "pages after the first overwritten" };

    /// <summary>
    /// The first case keeps the leading half. The second keeps bytes 0 to 4095 and replaces the
    /// rest by position. The last ignores the library and makes 8192 bytes starting 3, 10, 17, so
    /// not even the SQLite header is there. The casts keep the low eight bits, and the results are
    /// repeatable, which lets tests compare the moved file byte for byte.
    /// </summary>
    private static byte[] Damage(byte[] library, string damage) => damage switch
    {
        "truncated to half" => library[..(library.Length / 2)],
        // the header and the schema stay: the file opens, its tables are unreadable
        "pages after the first overwritten" => library.Select((b, i) => i < 4096 ? b : (byte)(i * 13 + 5)).ToArray(),
        _ => Enumerable.Range(0, 8192).Select(i => (byte)(i * 7 + 3)).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_library_is_kept_aside_and_replaced_by_a_working_one(string damage)
    {
        var library = WriteLibrary();
        var damaged = Damage(library, damage);
        File.WriteAllBytes(DatabasePath, damaged);

        var context = NewContext();
        var configuration = new DatabaseConfiguration(context);
        configuration.Write("contents/builtin_version", 1);

        Assert.True(context.IsPersistent);
        Assert.Equal(1, configuration.Read<int>("contents/builtin_version"));
        // Single also proves that exactly one file was set aside, so a retry that moved a second
        // one would fail here.
        var aside = Directory.GetFiles(_paths.AppPublicPath, ".data.db.broken-*").Single();
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var notice = Assert.Single(StorageNotices.TakePending());
        Assert.True(notice.IsAlert);
        Assert.Equal(StorageNotices.LibraryResetKey, notice.Key);
        Assert.Equal(aside, notice.Parameters.Single());
        Assert.Contains(_log.Warnings, w => w.Contains(aside));

        // the new file is a real one: the next start finds the value and tells nothing
        CloseAll();
        Assert.Equal(1, new DatabaseConfiguration(NewContext()).Read<int>("contents/builtin_version"));
        Assert.Empty(StorageNotices.TakePending());
    }

    [Fact]
    public void The_journal_files_of_a_damaged_library_move_aside_with_it()
    {
        var damaged = Damage(WriteLibrary(), "other bytes");
        File.WriteAllBytes(DatabasePath, damaged);
        string[] suffixes = ["-journal", "-wal", "-shm"];
        foreach (var suffix in suffixes)
            File.WriteAllText(DatabasePath + suffix, "old" + suffix);
        // the damage is found before the engine reads anything (it would consume a journal it reads)
        var opened = 0;
        var context = NewContext(_ =>
        {
            // Only the first open fails; the second call is for the replacement file and must go
            // through, or the context would end up in memory.
            if (++opened == 1)
                throw SQLiteException.New(SQLite3.Result.Corrupt, "database disk image is malformed");
        });
        new DatabaseConfiguration(context).Write("after", 1);

        Assert.True(context.IsPersistent);
        // The search pattern also matches the journal files, which carry the same new name plus
        // their suffix, so these are filtered out to leave the library itself.
        var aside = Directory.GetFiles(_paths.AppPublicPath, ".data.db.broken-*").Single(f => !suffixes.Any(f.EndsWith));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        foreach (var suffix in suffixes)
        {
            Assert.Equal("old" + suffix, File.ReadAllText(aside + suffix));
            // The new library may have journal files of its own under these names, so existence
            // alone is no failure; only the old content is.
            Assert.False(File.Exists(DatabasePath + suffix) && File.ReadAllText(DatabasePath + suffix) == "old" + suffix,
                "the new library has no old file beside it");
        }
    }

    [Fact]
    public void A_damaged_library_that_cannot_be_moved_aside_leaves_the_game_in_memory()
    {
        // the damage is found, and by then the file is gone (another program took it): the move fails
        var context = NewContext(_ =>
        {
            // Deleting the file before reporting corruption leaves nothing to rename, so the move
            // fails.
            File.Delete(DatabasePath);
            throw SQLiteException.New(SQLite3.Result.Corrupt, "database disk image is malformed");
        });
        var configuration = new DatabaseConfiguration(context);
        configuration.Write("contents/builtin_version", 3);

        Assert.False(context.IsPersistent);
        Assert.Equal(3, configuration.Read<int>("contents/builtin_version"));
        var notice = Assert.Single(StorageNotices.TakePending());
        Assert.Equal(StorageNotices.LibraryUnavailableKey, notice.Key);
        // Parameters[0] is the database path and Parameters[1] the reason, which here has to tell
        // of the failed move and not only of the damage.
        Assert.Contains("could not be moved aside", notice.Parameters[1]);
        _contexts.Clear();
    }

    [Fact]
    public void A_replacement_that_fails_too_leaves_the_damaged_file_aside_and_the_game_in_memory()
    {
        var damaged = Damage(WriteLibrary(), "other bytes");
        File.WriteAllBytes(DatabasePath, damaged);
        var opened = 0;
        var context = NewContext(_ =>
        {
            // The first open passes the hook, and the bytes themselves reveal the damage. The file
            // is moved aside, and the second open, for the replacement, fails with an I/O error.
            if (++opened == 2)
                throw SQLiteException.New(SQLite3.Result.IOError, "disk I/O error");
        });
        var configuration = new DatabaseConfiguration(context);
        configuration.Write("contents/builtin_version", 4);

        Assert.False(context.IsPersistent);
        Assert.Equal(4, configuration.Read<int>("contents/builtin_version"));
        // The damaged file keeps its new name with its content intact, even though no replacement
        // could take its place.
        Assert.Equal(damaged, File.ReadAllBytes(Directory.GetFiles(_paths.AppPublicPath, ".data.db.broken-*").Single()));
        var notice = Assert.Single(StorageNotices.TakePending());
        Assert.Equal(StorageNotices.LibraryUnavailableKey, notice.Key);
        _contexts.Clear();
    }

    [Fact]
    public void A_full_disk_at_opening_keeps_the_existing_library_untouched_and_runs_in_memory()
    {
        var library = WriteLibrary();
        // Full says nothing about the content of the file, so unlike Corrupt it must not lead to a
        // move; the byte comparison and the empty search below check this.
        var context = NewContext(_ => throw SQLiteException.New(SQLite3.Result.Full, "database or disk is full"));
        var configuration = new DatabaseConfiguration(context);
        configuration.Write("contents/builtin_version", 5);

        Assert.False(context.IsPersistent);
        Assert.Equal(library, File.ReadAllBytes(DatabasePath));
        Assert.Empty(Directory.GetFileSystemEntries(_paths.AppPublicPath, "*.broken-*"));
        var notice = Assert.Single(StorageNotices.TakePending());
        Assert.Equal(StorageNotices.FolderFullKey, notice.Key);
        Assert.Equal(_paths.AppPublicPath, notice.Parameters.Single());
        _contexts.Clear();
    }

    [Fact]
    public void A_library_whose_journal_cannot_be_created_is_kept_and_the_folder_reported_read_only()
    {
        new DatabaseConfiguration(NewContext()).Write("kept", 7);
        CloseAll();
        // the journal's name leads into a folder that does not exist: reading works, every write fails to open it
        File.CreateSymbolicLink(DatabasePath + "-journal", Path.Combine(_paths.AppPublicPath, "missing", "journal"));

        var context = NewContext();
        var configuration = new DatabaseConfiguration(context);
        Assert.Equal(7, configuration.Read<int>("kept"));
        // The library can still be read, so it stays in use instead of giving way to an empty one
        // in memory; only the notice tells that saving will fail.
        Assert.True(context.IsPersistent);
        var notice = Assert.Single(StorageNotices.TakePending());
        Assert.Equal(StorageNotices.FolderReadOnlyKey, notice.Key);
        Assert.Equal(_paths.AppPublicPath, notice.Parameters.Single());
    }

    [Fact]
    public void A_folder_in_place_of_the_library_leaves_it_alone_and_runs_without_saving()
    {
        // A folder with content stands where the file belongs. It cannot be opened as a database,
        // and the keep.txt check shows that it is neither emptied nor renamed.
        Directory.CreateDirectory(DatabasePath);
        File.WriteAllText(Path.Combine(DatabasePath, "keep.txt"), "mine");

        var context = NewContext();
        var configuration = new DatabaseConfiguration(context);
        configuration.Write("contents/builtin_version", 2);

        Assert.False(context.IsPersistent);
        // Callers that hold only the interface ask through a method call, which has to agree with
        // the property on the class.
        Assert.False(((IDatabaseContext)context).IsPersistent());
        Assert.Equal(2, configuration.Read<int>("contents/builtin_version"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(DatabasePath, "keep.txt")));
        Assert.Empty(Directory.GetFileSystemEntries(_paths.AppPublicPath, "*.broken-*"));
        var notice = Assert.Single(StorageNotices.TakePending());
        Assert.Equal(StorageNotices.LibraryUnavailableKey, notice.Key);
        Assert.Equal(DatabasePath, notice.Parameters[0]);

        // each context has a memory library of its own
        var other = new DatabaseConfiguration(NewContext());
        // A memory library shared between contexts would show the value written through the first
        // one.
        Assert.False(other.Has("contents/builtin_version"));
    }

    [Fact]
    public void A_read_only_library_is_reported_at_start_with_its_folder_and_refused_writes_say_so()
    {
        new DatabaseConfiguration(NewContext()).Write("kept", 5);
        CloseAll();

        // With query_only set, SQLite refuses writes on this connection while reads go on working,
        // which imitates a read-only file without changing permissions.
        var context = NewContext(c => c.Execute("PRAGMA query_only = 1"));
        var configuration = new DatabaseConfiguration(context);
        Assert.Equal(5, configuration.Read<int>("kept"));
        // Only a read has happened so far, so the refusal must have been found while opening and
        // not by a failed write.
        var atStart = Assert.Single(StorageNotices.TakePending());
        Assert.Equal(StorageNotices.FolderReadOnlyKey, atStart.Key);
        Assert.Equal(_paths.AppPublicPath, atStart.Parameters.Single());

        // A refused write does both: it throws to its caller and queues a notice for the player.
        var refused = Assert.Throws<SQLiteException>(() => configuration.Write("kept", 6));
        Assert.Equal(StorageFault.ReadOnly, StorageFaults.Classify(refused));
        // the folder was told once already; now only that the write did not happen
        var notice = Assert.Single(StorageNotices.TakePending());
        Assert.False(notice.IsAlert);
        Assert.Equal(StorageNotices.SettingsNotSavedKey, notice.Key);
        Assert.Equal(StorageNotices.ReasonReadOnlyKey, notice.ReasonKey);
        Assert.Equal(5, configuration.Read<int>("kept"));
    }

    [Fact]
    public void A_first_start_on_a_full_disk_names_the_folder_and_runs_in_memory()
    {
        // one page: not even the first table fits
        var context = NewContext(c => c.ExecuteScalar<long>("PRAGMA max_page_count = 1"));
        var configuration = new DatabaseConfiguration(context);
        configuration.Write("contents/builtin_version", 1);

        // No table could be created, so there is no library to read and the session moves to
        // memory. When a usable library exists and only a later write finds the disk full, the
        // context stays on the file.
        Assert.False(context.IsPersistent);
        Assert.Equal(1, configuration.Read<int>("contents/builtin_version"));
        var notice = Assert.Single(StorageNotices.TakePending());
        Assert.Equal(StorageNotices.FolderFullKey, notice.Key);
        Assert.Equal(_paths.AppPublicPath, notice.Parameters.Single());
    }

    [Fact]
    public void A_write_refused_by_a_full_disk_is_reported_not_saved_and_the_folder_named_once()
    {
        WriteLibrary();
        var context = NewContext(c =>
        {
            // The limit is set to the size the file already has: everything stored stays readable,
            // but the file cannot grow by a page.
            var pages = c.ExecuteScalar<long>("PRAGMA page_count");
            c.ExecuteScalar<long>("PRAGMA max_page_count = " + pages);
        });
        var configuration = new DatabaseConfiguration(context);
        Assert.Equal(new string('x', 1000), configuration.Read<string>("test/0"));
        Assert.Empty(StorageNotices.TakePending());

        for (var attempt = 0; attempt < 2; attempt++)
        {
            // 100,000 characters need far more than one page, so the write cannot fit under the
            // limit. The second attempt uses another key and shows which notices repeat.
            var full = Assert.Throws<SQLiteException>(() => configuration.Write("big/" + attempt, new string('y', 100_000)));
            Assert.Equal(StorageFault.Full, StorageFaults.Classify(full));
        }

        var notices = StorageNotices.TakePending();
        // Two failed writes give 1 + 2 = 3 notices: the folder alert comes first and only once,
        // then one "not saved" notice for each attempt.
        Assert.Equal(
            [(true, StorageNotices.FolderFullKey), (false, StorageNotices.SettingsNotSavedKey), (false, StorageNotices.SettingsNotSavedKey)],
            notices.Select(n => (n.IsAlert, n.Key)).ToArray());
        Assert.Equal(_paths.AppPublicPath, notices[0].Parameters.Single());
        // The failed write leaves no partial row behind.
        Assert.False(configuration.Has("big/0"));
    }

    [Fact]
    public void A_fault_of_the_program_is_not_taken_for_a_storage_fault()
    {
        // An exception that is neither an SQLite nor a file error has to reach the caller
        // unchanged. Falling back to memory here would hide a programming error behind a storage
        // message.
        var context = NewContext(_ => throw new InvalidOperationException("bug"));
        Assert.Throws<InvalidOperationException>(() => context.SyncConnection);
        Assert.True(File.Exists(DatabasePath));
        Assert.Empty(Directory.GetFileSystemEntries(_paths.AppPublicPath, "*.broken-*"));
        Assert.Empty(StorageNotices.TakePending());
        // Dispose would ask this context for its connection and meet the throwing hook again, so
        // the context is taken off the list.
        _contexts.Clear();
    }
}
