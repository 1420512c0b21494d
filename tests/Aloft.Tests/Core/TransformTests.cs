using System.Numerics;
using Aloft.Platform;

namespace Aloft.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // Euler angles (deg), local direction, world direction
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { new(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
        { new(0, 180, 0), Vector3.UnitX, -Vector3.UnitX },
        // z first, then x, then y: roll 90 sends +x to +y, pitch 90 sends +y to +z, yaw 90 sends +z to +x.
        { new(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAngles_TurnAxesAsTheLeftHandedConventionSays(Vector3 euler, Vector3 local, Vector3 world)
    {
        var scene = new Scene();
        var o = new GameObject(scene, "o");
        o.Transform.EulerAngles = euler;
        Near(world, o.Transform.TransformDirection(local));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 1, 359)]
    [InlineData(45, 200, 300)]
    [InlineData(0, 0, 0)]
    [InlineData(80, 270, 10)]
    public void EulerAngles_ReadBackInZeroTo360(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.FromQuaternion(q);
        foreach (var c in new[] { back.X, back.Y, back.Z }) Assert.InRange(c, 0f, 359.9999f);
        var q2 = Euler.ToQuaternion(back);
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f, $"{back} does not give the same rotation");
    }

    [Fact]
    public void EulerAngles_OfNegativeYaw_AreWrappedInto360()
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(0, -90, 0));
        Assert.Equal(270f, back.Y, 3);
    }

    [Fact]
    public void WorldLocalRoundTrip_HoldsWithScaleRotationAndParents()
    {
        var scene = new Scene();
        var root = new GameObject(scene, "root");
        root.Transform.Position = new Vector3(10, -2, 5);
        root.Transform.EulerAngles = new Vector3(10, 30, 50);
        root.Transform.LocalScale = new Vector3(2, 3, 0.5f);
        var child = new GameObject(scene, "child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        child.Transform.LocalScale = new Vector3(1.5f, 1, 1);

        var p = new Vector3(0.3f, -0.7f, 2f);
        var world = child.Transform.TransformPoint(p);
        Near(p, child.Transform.InverseTransformPoint(world));

        // Directions ignore scale; vectors do not.
        var d = new Vector3(0, 0, 1);
        Assert.Equal(1f, child.Transform.TransformDirection(d).Length(), 4);
        Near(d, child.Transform.InverseTransformDirection(child.Transform.TransformDirection(d)));
        Near(VMath.Scale(new Vector3(2, 3, 0.5f), new Vector3(1.5f, 1, 1)), child.Transform.LossyScale);

        // The matrix agrees with the point conversion.
        Near(world, Vector3.Transform(p, child.Transform.LocalToWorldMatrix), 1e-3f);

        // Child world placement follows the parent.
        var before = child.Transform.Position;
        root.Transform.Position += new Vector3(0, 100, 0);
        Near(before + new Vector3(0, 100, 0), child.Transform.Position, 1e-3f);
    }

    [Fact]
    public void SetParent_KeepsWorldPlacementUnlessAskedNotTo()
    {
        var scene = new Scene();
        var a = new GameObject(scene, "a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.EulerAngles = new Vector3(0, 90, 0);
        var b = new GameObject(scene, "b");
        b.Transform.Position = new Vector3(1, 2, 3);
        b.Transform.SetParent(a.Transform);
        Near(new Vector3(1, 2, 3), b.Transform.Position);

        var c = new GameObject(scene, "c");
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        Near(new Vector3(6, 0, 0), c.Transform.Position);

        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
    }

    [Fact]
    public void LookAtRotateAndRotateAround_MoveTheAxesAsExpected()
    {
        var scene = new Scene();
        var o = new GameObject(scene, "o");
        o.Transform.Position = new Vector3(0, 0, 0);
        o.Transform.LookAt(new Vector3(10, 0, 0));
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);

        o.Transform.Rotation = Quaternion.Identity;
        o.Transform.Rotate(Vector3.UnitY, 90f, Space.World);
        Near(Vector3.UnitX, o.Transform.Forward);

        o.Transform.Rotation = Quaternion.Identity;
        o.Transform.Position = new Vector3(1, 0, 0);
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        Near(new Vector3(0, 0, -1), o.Transform.Position);
        Near(Vector3.UnitX, o.Transform.Forward);

        // A zero look direction or axis leaves the rotation alone.
        var r = o.Transform.Rotation;
        o.Transform.LookAt(o.Transform.Position);
        o.Transform.Rotate(Vector3.Zero, 30f);
        Assert.Equal(r, o.Transform.Rotation);
    }
}
