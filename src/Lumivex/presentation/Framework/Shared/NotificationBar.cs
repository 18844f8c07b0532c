/*
 * Slides and fades a bar in and out for each queued message. Show passes the key to the live
 * instance, and QueueShow starts the SingleShow loop only when none is running; that loop then
 * works through the queue until it is empty. _isBusy marks the running loop, and the animator
 * built in OnCreated moves opacity and position together, so OnCreated must run before the first
 * message.
 */
using System.Numerics;
using Lumivex.Core;
using Lumivex.Core.Framework;
using Lumivex.Framework.Animation.Common;
using Lumivex.Framework.Animation.Curves;
using Lumivex.Framework.Animation.Tweens;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.Utilities;

namespace Lumivex.Framework;

/// <summary>
/// The toast bar at the top of the screen: one localised message at a time, 2.4 s each; messages posted
/// meanwhile wait in order. Without a bar the message goes to the log.
/// </summary>
public class NotificationBar : SceneSingleton<NotificationBar>
{
    public const int ShowMilliseconds = 2400;
    /// <summary>
    /// Longer than the 0.25 s closing tween, so the text changes only after the bar has gone;
    /// queued messages start 2400 + 400 = 2800 ms apart.
    /// </summary>
    public const int GapMilliseconds = 400;
    public static readonly Vector3 OpenPosition = new(0f, 552.5f, 0f);
    /// <summary>
    /// Lies 687.5 - 552.5 = 135 above the open position, the height SharedViews gives the bar, so
    /// closing moves it by its full height.
    /// </summary>
    public static readonly Vector3 ClosePosition = new(0f, 687.5f, 0f);

    public enum DisplayState
    {
        Close = 0,
        Open = 1,
    }

    public IAlphaGroup? main;
    public GlobalizationTextComponent? content;
    public AnimationCurve introCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public AnimationCurve outroCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);

    private StateAnimator? _display;
    private readonly Queue<GlobalizationKey> _taskQueue = new();
    private bool _isBusy;
    private readonly CancellationTokenSource _lifetime = new();

    private static ILog GetLog => GameApplication.DependencyResolver.GetImplementation<ILog>();

    /// <summary>A toast sequence is running.</summary>
    public bool IsBusy => _isBusy;

    /// <summary>Keys waiting behind the one on screen.</summary>
    public int QueuedCount => _taskQueue.Count;

    public DisplayState State => _display?.GetState<DisplayState>() ?? DisplayState.Close;

    /// <summary>Queues a toast on the live bar, or logs the text when there is none.</summary>
    public static void Show(GlobalizationKey k)
    {
        ArgumentNullException.ThrowIfNull(k);
        var bar = Instance;
        if (bar != null)
        {
            bar.QueueShow(k);
            return;
        }
        GetLog.Log("[NotificationBar]: ", k.GetText());
    }

    protected override void OnCreated()
    {
        var intro = new AuthoredCurve(introCurve);
        var outro = new AuthoredCurve(outroCurve);
        // Each entry pairs a way to read and write a property with a target and tween chosen by
        // state: opening takes 0.3 s, closing 0.25 s.
        _display = new StateAnimator(new List<IAnimatedValue>
        {
            new AnimatedValue<float, DisplayState>(
                new PropertyAccessor<float>(() => main?.Alpha ?? 0f, a => { if (main != null) main.Alpha = a; }),
                s => s == DisplayState.Open ? (1f, new TweenFloat(0.3f, intro)) : (0f, (IValueTween<float>)new TweenFloat(0.25f, outro))),
            new AnimatedValue<Vector3, DisplayState>(
                new PropertyAccessor<Vector3>(GetBarPosition, SetBarPosition),
                s => s == DisplayState.Open ? (OpenPosition, new TweenVector3(0.3f, intro)) : (ClosePosition, (IValueTween<Vector3>)new TweenVector3(0.25f, outro))),
        });
    }

    protected override void OnDestroy()
    {
        // Ends the wait in SingleShow, so the loop does not go on to touch a destroyed bar.
        _lifetime.Cancel();
        _taskQueue.Clear();
    }

    private Vector3 GetBarPosition() => Node.LocalPosition;

    // a laid-out bar is moved through its rectangle so the next layout pass keeps it where it is
    private void SetBarPosition(Vector3 position)
    {
        var rect = Node.GetComponent<RectTransform>();
        if (rect != null && rect.AnchorMin == rect.AnchorMax && rect.AnchorMin == new Vector2(0.5f, 0.5f))
            rect.AnchoredPosition = new Vector2(position.X, position.Y);
        Node.LocalPosition = position;
    }

    private void QueueShow(GlobalizationKey k)
    {
        // Goes through the queue even when idle, which keeps one order for all messages; the queue
        // is empty then, so the key taken out below is this one.
        _taskQueue.Enqueue(k);
        if (_isBusy)
            return;
        var head = _taskQueue.Dequeue();
        // SingleShow sets _isBusy before its first wait, so a second message posted right after
        // this call only queues.
        EventBus.Instance.AwaitTask(SingleShow(head, _lifetime.Token));
    }

    private async Task SingleShow(GlobalizationKey k, CancellationToken token)
    {
        while (true)
        {
            _isBusy = true;
            content?.Set(k);
            _display!.SetState(DisplayState.Open);
            await FrameTask.Delay(ShowMilliseconds, token);
            _display.SetState(DisplayState.Close);
            if (_taskQueue.Count == 0)
            {
                // No wait lies between the empty check and this reset, so a message posted from
                // the same thread finds either a loop that will take it or an idle bar.
                _isBusy = false;
                return;
            }
            // Taken before the gap, so QueuedCount drops 400 ms before the message appears;
            // _isBusy stays true meanwhile and newer messages line up behind it.
            k = _taskQueue.Dequeue();
            await FrameTask.Delay(GapMilliseconds, token);
        }
    }
}
