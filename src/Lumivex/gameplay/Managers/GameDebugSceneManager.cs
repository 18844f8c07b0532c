using Lumivex.Data;
using Lumivex.Utilities;

namespace Lumivex.Gameplay.Managers;

/// <summary>The calibration scene's service: the settings of the calibration play and the live offset.</summary>
public class GameDebugSceneManager : SceneSingleton<GameDebugSceneManager>
{
    private float _localOffset;

    /// <summary>The settings of the next or current calibration play.</summary>
    public static GameDebugSceneProperty Property { get; private set; }

    public static void Initialize(GameDebugSceneProperty property) => Property = property;

    // created after the game scene's start, so this overrides the auto player's own start-up choice
    protected override void OnCreated()
    {
        AutoPlayManager.IsEnabled = true;
        _localOffset = Property.InitialOffset;
    }

    /// <summary>The auto player's global switch.</summary>
    public bool IsAutoPlayEnabled
    {
        get => AutoPlayManager.IsEnabled;
        set => AutoPlayManager.IsEnabled = value;
    }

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

    /// <summary>The clock's speed and the music's pitch (only once the play started).</summary>
    public float TimeScale
    {
        get => ProgressManager.Instance?.TimeScale ?? 1f;
        set
        {
            if (ProgressManager.Instance is { } progress)
                progress.TimeScale = value;
        }
    }

    /// <summary>Reads the device settings; a set applies to this play's hit sounds only.</summary>
    public float HitSoundVolume
    {
        get => GlobalSettings.CurrentSettings.HitSoundVolume;
        set => HitSoundManager.GameDebugHitSoundInit(value);
    }

    /// <summary>The speed for a speed choice; any other index plays at full speed.</summary>
    public static float SpeedFor(int index) => index switch
    {
        0 => 0.25f,
        1 => 0.5f,
        2 => 1f,
        _ => 1f,
    };

    /// <summary>The hit-sound volume for a volume choice; any other index is full volume.</summary>
    public static float VolumeFor(int index) => index switch
    {
        0 => 0.01f,
        1 => 0.5f,
        2 => 1f,
        _ => 1f,
    };
}
