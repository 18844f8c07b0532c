/*
 * Start launches RunStages, which plays the stages in turn and then calls LoadNextScene. Each
 * stage has its own cancellation source in _currentStageCts, so a skip ends only the wait in
 * progress; PlayStage absorbs the cancellation and the loop moves on. _leaving lets the scene
 * change happen once, and _destroyed keeps the loop from loading a scene after the component is
 * gone.
 */
using Lumivex.Framework.Navigation;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.UI;

namespace Lumivex.Screens.Shell.Splash;

/// <summary>Plays the splash stages one after another (each skippable) and then loads the entry scene.</summary>
public class SplashManager : Component
{
    /// <summary>How long a stage holds after its clip has ended.</summary>
    public const float StageTail = 0.7f;

    public const string NextSceneName = NavigationSceneNames.EntryScene;

    /// <summary>
    /// Played in list order; adding or removing while RunStages walks the list makes the enumerator
    /// throw, which ends the splash through its catch.
    /// </summary>
    public List<SplashAnimationStage> animationStages = new();
    public Button? skipButton;

    private CancellationTokenSource? _currentStageCts;
    private bool _leaving;
    private bool _destroyed;

    /// <summary>The stage running now, or null between stages.</summary>
    public SplashAnimationStage? CurrentStage { get; private set; }

    protected override void Start() => _ = RunStages();

    private async Task RunStages()
    {
        try
        {
            skipButton?.OnClick.AddListener(SkipCurrentStage);
            foreach (var stage in animationStages)
            {
                _currentStageCts = new CancellationTokenSource();
                CurrentStage = stage;
                await PlayStage(stage, _currentStageCts.Token);
                CurrentStage = null;
                // The source may already be null here, because OnDestroy disposes and clears it
                // while the stage is waiting.
                _currentStageCts?.Dispose();
                _currentStageCts = null;
                // A skip and a destruction both end PlayStage normally, so these flags tell the
                // loop whether to go on.
                if (_destroyed || IsDestroyed || _leaving)
                    return;
            }
            LoadNextScene();
        }
        catch (Exception e)
        {
            // nothing awaits the loop: a fault is logged and the game still goes on to the entry scene
            EngineDebug.LogException(e);
            if (!_destroyed)
                LoadNextScene();
        }
    }

    public void SkipCurrentStage() => _currentStageCts?.Cancel();

    public async Task PlayStage(SplashAnimationStage stage, CancellationToken token)
    {
        // Returns without waiting, so the next stage begins at once.
        if (stage.animator == null || stage.clip == null)
        {
            EngineDebug.LogWarning("Skipping invalid stage: " + stage.stageName);
            return;
        }
        if (skipButton != null)
            skipButton.Interactable = true;
        EngineDebug.Log("Playing stage: " + stage.stageName);
        stage.animator.Node.SetActive(true);
        stage.animator.Play(stage.clip.Name);
        // A clip of 2.0 seconds holds the stage for 2.7.
        var seconds = stage.clip.Length + StageTail; // single precision, as authored
        try
        {
            await FrameTask.DelaySeconds(seconds, token);
        }
        catch (OperationCanceledException)
        {
            EngineDebug.Log("Stage '" + stage.stageName + "' was skipped.");
        }
    }

    public void LoadNextScene()
    {
        if (_leaving)
            return;
        _leaving = true;
        if (skipButton != null)
        {
            skipButton.Interactable = false;
            skipButton.OnClick.RemoveListener(SkipCurrentStage);
        }
        Engine!.Scenes.LoadSceneAsync(NextSceneName);
    }

    protected override void OnDestroy()
    {
        // Set before Cancel, since cancelling can resume RunStages within that call and it must
        // already see the flag.
        _destroyed = true;
        _currentStageCts?.Cancel();
        _currentStageCts?.Dispose();
        _currentStageCts = null;
    }
}
