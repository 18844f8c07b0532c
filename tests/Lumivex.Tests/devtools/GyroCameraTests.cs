/*
 * Checks GyroCamera, which tilts its node against the gyroscope's rate and draws it back to rest,
 * by stepping a headless host with frame times the test picks. FakeGyroscope supplies the rate,
 * and Create builds a camera with chosen fields and an optional starting tilt. Most tests switch
 * off one of the two motions, with a restore rate of zero or scales of zero, so that the other
 * shows alone. The rest cover the info texts, the culture-aware input fields and the wiring in the
 * gallery scene.
 */
using System.Globalization;
using System.Numerics;
using Lumivex.DevTools.Gallery;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Input;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Utilities;

namespace Lumivex.Tests.DevTools;

/// <summary>A gyroscope that reads whatever rate the test sets.</summary>
internal sealed class FakeGyroscope : IGyroscope
{
    public bool Enabled { get; set; }

    public float UpdateInterval { get; set; }

    public Vector3 Rate { get; set; }

    /// <summary>
    /// The rate shows only once the sensor is enabled, so a camera that forgot to enable it would
    /// never tilt and the tilt tests would fail.
    /// </summary>
    public Vector3 RotationRateUnbiased => Enabled ? Rate : Vector3.Zero;

    public string? SensorName => Enabled ? "fake gyroscope" : null;
}

public sealed class GyroCameraTests : IDisposable
{
    private const float Dt = 0.1f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so host and sensor are not shared
    /// between tests, and Dispose ends the host after each one.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost(new HostOptions()).Start();
    private readonly FakeGyroscope _gyro = new();

    /// <summary>
    /// The fake has to be in place before Create runs, because the camera enables the engine's
    /// gyroscope when it is created.
    /// </summary>
    public GyroCameraTests() => _host.Engine.Gyroscope = _gyro;

    public void Dispose() => _host.Dispose();

    // fields are scene data: set before the object is created, as a scene does
    private GyroCamera Create(float restoreRate, float scaleX, float scaleY, float maxRate, Vector3? tilt = null)
    {
        var node = _host.Engine.Scenes.ActiveScene.CreateNode("Camera");
        // With the node inactive, adding the component does not start it yet. It starts at
        // SetActive(true) below, when the fields, texts and inputs it reads are filled in.
        node.SetActive(false);
        var camera = node.AddComponent<GyroCamera>();
        camera.restoreRate = restoreRate;
        camera.rotScaleX = scaleX;
        camera.rotScaleY = scaleY;
        camera.maxRotateRate = maxRate;
        camera.gyroInfo = UIFactory.Text(node, "gyroInfo", "");
        camera.rotateInfo = UIFactory.Text(node, "rotateInfo", "");
        camera.rotInputX = UIFactory.InputField(node, "rotInputX", "");
        camera.rotInputY = UIFactory.InputField(node, "rotInputY", "");
        camera.restoreInput = UIFactory.InputField(node, "restoreInput", "");
        if (tilt is { } t)
            node.LocalEulerAngles = t;
        node.SetActive(true);
        return camera;
    }

    /// <summary>
    /// The W of a unit quaternion is the cosine of half the angle: for 40 degrees it is cos 20° ≈
    /// 0.94, and doubling the arc cosine gives 40 back. Abs is needed because q and -q are the same
    /// rotation, and Clamp keeps a rounding error above 1 from turning Acos into NaN.
    /// </summary>
    private static float AngleFromRest(Node node) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Normalize(node.LocalRotation).W), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void Creation_enables_the_gyroscope_and_fills_the_fields_in_the_players_culture()
    {
        // The culture outlives the test on this thread, so the finally block puts it back even
        // when an assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var camera = Create(restoreRate: 2.5f, scaleX: 40.25f, scaleY: -12f, maxRate: 3f);

            Assert.True(_gyro.Enabled);
            Assert.Equal(0.1f, _gyro.UpdateInterval);
            Assert.Equal(("40,25", "-12", "2,5"), (camera.rotInputX!.Text, camera.rotInputY!.Text, camera.restoreInput!.Text));
            // The lower clamp is not set by Create. The camera derives it by negating
            // maxRotateRate.
            Assert.Equal(-3f, camera.minRotateRate);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData(2f, 0.1f)]
    [InlineData(5f, 0.05f)]
    [InlineData(0.5f, 1f / 60)]
    public void At_rest_each_frame_takes_dt_times_the_restore_rate_of_the_remaining_angle(float restoreRate, float dt)
    {
        var camera = Create(restoreRate, scaleX: 60f, scaleY: 60f, maxRate: 3f, tilt: new Vector3(30f, -20f, 0f));
        var before = AngleFromRest(camera.Node);

        _host.Step(dt);

        // The fake's rate stays zero, so nothing speeds up the return. With rate 2 and dt 0.1 the
        // frame takes 0.2 of the angle and leaves 80 percent; with 5 and 0.05 it leaves 75.
        Assert.Equal(before * (1f - dt * restoreRate), AngleFromRest(camera.Node), 2);
    }

    [Theory]
    // a rate about x tilts the other way about x, at rotScaleX degrees per radian, no faster than the clamp
    [InlineData(1f, 0f, -5f, 0f)]
    [InlineData(2f, 0f, -10f, 0f)]
    [InlineData(10f, 0f, -10f, 0f)]
    [InlineData(-10f, 0f, 10f, 0f)]
    // the same about y, with its own scale
    [InlineData(0f, 1f, 0f, -2.5f)]
    [InlineData(0f, 50f, 0f, -5f)]
    [InlineData(0f, -50f, 0f, 5f)]
    public void A_rate_tilts_the_object_in_its_own_frame_up_to_the_clamp(float rateX, float rateY, float expectedX, float expectedY)
    {
        // no return to rest, so the tilt of one frame shows as it is
        var camera = Create(restoreRate: 0f, scaleX: 50f, scaleY: 25f, maxRate: 2f);
        // The tilt is minus the clamped rate times scale times Dt. A rate of 10 about x is cut to
        // 2, and 2 × 50 × 0.1 gives 10 degrees, the same as for a rate of 2. About y, 50 is cut to
        // 2 as well, and 2 × 25 × 0.1 gives 5.
        _gyro.Rate = new Vector3(rateX, rateY, 0f);

        _host.Step(Dt);

        var angles = camera.Node.LocalEulerAngles;
        Assert.Equal(expectedX, angles.X, 3);
        Assert.Equal(expectedY, angles.Y, 3);
        Assert.Equal(0f, angles.Z, 3);
    }

    [Fact]
    public void The_tilt_turns_about_the_objects_own_axes()
    {
        var camera = Create(restoreRate: 0f, scaleX: 50f, scaleY: 50f, maxRate: 2f, tilt: new Vector3(0f, 60f, 20f));
        // The object's x axis as its parent sees it. The starting tilt moves it off the parent's x
        // axis, so turning about the wrong one would show.
        var ownX = Vector3.Transform(Vector3.UnitX, camera.Node.LocalRotation);
        _gyro.Rate = new Vector3(1f, 0f, 0f);

        _host.Step(Dt);

        // turning about its own x axis leaves that axis where it was, and turns the object by 5 degrees
        var after = Vector3.Transform(Vector3.UnitX, camera.Node.LocalRotation);
        Assert.True(Vector3.Distance(ownX, after) < 1e-4f, $"{ownX} became {after}");
        // Taking the starting rotation out on the left leaves just this frame's turn, seen in the
        // object's own frame. Its size is 1 × 50 × 0.1 = 5 degrees.
        var turned = Quaternion.Inverse(EulerAngles.ToQuaternion(new Vector3(0f, 60f, 20f))) * camera.Node.LocalRotation;
        Assert.Equal(5f, 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(turned.W))) * 180f / MathF.PI, 3);
    }

    [Fact]
    public void The_rate_about_z_is_not_used()
    {
        var camera = Create(restoreRate: 1f, scaleX: 50f, scaleY: 50f, maxRate: 2f);
        _gyro.Rate = new Vector3(0f, 0f, 1.5f);

        _host.RunFrames(5, Dt);

        // Exact equality, not a tolerance: neither the z rate nor the return to rest may move an
        // object that already stands at rest.
        Assert.Equal(Quaternion.Identity, camera.Node.LocalRotation);
    }

    [Theory]
    // the return to rest speeds up with the larger of the two rates, to twice restoreRate at the clamp
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 1.5f)]
    [InlineData(0.5f, -1f, 1.5f)]
    [InlineData(2f, 0f, 2f)]
    [InlineData(0f, -9f, 2f)]
    public void The_return_to_rest_speeds_up_while_the_device_turns(float rateX, float rateY, float factorOfRestoreRate)
    {
        // no tilt from the rate, so only the return to rest moves the object
        var camera = Create(restoreRate: 2f, scaleX: 0f, scaleY: 0f, maxRate: 2f, tilt: new Vector3(0f, 40f, 0f));
        _gyro.Rate = new Vector3(rateX, rateY, 0f);

        _host.Step(Dt);

        // The factor is 1 plus the larger clamped rate over maxRotateRate. For (0.5, -1) that is 1
        // + 1/2 = 1.5, so the frame takes 0.1 × 2 × 1.5 = 0.3 of 40 degrees and leaves 28. A rate
        // of -9 counts as 2 and leaves 24.
        Assert.Equal(40f * (1f - Dt * 2f * factorOfRestoreRate), AngleFromRest(camera.Node), 2);
    }

    [Fact]
    public void A_long_frame_returns_to_rest_at_once()
    {
        var camera = Create(restoreRate: 4f, scaleX: 0f, scaleY: 0f, maxRate: 2f, tilt: new Vector3(25f, 10f, 0f));

        // Here dt times the restore rate is 0.5 × 4 = 2, more than the whole way. Without a limit
        // at 1 the object would swing just as far to the other side, and the measured angle would
        // not shrink at all.
        _host.Step(0.5);

        Assert.Equal(0f, AngleFromRest(camera.Node), 3);
    }

    [Fact]
    public void The_texts_show_the_rate_and_the_rotation_before_the_frames_turn()
    {
        var camera = Create(restoreRate: 0f, scaleX: 50f, scaleY: 50f, maxRate: 3f, tilt: new Vector3(10f, -5f, 0f));
        _gyro.Rate = new Vector3(0.5f, -1.25f, 3f);

        _host.Step(Dt);

        Assert.Equal("Gyro Rotation Rate\n(0.50, -1.25, 3.00)", camera.gyroInfo!.Value);
        // These are the starting angles, although the same step has already tilted the node. The
        // text must therefore be written before the turn is applied.
        Assert.Equal("Rotation\n(10.00, -5.00, 0.00)", camera.rotateInfo!.Value);
    }

    [Fact]
    public void The_edit_handlers_parse_the_fields_in_the_players_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var camera = Create(restoreRate: 1f, scaleX: 1f, scaleY: 1f, maxRate: 3f);
            // In German the comma is the decimal sign. Parsed with the invariant culture, "12,5"
            // would pass as 125, since the comma would count as a group separator.
            camera.rotInputX!.Text = "12,5";
            camera.rotInputY!.Text = "-3";
            camera.restoreInput!.Text = "0,75";

            camera.ChangeRotScaleX();
            camera.ChangeRotScaleY();
            camera.ChangeRestoreRate();

            Assert.Equal((12.5f, -3f, 0.75f), (camera.rotScaleX, camera.rotScaleY, camera.restoreRate));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("fast")]
    [InlineData("1.5.2")]
    public void A_text_that_is_no_number_fails_the_handler_and_keeps_the_value(string text)
    {
        var camera = Create(restoreRate: 1.5f, scaleX: 20f, scaleY: 30f, maxRate: 3f);
        camera.rotInputX!.Text = text;
        camera.rotInputY!.Text = text;
        camera.restoreInput!.Text = text;

        Assert.ThrowsAny<FormatException>(camera.ChangeRotScaleX);
        Assert.ThrowsAny<FormatException>(camera.ChangeRotScaleY);
        Assert.ThrowsAny<FormatException>(camera.ChangeRestoreRate);

        // Parsing has to fail before anything is assigned, so all three values are still those
        // given to Create.
        Assert.Equal((20f, 30f, 1.5f), (camera.rotScaleX, camera.rotScaleY, camera.restoreRate));
    }

    [Fact]
    public void A_value_ended_in_the_scenes_field_takes_effect_from_the_next_frame()
    {
        // The scene is loaded by name, so it has to be registered first.
        GyroScene.Register();
        _host.Engine.Scenes.LoadScene(GyroScene.Name);
        var camera = _host.Engine.Scenes.ActiveScene.GetRootNodes()
            .SelectMany(n => n.SelfAndDescendants()).Select(n => n.GetComponent<GyroCamera>()).Single(c => c != null)!;
        // With no return to rest the tilts of successive frames simply add up, which the sum at
        // the end relies on.
        camera.restoreRate = 0f;
        _gyro.Rate = new Vector3(1f, 0f, 0f);
        _host.Step(Dt);
        var first = camera.Node.LocalEulerAngles.X;
        Assert.Equal(-Dt * camera.rotScaleX, first, 3);

        // The text is written in the current culture because the handler parses it in that
        // culture.
        camera.rotInputX!.Text = (camera.rotScaleX * 2).ToString(CultureInfo.CurrentCulture);
        // Raising the event, instead of calling the handler, tests that the scene has connected
        // the field to the camera.
        camera.rotInputX.OnEndEdit.Invoke(camera.rotInputX.Text);
        _host.Step(Dt);

        // The first frame turned by one share and the second, at twice the scale, by two, which
        // makes three in all.
        Assert.Equal(first * 3, camera.Node.LocalEulerAngles.X, 3);
    }
}
