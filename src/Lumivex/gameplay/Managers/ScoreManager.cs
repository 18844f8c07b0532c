using System.Globalization;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Utilities;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Gameplay.Managers;

/// <summary>The head-up score display and the one way a note's grade reaches the play's record.</summary>
public class ScoreManager : SceneSingleton<ScoreManager>
{
    /// <summary>The shown score closes this part of the remaining gap every fixed step.</summary>
    public const float EaseFactor = 0.25f;

    public UIText? comboText;
    public UIText? comboTitleText;
    public UIText? scoreText;
    public UIText? accuracyText;

    private ScoreRecord? _currentScore;
    public float displayScore;
    private int _shownScore = -1;

    public ScoreRecord? CurrentScore => _currentScore;

    protected override void Start()
    {
        if (LevelManager.HasPlayContext)
            Bind(LevelManager.CurrentPlayContext.Record);
    }

    /// <summary>Feeds and shows <paramref name="record"/> from now on.</summary>
    public void Bind(ScoreRecord record)
    {
        _currentScore = record;
        displayScore = 0f;
        _shownScore = -1;
        ShowScore();
        ShowCombo(record.ToCombo(false));
        if (accuracyText != null)
            accuracyText.Value = DisplayFormats.FormatAccuracy(record.ToAccuracy());
    }

    public void AddScoreRecord(HitAccuracy accuracy, float hitOffset)
    {
        var record = _currentScore;
        if (record == null)
            return;
        record.AddScoreRecord(accuracy, hitOffset);
        ShowCombo(record.ToCombo(false));
        if (accuracyText != null)
            accuracyText.Value = DisplayFormats.FormatAccuracy(record.ToAccuracy());
    }

    /// <summary>The combo text: the number from 3 on, else nothing.</summary>
    public static string ComboText(int combo) => combo >= 3 ? combo.ToString(CultureInfo.InvariantCulture) : string.Empty;

    private void ShowCombo(int combo)
    {
        if (comboText != null)
            comboText.Value = ComboText(combo);
        if (comboTitleText != null)
            comboTitleText.Node.SetActive(combo > 2);
    }

    protected override void FixedUpdate() => StepDisplay();

    /// <summary>One fixed step of the shown score's easing.</summary>
    public void StepDisplay()
    {
        if (_currentScore == null)
            return;
        displayScore += (_currentScore.ToFixedScore() - displayScore) * EaseFactor;
        ShowScore();
    }

    private void ShowScore()
    {
        var shown = (int)MathF.Round(displayScore, MidpointRounding.ToEven);
        // the text is rebuilt only when the number changes
        if (shown == _shownScore)
            return;
        _shownScore = shown;
        if (scoreText != null)
            scoreText.Value = DisplayFormats.FormatScore(shown);
    }
}
