/*
 * Takes a picture of the gallery's widget page and counts the pixels in four fixed regions that
 * pass a colour test, so that a widget that did not draw shows up as a count of 80 or less.
 */
using Lumivex.Tests.Platform.Rendering;

namespace Lumivex.Tests.Platform.UI;

[Collection("Window")]
public sealed class GameWidgetsScreenshotTests
{
    [WindowFact]
    public void The_gallery_page_of_game_widgets_draws_the_list_the_texts_and_the_curve()
    {
        var image = GalleryShot.Take("gallery-widgets", "Scenes/Gallery/Widgets", "gallery-widgets.png", 60);
        var counts = new[]
        {
            GalleryShot.Count(image, 50, 235, 200, 540, GalleryShot.Light), // the labels of the recycled rows
            GalleryShot.Count(image, 930, 215, 1180, 245, GalleryShot.Light), // the spaced letters
            GalleryShot.Count(image, 870, 100, 1220, 175, GalleryShot.Light), // the avatars of the image controls
            GalleryShot.Count(image, 870, 555, 1240, 640, (r, g, b) => b > 200 && r > 100 && r < 200), // the light-blue curve
        };
        // The message lists the counts in array order, so a failure tells which region stayed
        // empty.
        Assert.True(counts.All(c => c > 80), "light pixels of the rows, the spaced text, the avatars and the curve: " + string.Join(", ", counts));
    }
}
