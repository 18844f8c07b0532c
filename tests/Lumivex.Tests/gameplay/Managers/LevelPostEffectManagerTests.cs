/*
 * Tests the post effects of a play: setting shader properties, adding and removing effects,
 * default values, and the processors that hook into a camera. Each test opens its own
 * EffectPlayRig and calls the manager through rig.Effects, then checks the result on the named
 * material or on the processor's chain. An effect goes to one of two processors, All or WithoutUI,
 * chosen by the boolean given to AddEffect and RemoveEffect. Materials are looked up by shader
 * name, and a failed lookup throws instead of being ignored.
 */
using Lumivex.Gameplay.Managers;
using Lumivex.Platform.Rendering;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

[Collection(GlobalStateCollection.Name)]
public sealed class LevelPostEffectManagerTests
{
    /// <summary>
    /// The effects list is empty, so a chain holds only what the test itself adds.
    /// </summary>
    private const string OneEffect = """{ "bpm": [ { "time": [0, 0, 1], "bpm": 120 } ], "effects": [] }""";

    /// <summary>
    /// The bare 0.5 is a double, and is refused although 0.5f would be accepted: the value's
    /// runtime type decides and nothing is converted.
    /// </summary>
    public static TheoryData<object?> UnsupportedValues => new() { "0.5", 0.5, true, new[] { 1f }, null };

    [Theory]
    [MemberData(nameof(UnsupportedValues))]
    public void SetProperty_refuses_values_that_are_not_a_float_a_colour_or_an_integer(object? value)
    {
        using var rig = new EffectPlayRig(OneEffect);
        var e = Assert.Throws<NotSupportedException>(() => rig.Effects.SetProperty("grayscale", "_factor", value));
        // The message gives the property first and the shader second, enough to find the faulty
        // entry.
        Assert.Equal("_factor in shader grayscale", e.Message);
    }

    [Fact]
    public void SetProperty_sets_floats_colours_and_integers()
    {
        using var rig = new EffectPlayRig(OneEffect);
        rig.Effects.SetProperty("vignette", "_radius", 3f);
        rig.Effects.SetProperty("vignette", "_color", new Color(1, 0.5f, 0, 1));
        rig.Effects.SetProperty("chromatic", "_sampleCount", 7);
        // This overload takes a property identifier instead of a name. Reading it back as "_size"
        // below shows that both lead to the same property, as Color1 and "_color" do.
        rig.Effects.SetFloatProperty("pixel", LevelPostEffectManager.InnerCommands.Size, 0.4f);

        Assert.Equal(3f, rig.Material("vignette").GetFloat("_radius"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), rig.Material("vignette").GetColor(LevelPostEffectManager.InnerCommands.Color1));
        Assert.Equal(7, rig.Material("chromatic").GetInt("_sampleCount"));
        Assert.Equal(0.4f, rig.Material("pixel").GetFloat("_size"));
    }

    [Fact]
    public void An_unknown_or_destroyed_material_and_a_missing_processor_fail_with_key_not_found()
    {
        using var rig = new EffectPlayRig(OneEffect);
        var unknown = Assert.Throws<KeyNotFoundException>(() => rig.Effects.GetMaterialData("bloom"));
        Assert.Contains("bloom", unknown.Message);
        Assert.Throws<KeyNotFoundException>(() => rig.Effects.AddEffect("bloom", true));
        Assert.Throws<KeyNotFoundException>(() => rig.Effects.SetProperty("bloom", "_x", 1f));

        // The material stays registered under its name, but without a live shader it counts as
        // missing, for removing as well as for adding.
        rig.Material("noise").Shader.Destroy();
        Assert.Throws<KeyNotFoundException>(() => rig.Effects.AddEffect("noise", false));
        Assert.Throws<KeyNotFoundException>(() => rig.Effects.RemoveEffect("noise", false));

        // With true, AddEffect needs the All processor. Once that is gone the call has to fail,
        // and the check below shows that the effect did not land in the other chain instead.
        rig.Effects.processors.Remove(LevelPostEffectManager.AllKey);
        Assert.Throws<KeyNotFoundException>(() => rig.Effects.AddEffect("pixel", true));
        Assert.Empty(rig.WithoutUI.CurrentMaterials);
    }

    [Fact]
    public void Removing_takes_out_the_first_occurrence_only_and_defaults_are_kept_to_known_names()
    {
        using var rig = new EffectPlayRig(OneEffect);
        rig.Effects.AddEffect("pixel", false);
        rig.Effects.AddEffect("noise", false);
        rig.Effects.AddEffect("pixel", false);
        // The chain is pixel, noise, pixel and may hold a name twice. Removing the last occurrence
        // would leave pixel, noise, so the order checked below tells the two apart.
        rig.Effects.RemoveEffect("pixel", false);
        Assert.Equal(["noise", "pixel"], EffectPlayRig.Chain(rig.WithoutUI));

        Assert.Equal("All", LevelPostEffectManager.GetTargetKey(true));
        Assert.Equal("WithoutUI", LevelPostEffectManager.GetTargetKey(false));

        // A separate material, so that the values set here do not touch the ones the play uses.
        var other = new Material(ShaderProgram.CreatePendingFullScreen(PostEffectShaders.Grayscale), "other");
        other.SetFloat("_factor", 0.3f);
        // An unknown name returns false and leaves the material as it was, at 0.3; a known name
        // overwrites that with its default of 0.5.
        Assert.False(LevelPostEffectManager.InnerCommands.TryInitPropertyDefaultValueOfBuildInShader("bloom", other));
        Assert.Equal(0.3f, other.GetFloat("_factor"));
        Assert.True(LevelPostEffectManager.InnerCommands.TryInitPropertyDefaultValueOfBuildInShader("grayscale", other));
        Assert.Equal(0.5f, other.GetFloat("_factor"));

        // every playable name has a material with defaults
        foreach (var name in Lumivex.Gameplay.Utility.ExtraDataUtility.SupportedShaderNames)
        {
            // Goes through the list of supported names, so a shader added there without a material
            // or defaults fails here, with its name in the message.
            var material = rig.Material(name);
            Assert.True(LevelPostEffectManager.InnerCommands.TryInitPropertyDefaultValueOfBuildInShader(name, material), name);
            Assert.NotEmpty(material.PropertyNames);
        }
    }

    [Fact]
    public void A_processor_hooks_into_its_camera_only_while_enabled_and_only_processes_a_non_empty_chain()
    {
        using var rig = new EffectPlayRig(OneEffect);
        rig.At(0f);
        Assert.Contains(rig.WithoutUI, rig.PlayCamera.ImageProcessors);
        // Being hooked in and processing are separate: with an empty chain the processor stays on
        // the camera but reports nothing to do, and the first effect changes that at once, without
        // a frame in between.
        Assert.False(rig.WithoutUI.IsProcessing);
        rig.Effects.AddEffect("pixel", false);
        Assert.True(rig.WithoutUI.IsProcessing);

        rig.WithoutUI.Enabled = false;
        Assert.DoesNotContain(rig.WithoutUI, rig.PlayCamera.ImageProcessors);
        rig.WithoutUI.Enabled = true;
        var other = new Camera();
        // Changing the camera while enabled has to unhook from the old one and hook into the new
        // one exactly once, or the effects would run on both.
        rig.WithoutUI.Camera = other;
        Assert.DoesNotContain(rig.WithoutUI, rig.PlayCamera.ImageProcessors);
        Assert.Single(other.ImageProcessors, rig.WithoutUI);
    }
}
