using System.Numerics;

namespace Engine;

/// <summary>The shape of a blend between two virtual cameras over its time.</summary>
public enum CameraBlendStyle { Cut, Linear, EaseInOut, EaseIn, EaseOut, HardIn, HardOut }

/// <summary>How long a blend takes and how it eases. A cut (or a time of 0) switches at once.</summary>
public struct CameraBlendDefinition
{
    public CameraBlendStyle style;
    public float time;

    public CameraBlendDefinition(CameraBlendStyle style, float time) { this.style = style; this.time = time; }

    public static readonly CameraBlendDefinition Cut = new(CameraBlendStyle.Cut, 0f);
    public bool IsCut => style == CameraBlendStyle.Cut || time <= 0f;

    /// <summary>Eased blend weight for linear progress <paramref name="t"/> in 0..1.</summary>
    public static float Ease(CameraBlendStyle style, float t)
    {
        t = Mathf.Clamp01(t);
        return style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            CameraBlendStyle.HardIn => t * t * t,
            CameraBlendStyle.HardOut => 1f - (1f - t) * (1f - t) * (1f - t),
            _ => t * t * (3f - 2f * t),
        };
    }
}

/// <summary>A blend for one pair of cameras, by object name; "*" matches any camera.</summary>
public sealed class CameraCustomBlend
{
    public string from = "*";
    public string to = "*";
    public CameraBlendDefinition blend;

    public CameraCustomBlend() { }
    public CameraCustomBlend(string from, string to, CameraBlendDefinition blend) { this.from = from; this.to = to; this.blend = blend; }
}

/// <summary>
/// Drives the camera on its object from the live virtual cameras: it follows the one of highest
/// priority and, when that changes, blends position, rotation and field of view from the last
/// one to the new one. It runs after every LateUpdate, once the game has moved its targets.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public CameraBlendDefinition defaultBlend = new(CameraBlendStyle.EaseInOut, 2f);
    public List<CameraCustomBlend> customBlends = new();
    public bool applyFieldOfView = true;
    /// <summary>Solid colliders on these layers keep the camera out: when one comes between the live
    /// camera's target and the camera, the camera swings up over it or pulls in toward the target. None by default.</summary>
    public LayerMask obstacleLayers;
    /// <summary>Room kept between the camera and an obstacle; the near clip plane must fit in it.</summary>
    public float obstacleRadius = 0.4f;
    /// <summary>Seconds to ease back out once the way is clear (about 1% left); pulling in is immediate.</summary>
    public float obstacleReleaseTime = 0.5f;
    /// <summary>Degrees the camera may swing up over an obstacle, keeping its distance, before it pulls in (0: only pull in).</summary>
    public float obstacleMaxLift;
    /// <summary>Degrees added to the smallest swing that clears the line of sight, so the obstacle's edge stays off the middle of the view.</summary>
    public float obstacleLiftMargin;

    /// <summary>Raised when the brain takes a new camera: (new, previous).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? cameraActivated;

    VirtualCamera? _active;
    Blend? _blend;
    bool _registered;
    CameraState _output;
    float _pull, _lift;

    public VirtualCamera? ActiveVirtualCamera => _active;
    public bool IsBlending => _blend != null;
    /// <summary>Linear progress of the running blend, 0..1 (1 when none runs).</summary>
    public float blendProgress => _blend?.Progress ?? 1f;
    public float blendDuration => _blend?.Duration ?? 0f;
    /// <summary>The pose handed to the camera at the last step.</summary>
    public CameraState CurrentState => _output;
    /// <summary>How far the camera was pulled in toward its target at the last step, world units.</summary>
    public float obstaclePull => _pull;
    /// <summary>Degrees the camera was swung up over an obstacle at the last step.</summary>
    public float obstacleLift => _lift;

    /// <summary>The blend used from one camera to another: a matching custom blend, else the default.</summary>
    public CameraBlendDefinition BlendFor(VirtualCamera? from, VirtualCamera to)
    {
        string f = from?.name ?? "", t = to.name;
        CameraCustomBlend? anyFrom = null, anyTo = null;
        foreach (var b in customBlends)
        {
            bool fm = b.from == f, tm = b.to == t;
            if (fm && tm) return b.blend;
            if (b.from == "*" && tm) anyFrom ??= b;
            else if (fm && b.to == "*") anyTo ??= b;
        }
        return anyFrom?.blend ?? anyTo?.blend ?? defaultBlend;
    }

    internal void Step(float deltaTime)
    {
        var best = Runtime.Require().CameraRig.Best();
        if (best != _active)
        {
            var previous = _active;
            _active = best;
            if (best == null) Drop();
            else if (previous == null) Drop(); // nothing to blend from
            else StartBlend(previous, best);
            if (best != null) cameraActivated?.Invoke(best, previous);
        }
        if (_active == null) return;

        if (_blend != null)
        {
            _blend.Elapsed += deltaTime;
            if (_blend.Elapsed >= _blend.Duration - 1e-6) Drop();
        }
        _output = KeepOutOfObstacles(_blend?.Evaluate() ?? _active.State, deltaTime);
        Apply(_output);
    }

    /// <summary>
    /// Keeps scenery from coming between the live camera's target and the camera: first by swinging
    /// the camera up over it (at most <see cref="obstacleMaxLift"/> degrees, keeping its distance),
    /// then by pulling it in along the line. Both take effect at once and ease off afterwards, so the
    /// camera never dips into scenery and does not jerk back out when the way clears.
    /// </summary>
    CameraState KeepOutOfObstacles(in CameraState s, float deltaTime)
    {
        if (obstacleLayers.value == 0 || _active == null || !_active.TryGetPivot(out var pivot)) { _pull = 0f; _lift = 0f; return s; }
        var d = s.position - pivot;
        float full = d.Length();
        if (full < 1e-4f) { _pull = 0f; _lift = 0f; return s; }
        var dir = d / full;
        float ease = obstacleReleaseTime > 0f ? MathF.Exp(-4.6051702f * deltaTime / obstacleReleaseTime) : 0f;

        float lift = 0f;
        if (obstacleMaxLift > 0f)
        {
            float need = 0f;
            if (ClearDistance(pivot, dir, full) < full)
            {
                need = SmallestLift(pivot, dir, full);
                float more = MathF.Min(need + obstacleLiftMargin, obstacleMaxLift);
                if (more > need && ClearDistance(pivot, Lifted(dir, more), full) >= full) need = more;
            }
            lift = MathF.Max(need, _lift * ease);
            // Easing down from a higher swing must not run into something the smaller one avoids.
            if (lift > need && ClearDistance(pivot, Lifted(dir, lift), full) < full) lift = need;
            if (lift < 0.01f) lift = 0f;
        }
        _lift = lift;
        var look = lift > 0f ? Lifted(dir, lift) : dir;

        float pull = full - ClearDistance(pivot, look, full);
        _pull = Mathf.Clamp(MathF.Max(pull, _pull * ease), 0f, full);
        if (_pull <= 1e-4f) _pull = 0f;
        if (lift == 0f && _pull == 0f) return s;

        var rot = s.rotation;
        if (lift > 0f)
        {
            var axis = Vector3.Cross(dir, look);
            float len = axis.Length();
            if (len > 1e-6f) rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis / len, MathF.Asin(MathF.Min(1f, len))) * rot);
        }
        return s with { position = pivot + look * (full - _pull), rotation = rot };
    }

    /// <summary>How far from the pivot the camera can go along the direction without touching an obstacle.</summary>
    float ClearDistance(Vector3 pivot, Vector3 dir, float full)
    {
        if (!Physics.SphereCast(pivot, obstacleRadius, dir, out var hit, full, obstacleLayers, QueryTriggerInteraction.Ignore)) return full;
        if (hit.distance > 0f) return hit.distance;
        // The target itself is close to a surface: find where the line leaves the free space.
        return Physics.Raycast(pivot, dir, out var ray, full, obstacleLayers, QueryTriggerInteraction.Ignore) ? MathF.Max(0f, ray.distance - obstacleRadius) : full;
    }

    /// <summary>The smallest upward swing (degrees) that clears the way at full distance; the limit when none does.</summary>
    float SmallestLift(Vector3 pivot, Vector3 dir, float full)
    {
        const float Coarse = 5f;
        float blocked = 0f;
        for (float a = Coarse; ; a += Coarse)
        {
            a = MathF.Min(a, obstacleMaxLift);
            if (ClearDistance(pivot, Lifted(dir, a), full) >= full)
            {
                float clear = a;
                for (int i = 0; i < 5; i++)
                {
                    float mid = 0.5f * (blocked + clear);
                    if (ClearDistance(pivot, Lifted(dir, mid), full) >= full) clear = mid; else blocked = mid;
                }
                return clear;
            }
            blocked = a;
            if (a >= obstacleMaxLift) return obstacleMaxLift;
        }
    }

    /// <summary>The direction raised by <paramref name="degrees"/> of elevation (never past straight up).</summary>
    static Vector3 Lifted(Vector3 dir, float degrees)
    {
        var flat = new Vector3(dir.X, 0f, dir.Z);
        float h = flat.Length();
        if (h < 1e-5f) return dir;
        float e = MathF.Min(MathF.Atan2(dir.Y, h) + degrees * Mathf.Deg2Rad, 89f * Mathf.Deg2Rad);
        return flat / h * MathF.Cos(e) + Vector3.UnitY * MathF.Sin(e);
    }

    void StartBlend(VirtualCamera previous, VirtualCamera next)
    {
        var def = BlendFor(previous, next);
        float duration = def.time;
        Source from;
        if (_blend != null)
        {
            // Going back to where a blend came from takes only as long as the way already gone.
            if (_blend.From is CameraSource back && back.Camera == next) duration *= _blend.Progress;
            // The old blend is no longer advanced: it stays at its progress while its cameras keep moving.
            if (_blend.Depth >= 3)
            {
                from = Fixed(_output);
                Drop();
            }
            else from = Nested(_blend);
        }
        else from = Live(previous);
        if (def.IsCut || duration <= 0f)
        {
            Release(from);
            _blend = null;
        }
        else _blend = NewBlend(from, next, duration, def.style);
    }

    // Blends and their sources are used again once let go: the camera switches at every turn,
    // gate and finish, and a new pair each time would be garbage in the middle of a run.
    // Filled with the brain, so even the first switches take from them: blends nest three deep at most.
    Stack<Blend> _freeBlends = Filled<Blend>(4);
    Stack<CameraSource> _freeLive = Filled<CameraSource>(4);
    Stack<BlendSource> _freeNested = Filled<BlendSource>(3);
    Stack<FixedSource> _freeFixed = Filled<FixedSource>(1);

    static Stack<T> Filled<T>(int n) where T : new()
    {
        var s = new Stack<T>(n * 2);
        for (int i = 0; i < n; i++) s.Push(new T());
        return s;
    }

    Blend NewBlend(Source from, VirtualCamera to, float duration, CameraBlendStyle style)
    {
        var b = _freeBlends.Count > 0 ? _freeBlends.Pop() : new Blend();
        b.From = from; b.To = to; b.Duration = duration; b.Style = style; b.Elapsed = 0;
        return b;
    }

    CameraSource Live(VirtualCamera camera)
    {
        var s = _freeLive.Count > 0 ? _freeLive.Pop() : new CameraSource();
        s.Camera = camera;
        return s;
    }

    BlendSource Nested(Blend blend)
    {
        var s = _freeNested.Count > 0 ? _freeNested.Pop() : new BlendSource();
        s.Blend = blend;
        return s;
    }

    FixedSource Fixed(in CameraState state)
    {
        var s = _freeFixed.Count > 0 ? _freeFixed.Pop() : new FixedSource();
        s.Fixed = state;
        return s;
    }

    /// <summary>Ends the current blend and hands it, with the blends it came from, back.</summary>
    void Drop()
    {
        if (_blend == null) return;
        var b = _blend;
        _blend = null;
        Release(b.From);
        b.From = null!; b.To = null!;
        _freeBlends.Push(b);
    }

    void Release(Source s)
    {
        switch (s)
        {
            case CameraSource c: c.Camera = null!; _freeLive.Push(c); break;
            case FixedSource f: _freeFixed.Push(f); break;
            case BlendSource n:
                var inner = n.Blend;
                n.Blend = null!;
                _freeNested.Push(n);
                Release(inner.From);
                inner.From = null!; inner.To = null!;
                _freeBlends.Push(inner);
                break;
        }
    }

    void Apply(in CameraState s)
    {
        if (s.position != transform.position || s.rotation != transform.rotation) transform.SetPositionAndRotation(s.position, s.rotation);
        if (applyFieldOfView && TryGetComponent<Camera>(out var cam)) cam.fieldOfView = s.fieldOfView;
    }

    protected override void OnEnable()
    {
        if (_registered) return;
        _registered = true;
        Runtime.Require().CameraRig.Add(this);
    }

    protected override void OnDisable()
    {
        if (!_registered) return;
        _registered = false;
        Runtime.Current?.CameraRig.Remove(this);
        _active = null;
        Drop();
    }

    internal override Component CloneShallow()
    {
        var c = (CameraBrain)base.CloneShallow();
        c._registered = false;
        c._active = null;
        c._blend = null;
        c._freeBlends = Filled<Blend>(4); c._freeLive = Filled<CameraSource>(4); c._freeNested = Filled<BlendSource>(3); c._freeFixed = Filled<FixedSource>(1);
        c._pull = 0f;
        c._lift = 0f;
        c.cameraActivated = null;
        return c;
    }

    static CameraState Mix(in CameraState a, in CameraState b, float w) => new(
        Vector3.Lerp(a.position, b.position, w),
        Quaternion.Normalize(Quaternion.Slerp(a.rotation, b.rotation, w)),
        a.fieldOfView + (b.fieldOfView - a.fieldOfView) * w);

    abstract class Source { public abstract CameraState State { get; } }

    sealed class CameraSource : Source
    {
        public VirtualCamera Camera = null!;
        // A camera switched off keeps the pose it last had.
        public override CameraState State => Camera.State;
    }

    sealed class BlendSource : Source
    {
        public Blend Blend = null!;
        public override CameraState State => Blend.Evaluate();
    }

    sealed class FixedSource : Source
    {
        public CameraState Fixed;
        public override CameraState State => Fixed;
    }

    sealed class Blend
    {
        public Source From = null!;
        public VirtualCamera To = null!;
        public float Duration;
        public CameraBlendStyle Style;
        public double Elapsed;

        public float Progress => Duration <= 0 ? 1f : Mathf.Clamp01((float)(Elapsed / Duration));

        public CameraState Evaluate() => Mix(From.State, To.State, CameraBlendDefinition.Ease(Style, Progress));

        /// <summary>How many blends are nested under this one.</summary>
        public int Depth => From is BlendSource bs ? 1 + bs.Blend.Depth : 0;
    }
}
