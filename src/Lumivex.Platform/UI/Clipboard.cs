using static SDL.SDL3;

namespace Lumivex.Platform.UI;

/// <summary>Where copied text goes; tests put their own in place of the system clipboard.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>The system clipboard (SDL's; it needs the video subsystem, so it is empty without a window).</summary>
public sealed class SdlClipboard : IClipboard
{
    public string GetText()
    {
        try
        {
            return SDL_HasClipboardText() ? SDL_GetClipboardText() ?? string.Empty : string.Empty;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return string.Empty;
        }
    }

    public void SetText(string text)
    {
        try
        {
            SDL_SetClipboardText(text ?? string.Empty);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}

/// <summary>A clipboard in memory.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = string.Empty;

    public string GetText() => Text;

    public void SetText(string text) => Text = text ?? string.Empty;
}

public static class Clipboard
{
    public static IClipboard Provider { get; set; } = new SdlClipboard();

    public static string GetText() => Provider.GetText();

    public static void SetText(string text) => Provider.SetText(text);
}
