/*
 * Gives a switchable list two named states, closed and open.
 */
namespace Lumivex.GameUI.MainUI;

public enum SwitchListState
{
    Close = 0,
    Open = 1,
}
