using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.Gameplay.Controls;

/// <summary>
/// One hit effect: a frame animation at <see cref="speed"/> frames a second with a burst of particles,
/// tinted by <see cref="effectColor"/> while it plays and invisible otherwise.
/// </summary>
public class HitEffectControl : Component
{
    /// <summary>The sprite's colour while the effect does not play.</summary>
    public static readonly Color HideColor = new(0, 0, 0, 0);

#pragma warning disable IDE1006 // scene data, named as the templates fill them
    /// <summary>The animation frames; a missing frame is a blank frame.</summary>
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

    /// <summary>World size of the larger side of a frame at scale 1.</summary>
    public float frameSize = 2f;
#pragma warning restore IDE1006

    private Color _imageColor = HideColor;
    private Sprite? _imageSprite;
    private float _startTime;
    private float _fps;
    private float _lastSimulated;

    /// <summary>The sprite shown now (null: none).</summary>
    public Sprite? CurrentSprite => _imageSprite;

    /// <summary>The sprite's colour now.</summary>
    public Color CurrentColor => _imageColor;

    /// <summary>Counts the shows, so a late return of an earlier show leaves a restarted effect alone.</summary>
    internal int ShowCount { get; set; }

    protected override void OnCloned()
    {
        if (selfParticleSystem != null)
            selfParticleSystem = new ParticleEmitter(selfParticleSystem.Settings, Random.Shared.Next());
    }

    protected override void Awake() => _imageColor = HideColor;

    /// <summary>Starts the animation from frame 0; false when it plays already.</summary>
    public bool TryPlay()
    {
        if (playing)
            return false;
        _imageColor = effectColor;
        var now = Now();
        selfParticleSystem?.Play();
        _lastSimulated = now;
        _fps = 1f / speed;
        _startTime = now;
        currentFrame = 0;
        _imageSprite = sprites.Length > 0 ? sprites[0] : null;
        playing = true;
        return true;
    }

    public void Stop()
    {
        if (!playing)
            return;
        playing = false;
        _imageColor = HideColor;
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
            _imageSprite = sprites[frame];
        }
        else
        {
            Stop();
        }
    }

    private float Now() => Engine?.Time.Time ?? 0f;

    /// <summary>Draws the frame and the particles at the node's world placement into a begun batch.</summary>
    public void Draw(SpriteBatch batch, int layer = 0, int order = 0)
    {
        if (!IsActiveAndEnabled)
            return;
        var world = Node.LocalToWorldMatrix;
        if (_imageSprite is { } sprite && _imageColor.A > 0f)
        {
            var side = MathF.Max(sprite.Size.X, sprite.Size.Y);
            if (side > 0f)
            {
                var k = frameSize / side;
                var m = new Matrix3x2(world.M11 * k, world.M12 * k, world.M21 * k, world.M22 * k, world.M41, world.M42);
                batch.Draw(sprite, m, _imageColor, layer, order, BlendMode.Additive);
            }
        }
        if (selfParticleSystem is { IsAlive: true } particles && particleSprite is { } dot)
        {
            var side = MathF.Max(dot.Size.X, dot.Size.Y);
            var scale = MathF.Sqrt(MathF.Abs(world.M11 * world.M22 - world.M12 * world.M21));
            foreach (ref readonly var p in particles.Particles)
            {
                var at = Vector3.Transform(new Vector3(p.Position, 0f), world);
                var size = particles.SizeOf(p) * scale / side;
                batch.Draw(dot, new Vector2(at.X, at.Y), p.Rotation, new Vector2(size), particles.ColorOf(p) * effectColor,
                    layer, order + 1, particles.Settings.Blend);
            }
        }
    }
}
