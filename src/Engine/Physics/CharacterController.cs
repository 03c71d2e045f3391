using System.Numerics;

namespace Engine;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// A capsule mover: an upright capsule (its axis is always world up) that moves only through
/// <see cref="Move"/>, stopping at solid colliders and sliding along them. It is also a collider
/// for other queries and a body for trigger events. It keeps a small gap above what it stands
/// on; <see cref="isGrounded"/> is true when the last move met walkable ground below or ended
/// with ground within <see cref="skinWidth"/> under the capsule.
/// </summary>
public sealed class CharacterController : Collider
{
    const int MaxSlides = 6;

    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    public float skinWidth = 0.08f;
    /// <summary>Ledges up to this height above the capsule's bottom are stepped onto.</summary>
    public float stepOffset = 0.3f;
    /// <summary>Steepest walkable slope, degrees; steeper surfaces act as walls.</summary>
    public float slopeLimit = 45f;
    /// <summary>Moves shorter than this are skipped (the grounded check still runs).</summary>
    public float minMoveDistance = 0.001f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }

    public bool isGrounded { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }
    /// <summary>Displacement of the last move per second of step time.</summary>
    public Vector3 velocity { get; private set; }

    internal override WorldShape BuildShape(in Matrix4x4 m)
    {
        var x = Row(m, 0); var y = Row(m, 1); var z = Row(m, 2);
        float across = MathF.Max(x.Length(), z.Length());
        return CapsuleCollider.BuildCapsule(Vector3.Transform(_center, m), Vector3.UnitY, _height * y.Length(), _radius * across);
    }

    /// <summary>Moves by <paramref name="motion"/> (world units), colliding with solid colliders.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var w = _world;
        if (w == null || IsGone)
        {
            if (!_destroyed) Log.Warning($"Move called on the inactive character mover of '{name}'.");
            return CollisionFlags.None;
        }
        w.SyncDynamic();
        w.Sync(this);
        var t = transform;
        var start = t.position;
        var offA = _shape.A - start;
        var offB = _shape.B - start;
        float r = _shape.Radius;
        bool wasGrounded = isGrounded;

        var pos = start + w.Depenetrate(this, start + offA, start + offB, r);
        var flags = CollisionFlags.None;
        float walkable = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * Mathf.Deg2Rad) - 1e-4f;

        if (motion.LengthSquared() >= minMoveDistance * minMoveDistance)
        {
            var remaining = motion;
            var lastNormal = Vector3.Zero;
            bool stepped = false;
            for (int iter = 0; iter < MaxSlides && remaining.LengthSquared() > 1e-12f; iter++)
            {
                if (!w.SweepSolids(this, pos + offA, pos + offB, r, remaining, out float hitT, out var n, out _))
                {
                    w.TouchTriggers(this, pos + offA, pos + offB, r, remaining);
                    pos += remaining;
                    break;
                }
                var moved = remaining * hitT;
                w.TouchTriggers(this, pos + offA, pos + offB, r, moved);
                pos += moved;
                var rest = remaining - moved;

                var kind = n.Y >= walkable ? CollisionFlags.Below : n.Y <= -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;
                if (kind == CollisionFlags.Sides && !stepped && stepOffset > 0f && (wasGrounded || (flags & CollisionFlags.Below) != 0)
                    && TryStep(w, ref pos, offA, offB, r, rest, walkable))
                {
                    stepped = true;
                    flags |= CollisionFlags.Below;
                    // The step took the horizontal part; the vertical part is spent on the ledge.
                    break;
                }
                flags |= kind;

                // Walls do not lift the capsule: slide along their horizontal normal, unless
                // that just ran into the same wall again.
                var slideN = n;
                if (kind == CollisionFlags.Sides && rest.Y <= 0f && !(iter > 0 && hitT < 1e-4f))
                {
                    var nh = new Vector3(n.X, 0f, n.Z);
                    if (nh.LengthSquared() > 1e-6f) slideN = Vector3.Normalize(nh);
                }
                var slid = rest - slideN * Vector3.Dot(rest, slideN);
                if (iter > 0 && Vector3.Dot(slid, lastNormal) < -1e-6f)
                {
                    // Caught in a crease: follow it.
                    var crease = Vector3.Cross(lastNormal, slideN);
                    slid = crease.LengthSquared() > 1e-8f ? Vector3.Normalize(crease) * Vector3.Dot(rest, Vector3.Normalize(crease)) : Vector3.Zero;
                }
                lastNormal = slideN;
                if (Vector3.Dot(slid, motion) <= 0f) break;
                remaining = slid;
            }
        }

        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0f && skinWidth > 0f
            && w.SweepSolids(this, pos + offA, pos + offB, r, new Vector3(0f, -skinWidth, 0f), out _, out var gn, out _)
            && gn.Y >= walkable)
            flags |= CollisionFlags.Below;

        t.position = pos;
        w.Sync(this);
        float dt = Runtime.Current?.Time.deltaTime ?? 0f;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>Up by the step height, across, and down onto walkable ground; false when that does not get anywhere.</summary>
    bool TryStep(PhysicsWorld w, ref Vector3 pos, Vector3 offA, Vector3 offB, float r, Vector3 rest, float walkable)
    {
        var across = new Vector3(rest.X, 0f, rest.Z);
        if (across.LengthSquared() < 1e-10f) return false;
        var up = new Vector3(0f, stepOffset, 0f);
        var p = pos;
        if (w.SweepSolids(this, p + offA, p + offB, r, up, out float tu, out _, out _)) up *= tu;
        var p1 = p + up;
        var p2 = p1 + across;
        if (w.SweepSolids(this, p1 + offA, p1 + offB, r, across, out float ta, out _, out _)) p2 = p1 + across * ta;
        if (Vector3.DistanceSquared(new Vector3(p2.X, 0, p2.Z), new Vector3(p.X, 0, p.Z)) < 1e-8f) return false;
        var down = new Vector3(0f, -(up.Y + ContactSlack), 0f);
        if (!w.SweepSolids(this, p2 + offA, p2 + offB, r, down, out float td, out var gn, out _) || gn.Y < walkable) return false;
        var p3 = p2 + down * td;
        if (p3.Y - p.Y > stepOffset + 1e-4f) return false;
        w.TouchTriggers(this, p + offA, p + offB, r, up);
        w.TouchTriggers(this, p1 + offA, p1 + offB, r, p2 - p1);
        w.TouchTriggers(this, p2 + offA, p2 + offB, r, p3 - p2);
        pos = p3;
        return true;
    }

    const float ContactSlack = 0.02f;
}
