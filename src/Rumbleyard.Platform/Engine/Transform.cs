/*
 * Keeps a tree of poses in which the local position, rotation and scale are the source and the
 * world values are derived from them. Setters write the local values and call MarkDirty, which
 * flags the subtree; reading a world value goes through EnsureWorld, which recomputes from the
 * nearest clean ancestor down. World-space setters first convert through the parent, so they can
 * refresh it too. SetParent changes both ends of a parent link together and tells the engine when
 * an object becomes or stops being a root.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

/// <summary>
/// Position, rotation and scale of an object in its parent's space, with the world values cached
/// and refreshed only when something above changed. Axes: +X right, +Y up, +Z forward.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentValue;
    /// <summary>
    /// List order is the sibling order, and it decides which of two equally named children Find
    /// returns.
    /// </summary>
    internal readonly List<Transform> children = new(2);

    private bool dirty = true;
    /// <summary>
    /// These three hold good only while dirty is false, so read them after EnsureWorld.
    /// </summary>
    private Vector3 worldPos;
    private Quaternion worldRot = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;

    /// <summary>Set whenever this transform or one of its ancestors moves; whoever watches clears it.</summary>
    public bool hasChanged
    {
        get => changed;
        set
        {
            changed = value;
            // this one is no longer marked, so no ancestor may take its whole subtree for marked
            if (!value) for (var t = this; t is not null; t = t.parentValue) t.subtreeMarked = false;
        }
    }

    /// <summary>
    /// Separate from dirty: reading a world value cleans the cache but leaves this set, so a
    /// watcher still learns of the move.
    /// </summary>
    private bool changed = true;
    // this transform and everything below it are dirty and changed: marking it again changes nothing
    private bool subtreeMarked;

    public Transform? parent
    {
        get => parentValue;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentValue is not null) t = t.parentValue;
            return t;
        }
    }

    /// <summary>
    /// A root reports 0 whatever its place among the roots.
    /// </summary>
    public int GetSiblingIndex() => parentValue is null ? 0 : parentValue.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentValue is null) return;
        var list = parentValue.children;
        list.Remove(this);
        // The clamp uses the count after removal, so index is the final place: with A, B, C,
        // moving A to 1 gives B, A, C, and int.MaxValue becomes 2, the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentValue)) return;
        // The walk starts at newParent itself, so parenting to oneself throws too, and it runs
        // before any link is touched.
        for (var p = newParent; p is not null; p = p.parentValue)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a transform cannot be parented to its own descendant");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // The world pose has to be read while the old parent is still linked; afterwards it would
        // be computed under the new one.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var engine = gameObject.engine;
        if (parentValue is null) engine.RemoveRoot(gameObject);
        else parentValue.children.Remove(this);
        parentValue = newParent;
        if (newParent is null) engine.AddRoot(gameObject);
        else newParent.children.Add(this);

        if (worldPositionStays)
        {
            MarkDirty();
            position = wp;
            rotation = wr;
            var ps = newParent is null ? Vector3.One : newParent.lossyScale;
            // World scale is the product of the scales up the tree, so dividing by the parent's
            // gives the local one: world 2 under parent 4 stores 0.5.
            localScl = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkDirty();
        // Runs last, when the new links and pose are already in place.
        engine.RefreshActive(gameObject);
    }

    /// <summary>
    /// An exact zero divisor returns a undivided, which keeps infinity and NaN from a flattened
    /// axis out of the stored pose.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Mathx.ToEuler(localRot);
        set => localRotation = Mathx.Euler(value);
    }

    public Vector3 position
    {
        get { EnsureWorld(); return worldPos; }
        // Under an unrotated parent at x = 10 with scale 2, setting world x = 14 stores local x =
        // 2.
        set { localPos = LocalPoint(value); MarkDirty(); }
    }

    // a world position or turn as this transform's own, under its parent
    private Vector3 LocalPoint(Vector3 world) => parentValue is null ? world : parentValue.InverseTransformPoint(world);

    private Quaternion LocalTurn(Quaternion world)
    {
        var r = Quaternion.Normalize(world);
        // EnsureWorld computes world as parent * local, so the parent's inverse goes on the left
        // to recover the local turn.
        return parentValue is null ? r : Quaternion.Normalize(Quaternion.Inverse(parentValue.rotation) * r);
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return worldRot; }
        set { localRot = LocalTurn(value); MarkDirty(); }
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEuler(rotation);
        set => rotation = Mathx.Euler(value);
    }

    /// <summary>World scale, ignoring any skew that rotated parents with uneven scale would cause.</summary>
    public Vector3 lossyScale
    {
        get { EnsureWorld(); return worldScale; }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        // The turn is measured from world up, not from the current pose, so the previous heading
        // is lost.
        set => rotation = Mathx.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        // the same as setting the two one after the other, with the children marked once
        localPos = LocalPoint(p);
        localRot = LocalTurn(r);
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        localPos = p;
        localRot = Quaternion.Normalize(r);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        EnsureWorld();
        // Scale, then rotate, then move; InverseTransformPoint undoes these in reverse order.
        return worldPos + Vector3.Transform(p * worldScale, worldRot);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        EnsureWorld();
        // The conjugate equals the inverse only for a unit quaternion, which the normalising in
        // the rotation setters and EnsureWorld provides.
        var v = Vector3.Transform(p - worldPos, Quaternion.Conjugate(worldRot));
        return new Vector3(SafeDiv(v.X, worldScale.X), SafeDiv(v.Y, worldScale.Y), SafeDiv(v.Z, worldScale.Z));
    }

    /// <summary>
    /// Directions ignore scale, so length is kept; TransformVector applies it.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(rotation));
    public Vector3 TransformVector(Vector3 v) { EnsureWorld(); return Vector3.Transform(v * worldScale, worldRot); }

    public void Translate(Vector3 delta, bool worldSpace = false)
        => position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathx.Euler(eulerDegrees);
        // The right-hand factor acts first: q on the left turns about the world axes, q on the
        // right about the object's own.
        if (worldSpace) rotation = q * rotation;
        else localRotation = localRot * q;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        // A target closer than about a millionth of a unit gives no usable direction, so the
        // rotation stays as it was.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Mathx.LookRotation(dir, worldUp);
    }

    /// <summary>The local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            // With row vectors the leftmost matrix acts first, matching the order in
            // TransformPoint.
            return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRot) * Matrix4x4.CreateTranslation(worldPos);
        }
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children)
            if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string childName)
    {
        // A grandchild under the first child is found before the second child; this transform's
        // own name is not tested.
        foreach (var c in children)
        {
            if (c.gameObject.name == childName) return c;
            var f = c.FindDeep(childName);
            if (f is not null) return f;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this, so a transform counts as a child of itself.
        for (var t = this; t is not null; t = t.parentValue)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MarkDirty()
    {
        // a transform is cleaned only after its ancestors, so a dirty one has only dirty ones below it: a
        // pose written down a hierarchy, parents first, then marks each subtree once instead of once per level
        if (subtreeMarked) return;
        dirty = true;
        changed = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
        // Set only after the loop has marked the children, since it vouches for the whole subtree.
        subtreeMarked = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EnsureWorld()
    {
        if (!dirty) return;
        if (parentValue is null)
        {
            worldPos = localPos;
            worldRot = localRot;
            worldScale = localScl;
        }
        else
        {
            // The parent must be refreshed first, because the lines below read its cached fields
            // directly.
            parentValue.EnsureWorld();
            worldRot = Quaternion.Normalize(parentValue.worldRot * localRot);
            worldScale = parentValue.worldScale * localScl;
            // The offset is scaled by the parent's scale, not its own: parent x = 10 with scale 2
            // and local x = 3 give 16.
            worldPos = parentValue.worldPos + Vector3.Transform(localPos * parentValue.worldScale, parentValue.worldRot);
        }
        dirty = false;
        // Left set, this would make the next MarkDirty return early and the cached pose go stale.
        subtreeMarked = false;
    }
}
