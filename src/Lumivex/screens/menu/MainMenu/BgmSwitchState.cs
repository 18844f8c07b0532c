/*
 * Two-state value in which Close, being 0, is the default.
 */
namespace Lumivex.GameUI.MainUI;

public enum BgmSwitchState
{
    Close = 0,
    Open = 1,
}
