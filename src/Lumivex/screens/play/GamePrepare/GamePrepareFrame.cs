using Lumivex.Core.Framework;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.Gameplay.Utilities;
using Lumivex.Platform.Diagnostics;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.GamePrepare;

/// <summary>
/// The "GamePrepare" popup: it has no controls. Once started it prepares the play of its record and
/// hands it to the game scene; a failure asks whether to play offline.
/// </summary>
public class GamePrepareFrame : Frame<GamePrepareFrameProperty>
{
    public const string OfflineTitle = "在线模式错误";
    public const string OfflineDescription = "无法与服务器进行联系，是否以离线模式继续游玩？\n注意：离线游玩的成绩将不会被保存至服务器！";

    public UIText? songNameText;
    public UIText? difficultyText;

    private GamePrepareFrameManager? _manager;

    /// <summary>The preparation started by <see cref="Start"/>; tests await it.</summary>
    public Task? Preparation { get; private set; }

    /// <summary>Why the play did not start, for the owner of the load-failure callback to tell the player.</summary>
    public Exception? Failure { get; private set; }

    public override void Initialize()
    {
        var resolver = GameApplication.DependencyResolver;
        _manager = new GamePrepareFrameManager(resolver, resolver.GetImplementation<IGamePlayLauncher>(), LoadFailedAlert, Close, EventBus.Instance);
        // what is about to be played, under the busy overlay
        songNameText?.SetOutsideText(Property.Song?.Name);
        if (difficultyText != null && Property.Level is { } level)
            difficultyText.Value = DisplayFormats.FormatDifficultyLabel(level);
    }

    protected override void Start()
    {
        Preparation = PlayLevel();
        // nothing awaits the preparation: its failure is reported here, as an unhandled error would be
        Preparation.ContinueWith(static t => EngineDebug.LogException(t.Exception!.InnerException ?? t.Exception),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    public async Task PlayLevel()
    {
        if (_manager == null)
            throw new InvalidOperationException("the frame was not initialised");
        try
        {
            await _manager.RequestPlayAndTryStart(Property);
        }
        catch (Exception e)
        {
            Failure = e;
            var onLoadFailed = Property.OnLoadFailed;
            if (onLoadFailed != null)
                onLoadFailed();
            else
                EventBus.Instance?.FailScreen?.Show(e); // nobody else tells the player why the play did not start
            Close();
            throw;
        }
    }

    private Task<bool>? LoadFailedAlert() => Alerts.Confirm(Canvas, OfflineTitle, OfflineDescription);
}
