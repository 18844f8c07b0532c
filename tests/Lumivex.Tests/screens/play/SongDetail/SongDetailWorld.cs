using System.Numerics;
using Lumivex.Core.Account;
using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Framework.Views;
using Lumivex.GameUI.SongDetail;
using Lumivex.Models;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Play.SongDetail;

/// <summary>Stands in for "GamePrepare": keeps the record it was opened with.</summary>
public sealed class RecordingPrepareFrame : Frame
{
    public const string Path = "Tests/SongDetail/GamePrepare";

    public object? Record => _property;
}

/// <summary>A store that counts its writes, so a test can tell "nothing written" from "the same written again".</summary>
public sealed class CountingConfiguration : IConfiguration
{
    public MemoryConfiguration Inner { get; } = new();
    public int Writes { get; private set; }

    public object? this[string key] { get => Inner[key]; set => Write(key, value); }
    public T? Read<T>(string key) => Inner.Read<T>(key);
    public bool Has(string key) => Inner.Has(key);

    public void Write<T>(string key, T? value)
    {
        Writes++;
        Inner.Write(key, value);
    }
}

/// <summary>
/// The song detail frame on the headless host: a library in a scratch folder, an offline account,
/// the frame manager with the frame's template, the confirm dialog and a recording "GamePrepare".
/// </summary>
public sealed class SongDetailWorld : IDisposable
{
    private readonly TempFolder _folder = new();

    public SongDetailWorld()
    {
        Account.Tenant.Features = new TenantFeatureSet(false, false, false);
        AddLibraryAndFrames(Shared.Registry, _folder, Configuration, Account, Frames);
        Events = new EventSystem();
        Shared.Engine.AddSubsystem(Events);
        Canvas = UIFactory.CreateCanvas("Screen");
        Shared.Engine.Scenes.ActiveScene.AddRoot(Canvas.Node);
        Shared.Frame();
    }

    /// <summary>
    /// The library in a scratch folder, the store, the account and the frame manager with the frame's
    /// template, the confirm dialog and a recording "GamePrepare".
    /// </summary>
    public static void AddLibraryAndFrames(DependencyResolver registry, TempFolder folder, IConfiguration configuration, IAccountContext account, FrameManager frames)
    {
        var paths = new FakePathResolver(folder.Path);
        Directory.CreateDirectory(paths.AppPrivatePath);
        Directory.CreateDirectory(paths.DownloadedContentPath);
        registry.AddImplementation<IPathResolver>(paths);
        registry.AddImplementation<IConfiguration>(configuration);
        registry.AddImplementation<IDatabaseContext>(new DatabaseContext(paths));
        registry.UseLocalLevelManager().UseLocalSongManager().UseDefaultFileStorageManager();
        registry.AddImplementation<ILocalFilePathResolver>(new DesktopLocalFilePathResolver(folder["data"]));
        registry.AddImplementationCreator<LocalScoreRecordManager>(static r => new LocalScoreRecordManager(r));
        registry.AddImplementation<IAccountContext>(account);

        SongDetailTemplate.Register();
        DialogTemplates.Register();
        Templates.Register(RecordingPrepareFrame.Path, static () =>
        {
            var node = new Node("GamePrepare");
            node.AddComponent<RectTransform>();
            node.AddComponent<RecordingPrepareFrame>();
            return node;
        });
        frames.Register("SongDetail", SongDetailTemplate.Path);
        frames.Register("Confirm", DialogTemplates.ConfirmPath);
        frames.Register("GamePrepare", RecordingPrepareFrame.Path);
        registry.AddImplementation<IFrameManager>(frames);
    }

    public SharedScreensWorld Shared { get; } = new();
    public CountingConfiguration Configuration { get; } = new();
    public FakeAccount Account { get; } = new();
    public FrameManager Frames { get; } = new();
    public EventSystem Events { get; }
    public Canvas Canvas { get; }
    public ILocalLevelManager Levels => Shared.Registry.GetImplementation<ILocalLevelManager>();
    public ILocalSongManager Songs => Shared.Registry.GetImplementation<ILocalSongManager>();

    public void Dispose()
    {
        Shared.Dispose();
        _folder.Dispose();
    }

    public T Pump<T>(Func<Task<T>> start) => Shared.Pump(start, "the frame's work");

    public void Pump(Task? task) => Shared.Pump(task, "the frame's work");

    public SongModel Song(ItemSource source, string? remoteId = null, string name = "Glass Orchard") =>
        Pump(() => Songs.InsertAsync(new SongModel { Name = name, Composer = "Ilse Marrow", Source = source, RemoteId = remoteId, Bgm = "res://none" }));

    public LevelModel Level(SongModel song, ItemSource source, string difficulty = "IN", float number = 14.5f, string? remoteId = null,
        LevelDifficulty kind = LevelDifficulty.Insane) =>
        Pump(() => Levels.InsertAsync(new LevelModel
        {
            SongId = song.Id, Source = source, DifficultyString = difficulty, DifficultyNumber = number, RemoteId = remoteId, Difficulty = kind,
            RemoteSongId = song.RemoteId,
        }));

    /// <summary>Opens the frame and waits until its opening and the first selection's work are done.</summary>
    public SongDetailFrame Open(SongDetailFrameProperty property)
    {
        var frame = (SongDetailFrame)Frames.Open("SongDetail", Canvas, property);
        Pump(frame.Initialization);
        Settle(frame);
        return frame;
    }

    /// <summary>Lets the selection work and the board's load end.</summary>
    public void Settle(SongDetailFrame frame)
    {
        Pump(frame.selectPartElement!.SelectionWork);
        Pump(frame.SelectionWork);
        Pump(frame.LocalSettingsWork);
        Shared.Frame(3);
    }

    public string[] ToggleLabels(SongDetailFrame frame) =>
        frame.selectPartElement!.difficultySelector!.itemsControl!.Children
            .Where(v => v.Node.ActiveSelf)
            .Select(v => ((DifficultySelectorButton)v).text!.Value)
            .ToArray();

    /// <summary>A press and release at the middle of a control, through the event system.</summary>
    public void Click(Node node) => Shared.Click(node);
}
