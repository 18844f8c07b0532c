/*
 * Gives UI tests a small running engine and short calls to drive it. The constructor starts a
 * headless host, adds the event system and puts a canvas root in the active scene; tests then
 * build widgets under Root. Press, Move and Release each queue one input and run one frame, so the
 * events have been delivered when they return. Disposing the world disposes the host.
 */
using System.Numerics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.Tests.Platform.UI;

/// <summary>A headless engine with an event system and one screen-space canvas of the screen's size.</summary>
internal sealed class UIWorld : IDisposable
{
    public UIWorld(int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost(new HostOptions { Width = width, Height = height, TargetFrameRate = 60 });
        Host.Start();
        Events = new EventSystem();
        Host.Engine.AddSubsystem(Events);
        Canvas = UIFactory.CreateCanvas("Canvas", new Vector2(width, height));
        Host.Engine.Scenes.ActiveScene.AddRoot(Canvas.Node);
    }

    public HeadlessHost Host { get; }
    public EventSystem Events { get; }
    public Canvas Canvas { get; }
    public Node Root => Canvas.Node;
    public Engine Engine => Host.Engine;

    /// <summary>
    /// Brings rectangles up to date without running a frame, so no input is processed and no time
    /// passes.
    /// </summary>
    public void Layout() => Canvas.ForceUpdateCanvases(Engine);

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public void Press(Vector2 p, int finger = 0)
    {
        Host.Input.Press(finger, p);
        Host.Step();
    }

    public void Move(Vector2 p, int finger = 0)
    {
        Host.Input.Move(finger, p);
        Host.Step();
    }

    public void Release(Vector2 p, int finger = 0)
    {
        Host.Input.Release(finger, p);
        Host.Step();
    }

    /// <summary>
    /// Takes two frames, one for the press and one for the release. A test that needs both in one
    /// frame queues them on Host.Input and calls Step itself.
    /// </summary>
    public void Click(Vector2 p, int finger = 0)
    {
        Press(p, finger);
        Release(p, finger);
    }

    /// <summary>The screen point at the centre of a rectangle.</summary>
    public Vector2 CentreOf(RectTransform rt)
    {
        Layout();
        var r = rt.WorldRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A component that records the pointer events it receives.</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Entries keep the order of arrival in the form "down 0", so one comparison checks the events,
    /// their order and the pointer id. Clear it between phases of a test.
    /// </summary>
    public List<string> Log { get; } = [];

    public void OnPointerDown(PointerEventData e) => Log.Add($"down {e.PointerId}");
    public void OnPointerUp(PointerEventData e) => Log.Add($"up {e.PointerId}");
    public void OnPointerClick(PointerEventData e) => Log.Add($"click {e.PointerId}");
    public void OnPointerEnter(PointerEventData e) => Log.Add($"enter {e.PointerId}");
    public void OnPointerExit(PointerEventData e) => Log.Add($"exit {e.PointerId}");
    public void OnBeginDrag(PointerEventData e) => Log.Add($"begin drag {e.PointerId}");
    public void OnDrag(PointerEventData e) => Log.Add($"drag {e.PointerId}");
    public void OnEndDrag(PointerEventData e) => Log.Add($"end drag {e.PointerId}");
}
