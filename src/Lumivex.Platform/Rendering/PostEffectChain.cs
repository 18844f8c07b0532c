namespace Lumivex.Platform.Rendering;

/// <summary>
/// Full-screen passes applied in order to a rendered image. Between passes two temporary render
/// textures take turns, so any number of passes needs at most two temporaries; the last pass writes
/// straight into the destination.
/// </summary>
public sealed class PostEffectChain
{
    public List<Material> Materials { get; } = [];

    /// <summary>Runs the chain from <paramref name="source"/> into <paramref name="destination"/> (null: the window).</summary>
    public void Apply(GraphicsDevice device, Texture2D source, RenderTexture? destination) =>
        Apply(device, source, destination, Materials);

    public static void Apply(GraphicsDevice device, Texture2D source, RenderTexture? destination, IReadOnlyList<Material>? materials)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(source);
        if (destination != null && destination.Texture == source)
        {
            // in place: read from a copy
            var copy = device.GetTemporary(source.Width, source.Height);
            try
            {
                device.Blit(source, copy);
                Apply(device, copy.Texture, destination, materials);
            }
            finally
            {
                device.ReleaseTemporary(copy);
            }
            return;
        }
        var n = materials?.Count ?? 0;
        if (n == 0)
        {
            device.Blit(source, destination);
            return;
        }
        if (n == 1)
        {
            device.Blit(source, destination, materials![0]);
            return;
        }
        var a = device.GetTemporary(source.Width, source.Height);
        var b = n > 2 ? device.GetTemporary(source.Width, source.Height) : null;
        try
        {
            var input = source;
            for (var i = 0; i < n; i++)
            {
                var last = i == n - 1;
                var output = last ? destination : (i % 2 == 0 ? a : b!);
                device.Blit(input, output, materials![i]);
                if (!last)
                    input = output!.Texture;
            }
        }
        finally
        {
            device.ReleaseTemporary(a);
            if (b != null)
                device.ReleaseTemporary(b);
        }
    }
}
