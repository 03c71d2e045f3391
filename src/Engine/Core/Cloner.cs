/*
 * Builds a copy in two passes. Instantiate has CloneTree create the whole new hierarchy while
 * filling a map from source objects to their copies; FixFields then goes over the copied
 * components and lets CloneValue swap the references they still share with the source. The second
 * pass has to wait for the first, because a field may point to an object that the walk reaches
 * later. Only then is the copy parented, given its scene and refreshed.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Deep copies of object hierarchies. References that point into the copied hierarchy are
/// redirected into the copy; references to anything outside (assets, other scene objects) stay.
/// Lists, arrays and [Serializable] plain data are copied so that two instances never share them.
/// </summary>
internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// Passing a component copies its whole game object with all children, and the result is the
    /// counterpart of that component.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (original is null) throw new ArgumentNullException(nameof(original));
        if (original._destroyed) throw new InvalidOperationException($"Cannot instantiate '{original.name}': it was destroyed.");
        if (original is TextAsset) return original;

        GameObject srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be instantiated."),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copyRoot = CloneTree(srcRoot, map);
        copyRoot.name = srcRoot.name + "(Clone)";

        // Shared by all components of this call, so a list that two of them hold in the source
        // becomes one new list held by both copies.
        var visited = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (src, dst) in map)
            if (dst is Component comp && comp is not Transform) FixFields(comp, map, visited);

        var rt = Runtime.Current;
        Scene? scene = parent != null ? parent.gameObject.scene : rt?.Scenes.ActiveSceneOrNull;
        if (parent != null)
        {
            if (worldPositionStays)
            {
                // Only position and rotation are carried over; without this branch the copied
                // local pose is read relative to the new parent.
                var wp = srcRoot.transform.position; var wr = srcRoot.transform.rotation;
                parent.AttachChildRaw(copyRoot.transform);
                copyRoot.transform.SetPositionAndRotation(wp, wr);
            }
            else parent.AttachChildRaw(copyRoot.transform);
        }
        else scene?.AddRoot(copyRoot);
        copyRoot.SetSceneRecursive(scene);
        // Comes last so that whatever the refresh sets off finds redirected fields, a parent and a
        // scene.
        copyRoot.RefreshHierarchyState();

        return (T)map[original];
    }

    static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = GameObject.CreateRaw(src.name, null, null);
        dst.tag = src.tag;
        dst.layer = src.layer;
        if (!src.activeSelf) dst.SetActive(false);
        map[src] = dst;
        // Mapped by hand because the new object already has its transform and the loop below skips
        // it.
        map[src.transform] = dst.transform;
        dst.transform.CopyLocalPoseFrom(src.transform);
        foreach (var c in src.Components)
        {
            if (c is Transform || c._destroyed) continue;
            var copy = c.CloneShallow();
            copy.AssignNewId();
            copy._destroyed = false;
            // A component queued for destruction but not yet destroyed is still copied, and its
            // copy must not inherit the mark.
            copy._destroyQueued = false;
            dst.AttachComponentRaw(copy);
            map[c] = copy;
        }
        foreach (var child in src.transform.Children)
        {
            var cc = CloneTree(child.gameObject, map);
            dst.transform.AttachChildRaw(cc.transform);
        }
        return dst;
    }

    static void FixFields(object target, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> visited)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var v = f.GetValue(target);
            if (v == null) continue;
            var nv = CloneValue(v, map, visited);
            // Boxed values, strings and outside references come back as the same object and need
            // no write. In a VirtualCamera, priority is skipped, while follow is rewritten if it
            // points into the copied tree.
            if (!ReferenceEquals(nv, v)) f.SetValue(target, nv);
        }
    }

    static object? CloneValue(object v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> visited)
    {
        switch (v)
        {
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate: return v;
        }
        var type = v.GetType();
        if (type.IsValueType || type.IsPointer) return v;
        if (visited.TryGetValue(v, out var done)) return done;

        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            // Recorded before the elements are visited, so data that leads back to this array
            // finds the copy instead of recursing forever.
            visited[v] = copy;
            if (!type.GetElementType()!.IsValueType)
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null) copy.SetValue(CloneValue(e, map, visited), i);
                }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type, ((ICollection)v).Count)!;
            visited[v] = list;
            bool valueElems = type.GetGenericArguments()[0].IsValueType;
            foreach (var e in (IList)v) list.Add(e == null || valueElems ? e : CloneValue(e, map, visited));
            return list;
        }
        // The mark must be on the exact type; System types are excluded because many carry it,
        // Dictionary among them.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.Namespace!.StartsWith("System", StringComparison.Ordinal))
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            visited[v] = copy;
            foreach (var f in FieldsOf(type))
            {
                var fv = f.GetValue(v);
                f.SetValue(copy, fv == null ? null : CloneValue(fv, map, visited));
            }
            return copy;
        }
        // Everything else stays shared between source and copy.
        return v;
    }

    static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Climbs type by type because reflection does not list a base class's private fields on
        // the derived type. Stopping at Behaviour or Component keeps engine state such as
        // _gameObject out of the rewrite.
        for (var cur = type; cur != null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || !f.FieldType.IsValueType) list.Add(f);
        return list.ToArray();
    });
}
