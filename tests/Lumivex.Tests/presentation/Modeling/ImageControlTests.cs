/*
 * Tests ImageControl: how it fits a texture in each display mode, which of two overlapping loads
 * wins, what it shows on failure and when it gives handles back. GatedTextureManager replaces the
 * real texture manager and leaves each request open until Answer is called with its index. A test
 * sets ImageUri, calls NotifyUpdate, answers, and then runs frames through Settle until the update
 * task ends. Reference counts summed over all cells show whether a handle was left behind.
 */
using System.Numerics;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement.Memory;
using Lumivex.Tests.presentation.Furniture;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.presentation.Modeling;

/// <summary>Textures of a chosen size per URL, each answered when the test says so.</summary>
public sealed class GatedTextureManager : ITextureManager
{
    public Dictionary<string, (int W, int H)> Sizes { get; } = new();
    /// <summary>
    /// Answered requests stay in the list, so an index keeps pointing at the same request for the
    /// whole test.
    /// </summary>
    public List<(string Url, ImageVariant Variant, TaskCompletionSource<RefCountCell<Texture2D>> Answer)> Pending { get; } = new();
    public List<RefCell<Texture2D>> Cells { get; } = new();

    public Task<RefCountCell<Texture2D>> GetTexture(string url, ImageVariant variant)
    {
        // Continuations run asynchronously, so Answer returns before the control reacts; tests
        // therefore run frames until the update task is done.
        var tcs = new TaskCompletionSource<RefCountCell<Texture2D>>(TaskCreationOptions.RunContinuationsAsynchronously);
        Pending.Add((url, variant, tcs));
        return tcs.Task;
    }

    public void Answer(int index)
    {
        var (url, variant, tcs) = Pending[index];
        // A URL without a registered size acts as a failed load, and its message is what the
        // warning test expects to find in the log.
        if (!Sizes.TryGetValue(url, out var size))
        {
            tcs.SetException(new IOException("cannot load " + url));
            return;
        }
        // The texture has no real GPU object behind it, and ownsHandle is false so that it does
        // not try to free one. These tests need just its size and name.
        var texture = new Texture2D(null!, 1, size.W, size.H, TextureFormat.Rgba8, false, ownsHandle: false) { Name = url };
        var cell = RefCell<Texture2D>.GetRefCell(texture, null);
        Cells.Add(cell);
        // The requester receives a counted handle, so HeldHandles reads 1 while one control shows
        // the texture.
        tcs.SetResult(new RefCountCell<Texture2D>(cell).Clone());
    }

    public int HeldHandles => Cells.Sum(c => c.RefCount);
}

[Collection(GlobalStateCollection.Name)]
public sealed class ImageControlTests : IDisposable
{
    private readonly SharedScreensWorld _world = new();
    private readonly GatedTextureManager _textures = new();
    private readonly Canvas _canvas;

    public ImageControlTests()
    {
        _world.Registry.AddImplementation<ITextureManager>(_textures);
        _canvas = UIFactory.CreateCanvas("Canvas", new Vector2(_world.Engine.DeviceInfo.ScreenWidth, _world.Engine.DeviceInfo.ScreenHeight));
        _world.Engine.Scenes.ActiveScene.AddRoot(_canvas.Node);
        _world.Frame();
    }

    public void Dispose() => _world.Dispose();

    private ImageControl Control(Vector2 size, ImageDisplayEnum display)
    {
        var rt = UIFactory.Rect(_canvas.Node, "Image", Vector2.Zero, size);
        var control = rt.Node.AddComponent<ImageControl>();
        control.imageDisplay = display;
        // A distinctive tint lets the failure test recognise the fallback rectangle by its colour.
        control.colorTint = new Color(0.2f, 0.4f, 0.6f, 1);
        _world.Frame();
        return control;
    }

    private RectTransform Inner(ImageControl control) => control.Node.Children.Single(n => n.Name == ImageControl.InnerName).GetRectTransform();

    /// <summary>
    /// Runs up to 50 frames and then requires success. This holds for failed loads too, since the
    /// control has to turn them into a warning and not a faulted task.
    /// </summary>
    private void Settle(Task task)
    {
        _world.Host.RunUntil(() => task.IsCompleted, 50);
        Assert.True(task.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Center keeps the texture's own size and scales the node by the smaller ratio: for 333 × 77
    /// in 101 × 57 that is 101/333, about 0.303, and not 57/77, about 0.740. Scale and Crop take
    /// the control's size at scale 1, and of the three modes just Crop requests a cropped variant.
    /// </summary>
    [Theory]
    // texture, control, mode -> inner size, inner scale, requested variant
    [InlineData(200, 100, 100, 100, ImageDisplayEnum.Center, 200, 100, 0.5f, false)]
    [InlineData(100, 200, 100, 100, ImageDisplayEnum.Center, 100, 200, 0.5f, false)]
    [InlineData(333, 77, 101, 57, ImageDisplayEnum.Center, 333, 77, 101f / 333f, false)]
    [InlineData(77, 333, 101, 57, ImageDisplayEnum.Center, 77, 333, 57f / 333f, false)]
    [InlineData(100, 100, 100, 100, ImageDisplayEnum.Center, 100, 100, 1f, false)]
    [InlineData(333, 77, 101, 57, ImageDisplayEnum.Scale, 101, 57, 1f, false)]
    [InlineData(333, 77, 101, 57, ImageDisplayEnum.Crop, 101, 57, 1f, true)]
    public void Display_modes_fit_the_texture_on_odd_sizes(int tw, int th, float cw, float ch, ImageDisplayEnum mode,
        float iw, float ih, float scale, bool crop)
    {
        var control = Control(new Vector2(cw, ch), mode);
        _textures.Sizes["res://a.png"] = (tw, th);
        control.ImageUri = "res://a.png";
        var task = control.NotifyUpdate();
        Assert.Equal(new ImageVariant((int)cw, (int)ch, crop), _textures.Pending[0].Variant);
        _textures.Answer(0);
        Settle(task);
        var inner = Inner(control);
        Assert.Equal(new Vector2(iw, ih), inner.SizeDelta);
        Assert.Equal(scale, inner.LocalScale.X, 5);
        Assert.Equal(scale, inner.LocalScale.Y, 5);
        Assert.Equal(new Vector2(0.5f, 0.5f), inner.AnchorMin);
        Assert.NotNull(control.TextureInImage);
        Assert.Equal(1, _textures.HeldHandles);
    }

    /// <summary>
    /// Both updates start before either is answered. Whatever the order of the answers, the older
    /// one must neither replace the picture nor raise OnLoaded.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_quick_updates_show_only_the_second_image_whichever_finishes_first(bool firstFinishesFirst)
    {
        var control = Control(new Vector2(100, 100), ImageDisplayEnum.Scale);
        _textures.Sizes["res://one.png"] = (100, 100);
        _textures.Sizes["res://two.png"] = (100, 100);
        var loaded = 0;
        control.OnLoaded += () => loaded++;
        control.ImageUri = "res://one.png";
        var first = control.NotifyUpdate();
        control.ImageUri = "res://two.png";
        var second = control.NotifyUpdate();
        foreach (var i in firstFinishesFirst ? new[] { 0, 1 } : new[] { 1, 0 })
            _textures.Answer(i);
        Settle(first);
        Settle(second);
        Assert.Equal("res://two.png", control.TextureInImage!.Name);
        Assert.Equal(1, loaded);
        // Sorted by name, "one" comes before "two", so the outdated texture must be back at 0
        // handles and the shown one at 1.
        Assert.Equal([0, 1], _textures.Cells.OrderBy(c => c.GetReference().Name).Select(c => c.RefCount));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("res://missing.png")]
    public void A_blank_or_failing_uri_warns_and_shows_the_tinted_rectangle(string uri)
    {
        using var log = new EngineLogCapture();
        var control = Control(new Vector2(120, 80), ImageDisplayEnum.Center);
        control.ImageUri = uri;
        var task = control.NotifyUpdate();
        // An answer is given only if a request was made; for the missing address it faults,
        // because no size is registered.
        if (_textures.Pending.Count > 0)
            _textures.Answer(0);
        Settle(task);
        var warning = Assert.Single(log.Entries, e => e.Type == Lumivex.Platform.Diagnostics.LogType.Warning);
        Assert.Equal(string.IsNullOrWhiteSpace(uri) ? "Image url is empty" : "cannot load " + uri, warning.Text);
        var inner = Inner(control);
        Assert.Null(control.TextureInImage);
        // With no texture to fit, the inner rectangle takes the control's full size at scale 1,
        // even in Center mode.
        Assert.Equal(new Vector2(120, 80), inner.SizeDelta);
        Assert.Equal(Vector3.One, inner.LocalScale);
        Assert.Equal(control.colorTint, control.InnerImage!.Color);
    }

    [Fact]
    public void Disabling_releases_the_handle_and_destroying_a_control_mid_load_keeps_nothing()
    {
        var control = Control(new Vector2(64, 64), ImageDisplayEnum.Scale);
        _textures.Sizes["res://a.png"] = (64, 64);
        control.ImageUri = "res://a.png";
        var task = control.NotifyUpdate();
        _textures.Answer(0);
        Settle(task);
        Assert.Equal(1, _textures.HeldHandles);
        // No frame runs between deactivation and the check, so the handle has to be released at
        // once.
        control.Node.SetActive(false);
        Assert.Equal(0, _textures.HeldHandles);
        Assert.Null(control.TextureInImage);

        control.Node.SetActive(true);
        task = control.NotifyUpdate();
        Node.Destroy(control.Node);
        _world.Frame();
        // Index 1 is the second request, answered only after the control is gone. The handle it
        // delivers must be given back by the pending update.
        _textures.Answer(1);
        // Settle is not used here because the outcome of an update on a destroyed control is left
        // open; it just has to end.
        _world.Host.RunUntil(() => task.IsCompleted, 50);
        Assert.Equal(0, _textures.HeldHandles);
    }
}
