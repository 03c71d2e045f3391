using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The live animators of a runtime, stepped in the order they were enabled.</summary>
internal sealed class AnimationSystem
{
    readonly List<Animator?> _animators = new();
    bool _stepping;
    int _holes;

    public int Count => _animators.Count - _holes;

    public void Add(Animator a) => _animators.Add(a);

    public void Remove(Animator a)
    {
        int i = _animators.IndexOf(a);
        if (i < 0) return;
        if (_stepping) { _animators[i] = null; _holes++; }
        else _animators.RemoveAt(i);
    }

    public void Step(float deltaTime)
    {
        _stepping = true;
        try
        {
            // Animators enabled by an event during this pass start next step.
            int n = _animators.Count;
            for (int i = 0; i < n; i++)
            {
                var a = _animators[i];
                if (a == null || !a.isActiveAndEnabled) continue;
                try { a.Update(deltaTime); }
                catch (Exception e) { Runtime.Report(e, $"animator of '{a.name}'"); }
            }
        }
        finally
        {
            _stepping = false;
            if (_holes > 0) { _animators.RemoveAll(static a => a == null); _holes = 0; }
        }
    }
}

/// <summary>Calls an animation event's method by name on the behaviours of the animator's object.</summary>
internal static class AnimationEventDispatch
{
    enum Arg { None, String, Float, Int, Event }

    // Each receiving method is bound once to a delegate: a call through reflection packs its
    // arguments in a new array (and boxes a number) at every event, and the running animations
    // send events at every footstep.
    static readonly ConcurrentDictionary<(Type, string), Action<Behaviour, AnimationEvent>?> Cache = new();

    // The receivers of the events being sent; an event sent from inside another's handler adds
    // its own after them and takes them off again.
    [ThreadStatic] static List<Behaviour>? _receivers;

    public static void Send(Animator source, AnimationEvent e, HashSet<string> warned)
    {
        var go = source.gameObject;
        bool received = false;
        var receivers = _receivers ??= new List<Behaviour>();
        int start = receivers.Count;
        go.GetComponents(receivers);
        int end = receivers.Count;
        try
        {
            for (int k = start; k < end; k++)
            {
                var b = receivers[k];
                if (!EngineObject.IsAlive(b)) continue;
                var call = Cache.GetOrAdd((b.GetType(), e.functionName), static key => Lookup(key.Item1, key.Item2));
                if (call == null) continue;
                received = true;
                try { call(b, e); }
                catch (Exception ex) { Runtime.Report(ex, $"animation event '{e.functionName}' of '{b.name}' ({b.GetType().Name})"); }
                if (!EngineObject.IsAlive(go)) return;
            }
        }
        finally { receivers.RemoveRange(start, end - start); }
        if (!received && warned.Add("event:" + e.functionName))
            Log.Warning($"Animation event '{e.functionName}' on '{go.name}' has no receiver.");
    }

    static Action<Behaviour, AnimationEvent>? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                Arg arg;
                if (ps.Length == 0) arg = Arg.None;
                else if (ps.Length != 1) continue;
                else if (ps[0].ParameterType == typeof(string)) arg = Arg.String;
                else if (ps[0].ParameterType == typeof(float)) arg = Arg.Float;
                else if (ps[0].ParameterType == typeof(int)) arg = Arg.Int;
                else if (ps[0].ParameterType == typeof(AnimationEvent)) arg = Arg.Event;
                else continue;
                var bind = typeof(AnimationEventDispatch).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;
                return (Action<Behaviour, AnimationEvent>)bind.MakeGenericMethod(t).Invoke(null, new object[] { m, arg })!;
            }
        }
        return null;
    }

    /// <summary>The method as a call on any behaviour of its type, with the event's argument it takes.</summary>
    static Action<Behaviour, AnimationEvent> Bind<T>(MethodInfo m, Arg arg) where T : Behaviour
    {
        switch (arg)
        {
            case Arg.String: { var d = m.CreateDelegate<Action<T, string>>(); return (b, e) => d((T)b, e.stringParameter); }
            case Arg.Float: { var d = m.CreateDelegate<Action<T, float>>(); return (b, e) => d((T)b, e.floatParameter); }
            case Arg.Int: { var d = m.CreateDelegate<Action<T, int>>(); return (b, e) => d((T)b, e.intParameter); }
            case Arg.Event: { var d = m.CreateDelegate<Action<T, AnimationEvent>>(); return (b, e) => d((T)b, e); }
            default: { var d = m.CreateDelegate<Action<T>>(); return (b, _) => d((T)b); }
        }
    }
}

public sealed partial class Runtime
{
    internal AnimationSystem Animation { get; } = new();
    partial void StepAnimation() => Animation.Step(Time.deltaTime);
}
