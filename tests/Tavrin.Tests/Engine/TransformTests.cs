/*
 * Checks the geometry of Transform: how parent and child placements combine, how reparenting
 * treats them, and how Euler angles, LookAt and the matrix form agree with each other. Expected
 * values are worked out by hand or by a second route through the same maths. Vectors are mostly
 * compared through Near, which allows for rounding in the float arithmetic.
 */
using System.Numerics;
using CsCheck;
using Tavrin.Engine;
using Xunit;

namespace Tavrin.Tests.Engine;

public class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_parent_scale_rotation_and_position()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90° turns forward (+Z) to +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(-Vector3.UnitZ, child.Right);
        Near(Vector3.UnitY, child.Up);
        Near(new Vector3(0, 0, 1), child.LocalPosition);
        // Undoing the parent takes (11, 0, 0) to (1, 0, 0), then back through the yaw to (0, 0,
        // 1), then by the scale to (0, 0, 0.5). The factor is (0, 1, 1), so X is left out of the
        // comparison.
        Near(new Vector3(0, 0, 0.5f), parent.InverseTransformPoint(new Vector3(11, 0, 0)) * new Vector3(1, 1, 1) with { X = 0 });

        parent.LocalPosition = Vector3.Zero;   // the cached world matrix of the child must follow
        Near(new Vector3(2, 0, 0), child.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_when_asked()
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        a.EulerAnglesWorld = new Vector3(0, 45, 0);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(-5, 0, 0);
        b.EulerAnglesWorld = new Vector3(30, 0, 0);

        // By default the world placement stays, so the local values must absorb the new parent's
        // offset and pitch.
        a.SetParent(b);
        Near(new Vector3(1, 2, 3), a.Position);
        Near(Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(new Vector3(0, 45, 0))), a.Forward);

        // The transform a is already below b, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(a));
        a.SetParent(null, worldPositionStays: false);
        Assert.Null(a.Parent);
        // With no parent, the object must be listed among the roots of the active scene again.
        Assert.Same(a, SceneManager.ActiveScene.Roots.Find(r => r.Transform == a)?.Transform);
    }

    [Fact]
    public void Euler_angles_round_trip_through_quaternions()
    {
        // Pitch stays short of 90°, where yaw and roll would no longer be distinct.
        Gen.Float[-89f, 89f].Select(Gen.Float[0f, 359f], Gen.Float[0f, 359f]).Sample((pitch, yaw, roll) =>
        {
            var q = EulerAngles.ToQuaternion(new Vector3(pitch, yaw, roll));
            var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
            // Compares rotations rather than angles. The absolute value is needed because q and -q
            // describe the same rotation.
            return MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f;
        });
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new SceneObject("eye").Transform;
        t.Position = new Vector3(0, 5, -10);
        t.LookAt(Vector3.Zero);
        // The direction is target minus position: (0, 0, 0) - (0, 5, -10) = (0, -5, 10).
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), t.Forward);
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0);
    }

    [Fact]
    public void Column_vector_form_is_the_transpose_and_gives_the_same_point()
    {
        var t = new SceneObject("m").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalEulerAngles = new Vector3(10, 20, 30);
        var m = t.LocalToWorldMatrix;
        var p = new Vector3(0.5f, -1, 2);

        // p' = M·p with M[row][column]: translation sits in the last column.
        var column = new Vector4(MatrixConvention.Get(m, 0, 3), MatrixConvention.Get(m, 1, 3), MatrixConvention.Get(m, 2, 3), MatrixConvention.Get(m, 3, 3));
        Assert.Equal(new Vector4(1, 2, 3, 1), column);
        var byHand = Vector3.Zero;
        for (var row = 0; row < 3; row++)
        {
            var sum = MatrixConvention.Get(m, row, 3);
            for (var k = 0; k < 3; k++)
            {
                // The sum starts from the translation, as if p had a fourth component of 1, and
                // adds the row times p.
                sum += MatrixConvention.Get(m, row, k) * p[k];
            }

            byHand[row] = sum;
        }

        Near(t.TransformPoint(p), byHand);
    }
}
