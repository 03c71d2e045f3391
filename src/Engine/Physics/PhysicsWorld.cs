using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The colliders of one runtime, their broad phase, the queries and the trigger contacts.
///
/// Trigger rule: a pair of colliders is in contact while their shapes overlap, at least one of
/// them is a trigger, and at least one is a body (a character mover, or a collider on an object
/// with a <see cref="Rigidbody"/> on it or an ancestor). Static triggers thus never talk to
/// static scenery; a moving trigger is seen by a standing character. Colliders on the same
/// object (or the same body) never pair. A character mover also contacts every trigger its
/// capsule swept through during its moves since the last step, so a large step does not skip one.
///
/// Each physics step sends, for every contact that ended, OnTriggerExit and then, for every new
/// contact, OnTriggerEnter — each list in the creation order of the two colliders. Within a pair
/// the trigger's object hears first (the older collider's when both are triggers), then the
/// other object. Only enabled behaviours of live, active objects hear anything; an object that is
/// destroyed (even if only queued) gets no further events. A collider that is disabled, destroyed
/// or whose object is deactivated or destroyed ends its contacts: the exit goes to whichever side
/// is still there at the next step.
/// </summary>
internal sealed class PhysicsWorld
{
    /// <summary>Gap the character mover keeps from solid surfaces.</summary>
    internal const float ContactGap = 0.005f;

    readonly AabbTree _tree = new();
    readonly List<Collider> _all = new();
    readonly List<Collider> _bodies = new();
    readonly List<Collider> _dynamic = new();
    // The per-step lists start with room for a crowded moment (a gate's doors, its props and a
    // pickup touched together): the first one mid-run would otherwise grow them in steps.
    const int StepRoom = 64;
    readonly List<Collider> _candidates = new(StepRoom);
    readonly List<ContactPair> _touched = new(StepRoom);
    List<ContactPair> _contacts = new(StepRoom);
    List<ContactPair> _next = new(StepRoom);
    readonly List<ContactPair> _exits = new(StepRoom);
    readonly List<ContactPair> _enters = new(StepRoom);
    readonly List<Behaviour> _receivers = new(StepRoom);
    readonly List<RaycastHit> _hitBuffer = new(StepRoom);
    readonly uint[] _layerCollisions = new uint[32];
    bool _bodiesDirty;
    int _steps;

    public bool QueriesHitTriggers = true;

    public PhysicsWorld()
    {
        for (int i = 0; i < 32; i++) _layerCollisions[i] = uint.MaxValue;
    }

    public int ColliderCount => _all.Count;
    public int ContactCount => _contacts.Count;
    public int TreeHeight => _tree.Height;

    // ---------------- registration ----------------

    internal void Add(Collider c)
    {
        c._world = this;
        c._index = _all.Count;
        _all.Add(c);
        c._syncedVersion = c.transform.version;
        c._shape = c.ComputeShape();
        c._shapeDirty = false;
        c._bounds = c._shape.Bounds();
        c._proxy = _tree.Insert(c._bounds, c);
        c._body = c.FindBody();
        if (c.IsBody) AddBody(c);
        // New colliders are often placed right after they are made: watch them for a while.
        MarkMoved(c);
    }

    internal void Remove(Collider c)
    {
        _tree.Remove(c._proxy);
        c._proxy = -1;
        SwapRemove(_all, c, ref c._index, static x => ref x._index);
        if (c._bodyIndex >= 0) SwapRemove(_bodies, c, ref c._bodyIndex, static x => ref x._bodyIndex);
        if (c._dynIndex >= 0) SwapRemove(_dynamic, c, ref c._dynIndex, static x => ref x._dynIndex);
        c._world = null;
        c._body = null;
    }

    delegate ref int IndexOf(Collider c);

    static void SwapRemove(List<Collider> list, Collider c, ref int index, IndexOf slot)
    {
        int i = index;
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            slot(moved) = i;
        }
        list.RemoveAt(last);
        index = -1;
    }

    void AddBody(Collider c)
    {
        c._bodyIndex = _bodies.Count;
        _bodies.Add(c);
    }

    internal void BodiesChanged() => _bodiesDirty = true;

    void RebuildBodies()
    {
        _bodiesDirty = false;
        foreach (var c in _bodies) c._bodyIndex = -1;
        _bodies.Clear();
        foreach (var c in _all)
        {
            c._body = c.FindBody();
            if (c.IsBody) AddBody(c);
        }
    }

    void MarkMoved(Collider c)
    {
        c._lastMovedStep = _steps;
        if (c._dynIndex >= 0) return;
        c._dynIndex = _dynamic.Count;
        _dynamic.Add(c);
    }

    /// <summary>Brings one collider's world shape up to date with its transform.</summary>
    internal bool Sync(Collider c)
    {
        var t = c.transform;
        int v = t.version;
        if (v == c._syncedVersion && !c._shapeDirty) return false;
        c._syncedVersion = v;
        c._shapeDirty = false;
        c._shape = c.ComputeShape();
        c._bounds = c._shape.Bounds();
        _tree.Update(c._proxy, c._bounds);
        return true;
    }

    /// <summary>Updates the colliders seen moving lately; queries call it so they see this step's poses.</summary>
    internal void SyncDynamic()
    {
        for (int i = 0; i < _dynamic.Count; i++) Sync(_dynamic[i]);
    }

    internal void SyncEverything() => SyncAll();

    void SyncAll()
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            if (Sync(c)) MarkMoved(c);
        }
        // Forget colliders that have stood still for a second.
        for (int i = _dynamic.Count - 1; i >= 0; i--)
        {
            var c = _dynamic[i];
            if (_steps - c._lastMovedStep > 60) SwapRemove(_dynamic, c, ref c._dynIndex, static x => ref x._dynIndex);
        }
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0 to 31.");
        if (ignore) { _layerCollisions[a] &= ~(1u << b); _layerCollisions[b] &= ~(1u << a); }
        else { _layerCollisions[a] |= 1u << b; _layerCollisions[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (_layerCollisions[a & 31] & (1u << (b & 31))) == 0;

    bool LayersCollide(Collider a, Collider b) => (_layerCollisions[a._gameObject.layer] & (1u << b._gameObject.layer)) != 0;

    internal static bool ObjectGone(GameObject? go)
    {
        for (var g = go; g != null; g = g.transform.parent?.gameObject)
            if (g._destroyed || g._destroyQueued) return true;
        return go == null;
    }

    static bool SameBody(Collider a, Collider b)
        => a._gameObject == b._gameObject || (a._body != null && a._body == b._body);

    // ---------------- step and trigger events ----------------

    public void Step()
    {
        _steps++;
        if (_bodiesDirty) RebuildBodies();
        SyncAll();
        FindContacts();
        _touched.Clear();

        // Merge the sorted old and new contact lists.
        _exits.Clear(); _enters.Clear();
        int i = 0, j = 0;
        var cmp = new PairOrder();
        while (i < _contacts.Count || j < _next.Count)
        {
            int c = i >= _contacts.Count ? 1 : j >= _next.Count ? -1 : cmp.Compare(_contacts[i], _next[j]);
            if (c < 0) _exits.Add(_contacts[i++]);
            else if (c > 0) _enters.Add(_next[j++]);
            else { i++; j++; }
        }
        (_contacts, _next) = (_next, _contacts);
        _next.Clear();
        if (_exits.Count == 0 && _enters.Count == 0) return;

        foreach (var p in _exits)
        {
            var (first, second) = p.Order();
            Dispatch(first, second, false);
            Dispatch(second, first, false);
        }
        bool dropped = false;
        foreach (var p in _enters)
        {
            // A collider removed by an earlier handler of this step no longer collides.
            if (p.A.IsGone || p.B.IsGone) { DropContact(p); dropped = true; continue; }
            var (first, second) = p.Order();
            Dispatch(first, second, true);
            Dispatch(second, first, true);
        }
        if (dropped) _contacts.RemoveAll(static p => p.Dropped);
    }

    void DropContact(ContactPair p)
    {
        var span = CollectionsMarshal.AsSpan(_contacts);
        int k = span.BinarySearch(p, new PairOrder());
        if (k >= 0) span[k].Dropped = true;
    }

    void FindContacts()
    {
        _next.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.IsGone) continue;
            _candidates.Clear();
            _tree.Query(body._bounds, _candidates);
            foreach (var c in _candidates)
            {
                if (c == body || !(body.isTrigger || c.isTrigger)) continue;
                if (c._bodyIndex >= 0 && c.InstanceId < body.InstanceId) continue; // found from the other side
                if (SameBody(body, c) || !LayersCollide(body, c) || c.IsGone) continue;
                if (!body._bounds.Overlaps(c._bounds) || !Geometry.Overlap(body._shape, c._shape)) continue;
                _next.Add(ContactPair.Of(body, c));
            }
        }
        foreach (var p in _touched)
            if (!p.A.IsGone && !p.B.IsGone) _next.Add(p);
        if (_next.Count < 2) return;
        var span = CollectionsMarshal.AsSpan(_next);
        span.Sort(PairOrder.Comparison);
        int w = 1;
        for (int k = 1; k < span.Length; k++)
            if (span[k].A != span[w - 1].A || span[k].B != span[w - 1].B) span[w++] = span[k];
        _next.RemoveRange(w, _next.Count - w);
    }

    void Dispatch(Collider self, Collider other, bool enter)
    {
        var go = self._gameObject;
        if (go == null || !go._effective || ObjectGone(go)) return;
        int start = _receivers.Count;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) _receivers.Add(b);
        int end = _receivers.Count;
        var prof = Runtime.Current?.Profile;
        prof?.Mark("physics");
        for (int k = start; k < end; k++)
        {
            if (!go._effective || ObjectGone(go)) break;
            var b = _receivers[k];
            if (b._destroyed || b._destroyQueued || !b.isActiveAndEnabled) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Runtime.Report(e, $"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of '{b.name}' ({b.GetType().Name})");
            }
            prof?.Mark(prof.Key(b.GetType(), enter ? "OnTriggerEnter" : "OnTriggerExit"));
        }
        _receivers.RemoveRange(start, end - start);
    }

    // ---------------- queries ----------------

    bool Accepts(Collider c, int mask, QueryTriggerInteraction q)
    {
        if ((mask & (1 << c._gameObject.layer)) == 0) return false;
        if (c.isTrigger && !(q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers))) return false;
        return true;
    }

    struct ClosestRay : AabbTree.IRayVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin, Dir;
        public int Mask;
        public QueryTriggerInteraction Triggers;
        public Collider? Hit;
        public float T;
        public Vector3 Normal;

        public void Visit(Collider c, ref float maxT)
        {
            if (!World.Accepts(c, Mask, Triggers)) return;
            if (!Geometry.Ray(c._shape, Origin, Dir, maxT, out float t, out var n, c is not CharacterController)) return;
            if (Hit != null && (t > T || (t == T && c.InstanceId > Hit.InstanceId))) return;
            if (c.IsGone) return;
            Hit = c; T = t; Normal = n;
            maxT = t;
        }
    }

    struct AllRay : AabbTree.IRayVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin, Dir;
        public int Mask;
        public QueryTriggerInteraction Triggers;
        public List<RaycastHit> Hits;

        public void Visit(Collider c, ref float maxT)
        {
            if (!World.Accepts(c, Mask, Triggers)) return;
            if (!Geometry.Ray(c._shape, Origin, Dir, maxT, out float t, out var n, c is not CharacterController) || c.IsGone) return;
            Hits.Add(new RaycastHit(Origin + Dir * t, n, t, c));
        }
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance >= 0f)) return false;
        SyncDynamic();
        var v = new ClosestRay { World = this, Origin = origin, Dir = dir, Mask = layerMask, Triggers = q };
        _tree.RayCast(origin, dir, maxDistance, ref v);
        if (v.Hit == null) return false;
        hit = new RaycastHit(origin + dir * v.T, v.Normal, v.T, v.Hit);
        return true;
    }

    /// <summary>
    /// First collider a sphere meets moving from <paramref name="origin"/> along the direction. A
    /// sphere that starts touching a shape reports it at distance 0, except a character mover.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance >= 0f)) return false;
        // An endless cast still needs an end for the sweep: far beyond any scene.
        float len = float.IsFinite(maxDistance) ? maxDistance : 1e5f;
        float r = MathF.Max(0f, radius);
        SyncDynamic();
        var v = dir * len;
        _candidates.Clear();
        _tree.Query(SweptBounds(origin, origin, r, v), _candidates);
        Collider? best = null;
        float bestT = float.PositiveInfinity;
        Vector3 bestN = default;
        foreach (var c in _candidates)
        {
            if (!Accepts(c, layerMask, q) || c.IsGone) continue;
            if (!Geometry.Sweep(c._shape, origin, origin, r, v, 0f, 0f, out float t, out var n)) continue;
            if (t <= 0f && c is CharacterController) continue;
            if (t < bestT || (t == bestT && best != null && c.InstanceId < best.InstanceId)) { best = c; bestT = t; bestN = n; }
        }
        if (best == null) return false;
        var centre = origin + v * bestT;
        hit = new RaycastHit(Geometry.ClosestPoint(best._shape, centre), bestN, bestT * len, best);
        return true;
    }

    /// <summary>Every hit along the ray, nearest first, into the shared buffer.</summary>
    internal List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        _hitBuffer.Clear();
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance >= 0f)) return _hitBuffer;
        SyncDynamic();
        var v = new AllRay { World = this, Origin = origin, Dir = dir, Mask = layerMask, Triggers = q, Hits = _hitBuffer };
        _tree.RayCast(origin, dir, maxDistance, ref v);
        CollectionsMarshal.AsSpan(_hitBuffer).Sort(HitOrder.Comparison);
        return _hitBuffer;
    }

    /// <summary>Colliders touching a sphere, in creation order, into the shared buffer.</summary>
    internal List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q)
    {
        SyncDynamic();
        var sphere = WorldShape.Round(center, center, MathF.Max(0f, radius));
        _candidates.Clear();
        _tree.Query(sphere.Bounds(), _candidates);
        int w = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Accepts(c, layerMask, q) || c.IsGone || !c._bounds.Overlaps(sphere.Bounds()) || !Geometry.Overlap(sphere, c._shape)) continue;
            _candidates[w++] = c;
        }
        _candidates.RemoveRange(w, _candidates.Count - w);
        CollectionsMarshal.AsSpan(_candidates).Sort(CreationOrder.Comparison);
        return _candidates;
    }

    // ---------------- character mover support ----------------

    static bool OwnedBy(Collider c, CharacterController self)
        => c == self || c._gameObject == self._gameObject || c.transform.IsChildOf(self.transform);

    static Aabb SweptBounds(Vector3 a, Vector3 b, float r, Vector3 v)
    {
        var box = WorldShape.Round(a, b, r + ContactGap * 2f).Bounds();
        return Aabb.Union(box, new Aabb(box.Min + v, box.Max + v));
    }

    /// <summary>Earliest solid contact of a capsule moving along <paramref name="v"/>.</summary>
    internal bool SweepSolids(CharacterController self, Vector3 a, Vector3 b, float r, Vector3 v, out float tHit, out Vector3 normal, out Collider? hitCollider)
    {
        tHit = float.PositiveInfinity; normal = default; hitCollider = null;
        _candidates.Clear();
        _tree.Query(SweptBounds(a, b, r, v), _candidates);
        foreach (var c in _candidates)
        {
            if (c.isTrigger || OwnedBy(c, self) || !LayersCollide(self, c) || c.IsGone) continue;
            if (!Geometry.Sweep(c._shape, a, b, r, v, ContactGap, ContactGap * 0.5f, out float t, out var n)) continue;
            if (t < tHit || (t == tHit && hitCollider != null && c.InstanceId < hitCollider.InstanceId))
            {
                tHit = t; normal = n; hitCollider = c;
            }
        }
        return hitCollider != null;
    }

    /// <summary>Remembers the triggers a capsule passes through; they are reported at the next step.</summary>
    internal void TouchTriggers(CharacterController self, Vector3 a, Vector3 b, float r, Vector3 v)
    {
        _candidates.Clear();
        _tree.Query(SweptBounds(a, b, r, v), _candidates);
        foreach (var c in _candidates)
        {
            if (!c.isTrigger || OwnedBy(c, self) || !LayersCollide(self, c) || c.IsGone) continue;
            if (!Geometry.Sweep(c._shape, a, b, r, v, 0f, 0f, out _, out _)) continue;
            var pair = ContactPair.Of(self, c);
            bool known = false;
            foreach (var p in _touched) if (p.A == pair.A && p.B == pair.B) { known = true; break; }
            if (!known) _touched.Add(pair);
        }
    }

    /// <summary>Pushes a capsule out of solids it has sunk into (something moved onto it, or it was placed there).</summary>
    internal Vector3 Depenetrate(CharacterController self, Vector3 a, Vector3 b, float r)
    {
        var total = Vector3.Zero;
        for (int iter = 0; iter < 4; iter++)
        {
            _candidates.Clear();
            _tree.Query(WorldShape.Round(a + total, b + total, r + ContactGap).Bounds(), _candidates);
            float worst = 0f; var push = Vector3.Zero;
            foreach (var c in _candidates)
            {
                if (c.isTrigger || OwnedBy(c, self) || !LayersCollide(self, c) || c.IsGone) continue;
                float reach = r + (c._shape.Kind == ShapeKind.Round ? c._shape.Radius : 0f) + ContactGap;
                float d = Geometry.CoreDistance(c._shape, a + total, b + total, out var n);
                float pen = reach - d;
                if (pen > ContactGap * 0.75f && pen > worst) { worst = pen; push = n * pen; }
            }
            if (worst == 0f) break;
            total += push;
        }
        return total;
    }

    // ---------------- pairs ----------------

    internal struct ContactPair
    {
        public Collider A, B; // A is the older collider
        public bool Dropped;

        public static ContactPair Of(Collider x, Collider y)
            => x.InstanceId < y.InstanceId ? new ContactPair { A = x, B = y } : new ContactPair { A = y, B = x };

        /// <summary>Who hears first: the trigger, or the older one when both are triggers.</summary>
        public readonly (Collider first, Collider second) Order() => A.isTrigger || !B.isTrigger ? (A, B) : (B, A);
    }

    // Sorting a span with a struct comparer boxes it and makes a delegate on every call: the
    // sorts below take these delegates, made once.
    struct PairOrder : IComparer<ContactPair>
    {
        public static readonly Comparison<ContactPair> Comparison = static (x, y) => new PairOrder().Compare(x, y);

        public readonly int Compare(ContactPair x, ContactPair y)
        {
            int c = x.A.InstanceId.CompareTo(y.A.InstanceId);
            return c != 0 ? c : x.B.InstanceId.CompareTo(y.B.InstanceId);
        }
    }

    struct HitOrder : IComparer<RaycastHit>
    {
        public static readonly Comparison<RaycastHit> Comparison = static (x, y) => new HitOrder().Compare(x, y);

        public readonly int Compare(RaycastHit x, RaycastHit y)
        {
            int c = x.distance.CompareTo(y.distance);
            return c != 0 ? c : x.collider!.InstanceId.CompareTo(y.collider!.InstanceId);
        }
    }

    struct CreationOrder : IComparer<Collider>
    {
        public static readonly Comparison<Collider> Comparison = static (x, y) => new CreationOrder().Compare(x, y);

        public readonly int Compare(Collider? x, Collider? y) => x!.InstanceId.CompareTo(y!.InstanceId);
    }
}

public sealed partial class Runtime
{
    PhysicsWorld? _physics;
    internal PhysicsWorld Physics => _physics ??= new PhysicsWorld();

    partial void StepPhysics() => _physics?.Step();
}
