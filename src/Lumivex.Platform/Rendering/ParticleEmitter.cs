using System.Numerics;

namespace Lumivex.Platform.Rendering;

/// <summary>What an emitter's particles look like and how they move; ranges pick uniformly.</summary>
public sealed class ParticleSettings
{
    /// <summary>Particles emitted by <see cref="ParticleEmitter.Play"/>.</summary>
    public int BurstCount { get; set; } = 8;
    public int MaxParticles { get; set; } = 256;
    public float LifetimeMin { get; set; } = 0.3f;
    public float LifetimeMax { get; set; } = 0.5f;
    public float SpeedMin { get; set; } = 2f;
    public float SpeedMax { get; set; } = 4f;
    /// <summary>Mean direction in degrees (0 = +x, counter-clockwise).</summary>
    public float Direction { get; set; }
    /// <summary>Full angle of the spread in degrees; 360 sends particles all round.</summary>
    public float Spread { get; set; } = 360f;
    public float StartSizeMin { get; set; } = 0.2f;
    public float StartSizeMax { get; set; } = 0.3f;
    public float StartRotationMin { get; set; }
    public float StartRotationMax { get; set; }
    /// <summary>Degrees per second.</summary>
    public float AngularVelocityMin { get; set; }
    public float AngularVelocityMax { get; set; }
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of speed lost per second (0 = none).</summary>
    public float Drag { get; set; }
    /// <summary>Size multiplier over normalised age 0..1; default: 1 throughout.</summary>
    public Func<float, float>? SizeOverLifetime { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Colour over normalised age 0..1; default: <see cref="StartColor"/> to <see cref="EndColor"/>.</summary>
    public Func<float, Color>? ColorOverLifetime { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Additive;
}

public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
    public float AngularVelocity;

    public readonly float NormalizedAge => Lifetime <= 0 ? 1 : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// A small burst emitter. The simulation advances only by <see cref="Simulate"/> with a time step the
/// caller gives (the frame clock, or a fake one in tests); drawing is separate.
/// </summary>
public sealed class ParticleEmitter
{
    private readonly Random _random;
    private Particle[] _particles;
    private int _count;

    public ParticleEmitter(ParticleSettings settings, int seed = 0)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _random = new Random(seed);
        _particles = new Particle[Math.Max(1, settings.MaxParticles)];
    }

    public ParticleSettings Settings { get; }

    /// <summary>Where new particles start, in world units.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Multiplies sizes and speeds of newly emitted particles (a note's scale, say).</summary>
    public float Scale { get; set; } = 1f;

    public int AliveCount => _count;
    public bool IsAlive => _count > 0;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Clears what is alive and emits a fresh burst.</summary>
    public void Play()
    {
        Clear();
        Emit(Settings.BurstCount);
    }

    public void Stop(bool clear = true)
    {
        if (clear)
            Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles at <see cref="Position"/>; beyond the maximum the rest are dropped.</summary>
    public void Emit(int count)
    {
        var s = Settings;
        if (_particles.Length < s.MaxParticles)
            Array.Resize(ref _particles, s.MaxParticles);
        for (var i = 0; i < count && _count < s.MaxParticles; i++)
        {
            var angle = (s.Direction + (Next() - 0.5f) * s.Spread) * (MathF.PI / 180f);
            var speed = Range(s.SpeedMin, s.SpeedMax) * Scale;
            _particles[_count++] = new Particle
            {
                Position = Position,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0,
                Lifetime = MathF.Max(1e-4f, Range(s.LifetimeMin, s.LifetimeMax)),
                StartSize = Range(s.StartSizeMin, s.StartSizeMax) * Scale,
                Rotation = Range(s.StartRotationMin, s.StartRotationMax),
                AngularVelocity = Range(s.AngularVelocityMin, s.AngularVelocityMax),
            };
        }
    }

    /// <summary>Advances every particle by <paramref name="deltaTime"/> seconds and drops the expired ones.</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0)
            return;
        var s = Settings;
        var damping = s.Drag > 0 ? MathF.Max(0, 1 - s.Drag * deltaTime) : 1f;
        var w = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
                continue;
            p.Velocity = (p.Velocity + s.Gravity * deltaTime) * damping;
            p.Position += p.Velocity * deltaTime;
            p.Rotation += p.AngularVelocity * deltaTime;
            _particles[w++] = p;
        }
        _count = w;
    }

    public float SizeOf(in Particle p) => p.StartSize * (Settings.SizeOverLifetime?.Invoke(p.NormalizedAge) ?? 1f);

    public Color ColorOf(in Particle p)
    {
        var t = p.NormalizedAge;
        return Settings.ColorOverLifetime?.Invoke(t) ?? Color.Lerp(Settings.StartColor, Settings.EndColor, t);
    }

    /// <summary>Draws the living particles as quads of the sprite (scaled to each particle's size), tinted.</summary>
    public void Draw(SpriteBatch batch, Sprite sprite, Color tint, int layer = 0, int order = 0)
    {
        var unit = sprite.Size;
        var norm = MathF.Max(unit.X, unit.Y);
        if (norm <= 0)
            return;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var size = SizeOf(p) / norm;
            batch.Draw(sprite, p.Position, p.Rotation, new Vector2(size), ColorOf(p) * tint, layer, order, Settings.Blend);
        }
    }

    private float Next() => (float)_random.NextDouble();
    private float Range(float a, float b) => a + (b - a) * Next();
}
