using Lumivex.Utilities;

namespace Lumivex.Gameplay.Managers;

/// <summary>The calibration scene's service: the settings of the calibration play and the live offset.</summary>
public class GameDebugSceneManager : SceneSingleton<GameDebugSceneManager>
{
    private float _localOffset;

    /// <summary>The settings of the next or current calibration play.</summary>
    public static GameDebugSceneProperty Property { get; private set; }

    public static void Initialize(GameDebugSceneProperty property) => Property = property;

    protected override void OnCreated() => _localOffset = Property.InitialOffset;

    /// <summary>Milliseconds the clock reflects; a change moves the clock by the difference.</summary>
    public float LocalOffset
    {
        get => _localOffset;
        set
        {
            var old = _localOffset;
            _localOffset = value;
            ProgressManager.Instance?.AddStartDelay((value - old) * 0.001f, false);
        }
    }

    public float TimeScale
    {
        get => ProgressManager.Instance?.TimeScale ?? 1f;
        set
        {
            if (ProgressManager.Instance is { } progress)
                progress.TimeScale = value;
        }
    }
}
