using System.Numerics;
using Lumivex.Gameplay.Managers;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Common;

/// <summary>The overlay canvas's scaler, as far as the ratio matcher sets it.</summary>
public interface IReferenceResolutionScaler
{
    Vector2 ReferenceResolution { get; set; }
}

/// <summary>A side background fitted to the screen at a base ratio.</summary>
public interface IRatioFittedBackground
{
    float BaseRatio { get; set; }
    void RecalculateDelta();
    void CatchScreenSize();
    void FixImageSize(Vector2 target);
}

/// <summary>A canvas's reference resolution as the ratio matcher sets it.</summary>
public sealed class CanvasReferenceResolution(Canvas canvas) : IReferenceResolutionScaler
{
    public Vector2 ReferenceResolution
    {
        get => canvas.ReferenceResolution;
        set => canvas.ReferenceResolution = value;
    }
}

/// <summary>
/// Fits the game scene's overlay canvas and side backgrounds to the chart's aspect ratio; when the scene
/// starts it matches the running play's ratio.
/// </summary>
public class AutoChartRatioMatch : Component
{
    /// <summary>16:9 as the overlay uses it.</summary>
    public const float DefaultRatio = 1.77778f;

    public const float ReferenceWidth = 1920f;

    public IReferenceResolutionScaler? overlayCanvas;
    public IRatioFittedBackground? backgroundL;
    public IRatioFittedBackground? backgroundR;

    /// <summary>A ratio of 0 or less follows the screen, which the overlay treats as 16:9.</summary>
    public static float EffectiveRatio(float ratio) => ratio <= 0 ? DefaultRatio : ratio;

    public static Vector2 ReferenceResolutionFor(float ratio)
    {
        var effective = EffectiveRatio(ratio);
        return new Vector2(ReferenceWidth, ReferenceWidth / effective);
    }

    protected override void Start()
    {
        if (LevelManager.HasPlayContext)
            MatchRatio(LevelManager.CurrentPlayContext.LocalSettingsData.ChartRatio);
    }

    public void MatchRatio(float ratio)
    {
        ratio = EffectiveRatio(ratio);
        if (overlayCanvas != null)
            overlayCanvas.ReferenceResolution = ReferenceResolutionFor(ratio);
        Fit(backgroundL, ratio);
        Fit(backgroundR, ratio);
    }

    private static void Fit(IRatioFittedBackground? background, float ratio)
    {
        if (background == null)
            return;
        background.BaseRatio = ratio;
        background.RecalculateDelta();
        background.CatchScreenSize();
        background.FixImageSize(new Vector2(ratio, 1f));
    }
}
