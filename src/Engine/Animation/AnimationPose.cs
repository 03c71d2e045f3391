/*
 * Turns values that a clip writes by part path into numbered channels bound to transforms or
 * component members. AnimationPose builds a ChannelKey for each call, ChannelTable finds or
 * creates its channel, and the value goes into PoseBuffer at that channel's index, so sampling
 * leaves the parts untouched until Channel.Write runs. Table and Buffer must be set before a pose
 * is used, and Begin starts a new set of buffered values. Float channels reach their member
 * through delegates that MemberAccess compiles once and shares between tables. ChannelTable.Clear
 * makes earlier indices invalid, so buffered values must not be carried across it.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// The kind decides how a channel's Vector4 is read: X, Y, Z for position and scale, all four for a
/// quaternion, X alone for a float, and X as 1 or 0 for the active flag.
/// </summary>
internal enum ChannelKind { Position, Rotation, Scale, Active, Float }

/// <summary>
/// Identifies a channel by value. Component and Member stay null except for floats, so two float
/// members on the same part get separate channels.
/// </summary>
internal readonly struct ChannelKey : IEquatable<ChannelKey>
{
    public readonly string Path;
    public readonly ChannelKind Kind;
    public readonly Type? Component;
    public readonly string? Member;

    public ChannelKey(string path, ChannelKind kind, Type? component = null, string? member = null)
    {
        // A null path becomes "", which FindPart resolves to the root itself.
        Path = path ?? ""; Kind = kind; Component = component; Member = member;
    }

    public bool Equals(ChannelKey o) => Kind == o.Kind && Path == o.Path && Component == o.Component && Member == o.Member;
    public override bool Equals(object? obj) => obj is ChannelKey k && Equals(k);
    public override int GetHashCode() => HashCode.Combine(Path, (int)Kind, Component, Member);
}

/// <summary>One animated value of one part: its binding and the value it had before any clip touched it.</summary>
internal sealed class Channel
{
    public ChannelKey Key;
    public Transform? Part;
    public Component? Target;
    public MemberAccess? Access;
    /// <summary>
    /// Filled by Bind from the part's state at that moment, and read again if the channel is bound
    /// anew.
    /// </summary>
    public Vector4 Rest;
    public bool Bound;

    /// <summary>
    /// Float channels also need their component alive, since it can be destroyed while its part
    /// lives on. False makes Rebind search again.
    /// </summary>
    public bool Alive => Bound && EngineObject.IsAlive(Part) && (Key.Kind != ChannelKind.Float || EngineObject.IsAlive(Target));

    /// <summary>
    /// Needs a bound channel: Part is used without a check, as are Target and Access for floats.
    /// </summary>
    public Vector4 Read()
    {
        var t = Part!;
        switch (Key.Kind)
        {
            case ChannelKind.Position: return new Vector4(t.localPosition, 0);
            case ChannelKind.Scale: return new Vector4(t.localScale, 0);
            case ChannelKind.Rotation: { var q = t.localRotation; return new Vector4(q.X, q.Y, q.Z, q.W); }
            case ChannelKind.Active: return new Vector4(t.gameObject.activeSelf ? 1 : 0, 0, 0, 0);
            default: return new Vector4(Access!.Get(Target!), 0, 0, 0);
        }
    }

    public void Write(Vector4 v)
    {
        var t = Part!;
        switch (Key.Kind)
        {
            case ChannelKind.Position:
            {
                var p = new Vector3(v.X, v.Y, v.Z);
                // An unchanged value skips the setter, and the same holds for scale and rotation
                // below.
                if (t.localPosition != p) t.localPosition = p;
                break;
            }
            case ChannelKind.Scale:
            {
                var s = new Vector3(v.X, v.Y, v.Z);
                if (t.localScale != s) t.localScale = s;
                break;
            }
            case ChannelKind.Rotation:
            {
                var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                if (t.localRotation != q) t.localRotation = q;
                break;
            }
            case ChannelKind.Active:
                t.gameObject.SetActive(v.X >= 0.5f);
                break;
            default:
                Access!.Set(Target!, v.X);
                break;
        }
    }

    /// <summary>
    /// Mixes two values of this channel's kind: w = 0 gives a, w = 1 gives b.
    /// </summary>
    public Vector4 Blend(Vector4 a, Vector4 b, float w)
    {
        switch (Key.Kind)
        {
            case ChannelKind.Rotation:
            {
                var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), w);
                // Keeps the result at unit length, so rounding doesn't build up when blends are
                // chained.
                q = Quaternion.Normalize(q);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }
            // A flag has no halfway value, so it switches at half weight: w = 0.49 keeps a, w =
            // 0.5 takes b.
            case ChannelKind.Active: return w >= 0.5f ? b : a;
            default: return Vector4.Lerp(a, b, w);
        }
    }
}

/// <summary>Values written by one clip sample; a generation stamp says which channels were written.</summary>
internal sealed class PoseBuffer
{
    Vector4[] _values = new Vector4[8];
    int[] _stamp = new int[8];
    /// <summary>
    /// Starts at 1 while new stamps are 0, so a slot that was never set doesn't count as written.
    /// </summary>
    int _generation = 1;

    /// <summary>
    /// Forgets every written value in one step: old stamps no longer match, and the arrays need no
    /// clearing.
    /// </summary>
    public void Begin() => _generation++;
    /// <summary>
    /// The length check matters because the table can hold more channels than this buffer has grown
    /// to.
    /// </summary>
    public bool Has(int i) => i < _stamp.Length && _stamp[i] == _generation;
    /// <summary>
    /// Returns whatever was stored last, even from an earlier generation, so check Has first.
    /// </summary>
    public Vector4 this[int i] => _values[i];

    public void Set(int i, Vector4 v)
    {
        if (i >= _values.Length)
        {
            // Doubles, or goes straight to the index if that is further: from 8 slots, index 8
            // grows to 16 and index 20 to 21. Added stamps are 0, so they read as unwritten.
            int n = Math.Max(i + 1, _values.Length * 2);
            Array.Resize(ref _values, n);
            Array.Resize(ref _stamp, n);
        }
        _values[i] = v;
        _stamp[i] = _generation;
    }
}

/// <summary>The animated values of one animator, bound to parts found by path or name under its object.</summary>
internal sealed class ChannelTable
{
    /// <summary>
    /// Maps a key to its position in Channels. Channels are only appended until Clear, so an index
    /// stays valid between clears.
    /// </summary>
    readonly Dictionary<ChannelKey, int> _index = new();
    public readonly List<Channel> Channels = new();
    public Transform? Root;

    // Clips name their parts with the same string objects on every sample: a lookup by the
    // string's identity skips hashing its text. A new string object is looked up by value once.
    readonly Dictionary<(string, ChannelKind), int> _byReference = new(SameString.Instance);

    sealed class SameString : IEqualityComparer<(string, ChannelKind)>
    {
        public static readonly SameString Instance = new();
        public bool Equals((string, ChannelKind) a, (string, ChannelKind) b) => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2;
        public int GetHashCode((string, ChannelKind) k) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1) * 31 + (int)k.Item2;
    }

    /// <summary>
    /// Tries the string's identity first, then its value. Float keys go straight to the value
    /// lookup because the identity key has no room for component and member. The identity map stops
    /// growing at four entries per channel plus 64, so at 104 with 10 channels; later strings still
    /// resolve, only by value.
    /// </summary>
    public int IndexOf(in ChannelKey key)
    {
        if (key.Kind == ChannelKind.Float) return IndexByValue(key);
        if (_byReference.TryGetValue((key.Path, key.Kind), out int r)) return r;
        r = IndexByValue(key);
        // Paths built afresh on each sample would only fill this up: it stays small.
        if (_byReference.Count < 4 * Channels.Count + 64) _byReference[(key.Path, key.Kind)] = r;
        return r;
    }

    /// <summary>
    /// Adds a channel even when its part isn't found. The index is then reserved, and Rebind can
    /// bind it later without a new key.
    /// </summary>
    int IndexByValue(in ChannelKey key)
    {
        if (_index.TryGetValue(key, out int i)) return i;
        var c = new Channel { Key = key };
        Bind(c);
        i = Channels.Count;
        Channels.Add(c);
        _index.Add(key, i);
        return i;
    }

    /// <summary>Binds channels whose part was missing or has been destroyed (parts can appear later).</summary>
    public void Rebind()
    {
        foreach (var c in Channels)
            if (!c.Alive) Bind(c);
    }

    /// <summary>
    /// All three go together, because both dictionaries hold positions in Channels.
    /// </summary>
    public void Clear()
    {
        _index.Clear();
        _byReference.Clear();
        Channels.Clear();
    }

    /// <summary>
    /// Resets the binding first, so each early return leaves the channel unbound. A missing part or
    /// component is quietly skipped, but a bad member name throws from MemberAccess.For.
    /// </summary>
    void Bind(Channel c)
    {
        c.Bound = false;
        c.Part = null;
        c.Target = null;
        if (!EngineObject.IsAlive(Root)) return;
        var part = FindPart(Root!, c.Key.Path);
        if (part == null) return;
        if (c.Key.Kind == ChannelKind.Float)
        {
            var target = part.gameObject.GetComponent(c.Key.Component!);
            if (target == null) return;
            c.Target = target;
            c.Access = MemberAccess.For(c.Key.Component!, c.Key.Member!);
        }
        c.Part = part;
        c.Bound = true;
        // Must come after Part, Target and Access are set, as Read uses them, and before any clip
        // value is written to the part, or that value would become the rest value.
        c.Rest = c.Read();
    }

    /// <summary>"" is the animator's own object; "A/B" a path below it; a bare name also matches any descendant.</summary>
    internal static Transform? FindPart(Transform root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var t = root.Find(path);
        if (t != null || path.Contains('/')) return t;
        return FindDeep(root, path);
    }

    /// <summary>
    /// Checks all direct children before going deeper, then searches one child's whole subtree at a
    /// time. With A/C/X and B/X under the root, "X" finds A/C/X, although B/X is nearer.
    /// </summary>
    static Transform? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
            if (c.gameObject.name == name) return c;
        foreach (var c in t.Children)
        {
            var hit = FindDeep(c, name);
            if (hit != null) return hit;
        }
        return null;
    }
}

/// <summary>
/// What a clip writes into while it is sampled. Procedural clips call these with the local pose
/// of named parts; parts not found under the animator's object are ignored.
/// </summary>
public sealed class AnimationPose
{
    internal ChannelTable Table = null!;
    internal PoseBuffer Buffer = null!;

    internal AnimationPose() { }

    public void SetLocalPosition(string path, Vector3 value) => Write(new ChannelKey(path, ChannelKind.Position), new Vector4(value, 0));
    public void SetLocalScale(string path, Vector3 value) => Write(new ChannelKey(path, ChannelKind.Scale), new Vector4(value, 0));
    public void SetLocalRotation(string path, Quaternion value)
    {
        // Callers may pass a quaternion of any non-zero length; the buffer gets a unit one.
        value = Quaternion.Normalize(value);
        Write(new ChannelKey(path, ChannelKind.Rotation), new Vector4(value.X, value.Y, value.Z, value.W));
    }
    /// <summary>
    /// Converted to a quaternion here, so Euler and quaternion writes to a part share one channel
    /// and the later one wins.
    /// </summary>
    public void SetLocalEulerAngles(string path, Vector3 degrees) => SetLocalRotation(path, Quat.Euler(degrees));
    public void SetActive(string path, bool active) => Write(new ChannelKey(path, ChannelKind.Active), new Vector4(active ? 1 : 0, 0, 0, 0));

    /// <summary>A float member of a component on the part ("alpha", "anchoredPosition.y", "color.a").</summary>
    public void SetFloat(string path, Type componentType, string member, float value)
        => Write(new ChannelKey(path, ChannelKind.Float, componentType, member), new Vector4(value, 0, 0, 0));

    /// <summary>The part's local position before any clip moved it (the authored pose).</summary>
    public Vector3 GetRestLocalPosition(string path) { var v = Rest(new ChannelKey(path, ChannelKind.Position)); return new Vector3(v.X, v.Y, v.Z); }
    public Quaternion GetRestLocalRotation(string path) { var v = Rest(new ChannelKey(path, ChannelKind.Rotation)); return new Quaternion(v.X, v.Y, v.Z, v.W); }
    public Vector3 GetRestLocalScale(string path) { var v = Rest(new ChannelKey(path, ChannelKind.Scale)); return new Vector3(v.X, v.Y, v.Z); }

    /// <summary>
    /// Searches the hierarchy on each call and, unlike the setters and rest getters, creates no
    /// channel.
    /// </summary>
    public bool HasPart(string path) => EngineObject.IsAlive(Table.Root) && ChannelTable.FindPart(Table.Root!, path) != null;

    /// <summary>
    /// May create and bind the channel, but marks nothing as written. An unbound part gives neutral
    /// values: identity rotation, scale 1, otherwise zero.
    /// </summary>
    Vector4 Rest(in ChannelKey key)
    {
        var c = Table.Channels[Table.IndexOf(key)];
        if (c.Bound) return c.Rest;
        return key.Kind switch
        {
            ChannelKind.Rotation => new Vector4(0, 0, 0, 1),
            ChannelKind.Scale => new Vector4(1, 1, 1, 0),
            _ => Vector4.Zero,
        };
    }

    /// <summary>
    /// Values for unbound channels are dropped, yet the lookup has registered the key for a later
    /// Rebind.
    /// </summary>
    void Write(in ChannelKey key, Vector4 v)
    {
        int i = Table.IndexOf(key);
        if (Table.Channels[i].Bound) Buffer.Set(i, v);
    }
}

/// <summary>Compiled getter and setter of a float member of a component (or one component of a vector or colour member).</summary>
internal sealed class MemberAccess
{
    /// <summary>
    /// Compiling is costly, so each type and member pair is kept for the life of the process. A
    /// failed build throws and isn't stored.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MemberAccess> Cache = new();
    public readonly Func<object, float> Get;
    public readonly Action<object, float> Set;

    MemberAccess(Func<object, float> get, Action<object, float> set) { Get = get; Set = set; }

    public static MemberAccess For(Type type, string member) => Cache.GetOrAdd((type, member), static key => Build(key.Item1, key.Item2));

    /// <summary>
    /// Accepts "alpha" or "color.a", at most one dot, and throws ArgumentException for anything
    /// that can't be bound.
    /// </summary>
    static MemberAccess Build(Type type, string member)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.");
        string[] parts = member.Split('.');
        if (parts.Length > 2) throw new ArgumentException($"'{member}' is not a member of {type.Name} that can be animated.");
        var obj = Expression.Parameter(typeof(object), "o");
        var value = Expression.Parameter(typeof(float), "v");
        var typed = Expression.Convert(obj, type);
        var outer = FindMember(type, parts[0]) ?? throw new ArgumentException($"{type.Name} has no member '{parts[0]}'.");
        var outerExpr = Expression.MakeMemberAccess(typed, outer);
        var outerType = outerExpr.Type;

        if (parts.Length == 1)
        {
            // Only an exact float passes; an int or double member is rejected rather than
            // converted.
            if (outerType != typeof(float)) throw new ArgumentException($"{type.Name}.{parts[0]} is not a float.");
            var get = Expression.Lambda<Func<object, float>>(outerExpr, obj).Compile();
            var set = Expression.Lambda<Action<object, float>>(Expression.Assign(Expression.MakeMemberAccess(typed, outer), value), obj, value).Compile();
            return new MemberAccess(get, set);
        }

        // The write-back below relies on the copy semantics of a value type.
        if (!outerType.IsValueType) throw new ArgumentException($"{type.Name}.{parts[0]} is not a vector or colour.");
        var inner = FindInner(outerType, parts[1]) ?? throw new ArgumentException($"{outerType.Name} has no component '{parts[1]}'.");
        // The cast holds because FindInner returns only fields.
        if (((FieldInfo)inner).FieldType != typeof(float)) throw new ArgumentException($"{outerType.Name}.{parts[1]} is not a float.");
        var getter = Expression.Lambda<Func<object, float>>(Expression.Field(outerExpr, (FieldInfo)inner), obj).Compile();
        // Structs are copied out, changed and written back.
        var tmp = Expression.Variable(outerType, "tmp");
        // For "color.a" this runs tmp = o.color, tmp.a = v, o.color = tmp. The other components
        // survive, and a property's setter runs, which assigning to a returned copy would not
        // achieve.
        var body = Expression.Block(new[] { tmp },
            Expression.Assign(tmp, Expression.MakeMemberAccess(typed, outer)),
            Expression.Assign(Expression.Field(tmp, (FieldInfo)inner), value),
            Expression.Assign(Expression.MakeMemberAccess(typed, outer), tmp));
        var setter = Expression.Lambda<Action<object, float>>(body, obj, value).Compile();
        return new MemberAccess(getter, setter);
    }

    /// <summary>
    /// Prefers a property that is readable, writable and not an indexer, then a field that isn't
    /// readonly. Both getter and setter are compiled, so one-way members don't qualify.
    /// </summary>
    static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var p = type.GetProperty(name, flags);
        if (p != null && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0) return p;
        var f = type.GetField(name, flags);
        if (f != null && !f.IsInitOnly) return f;
        return null;
    }

    /// <summary>
    /// Tries the name as given, then in upper and lower case, so "position.x" reaches the X field
    /// of a System.Numerics vector.
    /// </summary>
    static MemberInfo? FindInner(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        return (MemberInfo?)type.GetField(name, flags)
            ?? type.GetField(name.ToUpperInvariant(), flags)
            ?? type.GetField(name.ToLowerInvariant(), flags);
    }
}
