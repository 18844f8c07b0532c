/*
 * Tests the moving parts of the interface: text that types itself out, a spinner that runs through
 * sprites, and a canvas that drops pixel snapping while something animates. The first two classes
 * step a UIWorld and read the widget's state between steps, taking their timings from the engine's
 * clock. Their Build helpers fill in a component while its node is inactive and activate it last.
 * The canvas test uses a BusHost and the shared TransitionalValueManager instead, and has to undo
 * what it registers there.
 */
using System.Numerics;
using Lumivex.Framework.Animation.Transition;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Framework;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Tests.presentation.Common;

public sealed class AnimationTextTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    private AnimationText Build(string content, bool background, bool special)
    {
        var panel = _world.Root.CreateUIChild("Panel").Node;
        var label = UIFactory.Text(panel, "Label", "placeholder");
        panel.SetActive(false);
        var typing = panel.AddComponent<AnimationText>();
        typing.text = label;
        typing.content = content;
        typing.hasBackground = background;
        typing.hasSpecialText = special;
        panel.SetActive(true);
        return typing;
    }

    /// <summary>
    /// Both cases type the same ten characters; with special text the whole run, from DoAnimation
    /// to the end of its task, takes twice as long.
    /// </summary>
    [Theory]
    [InlineData(false, 0.7)]
    [InlineData(true, 1.4)]
    public void Ten_characters_type_for_seven_tenths_of_a_second_after_the_lead_in(bool special, double seconds)
    {
        var typing = Build("0123456789", false, special);
        Assert.Equal("", typing.text!.Value);
        Assert.False(typing.text.Node.ActiveSelf);
        var start = _world.Engine.Time.TimeAsDouble;
        var task = typing.DoAnimation();
        Assert.True(typing.text.Node.ActiveSelf);
        var seen = new List<string>();
        _world.Host.RunUntil(() =>
        {
            // The stop condition doubles as a probe: it notes the text at each check, before
            // asking whether the task is done.
            seen.Add(typing.text.Value);
            return task.IsCompleted;
        }, 300);
        var took = _world.Engine.Time.TimeAsDouble - start;
        Assert.InRange(took, seconds - 0.02, seconds + 0.04);
        Assert.Equal("0123456789", typing.text.Value);
        // characters appear one at a time, in order
        var distinct = seen.Distinct().Where(s => s.Length > 0).ToList();
        // The texts in order of first sight must be the prefixes of length 1 to 10; a step that
        // typed two characters at once would leave one out.
        Assert.Equal(Enumerable.Range(1, 10).Select(n => "0123456789"[..n]), distinct);
    }

    /// <summary>
    /// Progress counts visible characters, here the four of abcd, and rounds down: 0.74 * 4 = 2.96
    /// shows two, 0.75 shows three. A closing tag appears with the last character before it, while
    /// an opening tag waits for the first character after it, so progress 0 gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(0f, "")]
    [InlineData(0.25f, "<color=#FF0000>a")]
    [InlineData(0.74f, "<color=#FF0000>ab</color>")]
    [InlineData(0.5f, "<color=#FF0000>ab</color>")]
    [InlineData(0.75f, "<color=#FF0000>ab</color><b>c</b>")]
    [InlineData(1f, "<color=#FF0000>ab</color><b>c</b>d")]
    public void Tags_are_revealed_whole(float progress, string expected)
    {
        Assert.Equal(expected, AnimationText.Reveal("<color=#FF0000>ab</color><b>c</b>d", progress));
    }

    /// <summary>
    /// The first text has seven visible characters, so half is 3.5, cut to 3. In the second the
    /// inner tag counts as three characters and x as the fourth, so half shows two of them.
    /// </summary>
    [Theory]
    [InlineData("a<3 b>c", 0.5f, "a<3")] // not a tag: shown as characters
    [InlineData("<noparse><b></noparse>x", 0.5f, "<noparse><b")] // inside no-parse a tag is text
    [InlineData("<size=40>AB</size>", 0.5f, "<size=40>A")]
    public void Only_real_tags_are_kept_whole(string content, float progress, string expected)
    {
        Assert.Equal(expected, AnimationText.Reveal(content, progress));
    }

    [Fact]
    public void Skip_shows_everything_and_ends_the_typing()
    {
        var typing = Build("<b>Hello</b> there", true, false);
        Assert.False(typing.Node.ActiveSelf); // the parent carries the background and is what is hidden
        var task = typing.DoAnimation();
        _world.Step(10);
        Assert.NotEqual("<b>Hello</b> there", typing.text!.Value);
        typing.Skip();
        Assert.Equal("<b>Hello</b> there", typing.text.Value);
        // The text is complete as soon as Skip returns, but the task is given one more step to
        // end. The 60 steps after that show that no leftover typing overwrites the text.
        _world.Step();
        Assert.True(task.IsCompleted);
        _world.Step(60);
        Assert.Equal("<b>Hello</b> there", typing.text.Value);
    }
}

public sealed class LoadIndicatorTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    private LoadIndicator Build(bool autoPlay)
    {
        var texture = new Texture2D(null!, 1, 12, 1, TextureFormat.Rgba8, false, ownsHandle: false);
        var sprites = Enumerable.Range(0, 12).Select(i => new Sprite(texture, new RectF(i, 0, 1, 1), new Vector2(0.5f, 0.5f))).ToArray();
        var image = UIFactory.Image(_world.Root, "Spinner", Color.White);
        image.Node.SetActive(false);
        var indicator = image.Node.AddComponent<LoadIndicator>();
        indicator.sprites = sprites;
        indicator.autoPlay = autoPlay;
        image.Node.SetActive(true);
        return indicator;
    }

    [Fact]
    public void Twelve_frames_at_thirty_a_second_start_over_after_0_4_seconds()
    {
        var indicator = Build(true);
        Assert.True(indicator.playing);
        var start = _world.Engine.Time.Time;
        var seen = new List<(float Time, int Frame)>();
        for (var i = 0; i < 30; i++)
        {
            _world.Step();
            seen.Add((_world.Engine.Time.Time - start, indicator.currentFrame));
        }
        // The search starts at 1 because the first sample is still frame 0. Twelve frames at 1/30
        // s last 0.4 s, about 24 steps, so 30 samples reach the restart.
        var restart = seen.FindIndex(1, s => s.Frame == 0);
        // every sprite in order, each for about 1/30 s (two frames at 60 a second)
        Assert.Equal(Enumerable.Range(0, 12), seen.Take(restart).Select(s => s.Frame).Distinct());
        Assert.All(seen.Take(restart).GroupBy(s => s.Frame).Skip(1), g => Assert.InRange(g.Count(), 1, 3));
        Assert.InRange(seen[restart].Time, 0.4f - 1e-4f, 0.4f + 1f / 60f + 1e-4f);
        Assert.Same(indicator.sprites[indicator.currentFrame], indicator.image!.Sprite);
    }

    [Fact]
    public void Starting_and_stopping_fade_and_repeated_calls_do_nothing()
    {
        var indicator = Build(false);
        Assert.False(indicator.playing);
        // The fade starts at alpha 0 and has reached 1 after 30 steps, half a second at 60 a
        // second.
        indicator.StartPlay(true, false);
        Assert.Equal(0f, indicator.image!.Color.A);
        _world.Step(30);
        Assert.Equal(1f, indicator.image.Color.A, 3);
        var frame = indicator.currentFrame;
        indicator.StartPlay(true, false); // already playing: no reset, no fade
        Assert.Equal(1f, indicator.image.Color.A, 3);
        Assert.Equal(frame, indicator.currentFrame);

        indicator.StopPlay(true);
        Assert.False(indicator.playing);
        // Stopping ends playing at once while the image is still fading: part way after 10 steps,
        // gone after 30.
        _world.Step(10);
        var fading = indicator.image.Color.A;
        Assert.InRange(fading, 0.01f, 0.99f);
        _world.Step(20);
        Assert.Equal(0f, indicator.image.Color.A, 3);
        indicator.StopPlay(false);
        indicator.SetState(true, false, true);
        Assert.Equal(1f, indicator.image.Color.A);
        indicator.SetState(false, false, false);
        Assert.Equal(0f, indicator.image.Color.A);
    }
}

[Collection(Lumivex.Tests.presentation.UiTaskBusCollection.Name)]
public sealed class CanvasAnimationOptimizerTests
{
    private static System.Collections.IEnumerator TwoFrames()
    {
        yield return null;
        yield return null;
    }

    [Fact]
    public void The_latest_report_of_either_source_decides_pixel_snapping()
    {
        using var host = new Lumivex.Tests.presentation.BusHost();
        var canvas = UIFactory.CreateCanvas("Animated");
        canvas.PixelPerfect = true;
        canvas.Node.AddComponent<CanvasAnimationOptimizer>();
        host.Host.Engine.Scenes.ActiveScene.AddRoot(canvas.Node);
        host.Frame();
        var transitions = TransitionalValueManager.Instance;
        try
        {
            // The transition stays registered until the finally block, yet snapping comes back
            // when the bus reports 0: the last report wins, and the two sources are not added up.
            transitions.RegisterAdd();
            Assert.False(canvas.PixelPerfect);
            host.Bus.AddAnimation(TwoFrames());
            host.Frame(6); // the bus reports 1, then 0 once the routine ends
            Assert.True(canvas.PixelPerfect);
        }
        finally
        {
            // The manager is shared through Instance, so its count is put back even when an assert
            // fails.
            transitions.RegisterRemove();
        }
        // disabled, it listens to neither source
        canvas.Node.SetActive(false);
        canvas.PixelPerfect = true;
        transitions.RegisterAdd();
        transitions.RegisterRemove();
        Assert.True(canvas.PixelPerfect);
    }
}
