/*
 * Tests the helpers that other tests build on, in three groups. TestUtility reads private members
 * by reflection and turns a task into an enumerator that is stepped by hand.
 * LevelTestScriptElement picks, updates and reloads levels with their songs, here from a
 * LibraryFixture that LibraryWith fills with one song and one level per source.
 * OnlineTestScriptElement signs in through an account context, here a FakeAccount whose two fields
 * decide the outcome, and its log is captured by a RecordingLog.
 */
using System.Collections;
using System.Reflection;
using Lumivex.Core.Account;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Test.Common;
using Lumivex.Test.Utility;
using Lumivex.Tests.Library;

using RecordingLog = Lumivex.Tests.presentation.RecordingLog;

namespace Lumivex.Tests.DevTools;

public class TestUtilityTests
{
    private class Sample
    {
        /// <summary>
        /// The private members cover an instance field, a static field and a property. Each needs
        /// its own binding flags, and the public getters below keep the fields in use.
        /// </summary>
        private int _count = 3;
        private static string Shared = "s";
        private string Label { get; } = "hidden";
        public int Count => _count;
        public static string SharedValue => Shared;
    }

    private sealed class Derived : Sample
    {
        /// <summary>
        /// Declared on the derived class itself, because reflection on a type does not return
        /// private fields of its base classes.
        /// </summary>
        private readonly string _own = "own";
        public string Own => _own;
    }

    [Fact]
    public void Members_are_read_by_name_on_the_actual_type()
    {
        // Typed as object so that the lookup has to go by the runtime type; object itself has no
        // _own.
        object value = new Derived();
        Assert.Equal("own", TestUtility.GetInnerFieldByName<string>(value, "_own", BindingFlags.NonPublic | BindingFlags.Instance));
        Assert.Equal(3, TestUtility.GetInnerFieldByName<int>(new Sample(), "_count", BindingFlags.NonPublic | BindingFlags.Instance));
        Assert.Equal("s", TestUtility.GetInnerFieldByName<string>(new Sample(), "Shared", BindingFlags.NonPublic | BindingFlags.Static));
        Assert.Equal("hidden", TestUtility.GetInnerPropertyByName<string>(new Sample(), "Label", BindingFlags.NonPublic | BindingFlags.Instance));
    }

    [Theory]
    [InlineData(true, "field not found: _missing in Sample")]
    [InlineData(false, "property not found: _missing in Sample")]
    public void A_missing_member_names_itself_and_the_type(bool field, string message)
    {
        // Both helpers report a missing member with a NullReferenceException, and only the first
        // word of the message tells field from property. Throws demands exactly this type.
        var e = Assert.Throws<NullReferenceException>(() => field
            ? TestUtility.GetInnerFieldByName<int>(new Sample(), "_missing", BindingFlags.NonPublic | BindingFlags.Instance)
            : TestUtility.GetInnerPropertyByName<int>(new Sample(), "_missing", BindingFlags.NonPublic | BindingFlags.Instance));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_frame_routine_waits_for_the_task_and_raises_its_own_failure()
    {
        // The source keeps the task pending for as long as the test wants, so each MoveNext until
        // then has to return true.
        var source = new TaskCompletionSource();
        var routine = TestUtility.RunFrameRoutine(() => source.Task);
        Assert.True(routine.MoveNext());
        Assert.True(routine.MoveNext());

        source.SetException(new InvalidDataException("bad"));

        // The failure comes out of the MoveNext that first sees the finished task, and as the
        // exception itself, not wrapped in an AggregateException as Task.Wait would do.
        var e = Assert.Throws<InvalidDataException>(() => routine.MoveNext());
        Assert.Equal("bad", e.Message);
    }

    [Fact]
    public void A_frame_routine_of_a_finished_task_ends()
    {
        IEnumerator routine = TestUtility.TaskToFrameRoutine(Task.CompletedTask);
        var steps = 0;
        while (routine.MoveNext())
            steps++;
        // One step is tolerated, so a routine may yield once before it notices that the task is
        // done.
        Assert.True(steps <= 1);
    }
}

public class LevelTestScriptElementTests
{
    private static async Task<LibraryFixture> LibraryWith(params ItemSource[] sources)
    {
        var library = new LibraryFixture();
        foreach (var source in sources)
        {
            // The song goes in first because the level stores its id. Names carry the source, such
            // as "song Builtin" and "c Builtin", so a test can tell which entry it got.
            var song = await library.AddSongAsync("song " + source, source);
            await library.Connection.InsertAsync(new LevelModel { SongId = song.Id, Source = source, Charter = "c " + source });
        }
        return library;
    }

    [Fact]
    public async Task Picks_a_level_of_each_source_with_its_song_and_reports_a_missing_source()
    {
        // External is left out on purpose, to provoke the missing-source failure below.
        using var library = await LibraryWith(ItemSource.Builtin, ItemSource.Downloaded);
        var element = new LevelTestScriptElement(library.Resolver);

        var (level, song) = element.GetBuildInLevel();
        Assert.Equal(ItemSource.Builtin, level.Source);
        Assert.Equal(level.SongId, song.Id);
        Assert.Equal(ItemSource.Downloaded, element.GetDownloadedLevel().Level.Source);
        Assert.Equal("No external level found", Assert.Throws<NullReferenceException>(() => element.GetExternalLevel()).Message);
        // TestLevel was already chosen by the constructor, and with these two levels it is the
        // built-in one.
        Assert.Equal("c Builtin", element.TestLevel.Charter);
    }

    [Fact]
    public void An_empty_library_fails_the_construction()
    {
        using var library = new LibraryFixture();
        // The constructor needs a level to start with, so an empty library fails there and not at
        // the first getter.
        Assert.ThrowsAny<InvalidOperationException>(() => new LevelTestScriptElement(library.Resolver));
    }

    [Fact]
    public async Task Updates_are_written_and_read_back_fresh()
    {
        using var library = await LibraryWith(ItemSource.External);
        var element = new LevelTestScriptElement(library.Resolver);
        var (level, song) = element.GetExternalLevel();
        // Up to the update call these changes exist only in the two objects in memory.
        level.Charter = "changed";
        song.Name = "renamed";

        element.UpdateLevelInDatabase(level, song);
        // The argument carries nothing but the id, so "changed" and "renamed" can only have come
        // from the database.
        var (fresh, freshSong) = element.ReloadLevelFromDatabase(new LevelModel { Id = level.Id });

        Assert.Equal("changed", fresh.Charter);
        Assert.Equal("renamed", freshSong.Name);
        // The library holds a single level, so an id 100 higher matches no row.
        Assert.ThrowsAny<InvalidOperationException>(() => element.ReloadLevelFromDatabase(new LevelModel { Id = level.Id + 100 }));
    }
}

public class OnlineTestScriptElementTests
{
    /// <summary>
    /// SignInError makes signing in fail and User is what GetUser hands out. The managers throw, so
    /// a test in which the element reached for one of them would fail visibly.
    /// </summary>
    private sealed class FakeAccount : IAccountContext
    {
        public Exception? SignInError;
        public UserModel? User;
        public ITenant? Tenant => null;
        public IRemoteLevelManager LevelManager => throw new NotSupportedException();
        public IRemoteSongManager SongManager => throw new NotSupportedException();
        public IRemoteUserManager UserManager => throw new NotSupportedException();
        public IScoreRecordManager RecordManager => throw new NotSupportedException();
        public IPlayerPreferenceManager PlayerPreferenceManager => throw new NotSupportedException();
        public bool IsSignedIn() => SignInError == null;
        public void RegisterTenant<T>(string tenantId) where T : ITenant { }
        /// <summary>
        /// The error arrives as a failed task, so it surfaces when the sign-in is awaited, not at
        /// the call.
        /// </summary>
        public Task SignIn(CancellationToken cancellationToken) => SignInError == null ? Task.CompletedTask : Task.FromException(SignInError);
        public Task SignIn(string tenantId, object? parameters, CancellationToken cancellationToken) => Task.CompletedTask;
        public Task SignOut(CancellationToken cancellationToken) => Task.CompletedTask;
        /// <summary>
        /// The result may really be null despite the operator: the "user is null" case depends on
        /// it.
        /// </summary>
        public Task<UserModel> GetUser(CancellationToken cancellationToken) => Task.FromResult(User!);
    }

    private static (OnlineTestScriptElement, RecordingLog) Element(FakeAccount account)
    {
        var resolver = new DependencyResolver();
        var log = new RecordingLog();
        // Account and log are registered before the element is built, so it can resolve them as
        // early as its constructor.
        resolver.AddImplementation<IAccountContext>(account);
        resolver.AddImplementation<ILog>(log);
        return (new OnlineTestScriptElement(resolver), log);
    }

    [Theory]
    [InlineData(true, "Login with user: {\"Username\":\"ann\"")]
    [InlineData(false, "Login with user: user is null")]
    public async Task Signs_in_and_logs_the_user(bool withUser, string expectedStart)
    {
        var (element, log) = Element(new FakeAccount { User = withUser ? new UserModel { Username = "ann" } : null });

        await element.InitializeAsync();

        // Only the start of the JSON is compared, which leaves the model's other properties free
        // to change. Single also demands that nothing else is logged.
        Assert.StartsWith(expectedStart, Assert.Single(log.Lines));
    }

    [Fact]
    public async Task A_device_never_signed_in_asks_for_a_manual_sign_in()
    {
        // This failure is replaced by an instruction to the tester, while the TimeoutException in
        // the next test is not.
        var (element, _) = Element(new FakeAccount { SignInError = new Exception("Trying to refresh when user has not signed in") });
        var e = await Assert.ThrowsAsync<Exception>(element.InitializeAsync);
        Assert.Equal("you need to run the game and sign in manually first.", e.Message);
    }

    [Fact]
    public async Task Other_failures_pass_unchanged()
    {
        var error = new TimeoutException("slow");
        var (element, _) = Element(new FakeAccount { SignInError = error });
        // Same compares references, so a wrapped or rebuilt exception with equal text would fail.
        Assert.Same(error, await Assert.ThrowsAsync<TimeoutException>(element.InitializeAsync));
    }
}
