/*
 * Tells whether the theme switch is closed (0) or open (1).
 */
namespace Lumivex.GameUI.MainUI;

public enum ThemeSwitchState
{
    Close = 0,
    Open = 1,
}
