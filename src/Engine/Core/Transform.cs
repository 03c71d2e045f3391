/*
 * Keeps each object's local pose and derives its world pose through the chain of parents. Setters
 * store local values and mark the subtree dirty; world getters call Refresh, which brings the
 * ancestors up to date before combining their matrices with the local one. World setters convert
 * into the parent's space and then go through the local setters. Re-parenting also keeps the
 * scene's list of roots in step and must end by dirtying the whole subtree, since the cached
 * values were made with the old parent.
 */
using System.Numerics;

namespace Engine;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a scene object and its place in the hierarchy.
/// World values are cached and recomputed lazily when this transform or an ancestor changes.
/// </summary>
public sealed class Transform : Component
{
    Vector3 _lp;
    Quaternion _lr = Quaternion.Identity;
    Vector3 _ls = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> _children = new();

    bool _dirty = true;
    /// <summary>
    /// Tracked apart from _dirty so that the inverse is worked out only when asked for, at most
    /// once per refresh.
    /// </summary>
    bool _invDirty = true;
    Matrix4x4 _l2w;
    Matrix4x4 _w2l;
    /// <summary>
    /// Built from quaternions rather than read out of _l2w, whose axes may be scaled or skewed.
    /// </summary>
    Quaternion _wr;

    /// <summary>Bumped whenever the world pose may have changed; renderers and colliders compare it.</summary>
    public int version { get; private set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 localPosition { get => _lp; set { _lp = value; MarkDirty(); } }
    public Quaternion localRotation { get => _lr; set { _lr = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _ls; set { _ls = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => Quat.ToEuler(_lr); set => localRotation = Quat.Euler(value); }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _l2w; } }
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Has to come first: a refresh is what marks the inverse as outdated.
            Refresh();
            if (_invDirty)
            {
                // A matrix with no inverse, such as one with a scale of 0 on an axis, gives the
                // identity, so points pass through unchanged instead of turning into NaN.
                if (!Matrix4x4.Invert(_l2w, out _w2l)) _w2l = Matrix4x4.Identity;
                _invDirty = false;
            }
            return _w2l;
        }
    }

    public Vector3 position
    {
        get { Refresh(); return _l2w.Translation; }
        // With an unrotated, unscaled parent at (10, 0, 0), a world position of (12, 0, 0) is
        // stored as (2, 0, 0).
        set { localPosition = _parent == null ? value : _parent.InverseTransformPoint(value); }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _wr; }
        // Undoes the product in Refresh, where world = parent * local, hence local =
        // inverse(parent) * world.
        set { localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value; }
    }

    public Vector3 eulerAngles { get => Quat.ToEuler(rotation); set => rotation = Quat.Euler(value); }

    /// <summary>
    /// Multiplies scales axis by axis up the chain and ignores rotations: 2 under a parent of 3
    /// gives 6. Under a rotated parent with uneven scale this is only an approximation, as the
    /// matrix is then skewed.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _ls;
            for (var p = _parent; p != null; p = p._parent) s *= p._ls;
            return s;
        }
    }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Quat.LookRotation(value, Vector3.UnitY); }
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = FromToRotation(Vector3.UnitX, value); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = FromToRotation(Vector3.UnitY, value); }

    /// <summary>
    /// Shortest turn that takes one direction to the other. The right and up setters use it from a
    /// fixed world axis, so the earlier roll about that axis is not kept.
    /// </summary>
    static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from); to = to.Normalized();
        if (to == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        // For opposite directions both the cross product and 1 + d vanish, so a half turn about
        // some perpendicular axis is used. When from is UnitX the first cross product is zero, and
        // UnitY supplies the axis.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        // The cross product has length sin(angle) and 1 + d is 1 + cos(angle), which normalize to
        // the sine and cosine of half the angle. From X to Y this is (0, 0, 1, 1) before
        // normalizing, a quarter turn about Z.
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        // Both setters convert through the parent only, so neither result depends on the other.
        rotation = r;
        position = p;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        _lp = p;
        _lr = Quaternion.Normalize(r);
        MarkDirty();
    }

    public void GetPositionAndRotation(out Vector3 p, out Quaternion r)
    {
        Refresh();
        p = _l2w.Translation;
        r = _wr;
    }

    void Refresh()
    {
        if (!_dirty) return;
        // Vectors are rows here, so the leftmost matrix applies first: scale, then rotation, then
        // translation, and after that the parent's matrix.
        var local = Matrix4x4.CreateScale(_ls) * Matrix4x4.CreateFromQuaternion(_lr);
        local.Translation = _lp;
        if (_parent == null)
        {
            _l2w = local;
            _wr = _lr;
        }
        else
        {
            // The parent's cached fields are read directly below, so they must be current; the
            // recursion stops at the first clean ancestor.
            _parent.Refresh();
            _l2w = local * _parent._l2w;
            _wr = Quaternion.Normalize(_parent._wr * _lr);
        }
        _dirty = false;
        _invDirty = true;
    }

    /// <summary>
    /// Counts each write in version even when already dirty, but walks the children only on the
    /// change from clean to dirty, so many writes between two reads cost one walk. Reading the
    /// world pose makes this transform and its ancestors clean again, which lets the next change to
    /// any of them reach it.
    /// </summary>
    void MarkDirty()
    {
        version++;
        if (_dirty) return; // invariant: a dirty transform has only dirty descendants
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>
    /// Visits the whole subtree whatever its flags, for changes that bypass the setters or alter
    /// the parent link; MarkDirty would stop at a transform that is already dirty.
    /// </summary>
    void ForceDirty()
    {
        version++;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].ForceDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>Rotates and scales a vector into world space (no translation).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>
    /// In Self space the delta is turned by the rotation but not scaled: (0, 0, 1) moves one world
    /// unit even at a scale of 3.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.World) position += delta;
        else position += TransformDirection(delta);
    }

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = Quat.Euler(eulers);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (space == Space.Self) localRotation = _lr * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (space == Space.Self) localRotation = _lr * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        // Swings the offset from the point, then the next line turns the object by the same
        // amount, so it keeps facing the point as before. Half a turn about Y around the origin
        // takes (1, 0, 0) to (-1, 0, 0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (d.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        // Walks up from the new parent, which also catches parenting to itself. It runs before
        // anything changes, so a throw leaves the hierarchy intact; a cycle would make the upward
        // loops endless.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before the link changes, because these values are worked out through the
        // old parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var oldParent = _parent;
        // An object is listed either among its parent's children or among its scene's roots, so it
        // leaves the one list before joining the other.
        if (oldParent != null) oldParent._children.Remove(this);
        else gameObject._scene?.RemoveRoot(gameObject);

        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);

        // A child takes its parent's scene; a new root stays in its own scene, or joins the active
        // one if it had none.
        var newScene = newParent != null ? newParent.gameObject._scene : (gameObject._scene ?? Runtime.Current?.Scenes.ActiveSceneOrNull);
        if (newParent == null && newScene != null) newScene.AddRoot(gameObject);
        gameObject.SetSceneRecursive(newScene);

        if (worldPositionStays)
        {
            // Without a parent, local and world values are the same. The fields are written
            // directly in both branches because ForceDirty follows.
            if (newParent == null) { _lp = wp; _lr = wr; _ls = ws; }
            else
            {
                var pr = newParent.rotation;
                _lr = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
                _lp = newParent.InverseTransformPoint(wp);
                var ps = newParent.lossyScale;
                // A world scale of 6 under a parent scale of 3 becomes 2. This matches lossyScale,
                // not any skew in the matrix.
                _ls = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        // Needed even when the local pose is kept, as the same local values now mean another world
        // pose.
        ForceDirty();
        gameObject.RefreshHierarchyState();
    }

    /// <summary>
    /// A divisor near zero returns the dividend, so a flattened parent does not give an infinite
    /// scale.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return gameObject._scene?.IndexOfRoot(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent != null)
        {
            var list = _parent._children;
            list.Remove(this);
            // Clamped after the removal, so the count is the append position: of 4 children 3
            // remain, and int.MaxValue becomes 3, the end.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else gameObject._scene?.SetRootIndex(gameObject, index);
        version++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names; inactive children included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" equals "a/b" and an empty path gives this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // Takes the first child of that name in sibling order and does not go back to try a
            // later namesake if the rest of the path fails.
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Runs backwards because each SetParent call removes the child from this list.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    /// <summary>Path from the root, names joined by '/'.</summary>
    public string GetPath()
    {
        var parts = new List<string>();
        for (var t = this; t != null; t = t._parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    internal void CopyLocalPoseFrom(Transform src)
    {
        _lp = src._lp; _lr = src._lr; _ls = src._ls;
        ForceDirty();
    }

    /// <summary>
    /// Links the two transforms only: no cycle check, no change to scene roots and no dirty
    /// marking, all of which SetParent does.
    /// </summary>
    internal void AttachChildRaw(Transform child)
    {
        child._parent = this;
        _children.Add(child);
    }

    /// <summary>
    /// Leaves the object in no list, neither a parent's children nor a scene's roots, and keeps its
    /// local values.
    /// </summary>
    internal void DetachRaw()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}
