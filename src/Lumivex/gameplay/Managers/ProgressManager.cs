using Lumivex.Framework.Navigation;
using Lumivex.Framework;
using Lumivex.Platform.Audio;
using Lumivex.Utilities;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// The play clock of the game scene: driven by a stopwatch, with the music started once on the audio
/// clock ahead of it by the combined offset; advances once per frame and ends the song.
/// </summary>
public class ProgressManager : SceneSingleton<ProgressManager>
{
    /// <summary>The clock stops this long before the clip's end: the song has ended.</summary>
    public const float SongEndMargin = 0.05f;

    private PlayClock _clock = new(new SystemPlayStopwatch());
    private INavigator? _navigator;

    /// <summary>The play clock in seconds, published once per frame.</summary>
    public static float NowTime => Instance?._clock.NowTime ?? 0f;

    public PlayClock Clock => _clock;

    /// <summary>The DSP time the music was scheduled to start at; NaN before the start.</summary>
    public double MusicStartDspTime { get; private set; } = double.NaN;

    /// <summary>Set once the song has ended and the scene was left.</summary>
    public bool SongEnded { get; private set; }

    protected override void OnCreated()
    {
        _clock = new PlayClock(new SystemPlayStopwatch(), Engine?.Time.TimeScale ?? 1f, Engine?.HostClock);
        _navigator = Lumivex.GameApplication.DependencyResolver.GetImplementation<INavigator>();
    }

    /// <summary>Reads the clock from another time source from now on (before the play starts).</summary>
    public void UseStopwatch(IPlayStopwatch stopwatch) => _clock = new PlayClock(stopwatch, _clock.TimeScale, _clock.HostClock);

    protected override void Start() => _clock.SetInitialTimeScale(Engine?.Time.TimeScale ?? 1f);

    public float TimeScale
    {
        get => _clock.TimeScale;
        set
        {
            if (!StateManager.IsStart)
                return;
            _clock.ChangeTimeScale(value);
            if (LevelManager.MusicSource is { } music)
                music.Pitch = value;
        }
    }

    public void StopTiming() => _clock.StopTiming();

    public void ContinueTiming() => _clock.ContinueTiming();

    public void AddStartDelay(float delay, bool hasBeenScaled) => _clock.AddStartDelay(delay, hasBeenScaled);

    /// <summary>Shifts the clock and releases the drawn holds (hiding the judged ones), which would be misplaced.</summary>
    public void ChangeTiming(float addTime)
    {
        _clock.Shift(addTime);
        var lines = LevelManager.Instance?.JudgementLineControlsWithNotes;
        if (lines == null)
            return;
        foreach (var line in lines)
            foreach (var note in line.NoteControls)
            {
                if (note is not Controls.HoldControl)
                    continue;
                note.ForceReturnNoteInstance();
                if (note.IsJudged)
                    note.ForceHidden = true;
            }
    }

    /// <summary>The lead before chart time 0: the larger of 0.5 s and the combined offset.</summary>
    public static float LeadFor(float offsetTime) =>
        StateManager.DefaultWaitTimeDuration - offsetTime < 0 ? offsetTime : StateManager.DefaultWaitTimeDuration;

    /// <summary>Starts the clock at −lead and schedules the music from its start on the audio clock.</summary>
    public void StartPlay() => StartPlay(LevelManager.OffsetTime, LevelManager.MusicSource);

    public void StartPlay(float offset, AudioSource? music)
    {
        var lead = LeadFor(offset);
        _clock.Begin(lead);
        if (music != null)
        {
            music.Stop();
            music.TimeSamples = 0;
            MusicStartDspTime = music.Mixer.DspTime + lead - (double)offset;
            music.PlayScheduled(MusicStartDspTime);
        }
    }

    protected override void Update()
    {
        if (_clock.IsPaused)
            return;
        var now = _clock.Advance();
        var clip = LevelManager.MusicSource?.Clip;
        if (clip == null || now < clip.Length - SongEndMargin)
            return;
        EndSong();
    }

    private void EndSong()
    {
        _clock.Halt();
        SongEnded = true;
        var context = LevelManager.CurrentPlayContext;
        if (context.Mode.IsCheatMode)
        {
            _navigator?.Return();
            BackGroundMusicManager.Instance?.ContinueMusic(false);
            return;
        }
        _navigator?.Replace(new NavigationFrame(new EndingSceneMeta(context)));
    }
}
