using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Hosting;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>
/// Plays a one-line chart with the mouse through SDL's own event queue: the button goes down a frame
/// before a tap, drag or hold over its place and comes up after it (a hold's end); for a flick it goes
/// down short of the note and sweeps across it at about 24 units a second.
/// </summary>
internal sealed class MousePlayer
{
    private const float SweepStep = 0.4f;

    private readonly HashSet<NoteControl> _played = [];
    private readonly Queue<System.Numerics.Vector2> _sweep = new();
    private float _releaseAt = float.NaN;
    private System.Numerics.Vector2 _at;
    public int Clicks;
    public int Flicks;

    public void Drive(WindowHost host)
    {
        var now = ProgressManager.NowTime;
        if (_sweep.Count > 0)
        {
            _at = _sweep.Dequeue();
            host.PushMouseMotionEvent(_at.X, _at.Y);
        }
        if (!float.IsNaN(_releaseAt) && now >= _releaseAt && _sweep.Count == 0)
        {
            host.PushMouseButtonEvent(false, _at.X, _at.Y);
            _releaseAt = float.NaN;
        }
        if (!float.IsNaN(_releaseAt))
            return;
        // before the play scene is up there is nothing to play
        if (LevelManager.Instance?.JudgementLineControlsWithNotes is not { } lines || LevelManager.GameCamera == null)
            return;
        foreach (var line in lines)
            foreach (var note in line.NoteControls)
            {
                var flick = note.CurrentData.NoteType == NoteType.Flick;
                var lead = flick ? 0.06f : 0.02f;
                if (note.IsHit || _played.Contains(note) || note.HitTime - now > lead || now - note.HitTime > 0.05f)
                    continue;
                _played.Add(note);
                var x = note.CurrentData.PositionXOffset * LevelManager.ScreenWidthDeltaClamped;
                if (flick)
                {
                    _at = WindowPoint(host, line, x - 2 * SweepStep);
                    for (var i = -1; i <= 2; i++)
                        _sweep.Enqueue(WindowPoint(host, line, x + i * SweepStep));
                    Flicks++;
                }
                else
                {
                    _at = WindowPoint(host, line, x);
                    Clicks++;
                }
                host.PushMouseButtonEvent(true, _at.X, _at.Y);
                _releaseAt = note.HitTime + note.HoldTime + 0.05f;
                return;
            }
    }

    // a point on the line, in window pixels from the top-left
    private static System.Numerics.Vector2 WindowPoint(WindowHost host, JudgementLineControl line, float x)
    {
        var world = line.JudgementLineView.Node.TransformPoint(new System.Numerics.Vector3(x, 0, 0));
        var screen = LevelManager.GameCamera!.Camera.WorldToScreenPoint(world);
        var (w, h) = host.WindowSize;
        var (dw, dh) = host.DrawableSize;
        return new System.Numerics.Vector2(screen.X * w / dw, (dh - screen.Y) * h / dh);
    }
}
