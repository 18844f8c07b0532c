/*
 * Checks that ThemeBackground turns a scene id into one visible node out of two, a sky material
 * and an event. The constructor builds a scene with both background nodes under a holder and runs
 * one frame before any test calls ChangeTheme. The sky material is static, so the class joins the
 * global-state collection and Dispose sets it back to null after each test.
 */
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.presentation.Furniture;

[Collection(GlobalStateCollection.Name)]
public sealed class ThemeBackgroundTests : IDisposable
{
    private readonly SharedScreensWorld _world = new();
    private readonly Node _first;
    private readonly Node _second;
    private readonly ThemeBackground _background;

    public ThemeBackgroundTests()
    {
        var root = new Node("MenuScene", _world.Root);
        var holder = new Node("Holder", root);
        // Both nodes take their names from ThemeBackground's own constants and sit one level below
        // the component's node, so it has to find them through the holder.
        _first = new Node(ThemeBackground.FirstBackgroundName, holder);
        _second = new Node(ThemeBackground.SecondBackgroundName, holder);
        _background = root.AddComponent<ThemeBackground>();
        _world.Frame();
    }

    public void Dispose()
    {
        _world.Dispose();
        SceneSky.Material = null;
    }

    [Fact]
    public void Switching_to_one_then_zero_shows_each_background_and_raises_twice()
    {
        var raised = new List<int>();
        _background.OnThemeChanged += raised.Add;

        _background.ChangeTheme(new BackgroundSceneInformation { id = 1, skybox = "sky_night" });
        Assert.Equal((false, true), (_first.ActiveSelf, _second.ActiveSelf));
        Assert.Equal("sky_night", SceneSky.Material);

        _background.ChangeTheme(new BackgroundSceneInformation { id = 0, skybox = "sky_day" });
        Assert.Equal((true, false), (_first.ActiveSelf, _second.ActiveSelf));
        Assert.Equal("sky_day", SceneSky.Material);
        Assert.Equal([1, 0], raised);
        Assert.Equal(0, _background.CurrentThemeIndex);
    }

    [Fact]
    public void Another_id_is_out_of_range_and_changes_nothing()
    {
        // Id 1 sets a known state first, so the refused id 2 can be seen to leave the nodes, index
        // and sky as they were.
        _background.ChangeTheme(new BackgroundSceneInformation { id = 1, skybox = "a" });
        Assert.Throws<ArgumentOutOfRangeException>(() => _background.ChangeTheme(new BackgroundSceneInformation { id = 2, skybox = "b" }));
        Assert.Equal((false, true, 1, "a"), (_first.ActiveSelf, _second.ActiveSelf, _background.CurrentThemeIndex, SceneSky.Material));
    }
}
