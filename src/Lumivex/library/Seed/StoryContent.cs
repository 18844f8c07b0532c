namespace Lumivex.Data;

/// <summary>
/// Names of the packaged story content of the activities: the festival story's page pictures and the
/// localisation keys of every page's text blocks ("story.corvale.page0.block0" and so on).
/// </summary>
public static class StoryContent
{
    public const int BlocksPerPage = 2;

    /// <summary>The festival story's pictures of pages 0 to 3, in page order.</summary>
    public static readonly string[] CorvaleIllustrations =
    [
        "streaming://Illustrations/corvale_river.png",
        "streaming://Illustrations/corvale_market.png",
        "streaming://Illustrations/corvale_bridge.png",
        "streaming://Illustrations/corvale_square.png",
    ];

    /// <summary>Story pages per activity id: one more than its missions.</summary>
    public static readonly IReadOnlyDictionary<string, int> Pages = new Dictionary<string, int>
    {
        ["Corvale"] = 5,
        ["Tessmoor"] = 3,
    };

    public static string TextKey(string activityId, int page, int block) =>
        $"story.{activityId.ToLowerInvariant()}.page{page}.block{block}";
}
