/*
 * Checks how the layout reacts to the shape of the screen: the inset for cut-outs, and the
 * components that scale or resize nodes by the ratio of width to height. The first class calls the
 * calculations directly, with a FakeDevice where a device is needed. The second runs components in
 * a UIWorld: Screen swaps in a world of the wanted size, Add attaches a component and gives it a
 * step, and the test reads the resulting rectangle, scale or camera. Many expected factors are the
 * screen's ratio divided by 16:9, so 2400 x 1080 gives 1.25 and 1440 x 1080 gives 0.75.
 */
using System.Drawing;
using System.Numerics;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.SafeArea;
using Lumivex.Platform.Device;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.UI;

namespace Lumivex.Tests.presentation.Common;

/// <summary>A phone or tablet as the adapters see it.</summary>
internal sealed record FakeDevice(int ScreenWidth, int ScreenHeight, Rectangle SafeArea, string DeviceModel) : IDeviceInfo
{
    public static FakeDevice Of(int width, int height, string model = "Android", int left = 0, int right = 0) =>
        new(width, height, new Rectangle(left, 0, width - left - right, height), model);
}

public sealed class SafeAreaRuleTests
{
    /// <summary>
    /// The larger cut-out counts for both sides, so 30 and 120 give 120. For the cut-outs, quality
    /// 2 keeps the inset as it is, while 0 and 1 double it: 90 becomes 180. The iPhone cases follow
    /// the model and the ratio a instead, giving 0, 110 or 130.
    /// </summary>
    [Theory]
    // width, height, model, cut-outs left/right, quality -> inset
    [InlineData(2400, 1080, "Android", 90, 0, 2, 90)]
    [InlineData(2400, 1080, "Android", 90, 0, 1, 180)]
    [InlineData(2400, 1080, "Android", 90, 0, 0, 180)]
    [InlineData(2400, 1080, "Android", 30, 120, 2, 120)]
    [InlineData(1920, 1080, "Desktop", 0, 0, 2, 0)]
    [InlineData(2532, 1170, "iPhone13,2", 0, 0, 2, 110)] // a = 2.16
    [InlineData(2556, 1179, "iPhone15,3", 0, 0, 2, 130)]
    [InlineData(2556, 1179, "iPhone17,1", 0, 0, 0, 130)] // the model rule is not doubled
    [InlineData(1334, 750, "iPhone8,1", 0, 0, 2, 0)] // "8," does not parse, a = 1.78
    [InlineData(2436, 1125, "iPhone8,1", 44, 44, 2, 110)] // a = 2.17: the cut-outs it reports are not read
    [InlineData(1334, 750, "iPhone", 0, 0, 2, 0)]
    public void The_inset_follows_the_model_the_cut_outs_and_the_quality(int width, int height, string model, int left, int right, int quality, int inset)
    {
        var device = FakeDevice.Of(width, height, model, left, right);
        var safe = SafeAreaUtility.GetNowSafeArea(device, quality);
        Assert.Equal((inset, 0f, width - 2f * inset, (float)height), (safe.X, safe.Y, safe.Width, safe.Height));
    }

    /// <summary>
    /// At quality 1 the inset of 90 doubles to 180, 360 for both sides; half of that is subtracted,
    /// so the width is again 2220, the same as at quality 2.
    /// </summary>
    [Theory]
    [InlineData(2, 2220)]
    [InlineData(1, 2400 - 360 * 0.5f)]
    public void The_width_for_anchors_halves_the_inset_at_the_reduced_qualities(int quality, float expected)
    {
        var device = FakeDevice.Of(2400, 1080, left: 90);
        Assert.Equal(expected, SafeAreaUtility.GetWidthForAutoAnchor(device, quality));
    }

    [Theory]
    [InlineData(1.7777778f, 68.9997f)]
    [InlineData(1.3333334f, 66.0f)]
    [InlineData(2.5f, 71.44f)]
    public void The_menu_camera_curve(float aspect, float fov)
    {
        Assert.Equal(fov, MainUIAdapt.CalculateFov(aspect), 2);
    }
}

public sealed class ScreenAdapterTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Screen replaces it; Dispose then ends the latest world.
    /// </summary>
    private UIWorld _world = new(1920, 1080);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Ends the current world and starts one of the given size, so it has to run before a test
    /// creates anything. Without a safe rectangle the device keeps what the new world gave it.
    /// </summary>
    private void Screen(int width, int height, Rectangle? safe = null)
    {
        _world.Dispose();
        _world = new UIWorld(width, height);
        if (safe != null)
            _world.Host.Device.UpdateScreen(width, height, safe);
        _world.Layout();
    }

    /// <summary>
    /// Attaches a T to a new inactive node, runs setup on it, then activates the node and steps
    /// once. The values from setup are therefore in place before the component wakes, and it has
    /// had a frame to act before the test looks.
    /// </summary>
    private T Add<T>(Action<T>? setup = null, Node? parent = null) where T : Component, new()
    {
        var node = (parent ?? _world.Root).CreateUIChild(typeof(T).Name).Node;
        node.SetActive(false);
        var c = node.AddComponent<T>();
        setup?.Invoke(c);
        node.SetActive(true);
        _world.Step();
        return c;
    }

    [Fact]
    public void AutoSafeArea_insets_its_rectangle_on_both_sides_and_follows_the_screen()
    {
        // the reference canvas equals the screen: one canvas unit a pixel
        Screen(2400, 1080, new Rectangle(90, 0, 2310, 1080));
        var area = Add<AutoSafeArea>(parent: _world.Root);
        var rt = area.Node.GetRectTransform();
        Assert.Equal(new Vector2(90, 0), rt.OffsetMin);
        Assert.Equal(new Vector2(-90, 0), rt.OffsetMax);
        // The new safe area ends at 2280, 120 short of the right edge, and that cut-out is applied
        // to both sides.
        _world.Host.Device.UpdateScreen(2400, 1080, new Rectangle(0, 0, 2280, 1080));
        _world.Step();
        Assert.Equal(new Vector2(120, 0), rt.OffsetMin);
        Assert.Equal(new Vector2(-120, 0), rt.OffsetMax);
    }

    [Fact]
    public void AutoSafeArea_converts_pixels_to_the_canvas_units_of_a_scaled_canvas()
    {
        Screen(2400, 1080, new Rectangle(90, 0, 2310, 1080));
        _world.Canvas.ReferenceResolution = new Vector2(1200, 540); // two pixels a unit
        _world.Layout();
        var area = Add<AutoSafeArea>();
        _world.Layout();
        area.Match();
        Assert.Equal(new Vector2(45, 0), area.Node.GetRectTransform().OffsetMin);
    }

    /// <summary>
    /// Both axes start from 1.05 times the screen's ratio over 16:9, which is not let fall below 1:
    /// 1.25 * 1.05 = 1.3125 for 2400, plain 1.05 for 1440. A delta above 1 multiplies x, one below
    /// 1 divides y: 1.05 / 0.5 = 2.1. With noFix the scale stays 1.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, false, 1, 1.3125f, 1.3125f)]
    [InlineData(1920, 1080, false, 1, 1.05f, 1.05f)]
    [InlineData(1440, 1080, false, 1, 1.05f, 1.05f)]
    [InlineData(2400, 1080, true, 1, 1f, 1f)]
    [InlineData(1920, 1080, false, 2, 2.1f, 1.05f)]
    [InlineData(1920, 1080, false, 0.5f, 1.05f, 2.1f)]
    public void AutoBackGround_scales_to_cover_the_screen(int width, int height, bool noFix, float delta, float sx, float sy)
    {
        Screen(width, height);
        var background = Add<AutoBackGround>(b =>
        {
            b.noFix = noFix;
            b.autoDelta = false;
            b.delta = delta;
        });
        var scale = background.Node.LocalScale;
        Assert.Equal(sx, scale.X, 4);
        Assert.Equal(sy, scale.Y, 4);
        Assert.Equal(1, scale.Z);
    }

    [Fact]
    public void AutoBackGround_takes_its_delta_from_its_rectangle_and_the_base_ratio_from_a_canvas()
    {
        var overrideCanvas = UIFactory.CreateCanvas("Scaler", new Vector2(1000, 1000));
        var background = Add<AutoBackGround>(b => b.scalerOverride = overrideCanvas);
        Assert.Equal(1f, background.BaseRatio);
        background.BaseRatio = 1.7777778f;
        // 3840 / 1080 = 3.556, and over the base ratio of 1.778 that is 2. A width of 0 gives a
        // delta of 1 instead of 0.
        background.RecalculateDelta(new Vector2(3840, 1080));
        Assert.Equal(2f, background.delta, 4);
        background.RecalculateDelta(new Vector2(0, 1080));
        Assert.Equal(1f, background.delta);
    }

    /// <summary>
    /// The result keeps 16:9 and only grows: 2172 x 1222 and 2033 x 1144 both have a ratio of about
    /// 1.777. Asking for 16:9 leaves 1920 x 1080.
    /// </summary>
    [Theory]
    [InlineData(1.7777778f, 1, 1920, 1080)]
    [InlineData(1.5f, 1, 2172, 1222)]
    [InlineData(2.4f, 1, 2033, 1144)]
    public void AutoBackGround_fits_the_image_to_a_ratio(float x, float y, float width, float height)
    {
        var background = Add<AutoBackGround>();
        background.FixImageSize(new Vector2(x, y));
        var size = background.Node.GetRectTransform().SizeDelta;
        Assert.Equal(width, size.X, 0);
        Assert.Equal(height, size.Y, 0);
    }

    /// <summary>
    /// Each direction has its own flag: 1440 x 1080 gives 0.75 only with pad, 2376 x 1080 gives 2.2
    /// / 1.778 = 1.2375 only with wide. Otherwise the factor is 1 and the target gets its
    /// originalScale.
    /// </summary>
    [Theory]
    [InlineData(1440, 1080, false, true, 0.75f)] // a 4:3 tablet
    [InlineData(2376, 1080, false, true, 1f)] // a 2.2:1 phone
    [InlineData(2376, 1080, true, true, 1.2375f)]
    [InlineData(1440, 1080, false, false, 1f)]
    public void AutoChangeScale_scales_by_the_ratio_to_16_9(int width, int height, bool wide, bool pad, float r)
    {
        Screen(width, height);
        var target = new Node("Target", _world.Root);
        Add<AutoChangeScale>(c =>
        {
            c.target = target;
            c.originalScale = new Vector3(2, 3, 4);
            c.withWideScreen = wide;
            c.withPadScreen = pad;
        });
        Assert.Equal(r * 2, target.LocalScale.X, 4);
        Assert.Equal(r * 4, target.LocalScale.Z, 4);
    }

    /// <summary>
    /// Wider than 16:9 takes max; 16:9 itself and narrower take min.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(1440, 1080, 0f)]
    public void AutoMatchSize_picks_the_match_factor_by_the_ratio(int width, int height, float match)
    {
        Screen(width, height);
        var canvas = UIFactory.CreateCanvas("Adapted");
        canvas.Node.SetActive(false);
        var adapter = canvas.Node.AddComponent<AutoMatchSize>();
        adapter.max = 1;
        adapter.min = 0;
        _world.Engine.Scenes.ActiveScene.AddRoot(canvas.Node);
        canvas.Node.SetActive(true);
        Assert.Equal(match, canvas.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(2400, 1080, 1.25f)]
    [InlineData(1440, 1080, 0.8f)] // 0.75 is held at 0.8
    public void AutoSprite_scales_with_the_ratio_down_to_0_8(int width, int height, float scale)
    {
        Screen(width, height);
        Assert.Equal(scale, Add<AutoSprite>().Node.LocalScale.X, 4);
    }

    /// <summary>
    /// The strip gets the full screen width, be it less or more than its 1920. Panels shrink by the
    /// ratio over 16:9 but do not grow, so 2400 keeps m at 1; left carries a further 0.85, which
    /// makes 0.6375 at 4:3. The camera also stays at its 16:9 value of 69 on the wide screen.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 69f, 1920f, 1f)]
    [InlineData(1440, 1080, 66f, 1440f, 0.75f)]
    [InlineData(2400, 1080, 69f, 2400f, 1f)]
    public void The_menu_adapts_widen_the_strip_shrink_the_panels_and_set_the_cameras(int width, int height, float fov, float strip, float m)
    {
        Screen(width, height);
        var target = UIFactory.Rect(_world.Root, "Strip", Vector2.Zero, new Vector2(1920, 200));
        var (left, right, character) = (new Node("Left", _world.Root), new Node("Right", _world.Root), new Node("Character", _world.Root));
        var camera = new Lumivex.Platform.Rendering.Camera();
        Add<MainUIAdapt>(a =>
        {
            a.target = target;
            a.left = left;
            a.right = right;
            a.character = character;
            a.uiCamera = camera;
        });
        Assert.Equal(fov, camera.FieldOfView, 1);
        Assert.Equal(strip, target.Size.X, 1);
        Assert.Equal(m * 0.85f, left.LocalScale.X, 4);
        Assert.Equal(m, character.LocalScale.Y, 4);

        var other = UIFactory.Rect(_world.Root, "Other", Vector2.Zero, new Vector2(1920, 200));
        Add<SwitchUIAdapt>(a => a.target = other);
        Assert.Equal(strip, other.Size.X, 1);
    }
}
