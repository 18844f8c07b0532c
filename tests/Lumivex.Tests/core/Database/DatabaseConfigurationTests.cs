/*
 * Tests a key-value configuration that keeps each value as JSON text in an SQLite table, and the
 * context that opens the database. The first class wires both through the resolver over a
 * temporary folder, then checks the configuration's calls against the rows, which Rows reads and
 * InsertRaw plants directly. Synchronous and asynchronous access go through one connection guarded
 * by one lock, and several tests depend on that. The second class builds contexts by hand to cover
 * two threads opening at once and an open that fails. Connections are closed before their folder
 * is removed.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Core.Storage;
using Lumivex.Tests.TestSupport;
using Newtonsoft.Json;
using SQLite;

namespace Lumivex.Tests.Core.Database;

public sealed class DatabaseConfigurationTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly DatabaseContext _context;
    private readonly DatabaseConfiguration _configuration;

    /// <summary>
    /// The path resolver must be registered before the context is looked up, since DatabaseContext
    /// takes one in its constructor. The casts give the tests the concrete types.
    /// </summary>
    public DatabaseConfigurationTests()
    {
        var resolver = new DependencyResolver();
        resolver.AddImplementation<IPathResolver>(new FakePathResolver(_folder.Path));
        resolver.UseSqliteDatabaseContext().UseDatabaseConfiguration();
        _context = (DatabaseContext)resolver.GetImplementation<IDatabaseContext>();
        _configuration = (DatabaseConfiguration)resolver.GetImplementation<IConfiguration>();
    }

    public void Dispose()
    {
        // Dispose cannot await, so it blocks until the connection is closed. Closing comes first
        // because an open database file can stop the folder from being deleted on some systems.
        _context.AsyncConnection.CloseAsync().GetAwaiter().GetResult();
        _folder.Dispose();
    }

    /// <summary>
    /// Reads the stored text without the configuration's JSON step. The query is lazy, so ToList
    /// has to run inside the lock. Callers use Single on the result to check also that the key has
    /// no second row.
    /// </summary>
    private List<ConfigurationItemModel> Rows(string key)
    {
        var connection = _context.SyncConnection;
        using (connection.Lock())
            return connection.Table<ConfigurationItemModel>().Where(x => x.Key == key).ToList();
    }

    /// <summary>
    /// Bypasses the configuration, so a test can plant text that is not valid JSON, or several rows
    /// for one key.
    /// </summary>
    private void InsertRaw(string key, string value)
    {
        var connection = _context.SyncConnection;
        using (connection.Lock())
            connection.Insert(new ConfigurationItemModel { Key = key, Value = value });
    }

    /// <summary>
    /// A record compares by value, which lets a deserialized copy equal the one that was written.
    /// </summary>
    private sealed record RecentPlay(int Id, string Name);

    [Fact]
    public void The_database_file_lies_in_the_public_folder_with_the_configurations_table_and_index()
    {
        var connection = _context.SyncConnection;
        Assert.True(File.Exists(Path.Combine(_folder.Path, "public", ".data.db")));
        using (connection.Lock())
        {
            var columns = connection.GetTableInfo("configurations").Select(c => c.Name).ToList();
            Assert.Equal(new[] { "Id", "Key", "Value" }, columns);
            // SQLite keeps the statement that created an index in sqlite_master; looking for the
            // quoted column name shows that the index covers Key.
            var index = connection.ExecuteScalar<string>(
                "select sql from sqlite_master where type = 'index' and name = 'configurations_Key'");
            Assert.Contains("\"Key\"", index);
        }
    }

    [Fact]
    public void A_new_record_has_empty_texts_and_id_zero()
    {
        var model = new ConfigurationItemModel();
        Assert.Equal((0, "", ""), (model.Id, model.Key, model.Value));
    }

    [Fact]
    public void Text_keeps_its_quotes_and_numbers_do_not()
    {
        _configuration.Write(GameApplication.PrivacyAgreedConfigKey, "1");
        _configuration.Write("contents/recent_play", 1);
        _configuration.Write("contents/level_catalog", true);
        _configuration.Write("theme/unlock_state", new Dictionary<string, bool> { ["a"] = true, ["b"] = false });
        _configuration["contents/record"] = new RecentPlay(3, "x y");

        // The text "1" is stored as three characters, quotes included, while the number 1 is
        // stored as one. Dropping the quotes would make the two indistinguishable in an untyped
        // read.
        Assert.Equal("\"1\"", Rows("contents/eula_agreed").Single().Value);
        Assert.Equal("1", Rows("contents/recent_play").Single().Value);
        Assert.Equal("true", Rows("contents/level_catalog").Single().Value);
        Assert.Equal("{\"a\":true,\"b\":false}", Rows("theme/unlock_state").Single().Value);
        Assert.Equal("{\"Id\":3,\"Name\":\"x y\"}", Rows("contents/record").Single().Value);

        Assert.True(_configuration.Has("contents/eula_agreed"));
        Assert.Equal("1", _configuration.Read<string>("contents/eula_agreed"));
        Assert.Equal(1, _configuration.Read<int>("contents/recent_play"));
        Assert.True(_configuration.Read<bool>("contents/level_catalog"));
        Assert.Equal(new RecentPlay(3, "x y"), _configuration.Read<RecentPlay>("contents/record"));
        Assert.Equal("1", _configuration["contents/eula_agreed"]);
        // The indexer has no target type, so a JSON integer comes back as a boxed long; comparing
        // it with an int would fail.
        Assert.Equal(1L, _configuration["contents/recent_play"]);
    }

    [Fact]
    public void Keys_are_compared_exactly()
    {
        _configuration.Write("Contents/Key", 1);
        Assert.False(_configuration.Has("contents/key"));
        // The trailing space makes this a different key, so keys are neither trimmed nor
        // case-folded.
        Assert.False(_configuration.Has("Contents/Key "));
        Assert.True(_configuration.Has("Contents/Key"));
    }

    [Fact]
    public void A_rewrite_keeps_the_row_id()
    {
        _configuration.Write("contents/recent_play", 1);
        var first = Rows("contents/recent_play").Single();
        _configuration.Write("contents/recent_play", 42);
        var second = Rows("contents/recent_play").Single();
        // An equal id shows that the row was updated in place; deleting and inserting again could
        // give it a new one.
        Assert.Equal(first.Id, second.Id);
        Assert.Equal("42", second.Value);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\n\t")]
    public void A_blank_value_reads_as_default_and_still_counts_as_present(string blank)
    {
        InsertRaw("blank", blank);
        Assert.True(_configuration.Has("blank"));
        Assert.Equal(0, _configuration.Read<int>("blank"));
        Assert.Null(_configuration.Read<string>("blank"));
        // The fallback 7 is not used because the key exists: its blank text reads as the type's
        // default, 0. The row also keeps its blank text, so nothing was written back.
        Assert.Equal(0, _configuration.ReadOrDefault("blank", 7));
        Assert.Equal(blank, Rows("blank").Single().Value);
    }

    [Fact]
    public void Missing_keys_read_as_default_without_failing()
    {
        Assert.False(_configuration.Has("absent"));
        // Absent keys give the type's default here, unlike the in-memory cache, whose Read throws.
        Assert.Equal(0, _configuration.Read<int>("absent"));
        Assert.False(_configuration.Read<bool>("absent"));
        Assert.Null(_configuration.Read<RecentPlay>("absent"));
        Assert.Null(_configuration["absent"]);
    }

    [Fact]
    public void ReadOrDefault_stores_the_default_of_an_absent_key()
    {
        var value = _configuration.ReadOrDefault("character/unlock_state", new Dictionary<string, bool> { ["c1"] = true });
        Assert.True(value!["c1"]);
        Assert.True(_configuration.Has("character/unlock_state"));
        Assert.Equal("{\"c1\":true}", Rows("character/unlock_state").Single().Value);

        var calls = 0;
        // The first call finds no row, runs the factory and stores "generated"; the second finds
        // that row and never runs its own factory. That leaves calls at 1 and both results the
        // same.
        var id = _configuration.ReadOrDefault<string>("contents/UserId", () => { calls++; return "generated"; }, true);
        var again = _configuration.ReadOrDefault<string>("contents/UserId", () => { calls++; return "other"; }, true);
        Assert.Equal(("generated", "generated", 1), (id, again, calls));

        // A null from the factory is not stored even though the last argument asks for storing.
        // With false, as in the next case, the value is returned but not kept.
        Assert.Null(_configuration.ReadOrDefault<string>("nothing", () => null, true));
        Assert.False(_configuration.Has("nothing"));
        Assert.Equal(5, _configuration.ReadOrDefault("not-written", () => 5, false));
        Assert.False(_configuration.Has("not-written"));
    }

    [Fact]
    public void Writing_null_deletes_every_row_of_the_key()
    {
        // Two rows share a key. A read takes the one inserted first, and a null write must remove
        // both, or the other value would reappear.
        InsertRaw("dup", "1");
        InsertRaw("dup", "2");
        InsertRaw("other", "3");
        Assert.Equal(1, _configuration.Read<int>("dup"));

        _configuration["dup"] = null;
        Assert.Empty(Rows("dup"));
        Assert.Single(Rows("other"));

        _configuration["never-written"] = null;
        // A null literal gives the compiler no type to infer, so int? is spelled out.
        _configuration.Write<int?>("never-written", null);
        Assert.False(_configuration.Has("never-written"));

        _configuration.Write<int?>("other", null);
        Assert.False(_configuration.Has("other"));
    }

    /// <summary>
    /// The check runs on another thread because the lock is a monitor: the thread that already
    /// holds one may enter again, so a lock left held would go unnoticed on this thread. The time
    /// limit turns such a hang into a failure.
    /// </summary>
    [Fact]
    public async Task A_value_that_does_not_fit_fails_after_the_lock_is_released()
    {
        _configuration.Write("contents/record", new RecentPlay(1, "a"));
        Assert.ThrowsAny<JsonException>(() => _configuration.Read<int>("contents/record"));

        // the lock must be free for another thread right away
        Assert.True(await Task.Run(() => _configuration.Has("contents/record")).WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task Store_calls_and_asynchronous_statements_share_one_connection()
    {
        await _context.AsyncConnection.InsertAsync(new ConfigurationItemModel { Key = "async", Value = "\"v\"" });
        Assert.Equal("v", _configuration.Read<string>("async"));
        _configuration.Write("sync", 2);
        var row = await _context.AsyncConnection.Table<ConfigurationItemModel>().Where(x => x.Key == "sync").FirstAsync();
        Assert.Equal("2", row.Value);
        // The identity behind the two checks above: the synchronous connection is the very object
        // the asynchronous one works on, so a single lock covers both.
        Assert.Same(_context.AsyncConnection.GetConnection(), _context.SyncConnection);
    }

    [Fact]
    public async Task The_connection_lock_really_excludes_asynchronous_statements()
    {
        var connection = _context.SyncConnection;
        // With SkipLock set, Lock would hand out an empty guard and the rest of the test would
        // prove nothing.
        Assert.False(connection.SkipLock);
        Task insert;
        using (connection.Lock())
        {
            insert = Task.Run(() => _context.AsyncConnection.InsertAsync(new ConfigurationItemModel { Key = "waits", Value = "1" }));
            // it can only finish once the lock is released below; the lock is a monitor, so no await
            // may move this block to another thread
#pragma warning disable xUnit1031
            Assert.False(insert.Wait(TimeSpan.FromMilliseconds(300)));
#pragma warning restore xUnit1031
            // This thread holds the monitor and may enter it again, so the query runs and shows
            // that the insert has not taken place.
            Assert.Empty(connection.Table<ConfigurationItemModel>().Where(x => x.Key == "waits").ToList());
        }
        // Awaited only after the using block: waiting for it inside would deadlock, because the
        // insert needs the lock held there.
        await insert;
        Assert.Single(Rows("waits"));
    }

    [Fact]
    public async Task Two_transactions_at_once_run_one_after_the_other()
    {
        var connection = _context.AsyncConnection;
        // Eight transactions insert two rows each and the InsertAll below adds one in a
        // transaction of its own: 8 * 2 + 1 = 17. A transaction lost or refused because another
        // was open would lower the count or fault a task.
        var tasks = Enumerable.Range(0, 8).Select(n => connection.RunInTransactionAsync(t =>
        {
            t.Insert(new ConfigurationItemModel { Key = "tx", Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            t.Insert(new ConfigurationItemModel { Key = "tx", Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        })).ToList();
        tasks.Add(connection.InsertAllAsync(new[] { new ConfigurationItemModel { Key = "tx", Value = "all" } }, runInTransaction: true));
        await Task.WhenAll(tasks);
        Assert.Equal(17, Rows("tx").Count);
    }

    [Fact]
    public async Task Values_survive_reopening_the_file()
    {
        _configuration.Write("contents/builtin_version", 3);
        // The file is closed before a second context opens it, so the value has to come from disk
        // and not from a connection still in use.
        await _context.AsyncConnection.CloseAsync();

        var reopened = new DatabaseConfiguration(new DatabaseContext(new FakePathResolver(_folder.Path)));
        Assert.Equal(3, reopened.Read<int>("contents/builtin_version"));
    }

    [Fact]
    public async Task ExecuteCommandAsync_maps_rows()
    {
        _configuration.Write("a", 1);
        _configuration.Write("b", 2);
        var connection = _context.SyncConnection;
        var command = connection.CreateCommand("select * from configurations where Key = ?", "b");
        // Parameters are already bound by CreateCommand, so this call only runs the statement and
        // maps the rows.
        var rows = await connection.ExecuteCommandAsync<ConfigurationItemModel>(command);
        Assert.Equal("2", rows.Single().Value);
    }
}

// a failed open leaves a notice in the process-wide queue that later tests read
[Collection(GlobalStateCollection.Name)]
public sealed class DatabaseContextOpeningTests : IDisposable
{
    public void Dispose() => StorageNotices.ResetForTests();

    /// <summary>Holds back <see cref="AppPublicPath"/> until every caller has reached it.</summary>
    private sealed class GatedPathResolver : IPathResolver
    {
        private readonly string _path;
        /// <summary>
        /// A field and not a property, because Interlocked.Increment and Volatile.Read need a
        /// reference to it.
        /// </summary>
        public int Reads;
        public ManualResetEventSlim Gate { get; } = new(false);

        public GatedPathResolver(string path) => _path = path;

        public string AppPublicPath
        {
            get
            {
                Interlocked.Increment(ref Reads);
                // The wait is bounded, so a test that never sets the gate continues after 30
                // seconds instead of hanging.
                Gate.Wait(TimeSpan.FromSeconds(30));
                return _path;
            }
        }

        public string AppPrivatePath => _path;
        public string TempPath => _path;
        public string DownloadedContentPath => _path;
        public string CustomAppPublicPath => _path;
    }

    [Fact]
    public async Task Two_threads_opening_at_once_share_one_connection()
    {
        using var folder = new TempFolder();
        var resolver = new GatedPathResolver(folder.Path);
        var context = new DatabaseContext(resolver);
        // Both threads signal here before touching the context, so neither gets a head start.
        using var start = new Barrier(2);

        SQLiteAsyncConnection OpenOnThread()
        {
            start.SignalAndWait();
            return context.AsyncConnection;
        }

        // LongRunning asks for dedicated threads, since both block and should not depend on free
        // pool threads. One enters through AsyncConnection and the other through SyncConnection,
        // so both ways in compete for the same open.
        var first = Task.Factory.StartNew(OpenOnThread, TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(() => { start.SignalAndWait(); return context.SyncConnection; }, TaskCreationOptions.LongRunning);
        // Waits for one read, not two: when opening is serialized, the second thread is held back
        // before it ever reaches the resolver. The short sleep gives it time to get there while
        // the first is still stuck at the gate.
        SpinWait.SpinUntil(() => Volatile.Read(ref resolver.Reads) >= 1, TimeSpan.FromSeconds(30));
        Thread.Sleep(50);
        resolver.Gate.Set();

        var async = await first.WaitAsync(TimeSpan.FromSeconds(30));
        var sync = await second.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Same(async.GetConnection(), sync);
        Assert.Same(async, context.AsyncConnection);
        Assert.Equal(1, context.OpenCount);
        await async.CloseAsync();
    }

    /// <summary>
    /// It does not recover by itself: the public path leads to a plain file until the test clears
    /// Fail.
    /// </summary>
    private sealed class FailingOnceResolver : IPathResolver
    {
        public string Good = "";
        public bool Fail = true;
        public string AppPublicPath => Fail ? Path.Combine(Good, "file-not-folder") : Good;
        public string AppPrivatePath => Good;
        public string TempPath => Good;
        public string DownloadedContentPath => Good;
        public string CustomAppPublicPath => Good;
    }

    [Fact]
    public async Task A_failed_open_leaves_the_session_on_a_library_in_memory_instead_of_failing_its_callers()
    {
        using var folder = new TempFolder();
        // With a file of this name in the way, the path cannot be used as a folder, so opening the
        // database there fails.
        File.WriteAllText(Path.Combine(folder.Path, "file-not-folder"), "a file where the folder should be");
        var resolver = new FailingOnceResolver { Good = folder.Path };
        var context = new DatabaseContext(resolver);

        var configuration = new DatabaseConfiguration(context);
        configuration.Write("k", "v");
        // The path becomes usable only after the first write. The value must still be found and
        // OpenCount stay at 1, so the context keeps its memory library for the session and does
        // not try the disk again.
        resolver.Fail = false;

        Assert.Equal("v", configuration.Read<string>("k"));
        Assert.False(context.IsPersistent);
        Assert.Equal(1, context.OpenCount);
        Assert.False(File.Exists(Path.Combine(folder.Path, ".data.db")));
        await context.AsyncConnection.CloseAsync();
    }
}
