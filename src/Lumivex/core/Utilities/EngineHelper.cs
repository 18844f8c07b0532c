using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;

namespace Lumivex.Utilities;

/// <summary>Engine operations and tweens as tasks, and small value helpers.</summary>
public static class EngineHelper
{
    /// <summary>Completes when the operation reports completion; the result is its done flag.</summary>
    public static Task<bool> ToTask(AsyncOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var tcs = new TaskCompletionSource<bool>();
        operation.Completed += op => tcs.TrySetResult(op.IsDone);
        return tcs.Task;
    }

    /// <summary>Completes at the completion report; the result tells whether the progress reached 0.9.</summary>
    public static Task<bool> ToTaskProgress(AsyncOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var tcs = new TaskCompletionSource<bool>();
        operation.Completed += op => tcs.TrySetResult(op.Progress >= 0.9f);
        return tcs.Task;
    }

    /// <summary>
    /// Completes with the tween when it completes; when cancellation was requested, the tween is
    /// killed in its completed state at the end of its current loop.
    /// </summary>
    public static Task<T> ToTask<T>(T tween, CancellationToken token) where T : Tween => tween.ToTask(token);

    public static Color SetAlpha(Color colour, float alpha) => colour with { A = alpha };

    public static Vector2 SetX(Vector2 v, float x) => v with { X = x };

    public static Vector2 SetY(Vector2 v, float y) => v with { Y = y };

    public static Vector3 SetX(Vector3 v, float x) => v with { X = x };

    public static Vector3 SetY(Vector3 v, float y) => v with { Y = y };

    public static Vector3 SetZ(Vector3 v, float z) => v with { Z = z };
}
