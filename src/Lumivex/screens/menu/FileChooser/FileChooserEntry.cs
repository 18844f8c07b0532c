namespace Lumivex.GameUI.FileChooser;

/// <summary>One row of the file chooser: a folder to enter or a package to pick.</summary>
public sealed record FileChooserEntry(string Name, string FullPath, bool IsFolder, long Size);
