using System.Numerics;
using Lumivex.Framework.Views;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement.Memory;

namespace Lumivex.GameUI.Framework.Modeling;

/// <summary>
/// Shows the image of a resource URI at the control's pixel size, holding the texture as a counted
/// handle; a tinted rectangle of its size when the image cannot be shown.
/// </summary>
public class ImageControl : Component
{
    public const string InnerName = "Raw Image (Internal)";

    /// <summary>The rectangle the image fills; the control's own when not set.</summary>
    public RectTransform? rectTransform;
    public string imageUri = string.Empty;
    public Material? material;
    public ImageDisplayEnum imageDisplay = ImageDisplayEnum.Center;
    public Color colorTint = new(1, 1, 1, 1);

    private DisposableCell<RefCountCell<Texture2D>> _currentTexture = new();
    private Canvas? _canvas;
    private RawImage? _rawImage;
    private RectTransform? _rawImageTransform;
    private Vector2 _size;
    private bool _initialized;

    /// <summary>Raised once a loaded image is in place.</summary>
    public event Action? OnLoaded;

    public string ImageUri { get => imageUri; set => imageUri = value ?? string.Empty; }
    public Material? Material { get => material; set => material = value; }
    public ImageDisplayEnum ImageDisplay { get => imageDisplay; set => imageDisplay = value; }
    public Color ColorTint { get => colorTint; set => colorTint = value; }

    /// <summary>The texture drawn now (none while loading or after a failure).</summary>
    public Texture2D? TextureInImage => _rawImage?.Texture;

    /// <summary>The inner image (created on first use).</summary>
    public RawImage? InnerImage => _rawImage;

    /// <summary>The size the control was last measured at, in canvas units.</summary>
    public Vector2 Size => _size;

    /// <summary>Whether a texture handle is held.</summary>
    public bool HoldsTexture => _currentTexture.HasValue;

    protected override void Awake() => Initialize();

    protected override void OnDisable()
    {
        if (!_initialized)
            return;
        if (_rawImage != null)
            _rawImage.Texture = null;
        _currentTexture.SetValue(null);
    }

    protected override void OnDestroy()
    {
        if (_initialized)
            SetToEmpty();
    }

    protected override void OnCloned()
    {
        _currentTexture = new DisposableCell<RefCountCell<Texture2D>>();
        _initialized = false;
        _rawImage = null;
        _rawImageTransform = null;
        _canvas = null;
        OnLoaded = null;
    }

    /// <summary>Measures, loads and fits the image; a bad URI or image ends in the fallback look, never in a failure.</summary>
    public async Task NotifyUpdate()
    {
        Initialize();
        RecalculateSize();
        try
        {
            await Reload();
            ResizeRawImage();
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning(e.Message);
            if (EngineObject.Exists(this))
                ApplyFallback();
        }
    }

    /// <summary>Drops the handlers of <see cref="OnLoaded"/>, the texture and its handle.</summary>
    public void SetToEmpty()
    {
        OnLoaded = null;
        if (_rawImage != null)
            _rawImage.Texture = null;
        _currentTexture.SetValue(null);
    }

    private void Initialize()
    {
        if (_initialized)
            return;
        _initialized = true;
        _canvas = Node.GetComponentInParent<Canvas>();
        var parent = rectTransform ?? Node.GetRectTransform();
        _rawImageTransform = parent.Node.CreateUIChild(InnerName);
        _rawImage = _rawImageTransform.Node.AddComponent<RawImage>();
        _rawImageTransform.Node.LocalPosition = Vector3.Zero;
        ApplyFallback();
    }

    private void ApplyFallback()
    {
        if (_rawImage == null || _rawImageTransform == null || _rawImage.IsDestroyed)
            return;
        _rawImage.Texture = null;
        _rawImage.Color = colorTint;
        _rawImageTransform.AnchorMin = _rawImageTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        _rawImageTransform.SizeDelta = _size;
        _rawImageTransform.LocalScale = Vector3.One;
    }

    /// <summary>The control's size snapped to the canvas's pixel grid (or its bounds on the canvas when it has no size).</summary>
    internal void RecalculateSize()
    {
        var rt = rectTransform ?? Node.GetRectTransform();
        var scale = _canvas is { IsDestroyed: false } c ? c.RootCanvas.ScaleFactor : 1f;
        if (scale <= 0)
            scale = 1f;
        var size = rt.Size;
        _size = new Vector2(MathF.Round(size.X * scale) / scale, MathF.Round(size.Y * scale) / scale);
        if (_size.LengthSquared() < 1e-10f)
        {
            var world = rt.WorldRect;
            _size = new Vector2(world.Width, world.Height) / scale;
        }
    }

    private async Task Reload()
    {
        var uri = imageUri;
        var image = _rawImage!;
        image.Texture = null;
        image.Material = material;
        image.Color = colorTint;
        _currentTexture.SetValue(null);
        if (string.IsNullOrWhiteSpace(uri))
            throw new ArgumentException("Image url is empty");
        var manager = GameApplication.DependencyResolver.GetImplementation<ITextureManager>();
        var variant = new ImageVariant((int)_size.X, (int)_size.Y, imageDisplay == ImageDisplayEnum.Crop);
        var handle = await manager.GetTexture(uri, variant);
        try
        {
            if (EngineObject.Exists(this) && !image.IsDestroyed && imageUri == uri)
            {
                _currentTexture.SetValue(handle.Clone());
                image.Texture = handle.GetValue();
                OnLoaded?.Invoke();
            }
        }
        finally
        {
            // only the clone stays counted
            handle.Dispose();
        }
    }

    private void ResizeRawImage()
    {
        if (!EngineObject.Exists(this) || _rawImageTransform == null || _rawImage == null || _rawImage.IsDestroyed)
            return;
        if (imageDisplay != ImageDisplayEnum.Center)
        {
            _rawImageTransform.AnchorMin = _rawImageTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            _rawImageTransform.SizeDelta = _size;
            _rawImageTransform.LocalScale = Vector3.One;
            return;
        }
        var texture = _rawImage.Texture ?? throw new InvalidOperationException("ImageControl has no texture to fit");
        float w = texture.Width, h = texture.Height;
        _rawImageTransform.SizeDelta = new Vector2(w, h);
        var scale = w / h - _size.X / _size.Y > 0.001f ? _size.X / w : _size.Y / h;
        _rawImageTransform.LocalScale = new Vector3(scale, scale, 1);
    }
}
