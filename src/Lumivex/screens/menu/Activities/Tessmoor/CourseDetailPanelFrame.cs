/*
 * Fills the course detail panel once, when it opens, from the activity's configuration and current
 * save. Initialize writes the course and mission rows at once, then starts loading the song
 * pictures, which arrive later while the panel is already in use. Rows are matched by index across
 * the configuration, the save and the widget arrays, so the order of all three must agree. When
 * the panel closes, it runs the action its opener passed in the property record.
 */
using System.Globalization;
using Lumivex.Core.Models.Common;
using Lumivex.GameUI.Activity.Common;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Activity.Tessmoor;

/// <summary>
/// "Tessmoor/CourseDetailPanel": each winter course with its progress and cleared mark, each mission
/// beside it, and the pictures of the three winter songs. Its close runs the opener's closing action.
/// </summary>
public class CourseDetailPanelFrame : ActivityPanelFrame
{
    public const float FadeInSeconds = 0.25f;

    /// <summary>The pictures of the winter songs, in the order of <see cref="MainPanelFrame.SongIds"/>.</summary>
    public ImageControl?[] illustrations = Array.Empty<ImageControl?>();

    /// <summary>Per course, in the activity's order.</summary>
    public UIText?[] courseNameTexts = Array.Empty<UIText?>();
    public UIText?[] courseDescriptionTexts = Array.Empty<UIText?>();
    public Image?[] progressFills = Array.Empty<Image?>();
    public UIText?[] progressTexts = Array.Empty<UIText?>();
    public Image?[] clearedMarks = Array.Empty<Image?>();

    /// <summary>Per mission, in the activity's order.</summary>
    public Image?[] sideProgressFills = Array.Empty<Image?>();
    public UIText?[] sideProgressTexts = Array.Empty<UIText?>();

    private ILocalSongManager? _localSongManager;
    /// <summary>The picture loading started by the open; tests wait on it.</summary>
    public Task? Loading { get; private set; }

    /// <summary>
    /// A missing record, or one of another type, reads as the default with a null action, so the
    /// panel also opens without a property; the typed Frame's Property would throw instead.
    /// </summary>
    private CourseDetailPanelProperty Record => _property is CourseDetailPanelProperty record ? record : default;

    public override void Initialize()
    {
        // Must be set before LoadIllustrations starts, which uses it without a null check.
        _localSongManager = GameApplication.DependencyResolver.GetImplementation<ILocalSongManager>();
        backButton?.OnClick.AddListener(Close);
        FadeInGroup(seconds: FadeInSeconds);
        ShowCourses();
        ShowMissions();
        // Not awaited, so the panel does not wait for its pictures; the method catches its own
        // exceptions, so none is lost.
        Loading = LoadIllustrations();
    }

    private void ShowCourses()
    {
        var activity = Tessmoor.Instance;
        var courses = activity.Configuration!.courses;
        // Configuration and CurrentSave must both be set before this panel opens.
        var save = activity.CurrentSave!;
        for (var i = 0; i < courses.Count; i++)
        {
            var course = courses[i];
            // The save may hold fewer entries than the configuration has courses. Such a course
            // shows "0 / 0", an empty bar and no cleared mark.
            var courseSave = i < save.CourseSaves.Count ? save.CourseSaves[i] : null;
            Text(courseNameTexts, i, course.name);
            Text(courseDescriptionTexts, i, course.description);
            // For example, an uncleared course with one And step needing 3 and 2 plays, with 5 and
            // 1 counted, gives 3 + 1 = 4 of 5: the text reads "4 / 5" and the bar is filled to
            // 0.8.
            var progress = courseSave == null ? (0, 0) : CourseProgress.Of(course, courseSave, save.MissionCompleted);
            if (i < progressFills.Length && progressFills[i] is { } fill)
                fill.FillAmount = CourseProgress.Fraction(progress);
            Text(progressTexts, i, Count(progress.Item1, progress.Item2));
            if (i < clearedMarks.Length && clearedMarks[i] is { } mark)
                mark.Node.SetActive(courseSave?.Cleared == true);
        }
    }

    private void ShowMissions()
    {
        var activity = Tessmoor.Instance;
        var missions = activity.Configuration!.missions;
        var completed = activity.CurrentSave!.MissionCompleted;
        for (var i = 0; i < missions.Count; i++)
        {
            // A mission is either done or not, so its bar is full or empty; an entry absent from
            // the save counts as not done.
            var done = i < completed.Count && completed[i];
            if (i < sideProgressFills.Length && sideProgressFills[i] is { } fill)
                fill.FillAmount = done ? 1f : 0f;
            Text(sideProgressTexts, i, missions[i].description);
        }
    }

    private async Task LoadIllustrations()
    {
        try
        {
            var songs = await ReadSongs(_localSongManager!, MainPanelFrame.SongIds);
            for (var i = 0; i < songs.Count && i < illustrations.Length; i++)
            {
                // Checked again for each picture because the panel or the control can be destroyed
                // during an await. An empty slot skips only its own song.
                if (IsDestroyed || illustrations[i] is not { } picture || picture.IsDestroyed)
                    continue;
                // A song that is null or has no illustration clears the picture's address.
                picture.ImageUri = songs[i]?.Illustration ?? string.Empty;
                await picture.NotifyUpdate();
            }
        }
        catch (Exception e)
        {
            // Logging here lets Loading finish normally even when reading fails, so waiting on it
            // does not throw.
            EngineDebug.LogException(e);
        }
    }

    private static string Count(int done, int total) =>
        done.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Widget arrays may be shorter than the data or have empty slots; such a text is skipped, and
    /// a null value is shown as empty.
    /// </summary>
    private static void Text(UIText?[] texts, int index, string? value)
    {
        if (index < texts.Length && texts[index] is { } text)
            text.SetOutsideText(value ?? string.Empty);
    }

    // it lies over the course panel, which plays its own state instead of the scene's
    protected override bool PlaysParentBack => false;

    protected override void OnClosing() => Record.ClosingActon?.Invoke();
}
