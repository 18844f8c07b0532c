using Lumivex.Gameplay.Models;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Utilities;

namespace Lumivex.Gameplay.Managers;

/// <summary>Whether the play has started and is paused, and the start of play itself.</summary>
public class StateManager : SceneSingleton<StateManager>
{
    /// <summary>The shortest lead-in before chart time 0, seconds.</summary>
    public const float DefaultWaitTimeDuration = 0.5f;

    /// <summary>The play's own controls that a calibration play hides: the pause button and the score texts.</summary>
    public Node? pauseButton;
    public Node[] hiddenInCalibration = [];

    private bool _isStart;
    private bool _isPaused;
    private ScoreRecord? _record;

    public static bool IsStart
    {
        get => Instance?._isStart ?? false;
        set
        {
            if (Instance is { } i)
                i._isStart = value;
        }
    }

    public static bool IsPaused
    {
        get => Instance?._isPaused ?? false;
        set
        {
            if (Instance is { } i)
                i._isPaused = value;
        }
    }

    /// <summary>The play runs and is not paused: judgement and effects are on.</summary>
    public static bool IsPlaying => IsStart && !IsPaused;

    /// <summary>The running play's record, taken when the scene's objects are created.</summary>
    public ScoreRecord? Record => _record;

    protected override void OnCreated()
    {
        if (LevelManager.HasPlayContext)
            _record = LevelManager.CurrentPlayContext.Record;
    }

    /// <summary>Starts the clock and the music.</summary>
    public static void StartGameplay() => ProgressManager.Instance?.StartPlay();

    /// <summary>Makes the pause button and the score texts fully transparent and inactive.</summary>
    public void HideUI()
    {
        Hide(pauseButton);
        foreach (var node in hiddenInCalibration)
            Hide(node);
    }

    private static void Hide(Node? node)
    {
        if (node == null)
            return;
        var group = node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        node.SetActive(false);
    }
}
