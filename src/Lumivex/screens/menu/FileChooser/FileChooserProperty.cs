namespace Lumivex.GameUI.FileChooser;

/// <summary>Opens the file chooser in a folder, for files of these extensions; the answer goes to the callback.</summary>
public sealed record FileChooserProperty(string StartFolder, IReadOnlyList<string> Extensions, Action<string?> OnChosen);
