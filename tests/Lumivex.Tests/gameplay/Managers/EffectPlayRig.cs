/*
 * Wires the effect manager, its two processors and the playback onto a headless engine, so that
 * tests can step through chart effects at chosen times. The constructor parses the JSON into a
 * play context shared by manager and playback; At then sets the clock and steps the host once,
 * after which the chains and materials can be read. Dispose shuts the host down.
 */
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Utility;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>A headless play of an "extra.json" on a scripted clock: the manager, both processors and the playback.</summary>
internal sealed class EffectPlayRig : IDisposable
{
    /// <summary>
    /// A null extraJson leaves the chart's Extra null, which is how a chart without effects is set
    /// up.
    /// </summary>
    public EffectPlayRig(string? extraJson, int chartEffect = 0)
    {
        Host = EngineTestKit.StartHost();
        var context = new GamePlayContext { Chart = new ChartData { Extra = extraJson == null ? null : ExtraDataUtility.FromJson(extraJson) } };
        context.LocalSettingsData.ChartEffect = chartEffect;
        var root = Host.Engine.CreateNode("effects");
        // Each processor gets its own camera, so a test can tell which of the two it is attached
        // to.
        All = (LevelPostEffectProcessor)new Node("All", root).AddComponent(new LevelPostEffectProcessor { Camera = PlayCameraOfAll });
        WithoutUI = (LevelPostEffectProcessor)new Node("WithoutUI", root).AddComponent(new LevelPostEffectProcessor { Camera = PlayCamera });
        Effects = (LevelPostEffectManager)root.AddComponent(new LevelPostEffectManager
        {
            materialsDataDict = PostEffectShaders.CreateMaterials(),
            processors = { [LevelPostEffectManager.AllKey] = All, [LevelPostEffectManager.WithoutUIKey] = WithoutUI },
            PlayContext = context,
        });
        // Clock and IsPaused are delegates that read the rig's properties at each call, so a
        // change to Now or Paused counts from the next step.
        Playing = (ExtraDataPlayingManager)root.AddComponent(new ExtraDataPlayingManager
        {
            PlayContext = context,
            Clock = () => Now,
            IsPaused = () => Paused,
            PostEffects = Effects,
        });
    }

    public HeadlessHost Host { get; }
    public Camera PlayCamera { get; } = new();
    public Camera PlayCameraOfAll { get; } = new();
    public LevelPostEffectManager Effects { get; }
    public LevelPostEffectProcessor All { get; }
    public LevelPostEffectProcessor WithoutUI { get; }
    public ExtraDataPlayingManager Playing { get; }
    public float Now { get; set; }
    public bool Paused { get; set; }

    /// <summary>Runs one frame with the clock at <paramref name="seconds"/>.</summary>
    public void At(float seconds)
    {
        // The clock has to move before the step, or the frame would run with the previous time.
        Now = seconds;
        Host.Step();
    }

    /// <summary>
    /// Materials are looked up by effect name, so two effects of the same name share one.
    /// </summary>
    public Material Material(string effect) => Effects.GetMaterialData(effect);

    /// <summary>The effect names in a processor's chain, in order.</summary>
    public static string[] Chain(LevelPostEffectProcessor processor) => processor.CurrentMaterials.Select(m => m.Name!).ToArray();

    public void Dispose() => Host.Dispose();
}
