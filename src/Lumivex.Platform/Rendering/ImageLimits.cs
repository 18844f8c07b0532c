using StbImageSharp;

namespace Lumivex.Platform.Rendering;

/// <summary>
/// The largest picture the game decodes. A small file can declare a huge picture (a PNG of a few
/// megabytes can unpack to gigabytes), so the declared size is checked before any pixel is decoded.
/// </summary>
public static class ImageLimits
{
    /// <summary>Wider or taller than this is refused; it is also the common texture limit of GPUs.</summary>
    public const int MaxSide = 8192;

    /// <summary>The size the file declares, or null when the header is not one we read.</summary>
    public static ImageInfo? ReadHeader(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        try
        {
            using var stream = new MemoryStream(encoded, false);
            return ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>Why a picture of that size is refused, or null when it may be decoded.</summary>
    public static string? RefusalOf(int width, int height) =>
        width > MaxSide || height > MaxSide
            ? $"the picture is {width}×{height} pixels, larger than the {MaxSide}×{MaxSide} the game shows"
            : null;
}
