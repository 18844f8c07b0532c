using System.Globalization;
using Lumivex.Data;
using Lumivex.Platform.Device;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;

namespace Lumivex.GameUI.SafeArea;

/// <summary>
/// The horizontal safe area: an inset applied equally on the left and the right, from the device's
/// cut-outs (or, on the phones that report none, from their model), never at the top or bottom.
/// </summary>
public static class SafeAreaUtility
{
    public const float ReferenceRatio = 1.7777778f;

    /// <summary>The safe area of the running engine's screen, in screen pixels.</summary>
    public static RectF GetNowSafeArea() => GetNowSafeArea(CurrentDevice(), GlobalSettings.CurrentSettings.Quality);

    public static RectF SafeArea => GetNowSafeArea();

    public static float WidthForAutoAnchor => GetWidthForAutoAnchor(CurrentDevice(), GlobalSettings.CurrentSettings.Quality);

    /// <summary>The safe area of a device at a quality level (x, y, width, height in pixels).</summary>
    public static RectF GetNowSafeArea(IDeviceInfo device, int quality)
    {
        ArgumentNullException.ThrowIfNull(device);
        float width = device.ScreenWidth, height = device.ScreenHeight;
        var inset = Inset(device, quality);
        return new RectF(inset, 0, width - 2 * inset, height);
    }

    public static float GetWidthForAutoAnchor(IDeviceInfo device, int quality)
    {
        var safe = GetNowSafeArea(device, quality);
        return quality > 1 ? safe.Width : device.ScreenWidth - (device.ScreenWidth - safe.Width) * 0.5f;
    }

    private static float Inset(IDeviceInfo device, int quality)
    {
        var model = device.DeviceModel ?? string.Empty;
        if (model.StartsWith("iPhone", StringComparison.Ordinal))
        {
            var digits = model.Length >= 8 ? model.Substring(6, 2) : null;
            if (digits != null && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var generation) && generation >= 15)
                return 130;
            var aspect = device.ScreenHeight > 0 ? device.ScreenWidth / (float)device.ScreenHeight : 0;
            return aspect > 2 ? 110 : 0;
        }
        var system = device.SafeArea;
        var left = system.X;
        var right = device.ScreenWidth - (system.X + system.Width);
        float inset = Math.Max(left, right);
        if (quality < 2)
            inset *= 2; // the reduced render resolutions
        return inset;
    }

    private static IDeviceInfo CurrentDevice() =>
        Engine.Current?.DeviceInfo ?? throw new InvalidOperationException("no engine is running");
}
