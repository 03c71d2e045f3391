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

    /// <summary>Raised when the brain takes a new camera: (new, previous).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? cameraActivated;

    VirtualCamera? _active;
    Blend? _blend;
    bool _registered;
    CameraState _output;

    public VirtualCamera? ActiveVirtualCamera => _active;
    public bool IsBlending => _blend != null;
    /// <summary>Linear progress of the running blend, 0..1 (1 when none runs).</summary>
    public float blendProgress => _blend?.Progress ?? 1f;
    public float blendDuration => _blend?.Duration ?? 0f;
    /// <summary>The pose handed to the camera at the last step.</summary>
    public CameraState CurrentState => _output;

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
            if (best == null) _blend = null;
            else if (previous == null) _blend = null; // nothing to blend from
            else StartBlend(previous, best);
            if (best != null) cameraActivated?.Invoke(best, previous);
        }
        if (_active == null) return;

        if (_blend != null)
        {
            _blend.Elapsed += deltaTime;
            if (_blend.Elapsed >= _blend.Duration - 1e-6) _blend = null;
        }
        _output = _blend?.Evaluate() ?? _active.State;
        Apply(_output);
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
            from = _blend.Depth >= 3 ? new FixedSource(_output) : new BlendSource(_blend);
        }
        else from = new CameraSource(previous);
        _blend = def.IsCut || duration <= 0f ? null : new Blend(from, next, duration, def.style);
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
        _blend = null;
    }

    internal override Component CloneShallow()
    {
        var c = (CameraBrain)base.CloneShallow();
        c._registered = false;
        c._active = null;
        c._blend = null;
        c.cameraActivated = null;
        return c;
    }

    static CameraState Mix(in CameraState a, in CameraState b, float w) => new(
        Vector3.Lerp(a.position, b.position, w),
        Quaternion.Normalize(Quaternion.Slerp(a.rotation, b.rotation, w)),
        a.fieldOfView + (b.fieldOfView - a.fieldOfView) * w);

    abstract class Source { public abstract CameraState State { get; } }

    sealed class CameraSource(VirtualCamera camera) : Source
    {
        public VirtualCamera Camera => camera;
        // A camera switched off keeps the pose it last had.
        public override CameraState State => camera.State;
    }

    sealed class BlendSource(Blend blend) : Source
    {
        public Blend Blend => blend;
        public override CameraState State => blend.Evaluate();
    }

    sealed class FixedSource(CameraState state) : Source
    {
        public override CameraState State => state;
    }

    sealed class Blend(Source from, VirtualCamera to, float duration, CameraBlendStyle style)
    {
        public Source From = from;
        public readonly VirtualCamera To = to;
        public readonly float Duration = duration;
        public readonly CameraBlendStyle Style = style;
        public double Elapsed;

        public float Progress => Duration <= 0 ? 1f : Mathf.Clamp01((float)(Elapsed / Duration));

        public CameraState Evaluate() => Mix(From.State, To.State, CameraBlendDefinition.Ease(Style, Progress));

        /// <summary>How many blends are nested under this one.</summary>
        public int Depth => From is BlendSource bs ? 1 + bs.Blend.Depth : 0;
    }
}
