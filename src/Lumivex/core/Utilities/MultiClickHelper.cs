using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Tasks;

namespace Lumivex.Utilities;

/// <summary>
/// Detects N taps in a row, each at most <see cref="MaxThresholdSeconds"/> (game time) after the
/// previous one. A run starts with the first tap, which counts; a late tap ends the run uncounted.
/// </summary>
public class MultiClickHelper
{
    private bool _clickTrigger;
    private float _lastClickTime;
    private int _validClickCount;

    public int TargetCount { get; set; } = 5;

    public float MaxThresholdSeconds { get; set; } = 1.0f;

    public bool IsActive { get; private set; }

    public event Action? OnSuccess;

    /// <summary>Raised whenever a run ends, after a success too.</summary>
    public event Action? OnReset;

    public void NotifyClick()
    {
        if (!IsActive)
            _ = RunDetection();
        _ = Trigger();
    }

    private static float Now => Engine.RequireCurrent().Time.Time;

    private async Task Trigger()
    {
        _clickTrigger = true;
        await FrameTask.DelayFrame(2);
        _clickTrigger = false;
    }

    private async Task RunDetection()
    {
        _validClickCount = 0;
        _lastClickTime = Now;
        IsActive = true;
        try
        {
            while (true)
            {
                await FrameTask.WaitUntil(() => _clickTrigger);
                _clickTrigger = false;
                var now = Now;
                if (now - _lastClickTime > MaxThresholdSeconds)
                    break;
                _validClickCount++;
                _lastClickTime = now;
                if (_validClickCount >= TargetCount)
                {
                    Raise(OnSuccess);
                    break;
                }
            }
        }
        finally
        {
            Raise(OnReset);
            IsActive = false;
            _validClickCount = 0;
        }
    }

    private static void Raise(Action? handler)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }
}
