using System.Numerics;
using Lumivex.Gameplay.Controls;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Loaders;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// The hit effects' art and templates: the packaged frames and particle when present, else an expanding ring
/// drawn in code, so a play never goes without effects.
/// </summary>
public static class HitEffectArt
{
    public const string FramePathFormat = "Gameplay/HitEffect/frame_{0:00}";
    public const string ParticlePath = "Gameplay/HitEffect/particle";

    /// <summary>Frames of the drawn ring (0.4 s at 30 frames a second).</summary>
    public const int PlaceholderFrameCount = 12;

    /// <summary>The tint of each judgement's effect, by <see cref="HitAccuracy"/>.</summary>
    public static readonly Color[] Tints =
    [
        new(1f, 0.91f, 0.55f, 0.92f), // Perfect: warm gold
        new(0.55f, 0.86f, 1f, 0.92f), // Good: sky blue
    ];

    /// <summary>Hit effects draw above the notes.</summary>
    public const string SortingLayerName = "HitEffect";
    public const int SortingLayerValue = 30;

    /// <summary>World size of a frame's side at scale 1 (before the effect size and note scale).</summary>
    public const float FrameSize = 2f;

    /// <summary>Default pool sizes of the two templates.</summary>
    public static readonly int[] PoolSizes = [24, 16];

    /// <summary>
    /// Frames "frame_00", "frame_01", … up to the first missing one, and the particle; each falls back to
    /// the drawn placeholder. Without a graphics device every sprite is null (the animation still runs).
    /// </summary>
    public static async Task<(Sprite?[] Frames, Sprite? Particle)> LoadAsync()
    {
        var frames = new List<Sprite?>();
        try
        {
            for (var i = 0; i < 100; i++)
            {
                var sprite = await PackagedAssets.LoadSpriteAsync(string.Format(System.Globalization.CultureInfo.InvariantCulture, FramePathFormat, i));
                if (sprite == null)
                    break;
                frames.Add(sprite);
            }
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning($"Hit effect frames did not load ({e.Message}); drawn rings stand in.");
            frames.Clear();
        }
        Sprite? particle = null;
        try
        {
            particle = await PackagedAssets.LoadSpriteAsync(ParticlePath);
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning($"Hit effect particle did not load ({e.Message}); a drawn dot stands in.");
        }
        return (frames.Count > 0 ? [.. frames] : CreatePlaceholderFrames(), particle ?? CreatePlaceholderParticle());
    }

    /// <summary>An expanding, thinning, fading ring; null sprites when textures cannot be made.</summary>
    public static Sprite?[] CreatePlaceholderFrames(int size = 128)
    {
        var frames = new Sprite?[PlaceholderFrameCount];
        if (!TextureFactory.IsAvailable)
            return frames;
        for (var f = 0; f < frames.Length; f++)
        {
            var t = (f + 0.5f) / frames.Length;
            var radius = 0.3f + 0.65f * (1f - (1f - t) * (1f - t));
            var width = 0.16f * (1f - t) + 0.03f;
            var alpha = 1f - t * t;
            var flash = MathF.Max(0f, 1f - t * 3f);
            frames[f] = CreateSprite($"hit-ring-{f:00}", size, (x, y) =>
            {
                var r = MathF.Sqrt(x * x + y * y);
                var ring = MathF.Max(0f, 1f - MathF.Abs(r - radius) / width);
                var core = flash * MathF.Max(0f, 1f - r / (radius * 0.8f));
                return Math.Clamp(ring * ring * alpha + core * 0.6f, 0f, 1f);
            });
        }
        return frames;
    }

    public static Sprite? CreatePlaceholderParticle(int size = 32) =>
        TextureFactory.IsAvailable
            ? CreateSprite("hit-particle", size, static (x, y) => MathF.Max(0f, 1f - MathF.Sqrt(x * x + y * y)))
            : null;

    // white pixels whose alpha is the shape at (x, y) in -1..1
    private static Sprite CreateSprite(string name, int size, Func<float, float, float> alphaAt)
    {
        var image = new PixelImage(size, size, 4);
        for (var py = 0; py < size; py++)
        for (var px = 0; px < size; px++)
        {
            var a = alphaAt((px + 0.5f) / size * 2f - 1f, (py + 0.5f) / size * 2f - 1f);
            image.SetPixel(px, py, new Color32(255, 255, 255, (byte)MathF.Round(a * 255f)));
        }
        var factory = TextureFactory.Current;
        var texture = factory.CreateTexture(size, size, TextureFormat.Rgba8, mipmap: false, linear: true);
        texture.Name = name;
        texture.SetPixelBuffer(image);
        factory.Apply(texture, updateMipmaps: false, makeNoLongerReadable: true);
        return new Sprite(texture, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f)) { Name = name };
    }

    /// <summary>The burst of a hit: a few sparks thrown outwards, slowing and fading.</summary>
    public static ParticleSettings CreateParticleSettings() => new()
    {
        BurstCount = 5,
        MaxParticles = 16,
        LifetimeMin = 0.3f,
        LifetimeMax = 0.45f,
        SpeedMin = 2.5f,
        SpeedMax = 4.5f,
        Spread = 360f,
        StartSizeMin = 0.18f,
        StartSizeMax = 0.28f,
        Drag = 3f,
        StartColor = Color.White,
        EndColor = Color.White.WithAlpha(0f),
        Blend = BlendMode.Additive,
    };

    /// <summary>
    /// The two effect templates (Perfect, Good), detached nodes the pools copy, with the given art and their
    /// judgement's tint.
    /// </summary>
    public static HitEffectControl[] CreateTemplates(Sprite?[] frames, Sprite? particle)
    {
        if (!SortingLayers.IsRegistered(SortingLayerName))
            SortingLayers.Register(SortingLayerName, SortingLayerValue);
        var templates = new HitEffectControl[Tints.Length];
        for (var i = 0; i < templates.Length; i++)
        {
            var node = new Node(i == 0 ? "HitEffectPerfect" : "HitEffectGood");
            node.SetActive(false);
            node.AddComponent(new SpriteRenderer
            {
                PlaceholderSize = new Vector2(FrameSize, FrameSize),
                Fit = SpriteFit.Width,
                Blend = BlendMode.Additive,
                SortingLayerName = SortingLayerName,
                Color = HitEffectControl.HideColor,
            });
            templates[i] = (HitEffectControl)node.AddComponent(new HitEffectControl
            {
                sprites = frames,
                effectColor = Tints[i],
                particleSprite = particle,
                selfParticleSystem = new ParticleEmitter(CreateParticleSettings(), seed: i + 1),
            });
        }
        return templates;
    }
}
