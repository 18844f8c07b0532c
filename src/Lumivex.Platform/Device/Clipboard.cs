using Lumivex.Platform.Diagnostics;
using static SDL.SDL3;

namespace Lumivex.Platform.Device;

/// <summary>Where copied text goes: the system clipboard in a window, memory without one.</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}

/// <summary>A clipboard that lives in the process; the headless host and tests use it.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public string? GetText() => Volatile.Read(ref _text);

    public void SetText(string text) => Volatile.Write(ref _text, text ?? throw new ArgumentNullException(nameof(text)));
}

/// <summary>The system clipboard through SDL; needs the video subsystem, which the window host starts.</summary>
public sealed class SdlClipboard : IClipboard
{
    public string? GetText() => SDL_HasClipboardText() ? SDL_GetClipboardText() : null;

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!SDL_SetClipboardText(text))
            EngineDebug.LogWarning("Clipboard: " + SDL_GetError());
    }
}

/// <summary>The process's clipboard: memory until a window host installs the system one.</summary>
public static class Clipboard
{
    private static IClipboard _current = new MemoryClipboard();

    public static IClipboard Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static string? GetText() => Current.GetText();

    public static void SetText(string text) => Current.SetText(text);
}
