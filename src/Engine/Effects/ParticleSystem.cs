using System.Numerics;

namespace Engine;

public enum ParticleSystemShapeType { Sphere, Hemisphere, Cone, Box, Circle }
public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemStopBehavior { StopEmitting, StopEmittingAndClear }
public enum ParticleRenderMode { Billboard, HorizontalBillboard }

[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>Start values of each particle and the system's clock.</summary>
[Serializable]
public sealed class ParticleMainModule
{
    public float duration = 2f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startDelay;
    public float startLifetimeMin = 1f, startLifetimeMax = 1f;
    public float startSpeedMin = 2f, startSpeedMax = 2f;
    public float startSizeMin = 0.3f, startSizeMax = 0.3f;
    /// <summary>Each particle starts with a colour between these two.</summary>
    public Color startColor = Color.white, startColor2 = Color.white;
    /// <summary>Start rotation of the billboard in degrees (random between the two).</summary>
    public float startRotationMin, startRotationMax;
    /// <summary>Multiplies world gravity (9.81 down).</summary>
    public float gravityModifier;
    public int maxParticles = 200;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public float simulationSpeed = 1f;

    public float startLifetime { set => startLifetimeMin = startLifetimeMax = value; }
    public float startSpeed { set => startSpeedMin = startSpeedMax = value; }
    public float startSize { set => startSizeMin = startSizeMax = value; }
}

[Serializable]
public sealed class ParticleEmissionModule
{
    public bool enabled = true;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();
}

/// <summary>Where particles are born and which way they fly, in the system's own space.</summary>
[Serializable]
public sealed class ParticleShapeModule
{
    public bool enabled = true;
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    public float radius = 0.5f;
    /// <summary>Cone half-angle in degrees.</summary>
    public float angle = 25f;
    /// <summary>Spawn on the surface (sphere, hemisphere, circle rim) rather than inside.</summary>
    public bool emitFromEdge;
    public Vector3 position;
    /// <summary>Euler degrees. The cone and box fire along +z of the shape; the circle lies in its xz plane.</summary>
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
    public bool randomDirection;
}

/// <summary>Colour, size, spin and drag over each particle's life.</summary>
[Serializable]
public sealed class ParticleLifetimeModule
{
    /// <summary>Multiplies the start colour at birth and at death (alpha fades with it).</summary>
    public Color colorStart = Color.white, colorEnd = new(1, 1, 1, 0);
    /// <summary>Fraction of the life spent fading in from transparent.</summary>
    public float fadeIn = 0.1f;
    public float sizeStart = 1f, sizeEnd = 1f;
    /// <summary>Degrees per second (random between the two).</summary>
    public float spinMin, spinMax;
    /// <summary>Speed lost per second, as a fraction.</summary>
    public float drag;
}

[Serializable]
public sealed class ParticleRendererModule
{
    /// <summary>The shader name decides the look: additive glow, alpha blended or simply lit.</summary>
    public Material? material;
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    public int sortingOrder;
}

public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age, lifetime;
    public float size;
    public float rotation, spin;
    public Color color;
    public float NormalizedAge => lifetime > 0 ? age / lifetime : 1f;
}

/// <summary>
/// A particle effect: emits billboards over time and in bursts from an emitter shape and moves
/// them each step. Simulation is headless and deterministic (its own random sequence per system,
/// so effects never shift the game's random numbers); the backend only draws the live particles.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    static int _seedCounter = 7919;

    public ParticleMainModule main = new();
    public ParticleEmissionModule emission = new();
    public ParticleShapeModule shape = new();
    public ParticleLifetimeModule lifetime = new();
    public ParticleRendererModule renderer = new();

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    float _time;           // time since Play, delay included
    float _emitDebt;       // fractional particles owed by the rate
    bool _firstEmit;
    bool _playing;
    bool _emitting;
    bool _registered;
    bool _awakePlayed;
    uint _rng;

    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;
    public float time => MathF.Max(0f, _time - main.startDelay);
    /// <summary>The live particles; positions are in the system's space (see simulation space).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public bool IsAlive() => _playing || _count > 0;

    protected override void Awake()
    {
        unchecked { _rng = (uint)Interlocked.Add(ref _seedCounter, 104729) * 2654435761u | 1u; }
    }

    protected override void OnEnable()
    {
        if (!_registered) { _registered = true; Runtime.Require().Rendering.Add(this); }
        if (main.playOnAwake && !_awakePlayed) { _awakePlayed = true; Play(false); }
    }

    protected override void OnDisable()
    {
        if (_registered) { _registered = false; Runtime.Current?.Rendering.Remove(this); }
    }

    internal override Component CloneShallow()
    {
        var c = (ParticleSystem)base.CloneShallow();
        c._registered = false;
        c._awakePlayed = false;
        c._playing = c._emitting = false;
        c._count = 0;
        c._culledFor = 0f; c._culled = c._cullChecked = false; c._cullBeat = -1;
        return c;
    }

    /// <summary>Sets the random sequence, for effects that must look the same every run.</summary>
    public void SetSeed(uint seed) => _rng = seed * 2654435761u | 1u;

    public void Play(bool withChildren = true)
    {
        if (!_playing || !_emitting)
        {
            _time = 0f; _emitDebt = 0f; _firstEmit = true;
        }
        _playing = true; _emitting = true;
        if (withChildren) ForChildren(ChildCall.Play, default);
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _playing = false; _emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (withChildren) ForChildren(ChildCall.Stop, behavior);
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(ChildCall.Clear, default);
    }

    enum ChildCall { Play, Stop, Clear }

    // Play and Stop run on score ticks: the children are gathered into a reused list, not a new array.
    [ThreadStatic] static List<ParticleSystem>? _childScratch;

    void ForChildren(ChildCall call, ParticleSystemStopBehavior behavior)
    {
        if (gameObject.transform.childCount == 0) return;
        var list = _childScratch ?? new List<ParticleSystem>();
        _childScratch = null;
        try
        {
            gameObject.CollectInChildren(list, true);
            foreach (var p in list)
            {
                if (p == this) continue;
                switch (call)
                {
                    case ChildCall.Play: p.Play(false); break;
                    case ChildCall.Stop: p.Stop(false, behavior); break;
                    default: p.Clear(false); break;
                }
            }
        }
        finally
        {
            list.Clear();
            _childScratch = list;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>A looping effect that is not drawn at all (behind the main camera, past its far
    /// plane, or glowing past the end of the distance fog) skips its simulation; back in view it
    /// first runs one particle life, so it shows its steady look. For decorations only: nothing
    /// may read its particles.</summary>
    public bool cullWhenUnseen;
    float _culledFor;

    protected override void Update()
    {
        float dt = Time.deltaTime * main.simulationSpeed;
        if (cullWhenUnseen && main.loop && _emitting && dt > 0f && CulledNow())
        {
            _culledFor += dt;
            return;
        }
        // Paused time (an ad holds the clock at 0) keeps the catch-up for the first real step.
        if (dt <= 0f) return;
        if (_culledFor > 0f) CatchUp(dt);
        Simulate(dt);
    }

    void CatchUp(float dt)
    {
        float life = MathF.Max(main.startLifetimeMin, main.startLifetimeMax);
        // One life is enough for a looping effect to look as it always does; at most two seconds.
        int steps = (int)MathF.Ceiling(MathF.Min(_culledFor, MathF.Min(life, 2f)) / dt);
        _culledFor = 0f;
        for (int i = 0; i < steps; i++) Simulate(dt);
    }

    // Looked at every few steps only, each system on its own beat; the margin covers how far
    // the camera can move in between.
    const int CullCheckEvery = 8;
    const float CullMargin = 12f;
    int _cullBeat = -1;
    bool _culled;

    bool CulledNow()
    {
        int frame = Time.frameCount;
        if (_cullBeat < 0) _cullBeat = (int)(_rng % CullCheckEvery);
        if ((frame + _cullBeat) % CullCheckEvery == 0 || !_cullChecked) { _cullChecked = true; _culled = Unseen(); }
        return _culled;
    }
    bool _cullChecked;

    bool Unseen()
    {
        var rt = Runtime.Current;
        if (rt == null || !rt.TryGetViewCamera(out var eye, out var forward, out float far)) return false;
        var at = transform.position - eye;
        float reach = Extent() + CullMargin;
        float depth = Vector3.Dot(at, forward);
        if (depth < -reach) return true;
        // Glow adds nothing where the distance fog is whole.
        var fog = rt.Rendering.Settings;
        if (fog.fog && fog.fogEndDistance < far && Shader.KindOf(renderer.material?.shader ?? "Particles/Additive") == ShaderKind.Additive)
            far = MathF.Max(fog.fogEndDistance, 0f);
        return at.LengthSquared() > (far + reach) * (far + reach);
    }

    /// <summary>How far from the system's origin its particles can be, in world units.</summary>
    float Extent()
    {
        var sc = transform.lossyScale;
        float scale = MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z)));
        var sh = shape;
        float birth = sh.position.Length() + sh.radius * MathF.Max(sh.scale.X, MathF.Max(sh.scale.Y, sh.scale.Z)) * 2f;
        float life = MathF.Max(main.startLifetimeMin, main.startLifetimeMax);
        float fly = MathF.Max(MathF.Abs(main.startSpeedMin), MathF.Abs(main.startSpeedMax)) * life
            + 0.5f * 9.81f * MathF.Abs(main.gravityModifier) * life * life;
        float size = MathF.Max(main.startSizeMax, main.startSizeMin) * MathF.Max(1f, MathF.Max(lifetime.sizeStart, lifetime.sizeEnd));
        return (birth + fly + size) * MathF.Max(scale, 1f) + 1f;
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_emitting)
        {
            float before = _time - main.startDelay;
            _time += dt;
            float now = _time - main.startDelay;
            if (now >= 0f) EmitBetween(MathF.Max(0f, before), now);
        }
        Age(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    void EmitBetween(float from, float to)
    {
        float dur = MathF.Max(main.duration, 1e-3f);
        if (!main.loop && from >= dur && !_firstEmit) { FinishEmitting(); return; }
        float end = main.loop ? to : MathF.Min(to, dur);
        if (emission.enabled)
        {
            // A burst at time b fires at b + k * duration in loop cycle k, once, when the clock passes it.
            var bursts = emission.bursts;
            if (bursts.Count > 0)
            {
                int k0 = (int)MathF.Floor(from / dur), k1 = main.loop ? (int)MathF.Floor(end / dur) : 0;
                for (int k = k0; k <= k1; k++)
                    foreach (var b in bursts)
                    {
                        float t = k * dur + b.time;
                        if ((t > from || (_firstEmit && t == from)) && t <= end) Emit(b.count);
                    }
            }
            _emitDebt += emission.rateOverTime * (end - from);
            // The tolerance keeps float sums of 1/60 s steps from losing a particle now and then.
            int n = (int)(_emitDebt + 1e-3f);
            _emitDebt = MathF.Max(0f, _emitDebt - n);
            Emit(n);
        }
        _firstEmit = false;
        if (!main.loop && to >= dur) FinishEmitting();
    }

    void FinishEmitting()
    {
        _emitting = false;
        if (_count == 0) _playing = false;
    }

    void Age(float dt)
    {
        var g = new Vector3(0, -9.81f * main.gravityModifier, 0);
        if (main.simulationSpace == ParticleSystemSimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        float drag = Mathf.Clamp01(lifetime.drag * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + g * dt) * (1f - drag);
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
        }
    }

    void Spawn()
    {
        if (_count >= main.maxParticles) return;
        if (_particles.Length <= _count) Array.Resize(ref _particles, Math.Min(main.maxParticles, Math.Max(Math.Max(16, SteadyCount()), _particles.Length * 2)));
        ShapeSample(out var pos, out var dir);
        float speed = Lerp(main.startSpeedMin, main.startSpeedMax);
        var vel = dir * speed;
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = transform.TransformPoint(pos);
            vel = transform.TransformDirection(vel);
        }
        _particles[_count++] = new Particle
        {
            position = pos,
            velocity = vel,
            age = 0f,
            lifetime = MathF.Max(1e-3f, Lerp(main.startLifetimeMin, main.startLifetimeMax)),
            size = Lerp(main.startSizeMin, main.startSizeMax),
            rotation = Lerp(main.startRotationMin, main.startRotationMax),
            spin = Lerp(lifetime.spinMin, lifetime.spinMax),
            color = Color.Lerp(main.startColor, main.startColor2, Next01()),
        };
    }

    /// <summary>About how many particles live at once when the effect runs steadily: sized for it
    /// on the first birth, the buffer does not grow again mid-run.</summary>
    int SteadyCount()
    {
        float life = MathF.Max(main.startLifetimeMin, main.startLifetimeMax);
        float n = emission.enabled ? emission.rateOverTime * life : 0f;
        int burst = 0;
        foreach (var b in emission.bursts) burst += Math.Max(0, b.count);
        // Bursts of a short loop overlap for as long as a particle lives.
        float loops = main.loop ? MathF.Ceiling(life / MathF.Max(main.duration, 1e-3f)) : 1f;
        return (int)MathF.Min(int.MaxValue / 2, MathF.Ceiling(n + burst * MathF.Max(1f, loops)) + 1);
    }

    /// <summary>A birth point and direction in the system's local space, shape pose applied.</summary>
    void ShapeSample(out Vector3 pos, out Vector3 dir)
    {
        var s = shape;
        if (!s.enabled) { pos = Vector3.Zero; dir = Vector3.UnitZ; return; }
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                dir = RandomUnit();
                if (s.shapeType == ParticleSystemShapeType.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                float r = s.emitFromEdge ? s.radius : s.radius * MathF.Cbrt(Next01());
                pos = dir * r;
                break;
            }
            case ParticleSystemShapeType.Cone:
            {
                float a = Next01() * MathF.Tau;
                float r = s.emitFromEdge ? 1f : MathF.Sqrt(Next01());
                var onDisc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                pos = onDisc * s.radius;
                float tilt = MathF.Tan(Mathf.Clamp(s.angle, 0f, 89f) * Mathf.Deg2Rad);
                dir = Vector3.Normalize(new Vector3(onDisc.X * tilt, onDisc.Y * tilt, 1f));
                break;
            }
            case ParticleSystemShapeType.Box:
                pos = new Vector3(Next01() - 0.5f, Next01() - 0.5f, Next01() - 0.5f);
                dir = Vector3.UnitZ;
                break;
            default:
            {
                float a = Next01() * MathF.Tau;
                float r = s.emitFromEdge ? 1f : MathF.Sqrt(Next01());
                dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                pos = dir * r * s.radius;
                break;
            }
        }
        if (s.randomDirection) dir = RandomUnit();
        var rot = Quat.Euler(s.rotation);
        pos = Vector3.Transform(pos * s.scale, rot) + s.position;
        dir = Vector3.Transform(dir, rot);
    }

    /// <summary>Colour and size of a particle now, its lifetime curves applied.</summary>
    public Color ColorOf(in Particle p)
    {
        float t = p.NormalizedAge;
        var c = p.color * Color.Lerp(lifetime.colorStart, lifetime.colorEnd, t);
        if (lifetime.fadeIn > 0f && t < lifetime.fadeIn) c.a *= t / lifetime.fadeIn;
        return c;
    }

    public float SizeOf(in Particle p) => p.size * Mathf.LerpUnclamped(lifetime.sizeStart, lifetime.sizeEnd, p.NormalizedAge);

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPosition(in Particle p)
        => main.simulationSpace == ParticleSystemSimulationSpace.World ? p.position : transform.TransformPoint(p.position);

    Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f, a = Next01() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    float Lerp(float a, float b) => a == b ? a : a + (b - a) * Next01();

    float Next01()
    {
        // xorshift32: cheap, no allocation, and independent of the game's random numbers.
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

public sealed partial class Runtime
{
    int _viewFrame = -1;
    bool _hasView;
    Vector3 _viewEye, _viewForward;
    float _viewFar;

    /// <summary>The main camera's place, facing and far plane, looked up once a step.</summary>
    internal bool TryGetViewCamera(out Vector3 eye, out Vector3 forward, out float far)
    {
        if (_viewFrame != Time.frameCount)
        {
            _viewFrame = Time.frameCount;
            var cam = Camera.main;
            _hasView = cam != null;
            if (cam != null)
            {
                var t = cam.transform;
                _viewEye = t.position;
                _viewForward = t.forward;
                _viewFar = cam.farClipPlane;
            }
        }
        eye = _viewEye; forward = _viewForward; far = _viewFar;
        return _hasView;
    }
}
