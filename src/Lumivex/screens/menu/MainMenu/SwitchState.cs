/*
 * Names the two positions of a switch, closed or open.
 */
namespace Lumivex.GameUI.MainUI;

public enum SwitchState
{
    Close = 0,
    Open = 1,
}
