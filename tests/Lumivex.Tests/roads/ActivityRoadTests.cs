/*
 * Drives the real game from a launched home through a locked song's prompt to the festival scene
 * and its story panel. Each step pairs an action with a condition on what the screen shows, and
 * the run must pass them in order.
 */
using Lumivex.GameUI.Activity.Corvale;
using Lumivex.GameUI.SongDetail;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport.Roads;

namespace Lumivex.Tests.Roads;

[Collection(WindowHostCollection.Name)]
public sealed class ActivityRoadTests
{
    /// <summary>
    /// Serves as a prefix test. The text is 66 characters long, so a shown piece of 9 to 65
    /// characters that matches its start, such as "Corvale lights", proves typing is under way; the
    /// full text with the tap prompt proves it has finished.
    /// </summary>
    private const string FirstBlock = "Corvale lights a thousand lanterns on the longest night of summer.";

    /// <summary>
    /// Offline the festival is reached through a locked festival song: its prompt leads to the festival, whose
    /// story opens on page 0 and types its first block.
    /// </summary>
    [WindowFact]
    public void A_locked_festival_song_leads_to_the_festival_and_its_story_types_its_first_page()
    {
        using var home = LaunchedHome.Copy();
        var road = Roads.ToMainMenu(new Road("activity-story"))
            .ToLibrary()
            .ClickText("Ribbon Dance", d => d.Find<SongDetailFrame>()?.Song?.Name == "Ribbon Dance" && d.Reachable("Play"))
            .ClickText("Play", d => d.HasText("Song locked"))
            .ClickText("OK", d => d.SceneName == CorvaleUIManager.SceneName && d.Reachable("Story"))
            .ClickText("Story", d => d.Find<StoryPanelFrame>() != null)
            .Wait("the first block types", d => d.VisibleTexts().Any(t => t.Length > 8 && t.Length < FirstBlock.Length && FirstBlock.StartsWith(t, StringComparison.Ordinal)))
            .Wait("the block is complete and asks for a tap", d => d.HasText("Tap to continue") && d.VisibleTexts().Any(t => t.StartsWith(FirstBlock, StringComparison.Ordinal)));
        RealGame.Run(road, home).AssertPassed();
    }
}
