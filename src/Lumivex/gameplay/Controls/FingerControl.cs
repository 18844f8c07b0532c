using System.Numerics;
using Lumivex.Platform.Input;
using Lumivex.Platform.Rendering;

namespace Lumivex.Gameplay.Controls;

/// <summary>
/// One tracked finger: its world point, and the motion over the last 0.05 s that tells a flick from a
/// slide and makes a finger that has flicked turn or stop before it can flick again.
/// </summary>
public class FingerControl
{
    public static int MinFlickSpeed = 10;
    public static float backtrackForSpeedVectorCmp = 0.05f;

    /// <summary>Cosine below which the motion counts as a change of direction (about 45.6 degrees).</summary>
    public const float DirectionChangeCosine = 0.7f;

    private bool _changeSpeedVectorNeed;
    private SpeedVectorRecord _speedVectorRecord;
    private readonly Queue<SpeedVectorRecord> _speedVectorBacktrackQueue;
    private float _speedSqrMagnitude;

    public int FingerId = -1;
    public TouchPhase NowTouchPhase = TouchPhase.Ended;
    public bool CanBeReplaced = true;

    /// <summary>The play-clock time of the touch last taken (its event time, not the frame's).</summary>
    public float TouchTime;

    /// <summary>The event time of the touch last taken, nanoseconds; 0 before the first.</summary>
    public ulong LastTimestampNs;

    public FingerControl(int targetFrameRate = 60)
    {
        var rate = targetFrameRate > 0 ? targetFrameRate : 60;
        _speedVectorBacktrackQueue = new Queue<SpeedVectorRecord>((int)(backtrackForSpeedVectorCmp * rate) + 8);
    }

    public Vector2 WorldPosition => _speedVectorRecord.end;

    public bool IsFlicked => !_changeSpeedVectorNeed && _speedSqrMagnitude > (float)(MinFlickSpeed * MinFlickSpeed);

    /// <summary>The flick is used up: the finger must turn or stop before it flicks again.</summary>
    public void UseFlick() => _changeSpeedVectorNeed = true;

    /// <summary>Takes a touch through the game camera (screen pixels to world units at depth 10).</summary>
    public void UpdateFinger(Touch touch, float deltaTime, Camera? camera)
    {
        var p = camera == null
            ? touch.Position
            : ToVector2(camera.ScreenToWorldPoint(new Vector3(touch.Position, 10f)));
        UpdateFinger(touch.FingerId, touch.Phase, p, deltaTime);
    }

    /// <summary>Takes one touch of this frame at world point <paramref name="p"/>.</summary>
    public void UpdateFinger(int fingerId, TouchPhase phase, Vector2 p, float deltaTime)
    {
        NowTouchPhase = phase;
        FingerId = fingerId;
        if (phase == TouchPhase.Began)
        {
            CanBeReplaced = false;
            _changeSpeedVectorNeed = false;
            _speedVectorRecord = new SpeedVectorRecord { endTime = 0f, start = p, end = p };
            _speedVectorBacktrackQueue.Clear();
            _speedVectorBacktrackQueue.Enqueue(_speedVectorRecord);
            _speedSqrMagnitude = 0f;
            return;
        }
        if (phase is TouchPhase.Ended or TouchPhase.Canceled)
            CanBeReplaced = true;
        var now = _speedVectorRecord.endTime + deltaTime;

        SpeedVectorRecord b;
        if (_speedVectorBacktrackQueue.Count == 0)
        {
            b = new SpeedVectorRecord { endTime = now, start = p, end = p };
        }
        else
        {
            b = _speedVectorBacktrackQueue.Peek();
            while (_speedVectorBacktrackQueue.Count > 0 && now - _speedVectorBacktrackQueue.Peek().endTime >= backtrackForSpeedVectorCmp)
                b = _speedVectorBacktrackQueue.Dequeue();
            var span = now - b.endTime;
            var v = span > 0f ? (p - b.end) / span : Vector2.Zero;
            var w = (_speedVectorRecord.end - _speedVectorRecord.start) / backtrackForSpeedVectorCmp;
            var lengths = v.Length() * w.Length();
            if (lengths < 1e-15f || Vector2.Dot(v, w) / lengths < DirectionChangeCosine)
                _changeSpeedVectorNeed = false;
        }
        _speedSqrMagnitude = deltaTime > 0f ? (p - _speedVectorRecord.end).LengthSquared() / (deltaTime * deltaTime) : 0f;
        _speedVectorRecord = new SpeedVectorRecord { endTime = now, start = b.end, end = p };
        _speedVectorBacktrackQueue.Enqueue(_speedVectorRecord);
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    /// <summary>The finger's displacement over roughly the last 0.05 s, ending at <see cref="endTime"/>.</summary>
    public struct SpeedVectorRecord
    {
        public float endTime;
        public Vector2 start;
        public Vector2 end;

        public readonly Vector2 Vec => end - start;
    }
}
