using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.Gameplay.Controls;

/// <summary>
/// One hit effect: a frame animation at <see cref="speed"/> frames a second on the node's sprite renderer, with a
/// burst of particles, tinted by <see cref="effectColor"/> while it plays and invisible otherwise.
/// </summary>
public class HitEffectControl : Component, IWorldRenderable
{
    /// <summary>The sprite's colour while the effect does not play.</summary>
    public static readonly Color HideColor = new(0, 0, 0, 0);

#pragma warning disable IDE1006 // scene data, named as the templates fill them
    /// <summary>The animation frames; a missing frame shows nothing.</summary>
    public Sprite?[] sprites = [];

    public int currentFrame;

    /// <summary>Frames per second.</summary>
    public float speed = 30f;

    public bool playing;

    /// <summary>The sprite's colour while playing (the judgement's tint).</summary>
    public Color effectColor = Color.White;

    /// <summary>The burst played with the animation, in the effect's own space; each copy gets its own.</summary>
    public ParticleEmitter? selfParticleSystem;

    /// <summary>What each particle looks like; none draws no particles.</summary>
    public Sprite? particleSprite;
#pragma warning restore IDE1006

    private SpriteRenderer? _image;
    private float _startTime;
    private float _fps;
    private float _lastSimulated;

    /// <summary>The instance's own renderer (on its node), taken when it is created.</summary>
    public SpriteRenderer? Image => _image;

    /// <summary>Counts the shows, so a late return of an earlier show leaves a restarted effect alone.</summary>
    internal int ShowCount { get; set; }

    protected override void OnCloned()
    {
        if (selfParticleSystem != null)
            selfParticleSystem = new ParticleEmitter(selfParticleSystem.Settings, Random.Shared.Next());
    }

    protected override void Awake()
    {
        _image = GetComponent<SpriteRenderer>();
        if (_image != null)
            _image.Color = HideColor;
    }

    /// <summary>Starts the animation from frame 0; false when it plays already.</summary>
    public bool TryPlay()
    {
        if (playing)
            return false;
        var now = Now();
        selfParticleSystem?.Play();
        _lastSimulated = now;
        _fps = 1f / speed;
        _startTime = now;
        currentFrame = 0;
        ShowFrame(0);
        if (_image != null)
            _image.Color = effectColor;
        playing = true;
        return true;
    }

    public void Stop()
    {
        if (!playing)
            return;
        playing = false;
        if (_image != null)
            _image.Color = HideColor;
        // living particles fade out on their own; none are emitted any more
        selfParticleSystem?.Stop(clear: false);
    }

    protected override void Update()
    {
        var now = Now();
        if (selfParticleSystem is { IsAlive: true } particles)
            particles.Simulate(now - _lastSimulated);
        _lastSimulated = now;
        if (!playing)
            return;
        var frame = (int)((now - _startTime) / _fps);
        if (frame < sprites.Length)
        {
            currentFrame = frame;
            ShowFrame(frame);
        }
        else
        {
            Stop();
        }
    }

    private void ShowFrame(int frame)
    {
        if (_image == null)
            return;
        var sprite = frame < sprites.Length ? sprites[frame] : null;
        _image.Sprite = sprite;
        // without art the renderer would draw its placeholder rectangle
        _image.Enabled = sprite != null;
    }

    private float Now() => Engine?.Time.Time ?? 0f;

    /// <summary>Draws the living particles at the node's world placement, over the frame.</summary>
    public void Draw(SpriteBatch batch, GraphicsDevice device)
    {
        if (selfParticleSystem is not { IsAlive: true } particles || particleSprite is not { } dot)
            return;
        var side = MathF.Max(dot.Size.X, dot.Size.Y);
        if (side <= 0f)
            return;
        var world = Node.LocalToWorldMatrix;
        var scale = MathF.Sqrt(MathF.Abs(world.M11 * world.M22 - world.M12 * world.M21));
        var layer = _image?.SortingLayer ?? 0;
        var order = (_image?.SortingOrder ?? 0) + 1;
        foreach (ref readonly var p in particles.Particles)
        {
            var at = Vector3.Transform(new Vector3(p.Position, 0f), world);
            var size = particles.SizeOf(p) * scale / side;
            batch.Draw(dot, new Vector2(at.X, at.Y), p.Rotation, new Vector2(size), particles.ColorOf(p) * effectColor,
                layer, order, particles.Settings.Blend);
        }
    }
}
