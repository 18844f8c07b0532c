using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Input;

namespace Lumivex.ErrorReporting;

/// <summary>Hands a file to the system's share sheet.</summary>
public interface IShareSheet
{
    void ShareFile(string path);
}

/// <summary>The desktop has no share sheet: say where the file is.</summary>
public sealed class LoggingShareSheet : IShareSheet
{
    public void ShareFile(string path) => EngineDebug.Log("Log exported to " + path);
}

/// <summary>
/// Exports the log as "log.txt" when four or more fingers stay in the screen corners for more
/// than three seconds.
/// </summary>
public class ErrorReportingMonitor
{
    private float _beginTime = float.NaN;
    private readonly int _top;
    private readonly int _bottom;
    private readonly int _left;
    private readonly int _right;
    private readonly LogListener _logListener;
    private readonly Func<string> _temporaryFolder;
    private readonly IShareSheet _shareSheet;

    public ErrorReportingMonitor(int screenWidth, int screenHeight, Func<string> temporaryFolder, IShareSheet shareSheet,
        LogListener? listener = null, bool install = true)
    {
        _top = screenHeight / 6;
        _bottom = screenHeight - screenHeight / 6;
        _left = screenWidth / 8;
        _right = screenWidth - screenWidth / 8;
        _temporaryFolder = temporaryFolder;
        _shareSheet = shareSheet;
        _logListener = listener ?? new LogListener();
        if (install)
            _logListener.Init();
    }

    public LogListener Listener => _logListener;

    public bool Armed => !float.IsNaN(_beginTime);

    /// <summary>Called once per frame with the frame time in seconds and the touches of that frame.</summary>
    public void Update(float time, IReadOnlyList<Touch> touches)
    {
        Analyse(time, touches);
        Process(time);
    }

    private void Analyse(float time, IReadOnlyList<Touch> touches)
    {
        if (touches.Count > 3 && touches.All(InCorner))
        {
            if (!Armed)
            {
                _beginTime = time;
                EngineDebug.Log("Error Reporting Preparing");
            }
        }
        else
        {
            _beginTime = float.NaN;
        }
    }

    private void Process(float time)
    {
        if (Armed && time - _beginTime > 3f)
        {
            _beginTime = float.NaN;
            var path = Path.Combine(_temporaryFolder(), "log.txt");
            File.WriteAllText(path, _logListener.GetLog(), new System.Text.UTF8Encoding(false));
            _shareSheet.ShareFile(path);
        }
    }

    internal bool InCorner(Touch touch)
    {
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            return false;
        var x = touch.Position.X;
        var y = touch.Position.Y;
        return (x < _left && y < _top) || (x > _right && y < _top) || (x < _left && y > _bottom) || (x > _right && y > _bottom);
    }
}
