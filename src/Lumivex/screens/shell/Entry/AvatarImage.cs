using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement.Memory;

namespace Lumivex.Screens.Shell.Entry;

/// <summary>
/// A raw image that shows the picture behind a URI, loaded through the texture manager; the handle is
/// held while shown. A failed load keeps the image empty.
/// </summary>
public class AvatarImage : Component
{
    public RawImage? image;

    private readonly DisposableCell<RefCountCell<Texture2D>> _current = new();
    private int _generation;

    public string? Uri { get; set; }

    public async void Reload()
    {
        var generation = ++_generation;
        var uri = Uri;
        if (image == null || string.IsNullOrEmpty(uri))
            return;
        try
        {
            var manager = GameApplication.DependencyResolver.GetImplementation<ITextureManager>();
            using var handle = await manager.GetTexture(uri, UserBar.AvatarVariant);
            // a newer reload, or the screen going, wins over this one
            if (!EngineObject.Exists(this) || generation != _generation)
                return;
            _current.SetValue(handle.Clone());
            image.Texture = handle.GetValue();
            image.Color = Color.White;
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning("Avatar not shown (" + uri + "): " + e.Message);
        }
    }

    protected override void OnDestroy() => _current.Dispose();
}
