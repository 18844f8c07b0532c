/*
 * Registers the resource loaders with a dependency resolver and computes the sizes used to fit and
 * crop images. Each Use method files a creator under the IResourceLoader of one resource type and
 * returns the same resolver, so calls can be chained. The two image extensions read the current
 * size, pass it to a pure helper that does the arithmetic, and hand the result to the image.
 * DefaultTextureManager awaits the resize before the crop, because the crop rectangle is computed
 * from the resized dimensions.
 */
using System.IO.Compression;
using Lumivex.Core.Framework;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Rendering;
using Lumivex.ResourceManagement.Loaders;
using Trovanel.Image;

namespace Lumivex.ResourceManagement;

public static class Extensions
{
    public static DependencyResolver UseByteArrayLoader(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IResourceLoader<byte[]>>(static r => new ByteArrayLoader(r));
        return resolver;
    }

    public static DependencyResolver UseTextureLoader(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IResourceLoader<Texture2D>>(static r => new TextureLoader(r));
        return resolver;
    }

    public static DependencyResolver UseSpriteLoader(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IResourceLoader<Sprite>>(static r => new SpriteLoader(r));
        return resolver;
    }

    /// <summary>
    /// DefaultTextureManager loads through this for stretched and cropped variants; the image at
    /// its own size goes through the Texture2D loader instead.
    /// </summary>
    public static DependencyResolver UseImageAssetLoader(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IResourceLoader<ImageAsset>>(static r => new ImageAssetLoader(r));
        return resolver;
    }

    public static DependencyResolver UseStringLoader(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IResourceLoader<string>>(static r => new StringLoader(r));
        return resolver;
    }

    public static DependencyResolver UseAudioClipLoader(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IResourceLoader<AudioClip>>(static r => new AudioClipLoader(r));
        return resolver;
    }

    public static DependencyResolver UseZipLoader(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IResourceLoader<ZipArchive>>(static r => new ZipLoader(r));
        return resolver;
    }

    /// <summary>Scales the image to lie within minWidth × minHeight, touching it on one side.</summary>
    public static Task ResizeKeepAspectRatioAsync(this ImageAsset processor, int minWidth, int minHeight)
    {
        var (width, height) = KeepAspectRatioSize(processor.Width, processor.Height, minWidth, minHeight);
        return processor.ResizeAsync(width, height);
    }

    /// <summary>Crops the middle of the image to the width / height ratio.</summary>
    public static Task ClipAspectRatioAsync(this ImageAsset processor, float ratio)
    {
        var (x, y, width, height) = ClipAspectRatioRect(processor.Width, processor.Height, ratio);
        return processor.CropAsync(x, y, width, height);
    }

    /// <summary>
    /// The side that limits the scale takes its bound exactly and the other follows from the
    /// image's ratio, rounded with halves going to the even number. For 1920 × 1080 in 100 × 100,
    /// 1.78 is not below 1, so the width is 100 and the height 56.25, rounded to 56.
    /// </summary>
    internal static (int Width, int Height) KeepAspectRatioSize(int width, int height, int minWidth, int minHeight)
    {
        var imageRatio = (float)width / height;
        var targetRatio = (float)minWidth / minHeight;
        return imageRatio < targetRatio
            ? ((int)MathF.Round(imageRatio * minHeight, MidpointRounding.ToEven), minHeight)
            : (minWidth, (int)MathF.Round(minWidth / imageRatio, MidpointRounding.ToEven));
    }

    /// <summary>
    /// Only one axis is cut. An image of 100 × 56 at ratio 1 is too wide: 56 columns are kept,
    /// starting at x = 22.
    /// </summary>
    internal static (int X, int Y, int Width, int Height) ClipAspectRatioRect(int width, int height, float ratio)
    {
        if ((float)width / height > ratio)
        {
            var kept = height * ratio;
            return ((int)((width - kept) * 0.5f), 0, (int)kept, height);
        }
        // Narrower images lose rows at top and bottom; an equal ratio also lands here and keeps
        // the full height, up to float truncation.
        var keptHeight = width / ratio;
        return (0, (int)((height - keptHeight) * 0.5f), width, (int)keptHeight);
    }
}
