using Lumivex.Tests.TestSupport;
using System.Numerics;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Ending;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Gameplay.Models;
using Lumivex.Global;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.presentation.Shared;

namespace Lumivex.Tests.Screens.Play.Result;

/// <summary>
/// A play world in a headless host with an event system, a navigator that loads scenes directly, the
/// dialogs and the prepare frame registered, a task bus whose fail screen records what it shows, and
/// the result and prepare screens' fakes.
/// </summary>
internal sealed class ResultWorld : IDisposable
{
    public const string BeforeScene = "Scenes/Before";

    private readonly Action<string> _previousChange;

    public ResultWorld()
    {
        RegisterScreens(Play.Library.Resolver, Navigator, Frames, Textures, Play.Launcher);
        EndingUIManager.OnlineRecordsFactory = _ => OnlineRecords;

        Host = new HeadlessHost(new HostOptions { Width = 1920, Height = 1080, TargetFrameRate = 60 });
        Host.Start();
        Host.Engine.AddSubsystem(new EventSystem());
        var bus = new Node("Bus");
        Bus = bus.AddComponent<EventBus>();
        Bus.configuration = bus.AddComponent<EventBusConfiguration>();
        Bus.configuration.failScreen = FailScreen = bus.AddComponent<RecordingFailScreen>();
        Host.Engine.Scenes.KeepAlive(bus);
        _previousChange = StackNavigator.FullSceneChange;
        StackNavigator.FullSceneChange = name => Host.Engine.Scenes.LoadScene(name);
        Navigator.Open(new NavigationFrame(BeforeScene, false));
        Host.Step();
    }

    /// <summary>What the prepare frame and the result screen need besides the play world, and their scenes and templates.</summary>
    public static void RegisterScreens(DependencyResolver r, INavigator navigator, IFrameManager frames, ITextureManager textures, IGamePlayLauncher launcher)
    {
        r.AddImplementation<ITextureManager>(textures);
        r.AddImplementation<ICharacterManager>(new FakeCharacters());
        r.AddImplementation<INavigator>(navigator);
        r.AddImplementation<IFrameManager>(frames);
        r.AddImplementation<IGamePlayLauncher>(launcher);
        r.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        DialogTemplates.Register();
        GamePrepareTemplate.Register();
        frames.Register(Alerts.ConfirmName, DialogTemplates.ConfirmPath);
        frames.Register("GamePrepare", GamePrepareTemplate.Path);
        EndingSceneTemplate.Register();
        SceneCatalog.Register(BeforeScene, s => s.AddRoot(UIFactory.CreateCanvas("Before Canvas").Node));
        SceneCatalog.Register(NavigationSceneNames.MainMenuScene, s => s.CreateNode("menu"));
    }

    public PlayWorld Play { get; } = new();
    public StackNavigator Navigator { get; } = new();
    public FrameManager Frames { get; } = new();
    public FakeTextureManager Textures { get; } = new();
    public FakeOnlineBest OnlineRecords { get; } = new();
    public HeadlessHost Host { get; }
    public EventBus Bus { get; }
    public RecordingFailScreen FailScreen { get; }

    /// <summary>Runs frames until the task ends; awaiting on the test thread would wait on the engine's own loop.</summary>
    public T Wait<T>(Task<T> task)
    {
        RunUntil(() => task.IsCompleted, "the task ended");
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task)
    {
        RunUntil(() => task.IsCompleted, "the task ended");
        task.GetAwaiter().GetResult();
    }

    public GamePlayContext Played(string? remoteId, params HitAccuracy[] judgements) => Wait(PlayedAsync(remoteId, judgements));

    /// <summary>A loaded context of a stored level of four notes, with the given judgements.</summary>
    private async Task<GamePlayContext> PlayedAsync(string? remoteId, params HitAccuracy[] judgements)
    {
        var (song, level) = await Play.AddPlayableAsync(remoteId);
        var context = new GamePlayContext();
        await context.Load(song, level);
        await context.RequestOfflinePlay();
        context.Record = new ScoreRecord(context);
        foreach (var judgement in judgements)
        {
            context.Record.AddScoreRecord(judgement, judgement == HitAccuracy.Good ? -0.1f : 0f);
            context.Record.ToCombo(false); // the score manager folds the combo after each judgement
        }
        return context;
    }

    /// <summary>Plays an online context: a token, and the view waits for the upload.</summary>
    public static void MakeOnline(GamePlayContext context)
    {
        context.PlayToken = "token-1";
        context.IsOnline = true;
    }

    /// <summary>Swaps the result scene in for the play, as the game scene does at the song's end; the screen has not started yet.</summary>
    public EndingUIManager OpenResult(GamePlayContext context)
    {
        Navigator.Open(new NavigationFrame(new GameSceneMeta(context)), null);
        Navigator.Replace(new NavigationFrame(new EndingSceneMeta(context)));
        return Find<EndingUIManager>() ?? throw new InvalidOperationException("no result screen");
    }

    public T? Find<T>() where T : Component
    {
        foreach (var scene in Host.Engine.Scenes.LoadedScenes)
            foreach (var root in scene.RootNodes)
                if (root.GetComponentInChildren<T>(includeInactive: true) is { } found)
                    return found;
        return null;
    }

    /// <summary>Steps frames until the condition holds (continuations run on the engine's loop; background database work gets real time between them).</summary>
    public void RunUntil(Func<bool> condition, string what) =>
        Assert.True(Patience.Until(condition, () => Host.Step(), minSteps: 3000), what);

    public void RunUntilDone(EndingUIManager ending) =>
        RunUntil(() => ending.Tasks.Count > 0 && ending.Tasks.All(t => t.IsCompleted), "the result screen's tasks ended");

    public void Click(Node target)
    {
        Canvas.ForceUpdateCanvases(Host.Engine);
        var r = target.GetRectTransform().WorldRect;
        var p = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Host.Input.Press(0, p);
        Host.Step();
        Host.Input.Release(0, p);
        Host.Step();
    }

    public static HttpException HttpFailure() => new(new HttpResponse { StatusCode = -1, Error = "offline", Request = new HttpRequest() });

    public void Dispose()
    {
        Host.Dispose();
        StackNavigator.FullSceneChange = _previousChange;
        EndingUIManager.OnlineRecordsFactory = EndingUIManager.DefaultOnlineRecords;
        SceneCatalog.Unregister(BeforeScene);
        SceneCatalog.Unregister(NavigationSceneNames.MainMenuScene);
        SceneCatalog.Unregister(NavigationSceneNames.EndingScene);
        Play.Dispose();
    }
}

public sealed class RecordingFailScreen : EventFailScreen
{
    public List<Exception> Shown { get; } = new();
    public override void Show(Exception exception) => Shown.Add(exception);
}

/// <summary>The community's best before the upload.</summary>
public sealed class FakeOnlineBest : IScoreRecordManager
{
    public ScoreRecordModel? Best { get; set; }
    public int Lookups { get; private set; }

    /// <summary>When set, the answer waits for it (to order the upload after the local store).</summary>
    public Task? Gate { get; set; }

    public async Task<ScoreRecordModel?> GetBestScoreRecord(LevelModel levelModel, CancellationToken cancellationToken)
    {
        Lookups++;
        if (Gate != null)
            await Gate;
        return Best;
    }

    public IAsyncEnumerable<(int RankIndex, ScoreRecordModel Record)> GetLeaderboard(LevelModel levelModel) => throw new NotSupportedException();
    public Task<IResultSet<ScoreRecordModel>> QueryAsync(ScoreRecordQueryParameters parameters) => throw new NotSupportedException();
    public Task<object?> ObtainPlayToken(SongModel song, LevelModel level, PlayerPreferenceModel preference, CancellationToken cancellationToken) => throw new NotSupportedException();
    public Task<ScoreRecordModel> UploadPlayRecord(ScoreRecordModel scoreRecord, object? typelessToken, object? additionParameters, CancellationToken cancellationToken) => throw new NotSupportedException();
}

public sealed class FakeCharacters : ICharacterManager
{
    private readonly CharacterInformation _current = new() { unlockId = "char_test" };
    public CharacterInformation GetCharacterByName(string? name) => _current;
    public CharacterInformation GetCurrentCharacter() => _current;
    public void SetCurrentCharacter(string name) { }
    public event Action<ICharacterManager, CharacterInformation>? OnCharacterChanged { add { } remove { } }
    public CharacterInformation[] GetAll() => [_current];
    public bool GetCharacterUnlocked(string name) => true;
    public void SetCharacterUnlocked(string name, bool unlocked) { }
}
