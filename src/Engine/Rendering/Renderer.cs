namespace Engine;

/// <summary>Something drawn by a camera. Registered with the runtime while active and enabled.</summary>
public abstract class Renderer : Component
{
    bool _enabled = true;
    bool _registered;
    public int sortingOrder;

    public bool enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; UpdateRegistration(); }
    }

    public bool isVisible => _registered;

    /// <summary>What the window's renderer worked out from this renderer's pose, kept by it.</summary>
    internal DrawPlacement DrawCache = new();

    internal override void OnActiveChanged(bool active) => UpdateRegistration();
    internal override void OnRemoved() { _enabled = false; UpdateRegistration(); }

    void UpdateRegistration()
    {
        bool want = _enabled && !_destroyed && _gameObject != null && _gameObject._effective;
        if (want == _registered) return;
        _registered = want;
        var rt = Runtime.Current;
        if (rt == null) return;
        if (want) rt.Rendering.Add(this); else rt.Rendering.Remove(this);
    }

    internal override Component CloneShallow()
    {
        var c = (Renderer)base.CloneShallow();
        c._registered = false;
        c.DrawCache = new DrawPlacement();
        return c;
    }
}

/// <summary>Draws a mesh with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;
    Material[] _materials = Array.Empty<Material>();
    bool _ownsInstances;
    public bool castShadows = true;

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set { if (value == null) _materials = Array.Empty<Material>(); else if (_materials.Length == 0) _materials = new[] { value }; else { _materials = (Material[])_materials.Clone(); _materials[0] = value; } _ownsInstances = false; }
    }

    public Material[] sharedMaterials
    {
        get => (Material[])_materials.Clone();
        set { _materials = (Material[])value.Clone(); _ownsInstances = false; }
    }

    /// <summary>This renderer's own copy of its first material; changing it leaves other users alone.</summary>
    public Material? material
    {
        get { MakeInstances(); return sharedMaterial; }
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material[] materials
    {
        get { MakeInstances(); return (Material[])_materials.Clone(); }
        set => sharedMaterials = value;
    }

    internal Material[] MaterialsForDraw => _materials;

    void MakeInstances()
    {
        if (_ownsInstances) return;
        var copy = new Material[_materials.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = new Material(_materials[i]) { name = _materials[i].name + " (Instance)" };
        _materials = copy;
        _ownsInstances = true;
    }

    internal override Component CloneShallow()
    {
        var c = (MeshRenderer)base.CloneShallow();
        // Each copy shares the original's materials until it asks for its own.
        c._materials = (Material[])_materials.Clone();
        c._ownsInstances = false;
        return c;
    }
}

/// <summary>Live renderers, cameras and lights of a runtime.</summary>
public sealed class RenderRegistry
{
    readonly List<Renderer> _renderers = new();
    readonly List<Camera> _cameras = new();
    readonly List<Light> _lights = new();
    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public RenderSettings Settings { get; } = new();
    readonly List<ParticleSystem> _particles = new();
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    /// <summary>Passes recorded by the post effect being run (see <see cref="PostEffect"/>).</summary>
    internal List<BlitCommand> Blits { get; } = new();
    internal void Add(ParticleSystem p) => _particles.Add(p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    internal void Add(Renderer r) => _renderers.Add(r);
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(Camera c) { _cameras.Add(c); _cameras.Sort(static (a, b) => a.depth.CompareTo(b.depth)); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
}

/// <summary>Scene-wide look: ambient light and distance fog.</summary>
public sealed class RenderSettings
{
    /// <summary>Ambient from above; faces pointing down get <see cref="ambientGroundColor"/> instead,
    /// which keeps the shaded sides of low-poly solids coloured rather than grey.</summary>
    public Color ambientLight = new(0.45f, 0.45f, 0.5f);
    public Color ambientGroundColor = new(0.3f, 0.28f, 0.3f);
    public bool fog;
    public Color fogColor = new(0.75f, 0.85f, 1f);
    public float fogStartDistance = 30f;
    public float fogEndDistance = 120f;
    /// <summary>Drawn behind everything by cameras that clear to the sky, when the scene has no sky dome.</summary>
    public Material? skybox;
}

public sealed partial class Runtime
{
    public RenderRegistry Rendering { get; } = new();
}
