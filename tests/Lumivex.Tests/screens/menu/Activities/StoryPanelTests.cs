/*
 * Tests the story panels of both activities: which page opens first, how a first reading types and
 * waits for taps, when a page counts as read, and how pages, hints and pictures follow the
 * unlocked missions. The start page rule is a plain function with its own table of cases. The
 * other tests open the panel inside a CorvaleWorld, set up missions and read flags before that,
 * and measure typing on the world's own clock.
 */
using Lumivex.Data;
using Lumivex.GameUI.Activity.Common;
using Lumivex.Platform.UI;
using Lumivex.GameUI.Activity.Corvale;
using Lumivex.GameUI.Common;
using Lumivex.Tests.TestSupport;
using Newtonsoft.Json.Linq;
using CorvaleStory = Lumivex.GameUI.Activity.Corvale.StoryPanelFrame;
using TessmoorStory = Lumivex.GameUI.Activity.Tessmoor.StoryPanelFrame;
using TessmoorActivity = Lumivex.GameUI.Activity.Tessmoor.Tessmoor;

namespace Lumivex.Tests.Screens.Menu.Activities;

public class StoryStartPageTests
{
    /// <summary>
    /// In the fourth case page 3 is the last one unlocked, but page 1 is still unread, so the
    /// result is 1. With nothing unlocked there is no page to show and the result is -1.
    /// </summary>
    public static TheoryData<bool[], bool[], int> Cases => new()
    {
        // unlocked, read, start page
        { [true, false, false, false, false], [false, false, false, false, false], 0 },
        { [true, true, true, false, false], [true, true, false, false, false], 2 },
        { [true, true, true, false, false], [true, true, true, false, false], 2 },
        // an unread page before the last unlocked one comes first
        { [true, true, true, true, false], [true, false, true, true, false], 1 },
        { [true, true, true, true, true], [true, true, true, true, true], 4 },
        { [false, false, false], [false, false, false], -1 },
    };

    /// <summary>
    /// StartPage works on the two arrays alone, so these cases need no world and no shared state.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_last_unlocked_page_or_the_first_unread_one_before_it(bool[] unlocked, bool[] read, int expected) =>
        Assert.Equal(expected, StoryPanelFrameBase.StartPage(unlocked, read));
}

[Collection(GlobalStateCollection.Name)]
public sealed class StoryPanelTests
{
    /// <summary>
    /// The panel picks its start page when it opens, so missions and read flags have to be set
    /// before this call.
    /// </summary>
    private static CorvaleStory OpenStory(CorvaleWorld w)
    {
        w.World.Click(w.Scene.storyButton!);
        return Assert.Single(w.Open<CorvaleStory>());
    }

    /// <summary>
    /// Reads the flags from the stored configuration text and not from the save in memory, so it
    /// shows what has really been written.
    /// </summary>
    private static bool[] StoredRead(CorvaleWorld w) =>
        JObject.Parse(w.World.Configuration.RawValues[Corvale.SaveConfigKey])["StoryRead"]!.ToObject<bool[]>()!;

    /// <summary>Taps after each block of the page as soon as the tap is awaited.</summary>
    private static void TapThrough(CorvaleWorld w, StoryPanelFrameBase panel)
    {
        // The screen is active only while a tap is awaited, and the click turns it off again, so
        // the wait for the next block cannot be met by the tap just given.
        foreach (var block in panel.TextsOf(panel.PageIndex))
        {
            Assert.True(w.World.Until(() => panel.screen!.Node.ActiveSelf), block.Name + " never finished");
            w.World.Click(panel.screen!);
        }
    }

    /// <summary>
    /// While a block types, this is the part shown so far; content holds the full text.
    /// </summary>
    private static string Shown(AnimationText block) => block.text!.Value;

    /// <summary>Frames until the block shows its whole content; the time that took.</summary>
    private static double TypingSeconds(CorvaleWorld w, AnimationText block, Func<bool> started)
    {
        // The caller says what counts as the start, so a delay before the first letter can be
        // included in the time.
        Assert.True(w.World.Until(started), "the block never started");
        var start = w.World.Now;
        Assert.True(w.World.Until(() => Shown(block) == block.content), "the block never finished");
        return w.World.Now - start;
    }

    [Fact]
    public void A_first_reading_types_each_block_at_its_pace_waits_for_taps_and_is_stored_read_at_once()
    {
        using var w = new CorvaleWorld();
        var scene = w.Open();
        var panel = OpenStory(w);
        var blocks = panel.TextsOf(0);
        Assert.Equal(2, blocks.Count);
        Assert.True(blocks[0].hasSpecialText);
        Assert.Equal("Corvale lights a thousand lanterns on the longest night of summer.", blocks[0].content);

        // the special first block waits 0.7 s, then 0.07 s a character
        var first = TypingSeconds(w, blocks[0], () => blocks[0].text!.Node.ActiveSelf);
        // The block has 66 characters, so 0.7 + 0.07 × 66 gives 5.32 s; the tolerance covers the
        // length of a frame.
        Assert.Equal(0.7 + 0.07 * blocks[0].content.Length, first, 0.05);
        Assert.Equal(0, panel.PageIndex);
        Assert.True(panel.TextAnimPlaying);
        // The page counts as read while its second block is still to come, so leaving early does
        // not bring the first reading back.
        Assert.True(w.Save.StoryRead[0]);
        Assert.Equal([true, false, false, false, false], StoredRead(w));
        Assert.False(panel.previousButton!.Node.ActiveSelf);
        Assert.False(panel.nextButton!.Node.ActiveSelf);

        // it waits for the tap, with the prompt shown
        w.World.Seconds(1);
        // A whole second passes without a tap, and the second block must not have begun.
        Assert.Equal(string.Empty, Shown(blocks[1]));
        Assert.True(panel.screen!.Node.ActiveSelf);
        Assert.True(panel.noticeText!.Node.ActiveSelf);
        w.World.Click(panel.screen);
        Assert.False(panel.screen.Node.ActiveSelf);

        // a plain block starts typing at the tap; mid-way it shows what its time allows
        var tap = w.World.Now;
        Assert.True(w.World.Until(() => w.World.Now - tap >= 1.0));
        var typed = (w.World.Now - tap) / 0.07;
        // After 1.0 s about 14.3 letters are due, so 12 to 15 are accepted; the clock moves in
        // frames and the text can lag a little.
        Assert.InRange(Shown(blocks[1]).Length, (int)typed - 2, (int)typed + 1);
        Assert.True(w.World.Until(() => Shown(blocks[1]) == blocks[1].content));
        // Measured from the tap with no 0.7 s added, because only the special block has that
        // delay.
        Assert.Equal(0.07 * blocks[1].content.Length, w.World.Now - tap, 0.05);
        Assert.True(w.World.Until(() => panel.screen.Node.ActiveSelf));

        // after the last tap the hint comes back; no next page until mission 0 is completed
        w.World.Click(panel.screen);
        w.World.Seconds(1);
        Assert.False(panel.noticeText.Node.ActiveSelf);
        Assert.True(panel.hintGroup!.Node.ActiveSelf);
        Assert.Equal(1f, panel.hintGroup.Alpha);
        // The hint on page 0 belongs to mission 0, whose completion opens page 1.
        Assert.Equal(w.Festival.Configuration!.missions[0].hintText, panel.hintText!.Value);
        Assert.False(panel.previousButton.Node.ActiveSelf);
        Assert.False(panel.nextButton.Node.ActiveSelf);
        Assert.Empty(w.World.Fail.Shown);

        panel.Close();
        // The scene takes up the read page once the panel has gone, so the dot is checked after
        // the fade-out.
        w.World.Seconds(0.7);
        Assert.False(scene.storyNotice!.ActiveSelf);
    }

    [Fact]
    public void A_read_page_shows_at_once_and_previous_and_next_follow_the_unlocked_pages()
    {
        using var w = new CorvaleWorld();
        // Page 0 is open from the start and each mission opens one more, so three missions give
        // pages 0 to 3.
        for (var i = 0; i < 3; i++)
            w.Festival.OnMissionCompleted(i);
        w.Save.StoryRead[0] = w.Save.StoryRead[1] = w.Save.StoryRead[2] = true;
        w.Open();
        var panel = OpenStory(w);
        Assert.True(w.World.Until(() => panel.pages[3].Node.ActiveSelf));
        // page 3 is the first unread one: it types; going back shows page 2 complete without taps
        w.World.Seconds(1.5);
        Assert.True(panel.TextAnimPlaying);
        // The previous and next buttons stay away during a first reading, so page 3 has to be
        // tapped to its end before going back.
        TapThrough(w, panel);
        w.World.Seconds(1.5);
        Assert.True(panel.previousButton!.Node.ActiveSelf);
        Assert.False(panel.nextButton!.Node.ActiveSelf);

        w.World.Click(panel.previousButton);
        // The index alone is not enough: the pages change over time, so the wait also needs the
        // old page gone and the new one up.
        Assert.True(w.World.Until(() => panel.PageIndex == 2 && panel.pages[2].Node.ActiveSelf && !panel.pages[3].Node.ActiveSelf));
        w.World.Seconds(0.3);
        Assert.False(panel.TextAnimPlaying);
        // Nothing was tapped on this page, so full texts prove that it was shown as already read.
        Assert.All(panel.TextsOf(2), b => Assert.Equal(b.content, Shown(b)));
        Assert.False(panel.screen!.Node.ActiveSelf);
        Assert.True(panel.previousButton.Interactable && panel.nextButton.Interactable);
        Assert.True(panel.nextButton.Node.ActiveSelf);
        // its side groups and hint fade in, its picture too
        w.World.Seconds(1);
        Assert.Equal((1f, 1f, 1f), (panel.leftGroup!.Alpha, panel.rightGroup!.Alpha, panel.hintGroup!.Alpha));
        Assert.Equal(1f, panel.images[2].Color.A);
        Assert.True(panel.images[2].Node.ActiveSelf);

        // a locked page changes nothing
        panel.SetPage(4);
        // Mission 3 is not completed, so page 4 is locked; the half second would reveal a page
        // turn that had started anyway.
        w.World.Seconds(0.5);
        Assert.Equal(2, panel.PageIndex);
        Assert.True(panel.pages[2].Node.ActiveSelf);
    }

    /// <summary>
    /// The second press comes right with the first, or four frames later when the page is already
    /// turning.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Two_quick_next_presses_turn_one_page_and_leave_the_next_one_unread(int framesApart)
    {
        using var w = new CorvaleWorld();
        // Two missions open pages 0 to 2, so a second turn would have somewhere to go; with one
        // mission a double press could not go wrong visibly.
        w.Festival.OnMissionCompleted(0);
        w.Festival.OnMissionCompleted(1);
        w.Open();
        var panel = OpenStory(w);
        Assert.True(w.World.Until(() => panel.pages[0].Node.ActiveSelf));
        TapThrough(w, panel);
        // The button has to take input as well as be shown, or the first press would be lost and
        // the test would see a single one.
        Assert.True(w.World.Until(() => panel.nextButton!.Node.ActiveSelf && panel.nextButton.Interactable));

        w.World.ClickTwice(panel.nextButton!, framesApart);
        w.World.Seconds(1.5);

        Assert.Equal(1, panel.PageIndex);
        Assert.Equal([false, true, false, false, false], panel.pages.Select(p => p.Node.ActiveSelf).ToArray());
        // page 1 types as a first reading; page 2 keeps its own for later
        Assert.True(panel.TextAnimPlaying);
        // A page is stored as read as soon as it opens, so a skipped page 2 would show up here as
        // a third true.
        Assert.Equal([true, true, false, false, false], StoredRead(w));
        Assert.Empty(w.World.Fail.Shown);
    }

    [Fact]
    public void The_pictures_load_at_their_images_sizes_and_closing_lets_go_of_them()
    {
        using var w = new CorvaleWorld();
        w.Open();
        var panel = OpenStory(w);
        // The requests and textures below are complete only when this loading has ended.
        w.World.Await(panel.ImagesLoading!);

        // Pairs each address with its image in order and builds the expected size from the image's
        // rectangle, cut to whole pixels.
        var expected = StoryContent.CorvaleIllustrations.Zip(panel.images, (uri, image) =>
            (uri, new Lumivex.Framework.Views.ImageVariant((int)image.Node.GetRectTransform().Rect.Width, (int)image.Node.GetRectTransform().Rect.Height, false)));
        Assert.Equal(expected, w.World.Textures.Requests);
        Assert.Equal(StoryContent.CorvaleIllustrations, panel.images.Select(i => i.Texture!.Name));
        // The panel holds one reference to each picture, so one release on closing is enough to
        // bring the count to 0.
        Assert.All(w.World.Textures.Cells, c => Assert.Equal(1, c.RefCount));

        // The panel takes clicks only after its fade-in, so the back button is pressed after that.
        w.World.Seconds(0.6);
        w.World.Click(panel.backButton!);
        // Checked without letting time pass: the pictures are released by the closing itself, not
        // when the panel is destroyed after its fade.
        Assert.All(w.World.Textures.Cells, c => Assert.Equal(0, c.RefCount));
    }

    [Fact]
    public void The_last_page_shows_the_character_and_no_hint()
    {
        using var w = new CorvaleWorld();
        // Four missions open the full five pages, and with each of them read the panel starts on
        // the last, page 4.
        for (var i = 0; i < 4; i++)
            w.Festival.OnMissionCompleted(i);
        for (var i = 0; i < 5; i++)
            w.Save.StoryRead[i] = true;
        w.Open();
        var panel = OpenStory(w);
        Assert.True(w.World.Until(() => panel.pages[4].Node.ActiveSelf));
        w.World.Seconds(1.2);
        Assert.Equal(4, panel.PageIndex);
        // The last page uses the character as its picture, so the fade-in is checked there and not
        // in the images list.
        Assert.Same(panel.character, panel.PictureOf(4));
        Assert.True(panel.character!.Node.ActiveSelf);
        Assert.Equal(1f, panel.character.Color.A);
        // No mission follows the last page, so there is nothing to hint at.
        Assert.False(panel.hintGroup!.Node.ActiveSelf);
        Assert.False(panel.nextButton!.Node.ActiveSelf);
        Assert.True(panel.previousButton!.Node.ActiveSelf);
    }

    [Fact]
    public void Closing_in_the_middle_of_a_first_reading_leaves_the_page_read_and_the_next_visit_shows_it_whole()
    {
        using var w = new CorvaleWorld();
        var scene = w.Open();
        var panel = OpenStory(w);
        // The first block needs 5.32 s, so after 2.5 s the reading is still in its middle.
        w.World.Seconds(2.5);
        Assert.True(panel.TextAnimPlaying);
        w.World.Click(panel.backButton!);
        w.World.Seconds(0.7);
        Assert.True(panel.IsDestroyed);
        Assert.True(w.Save.StoryRead[0]);
        Assert.False(scene.storyNotice!.ActiveSelf);
        Assert.Empty(w.World.Fail.Shown);

        // Page 0 is still the only one unlocked, so the second visit opens it again, now as a read
        // page without typing.
        var again = OpenStory(w);
        Assert.True(w.World.Until(() => again.pages[0].Node.ActiveSelf));
        w.World.Seconds(0.5);
        Assert.False(again.TextAnimPlaying);
        Assert.All(again.TextsOf(0), b => Assert.Equal(b.content, Shown(b)));
    }

    [Fact]
    public void The_winter_story_has_three_pages_and_no_hint_past_its_missions()
    {
        using var w = new CorvaleWorld();
        // CorvaleWorld registers just the summer festival, so the winter activity is set up by
        // hand and forgotten again in the finally block.
        var winter = TessmoorActivity.Instance;
        winter.Initialize();
        try
        {
            // Two missions open pages 0 to 2, and with the first two read the panel starts on page
            // 2 as a first reading.
            winter.OnMissionCompleted(0);
            winter.OnMissionCompleted(1);
            winter.CurrentSave!.StoryRead[0] = winter.CurrentSave.StoryRead[1] = true;
            w.Open();
            var canvas = w.Scene.canvas;
            var frames = w.World.Registry.GetImplementation<Lumivex.Framework.Views.IFrameManager>();
            var panel = (TessmoorStory)frames.Open("Tessmoor/StoryPanel", canvas);
            Assert.True(w.World.Until(() => panel.pages[2].Node.ActiveSelf));
            Assert.Equal(2, panel.PageIndex);
            // This activity's hints come from its two missions, so the third page has an empty
            // one, yet the hint group still returns after the reading.
            Assert.Equal(string.Empty, panel.hintText!.Value);
            Assert.Equal("The roads open, one song at a time. Tessmoor breathes again.", panel.TextsOf(2)[0].content);
            Assert.True(winter.CurrentSave.StoryRead[2]);
            // The winter activity keeps its save under its own key, apart from the summer
            // festival's.
            Assert.True(w.World.Configuration.Has(TessmoorActivity.SaveConfigKey));
            Assert.False(panel.nextButton!.Node.ActiveSelf);

            // typing, tap, typing, tap; then the hint group and the buttons come back
            TapThrough(w, panel);
            w.World.Seconds(1);
            Assert.True(panel.hintGroup!.Node.ActiveSelf);
            Assert.True(panel.previousButton!.Node.ActiveSelf && panel.previousButton.Interactable);
            // Being active is not enough, since the button fades in; its graphic must have reached
            // full alpha.
            Assert.Equal(1f, panel.previousButton.TargetGraphic!.Color.A);

            w.World.Click(panel.previousButton);
            Assert.True(w.World.Until(() => panel.PageIndex == 1 && panel.pages[1].Node.ActiveSelf));
            w.World.Seconds(0.3);
            // Going back must change the hint too, from the empty text of page 2 to that of
            // mission 1.
            Assert.Equal(winter.Configuration!.missions[1].hintText, panel.hintText.Value);
            Assert.All(panel.TextsOf(1), b => Assert.Equal(b.content, Shown(b)));
            Assert.True(panel.nextButton.Node.ActiveSelf && panel.nextButton.Interactable);
            Assert.Empty(w.World.EngineExceptions);
        }
        finally
        {
            // Drops the static instance with its completed missions, so another test starts from a
            // new one.
            TessmoorActivity.ForgetInstanceForTests();
        }
    }
}
