using Lumivex.Core.Framework;
using Lumivex.Framework.Views;
using Lumivex.Global;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.FileChooser;

/// <summary>
/// The desktop's file picker: the desktop has no system one we can call, so it opens our "FileChooser"
/// frame, in the player's home folder unless told otherwise. There is no permission to ask for.
/// </summary>
public sealed class FileChooserPicker : IFilePicker
{
    private readonly IReadOnlyDependencyResolver _resolver;

    public FileChooserPicker(IReadOnlyDependencyResolver resolver) => _resolver = resolver;

    /// <summary>Where the chooser opens; the home folder when not set.</summary>
    public string? StartFolder { get; set; }

    public static string HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Environment.CurrentDirectory : home;
    }

    public bool HasPermission() => true;

    public Task RequestPermissionAsync() => Task.CompletedTask;

    public void PickFile(IReadOnlyList<string> extensions, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var frames = _resolver.GetImplementation<IFrameManager>();
        var frame = frames.Open(FileChooserFrame.FrameName, ActiveSceneCanvas(),
            new FileChooserProperty(StartFolder ?? HomeFolder(), extensions, callback));
        // hands the frame's order back once it has gone
        frame.OnClosed += frames.Close;
    }

    /// <summary>The first live root canvas of the active scene: the screen the chooser opens over.</summary>
    private static Canvas? ActiveSceneCanvas()
    {
        var engine = Platform.Hosting.Engine.Current;
        if (engine == null)
            return null;
        foreach (var root in engine.Scenes.ActiveScene.RootNodes)
            if (root.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
                return canvas;
        return null;
    }
}

public static partial class FileChooserExtensions
{
    public static DependencyResolver UseFileChooserPicker(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IFilePicker>(static r => new FileChooserPicker(r));
        return resolver;
    }
}
