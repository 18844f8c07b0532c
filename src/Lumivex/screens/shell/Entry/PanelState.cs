namespace Lumivex.Screens.Shell.Entry;

/// <summary>The entry screen's five panels.</summary>
public enum PanelState
{
    Title = 0,
    Operations = 1,
    SignIn = 2,
    SignUp = 3,
    Confirm = 4,
}
