/*
 * Builds a library screen without a window and gives tests control over what surrounds it.
 * LibraryWorld registers its doubles in the shared registry, AddSong and AddLevel fill the
 * database, Open pushes the navigation entry and builds the screen, and Settle steps frames until
 * the background work is done. Rows have to be stored before the query that should find them, so
 * tests add them before Open or before a later query. The doubles record what the screen asks for:
 * song queries, cache clears, imports and the record a song detail was opened with.
 */
using Lumivex.Data;
using System.Linq.Expressions;
using System.Numerics;
using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Import;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Library;
using Lumivex.GameUI.SongDetail;
using Lumivex.Global;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Library;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.presentation.Shared;

namespace Lumivex.Tests.Screens.Menu;

/// <summary>Stands in for "SongDetail": keeps the record it was opened with.</summary>
public sealed class RecordingSongDetailFrame : Frame
{
    public const string Path = "Tests/Library/SongDetail";

    /// <summary>
    /// Read it after the frame was opened; a property of another type makes the cast throw.
    /// </summary>
    public SongDetailFrameProperty Record => (SongDetailFrameProperty)_property!;

    /// <summary>Puts this frame under the name "SongDetail".</summary>
    public static void Register(FrameManager frames)
    {
        // The factory builds a new node on each call, so two opened frames do not share one
        // component.
        Templates.Register(Path, static () =>
        {
            var node = new Node("SongDetail");
            node.AddComponent<RectTransform>();
            node.AddComponent<RecordingSongDetailFrame>();
            return node;
        });
        frames.Register("SongDetail", Path);
    }
}

/// <summary>The song listing over the real manager; while held, each query waits until the test releases it.</summary>
public sealed class GatedSongManager : ILocalSongManager
{
    private readonly ILocalSongManager _inner;

    public GatedSongManager(ILocalSongManager inner) => _inner = inner;

    /// <summary>
    /// Read once when a query arrives: switching it off lets later queries through, but those
    /// already waiting stay until their gate is completed.
    /// </summary>
    public bool Hold { get; set; }
    public List<SongQueryParameters> Queries { get; } = new();
    /// <summary>
    /// Grows just for held queries, so its indexes can differ from those in Queries: one free query
    /// and then one held give two entries there and one here, and Gates[0] belongs to Queries[1].
    /// </summary>
    public List<TaskCompletionSource> Gates { get; } = new();

    public async Task<IResultSet<SongModel>> QueryAsync(SongQueryParameters parameters)
    {
        // Recorded before the wait, so a test can see a query that is still held.
        Queries.Add(parameters);
        if (Hold)
        {
            // RunContinuationsAsynchronously keeps the rest of the query from running inside the
            // test's own SetResult call.
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Gates.Add(gate);
            await gate.Task;
        }
        return await _inner.QueryAsync(parameters);
    }

    public Task<SongModel> UpdateAsync(SongModel model) => _inner.UpdateAsync(model);
    public Task DeleteAsync(SongModel model) => _inner.DeleteAsync(model);
    public Task<SongModel> InsertAsync(SongModel model) => _inner.InsertAsync(model);
    public Task<bool> ExistsAsync(Expression<Func<SongModel, bool>> predicate) => _inner.ExistsAsync(predicate);
    public Task<SongModel?> FirstOrDefaultAsync(Expression<Func<SongModel, bool>> predicate) => _inner.FirstOrDefaultAsync(predicate);
    public IAsyncEnumerable<SongModel> WhereAsync(Expression<Func<SongModel, bool>> predicate) => _inner.WhereAsync(predicate);
}

/// <summary>Imports by adding an imported song named after the file; a file named "bad…" fails for the player.</summary>
public sealed class FakeImportManager : ILevelImportManager
{
    private readonly Func<IDatabaseContext> _database;

    public FakeImportManager(Func<IDatabaseContext> database) => _database = database;

    public int CleanUps { get; private set; }
    public List<string> Imported { get; } = new();

    public Task<bool> AutoDeleteMetaByLocalScan()
    {
        CleanUps++;
        return Task.FromResult(true);
    }

    /// <summary>
    /// Inserts the song or adds an error, then reports: OnImportEnd comes first for both outcomes,
    /// followed by the failed or success callback according to IsFaulted. The extract flag has no
    /// effect, and the file itself is not opened.
    /// </summary>
    public async Task ManuallyImportAsync(LevelImportCommand command, bool needExtractFileToLocalLevelPath)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(command.FilePath);
        // Ordinal comparison, so case counts: "bad one.pez" fails, while "Bad one.pez" becomes a
        // song called "Bad one".
        if (!name.StartsWith("bad", StringComparison.Ordinal))
        {
            await _database().AsyncConnection.InsertAsync(new SongModel { Name = name, Source = ItemSource.External });
            Imported.Add(command.FilePath);
        }
        else
            command.ErrorMessages.Add("no chart in it");
        command.OnImportEnd?.Invoke();
        if (command.IsFaulted)
            command.OnImportFailed?.Invoke();
        else
            command.OnImportSuccess?.Invoke();
    }
}

/// <summary>
/// Counts cache clears; the other two operations throw right at the call, even the one that returns
/// a task.
/// </summary>
public sealed class CountingUpdateManager : ILevelUpdateManager
{
    public int Clears { get; private set; }
    public LevelUpdateManager.SingleLevelUpdateHandler BuildUpdateHandler(LevelModel level, SongModel song) => throw new NotSupportedException();
    public void ClearCache() => Clears++;
    public Task<EtagState> GetLatestEtagStateAsync(LevelModel level, CancellationToken cancellationToken) => throw new NotSupportedException();
}

/// <summary>
/// The library screen on the headless host over a scratch library database, with a recording
/// "SongDetail", a stack navigator and the in-memory store.
/// </summary>
public sealed class LibraryWorld : IDisposable
{
    public LibraryWorld()
    {
        // Property initialisers have run by now, so Database, Navigator and the rest exist
        // although they are declared further down.
        var registry = Shared.Registry;
        registry.AddImplementation<IDatabaseContext>(Database);
        registry.AddImplementation<IConfiguration>(Configuration);
        registry.UseLocalLevelManager().UseLocalSongManager();
        // The real manager is resolved before the gate takes its place in the registry; the other
        // way round the gate could wrap itself.
        Songs = new GatedSongManager(registry.GetImplementation<ILocalSongManager>());
        registry.AddImplementation<ILocalSongManager>(Songs);
        registry.AddImplementation<ILevelUpdateManager>(Updates);
        Shared.Themes.BackgroundScene = new BackgroundSceneInformation { id = 0 };
        registry.AddImplementation<INavigator>(Navigator);
        Importer = new FakeImportManager(() => Database);
        registry.AddImplementation<Lumivex.Core.Platforms.ILocalFilePathResolver>(new Lumivex.Core.Platforms.DesktopLocalFilePathResolver(_folder.Path));
        registry.AddImplementationCreator<IImportedLevelManager>(static r => new ImportedLevelManager(r));
        registry.AddImplementation<ILevelImportManager>(Importer);
        RecordingSongDetailFrame.Register(Frames);
        registry.AddImplementation<IFrameManager>(Frames);
        Events = new EventSystem();
        Shared.Engine.AddSubsystem(Events);
    }

    private readonly Lumivex.Tests.TestSupport.TempFolder _folder = new();

    public SharedScreensWorld Shared { get; } = new();
    public TestDatabase Database { get; } = new();
    public MemoryConfiguration Configuration { get; } = new();
    public GatedSongManager Songs { get; }
    public CountingUpdateManager Updates { get; } = new();
    public FakeImportManager Importer { get; }
    public StackNavigator Navigator { get; } = new();
    public FrameManager Frames { get; } = new();
    public EventSystem Events { get; }
    public LibraryUIManager? Screen { get; private set; }

    /// <summary>
    /// Blocks until the row is stored. AddLevel links through song.Id, so give it a song returned
    /// from here.
    /// </summary>
    public SongModel AddSong(string name, ItemSource source = ItemSource.Builtin, string? composer = null)
    {
        var song = new SongModel { Name = name, Composer = composer, Source = source };
        Database.AsyncConnection.InsertAsync(song).GetAwaiter().GetResult();
        return song;
    }

    public LevelModel AddLevel(SongModel song, LevelDifficulty difficulty, float number)
    {
        var level = new LevelModel
        {
            SongId = song.Id, Source = song.Source, Difficulty = difficulty, DifficultyNumber = number,
            DifficultyString = difficulty.ToString(),
        };
        Database.AsyncConnection.InsertAsync(level).GetAwaiter().GetResult();
        return level;
    }

    /// <summary>Pushes the library's entry (as the main menu would) and builds its scene content.</summary>
    public LibraryUIManager Open(NavigationFrame? entry = null)
    {
        Navigator.Open(entry ?? new NavigationFrame(NavigationSceneNames.LibraryScene, false), null);
        var root = LibraryTemplate.BuildRoot();
        Shared.Engine.Scenes.ActiveScene.AddRoot(root);
        Screen = root.GetComponent<LibraryUIManager>()!;
        Settle();
        return Screen;
    }

    /// <summary>Frames until the bus has no work left (queries, page displays) and its busy overlay has faded.</summary>
    public void Settle(int atLeast = 3)
    {
        // Frames run before the first check, because an empty task list may just mean that the
        // work has not started yet.
        Shared.Frame(atLeast);
        // Work on the bus that waits for a gate still counts as active, so complete the gates
        // before settling.
        if (!Patience.Until(() => Lumivex.Framework.EventBus.Instance!.ActiveTasks.Count == 0, () => Shared.Frame()))
            throw new TimeoutException("the screen's work never finished");
        Shared.Seconds(0.5);
    }

    /// <summary>
    /// Needs Open first, since Screen is null until then. Frames are looked up below the screen's
    /// node, and destroyed ones still found there are left out.
    /// </summary>
    public RecordingSongDetailFrame[] OpenFrames() =>
        Screen!.Node.GetComponentsInChildren<RecordingSongDetailFrame>().Where(f => !f.IsDestroyed).ToArray();

    /// <summary>A press and release at the middle of a control, through the event system.</summary>
    public void Click(Node node) => Shared.Click(node);

    public void Dispose()
    {
        // The screens go before the database, which they may still be using.
        Shared.Dispose();
        Database.Dispose();
        _folder.Dispose();
    }
}
