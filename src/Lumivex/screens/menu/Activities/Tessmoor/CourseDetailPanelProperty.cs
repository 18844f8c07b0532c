namespace Lumivex.GameUI.Activity.Tessmoor;

/// <summary>The parameter record of "Tessmoor/CourseDetailPanel".</summary>
public record struct CourseDetailPanelProperty
{
    /// <summary>Run when the detail panel starts to close; may be null.</summary>
    public Action? ClosingActon { get; init; }
}
