using Lumivex.Platform.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace Lumivex.Platform.Device;

/// <summary>A system message box; works before any window exists.</summary>
public static unsafe class MessageBox
{
    /// <summary>Shows an error box and waits until it is closed; without a display the text goes to the log.</summary>
    public static void ShowError(string title, string message)
    {
        if (!SDL_ShowSimpleMessageBox(SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR, title, message, null))
            EngineDebug.LogError(title + ": " + message + " (no message box: " + SDL_GetError() + ")");
    }
}
