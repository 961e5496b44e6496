/*
 * Checks the transform maths and hierarchy: Euler angles, world placement, reparenting, sibling
 * order, LookAt and Rotate. Placed makes a parentless object from local values, Near compares
 * vectors by distance, and SameRotation compares quaternions without regard to sign. Most tests
 * set a placement, change the parent or the rotation, and compare the result with values worked
 * out by hand for a left-handed system with +Z forward.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class TransformTests : EngineFixture
{
    private const float Tolerance = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same turn, so a dot product of -1 must pass as
    /// well as 1; hence the absolute value. The dot is the cosine of half the angle between the
    /// two, so the limit allows about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1 - 1e-5f, $"expected {expected}, got {actual}");

    private static SceneObject Placed(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var o = new SceneObject();
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        o.Transform.LocalScale = scale;
        return o;
    }

    [Theory]
    // Axes of the convention: +X right, +Y up, +Z forward; positive pitch looks down, positive yaw turns right.
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, -1, 0)]   // roll, then pitch, then yaw: the yaw of a straight-down look changes nothing
    [InlineData(0, 0, 90, 0, 0, 1)]
    public void Euler_angles_turn_the_forward_axis(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(x, y, z);
        // Only the forward axis is compared, which is why a roll of 90 is expected to leave it at
        // (0, 0, 1).
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(34.58f, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(80, 270, 359)]
    [InlineData(270, 45, 0)]   // straight up: roll folds into yaw
    [InlineData(90, 30, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var o = new SceneObject();
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        // The inputs lie within 0 to 360 because that is the range read back. At a pitch of 90 or
        // 270 yaw and roll turn about the same axis, so those cases use a roll of 0, the only form
        // that can come back unchanged.
        Near(new Vector3(x, y, z), o.Transform.LocalEulerAngles, 0.01f);
        SameRotation(RotationMath.FromEuler(x, y, z), RotationMath.FromEuler(o.Transform.LocalEulerAngles));
    }

    [Fact]
    public void Euler_angles_read_back_in_0_to_360()
    {
        var o = new SceneObject();
        o.Transform.LocalEulerAngles = new Vector3(-8, -90, 0);
        // Negative angles come back with 360 added: -8 gives 352 and -90 gives 270.
        Near(new Vector3(352, 270, 0), o.Transform.LocalEulerAngles, 0.01f);
    }

    [Fact]
    public void World_placement_combines_the_parents()
    {
        var parent = Placed(new Vector3(10, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = new SceneObject();
        // With world placement kept, the child would get a local rotation and scale that cancel
        // the parent's, and the forward and scale checks below would fail.
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) is doubled to (0, 0, 2), turned by the yaw to (2, 0, 0) and shifted
        // by the parent's (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);   // scaled by 2, turned right
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Near(new Vector3(12, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        // TransformDirection applies the rotation only and keeps length 1, while TransformVector
        // also applies the scale and gives 2. Neither adds the parent's position.
        Near(Vector3.UnitX, parent.Transform.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(2, 0, 0), parent.Transform.TransformVector(Vector3.UnitZ));
        // The product should cancel to identity, but rounding may leave it slightly off, so a
        // sample point that comes back to itself is accepted too.
        var m = child.Transform.LocalToWorld * child.Transform.WorldToLocal;
        Assert.True(m.IsIdentity || Vector3.Distance(Vector3.Transform(new Vector3(3, 4, 5), m), new Vector3(3, 4, 5)) < Tolerance);

        // Moving the parent moves the cached child.
        parent.Transform.Position = new Vector3(0, 5, 0);
        // The child's position was read before the parent moved, so a stale cached value would
        // still give (12, 0, 0).
        Near(new Vector3(2, 5, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_placement(bool keepWorld)
    {
        var parent = Placed(new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var o = Placed(new Vector3(5, 0, 0), new Vector3(10, 20, 0), Vector3.One);
        // Taken before SetParent, since these are the values that have to survive the change of
        // parent.
        var worldBefore = o.Transform.Position;
        var rotationBefore = o.Transform.Rotation;

        o.Transform.SetParent(parent.Transform, keepWorld);
        Assert.Same(parent.Transform, o.Transform.Parent);
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.DoesNotContain(o, Scenes.Active.RootObjects);
        if (keepWorld)
        {
            Near(worldBefore, o.Transform.Position);
            SameRotation(rotationBefore, o.Transform.Rotation);
            Near(Vector3.One, o.Transform.LossyScale);
            // The parent scales by 2, so the local scale has to become 0.5 for the world scale to
            // stay 1.
            Near(new Vector3(0.5f, 0.5f, 0.5f), o.Transform.LocalScale);
        }
        else
        {
            Near(new Vector3(5, 0, 0), o.Transform.LocalPosition);
            // Here the local values stay and the world position changes: (5, 0, 0) is doubled,
            // turned to (0, 0, -10) and shifted to (1, 2, -7).
            Near(parent.Transform.TransformPoint(new Vector3(5, 0, 0)), o.Transform.Position);
        }

        o.Transform.SetParent(null, keepWorld);
        // An object without a parent is listed among the scene's roots again.
        Assert.Contains(o, Scenes.Active.RootObjects);
        if (keepWorld)
            Near(worldBefore, o.Transform.Position);
    }

    [Fact]
    public void A_transform_cannot_be_parented_under_itself_or_a_descendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(a.Transform));
        // The refused calls must leave the existing hierarchy as it was.
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    [Fact]
    public void Children_keep_their_order_and_paths_find_them()
    {
        var root = new SceneObject("Root");
        var names = new[] { "A", "B", "C" };
        foreach (var name in names)
            new SceneObject(name).Transform.SetParent(root.Transform, false);
        var deep = new SceneObject("Deep");
        // Index 1 is "B", so the path "B/Deep" finds this object and "A/Deep" does not.
        deep.Transform.SetParent(root.Transform.GetChild(1), false);

        Assert.Equal(names, Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).SceneObject.Name));
        root.Transform.GetChild(2).SetAsFirstSibling();
        Assert.Equal(["C", "A", "B"], Enumerable.Range(0, 3).Select(i => root.Transform.GetChild(i).SceneObject.Name));
        // Moving C to the front shifts the others back by one, so B goes from index 1 to 2.
        Assert.Equal(2, root.Transform.Find("B")!.GetSiblingIndex());
        Assert.Same(deep.Transform, root.Transform.Find("B/Deep"));
        Assert.Null(root.Transform.Find("A/Deep"));
        Assert.Same(root.Transform, deep.Transform.Root);
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(10, 0, 0)]
    [InlineData(-3, -4, 2)]
    [InlineData(0, -10, 0)]   // straight down along the up vector
    [InlineData(0, 5, 0.001f)]
    public void LookAt_points_forward_at_the_target_with_up_leaning_up(float x, float y, float z)
    {
        var o = Placed(new Vector3(1, 1, 1), Vector3.Zero, Vector3.One);
        // The object stands at (1, 1, 1), so x, y and z are the offset to the target and not its
        // position.
        var target = new Vector3(1 + x, 1 + y, 1 + z);
        o.Transform.LookAt(target);
        Near(Vector3.Normalize(target - o.Transform.Position), o.Transform.Forward);
        Assert.True(MathF.Abs(Vector3.Dot(o.Transform.Forward, o.Transform.Up)) < Tolerance);
        // Looking straight down leaves up horizontal with Y = 0, so the check allows a small
        // negative value from rounding.
        Assert.True(o.Transform.Up.Y >= -Tolerance);
        // Right, up and forward form a left-handed basis: right x up = forward with the plain cross formula.
        Near(o.Transform.Forward, Vector3.Cross(o.Transform.Right, o.Transform.Up));
    }

    [Fact]
    public void Rotate_turns_about_own_or_world_axes()
    {
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The forward axis is at +X after the yaw, so a pitch about world X would leave it there;
        // only a turn about the object's own X brings it down.
        o.Transform.Rotate(new Vector3(90, 0, 0));         // own X now points along world -Z: pitch down
        Near(new Vector3(0, -1, 0), o.Transform.Forward);

        var w = new SceneObject();
        w.Transform.EulerAngles = new Vector3(0, 90, 0);
        w.Transform.Rotate(new Vector3(0, 90, 0), worldSpace: true);
        // The two yaws add up to 180 degrees, which points forward along -Z.
        Near(new Vector3(0, 0, -1), w.Transform.Forward);
    }
}
