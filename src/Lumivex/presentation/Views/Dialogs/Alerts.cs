using Lumivex.Core.Framework;
using Lumivex;
using Lumivex.Platform.UI;

namespace Lumivex.Framework.Views;

/// <summary>
/// Opens the dialogs in one call, with callbacks or as a task of the answer. Titles and descriptions
/// come in already localised. A null canvas opens on the first canvas found.
/// </summary>
public static class Alerts
{
    public const string AlertName = "Alert";
    public const string ConfirmName = "Confirm";
    public const string PromptName = "PromptDialog";

    private static IFrameManager FrameManager => GameApplication.DependencyResolver.GetImplementation<IFrameManager>();

    public static void Alert(Canvas? canvas, string title, Action? okAction, string desc) =>
        FrameManager.Open(AlertName, canvas, new AlertDialogProperty(title, desc, okAction));

    /// <summary>Completes with true when OK is pressed.</summary>
    public static Task<bool> Alert(Canvas? canvas, string title, string desc)
    {
        var answer = new TaskCompletionSource<bool>();
        Alert(canvas, title, () => answer.TrySetResult(true), desc);
        return answer.Task;
    }

    public static void Confirm(Canvas? canvas, string title, Action? okAction, string desc, Action? cancelAction) =>
        FrameManager.Open(ConfirmName, canvas, new ConfirmDialogProperty(title, desc, okAction, cancelAction));

    /// <summary>Completes with true on OK and false on Cancel.</summary>
    public static Task<bool> Confirm(Canvas? canvas, string title, string desc)
    {
        var answer = new TaskCompletionSource<bool>();
        Confirm(canvas, title, () => answer.TrySetResult(true), desc, () => answer.TrySetResult(false));
        return answer.Task;
    }

    /// <summary>Completes with the field's text on OK (possibly empty) and null on Cancel.</summary>
    public static Task<string?> Prompt(Canvas? canvas, string title, string desc, string initialValue)
    {
        var answer = new TaskCompletionSource<string?>();
        Prompt(canvas, title, text => answer.TrySetResult(text), () => answer.TrySetResult(null), desc, initialValue);
        return answer.Task;
    }

    public static void Prompt(Canvas? canvas, string title, Action<string>? okAction, Action? cancelAction, string desc, string initialValue) =>
        FrameManager.Open(PromptName, canvas, new PromptDialogProperty(title, desc, initialValue, okAction, cancelAction));
}
