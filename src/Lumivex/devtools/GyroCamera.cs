using System.Globalization;
using System.Numerics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.Utilities;

/// <summary>
/// A tuning prototype: tilts its object (a camera) with the device's gyroscope rotation rate and lets it
/// ease back to rest, shows the raw readings, and takes its three tuning values from input fields.
/// </summary>
public class GyroCamera : Component
{
    public float restoreRate;
    public float rotScaleX;
    public float rotScaleY;
    /// <summary>Radians per second; must be above zero, the return to rest divides by it.</summary>
    public float maxRotateRate;
    public float minRotateRate;
    public Text? gyroInfo;
    public Text? rotateInfo;
    public InputField? rotInputX;
    public InputField? rotInputY;
    public InputField? restoreInput;

    private const float GyroUpdateInterval = 0.1f;

    protected override void Awake()
    {
        var gyro = Engine!.Gyroscope;
        gyro.Enabled = true;
        gyro.UpdateInterval = GyroUpdateInterval;
        if (rotInputX != null)
            rotInputX.Text = rotScaleX.ToString(CultureInfo.CurrentCulture);
        if (rotInputY != null)
            rotInputY.Text = rotScaleY.ToString(CultureInfo.CurrentCulture);
        if (restoreInput != null)
            restoreInput.Text = restoreRate.ToString(CultureInfo.CurrentCulture);
        minRotateRate = -maxRotateRate;
    }

    protected override void Update()
    {
        var dt = Engine!.Time.DeltaTime;
        var rate = Engine.Gyroscope.RotationRateUnbiased;
        if (gyroInfo != null)
            gyroInfo.Value = "Gyro Rotation Rate\n" + VectorText(rate);
        if (rotateInfo != null)
            rotateInfo.Value = "Rotation\n" + VectorText(Node.LocalEulerAngles);

        var cx = Math.Clamp(rate.X, minRotateRate, maxRotateRate);
        var cy = Math.Clamp(rate.Y, minRotateRate, maxRotateRate);
        Node.Rotate(new Vector3(dt * rotScaleX * -cx, rotScaleY * -cy * dt, 0));
        // the faster the device turns, the faster the return to rest: up to twice restoreRate at the clamp
        var restore = dt * (restoreRate + restoreRate * MathF.Max(MathF.Abs(cx), MathF.Abs(cy)) / maxRotateRate);
        Node.LocalRotation = Quaternion.Slerp(Node.LocalRotation, Quaternion.Identity, Math.Clamp(restore, 0f, 1f));
    }

    public void ChangeRotScaleX() => rotScaleX = Parse(rotInputX);

    public void ChangeRotScaleY() => rotScaleY = Parse(rotInputY);

    public void ChangeRestoreRate() => restoreRate = Parse(restoreInput);

    // a text that is no number throws, so the value keeps its setting
    private static float Parse(InputField? field) => float.Parse(field?.Text ?? string.Empty, CultureInfo.CurrentCulture);

    /// <summary>A vector as the developer scenes show one: "(x, y, z)" with two decimals.</summary>
    public static string VectorText(Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
}
