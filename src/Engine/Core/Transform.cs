/*
 * Keeps an entity's place in the hierarchy and converts between its local pose and its world pose.
 * The local values are what is stored; world setters translate into them through the parent. A
 * change calls MarkDirty, which flags the subtree, and the next world read calls Refresh, which
 * recomputes from the nearest up-to-date ancestor down. SetParent alone moves a transform between
 * parents, or between a parent and the world's root list, so that both sides of the link agree.
 */
using System.Numerics;

namespace Bonkaroo.Engine;

/// <summary>
/// Position, rotation and scale of an entity relative to its parent, with the world pose derived lazily.
/// Every entity owns exactly one transform; the hierarchy of entities is the hierarchy of transforms.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    // Most transforms are leaves: they share one empty list (never added to) until their first child comes, which
    // saves a list and its array per leaf, a fifth of a level copy's transforms' bytes.
    private static readonly List<Transform> NoChildren = new(0);
    /// <summary>
    /// May be the list shared by all leaves, so add children through AddChild, which swaps in an
    /// own list first. Adding here directly could give every leaf the same child.
    /// </summary>
    internal List<Transform> ChildList = NoChildren;

    // Cached world pose; recomputed on read after any change above it in the hierarchy.
    private bool _dirty = true;
    /// <summary>
    /// These four are valid only while _dirty is false; call Refresh before reading them.
    /// </summary>
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    internal Transform(Entity entity) => Entity = entity;

    public Entity Entity { get; }
    public string Name { get => Entity.Name; set => Entity.Name = value; }

    /// <summary>Bumped on every change of this transform's world pose (own or inherited). Cheap change detection for renderers.</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>
    /// Falls back to the position among the world's roots, or 0 when the entity has no parent and
    /// no world.
    /// </summary>
    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? Entity.World?.RootIndexOf(Entity) ?? 0;

    /// <summary>
    /// Only reorders under a parent; a root is left where it is. No pose depends on sibling order,
    /// so nothing is marked dirty.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent.ChildList.Remove(this);
        // The clamp uses the count after removal: with three children, int.MaxValue becomes 2, the
        // end of the remaining two.
        _parent.ChildList.Insert(Math.Clamp(index, 0, _parent.ChildList.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        // Each part is matched against direct children only, and the first of several equal names
        // wins, with no backtracking into the others. An empty path looks for a child with an
        // empty name.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.ChildList)
            {
                if (c.Entity.Name == part) { next = c; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        // Tests a child, then its whole subtree, before the next sibling, so a deep match under
        // the first child beats a direct second child. This transform's own name is not tested.
        foreach (var c in ChildList)
        {
            if (c.Entity.Name == name) return c;
            var hit = c.FindDeep(name);
            if (hit != null) return hit;
        }
        return null;
    }

    private void AddChild(Transform child)
    {
        if (ReferenceEquals(ChildList, NoChildren)) ChildList = new List<Transform>();
        ChildList.Add(child);
    }

    /// <summary>Room for <paramref name="count"/> children, for a copy that knows how many are coming.</summary>
    internal void ReserveChildren(int count)
    {
        // Does nothing once the transform has its own list.
        if (count > 0 && ReferenceEquals(ChildList, NoChildren)) ChildList = new List<Transform>(count);
    }

    /// <summary>
    /// Also true for the transform itself, which is how SetParent refuses to make something its own
    /// parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local pose is.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Setting the same parent again keeps the sibling order and raises no callback.
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        if (parent != null && parent.Entity.World != Entity.World)
            throw new InvalidOperationException($"Cannot parent '{Name}' under '{parent.Name}', which lives in another world.");

        // The world pose must be read before the links change, since afterwards it would be
        // computed through the new parent.
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = Position;
            wr = Rotation;
            ws = LossyScale;
        }

        // A transform in a world is listed either by its parent or among the world's roots.
        // Detached entities have no world, so the root steps are skipped for them.
        var oldParent = _parent;
        if (oldParent != null) oldParent.ChildList.Remove(this);
        else Entity.World?.RemoveRoot(Entity);
        _parent = parent;
        if (parent != null) parent.AddChild(this);
        else Entity.World?.AddRoot(Entity);

        if (worldPositionStays)
        {
            // _parent is already the new one here, so the saved pose is converted into the new
            // parent's space.
            SetWorldPoseRaw(wp, wr);
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent of scale 4 becomes a local scale of 0.5.
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkDirty();
        // Comes last so that the links and the dirty flags are already up to date when the entity
        // reacts.
        Entity.OnParentChanged();
    }

    /// <summary>
    /// A divisor near zero returns the value undivided, which keeps a flattened scale from
    /// producing infinities or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => VectorMath.ToEuler(_localRotation);
        set => LocalRotation = VectorMath.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => VectorMath.ToEuler(Rotation);
        set => Rotation = VectorMath.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            // World rotation is parent times local, so the local one is the parent's inverse times
            // the world one. The order of the factors matters.
            _localRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            MarkDirty();
        }
    }

    /// <summary>World scale, ignoring skew (as for a uniform or axis-aligned hierarchy).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _worldScale; }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Inverted on every read and not cached, so keep the result when using it repeatedly.
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = VectorMath.LookRotation(value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        // The new rotation is built from the given direction alone; the present turn about that
        // axis is not carried over. Right does the same.
        set => Rotation = VectorMath.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = VectorMath.FromToRotation(Vector3.UnitX, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        SetWorldPoseRaw(position, Quaternion.Normalize(rotation));
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Writes local values only and leaves the cached world pose stale, so callers must follow it
    /// with MarkDirty.
    /// </summary>
    private void SetWorldPoseRaw(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
    }

    /// <summary>
    /// A local delta is turned by the rotation but not scaled: moving by (0, 0, 1) covers one world
    /// unit whatever the scale.
    /// </summary>
    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = VectorMath.Euler(eulerDegrees);
        // Multiplying on the left turns about the world axes, on the right about the transform's
        // own axes.
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(VectorMath.SafeNormalize(axis), degrees * Mathf.Deg2Rad);
        var p = Position;
        // The offset from the pivot is turned and added back, and the orientation turns by the
        // same amount, so the side facing the pivot keeps facing it.
        SetPositionAndRotation(point + Vector3.Transform(p - point, q), q * Rotation);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        // A target closer than about 1e-6 gives no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = VectorMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    /// <summary>
    /// Undoes the world pose in reverse: translation, then rotation, then scale. At (10, 0, 0) with
    /// no rotation and scale 2, the world point (14, 0, 0) becomes (2, 0, 0).
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var d = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(SafeDiv(d.X, _worldScale.X), SafeDiv(d.Y, _worldScale.Y), SafeDiv(d.Z, _worldScale.Z));
    }
    /// <summary>
    /// Directions are only rotated, so their length is kept; TransformVector also scales, and
    /// TransformPoint adds the position as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.Transform(local * LossyScale, Rotation);

    internal void MarkDirty()
    {
        // A dirty transform has only dirty descendants, because refreshing a child refreshes its
        // parents first. The walk can therefore stop here, which makes repeated changes between
        // reads cheap. Clearing _dirty without refreshing the parent would break this.
        if (_dirty) { Version++; return; }
        _dirty = true;
        Version++;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            // The parent must be current before its cached fields are read directly below; the
            // recursion ends at the first clean ancestor or at the root.
            _parent.Refresh();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _worldScale = _parent._worldScale * _localScale;
            // The parent's scale applies first, then its rotation, then its position: local (1, 0,
            // 0) under an unrotated parent at (5, 0, 0) with scale 2 lands at (7, 0, 0).
            _worldPosition = Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation) + _parent._worldPosition;
        }
        // System.Numerics transforms row vectors, so the leftmost matrix acts first: scale,
        // rotate, translate.
        _localToWorld = Matrix4x4.CreateScale(_worldScale)
                        * Matrix4x4.CreateFromQuaternion(_worldRotation)
                        * Matrix4x4.CreateTranslation(_worldPosition);
        _dirty = false;
    }

    public override string ToString() => $"Transform({Name})";
}
