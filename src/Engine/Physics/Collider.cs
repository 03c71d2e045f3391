using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the physics shapes. A collider takes part while it is enabled and its object is
/// active in a loaded scene; it follows its transform's position, rotation and scale. Trigger
/// colliders report enter and exit instead of blocking.
/// </summary>
public abstract class Collider : Component
{
    bool _enabled = true;
    bool _isTrigger;

    // World registration and cached world shape (reset on every copy).
    internal PhysicsWorld? _world;
    internal int _index = -1;
    internal int _proxy = -1;
    internal int _bodyIndex = -1;
    internal int _dynIndex = -1;
    internal int _syncedVersion;
    internal bool _shapeDirty = true;
    internal int _lastMovedStep;
    internal WorldShape _shape;
    internal Aabb _bounds;
    internal Rigidbody? _body;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    public bool isTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The kinematic body on this object or an ancestor, if any.</summary>
    public Rigidbody? attachedRigidbody => _world != null ? _body : FindBody();

    /// <summary>World-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            var s = CurrentShape();
            var b = s.Bounds();
            return new Bounds((b.Min + b.Max) * 0.5f, b.Max - b.Min);
        }
    }

    /// <summary>This collider alone against a ray (its layer and trigger flag are not considered).</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        var dir = ray.direction.Normalized();
        if (dir == Vector3.Zero || IsGone) return false;
        var s = CurrentShape();
        if (!Geometry.Ray(s, ray.origin, dir, maxDistance, out float t, out var n, this is not CharacterController)) return false;
        hitInfo = new RaycastHit(ray.origin + dir * t, n, t, this);
        return true;
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => Geometry.ClosestPoint(CurrentShape(), position);

    internal WorldShape CurrentShape()
    {
        if (_world != null) { _world.Sync(this); return _shape; }
        return ComputeShape();
    }

    internal WorldShape ComputeShape() => BuildShape(transform.localToWorldMatrix);

    internal abstract WorldShape BuildShape(in Matrix4x4 m);

    /// <summary>Destroyed, queued for destruction (itself or an ancestor) or not taking part: collides with nothing.</summary>
    internal bool IsGone => _destroyed || _destroyQueued || _world == null || PhysicsWorld.ObjectGone(_gameObject);

    internal bool IsBody => this is CharacterController || _body != null;

    internal Rigidbody? FindBody()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb._registered) return rb;
        }
        return null;
    }

    /// <summary>Call after changing a shape parameter.</summary>
    protected void ShapeChanged()
    {
        _shapeDirty = true;
        _world?.Sync(this);
    }

    internal virtual void OnEnabledChanged() => UpdateRegistration();
    internal override void OnActiveChanged(bool active) => UpdateRegistration();
    internal override void OnRemoved() { _enabled = false; UpdateRegistration(); }

    void UpdateRegistration()
    {
        bool want = _enabled && !_destroyed && _gameObject != null && _gameObject._effective;
        if (want == (_world != null)) return;
        if (want) Runtime.Current?.Physics.Add(this);
        else _world!.Remove(this);
    }

    internal override Component CloneShallow()
    {
        var c = (Collider)base.CloneShallow();
        c._world = null; c._index = -1; c._proxy = -1; c._bodyIndex = -1; c._dynIndex = -1;
        c._shapeDirty = true; c._body = null;
        return c;
    }

    internal static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    internal static Vector3 Unit(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : fallback;
    }
}

/// <summary>An oriented box: <see cref="center"/> and <see cref="size"/> in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override WorldShape BuildShape(in Matrix4x4 m)
    {
        var x = Row(m, 0); var y = Row(m, 1); var z = Row(m, 2);
        var scale = new Vector3(x.Length(), y.Length(), z.Length());
        var c = Vector3.Transform(_center, m);
        return WorldShape.Box(c, Unit(x, Vector3.UnitX), Unit(y, Vector3.UnitY), Unit(z, Vector3.UnitZ), Vector3.Abs(_size) * scale * 0.5f);
    }
}

/// <summary>A sphere; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override WorldShape BuildShape(in Matrix4x4 m)
    {
        float s = MathF.Max(Row(m, 0).Length(), MathF.Max(Row(m, 1).Length(), Row(m, 2).Length()));
        var c = Vector3.Transform(_center, m);
        return WorldShape.Round(c, c, MathF.Abs(_radius) * s);
    }
}

/// <summary>A capsule along one local axis (<see cref="direction"/>: 0 = x, 1 = y, 2 = z); height includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override WorldShape BuildShape(in Matrix4x4 m)
    {
        var axis = Row(m, _direction);
        float along = axis.Length();
        float across = MathF.Max(Row(m, (_direction + 1) % 3).Length(), Row(m, (_direction + 2) % 3).Length());
        return BuildCapsule(Vector3.Transform(_center, m), Unit(axis, Vector3.UnitY), _height * along, _radius * across);
    }

    internal static WorldShape BuildCapsule(Vector3 c, Vector3 axis, float height, float radius)
    {
        radius = MathF.Abs(radius);
        float half = MathF.Max(0f, MathF.Abs(height) * 0.5f - radius);
        return WorldShape.Round(c - axis * half, c + axis * half, radius);
    }
}

/// <summary>
/// Marks an object as a moving body. There are no dynamics: the object moves only where its
/// transform is put. Its colliders (and those of its children) get trigger events against
/// everything, like a character mover's.
/// </summary>
public sealed class Rigidbody : Component
{
    internal bool _registered;
    public bool isKinematic = true;
    public bool useGravity;

    internal override void OnActiveChanged(bool active) => SetRegistered(active);
    internal override void OnRemoved() => SetRegistered(false);

    void SetRegistered(bool value)
    {
        bool want = value && !_destroyed && _gameObject != null && _gameObject._effective;
        if (want == _registered) return;
        _registered = want;
        Runtime.Current?.Physics.BodiesChanged();
    }

    internal override Component CloneShallow()
    {
        var c = (Rigidbody)base.CloneShallow();
        c._registered = false;
        return c;
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    public bool Intersects(Bounds o) => min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;
}
