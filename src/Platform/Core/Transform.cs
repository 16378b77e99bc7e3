/*
 * Holds the scene hierarchy and turns each node's local pose into a world pose on demand. Setters
 * write only local values and call MarkDirty, which stamps a change time and invalidates the
 * cached world values of the subtree; world getters call UpdateWorld, which refreshes ancestors
 * first and then this node. World setters convert their input through the parent into local
 * values. SetParent also keeps the child lists, the scene's root list and each object's scene in
 * step, so hierarchy changes must go through it.
 */
using System.Numerics;
using Kerbly.Platform.Mathematics;

namespace Kerbly.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the world pose derived and
/// cached. World axes: +X right, +Y up, +Z forward.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;

    /// <summary>
    /// Set whenever this transform's world pose may have changed; whoever consumes it (physics) clears it. A move
    /// of an ancestor counts too: the flag compares this transform's clearing with the latest change on its way to
    /// the root, so moving a parent does not have to visit every descendant.
    /// </summary>
    public bool HasChanged
    {
        get
        {
            // Example: cleared at 5, parent moved at 6, so 6 > 5 reports a change; clearing here
            // at 7 hides it for this transform only, while siblings still see it.
            for (var t = this; t is not null; t = t.parent)
                if (t.changedAt > clearedAt) return true;
            return false;
        }
        set
        {
            if (value) changedAt = Interlocked.Increment(ref changeClock);
            else clearedAt = Interlocked.Increment(ref changeClock);
        }
    }

    // Change and clearing times on one clock shared by all transforms.
    private static long changeClock;
    /// <summary>
    /// Starting at 1 against 0 makes a new transform report a change until it is first cleared.
    /// </summary>
    private long changedAt = 1, clearedAt;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// This is the live list, not a copy: reparenting a child inside a foreach over it changes the
    /// list and makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public int SiblingIndex
    {
        get => parent is null ? GameObject.Scene.IndexOfRoot(this) : parent.children.IndexOf(this);
        set
        {
            // The order of root objects cannot be changed here; the call does nothing.
            if (parent is null) return;
            parent.children.Remove(this);
            // The count is taken after the removal, so with three children a value of 9 clamps to
            // 2, which is the last place.
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        // Values are not compared, so assigning the same position still counts as a change.
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = QuaternionMath.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => QuaternionMath.ToEuler(localRotation);
        set => LocalRotation = QuaternionMath.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return localToWorld.Translation; }
        // The inverse goes through the parent's full matrix: under a parent at (10,0,0) with scale
        // 2, world (14,0,0) becomes local (2,0,0).
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        // World rotation is parent times local, so the parent's inverse must stand on the left to
        // cancel it.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => QuaternionMath.ToEuler(Rotation);
        set => Rotation = QuaternionMath.Euler(value);
    }

    /// <summary>World scale, exact for uniform scales and rotation-free chains, approximate otherwise.</summary>
    public Vector3 LossyScale
    {
        get { UpdateWorld(); return lossyScale; }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { UpdateWorld(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            // A scale of 0 on an axis makes the matrix singular, and the caller then gets the
            // identity.
            return Matrix4x4.Invert(localToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = QuaternionMath.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Built from the world axis alone, so the previous rotation, including any roll around the
        // new direction, is discarded. Up works the same way.
        set => Rotation = QuaternionMath.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = QuaternionMath.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes both fields before a single MarkDirty, so the pair counts as one change.
        localPosition = position;
        localRotation = QuaternionMath.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: to the scene root), keeping the world pose unless told otherwise.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Passing null for a transform without a parent also ends here, so this path does not add
        // it to the scene's roots.
        if (ReferenceEquals(newParent, parent)) return;
        // A cycle would make the walks up the parent chain, such as Root and HasChanged, run
        // forever.
        if (newParent is not null && (ReferenceEquals(newParent, this) || newParent.IsChildOf(this)))
        {
            Diagnostics.Log.Error("[{0}] cannot be parented to its own child {1}", Name, newParent.Name);
            return;
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            // The world pose has to be read while the old parent is still attached, since the
            // getters derive it from that chain.
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        var engine = GameObject.Engine;
        if (parent is null) GameObject.Scene.RemoveRoot(this);
        else parent.children.Remove(this);
        parent = newParent;
        if (parent is null) GameObject.Scene.AddRoot(this);
        else
        {
            parent.children.Add(this);
            // Only a new parent can change the scene; a transform detached to the root stays in
            // the scene it was in.
            if (!ReferenceEquals(parent.GameObject.Scene, GameObject.Scene)) MoveToScene(parent.GameObject.Scene);
        }
        if (worldPositionStays)
        {
            if (parent is null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                // These fields are written directly, with one MarkDirty at the end for all three.
                localRotation = QuaternionMath.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                localPosition = parent.InverseTransformPoint(worldPos);
                var ps = parent.LossyScale;
                // World scale 3 under a parent of scale 2 gives local 1.5. Shear from a rotated
                // child under a non-uniform parent cannot be expressed in three factors, so there
                // the shape is only approximated.
                localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        // Runs last, when parent, child lists and scene already agree.
        engine.RefreshActivation(GameObject);
    }

    /// <summary>
    /// Updates the whole subtree, because every object stores its own scene. Root lists are left to
    /// SetParent.
    /// </summary>
    private void MoveToScene(Scene scene)
    {
        GameObject.Scene = scene;
        foreach (var c in children) c.MoveToScene(scene);
    }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, which keeps infinities and NaN out of
    /// the stored scale.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Counts the transform as its own child, and any ancestor matches, not just the direct parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first match in sibling order wins and there is no backtracking: with two
            // children "a" of which only the second holds "b", "a/b" gives null.
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public Vector3 TransformPoint(Vector3 point)
    {
        UpdateWorld();
        return Vector3.Transform(point, localToWorld);
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        UpdateWorld();
        // The exact inverse also undoes the shear a non-uniform parent scale gives a rotated child.
        if (Matrix4x4.Invert(localToWorld, out var inverse)) return Vector3.Transform(point, inverse);
        // Reached when a collapsed axis leaves no inverse: undoes translation, rotation and scale
        // one by one, leaving the zero-scaled axis undivided.
        var rel = point - localToWorld.Translation;
        var local = Vector3.Transform(rel, Quaternion.Inverse(worldRotation));
        return new Vector3(SafeDiv(local.X, lossyScale.X), SafeDiv(local.Y, lossyScale.Y), SafeDiv(local.Z, lossyScale.Z));
    }

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Rotates and scales a vector into world space (position ignored).</summary>
    public Vector3 TransformVector(Vector3 vector)
    {
        UpdateWorld();
        // TransformNormal skips the translation row of the matrix, which is what makes position
        // irrelevant.
        return Vector3.TransformNormal(vector, localToWorld);
    }

    public Vector3 InverseTransformVector(Vector3 vector)
    {
        UpdateWorld();
        if (Matrix4x4.Invert(localToWorld, out var inverse)) return Vector3.TransformNormal(vector, inverse);
        var local = InverseTransformDirection(vector);
        var s = LossyScale;
        return new Vector3(SafeDiv(local.X, s.X), SafeDiv(local.Y, s.Y), SafeDiv(local.Z, s.Z));
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = QuaternionMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Self follows this transform's axes but not its scale, so a translation of length 1 moves
        // one world unit even in a scaled object.
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = QuaternionMath.Euler(eulerDegrees);
        // In a product the right factor acts first, so q on the right turns about the object's own
        // axes, while q on the left turns about the world's.
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = QuaternionMath.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = QuaternionMath.AngleAxis(degrees, axis);
        var pos = Position;
        // The offset from the pivot is turned and added back: around the origin, 180 degrees about
        // Y takes (1,0,0) to (-1,0,0). The orientation then gets the same turn.
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = q * Rotation;
    }

    internal void MarkDirty()
    {
        // Stamped even if the cached pose is already dirty, since MarkWorldDirty would stop at
        // once and the change would go unnoticed by HasChanged.
        HasChanged = true;
        MarkWorldDirty();
    }

    // A transform's world pose is only ever brought up to date after its parent's, so below a dirty transform
    // every descendant is dirty too: the walk stops there.
    private void MarkWorldDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkWorldDirty();
    }

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        // Vectors are rows here, so the leftmost matrix acts first: scale 2 and position (10,0,0)
        // take the point (1,0,0) to (12,0,0).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            // Cleaning the parent first upholds the rule MarkWorldDirty relies on: no clean
            // transform sits below a dirty one.
            parent.UpdateWorld();
            localToWorld = local * parent.localToWorld;
            // Normalizing at each level keeps rounding errors from building up along deep chains.
            worldRotation = QuaternionMath.Normalize(parent.worldRotation * localRotation);
            lossyScale = parent.lossyScale * localScale;
        }
        worldDirty = false;
    }
}
