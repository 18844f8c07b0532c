/*
 * Covers the language screen in its two uses: as a scene of its own at the start, where a choice
 * pushes the entry scene, and as a frame over another screen, where a choice closes it. Each test
 * builds a ShellWorld, moves its time on by frames or seconds, then reads the frame and the global
 * settings. The choice lands in process-wide settings, so the class sits in the global state
 * collection, whose classes xUnit runs one after another.
 */
using Lumivex.Data;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell.LanguageSet;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Shell;

[Collection(GlobalStateCollection.Name)]
public sealed class LanguageSetTests
{
    /// <summary>
    /// The canvas has to be a root of the active scene before the frame opens on it; the frame is
    /// then looked up in the world by its type.
    /// </summary>
    private static LanguageSetFrame Open(ShellWorld world, LanguageSetProperty property)
    {
        var canvas = UIFactory.CreateCanvas("Screen");
        world.Engine.Scenes.ActiveScene.AddRoot(canvas.Node);
        world.Registry.GetImplementation<IFrameManager>().Open("LanguageSet", canvas, property);
        return world.Find<LanguageSetFrame>();
    }

    [Theory]
    [InlineData(TitleType.Init, "- 选择语言以开始 -", "- 選擇語言以開始 -", "- Choose a language to start -", "- 言語を選択して開始 -")]
    [InlineData(TitleType.Default, "- 切换显示语言 -", "- 切換顯示語言 -", "- Switch Display Language -", "- 表示言語の切り替え -")]
    public void The_hint_cycles_through_the_four_languages_four_seconds_each(TitleType type, string first, string second, string third, string fourth)
    {
        using var world = new ShellWorld();
        var frame = Open(world, new LanguageSetProperty(type, null));
        world.Frames(2);

        // when each hint appeared, sampled every frame over a little more than one cycle
        var shown = new List<(string Hint, double At)>();
        // Four hints of 4 s make a cycle of 16 s, so 17 s of frames also catch the first hint
        // coming back as a fifth entry.
        for (var i = 0; i < 17.0 / ShellWorld.FrameSeconds; i++)
        {
            if (shown.Count == 0 || shown[^1].Hint != frame.CurrentHint)
                shown.Add((frame.CurrentHint, world.Now));
            if (shown.Count == 1 && world.Now - shown[0].At is > 1.05 and < 1.1)
                Assert.Equal(1f, frame.hintText!.Color.A, 2); // faded in after a second
            world.Frames(1);
        }
        Assert.Equal(new[] { first, second, third, fourth, first }, shown.Select(s => s.Hint));
        // Each time is measured from the first hint, so drift can't add up unseen: the third hint
        // (i = 2) must come between 7.959 s and 8.041 s.
        for (var i = 1; i < shown.Count; i++)
            Assert.InRange(shown[i].At - shown[0].At, 4.0 * i - 0.041, 4.0 * i + 0.041);
        Assert.Equal(1f, frame.content!.Alpha, 2);
        Assert.True(frame.content.Interactable);
    }

    [Fact]
    public void The_gate_marks_itself_shown_at_once_and_a_choice_stores_the_language_and_pushes_the_entry_scene()
    {
        using var world = new ShellWorld();
        world.Load(LanguageSetTemplate.SceneName);
        world.Frames(2);
        // Read before any button is clicked, so loading the scene must be enough to set the mark.
        Assert.Equal(1, world.Configuration.Read<int>(LanguageSetUIManager.InitializedLanguageConfigKey));
        var frame = world.Find<LanguageSetFrame>();
        world.Seconds(0.6);

        world.Click(frame.japaneseButton!);
        world.Frames(2);

        Assert.Equal(DisplayLanguage.Japanese, GlobalSettings.CurrentSettings.CurrentLanguage);
        Assert.Equal(DisplayLanguage.Japanese, GlobalSettings.ReadSettings().CurrentLanguage);
        Assert.Equal(DisplayLanguage.Japanese, world.Registry.GetImplementation<GlobalizationManager>().CurrentActiveSet.Language);
        Assert.Equal(NavigationSceneNames.EntryScene, Assert.Single(world.Navigator.Frames).SceneName);
        Assert.Contains(NavigationSceneNames.EntryScene, world.LoadedScenes);
        // a second tap before the scene changes pushes nothing more
        frame.SetLanguage(DisplayLanguage.English);
        Assert.Single(world.Navigator.Frames);
    }

    [Fact]
    public void Over_a_screen_a_choice_closes_the_frame_and_a_second_tap_while_it_closes_does_nothing()
    {
        using var world = new ShellWorld();
        var frame = Open(world, new LanguageSetProperty(TitleType.Default, null));
        world.Seconds(0.6);

        world.Click(frame.englishButton!);
        Assert.False(frame.content!.Interactable);
        Assert.Equal(DisplayLanguage.English, GlobalSettings.CurrentSettings.CurrentLanguage);
        // A different button from the first, so a second choice that got through would show as
        // Japanese in the settings.
        world.Click(frame.japaneseButton!);
        Assert.Equal(DisplayLanguage.English, GlobalSettings.CurrentSettings.CurrentLanguage);
        world.Seconds(0.4);
        Assert.True(frame.IsDestroyed);
        Assert.Empty(world.Navigator.Frames);
    }
}
