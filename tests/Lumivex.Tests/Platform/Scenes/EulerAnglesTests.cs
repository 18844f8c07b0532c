/*
 * Checks the conversion between Euler angles in degrees and quaternions. The first two tests send
 * angles through ToQuaternion and FromQuaternion, comparing angles where they are unique and
 * rotations where they are not. The other two pin down the order of the turns and the way Node
 * applies them.
 */
using System.Numerics;
using Lumivex.Platform.Scenes;

namespace Lumivex.Tests.Platform.Scenes;

public sealed class EulerAnglesTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, -5f, 0f)]
    [InlineData(-30f, 120f, 45f)]
    [InlineData(89f, -170f, -90f)]
    [InlineData(-45f, 179f, 10f)]
    [InlineData(0f, 0f, 179f)]
    public void Angles_survive_the_way_to_a_rotation_and_back(float x, float y, float z)
    {
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(x, y, z)));

        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, -60f, 20f)]
    public void Straight_up_or_down_the_angles_give_the_same_rotation(float x, float y, float z)
    {
        var rotation = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var again = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(rotation));

        // At x = ±90 the y and z turns share one axis, so many angle triples describe the same
        // rotation and comparing angles would fail. A quaternion and its negative are also the
        // same rotation, hence the absolute value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, again)) > 0.9999f, $"{rotation} became {again}");
    }

    [Fact]
    public void Z_turns_first_then_x_then_y_about_the_parents_axes()
    {
        // Three right angles make the order visible: turning y first, then x, then z would take
        // the x axis to -z, to y and end at -x.
        var rotation = EulerAngles.ToQuaternion(new Vector3(90f, 90f, 90f));

        // z takes x to y, x takes y to z, y takes z to x
        var moved = Vector3.Transform(Vector3.UnitX, rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, moved) < 1e-5f, moved.ToString());
    }

    [Fact]
    public void A_node_turns_in_its_own_frame_and_reads_its_angles_back()
    {
        var node = new Node("n");
        node.LocalEulerAngles = new Vector3(0f, 90f, 0f);

        // Both turns are about the node's own x axis, so they add up to 45 and leave y at 90.
        // About the parent's x axis they would show up in z instead.
        node.Rotate(new Vector3(30f, 0f, 0f));
        node.Rotate(new Vector3(15f, 0f, 0f));

        Assert.Equal(45f, node.LocalEulerAngles.X, 3);
        Assert.Equal(90f, node.LocalEulerAngles.Y, 3);
        Assert.Equal(0f, node.LocalEulerAngles.Z, 3);
        Assert.Equal(0f, new Node("z") { LocalRotationDegrees = 35f }.LocalEulerAngles.X, 4);
        Assert.Equal(35f, new Node("z") { LocalRotationDegrees = 35f }.LocalEulerAngles.Z, 3);
    }
}
