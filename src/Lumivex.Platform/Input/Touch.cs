using System.Numerics;

namespace Lumivex.Platform.Input;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>
/// One finger (the mouse is finger 0). Position is in screen pixels with the origin at the
/// bottom-left, as gameplay expects; the timestamp is SDL's event time in nanoseconds.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, ulong TimestampNs);
