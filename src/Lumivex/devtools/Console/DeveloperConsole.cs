using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Input;

namespace Lumivex.DevTools;

/// <summary>A command of the developer console: a name typed on its command line, a help text and what it does.</summary>
public sealed record DeveloperCommand(string Name, string Description, Action Action);

/// <summary>
/// The developer console: a command line and a log of output lines. Commands are registered by name;
/// the console is opened and closed with the backquote key. Only the overlay of a developer scene
/// feeds it keys, so a player never reaches it.
/// </summary>
public sealed class DeveloperConsole
{
    public const Key ToggleKey = Key.Grave;
    public const string HelpCommand = "help";
    public const int DefaultMaxLines = 200;

    private readonly List<DeveloperCommand> _commands = new();
    private readonly List<string> _lines = new();
    private readonly List<string> _history = new();
    private int _historyIndex;

    public DeveloperConsole(int maxLines = DefaultMaxLines)
    {
        if (maxLines < 1)
            throw new ArgumentOutOfRangeException(nameof(maxLines));
        MaxLines = maxLines;
    }

    /// <summary>The console of the process; commands registered here stay for the process's lifetime.</summary>
    public static DeveloperConsole Shared { get; set; } = new();

    public int MaxLines { get; }

    public bool IsOpen { get; private set; }

    /// <summary>What is typed on the command line and not yet run.</summary>
    public string InputText { get; set; } = string.Empty;

    public IReadOnlyList<DeveloperCommand> Commands => _commands;

    /// <summary>The output, oldest first; the oldest lines drop off beyond <see cref="MaxLines"/>.</summary>
    public IReadOnlyList<string> Lines => _lines;

    public event Action<bool>? OpenChanged;

    /// <summary>Registers a command; registering a name again replaces the earlier command.</summary>
    public void RegisterCommand(string name, string description, Action action)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(action);
        if (name.Any(char.IsWhiteSpace))
            throw new ArgumentException("a command name is one word", nameof(name));
        var command = new DeveloperCommand(name, description ?? string.Empty, action);
        var index = _commands.FindIndex(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
            _commands[index] = command;
        else
            _commands.Add(command);
    }

    public bool TryGetCommand(string name, out DeveloperCommand command)
    {
        command = _commands.Find(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase))!;
        return command != null;
    }

    /// <summary>Adds an output line to the console and passes it on to the engine log.</summary>
    public void Log(string message)
    {
        Append(message);
        EngineDebug.Log(message);
    }

    public void Append(string line)
    {
        foreach (var part in (line ?? string.Empty).Replace("\r\n", "\n").Split('\n'))
            _lines.Add(part);
        if (_lines.Count > MaxLines)
            _lines.RemoveRange(0, _lines.Count - MaxLines);
    }

    public void Clear() => _lines.Clear();

    public void Open() => SetOpen(true);

    public void Close() => SetOpen(false);

    public void Toggle() => SetOpen(!IsOpen);

    private void SetOpen(bool open)
    {
        if (IsOpen == open)
            return;
        IsOpen = open;
        OpenChanged?.Invoke(open);
    }

    /// <summary>
    /// Runs one command line: the first word names the command. The line is echoed first; an unknown
    /// name and a command that fails are reported in the output, so a faulty command never breaks the game.
    /// </summary>
    public void Execute(string line)
    {
        var text = (line ?? string.Empty).Trim();
        if (text.Length == 0)
            return;
        Append("> " + text);
        if (_history.Count == 0 || _history[^1] != text)
            _history.Add(text);
        _historyIndex = _history.Count;

        var name = text.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries)[0];
        if (string.Equals(name, HelpCommand, StringComparison.OrdinalIgnoreCase) && !TryGetCommand(name, out _))
        {
            WriteHelp();
            return;
        }
        if (!TryGetCommand(name, out var command))
        {
            Append($"Unknown command: {name}. Type \"{HelpCommand}\" for the list of commands.");
            return;
        }
        try
        {
            command.Action();
        }
        catch (Exception e)
        {
            Append($"Command \"{command.Name}\" failed: {e.Message}");
            EngineDebug.LogException(e);
        }
    }

    private void WriteHelp()
    {
        if (_commands.Count == 0)
        {
            Append("No commands are registered.");
            return;
        }
        foreach (var c in _commands)
            Append(string.IsNullOrEmpty(c.Description) ? c.Name : $"{c.Name} - {c.Description}");
    }

    /// <summary>
    /// A key press. The toggle key always works; the rest only while the console is open: Return runs
    /// the line, Backspace deletes, Escape closes, Up and Down walk the history. True when the console used the key.
    /// </summary>
    public bool HandleKey(Key key)
    {
        if (key == ToggleKey)
        {
            Toggle();
            return true;
        }
        if (!IsOpen)
            return false;
        switch (key)
        {
            case Key.Return or Key.KeypadEnter:
                var line = InputText;
                InputText = string.Empty;
                Execute(line);
                return true;
            case Key.Backspace:
                if (InputText.Length > 0)
                    InputText = InputText[..^(char.IsLowSurrogate(InputText[^1]) && InputText.Length > 1 ? 2 : 1)];
                return true;
            case Key.Escape:
                Close();
                return true;
            case Key.Up:
                if (_history.Count > 0)
                {
                    _historyIndex = Math.Max(0, _historyIndex - 1);
                    InputText = _history[_historyIndex];
                }
                return true;
            case Key.Down:
                if (_historyIndex < _history.Count - 1)
                    InputText = _history[++_historyIndex];
                else
                {
                    _historyIndex = _history.Count;
                    InputText = string.Empty;
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>Typed text while the console is open; the backquote that toggled it and control characters are dropped.</summary>
    public void HandleText(string text)
    {
        if (!IsOpen || string.IsNullOrEmpty(text))
            return;
        foreach (var ch in text)
        {
            if (ch == '`' || char.IsControl(ch))
                continue;
            InputText += ch;
        }
    }
}
