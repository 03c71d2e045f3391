using System.Numerics;

namespace Engine;

/// <summary>How a position along a dolly path is measured.</summary>
public enum DollyPositionUnits
{
    /// <summary>Waypoint index: 0 at the first waypoint, 1 at the second, fractions in between.</summary>
    PathUnits,
    /// <summary>World distance along the path from the first waypoint.</summary>
    Distance,
    /// <summary>0 at the start, 1 at the end (of one lap, for a looped path).</summary>
    Normalized,
}

/// <summary>
/// An authored path through waypoints given in this object's local space: straight segments or a
/// smooth curve through every waypoint, open or looped. Positions past the ends are clamped on an
/// open path and wrap round on a looped one.
/// </summary>
public sealed class DollyPath : Component
{
    public Vector3[] waypoints = Array.Empty<Vector3>();
    public bool looped;
    public bool smooth = true;
    /// <summary>Samples per segment for measuring distance along the curve.</summary>
    public int resolution = 20;

    Vector3[] _cachedWaypoints = Array.Empty<Vector3>();
    int _cachedVersion = -1;
    bool _cachedLooped, _cachedSmooth;
    int _cachedResolution;
    float[] _distance = Array.Empty<float>(); // world distance at sample k, k / resolution path units from the start

    int Count => waypoints?.Length ?? 0;
    int Segments => Count < 2 ? 0 : looped ? Count : Count - 1;

    public float MinPos => 0f;
    /// <summary>The end in path units: the last waypoint, or back at the first on a looped path.</summary>
    public float MaxPos => Segments;

    public float PathLength
    {
        get
        {
            Refresh();
            return _distance.Length == 0 ? 0f : _distance[^1];
        }
    }

    /// <summary>Clamps (open path) or wraps (looped path) a position into the path's range.</summary>
    public float StandardizeUnit(float pos, DollyPositionUnits units)
    {
        float max = units switch
        {
            DollyPositionUnits.PathUnits => MaxPos,
            DollyPositionUnits.Distance => PathLength,
            _ => 1f,
        };
        if (max <= 0f) return 0f;
        if (float.IsNaN(pos)) return 0f;
        if (looped)
        {
            float r = pos % max;
            if (r < 0f) r += max;
            return r;
        }
        return Mathf.Clamp(pos, 0f, max);
    }

    public float ToPathUnits(float pos, DollyPositionUnits units)
    {
        pos = StandardizeUnit(pos, units);
        switch (units)
        {
            case DollyPositionUnits.PathUnits: return pos;
            case DollyPositionUnits.Normalized: return pos * MaxPos;
        }
        Refresh();
        var d = _distance;
        if (d.Length < 2) return 0f;
        int lo = 0, hi = d.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (d[mid] <= pos) lo = mid; else hi = mid;
        }
        float span = d[hi] - d[lo];
        float f = span > 1e-9f ? (pos - d[lo]) / span : 0f;
        return (lo + f) / _cachedResolution;
    }

    public float FromPathUnits(float pathPos, DollyPositionUnits units)
    {
        pathPos = StandardizeUnit(pathPos, DollyPositionUnits.PathUnits);
        switch (units)
        {
            case DollyPositionUnits.PathUnits: return pathPos;
            case DollyPositionUnits.Normalized: return MaxPos > 0 ? pathPos / MaxPos : 0f;
        }
        Refresh();
        var d = _distance;
        if (d.Length < 2) return 0f;
        float k = pathPos * _cachedResolution;
        int i = Math.Min((int)k, d.Length - 2);
        return d[i] + (d[i + 1] - d[i]) * (k - i);
    }

    public Vector3 EvaluatePosition(float pos, DollyPositionUnits units = DollyPositionUnits.PathUnits)
        => Count == 0 ? transform.position : transform.TransformPoint(LocalPoint(ToPathUnits(pos, units)));

    /// <summary>Unit direction of travel at a position, in world space.</summary>
    public Vector3 EvaluateTangent(float pos, DollyPositionUnits units = DollyPositionUnits.PathUnits)
    {
        if (Count < 2) return transform.forward;
        var t = transform.TransformVector(LocalTangent(ToPathUnits(pos, units)));
        return t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : transform.forward;
    }

    /// <summary>Facing along the path, with the path object's up as up.</summary>
    public Quaternion EvaluateOrientation(float pos, DollyPositionUnits units = DollyPositionUnits.PathUnits)
        => Quat.LookRotation(EvaluateTangent(pos, units), transform.up);

    /// <summary>Makes the path measure itself again (it also notices changed waypoints by itself).</summary>
    public void InvalidateDistanceCache() => _cachedVersion = -1;

    void Point4(int seg, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        var w = waypoints;
        int n = w.Length;
        if (looped)
        {
            p0 = w[(seg - 1 + n) % n]; p1 = w[seg % n]; p2 = w[(seg + 1) % n]; p3 = w[(seg + 2) % n];
            return;
        }
        p1 = w[seg]; p2 = w[seg + 1];
        // Open ends: mirror the neighbour so the curve leaves the end waypoints straight.
        p0 = seg > 0 ? w[seg - 1] : 2 * p1 - p2;
        p3 = seg + 2 < n ? w[seg + 2] : 2 * p2 - p1;
    }

    void Locate(float u, out int seg, out float f)
    {
        int segments = Segments;
        u = Mathf.Clamp(u, 0f, segments);
        seg = Math.Min((int)MathF.Floor(u), segments - 1);
        f = u - seg;
    }

    Vector3 LocalPoint(float u)
    {
        if (Count == 1) return waypoints[0];
        Locate(u, out int seg, out float t);
        Point4(seg, out var p0, out var p1, out var p2, out var p3);
        if (!smooth) return Vector3.Lerp(p1, p2, t);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    Vector3 LocalTangent(float u)
    {
        Locate(u, out int seg, out float t);
        Point4(seg, out var p0, out var p1, out var p2, out var p3);
        if (!smooth) return p2 - p1;
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t * t);
    }

    void Refresh()
    {
        int res = Math.Max(1, resolution);
        var w = waypoints ?? Array.Empty<Vector3>();
        if (_cachedVersion == transform.version && _cachedLooped == looped && _cachedSmooth == smooth && _cachedResolution == res
            && w.AsSpan().SequenceEqual(_cachedWaypoints))
            return;
        _cachedWaypoints = (Vector3[])w.Clone();
        _cachedLooped = looped;
        _cachedSmooth = smooth;
        _cachedResolution = res;
        int segments = Segments;
        if (segments == 0) { _distance = Array.Empty<float>(); _cachedVersion = transform.version; return; }
        var d = new float[segments * res + 1];
        var prev = transform.TransformPoint(LocalPoint(0f));
        for (int k = 1; k < d.Length; k++)
        {
            var p = transform.TransformPoint(LocalPoint((float)k / res));
            d[k] = d[k - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        _distance = d;
        _cachedVersion = transform.version;
    }

    internal override Component CloneShallow()
    {
        var c = (DollyPath)base.CloneShallow();
        c._cachedVersion = -1;
        return c;
    }
}

/// <summary>
/// Carries its object along a <see cref="DollyPath"/> at <see cref="position"/> (in <see cref="positionUnits"/>),
/// optionally moving by itself at <see cref="speed"/> units per second. A virtual camera can follow it.
/// </summary>
public sealed class DollyCart : Behaviour
{
    public DollyPath? path;
    public float position;
    public DollyPositionUnits positionUnits = DollyPositionUnits.Distance;
    public float speed;
    /// <summary>Also turn the object to face along the path.</summary>
    public bool updateRotation = true;
    bool _registered;

    internal void Step(float deltaTime)
    {
        if (!EngineObject.IsAlive(path)) return;
        position = path!.StandardizeUnit(position + speed * deltaTime, positionUnits);
        Place();
    }

    /// <summary>Puts the object on the path at the current position now.</summary>
    public void Place()
    {
        if (!EngineObject.IsAlive(path)) return;
        var p = path!.EvaluatePosition(position, positionUnits);
        if (updateRotation) transform.SetPositionAndRotation(p, path.EvaluateOrientation(position, positionUnits));
        else transform.position = p;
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
    }

    internal override Component CloneShallow()
    {
        var c = (DollyCart)base.CloneShallow();
        c._registered = false;
        return c;
    }
}
