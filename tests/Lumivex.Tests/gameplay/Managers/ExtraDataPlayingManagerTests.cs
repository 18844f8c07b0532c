/*
 * Drives ExtraDataPlayingManager through EffectPlayRig and checks which effects stand in each
 * processor's chain and which values their materials hold. Each test builds a small JSON chart
 * with Extra and Event, moves the clock with At, then reads the chains and materials. At 120 BPM a
 * beat lasts 0.5 s, so the seconds given to At are half the beat numbers in the JSON.
 */
using Lumivex.Gameplay.Managers;
using Lumivex.Platform.Rendering;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

// the manager is a scene singleton: these plays run one at a time
[Collection(GlobalStateCollection.Name)]
public sealed class ExtraDataPlayingManagerTests
{
    private const float Tolerance = 1e-4f;

    // 120 BPM: beat 4 = 2 s, beat 8 = 4 s
    private static string Extra(string effects) =>
        $$"""{ "bpm": [ { "time": [0, 0, 1], "bpm": 120 } ], "effects": [ {{effects}} ] }""";

    /// <summary>
    /// The start and end values are pasted in as raw JSON, so the same helper writes number tracks
    /// ("8") and colour tracks ("[0, 0, 0, 255]"). Beats are whole numbers, since the fraction part
    /// is fixed at 0/1.
    /// </summary>
    private static string Event(int startBeat, int endBeat, string start, string end, int easing = 1) =>
        $$"""{ "startTime": [{{startBeat}}, 0, 1], "endTime": [{{endBeat}}, 0, 1], "start": {{start}}, "end": {{end}}, "easingType": {{easing}} }""";

    [Fact]
    public void An_effect_is_on_from_its_start_through_exactly_its_end_with_a_reset_material_and_off_after()
    {
        using var rig = new EffectPlayRig(Extra($$"""
            { "start": [4, 0, 1], "end": [8, 0, 1], "shader": "vignette", "global": false,
              "vars": { "radius": [ {{Event(4, 8, "8", "24")}} ] } }
            """));
        var vignette = rig.Material("vignette");

        rig.At(1.99f);
        Assert.Empty(rig.WithoutUI.CurrentMaterials);
        Assert.False(rig.Playing.EffectControls[0].IsEnabled);
        // values left from elsewhere must not reach the effect's span
        vignette.SetFloat("_extend", 0.9f);
        vignette.SetColor("_color", new Color(1, 0, 0, 1));
        // A property the effect doesn't define: the reset has to clear the material, since writing
        // the defaults over it would leave this one behind.
        vignette.SetFloat("_stray", 3f);

        rig.At(2.0f);
        Assert.Equal(["vignette"], EffectPlayRig.Chain(rig.WithoutUI));
        Assert.Empty(rig.All.CurrentMaterials);
        Assert.Equal(8f, vignette.GetFloat("_radius"), Tolerance);
        // The JSON gives neither extend nor color, so these are the effect's defaults, back in
        // place of the 0.9 and the red set above.
        Assert.Equal(0.25f, vignette.GetFloat("_extend"), Tolerance);
        Assert.Equal(new Color(0, 0, 0, 1), vignette.GetColor("_color"));
        Assert.False(vignette.IsSet("_stray"));

        rig.At(3.0f);
        // Halfway through the span from 2 to 4 s: 8 + (24 - 8) * 0.5 = 16.
        Assert.Equal(16f, vignette.GetFloat("_radius"), Tolerance);

        // The end belongs to the span: at exactly 4 s the effect is still on and shows its final
        // value.
        rig.At(4.0f);
        Assert.Equal(["vignette"], EffectPlayRig.Chain(rig.WithoutUI));
        Assert.Equal(24f, vignette.GetFloat("_radius"), Tolerance);

        rig.At(4.01f);
        Assert.Empty(rig.WithoutUI.CurrentMaterials);
        Assert.False(rig.Playing.EffectControls[0].IsEnabled);
    }

    [Fact]
    public void Effects_stand_in_their_chain_in_switching_order_and_global_ones_go_to_the_whole_screen()
    {
        // The noise effect comes first in the JSON but starts at 2 s, a second after the others,
        // so it must join the chain last.
        using var rig = new EffectPlayRig(Extra("""
            { "start": [4, 0, 1], "end": [8, 0, 1], "shader": "noise", "global": false },
            { "start": [2, 0, 1], "end": [8, 0, 1], "shader": "pixel", "global": false },
            { "start": [2, 0, 1], "end": [8, 0, 1], "shader": "chromatic", "global": true },
            { "start": [2, 0, 1], "end": [8, 0, 1], "shader": "glitch", "global": false }
            """));

        rig.At(1.0f);
        Assert.Equal(["pixel", "glitch"], EffectPlayRig.Chain(rig.WithoutUI)); // same frame: file order
        Assert.Equal(["chromatic"], EffectPlayRig.Chain(rig.All));

        rig.At(2.5f);
        Assert.Equal(["pixel", "glitch", "noise"], EffectPlayRig.Chain(rig.WithoutUI));
        Assert.True(rig.WithoutUI.IsProcessing);

        // All four end at beat 8, which is 4 s, so both chains are empty and the processor stops
        // processing.
        rig.At(4.5f);
        Assert.Empty(rig.WithoutUI.CurrentMaterials);
        Assert.Empty(rig.All.CurrentMaterials);
        Assert.False(rig.WithoutUI.IsProcessing);
    }

    [Fact]
    public void One_name_active_twice_stands_twice_in_the_chain_and_the_later_effect_in_the_file_sets_the_shared_material()
    {
        // The first effect runs from 1 to 4 s and the second from 2 to 3 s, both on the one
        // grayscale material. Neither has a "global" entry, and both land in the chain without the
        // UI, as with false.
        using var rig = new EffectPlayRig(Extra("""
            { "start": [2, 0, 1], "end": [8, 0, 1], "shader": "grayscale", "vars": { "factor": 0.2 } },
            { "start": [4, 0, 1], "end": [6, 0, 1], "shader": "grayscale", "vars": { "factor": 0.7 } }
            """));

        rig.At(1.5f);
        Assert.Equal(0.2f, rig.Material("grayscale").GetFloat("_factor"), Tolerance);
        rig.At(2.5f);
        Assert.Equal(["grayscale", "grayscale"], EffectPlayRig.Chain(rig.WithoutUI));
        Assert.Equal(0.7f, rig.Material("grayscale").GetFloat("_factor"), Tolerance);
        rig.At(3.5f);
        Assert.Equal(["grayscale"], EffectPlayRig.Chain(rig.WithoutUI));
        // The first effect's constant has to be written again once the second has ended; setting
        // it only at the start would leave 0.7 here.
        Assert.Equal(0.2f, rig.Material("grayscale").GetFloat("_factor"), Tolerance);
    }

    [Fact]
    public void An_effect_without_variables_plays_with_its_defaults_and_a_null_variable_is_skipped()
    {
        using var rig = new EffectPlayRig(Extra("""
            { "start": [0, 0, 1], "end": [8, 0, 1], "shader": "grayscale", "global": true },
            { "start": [0, 0, 1], "end": [8, 0, 1], "shader": "pixel", "vars": { "size": null } }
            """));
        rig.At(0.5f);

        Assert.Equal(["grayscale"], EffectPlayRig.Chain(rig.All));
        Assert.Equal(0.5f, rig.Material("grayscale").GetFloat("_factor"), Tolerance);
        Assert.Empty(rig.Playing.EffectControls[0].RuntimeDataList);
        // The null variable still gets an entry, named with a leading underscore, but carries
        // neither a float nor a colour track, so the default of 0.1 stays.
        var sizeVar = Assert.Single(rig.Playing.EffectControls[1].RuntimeDataList);
        Assert.Equal("_size", sizeVar.PropertyName);
        Assert.Null(sizeVar.FloatValueData);
        Assert.Null(sizeVar.ColorValueData);
        Assert.Equal(0.1f, rig.Material("pixel").GetFloat("_size"), Tolerance);
    }

    /// <summary>
    /// The values are the effect level from the settings and whether the chart has extra data. The
    /// last row keeps level 0, so there the missing data alone switches things off.
    /// </summary>
    public static TheoryData<int, bool> SwitchedOffPlays => new()
    {
        { 1, true },
        { 2, true },
        { 0, false }, // no extra data at all
    };

    [Theory]
    [MemberData(nameof(SwitchedOffPlays))]
    public void An_effect_level_of_1_or_2_or_a_chart_without_effects_switches_the_processors_and_the_playback_off(int chartEffect, bool hasExtra)
    {
        using var rig = new EffectPlayRig(hasExtra ? Extra("""{ "start": [0, 0, 1], "end": [8, 0, 1], "shader": "grayscale", "global": true }""") : null, chartEffect);
        // A marker value: had the effect started, the reset would have put the factor back to its
        // default of 0.5.
        rig.Material("grayscale").SetFloat("_factor", 0.9f);

        rig.At(1f);
        rig.At(2f);

        Assert.False(rig.All.Enabled);
        Assert.False(rig.WithoutUI.Enabled);
        Assert.False(rig.Effects.Enabled);
        Assert.False(rig.Playing.Enabled);
        Assert.Empty(rig.All.CurrentMaterials);
        Assert.DoesNotContain(rig.All, rig.PlayCameraOfAll.ImageProcessors);
        Assert.Equal(0.9f, rig.Material("grayscale").GetFloat("_factor"), Tolerance);
    }

    [Fact]
    public void A_paused_play_keeps_its_effects_and_values_until_it_resumes()
    {
        using var rig = new EffectPlayRig(Extra($$"""
            { "start": [4, 0, 1], "end": [8, 0, 1], "shader": "shockwave", "global": true,
              "vars": { "progress": [ {{Event(4, 8, "0", "1")}} ], "centerX": 0.25 } }
            """));
        var shockwave = rig.Material("shockwave");
        rig.At(2.5f);
        Assert.Equal(0.25f, shockwave.GetFloat("_progress"), Tolerance);

        // While paused the clock still moves, even past the effect's end at 4 s, yet neither the
        // chain nor the values may change.
        rig.Paused = true;
        rig.At(3.5f);
        rig.At(4.5f);
        Assert.Equal(["shockwave"], EffectPlayRig.Chain(rig.All));
        Assert.Equal(0.25f, shockwave.GetFloat("_progress"), Tolerance);
        Assert.Equal(0.25f, shockwave.GetFloat("_centerX"), Tolerance);

        rig.Paused = false;
        // On resuming, the value follows the clock at once: (3.5 - 2) / 2 = 0.75.
        rig.At(3.5f);
        Assert.Equal(0.75f, shockwave.GetFloat("_progress"), Tolerance);
        rig.At(4.5f);
        Assert.Empty(rig.All.CurrentMaterials);
    }

    [Fact]
    public void After_the_clock_moves_back_every_variable_shows_its_value_at_once()
    {
        // four steps of a float track and a colour track; a rewind must not walk back one step a frame
        using var rig = new EffectPlayRig(Extra($$"""
            { "start": [4, 0, 1], "end": [12, 0, 1], "shader": "vignette", "global": false,
              "vars": {
                "radius": [ {{Event(4, 5, "1", "2")}}, {{Event(5, 6, "3", "4")}}, {{Event(6, 7, "5", "6")}}, {{Event(7, 8, "7", "8")}} ],
                "color": [ {{Event(4, 6, "[0, 0, 0, 255]", "[255, 0, 0, 255]")}}, {{Event(6, 8, "[0, 255, 0, 255]", "[0, 0, 255, 255]")}} ] } }
            """));
        // The radius steps each last 0.5 s, from 2 to 4 s, and the colour steps 1 s each. At 3.9 s
        // the fourth radius step is 0.8 through: 7 + 0.8 = 7.8.
        var vignette = rig.Material("vignette");
        rig.At(2.0f);
        rig.At(3.0f);
        rig.At(3.9f);
        Assert.Equal(7.8f, vignette.GetFloat("_radius"), Tolerance);

        // The jump goes from the fourth radius step back to the middle of the first, giving 1.5
        // within this single frame. The colour is a quarter into its first step, and channels of 0
        // to 255 become 0 to 1, so red is 0.25.
        rig.At(2.25f); // the countdown's rewind
        Assert.Equal(1.5f, vignette.GetFloat("_radius"), Tolerance);
        var c = vignette.GetColor("_color");
        Assert.Equal(0.25f, c.R, 1e-3f);
        Assert.Equal(0f, c.G, 1e-3f);

        rig.At(2.75f); // and forward again from there
        Assert.Equal(3.5f, vignette.GetFloat("_radius"), Tolerance);

        rig.At(7f); // past the end: off
        Assert.Empty(rig.WithoutUI.CurrentMaterials);
        rig.At(3.25f); // back inside the span: on again with the right value
        Assert.Equal(["vignette"], EffectPlayRig.Chain(rig.WithoutUI));
        Assert.Equal(5.5f, vignette.GetFloat("_radius"), Tolerance);

        // The span starts at 2 s, so being before the start doesn't switch off an effect that is
        // already on, unlike being past its end.
        rig.At(1f); // back before the start: an enabled effect stays on
        Assert.Equal(["vignette"], EffectPlayRig.Chain(rig.WithoutUI));
    }

    [Fact]
    public void The_runtime_log_lists_the_first_float_track()
    {
        using var rig = new EffectPlayRig(Extra($$"""
            { "start": [0, 0, 1], "end": [8, 0, 1], "shader": "noise",
              "vars": { "seed": 2, "power": [ {{Event(0, 1, "0", "1", 1)}}, {{Event(1, 3, "1", "0", 2)}} ], "seedB": [ {{Event(0, 1, "5", "6")}} ] } },
            { "start": [0, 0, 1], "end": [8, 0, 1], "shader": "vignette", "vars": { "color": [0, 0, 0, 255] } }
            """));
        rig.At(0f);

        // The constant seed is passed over and power is the first variable with float steps; seedB
        // is not listed. Beats are shown as seconds, so beats 1 to 3 read 0.5 to 1.5. The second
        // effect has no float track and gives an empty text.
        Assert.Equal("[0 - 0.5]: easing - Linear\n[0.5 - 1.5]: easing - OutSine\n", rig.Playing.EffectControls[0].LogRuntimeData());
        Assert.Equal("", rig.Playing.EffectControls[1].LogRuntimeData());
    }
}
