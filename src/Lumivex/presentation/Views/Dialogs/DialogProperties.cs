namespace Lumivex.Framework.Views;

/// <summary>What the "Alert" frame shows: a message with OK.</summary>
public record struct AlertDialogProperty(string Title, string Description, Action? OkAction);

/// <summary>What the "Confirm" frame shows: a question with OK and Cancel.</summary>
public record struct ConfirmDialogProperty(string Title, string Description, Action? OkAction, Action? CancelAction);

/// <summary>What the "PromptDialog" frame shows: a text field with OK and Cancel.</summary>
public record struct PromptDialogProperty(
    string Title,
    string Description,
    string InitialValue,
    Action<string>? OkAction,
    Action? CancelAction);
