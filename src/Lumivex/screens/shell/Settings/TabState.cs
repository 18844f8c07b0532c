namespace Lumivex.Screens.Shell.Settings;

/// <summary>The settings screen's tab pages.</summary>
public enum TabState
{
    General = 0,
    Play = 1,
    Audio = 2,
    Account = 3,
    About = 4,
}
