using System.Numerics;

namespace Lumivex.Platform.Scenes;

/// <summary>
/// Rotations as Euler angles in degrees: z first, then x, then y, each about the parent's axes (the same
/// order as <see cref="Quaternion.CreateFromYawPitchRoll"/>).
/// </summary>
public static class EulerAngles
{
    private const float ToRadians = MathF.PI / 180f;
    private const float ToDegrees = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * ToRadians, degrees.X * ToRadians, degrees.Z * ToRadians);

    /// <summary>The angles of a rotation: x in [−90, 90], y and z in (−180, 180].</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinX = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        float y, z;
        if (MathF.Abs(sinX) > 0.99999f)
        {
            // straight up or down: y and z turn about one axis, so y takes it all
            y = MathF.Atan2(2f * (q.W * q.Y - q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(MathF.Asin(sinX) * ToDegrees, y * ToDegrees, z * ToDegrees);
    }
}
