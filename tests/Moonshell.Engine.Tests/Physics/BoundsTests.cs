using System.Numerics;
using Moonshell.Engine;

namespace Moonshell.Engine.Tests.Physics;

public class BoundsTests
{
    [Fact]
    public void A_moved_box_is_the_box_around_all_eight_moved_corners()
    {
        var box = Bounds.MinMax(new Vector3(0, 0, 0), new Vector3(2, 1, 3));

        // A quarter turn about z then a shift: x takes the old y (negated), y the old x.
        var turned = box.Transformed(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0));
        AssertNear(new Vector3(9, 0, 0), turned.Min);
        AssertNear(new Vector3(10, 2, 3), turned.Max);

        // An eighth turn: the box around a turned box grows by the corners that swing out on both sides.
        var slanted = box.Transformed(Matrix4x4.CreateRotationZ(MathF.PI / 4));
        var s = MathF.Sqrt(0.5f);
        AssertNear(new Vector3(-s, 0, 0), slanted.Min);
        AssertNear(new Vector3(2 * s, 3 * s, 3), slanted.Max);

        // Scaled: a mirrored axis still gives min below max.
        var mirrored = box.Transformed(Matrix4x4.CreateScale(-2, 1, 1));
        AssertNear(new Vector3(-4, 0, 0), mirrored.Min);
        AssertNear(new Vector3(0, 1, 3), mirrored.Max);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
