using Lumivex.Platform.Rendering;

namespace Lumivex.Platform.UI;

/// <summary>
/// Keeps a blurred copy of a camera's image (or of a texture) for translucent panels to show, refreshed at
/// most <see cref="MaxUpdateRate"/> times a second. On a camera it passes the image through unchanged; give it a
/// camera whose image does not hold the panels themselves, or they would blur into their own background.
/// </summary>
public sealed class BlurSource : CameraImageProcessorComponent, ISceneRenderable
{
    /// <summary>Image height at which <see cref="Strength"/> is measured in pixels.</summary>
    public const float ReferenceHeight = 1080f;

    private readonly GaussianBlur _blur = new();
    private RenderTexture? _output;
    private double _lastUpdate = double.NegativeInfinity;

    /// <summary>Refreshes per second at most; 0 stops refreshing and keeps the last image.</summary>
    public float MaxUpdateRate { get; set; }

    /// <summary>The blur's reach in pixels of a 1080-pixel-high image (about 2.5 standard deviations); 0 is sharp.</summary>
    public float Strength { get; set; }

    /// <summary>Blurred when no camera is set (a render texture's image, say).</summary>
    public Texture2D? SourceTexture { get; set; }

    /// <summary>The latest blurred image; null before the first refresh.</summary>
    public Texture2D? BlurredTexture => _output is { IsDestroyed: false } o ? o.Texture : null;

    /// <summary>Refreshes so far.</summary>
    public int UpdateCount { get; private set; }

    /// <summary>Drawn after the scene's renderables, so a texture they fill is complete.</summary>
    public int RenderOrder => 1000;

    /// <summary>The standard deviation in pixels for an image of <paramref name="height"/> pixels.</summary>
    public float SigmaFor(int height) => Math.Max(0f, Strength) / 2.5f * (height / ReferenceHeight);

    /// <summary>A refresh is due now.</summary>
    public bool IsDue
    {
        get
        {
            if (!IsActiveAndEnabled || !(MaxUpdateRate > 0f))
                return false;
            // a little slack, so a 60-a-second rate refreshes every frame at 60 frames a second
            var interval = 1.0 / MaxUpdateRate;
            return Now() - _lastUpdate >= interval * 0.9;
        }
    }

    public override bool IsProcessing => IsDue;

    public override void OnRenderImage(GraphicsDevice device, Texture2D source, RenderTexture? destination)
    {
        device.Blit(source, destination);
        Refresh(device, source);
    }

    public void Render(GraphicsDevice device, SpriteBatch batch)
    {
        if (Camera == null && SourceTexture is { IsDestroyed: false } texture && IsDue)
            Refresh(device, texture);
    }

    private void Refresh(GraphicsDevice device, Texture2D source)
    {
        if (_output == null || _output.IsDestroyed)
            _output = device.CreateRenderTexture(source.Width, source.Height, name: "blur source");
        else if (_output.Width != source.Width || _output.Height != source.Height)
            _output.Resize(source.Width, source.Height);
        _blur.Apply(device, source, _output, SigmaFor(source.Height));
        _lastUpdate = Now();
        UpdateCount++;
    }

    private double Now() => Engine?.Time.UnscaledTimeAsDouble ?? 0.0;

    protected override void OnDestroy()
    {
        _output?.Destroy();
        _output = null;
    }
}
