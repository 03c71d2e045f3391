namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public readonly record struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f);

/// <summary>A named state: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
    internal readonly List<AnimatorTransition> transitions = new();
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    public float length => clip?.length ?? 0f;
    public bool loop => clip?.loop ?? false;
}

/// <summary>
/// A move to another state when all conditions hold (and, with an exit time, once the source has
/// played that far), blended over a fixed duration in seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorState? source; // null: from any state
    public AnimatorState destination = null!;
    public float duration;
    public bool hasExitTime;
    /// <summary>Normalised time of the source state at which the transition may start.</summary>
    public float exitTime = 1f;
    /// <summary>An any-state transition may restart its own destination only when this is set.</summary>
    public bool canTransitionToSelf;
    internal readonly List<AnimatorCondition> conditions = new();
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, AnimatorConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, AnimatorConditionMode.IfNot);
    /// <summary>A trigger condition; the trigger is used up when the transition starts.</summary>
    public AnimatorTransition WhenTriggered(string trigger) => When(trigger, AnimatorConditionMode.If);

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }
}

/// <summary>
/// The state machine shared by every animator that uses it: states, parameters with their defaults,
/// and transitions. The first state added is the default state.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    readonly List<AnimatorState> _stateList = new();
    readonly Dictionary<string, AnimatorParameter> _parameters = new(StringComparer.Ordinal);
    readonly List<AnimatorTransition> _anyState = new();
    AnimatorState? _default;

    /// <summary>Parts a state does not animate go back to their authored pose. When false they keep what they had.</summary>
    public bool writeDefaults = true;

    public AnimatorController(string name = "Controller") => this.name = name;

    public IReadOnlyList<AnimatorState> states => _stateList;
    public IEnumerable<AnimatorParameter> parameters => _parameters.Values;
    internal int ParameterCount => _parameters.Count;
    public IReadOnlyList<AnimatorTransition> anyStateTransitions => _anyState;

    public AnimatorState? defaultState
    {
        get => _default;
        set => _default = value;
    }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        if (_states.ContainsKey(name)) throw new ArgumentException($"State '{name}' already exists in '{this.name}'.");
        var s = new AnimatorState { name = name, clip = clip, speed = speed };
        _states.Add(name, s);
        _stateList.Add(s);
        _default ??= s;
        return s;
    }

    /// <summary>A state named after its clip.</summary>
    public AnimatorState AddState(AnimationClip clip, float speed = 1f) => AddState(clip.name, clip, speed);

    public AnimatorState? FindState(string name) => _states.TryGetValue(name, out var s) ? s : null;

    public AnimatorParameter AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, p => p.defaultBool = value);
    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, null);
    public AnimatorParameter AddFloat(string name, float value = 0f) => AddParameter(name, AnimatorParameterType.Float, p => p.defaultFloat = value);
    public AnimatorParameter AddInt(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Int, p => p.defaultInt = value);

    AnimatorParameter AddParameter(string name, AnimatorParameterType type, Action<AnimatorParameter>? init)
    {
        if (_parameters.ContainsKey(name)) throw new ArgumentException($"Parameter '{name}' already exists in '{this.name}'.");
        var p = new AnimatorParameter { name = name, type = type };
        init?.Invoke(p);
        _parameters.Add(name, p);
        return p;
    }

    public AnimatorParameter? FindParameter(string name) => _parameters.TryGetValue(name, out var p) ? p : null;

    public AnimatorTransition AddTransition(string from, string to, float duration = 0f)
    {
        var src = RequireState(from);
        var t = new AnimatorTransition { source = src, destination = RequireState(to), duration = duration };
        src.transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to, float duration = 0f)
    {
        var t = new AnimatorTransition { source = null, destination = RequireState(to), duration = duration };
        _anyState.Add(t);
        return t;
    }

    AnimatorState RequireState(string name)
        => FindState(name) ?? throw new ArgumentException($"State '{name}' does not exist in '{this.name}'.");

    internal override void DestroyNow() => _destroyed = true;
}
