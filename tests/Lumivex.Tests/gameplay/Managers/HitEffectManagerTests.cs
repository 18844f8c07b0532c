/*
 * Checks how hit effects are pooled, placed, coloured and returned, without a window. A test
 * builds a manager through the Manager helper, calls ShowHitEffect against a shared line node,
 * steps the host with Seconds and looks at the active effects through Shown. Time moves when the
 * host is stepped, so the half-second life of an effect can be checked to within a frame or two.
 */
using System.Numerics;
using Lumivex.Core.Models.Schemas;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>The effect manager on a headless host whose clock the test steps (0.02 s a frame).</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class HitEffectManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so host, line and pools are
    /// not carried over from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = EngineTestKit.StartHost();
    private readonly Node _line;

    public HitEffectManagerTests()
    {
        _line = _host.Engine.CreateNode("line");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The order of hitEffectsLength is the pool order: index 0 serves perfect hits and index 1
    /// good ones, unless the swap applies. The templates get null sprites, since the tests look at
    /// state and not at pictures.
    /// </summary>
    private HitEffectManager Manager(int perfect = 3, int good = 2, float noteScale = 1f, string? remoteId = null, string? swapId = null)
    {
        var context = new GamePlayContext { Level = new LevelModel { RemoteId = remoteId } };
        return (HitEffectManager)_host.Engine.CreateNode("effects").AddComponent(new HitEffectManager
        {
            hitEffects = HitEffectArt.CreateTemplates(new Sprite?[HitEffectArt.PlaceholderFrameCount], null),
            hitEffectsLength = [perfect, good],
            NoteScale = () => noteScale,
            PlayContext = context,
            SwapLevelId = swapId,
        });
    }

    /// <summary>
    /// Pooled effects stay under the manager while idle, so the active flag of their own node is
    /// what marks them as shown.
    /// </summary>
    private static List<HitEffectControl> Shown(HitEffectManager manager) =>
        manager.Node.GetComponentsInChildren<HitEffectControl>().Where(e => e.Node.ActiveSelf).ToList();

    /// <summary>
    /// Steps whole frames of 0.02 s: 0.1 gives 5 steps, 0.48 gives 24. The 1e-9 margin keeps a
    /// rounding error in the running sum from adding one more.
    /// </summary>
    private void Seconds(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 0.02)
            _host.Step(0.02);
    }

    [Fact]
    public void Pools_are_built_up_front_inactive_under_the_manager()
    {
        var manager = Manager(perfect: 3, good: 2);

        Assert.Equal([3, 2], manager.Pools.Select(p => p.Count));
        // Idle copies are switched off, so they have to be asked for explicitly; 3 + 2 gives the
        // five expected.
        var all = manager.Node.GetComponentsInChildren<HitEffectControl>(includeInactive: true);
        Assert.Equal(5, all.Count);
        Assert.All(all, e => Assert.False(e.Node.ActiveSelf));
        // each copy has its own particle burst
        Assert.Equal(5, all.Select(e => e.selfParticleSystem).Distinct().Count());
    }

    [Theory]
    [InlineData(HitAccuracy.Bad)]
    [InlineData(HitAccuracy.Miss)]
    public void Bad_and_miss_show_nothing(HitAccuracy accuracy)
    {
        var manager = Manager();
        var task = manager.ShowHitEffect(accuracy, _line, 0, 0);
        // With nothing to show there is no wait either: the task is already complete before the
        // host takes a step.
        Assert.True(task.IsCompleted);
        Assert.Empty(Shown(manager));
    }

    /// <summary>
    /// The last argument is the index of the expected pool. The effects trade places when the
    /// level's remote id equals the configured one: L1 against L1 turns perfect from 0 to 1 and
    /// good from 1 to 0, while L2 against L1 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(HitAccuracy.Perfect, null, null, 0)]
    [InlineData(HitAccuracy.Good, null, null, 1)]
    [InlineData(HitAccuracy.Perfect, "L1", "L1", 1)]
    [InlineData(HitAccuracy.Good, "L1", "L1", 0)]
    [InlineData(HitAccuracy.Perfect, "L2", "L1", 0)]
    [InlineData(HitAccuracy.Perfect, null, "", 0)] // no configured level: a local level (no remote id) never swaps
    [InlineData(HitAccuracy.Perfect, "", "", 0)]
    public void The_configured_level_trades_the_two_effects(HitAccuracy accuracy, string? remoteId, string? swapId, int pool)
    {
        var manager = Manager(remoteId: remoteId, swapId: swapId);
        _ = manager.ShowHitEffect(accuracy, _line, 0, 0);

        // Single also proves that one call shows one effect; its tint then tells which pool it
        // came from.
        var effect = Assert.Single(Shown(manager));
        Assert.Equal(HitEffectArt.Tints[pool], effect.effectColor);
        Assert.Equal(HitEffectArt.Tints[pool], effect.Image!.Color);
    }

    [Fact]
    public void An_effect_sits_on_its_line_unrotated_and_scaled_with_the_notes()
    {
        var manager = Manager(noteScale: 0.75f);
        _line.LocalPosition = new Vector3(1, 2, 0);
        _line.LocalRotationDegrees = 90;

        _ = manager.ShowHitEffect(HitAccuracy.Perfect, _line, 3f, 0.5f);

        var node = Assert.Single(Shown(manager)).Node;
        Assert.Equal(1f - 0.5f, node.Position.X, 4); // (3, 0.5) turned a quarter: (-0.5, 3)
        Assert.Equal(2f + 3f, node.Position.Y, 4);
        // The dot product with the identity is 1 for an unturned node, so the effect has not taken
        // over the line's 90 degrees.
        Assert.Equal(0f, Quaternion.Dot(node.Rotation, Quaternion.Identity) - 1f, 4);
        // 0.9375 is the note scale 0.75 times 1.25; depth keeps its scale of 1.
        Assert.Equal(new Vector3(0.9375f, 0.9375f, 1f), node.LocalScale);
    }

    [Fact]
    public void An_effect_goes_back_after_half_a_second_of_wall_clock_even_with_the_game_clock_stopped()
    {
        var manager = Manager();
        var task = manager.ShowHitEffect(HitAccuracy.Good, _line, 0, 0);
        _host.Engine.Time.TimeScale = 0f; // a pause holds the game clock, not this wait

        // 24 frames reach 0.48 s, just short of the half second; two more reach 0.52 s and must
        // end the effect and its task together.
        Seconds(0.48);
        Assert.Single(Shown(manager));
        Assert.False(task.IsCompleted);
        Seconds(0.04);
        Assert.Empty(Shown(manager));
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_full_ring_restarts_its_oldest_effect_and_only_the_latest_show_returns_it()
    {
        var manager = Manager(perfect: 2);
        _ = manager.ShowHitEffect(HitAccuracy.Perfect, _line, -1, 0);
        Seconds(0.1);
        _ = manager.ShowHitEffect(HitAccuracy.Perfect, _line, 0, 0);
        Seconds(0.1);
        // The two running effects differ by position: the first was shown at x = -1, the second at
        // 0.
        var first = Shown(manager).Single(e => e.Node.Position.X < -0.5f);
        // Makes sure the animation has moved on, so that frame 0 after the next show proves a
        // restart.
        Assert.True(first.currentFrame >= 5);

        _ = manager.ShowHitEffect(HitAccuracy.Perfect, _line, 1, 0); // the ring wraps: the first instance again
        Assert.Equal(1f, first.Node.Position.X, 4);
        Assert.Equal(0, first.currentFrame);
        Assert.True(first.playing);

        // Counted from the first show, the clock goes from 0.2 to 0.54 s. The first wait ended at
        // 0.5 but must not switch off an instance that was shown again at 0.2.
        Seconds(0.34); // the first show's half second is over; the restarted effect stays
        Assert.True(first.Node.ActiveSelf);
        // At 0.74 s the restarted effect has passed its own end at 0.7, and the second one, shown
        // at 0.1, ended at 0.6, so nothing is left.
        Seconds(0.2);
        Assert.False(first.Node.ActiveSelf);
        Assert.Empty(Shown(manager));
    }
}
