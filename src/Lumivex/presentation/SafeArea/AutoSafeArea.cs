using System.Numerics;
using Lumivex.Data;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.SafeArea;

/// <summary>Insets its rectangle by the safe area on the left and right, following the screen every frame.</summary>
public class AutoSafeArea : Component
{
    private RectTransform? _transform;

    protected override void Awake()
    {
        _transform = Node.GetRectTransform();
        Match();
    }

    protected override void Update() => Match();

    public void Match()
    {
        var device = Engine?.DeviceInfo;
        if (device == null || _transform == null)
            return;
        var safe = SafeAreaUtility.GetNowSafeArea(device, GlobalSettings.CurrentSettings.Quality);
        // the inset is in screen pixels; offsets are canvas units
        var canvas = CanvasGroups.FindCanvas(Node);
        var scale = canvas is { } c && c.RootCanvas.ScaleFactor > 0 ? c.RootCanvas.ScaleFactor : 1f;
        _transform.OffsetMin = new Vector2(safe.X / scale, 0);
        _transform.OffsetMax = new Vector2((safe.X + safe.Width - device.ScreenWidth) / scale, 0);
    }
}
