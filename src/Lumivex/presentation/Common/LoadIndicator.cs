/*
 * Plays a list of sprites on the node's image, choosing the frame in Update from the time since
 * the cycle began, so the pace does not depend on the frame rate. StartPlay and StopPlay switch
 * the playing flag and set or fade the image's alpha; each does nothing if already in the wanted
 * state. A single fade tween is kept, and it is killed before another takes over the alpha.
 */
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Common;

/// <summary>A frame-by-frame loading animation on its image, fading in and out as it starts and stops.</summary>
public class LoadIndicator : Component
{
    public Sprite[] sprites = [];
    public int currentFrame;
    public float speed = 30;
    public bool playing;
    public bool autoPlay;
    public float tweenAnimationDuration = 0.35f;
    public Image? image;

    /// <summary>
    /// Holds seconds per sprite, not sprites per second: speed 30 gives about 0.033. It is set in
    /// StartPlay, so a new speed waits for the next start.
    /// </summary>
    private float _fps;
    private float _startTime;
    private Tween? _fade;

    private float Now => Engine?.Time.Time ?? 0f;

    protected override void Awake()
    {
        image = Node.GetComponent<Image>();
        if (autoPlay)
            StartPlay(false, false);
    }

    protected override void OnCloned() => _fade = null;

    protected override void OnDestroy() => _fade?.Kill();

    public void StartPlay(bool tween, bool noReset)
    {
        if (playing)
            return;
        _fps = 1f / speed;
        if (!noReset)
        {
            // With noReset the old start time stays, and if more than a cycle has passed, Update
            // wraps to the first sprite.
            _startTime = Now;
            currentFrame = 0;
        }
        if (tween)
        {
            // The fade begins from the image's current alpha, so that is set first.
            SetColor(new Color(1, 1, 1, 0));
            FadeTo(1);
        }
        else
        {
            _fade?.Kill();
            SetColor(new Color(1, 1, 1, 1));
        }
        playing = true;
    }

    public void StopPlay(bool tween)
    {
        if (!playing)
            return;
        if (tween)
        {
            SetColor(new Color(1, 1, 1, 1));
            FadeTo(0);
        }
        else
        {
            _fade?.Kill();
            if (image != null)
                image.Color = image.Color with { A = 0 };
        }
        // Cleared at once, so the sprite stands still while the image fades out.
        playing = false;
    }

    public void SetState(bool isPlay, bool tween, bool noReset)
    {
        if (isPlay)
            StartPlay(tween, noReset);
        else
            StopPlay(tween);
    }

    /// <summary>Restarts the cycle at the first frame now.</summary>
    public void Reset()
    {
        _startTime = Now;
        currentFrame = 0;
    }

    protected override void Update()
    {
        if (!playing || sprites.Length == 0)
            return;
        var now = Now;
        var frame = (int)((now - _startTime) / _fps);
        // The cycle restarts from now and the time beyond its end is dropped, so a long stall
        // skips no sprites of the new cycle.
        if (frame >= sprites.Length)
        {
            _startTime = now;
            frame = 0;
        }
        currentFrame = frame;
        if (image != null)
            image.Sprite = sprites[frame];
    }

    private void SetColor(Color color)
    {
        if (image != null)
            image.Color = color;
    }

    private void FadeTo(float alpha)
    {
        _fade?.Kill();
        var target = image;
        var engine = Engine;
        if (target == null || engine == null)
            return;
        _fade = engine.Tweens.To(() => target.Color.A, a => target.Color = target.Color with { A = a }, alpha, tweenAnimationDuration)
            .SetEase(Ease.InSine);
    }
}
