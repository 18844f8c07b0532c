using System.Numerics;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using StbImageSharp;
using static Lumivex.Tests.Gameplay.Controls.LineCharts;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>
/// Where the frame shows the notes, against where the play's own camera puts them: each note kind has its own
/// placeholder colour, so the pixels of a colour are that note's and nothing else's.
/// </summary>
[Collection(WindowHostCollection.Name)]
public sealed class NoteDrawingWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const float ShotAt = 3f;

    private static readonly (NoteType Type, string Name, Func<int, int, int, bool> Colour)[] Kinds =
    [
        (NoteType.Tap, "tap", (r, g, b) => b > 200 && g > 170 && r < b - 60),
        (NoteType.Drag, "drag", (r, g, b) => r > 230 && g > 200 && b < 135),
        (NoteType.Flick, "flick", (r, g, b) => r > 200 && g is > 70 and < 160 && b is > 80 and < 170),
    ];

    /// <summary>Notes the frame owes: a kind, where the camera puts it (pixels, rows from the top), two frames apart.</summary>
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required string Shot { get; init; }
        public readonly List<(NoteType Type, Vector2 Pixel)> Expected = [];
        private int _phase;

        protected override void Update()
        {
            if (LevelManager.Instance is not { } level || !StateManager.IsStart)
                return;
            // the frame captured lies between the frame that asks for it and the next one: both are recorded
            if (_phase < 2 && ProgressManager.NowTime >= ShotAt)
            {
                if (_phase == 0)
                    Host.CaptureNextFrame(Shot);
                var camera = LevelManager.GameCamera!.Camera;
                var height = Host.DrawableSize.Height;
                foreach (var line in level.JudgementLineControls)
                    foreach (var note in line.NoteControls)
                        if (note.NoteInstance is { } drawn)
                        {
                            var s = camera.WorldToScreenPoint(drawn.Node.Position);
                            Expected.Add((note.CurrentData.NoteType, new Vector2(s.X, height - s.Y)));
                        }
                _phase++;
                if (_phase == 2)
                    Engine!.Quit();
            }
        }
    }

    /// <summary>A level line with a tap above it, a line turned by 30° with a drag below it and a flick above it.</summary>
    private static ChartData Scene()
    {
        var still = Line(Layer(x: 0f, y: -2.5f, speed: Const(1f)));
        still.NoteData = [Note(4.6f, NoteType.Tap, -4f)];
        var turned = Line(Layer(x: 2f, y: 1f, rotate: 30f, speed: Const(1f)));
        var below = Note(4.4f, NoteType.Drag, 3f);
        below.NoteDirection = NoteDirection.Below;
        turned.NoteData = [below, Note(4.8f, NoteType.Flick, -3f)];
        return Chart(still, turned);
    }

    [WindowTheory]
    [InlineData(16f / 9f, "note-positions-16x9.png")]
    [InlineData(4f / 3f, "note-positions-4x3.png")]
    public void Notes_are_drawn_where_the_camera_puts_them(float ratio, string fileName)
    {
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.Delete(shot);
        var context = PlayCharts.Play(Scene(), seconds: 6f);
        context.LocalSettingsData.ChartRatio = ratio;
        Script? script = null;
        GameSceneWindowRun.Run(context, h => script = new Script { Host = h, Shot = shot }, "Lumivex note positions", 60 * 20);

        Assert.NotNull(script);
        Assert.True(File.Exists(shot), "the frame was captured");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        foreach (var (type, name, colour) in Kinds)
        {
            var expected = script!.Expected.Where(e => e.Type == type).Select(e => e.Pixel).ToList();
            Assert.Equal(2, expected.Count); // one note of the kind, in both frames
            var at = (expected[0] + expected[1]) / 2;
            Assert.InRange(at.X, 100, image.Width - 100);
            Assert.InRange(at.Y, 100, image.Height - 100);

            // the colour's pixels near the note make its blob; any further off are drawn where no note is
            double sx = 0, sy = 0;
            int near = 0, stray = 0;
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    var i = (y * image.Width + x) * 4;
                    if (!colour(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                        continue;
                    if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), at) <= 150)
                    {
                        sx += x + 0.5;
                        sy += y + 0.5;
                        near++;
                    }
                    else if (x < image.Width - 160 || y < image.Height - 120) // the difficulty badge shares the flick's red
                        stray++;
                }
            output.WriteLine($"{name}: expected ({at.X:F1}, {at.Y:F1}), {near} pixels near it, {stray} elsewhere");
            Assert.True(near > 100, $"{name}: {near} pixels of its colour near ({at.X:F0}, {at.Y:F0})");
            var centroid = new Vector2((float)(sx / near), (float)(sy / near));
            output.WriteLine($"{name}: drawn at ({centroid.X:F1}, {centroid.Y:F1})");
            Assert.True(Vector2.Distance(centroid, at) <= 4f, $"{name}: drawn at {centroid}, the camera puts it at {at}");
            Assert.Equal(0, stray);
        }
    }
}
