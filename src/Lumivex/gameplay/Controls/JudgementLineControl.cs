/*
 * Runs one judgement line frame by frame from its chart data. The event step samples the line's
 * tracks at the play clock into RuntimeData and NowDistance; the render step turns those values
 * into the transform, image, text or attached UI element and sets the visibility flags; the BPM
 * step sets NowBpm; the note step comes last because notes read all of these. InitAsync has to run
 * before the first frame, since it creates the per-layer indexes without which no layer is
 * sampled. Notes write back too: they put themselves into the candidate and hold lists kept here
 * and take themselves out.
 */
using System.Numerics;
using Lumivex.Core.Platforms;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Utility;
using Lumivex.Models.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Utilities;
using Lumivex.Gameplay.Views;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.Gameplay.Controls;

/// <summary>
/// One judgement line of a play: evaluates its event layers at the play clock, moves and colours its
/// view, keeps its BPM and updates its notes. Built by <see cref="InstantiateManager"/>.
/// </summary>
public class JudgementLineControl
{
    /// <summary>
    /// Multiplies both scale axes, with or without scale tracks: a track value of 0.5 gives
    /// 0.7111111.
    /// </summary>
    public const float BaseLineScale = 1.4222223f;
    public const string DefaultLineImageKey = "line.png";
    public const string CustomAssetsErrorFormat = "加载自定义资源时发生错误。 Error happened when load custom assets: {0}";

    /// <summary>
    /// A hold enters when its head is hit and leaves when it is judged, so its members are hit but
    /// not yet graded in the score.
    /// </summary>
    public readonly List<HoldControl> JudgingHoldControls = new(16);
    /// <summary>
    /// Notes add themselves on their first update unless fake or three or more seconds past their
    /// time, and HitNote removes them. A loop over this list that hits notes therefore changes it
    /// while running.
    /// </summary>
    public readonly List<NoteControl> NearestNoteControls = new(128);
    /// <summary>
    /// Mirrors the active state last given to the text node, so the node is switched only on a
    /// change. It starts false, which expects the view's text node to start inactive.
    /// </summary>
    public bool customTextActive;
    public LineRuntimeData RuntimeData = LineRuntimeData.Create();
    public JudgementLineView JudgementLineView;
    public JudgementLineData ConstantData;
    /// <summary>
    /// Written once per frame by the event step. A note's height is its own start distance minus
    /// this, times its local speed, so a stale value would shift every note of the line.
    /// </summary>
    public float NowDistance;
    /// <summary>
    /// Stays 0 until a BPM segment is found; holds show no repeated effects while it is not above
    /// 0.
    /// </summary>
    public float NowBpm;
    public NoteControl[] NoteControls = [];
    public Indexes[] NowIndexes = [];

    /// <summary>
    /// Negative infinity keeps the first frame from counting as a step back in time.
    /// </summary>
    private float _lastEventTime = float.NegativeInfinity;
    private string? _attachKey;
    private readonly NoteWindow _window = new();

    /// <summary>Updates every note each frame instead of the window of those that can change (for comparisons).</summary>
    internal bool EvaluateEveryNote;

    /// <summary>Notes updated in the last frame.</summary>
    public int LastUpdatedNoteCount { get; private set; }

    /// <summary>
    /// These three are shared by all lines and serve only lines without a colour of their own.
    /// Their alpha is ignored, as the line's evaluated alpha replaces it.
    /// </summary>
    public static Color AllPerfectColor { get; set; } = new(1f, 0.93f, 0.63f, 1f);
    public static Color FullComboColor { get; set; } = new(0.68f, 0.97f, 1f, 1f);
    public static Color NoComboColor { get; set; } = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// The line has to exist before its notes, because a note's constructor calls GetDistance,
    /// which reads the data stored here.
    /// </summary>
    public JudgementLineControl(JudgementLineData data, JudgementLineView view)
    {
        ConstantData = data;
        JudgementLineView = view;
    }

    /// <summary>Per-line set-up: track indexes and the custom image.</summary>
    public async Task InitAsync()
    {
        var layers = ConstantData.EventLayerData;
        // Made before the first await, so the indexes are in place as soon as the call returns its
        // task, even while the image is still loading. A null layer gets an entry too, which keeps
        // both arrays aligned.
        NowIndexes = new Indexes[layers?.Length ?? 0];
        for (var i = 0; i < NowIndexes.Length; i++)
            NowIndexes[i] = new Indexes();
        if (!WantsCustomImage(ConstantData, LevelManager.CurrentPlayContext))
            return;
        // Held in a local so that the key check and the load after the await use the same play
        // context.
        var context = LevelManager.CurrentPlayContext;
        var key = ConstantData.CustomImageKey!;
        // A custom image is optional: a failure is logged and the line goes on with the image it
        // has.
        try
        {
            // A null uri means the key was refused, with the reason in the second value; the asset
            // is then not requested at all.
            var (uri, refusal) = await LevelAssetKeys.ResolveAsync(context.Level!.Assets!, key, Service<IFileStorageManager>(), Service<ILocalFilePathResolver>());
            if (uri == null)
            {
                EngineDebug.LogWarning(string.Format(LevelAssetKeys.RefusedFormat, key, refusal));
                return;
            }
            var sprite = await context.GetAssetsResource(key);
            if (JudgementLineView.BaseTexture is { } image && sprite != null)
                image.Sprite = sprite;
        }
        catch (Exception e)
        {
            EngineDebug.LogError(string.Format(CustomAssetsErrorFormat, e));
        }
    }

    private static T? Service<T>() where T : class
    {
        // Yields null, not an exception, when there is no resolver or the type is not registered.
        var resolver = Lumivex.GameApplication.DependencyResolverOrNull;
        return resolver != null && resolver.ContainsImplementation(typeof(T)) ? resolver.GetImplementation(typeof(T)) as T : null;
    }

    /// <summary>A custom image is loaded only for a line that asks for one other than the standard image, of a level with assets.</summary>
    public static bool WantsCustomImage(JudgementLineData data, GamePlayContext context) =>
        data.UseCustomImage
        && !string.IsNullOrEmpty(data.CustomImageKey)
        && data.CustomImageKey != DefaultLineImageKey
        && !string.IsNullOrWhiteSpace(context.Level?.Assets);

    public void OnUpdate()
    {
        // The order matters: rendering needs the values sampled here, and the notes need this
        // frame's distance, visibility flags and BPM. Updating notes earlier would place them by
        // the previous frame.
        UpdateJudgementLineEvents();
        UpdateJudgementLineRender();
        UpdateJudgementLineBpm();
        UpdateNoteControls();
    }

    public void UpdateJudgementLineEvents()
    {
        // Without layers nothing is sampled, so RuntimeData and NowDistance keep their last
        // values, zeros at the start.
        var layers = ConstantData.EventLayerData;
        if (JudgementLineView == null || layers == null || layers.Length == 0)
            return;
        var now = ProgressManager.NowTime;
        // a clock moved back (countdown rewind, timing change) finds every track's index again at once
        if (now < _lastEventTime)
            SeekIndexes(now);
        _lastEventTime = now;
        // Layers add up: each starts from these zeros and contributes its own value, so two layers
        // with x of 2 and -0.5 place the line at 1.5.
        float x = 0, y = 0, rotate = 0, alpha = 0;
        var feature = 0;
        for (var i = 0; i < layers.Length && i < NowIndexes.Length; i++)
        {
            var layer = layers[i];
            if (layer == null)
                continue;
            // Indexes is a class, so the ref arguments below write straight into the stored entry;
            // as a struct, this local would be a copy and the progress would be lost.
            var index = NowIndexes[i];
            x += Track(now, layer.MoveXEvent, ref index.moveXIndex);
            y += Track(now, layer.MoveYEvent, ref index.moveYIndex);
            rotate += Track(now, layer.RotateEvent, ref index.rotateIndex);
            var a = Track(now, layer.AlphaEvent, ref index.alphaIndex);
            // Track alpha runs on a 0 to 255 scale. The sum is clamped only after the loop, so
            // layers of 204 and 204 give 1.6 and then 1, while a negative layer can still darken
            // another.
            alpha += a / 255f;
            // Only the first layer carries alpha codes, taken from its raw value before division.
            // Rounding makes an interpolated -1.2 count as -1; a layer without an alpha track
            // gives 0, the ordinary visible case.
            if (i == 0)
                feature = layer.AlphaEvent is { Length: > 0 } ? (int)MathF.Round(a, MidpointRounding.ToEven) : 0;
        }
        RuntimeData.PosX = x;
        RuntimeData.PosY = y;
        RuntimeData.Rotate = rotate;
        RuntimeData.AlphaFeature = feature;
        RuntimeData.Alpha = Math.Clamp(alpha, 0f, 1f);

        var extended = ConstantData.ExtendedData;
        // Extended tracks belong to the whole line, not to a layer, so their positions are kept in
        // the first layer's entry.
        if (extended != null && LevelManager.ChartEffect != 2 && NowIndexes.Length > 0)
        {
            var index = NowIndexes[0];
            RuntimeData.ScaleX = extended.ScaleXEvent is { Length: > 0 } ? Track(now, extended.ScaleXEvent, ref index.scaleXIndex) * BaseLineScale : BaseLineScale;
            RuntimeData.ScaleY = extended.ScaleYEvent is { Length: > 0 } ? Track(now, extended.ScaleYEvent, ref index.scaleYIndex) * BaseLineScale : BaseLineScale;
            if (extended.ColorEvent is { Length: > 0 })
            {
                RuntimeData.Color = GameplayUtility.GetValueFromTrackEvent(now, extended.ColorEvent, index.colorIndex, out var ci);
                index.colorIndex = ci;
            }
            else
            {
                // Null is not black: it lets the line take its combo colour, while text and
                // attached UI fall back to their own colours.
                RuntimeData.Color = null;
            }
            if (extended.TextEvent is { Length: > 0 })
            {
                RuntimeData.Text = GameplayUtility.GetValueFromTrackEvent(now, extended.TextEvent, index.textIndex, out var ti);
                index.textIndex = ti;
            }
            else
            {
                RuntimeData.Text = null;
            }
            RuntimeData.Incline = extended.InclineEvent is { Length: > 0 } ? Track(now, extended.InclineEvent, ref index.inclineIndex) : 0f;
        }
        else
        {
            RuntimeData.ScaleX = RuntimeData.ScaleY = BaseLineScale;
            RuntimeData.Color = null;
            RuntimeData.Text = null;
            RuntimeData.Incline = 0f;
        }
        // Found by a fresh search in the speed tracks, so it depends on no stored index and is
        // right after any jump of the clock.
        NowDistance = GetDistance(now);
    }

    /// <summary>Sets every track's stored index to the event in progress at <paramref name="now"/>.</summary>
    public void SeekIndexes(float now)
    {
        // Changes only the stored indexes; the values themselves follow when the tracks are
        // sampled next.
        var layers = ConstantData.EventLayerData;
        if (layers == null)
            return;
        for (var i = 0; i < layers.Length && i < NowIndexes.Length; i++)
        {
            var layer = layers[i];
            var index = NowIndexes[i];
            if (layer == null)
                continue;
            index.moveXIndex = SeekBack(layer.MoveXEvent, index.moveXIndex, now);
            index.moveYIndex = SeekBack(layer.MoveYEvent, index.moveYIndex, now);
            index.rotateIndex = SeekBack(layer.RotateEvent, index.rotateIndex, now);
            index.alphaIndex = SeekBack(layer.AlphaEvent, index.alphaIndex, now);
        }
        if (ConstantData.ExtendedData is { } extended && NowIndexes.Length > 0)
        {
            var index = NowIndexes[0];
            index.scaleXIndex = SeekBack(extended.ScaleXEvent, index.scaleXIndex, now);
            index.scaleYIndex = SeekBack(extended.ScaleYEvent, index.scaleYIndex, now);
            index.colorIndex = SeekBack(extended.ColorEvent, index.colorIndex, now);
            index.textIndex = GameplayUtility.SeekEventIndex(now, extended.TextEvent);
            index.inclineIndex = SeekBack(extended.InclineEvent, index.inclineIndex, now);
        }
    }

    // a short step back walks the few events just used (warm in the cache); a long one searches the track
    private static int SeekBack(EventData[]? events, int index, float now)
    {
        if (events == null || events.Length == 0)
            return 0;
        // The unsigned comparison catches a negative index as well as one past the end, since a
        // negative number turns into a very large one.
        if ((uint)index >= (uint)events.Length)
            return GameplayUtility.SeekEventIndex(now, events);
        // With starts 0, 1, 2, 3, index 3 and time 1.5, the walk goes 3, 2, 1 and returns 1. Index
        // 0 is accepted even if its event starts later, as there is nothing before it. It only
        // walks backwards, so it suits a clock that moved back.
        for (var steps = 0; steps < 8; steps++)
        {
            if (index == 0 || events[index].StartTime <= now)
                return index;
            index--;
        }
        return GameplayUtility.SeekEventIndex(now, events);
    }

    private static float Track(float now, EventData[]? events, ref int index)
    {
        // The sampler reports the index it ended on, and storing it lets the next frame start from
        // there.
        var value = GameplayUtility.GetValueFromTrackEvent(now, events, index, out var next);
        index = next;
        return value;
    }

    /// <summary>Distance the line's notes have travelled by <paramref name="time"/>, summed over the layers' speed tracks.</summary>
    public float GetDistance(float time)
    {
        var layers = ConstantData.EventLayerData;
        if (layers == null)
            return 0f;
        var sum = 0f;
        foreach (var layer in layers)
        {
            var speed = layer?.SpeedEvent;
            if (speed == null || speed.Length == 0)
                continue;
            // One event per layer is read, so the distance covered before it has to come from its
            // Duration, which is used here as a distance, not a time. CalculateDistance adds the
            // part within the event.
            var e = speed[LastStartingBefore(speed, time)];
            sum += e.Duration + GameplayUtility.CalculateDistance(time, e);
        }
        return sum;
    }

    // the last event starting strictly before the time, else the first
    private static int LastStartingBefore(EventData[] events, float time)
    {
        // Binary search, so events must be sorted by StartTime. With starts 0, 2, 5, time 5 gives
        // index 1, because the third has not started strictly before it; time 6 gives 2 and time 0
        // falls back to 0.
        int lo = 0, hi = events.Length - 1, found = 0;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (events[mid].StartTime < time)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return found;
    }

    public void UpdateJudgementLineRender()
    {
        var view = JudgementLineView;
        if (view == null)
            return;
        // The screen factor stretches x and the sizes but not y, so lines keep their height when
        // the width changes.
        var k = LevelManager.ScreenWidthDeltaClamped;
        var self = view.SelfTransform;
        self.LocalPosition = new Vector3(RuntimeData.PosX * k, RuntimeData.PosY, 0);
        // rotation is absolute even under a parent line
        self.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, RuntimeData.Rotate * (MathF.PI / 180f));
        // Only the notes' node is tilted, about the x axis; the line image stays flat.
        if (view.NoteTransform is { } notes)
            notes.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, RuntimeData.Incline * (MathF.PI / 180f));

        var image = view.BaseTexture;
        var text = view.CustomText;
        var hasText = !string.IsNullOrEmpty(RuntimeData.Text);
        // An attached UI element takes the line's place, so image and text are both put away,
        // whatever the text track says.
        if (!string.IsNullOrEmpty(ConstantData.AttachUIKey))
        {
            if (image != null)
                image.Node.LocalScale = Vector3.Zero;
            SetTextShown(text, false);
            FeedAttachedUI(self);
        }
        else if (!hasText)
        {
            SetTextShown(text, false);
            if (image != null)
            {
                if (RuntimeData.Alpha > 0.001f)
                {
                    image.Node.LocalScale = new Vector3(RuntimeData.ScaleX * k, RuntimeData.ScaleY * k, k);
                    image.Color = LineColor();
                }
                else
                {
                    image.Node.LocalScale = Vector3.Zero;
                }
            }
        }
        else
        {
            // Has to come before SetTextShown sets the flag: the image is collapsed only on the
            // frame the text appears, and stays so while it is shown.
            if (!customTextActive && image != null)
                image.Node.LocalScale = Vector3.Zero;
            SetTextShown(text, true);
            if (text != null)
            {
                text.Text = RuntimeData.Text!;
                var c = RuntimeData.Color ?? text.Color;
                text.Color = new Color(c.R, c.G, c.B, RuntimeData.Alpha);
            }
        }
        // Text has its own base size: a scale track of 1 at a screen factor of 1 gives 1.4222223 *
        // 0.021093749, about 0.03.
        if (customTextActive && text != null)
        {
            var t = k * TextScale;
            text.Node.LocalScale = new Vector3(RuntimeData.ScaleX * t, RuntimeData.ScaleY * t, t);
        }
        ApplyAlphaFeature();
    }

    /// <summary>A line's text is drawn at this share of the screen factor, times its scale.</summary>
    public const float TextScale = 0.021093749f;

    private void SetTextShown(WorldText? text, bool shown)
    {
        if (customTextActive == shown)
            return;
        customTextActive = shown;
        text?.Node.SetActive(shown);
    }

    private void FeedAttachedUI(Node self)
    {
        // trimmed once, so a key with blanks costs no new text per frame
        _attachKey ??= ConstantData.AttachUIKey!.Trim();
        var element = AttachUIManager.Instance?.GetUIByKey(_attachKey);
        if (element == null)
            return;
        var position = self.Position;
        // UI offsets are 100 to a world unit, so a world x of 1.5 becomes 150. World position and
        // rotation are used so that a parent line's movement is included.
        element.AddedPosition = new Vector2(position.X * 100f, position.Y * 100f);
        element.AddedRotation = EulerAngles.FromQuaternion(self.Rotation);
        var c = RuntimeData.Color ?? element.OriginColor;
        element.TargetColor = new Color(c.R, c.G, c.B, RuntimeData.Alpha);
        // Without a text value the element keeps the target text it had.
        if (RuntimeData.Text != null)
            element.TargetText = RuntimeData.Text;
        element.OnUpdate();
    }

    private Color LineColor()
    {
        // The combo state is read at each call, so a line without its own colour changes as soon
        // as the record does.
        Color c;
        if (RuntimeData.Color is { } own)
            c = own;
        else
            c = LevelManager.CurrentPlayContext.Record.ToComboState() switch
            {
                ComboState.AllPerfect => AllPerfectColor,
                ComboState.FullCombo => FullComboColor,
                _ => NoComboColor,
            };
        return new Color(c.R, c.G, c.B, RuntimeData.Alpha);
    }

    private void ApplyAlphaFeature()
    {
        // A zero or positive value is plain alpha; negative ones are codes. A flag that a branch
        // does not set keeps its last value, and under other features than RPE the codes from -3
        // to -99 and below -1000 change nothing.
        var feature = RuntimeData.AlphaFeature;
        var type = LevelManager.UsingFeature;
        if (feature >= 0)
        {
            ConstantData.IsVisible = true;
            // PE lets notes behind the line show, RPE leaves the cover flag as it is, and other
            // features hide them before their time.
            if (type == ChartFeatureType.PE)
                ConstantData.IsCover = false;
            else if (type != ChartFeatureType.RPE)
                ConstantData.IsCover = true;
            return;
        }
        if (type == ChartFeatureType.RPE || feature == -1)
        {
            ConstantData.IsVisible = false;
            return;
        }
        if (feature == -2)
        {
            ConstantData.IsCover = true;
            return;
        }
        if (feature is >= -1000 and <= -100)
        {
            var bpm = LevelManager.CurrentChartData?.BpmGroupData;
            if (bpm == null || bpm.Length == 0)
                return;
            // the code is an integer: -155 means 5 beats, not 5.5
            var beats = -feature / 10 - 10;
            // VisibleTime is the number of seconds before its hit time at which a note may appear.
            // Going through beats respects tempo changes: at a steady 120 BPM, 5 beats come to 2.5
            // seconds.
            foreach (var note in NoteControls)
            {
                if (note.IsJudged)
                    continue;
                var data = note.CurrentData;
                data.VisibleTime = data.HitTime - GameplayUtility.GetTimeFromBeat(GameplayUtility.GetBeatFromTime(data.HitTime, bpm) - beats, bpm);
            }
        }
    }

    public void UpdateJudgementLineBpm()
    {
        var bpm = LevelManager.CurrentChartData?.BpmGroupData;
        if (bpm == null)
            return;
        var now = ProgressManager.NowTime;
        foreach (var segment in bpm)
        {
            // Duration is compared with the clock itself, so it acts as the segment's end time and
            // segments must be in ascending order. With ends 10 and 20, time 10 takes the first
            // and 10.1 the second; past 20 NowBpm keeps its value.
            if (segment.Duration >= now)
            {
                NowBpm = segment.BpmValue * ConstantData.BpmFactor;
                return;
            }
        }
    }

    /// <summary>Control factors of a note at a distance: alpha, x, distance and size (all 1 without control curves).</summary>
    public void GetControlNoteValueByRef(float distance, float[] result)
    {
        // The caller supplies an array of at least four entries, which each note reuses to avoid
        // an allocation per frame. All four are written on both paths, so no old factor survives.
        var extended = ConstantData.ExtendedData;
        if (LevelManager.UsingFeature == ChartFeatureType.RPE && extended != null)
        {
            result[0] = GameplayUtility.GetControlNoteValue(extended.AlphaControl, distance, 1);
            result[1] = GameplayUtility.GetControlNoteValue(extended.PosControl, distance, 1);
            result[2] = GameplayUtility.GetControlNoteValue(extended.YControl, distance, 1);
            result[3] = GameplayUtility.GetControlNoteValue(extended.ScaleControl, distance, 1);
            return;
        }
        result[0] = result[1] = result[2] = result[3] = 1f;
    }

    /// <summary>
    /// Updates the notes, in chart order. Only the notes that can change this frame are updated: a note
    /// without an instance, registered, not hit or already judged, is left alone while it is farther than
    /// the drawing limit before its time, or once its time has passed and it is judged or fake. The
    /// result is the same as updating every note.
    /// </summary>
    public void UpdateNoteControls()
    {
        var notes = NoteControls;
        if (EvaluateEveryNote)
        {
            for (var i = 0; i < notes.Length; i++)
                notes[i].OnUpdate();
            LastUpdatedNoteCount = notes.Length;
            return;
        }
        // The window decides by this frame's distance, so the event step must have run first.
        LastUpdatedNoteCount = _window.Update(notes, ProgressManager.NowTime, NowDistance);
    }

    /// <summary>A note hit from outside the line's update (touch, auto play) is updated from the next frame on.</summary>
    public void WakeNote(NoteControl note) => _window.Wake(NoteControls, note);

    /// <summary>This frame's evaluated values of the line.</summary>
    public struct LineRuntimeData
    {
        /// <summary>
        /// Positions are stored before the screen factor, and Rotate and Incline are in degrees;
        /// the render step converts them.
        /// </summary>
        public float PosX;
        public float PosY;
        public float Alpha;
        public float Rotate;
        public float Incline;
        public int AlphaFeature;
        public float ScaleX;
        public float ScaleY;
        public Color? Color;
        public string? Text;

        /// <summary>
        /// All zeros and nulls: with alpha 0 the image stays collapsed until the events have been
        /// sampled.
        /// </summary>
        public static LineRuntimeData Create() => default;
    }

    /// <summary>Where each event track of a layer was found last frame.</summary>
    public class Indexes
    {
        public int moveXIndex;
        public int moveYIndex;
        public int rotateIndex;
        public int alphaIndex;
        /// <summary>
        /// From here on the indexes serve the extended tracks and are used only in the first
        /// layer's entry.
        /// </summary>
        public int scaleXIndex;
        public int scaleYIndex;
        public int colorIndex;
        public int textIndex;
        public int inclineIndex;
    }
}
