using System.Numerics;
using Lumivex.Gameplay.Managers;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Gameplay.Controls;

/// <summary>
/// An interface element a chart line drives: it follows the line's place and turn, and takes its colour,
/// opacity and text. The line sets the values, then calls <see cref="OnUpdate"/>.
/// </summary>
public class AttachUIControl : Component
{
    public RectTransform? target;
    public Vector2 originPosition;
    public Vector3 originEuler;
    public Color originColor = Color.White;
    public UIText? attachText;
    public UIText? subText;
    public Graphic[]? attachImages;

    private bool _targetColorSet;
    private Color _targetColor;

    public Vector2 AddedPosition { get; set; }

    public Vector3 AddedRotation { get; set; }

    public Color TargetColor
    {
        get => _targetColorSet ? _targetColor : originColor;
        set
        {
            _targetColor = value;
            _targetColorSet = true;
        }
    }

    public string? TargetText { get; set; }

    public Color OriginColor => originColor;

    /// <summary>Takes the element's own look as the origin values: its place, turn and colour.</summary>
    public void CaptureOrigin()
    {
        if (target == null)
            return;
        originPosition = target.AnchoredPosition;
        originEuler = EulerAngles.FromQuaternion(target.Node.LocalRotation);
        if (attachText != null)
            originColor = attachText.Color;
        else if (attachImages is { Length: > 0 } images && images[0] != null)
            originColor = images[0].Color;
    }

    public void OnUpdate()
    {
        if (LevelManager.ChartEffect == 2)
            return;
        if (target != null)
        {
            target.AnchoredPosition = originPosition + AddedPosition;
            target.Node.LocalRotation = EulerAngles.ToQuaternion(originEuler + AddedRotation);
        }
        var color = TargetColor;
        if (attachText != null)
        {
            attachText.Color = color;
            if (subText != null)
                subText.Color = color;
            if (TargetText != null)
            {
                attachText.Value = TargetText;
                if (subText != null)
                    subText.Value = string.Empty;
            }
        }
        if (attachImages != null)
            foreach (var image in attachImages)
                if (image != null)
                    image.Color = color;
    }
}

/// <summary>Rotation angles in degrees applied about z, then x, then y; each in [0, 360).</summary>
public static class EulerAngles
{
    private const float ToDegrees = 180f / MathF.PI;

    public static Vector3 FromQuaternion(Quaternion q)
    {
        var sinX = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        var x = MathF.Asin(sinX);
        var y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(x * ToDegrees), Wrap(y * ToDegrees), Wrap(z * ToDegrees));
    }

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / ToDegrees, degrees.X / ToDegrees, degrees.Z / ToDegrees);

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
            d += 360f;
        // a value a rounding step under 360 is 0
        return d >= 359.9999f ? 0f : d;
    }
}
