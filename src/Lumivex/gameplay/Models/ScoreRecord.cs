using System.Globalization;
using Lumivex.Core.Models.Schemas;

namespace Lumivex.Gameplay.Models;

/// <summary>The grade of one judgement.</summary>
public enum HitAccuracy
{
    Perfect = 0,
    Good = 1,
    Bad = 2,
    Miss = 3,
}

/// <summary>The grade of a play.</summary>
public enum ResultLevel
{
    False = 0,
    C = 1,
    B = 2,
    A = 3,
    S = 4,
    V = 5,
    FcV = 6,
    Phi = 7,
}

public enum ComboState
{
    None = 0,
    FullCombo = 1,
    AllPerfect = 2,
}

/// <summary>
/// The running and final result of one play. Counts only grow; a restart makes a new record.
/// Main thread only.
/// </summary>
public class ScoreRecord
{
    public const int MaxScore = 1_000_000;

    private readonly GamePlayContext _context;
    private int _maxCombo;
    private int _nowCombo;

    // hit offsets in seconds (positive: after the note's time) of every judgement but misses
    private readonly List<float> _offsets = new(1024);
    private readonly List<HitAccuracy> accuracyDatas = new(1024);

    public int Perfect { get; set; }
    public int Good { get; set; }
    public int LateGood { get; set; }
    public int EarlyGood { get; set; }
    public int Bad { get; set; }
    public int Miss { get; set; }

    public ScoreRecord(GamePlayContext context)
    {
        _context = context;
    }

    /// <summary>Notes of the chart that are not fake.</summary>
    public int NoteCount => _context.Chart?.ChartMetaData?.HittableNotesCount ?? 0;

    public int JudgedNoteCount => Perfect + Good + Bad + Miss;

    public void AddScoreRecord(HitAccuracy accuracy, float hitOffset)
    {
        switch (accuracy)
        {
            case HitAccuracy.Perfect:
                Perfect++;
                _nowCombo++;
                _offsets.Add(hitOffset);
                break;
            case HitAccuracy.Good:
                Good++;
                if (hitOffset < 0)
                    EarlyGood++;
                else
                    LateGood++;
                _nowCombo++;
                _offsets.Add(hitOffset);
                break;
            case HitAccuracy.Bad:
                Bad++;
                _nowCombo = 0;
                _offsets.Add(hitOffset);
                break;
            case HitAccuracy.Miss:
                Miss++;
                _nowCombo = 0;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(accuracy), accuracy, null);
        }
        accuracyDatas.Add(accuracy);
    }

    /// <summary>Folds the running combo into the longest one; answers the longest or the running combo.</summary>
    public int ToCombo(bool isMaxCombo)
    {
        _maxCombo = Math.Max(_maxCombo, _nowCombo);
        return isMaxCombo ? _maxCombo : _nowCombo;
    }

    /// <summary>
    /// The unrounded score out of 1,000,000: 90 % from the judgements (a Good earns 65 % of a
    /// Perfect), 10 % from the longest combo as last folded.
    /// </summary>
    public float ToScore()
    {
        var noteCount = NoteCount;
        if (noteCount == 0)
            return 0f;
        return (Perfect * 0.9f + Good * 0.585f + _maxCombo * 0.1f) / noteCount * MaxScore;
    }

    public int ToFixedScore() => (int)MathF.Round(ToScore(), MidpointRounding.ToEven);

    public float ToAccuracy()
    {
        var judged = JudgedNoteCount;
        if (judged == 0)
            return 0f;
        return (Good * 0.65f + Perfect) / judged;
    }

    public ComboState ToComboState()
    {
        if (Bad != 0 || Miss != 0)
            return ComboState.None;
        return Good == 0 ? ComboState.AllPerfect : ComboState.FullCombo;
    }

    public ResultLevel ToResultLevel()
    {
        var score = ToFixedScore();
        if (score == MaxScore)
            return ResultLevel.Phi;
        if (Perfect + Good > 0 && Bad == 0 && Miss == 0)
            return ResultLevel.FcV;
        return GetResultLevel(score);
    }

    /// <summary>Grades a bare score; a full combo cannot be told from it.</summary>
    public static ResultLevel GetResultLevel(int score) => score switch
    {
        MaxScore => ResultLevel.Phi,
        >= 960_000 => ResultLevel.V,
        >= 920_000 => ResultLevel.S,
        >= 880_000 => ResultLevel.A,
        >= 820_000 => ResultLevel.B,
        >= 700_000 => ResultLevel.C,
        _ => ResultLevel.False,
    };

    /// <summary>Population standard deviation of the hit offsets, in milliseconds; misses do not count.</summary>
    public float GetStdDeviation()
    {
        var count = _offsets.Count;
        if (count == 0)
            return 0f;
        var sum = 0d;
        foreach (var offset in _offsets)
            sum += offset;
        var mean = (float)(sum / count);
        var squares = 0d;
        foreach (var offset in _offsets)
        {
            var delta = offset - mean;
            squares += delta * delta;
        }
        return MathF.Sqrt((float)squares / count) * 1000f;
    }

    public HitAccuracy[] GetAccuracyDatas() => accuracyDatas.ToArray();

    /// <summary>The offsets kept so far (every judgement but misses), seconds.</summary>
    public IReadOnlyList<float> HitOffsets => _offsets;

    /// <summary>A new stored-record row of this result; ids, remote ids and rating are the caller's.</summary>
    public ScoreRecordModel ToScoreRecordModel() => new()
    {
        Perfect = Perfect,
        Good = Good,
        Bad = Bad,
        Miss = Miss,
        GoodEarly = EarlyGood,
        GoodLate = LateGood,
        Accuracy = ToAccuracy(),
        Score = ToFixedScore(),
        MaxCombo = _maxCombo,
        StdDeviation = GetStdDeviation(),
    };

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0:0000000}", ToFixedScore());
}
