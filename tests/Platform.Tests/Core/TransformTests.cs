/*
 * Checks parented transforms: world poses, reparenting, conversion of points, vectors and
 * directions, the change flag and lookup by path. Composed multiplies local values up the parent
 * chain, and NearMatrix holds the result against LocalToWorldMatrix, so a stale cached matrix
 * shows up as a difference. SetLocal writes a whole local pose in one call. Every test opens its
 * own World before it makes objects, because GameObject is constructed without naming an engine,
 * and disposes it on leaving. The theories take their poses or move names from the TheoryData
 * properties beside them.
 */
using System.Numerics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Tests.Mathematics;
using static Kerbly.Platform.Tests.Mathematics.MathAssert;

namespace Kerbly.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>The world matrix built from the local values alone, bypassing every cache.</summary>
    private static Matrix4x4 Composed(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so the leftmost factor acts first:
        // scale, then rotation, then translation. Another order would scale or turn the offset
        // itself.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        // The child's own matrix goes first and the parent chain after it, for the same row-vector
        // reason. The recursion ends at the transform without a parent.
        return t.Parent is null ? local : local * Composed(t.Parent);
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance, translation included. A NaN element
    /// fails too, since no comparison with NaN is true.
    /// </summary>
    private static void NearMatrix(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1e-4f)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= tolerance, $"[{r},{c}] expected {expected[r, c]}, got {actual[r, c]}\n{expected}\n{actual}");
    }

    /// <summary>
    /// Writes local values only, so the world result depends on the parent at that time. The single
    /// scale number is spread over all three axes, which keeps the pose free of shear.
    /// </summary>
    private static void SetLocal(Transform t, Vector3 position, Vector3 euler, float scale)
    {
        t.LocalPosition = position;
        t.LocalEulerAngles = euler;
        t.LocalScale = new Vector3(scale);
    }

    [Fact]
    public void TransformPointMatchesAWorkedExample()
    {
        using var w = new World();
        var parent = w.Object("parent");
        // Traced for the local point (0, 0, 1): scale gives (0, 0, 2), the turn gives (2, 0, 0),
        // and the parent's position gives (12, 0, 0).
        SetLocal(parent.Transform, V(10, 0, 0), V(0, 90, 0), 2f);
        var child = w.Object("child", parent.Transform, V(0, 0, 1));

        // Turning 90 degrees about +Y takes forward (+Z) to right (+X); scale 2 doubles the offset.
        Near(V(12, 0, 0), parent.Transform.TransformPoint(V(0, 0, 1)));
        // The child sits at that same local point, so its own world position must agree with what
        // the parent computes for it.
        Near(V(12, 0, 0), child.Transform.Position);
        // Forward keeps length 1 although the parent scales by 2.
        Near(V(1, 0, 0), child.Transform.Forward);
    }

    /// <summary>
    /// Scales are uniform throughout. With a non-uniform scale above a rotated child the world
    /// matrix can hold shear, which no position, rotation and scale could reproduce after a move to
    /// another parent.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3, Vector3, float> ReparentCases => new()
    {
        // old parent pose (position, euler, uniform scale), new parent pose
        { V(0, 0, 0), V(0, 0, 0), 1f, V(5, 1, -2), V(0, 0, 0), 1f },
        { V(1, 2, 3), V(0, 45, 0), 1f, V(-4, 0, 7), V(30, -60, 10), 1f },
        { V(1, 2, 3), V(10, 20, 30), 2f, V(0, 5, 0), V(0, 180, 0), 0.5f },
        { V(-3, 0, 9), V(90, 0, 0), 3f, V(2, 2, 2), V(-45, 135, 15), 1.5f },
    };

    [Theory]
    [MemberData(nameof(ReparentCases))]
    public void SetParentKeepsTheWorldPose(Vector3 oldPos, Vector3 oldEuler, float oldScale, Vector3 newPos, Vector3 newEuler, float newScale)
    {
        using var w = new World();
        var oldParent = w.Object("old");
        SetLocal(oldParent.Transform, oldPos, oldEuler, oldScale);
        var newParent = w.Object("new");
        SetLocal(newParent.Transform, newPos, newEuler, newScale);
        var child = w.Object("child", oldParent.Transform);
        SetLocal(child.Transform, V(1, -2, 0.5f), V(15, 25, -35), 1.25f);
        // The world pose is taken once, before any move, and serves as the expected value for both
        // passes of the loop, so an error from the first move would still count in the second.
        var pos = child.Transform.Position;
        var rot = child.Transform.Rotation;
        var scale = child.Transform.LossyScale;

        // Goes from the old parent to the new one, then from the new one to no parent at all.
        foreach (var target in new[] { newParent.Transform, null })
        {
            // Without a second argument SetParent keeps the world pose, so it has to rewrite the
            // local values against the new parent.
            child.Transform.SetParent(target);

            Assert.Same(target, child.Transform.Parent);
            Near(pos, child.Transform.Position, 1e-4f);
            SameRotation(rot, child.Transform.Rotation, 0.01f);
            Near(scale, child.Transform.LossyScale, 1e-4f);
            // Rebuilds the matrix from those rewritten local values, which catches a world pose
            // that looks right only because it was cached.
            NearMatrix(Composed(child.Transform), child.Transform.LocalToWorldMatrix);
        }
        // A null parent makes the child a root of the active scene, and neither former parent may
        // still count it.
        Assert.Contains(child, w.Engine.ActiveScene.GetRootGameObjects());
        Assert.Equal(0, oldParent.Transform.ChildCount);
        Assert.Equal(0, newParent.Transform.ChildCount);
    }

    [Fact]
    public void SetParentWithoutKeepingTheWorldPoseKeepsTheLocalPose()
    {
        using var w = new World();
        var parent = w.Object("parent");
        SetLocal(parent.Transform, V(3, 0, 0), V(0, 90, 0), 2f);
        var child = w.Object("child", position: V(0, 0, 1));

        // Passing false leaves the local values alone, so the world pose moves: (0, 0, 1) scales
        // to (0, 0, 2), turns to (2, 0, 0) and lands at (5, 0, 0).
        child.Transform.SetParent(parent.Transform, false);

        Near(V(0, 0, 1), child.Transform.LocalPosition);
        Near(V(5, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void ParentingToOwnDescendantIsRefused()
    {
        // Capture starts before the world exists and, as using declarations are disposed in
        // reverse, ends after it is gone.
        using var cap = Diagnostics.Log.Capture();
        using var w = new World();
        var a = w.Object("a");
        var b = w.Object("b", a.Transform);

        // Accepting this would close a loop from a to b and back, and any walk up the parents,
        // such as Composed, would never end. The refusal is logged instead of thrown, and both
        // links stay as they were.
        a.Transform.SetParent(b.Transform);

        Assert.Null(a.Transform.Parent);
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.True(cap.Contains(Diagnostics.LogLevel.Error, "cannot be parented"));
    }

    /// <summary>
    /// The test turns parent and child in every row, so the rows with a non-uniform parent produce
    /// shear that only a full matrix can carry. No scale is zero, which keeps each chain
    /// invertible.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ChainScales => new()
    {
        // name, parent scale, child scale
        { "uniform", V(2, 2, 2), V(0.5f, 0.5f, 0.5f) },
        { "non-uniform child", V(1.5f, 1.5f, 1.5f), V(1, 3, 0.25f) },
        { "non-uniform parent, rotated child", V(1, 2, 4), V(1, 1, 1) },
        { "both non-uniform", V(2, 1, 0.5f), V(0.5f, 3, 1) },
    };

    [Theory]
    [MemberData(nameof(ChainScales))]
    public void TransformPointAndInverseTransformPointRoundTrip(string name, Vector3 parentScale, Vector3 childScale)
    {
        using var w = new World();
        var parent = w.Object("parent");
        parent.Transform.LocalPosition = V(4, -1, 2);
        parent.Transform.LocalEulerAngles = V(20, 70, -10);
        parent.Transform.LocalScale = parentScale;
        var child = w.Object("child", parent.Transform, V(1, 2, 3));
        child.Transform.LocalEulerAngles = V(-35, 10, 50);
        child.Transform.LocalScale = childScale;
        var t = child.Transform;

        foreach (var p in new[] { V(0, 0, 0), V(1, 0, 0), V(-2, 5, 0.5f), V(3, -3, 7) })
        {
            var world = t.TransformPoint(p);
            // The way out is checked against the independent matrix, the way back against the
            // starting point with ten times the tolerance.
            Near(Vector3.Transform(p, Composed(t)), world, 1e-4f);
            Near(p, t.InverseTransformPoint(world), 1e-3f);
            // This pair is checked only against itself: it proves the two vector methods undo each
            // other, not that either one is right alone.
            Near(p, t.InverseTransformVector(t.TransformVector(p)), 1e-3f);
        }
        // Setting the world position goes through the parent's inverse.
        t.Position = V(9, 8, 7);
        Near(V(9, 8, 7), t.Position, 1e-3f);
        _ = name; // names the case in the test list
    }

    [Fact]
    public void LookAtPointsForwardAtTheTargetAndKeepsUpUpright()
    {
        using var w = new World();
        var parent = w.Object("parent");
        // The parent is turned and rolled, so a LookAt that wrote its world rotation straight into
        // the local one would fail below.
        parent.Transform.LocalEulerAngles = V(0, 120, 30);
        var eye = w.Object("eye", parent.Transform, V(1, 2, 3));
        var target = V(-5, 4, 10);

        eye.Transform.LookAt(target);

        // Uses the eye's world position, since the target is a world point while (1, 2, 3) is
        // local to the parent.
        var expected = Vector3.Normalize(target - eye.Transform.Position);
        Near(expected, eye.Transform.Forward, 1e-4f);
        Near(0f, Vector3.Dot(eye.Transform.Right, Vector3.UnitY), 1e-4f); // no roll
        // An upside-down eye would also have a level Right axis, so the sign of Up is checked
        // separately.
        Assert.True(eye.Transform.Up.Y > 0f);

        var before = eye.Transform.Rotation;
        eye.Transform.LookAt(eye.Transform.Position); // nowhere to look: unchanged
        SameRotation(before, eye.Transform.Rotation);
    }

    /// <summary>
    /// Each string must match a case in Apply, which throws on a name it does not know.
    /// </summary>
    public static TheoryData<string> Moves => new()
    {
        "parent position", "parent rotation", "parent scale", "grandparent position", "grandparent rotation",
        "parent SetPositionAndRotation", "parent Translate", "parent RotateAround", "parent world Position",
        "reparent child", "reparent parent",
    };

    /// <summary>
    /// Performs one named move. Only the two reparenting moves use the round, to pick a different
    /// parent the second time; they pass false, so the child's world pose jumps along with its new
    /// ancestors.
    /// </summary>
    private static void Apply(string move, int round, Transform grand, Transform parent, Transform child, Transform other)
    {
        switch (move)
        {
            case "parent position": parent.LocalPosition += V(0, 3, 0); break;
            case "parent rotation": parent.LocalRotation = QuaternionMath.Euler(0, 90, 0) * parent.LocalRotation; break;
            // Both rounds assign the same value here, as in several other moves, and the test
            // still expects the child to be flagged in the second round.
            case "parent scale": parent.LocalScale = V(2, 2, 2); break;
            case "grandparent position": grand.LocalPosition = V(-7, 0, 1); break;
            case "grandparent rotation": grand.LocalEulerAngles = V(45, 0, 45); break;
            case "parent SetPositionAndRotation": parent.SetPositionAndRotation(V(1, 1, 1), QuaternionMath.Euler(0, 0, 90)); break;
            case "parent Translate": parent.Translate(V(0, 0, 2)); break;
            case "parent RotateAround": parent.RotateAround(V(0, 0, 0), Vector3.UnitY, 45f); break;
            case "parent world Position": parent.Position = V(5, 5, 5); break;
            case "reparent child": child.SetParent(round == 0 ? other : grand, false); break;
            case "reparent parent": parent.SetParent(round == 0 ? other : null, false); break;
            default: throw new ArgumentException(move);
        }
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void CachedWorldPoseFollowsWhenAnAncestorMoves(string move)
    {
        using var w = new World();
        var grand = w.Object("grand", position: V(1, 0, 0)).Transform;
        var parent = w.Object("parent", grand, V(0, 2, 0)).Transform;
        var child = w.Object("child", parent, V(0, 0, 3)).Transform;
        var other = w.Object("other", position: V(10, 0, 0)).Transform;
        // The turn makes reparenting to this object change the child's direction as well as its
        // position.
        other.LocalEulerAngles = V(0, 30, 0);

        for (int round = 0; round < 2; round++) // a second move after the cache was filled again
        {
            _ = child.Position; // fill the caches
            // Flags are cleared after the read and before the move, so a flag found set afterwards
            // can only come from the move.
            child.HasChanged = false;
            parent.HasChanged = false;

            Apply(move, round, grand, parent, child, other);

            Assert.True(child.HasChanged, "child not flagged as changed");
            // The matrix from the transform must equal one composed afresh; a cache that missed
            // the ancestor's move would differ.
            NearMatrix(Composed(child), child.LocalToWorldMatrix);
            Near(Vector3.Transform(Vector3.Zero, Composed(child)), child.Position, 1e-4f);
            Near(child.TransformDirection(Vector3.UnitZ), child.Forward, 1e-5f);
        }
    }

    /// <summary>
    /// Turns about one axis can be undone in either order, so the second row alone would not reveal
    /// a wrong order. The last two rows mix axes and do.
    /// </summary>
    public static TheoryData<Vector3, Vector3> RotatedParents => new()
    {
        { V(0, 90, 0), V(0, 0, 0) },       // the child itself unturned: only the parent's turn counts
        { V(0, 90, 0), V(0, 90, 0) },
        { V(30, -45, 10), V(-20, 75, 5) },
        { V(180, 0, 0), V(0, 0, 90) },
    };

    [Theory]
    [MemberData(nameof(RotatedParents))]
    public void InverseTransformDirectionUndoesTheWholeChainOfRotations(Vector3 parentEuler, Vector3 childEuler)
    {
        using var w = new World();
        var parent = w.Object("parent", position: V(5, 1, -2)).Transform;
        parent.LocalEulerAngles = parentEuler;
        parent.LocalScale = V(2, 2, 2);              // scale and position play no part in a direction
        var child = w.Object("child", parent, V(0, 1, 3)).Transform;
        child.LocalEulerAngles = childEuler;

        // The child's own axes, seen from the child, are the unit axes.
        Near(Vector3.UnitZ, child.InverseTransformDirection(child.Forward), 1e-5f);
        Near(Vector3.UnitX, child.InverseTransformDirection(child.Right), 1e-5f);
        Near(Vector3.UnitY, child.InverseTransformDirection(child.Up), 1e-5f);
        // A world direction comes back from the composed rotation of parent and child, length kept.
        var world = Vector3.Normalize(V(1, -2, 0.5f));
        // (The composed local matrices carry the parent's uniform scale 2, which a direction does not take.)
        Assert.True(Matrix4x4.Invert(Composed(child), out var worldToLocal));
        // Inverting the composed matrix halves lengths because of the parent's scale 2, so the
        // factor 2 restores them: a unit vector comes out as 0.5 and goes back to 1.
        // TransformNormal leaves the translation out.
        Near(Vector3.TransformNormal(world, worldToLocal) * 2f, child.InverseTransformDirection(world), 1e-4f);
        Near(world, child.TransformDirection(child.InverseTransformDirection(world)), 1e-5f);
    }

    [Fact]
    public void HasChangedIsRaisedOnEveryDescendant_EvenWhenAnAncestorWasStillUnread()
    {
        using var w = new World();
        var parent = w.Object("parent").Transform;
        var child = w.Object("child", parent).Transform;
        var grandchild = w.Object("grandchild", child).Transform;
        // A consumer that only looks at the flag (no pose read) clears it on the leaves.
        parent.LocalPosition = V(1, 0, 0);
        // The flags are cleared while no pose has been read since the first move, so cached poses
        // may still be out of date when the second move comes.
        child.HasChanged = false;
        grandchild.HasChanged = false;

        // A notification that stopped at a transform already marked out of date would leave both
        // descendants unflagged here.
        parent.LocalPosition = V(2, 0, 0);

        Assert.True(child.HasChanged);
        Assert.True(grandchild.HasChanged);
        Near(V(2, 0, 0), grandchild.Position);
    }

    [Fact]
    public void FindFollowsAPathOfChildNames()
    {
        using var w = new World();
        var car = w.Object("car");
        var body = w.Object("body", car.Transform);
        var mirror = w.Object("mirror", body.Transform);

        // A slash steps down one level. If a later step has no match the result is null, even
        // though "body" itself exists.
        Assert.Same(mirror.Transform, car.Transform.Find("body/mirror"));
        Assert.Same(body.Transform, car.Transform.Find("body"));
        Assert.Null(car.Transform.Find("body/wheel"));
        Assert.Same(car.Transform, mirror.Transform.Root);
    }
}
