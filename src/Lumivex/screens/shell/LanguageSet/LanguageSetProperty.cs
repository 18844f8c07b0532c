namespace Lumivex.Screens.Shell.LanguageSet;

/// <summary>Which hint texts the language frame cycles.</summary>
public enum TitleType
{
    Init = 0,
    Default = 1,
}

/// <summary>
/// The language frame's parameters: its hints, and the scene to open after the choice (none: the frame
/// was opened over a screen and closes itself).
/// </summary>
public readonly record struct LanguageSetProperty(TitleType TitleType, string? TargetScene);

/// <summary>A screen that keeps unsaved settings and shows the language frame over itself (the settings screen).</summary>
public interface ILanguageSettingsScreen
{
    Lumivex.Data.GlobalSettings UnsavedSettings { get; }
    void UpdateLanguageSet();
}
