using System.Numerics;

namespace Engine;

/// <summary>How a keyframe track moves between two keys.</summary>
public enum KeyInterpolation
{
    Linear,
    /// <summary>Slow out of one key and into the next (smooth step).</summary>
    Smooth,
    /// <summary>Holds a key's value until the next key.</summary>
    Constant,
}

/// <summary>Writes a pose at a clip time: the local pose of named parts under the animator's object.</summary>
public delegate void PoseFunction(AnimationPose pose, float time);

/// <summary>
/// A call made at a clip time to a method of that name on every behaviour of the animator's object.
/// The method takes no parameter, or one string, float or int (the matching parameter below).
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
}

/// <summary>
/// A named piece of motion with a length: a procedural pose function, keyframe tracks, or both,
/// plus events at clip times. Shared by every animator that plays it.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    readonly List<Track> _tracks = new();
    readonly List<AnimationEvent> _events = new();
    bool _eventsSorted = true;

    public float length;
    public bool loop;
    public PoseFunction? pose;

    public AnimationClip(string name = "Clip", float length = 1f, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    /// <summary>A clip whose pose is computed in code from the clip time.</summary>
    public static AnimationClip Procedural(string name, float length, bool loop, PoseFunction pose)
        => new(name, length, loop) { pose = pose };

    public IReadOnlyList<AnimationEvent> events
    {
        get { SortEvents(); return _events; }
    }

    public AnimationEvent AddEvent(float time, string functionName)
    {
        var e = new AnimationEvent { time = time, functionName = functionName };
        AddEvent(e);
        return e;
    }

    public void AddEvent(AnimationEvent e)
    {
        _events.Add(e);
        _eventsSorted = false;
    }

    internal List<AnimationEvent> SortedEvents { get { SortEvents(); return _events; } }

    void SortEvents()
    {
        if (_eventsSorted) return;
        // Stable, so events at the same time keep the order they were added in.
        var sorted = _events.OrderBy(static e => e.time).ToList();
        _events.Clear();
        _events.AddRange(sorted);
        _eventsSorted = true;
    }

    // ---- keyframe tracks ----

    public AnimationClip AddPosition(string path, KeyInterpolation interpolation, params (float time, Vector3 value)[] keys)
    {
        _tracks.Add(new Track(path, ChannelKind.Position, null, null, interpolation, keys.Select(static k => (k.time, new Vector4(k.value, 0))).ToArray()));
        return this;
    }

    public AnimationClip AddPosition(string path, params (float time, Vector3 value)[] keys) => AddPosition(path, KeyInterpolation.Linear, keys);

    public AnimationClip AddScale(string path, KeyInterpolation interpolation, params (float time, Vector3 value)[] keys)
    {
        _tracks.Add(new Track(path, ChannelKind.Scale, null, null, interpolation, keys.Select(static k => (k.time, new Vector4(k.value, 0))).ToArray()));
        return this;
    }

    public AnimationClip AddScale(string path, params (float time, Vector3 value)[] keys) => AddScale(path, KeyInterpolation.Linear, keys);

    /// <summary>Rotation keys as quaternions, interpolated along the shortest arc.</summary>
    public AnimationClip AddRotation(string path, KeyInterpolation interpolation, params (float time, Quaternion value)[] keys)
    {
        _tracks.Add(new Track(path, ChannelKind.Rotation, null, null, interpolation, keys.Select(static k => (k.time, new Vector4(k.value.X, k.value.Y, k.value.Z, k.value.W))).ToArray()));
        return this;
    }

    /// <summary>Rotation keys as Euler degrees, interpolated per angle (so a key pair 0 → 360 makes a full turn).</summary>
    public AnimationClip AddEulerAngles(string path, KeyInterpolation interpolation, params (float time, Vector3 value)[] keys)
    {
        _tracks.Add(new Track(path, ChannelKind.Rotation, null, null, interpolation, keys.Select(static k => (k.time, new Vector4(k.value, 0))).ToArray()) { Euler = true });
        return this;
    }

    public AnimationClip AddEulerAngles(string path, params (float time, Vector3 value)[] keys) => AddEulerAngles(path, KeyInterpolation.Linear, keys);

    /// <summary>The part's active flag; it holds each key until the next.</summary>
    public AnimationClip AddActive(string path, params (float time, bool value)[] keys)
    {
        _tracks.Add(new Track(path, ChannelKind.Active, null, null, KeyInterpolation.Constant, keys.Select(static k => (k.time, new Vector4(k.value ? 1 : 0, 0, 0, 0))).ToArray()));
        return this;
    }

    /// <summary>
    /// A float member of a component on the part: a float field or property, or one component of a
    /// vector or colour member written "member.x" / "member.a".
    /// </summary>
    public AnimationClip AddFloat(string path, Type componentType, string member, KeyInterpolation interpolation, params (float time, float value)[] keys)
    {
        MemberAccess.For(componentType, member); // fail early on a bad name
        _tracks.Add(new Track(path, ChannelKind.Float, componentType, member, interpolation, keys.Select(static k => (k.time, new Vector4(k.value, 0, 0, 0))).ToArray()));
        return this;
    }

    public AnimationClip AddFloat(string path, Type componentType, string member, params (float time, float value)[] keys)
        => AddFloat(path, componentType, member, KeyInterpolation.Linear, keys);

    internal void Sample(AnimationPose writer, float time)
    {
        for (int i = 0; i < _tracks.Count; i++) _tracks[i].Write(writer, time);
        pose?.Invoke(writer, time);
    }

    internal override void DestroyNow() => _destroyed = true;

    sealed class Track(string path, ChannelKind kind, Type? component, string? member, KeyInterpolation interpolation, (float time, Vector4 value)[] keys)
    {
        public bool Euler { get; init; }
        readonly (float time, Vector4 value)[] _keys = keys.OrderBy(static k => k.time).ToArray();
        string Path => path;
        ChannelKind Kind => kind;
        Type? Component => component;
        string? Member => member;
        KeyInterpolation Interpolation => interpolation;

        public void Write(AnimationPose w, float t)
        {
            if (_keys.Length == 0) return;
            var v = Evaluate(t);
            switch (Kind)
            {
                case ChannelKind.Position: w.SetLocalPosition(Path, new Vector3(v.X, v.Y, v.Z)); break;
                case ChannelKind.Scale: w.SetLocalScale(Path, new Vector3(v.X, v.Y, v.Z)); break;
                case ChannelKind.Rotation:
                    if (Euler) w.SetLocalEulerAngles(Path, new Vector3(v.X, v.Y, v.Z));
                    else w.SetLocalRotation(Path, new Quaternion(v.X, v.Y, v.Z, v.W));
                    break;
                case ChannelKind.Active: w.SetActive(Path, v.X >= 0.5f); break;
                case ChannelKind.Float: w.SetFloat(Path, Component!, Member!, v.X); break;
            }
        }

        Vector4 Evaluate(float t)
        {
            var k = _keys;
            if (t <= k[0].time) return k[0].value;
            if (t >= k[^1].time) return k[^1].value;
            int hi = 1;
            while (k[hi].time < t) hi++;
            var a = k[hi - 1]; var b = k[hi];
            float span = b.time - a.time;
            float u = span > 0 ? (t - a.time) / span : 1f;
            switch (Interpolation)
            {
                case KeyInterpolation.Constant: return a.value;
                case KeyInterpolation.Smooth: u = u * u * (3f - 2f * u); break;
            }
            if (Kind == ChannelKind.Rotation && !Euler)
            {
                var q = Quaternion.Slerp(ToQ(a.value), ToQ(b.value), u);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }
            return Vector4.Lerp(a.value, b.value, u);
        }

        static Quaternion ToQ(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    }
}
