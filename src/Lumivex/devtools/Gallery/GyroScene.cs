using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using Lumivex.Utilities;

namespace Lumivex.DevTools.Gallery;

/// <summary>
/// The gyroscope camera on its own: a stack of cards at different depths that the device's turning
/// tilts apart, the raw readings, and the three tuning fields.
/// </summary>
public static class GyroScene
{
    public const string Name = "Scenes/Gyro";

    /// <summary>The rig's cards, back to front: depth about the rig's centre (world units, nearer is smaller), size and colour.</summary>
    public static readonly (float Depth, float Size, Color Color)[] Cards =
    [
        (4f, 7.6f, new Color(0.13f, 0.17f, 0.3f, 1f)),
        (2f, 5.8f, new Color(0.18f, 0.32f, 0.55f, 1f)),
        (0f, 4.2f, new Color(0.25f, 0.5f, 0.8f, 1f)),
        (-2f, 2.8f, new Color(0.45f, 0.75f, 1f, 1f)),
        (-4f, 1.4f, new Color(1f, 0.85f, 0.4f, 1f)),
    ];

    /// <summary>Where the rig stands in the world, right of the readings.</summary>
    public static readonly Vector3 RigPosition = new(3.6f, 0f, 0f);

    public static void Register() => SceneCatalog.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var world = scene.CreateNode("Gyro World");
        var camera = world.AddComponent<WorldCamera>();
        camera.Camera.BackgroundColor = new Color(0.06f, 0.07f, 0.1f, 1f);
        // our cameras draw flat, so the rig carries what the camera looks at and tilts it the other way
        var rig = new Node("Gyro Camera", world) { LocalPosition = RigPosition };
        for (var i = 0; i < Cards.Length; i++)
        {
            var (depth, size, color) = Cards[i];
            var card = new Node("Card " + i, rig) { LocalPosition = new Vector3(0, 0, depth) };
            var sprite = card.AddComponent<SpriteRenderer>();
            sprite.PlaceholderSize = new Vector2(size, size);
            sprite.Color = color;
            sprite.SortingOrder = i;
        }
        // the rest position, not tilted, to read the tilt against
        var mark = new Node("Rest Mark", world) { LocalPosition = RigPosition }.AddComponent<SpriteRenderer>();
        mark.PlaceholderSize = new Vector2(0.08f, 0.8f);
        mark.Color = new Color(1f, 1f, 1f, 0.7f);
        mark.SortingOrder = Cards.Length;
        var markAcross = new Node("Rest Mark Across", mark.Node).AddComponent<SpriteRenderer>();
        markAcross.PlaceholderSize = new Vector2(0.8f, 0.08f);
        markAcross.Color = mark.Color;
        markAcross.SortingOrder = Cards.Length;

        var canvas = UIFactory.CreateCanvas("Gyro Canvas");
        scene.AddRoot(canvas.Node);
        var panel = UIFactory.Image(canvas.Node, "Readings", new Color(0.16f, 0.18f, 0.25f, 0.9f), new Vector2(40, -40), new Vector2(640, 1000));
        ArtSheetScene.Pin(panel.RectTransform);
        var y = -30f;
        Text Line(string name, string value, float size, float height)
        {
            var text = UIFactory.Text(panel.Node, name, value, size, TextAnchor.UpperLeft, new Vector2(30, y), new Vector2(580, height));
            ArtSheetScene.Pin(text.RectTransform);
            y -= height + 16;
            return text;
        }
        Line("Title", "<b>Gyroscope camera</b>", 36, 50);
        var sensor = Line("Sensor", "Sensor: …", 22, 30);
        var gyroInfo = Line("gyroInfo", "", 26, 84);
        var rotateInfo = Line("rotateInfo", "", 26, 84);

        var gyro = rig.AddComponent<GyroCamera>();
        gyro.restoreRate = 2f;
        gyro.rotScaleX = 60f;
        gyro.rotScaleY = 60f;
        gyro.maxRotateRate = 3f;
        gyro.gyroInfo = gyroInfo;
        gyro.rotateInfo = rotateInfo;
        y -= 10;
        gyro.rotInputX = Field("rotInputX", "Tilt about x (degrees per radian)", gyro.ChangeRotScaleX);
        gyro.rotInputY = Field("rotInputY", "Tilt about y (degrees per radian)", gyro.ChangeRotScaleY);
        gyro.restoreInput = Field("restoreInput", "Return to rest (per second)", gyro.ChangeRestoreRate);
        canvas.Node.AddComponent<SensorLine>().text = sensor;

        InputField Field(string name, string label, Action changed)
        {
            Line(name + " Label", label, 22, 30);
            y += 8;
            var field = UIFactory.InputField(panel.Node, name, "0", position: new Vector2(30, y), size: new Vector2(300, 52));
            ArtSheetScene.Pin(field.Node.GetRectTransform());
            field.OnEndEdit.AddListener(_ => changed());
            y -= 52 + 22;
            return field;
        }
    }

    // names the sensor once the camera has enabled it, so a still rig reads as "no sensor", not as a fault
    private sealed class SensorLine : Component
    {
        public Text? text;

        protected override void Start()
        {
            if (text != null)
                text.Value = "Sensor: " + (Engine!.Gyroscope.SensorName ?? "none, the rotation rate is zero");
        }
    }
}
