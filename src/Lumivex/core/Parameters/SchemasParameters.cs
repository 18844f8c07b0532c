namespace Lumivex.Core.Parameters;

/// <summary>Default judgement windows of a new play preference, in milliseconds.</summary>
public static class SchemasParameters
{
    public const float PerfectJudgementRange = 80;
    public const float GoodJudgementRange = 160;

    /// <summary>The bad window is the good window times this factor.</summary>
    public const float BadRangeFactor = 1.125f;
}
