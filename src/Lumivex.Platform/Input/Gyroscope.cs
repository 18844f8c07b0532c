using System.Numerics;

namespace Lumivex.Platform.Input;

/// <summary>The device's gyroscope: how fast the device turns about its own axes.</summary>
public interface IGyroscope
{
    /// <summary>Turning it on looks for a sensor; without one the rate stays zero.</summary>
    bool Enabled { get; set; }

    /// <summary>Seconds between readings; the rate keeps its last reading in between.</summary>
    float UpdateInterval { get; set; }

    /// <summary>Rotation rate about x, y and z in radians per second; zero while off or without a sensor.</summary>
    Vector3 RotationRateUnbiased { get; }

    /// <summary>The sensor being read, or null while off or without one.</summary>
    string? SensorName { get; }
}

/// <summary>A machine without a gyroscope.</summary>
public sealed class NullGyroscope : IGyroscope
{
    public bool Enabled { get; set; }

    public float UpdateInterval { get; set; }

    public Vector3 RotationRateUnbiased => Vector3.Zero;

    public string? SensorName => null;
}
