/*
 * Checks a sprite and particle effect by moving a headless host's clock by hand. Effect builds a
 * node holding a renderer and the control, a test starts it with TryPlay, and each _host.Step then
 * advances frames and particles by the given seconds. xUnit creates the class anew for each test,
 * so no effect or clock time carries over, and Dispose ends the host.
 */
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Tests.Platform.Hosting;

namespace Lumivex.Tests.Gameplay.Controls;

public sealed class HitEffectControlTests : IDisposable
{
    private readonly HeadlessHost _host = EngineTestKit.StartHost();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The sprite slots stay null because the frame number and the hiding depend on the array's
    /// length: at thirty frames a second, 12 slots last 12 / 30 = 0.4 s.
    /// </summary>
    private HitEffectControl Effect(int frames = 12)
    {
        var node = _host.Engine.CreateNode("effect");
        node.AddComponent<SpriteRenderer>();
        return (HitEffectControl)node.AddComponent(new HitEffectControl
        {
            sprites = new Sprite?[frames],
            effectColor = HitEffectArt.Tints[0],
            selfParticleSystem = new ParticleEmitter(HitEffectArt.CreateParticleSettings()),
        });
    }

    [Fact]
    public void Frames_advance_at_thirty_a_second_and_the_effect_hides_after_the_last()
    {
        var effect = Effect(frames: 12);
        Assert.Equal(HitEffectControl.HideColor, effect.Image!.Color);
        Assert.True(effect.TryPlay());
        Assert.Equal(HitEffectArt.Tints[0], effect.Image!.Color);
        Assert.Equal(HitEffectArt.CreateParticleSettings().BurstCount, effect.selfParticleSystem!.AliveCount);

        // (seconds since the start, frame shown)
        var expected = new (double At, int Frame)[] { (0.02, 0), (0.04, 1), (0.09, 2), (0.12, 3), (0.21, 6), (0.36, 10), (0.38, 11) };
        // The table holds absolute times but Step takes a difference, so the last time is kept. At
        // 0.21 s the frame is 0.21 × 30 = 6.3, cut to 6.
        var elapsed = 0.0;
        foreach (var (at, frame) in expected)
        {
            _host.Step(at - elapsed);
            elapsed = at;
            Assert.True(effect.playing, $"at {at}");
            Assert.Equal(frame, effect.currentFrame);
        }
        _host.Step(0.42 - elapsed); // 12 frames last 0.4 s
        Assert.False(effect.playing);
        Assert.Equal(HitEffectControl.HideColor, effect.Image!.Color);
    }

    [Fact]
    public void Playing_again_while_playing_is_refused_until_stopped()
    {
        var effect = Effect();
        Assert.True(effect.TryPlay());
        // 0.1 s moves past frame 0, so a refused call that still restarted the effect would show
        // in currentFrame.
        _host.Step(0.1);
        Assert.False(effect.TryPlay());
        Assert.True(effect.currentFrame > 0);

        effect.Stop();
        Assert.False(effect.playing);
        Assert.Equal(HitEffectControl.HideColor, effect.Image!.Color);
        effect.Stop(); // stopping twice is harmless
        Assert.True(effect.TryPlay());
        Assert.Equal(0, effect.currentFrame);
    }

    [Fact]
    public void Particles_fly_out_and_fade_on_the_game_clock()
    {
        var effect = Effect();
        effect.TryPlay();
        _host.Step(0.1);
        var particles = effect.selfParticleSystem!;
        Assert.True(particles.IsAlive);
        Assert.All(particles.Particles.ToArray(), p => Assert.True(p.Position.Length() > 0.1f));
        _host.Step(0.3);
        _host.Step(0.3);
        Assert.False(particles.IsAlive);
    }
}
