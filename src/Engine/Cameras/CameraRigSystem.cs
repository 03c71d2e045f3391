namespace Engine;

/// <summary>
/// Carts, virtual cameras and brains of a runtime, stepped after LateUpdate so they see where the
/// game put its targets this frame: carts first, then virtual cameras, then brains.
/// </summary>
internal sealed class CameraRigSystem
{
    readonly List<DollyCart> _carts = new();
    readonly List<VirtualCamera> _cameras = new();
    readonly List<CameraBrain> _brains = new();
    int _enableCounter;

    public IReadOnlyList<VirtualCamera> LiveCameras => _cameras;

    public void Add(DollyCart c) => _carts.Add(c);
    public void Remove(DollyCart c) => _carts.Remove(c);
    public void Add(CameraBrain b) => _brains.Add(b);
    public void Remove(CameraBrain b) => _brains.Remove(b);

    public void Add(VirtualCamera v)
    {
        v._enabledOrder = ++_enableCounter;
        _cameras.Add(v);
    }

    public void Remove(VirtualCamera v) => _cameras.Remove(v);

    /// <summary>The highest priority live camera; of equal ones, the one enabled last.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        foreach (var v in _cameras)
        {
            if (!v.isActiveAndEnabled) continue;
            if (best == null || v.priority > best.priority || (v.priority == best.priority && v._enabledOrder > best._enabledOrder))
                best = v;
        }
        return best;
    }

    public void Step(float deltaTime)
    {
        // Index loops: a brain's activation callback may enable or disable rig parts.
        for (int i = 0; i < _carts.Count; i++)
        {
            var c = _carts[i];
            if (!c.isActiveAndEnabled) continue;
            try { c.Step(deltaTime); }
            catch (Exception e) { Runtime.Report(e, $"dolly cart '{c.name}'"); }
        }
        for (int i = 0; i < _cameras.Count; i++)
        {
            var v = _cameras[i];
            if (!v.isActiveAndEnabled) continue;
            try { v.Step(deltaTime); }
            catch (Exception e) { Runtime.Report(e, $"virtual camera '{v.name}'"); }
        }
        for (int i = 0; i < _brains.Count; i++)
        {
            var b = _brains[i];
            if (!b.isActiveAndEnabled) continue;
            try { b.Step(deltaTime); }
            catch (Exception e) { Runtime.Report(e, $"camera brain '{b.name}'"); }
        }
    }
}

public sealed partial class Runtime
{
    internal CameraRigSystem CameraRig { get; } = new();
    partial void StepCameras() => CameraRig.Step(Time.deltaTime);
}
