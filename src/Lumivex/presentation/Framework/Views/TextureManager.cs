using Lumivex.Core.Framework;
using Lumivex.Platform.Rendering;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Memory;
using Trovanel.Image;

namespace Lumivex.Framework.Views;

/// <summary>A target size, stretched to it or fitted and cropped to its aspect ratio.</summary>
public readonly record struct ImageVariant(int Width, int Height, bool Crop)
{
    /// <summary>The image at its own size.</summary>
    public static readonly ImageVariant Origin = new(-1, -1, false);
}

public interface ITextureManager
{
    /// <summary>
    /// A counted handle on the texture of <paramref name="url"/> at <paramref name="variant"/>. The
    /// caller disposes it when it stops showing the texture and never destroys the texture itself.
    /// </summary>
    Task<RefCountCell<Texture2D>> GetTexture(string url, ImageVariant variant);
}

public static class TextureManagerExtensions
{
    public static DependencyResolver UseDefaultTextureManager(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<ITextureManager>(static r => new DefaultTextureManager(r));
        return resolver;
    }
}

/// <summary>
/// Loads an image once per URL and variant, shares the texture among everyone showing it, and lets
/// it go 6 seconds after the last handle is disposed.
/// </summary>
public class DefaultTextureManager : ITextureManager
{
    private readonly IResourceLoader<ImageAsset> _imageAssetLoader;
    private readonly IResourceLoader<Texture2D> _textureLoader;
    private readonly Dictionary<string, VariantCollection> _variantCollections = new(StringComparer.Ordinal);

    public DefaultTextureManager(IReadOnlyDependencyResolver resolver)
    {
        _imageAssetLoader = resolver.GetImplementation<IResourceLoader<ImageAsset>>();
        _textureLoader = resolver.GetImplementation<IResourceLoader<Texture2D>>();
    }

    public Task<RefCountCell<Texture2D>> GetTexture(string url, ImageVariant variant)
    {
        ArgumentNullException.ThrowIfNull(url);
        return GetVariantCollection(url).GetTexture(variant);
    }

    private VariantCollection GetVariantCollection(string url)
    {
        lock (_variantCollections)
        {
            if (!_variantCollections.TryGetValue(url, out var collection))
            {
                collection = new VariantCollection(_imageAssetLoader, _textureLoader, url);
                _variantCollections.Add(url, collection);
            }
            return collection;
        }
    }

    private static void DestroyTexture(Texture2D texture) => texture.Destroy();

    private sealed class VariantCollection(IResourceLoader<ImageAsset> imageAssetLoader, IResourceLoader<Texture2D> textureLoader, string url)
    {
        private readonly IResourceLoader<ImageAsset> _imageAssetLoader = imageAssetLoader;
        private readonly Dictionary<ImageVariant, DisposableCell<RefCountCell<Texture2D>>> _loadedTextures = new();
        private readonly Dictionary<ImageVariant, Task<RefCountCell<Texture2D>>> _pendingRequests = new();
        private readonly IResourceLoader<Texture2D> _textureLoader = textureLoader;
        private readonly string _url = url;

        // continuations of the loads resume wherever the caller's context runs them, not always on
        // the caller's thread: the tables are only touched under this lock
        private readonly object _lock = new();

        public async Task<RefCountCell<Texture2D>> GetTexture(ImageVariant variant)
        {
            Task<RefCountCell<Texture2D>>? pending;
            lock (_lock)
            {
                // only a running request is shared: once it has ended, its clean-up may not have run
                // yet, and its texture (already released, or a failure) is not to be handed out again
                if (!_pendingRequests.TryGetValue(variant, out pending) || pending.IsCompleted)
                {
                    pending = null;
                    if (_loadedTextures.TryGetValue(variant, out var cell) && cell.TryGetValue(out var handle) && !handle.Released)
                        return handle.Clone();
                }
            }
            if (pending != null)
                return (await pending).Clone();
            return (await CachedRequest(variant)).Clone();
        }

        private Task<RefCountCell<Texture2D>> CachedRequest(ImageVariant variant)
        {
            var request = GetVariant(variant);
            lock (_lock)
            {
                // a load that ended at once is not remembered as running
                if (!request.IsCompleted)
                    _pendingRequests[variant] = request;
            }
            _ = ForgetWhenDone(variant, request);
            return request;
        }

        private async Task ForgetWhenDone(ImageVariant variant, Task<RefCountCell<Texture2D>> request)
        {
            try
            {
                await request;
            }
            catch
            {
                // the callers see the failure; the next request loads again
            }
            lock (_lock)
            {
                if (_pendingRequests.TryGetValue(variant, out var current) && current == request)
                    _pendingRequests.Remove(variant);
            }
        }

        private async Task<RefCountCell<Texture2D>> GetVariant(ImageVariant variant)
        {
            var texture = variant == ImageVariant.Origin
                ? await _textureLoader.LoadMutable(_url)
                : await LoadVariant(variant);
            var refCell = RefCell<Texture2D>.GetRefCell(texture, DestroyTexture);
            lock (_lock)
            {
                if (!_loadedTextures.TryGetValue(variant, out var cell))
                {
                    cell = new DisposableCell<RefCountCell<Texture2D>>();
                    _loadedTextures.Add(variant, cell);
                }
                cell.SetValue(new RefCountCell<Texture2D>(refCell));
            }
            return new RefCountCell<Texture2D>(refCell);
        }

        private async Task<Texture2D> LoadVariant(ImageVariant variant)
        {
            using var image = await _imageAssetLoader.LoadMutable(_url);
            if (variant.Crop)
            {
                await image.ResizeKeepAspectRatioAsync(variant.Width, variant.Height);
                await image.ClipAspectRatioAsync((float)variant.Width / variant.Height);
            }
            else
            {
                await image.ResizeAsync(variant.Width, variant.Height);
            }
            return await image.ToTexture2DAsync(mipmap: false, linear: true, noLongerReadable: true);
        }
    }
}
