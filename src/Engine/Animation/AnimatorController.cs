namespace Sandbox.Engine.Animation;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>On or off until changed.</summary>
    Bool,
    /// <summary>Set until a transition that tests it is taken (or it is reset).</summary>
    Trigger,
    /// <summary>A number compared against thresholds.</summary>
    Float,
}

/// <summary>How a condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool equals the threshold's truth (threshold ≠ 0 is true).</summary>
    BoolEquals,
    /// <summary>The trigger is set.</summary>
    Trigger,
    /// <summary>The float is above the threshold.</summary>
    Greater,
    /// <summary>The float is below the threshold.</summary>
    Less,
}

/// <summary>A declared parameter: its name, its hash and the value an animator starts with.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    /// <summary>The name used with the animator's setters.</summary>
    public string Name { get; }

    /// <summary><see cref="Animator.StringToHash"/> of the name.</summary>
    public int Hash { get; }

    /// <summary>The kind.</summary>
    public AnimatorParameterType Type { get; }

    /// <summary>The starting value (bools and triggers: 1 for true).</summary>
    public float DefaultValue { get; }

    internal int Index { get; }
}

/// <summary>One test of a transition; every condition of a transition must hold for it to be taken.</summary>
public readonly struct AnimatorCondition
{
    internal AnimatorCondition(AnimatorConditionMode mode, AnimatorParameter parameter, float threshold)
    {
        Mode = mode;
        Parameter = parameter;
        Threshold = threshold;
    }

    /// <summary>How the parameter is tested.</summary>
    public AnimatorConditionMode Mode { get; }

    /// <summary>The parameter tested.</summary>
    public AnimatorParameter Parameter { get; }

    /// <summary>What it is compared with.</summary>
    public float Threshold { get; }

    internal bool Holds(float value) => Mode switch
    {
        AnimatorConditionMode.BoolEquals => value != 0f == (Threshold != 0f),
        AnimatorConditionMode.Trigger => value != 0f,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        _ => false,
    };
}

/// <summary>
/// A way out of a state (or out of any state) into <see cref="To"/>. It is taken when all its conditions hold
/// and, with an exit time, when playback has reached it. The triggers its conditions test are used up.
/// Build it fluently: <c>idle.To(run).When("Run", true).Fade(0.15f)</c>.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();
    private float _fade;
    private float? _exitTime;

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        Controller = controller;
        From = from;
        To = to;
    }

    internal AnimatorController Controller { get; }

    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    /// <summary>The state it enters.</summary>
    public AnimatorState To { get; }

    /// <summary>The tests, all of which must hold.</summary>
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>Seconds (of animator time) the cross-fade into <see cref="To"/> takes; 0 switches at once.</summary>
    public float FadeDuration => _fade;

    /// <summary>
    /// Normalised time of the state being left at which the transition may be taken, or null for whenever the
    /// conditions hold. On a looping state an exit time below 1 comes round again each pass and counts only in
    /// the frame playback crosses it; on a clamped state (or at 1 and beyond) it counts from then on.
    /// </summary>
    public float? ExitTime => _exitTime;

    /// <summary>A transition from any state normally skips the state already playing; this lets it restart it.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>Requires the bool <paramref name="parameter"/> to equal <paramref name="value"/>.</summary>
    public AnimatorTransition When(string parameter, bool value) =>
        Add(AnimatorConditionMode.BoolEquals, parameter, AnimatorParameterType.Bool, value ? 1f : 0f);

    /// <summary>Requires the trigger <paramref name="parameter"/> to be set; taking the transition clears it.</summary>
    public AnimatorTransition WhenTrigger(string parameter) =>
        Add(AnimatorConditionMode.Trigger, parameter, AnimatorParameterType.Trigger, 1f);

    /// <summary>Requires the float <paramref name="parameter"/> to be above <paramref name="threshold"/>.</summary>
    public AnimatorTransition WhenGreater(string parameter, float threshold) =>
        Add(AnimatorConditionMode.Greater, parameter, AnimatorParameterType.Float, threshold);

    /// <summary>Requires the float <paramref name="parameter"/> to be below <paramref name="threshold"/>.</summary>
    public AnimatorTransition WhenLess(string parameter, float threshold) =>
        Add(AnimatorConditionMode.Less, parameter, AnimatorParameterType.Float, threshold);

    /// <summary>Waits for the state being left to reach <paramref name="normalizedTime"/> (see <see cref="ExitTime"/>).</summary>
    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "an exit time is a normalised time of 0 or more");
        _exitTime = normalizedTime;
        return this;
    }

    /// <summary>Cross-fades over <paramref name="seconds"/> of animator time.</summary>
    public AnimatorTransition Fade(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a fade cannot be negative");
        _fade = seconds;
        return this;
    }

    /// <summary>Lets a transition from any state restart the state already playing.</summary>
    public AnimatorTransition AllowSelf()
    {
        CanTransitionToSelf = true;
        return this;
    }

    private AnimatorTransition Add(AnimatorConditionMode mode, string parameter, AnimatorParameterType type, float threshold)
    {
        var p = Controller.GetParameter(parameter)
            ?? throw new ArgumentException($"controller '{Controller.Name}' has no parameter '{parameter}'; declare it before the transitions that test it", nameof(parameter));
        if (p.Type != type) throw new ArgumentException($"controller '{Controller.Name}': '{parameter}' is a {p.Type}, not a {type}", nameof(parameter));
        _conditions.Add(new AnimatorCondition(mode, p, threshold));
        return this;
    }
}

/// <summary>A state of a controller: the clip it plays (or none), how fast, whether it loops, and its ways out.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private float _speed = 1f;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, int index)
    {
        Controller = controller;
        Name = name;
        Hash = Animator.StringToHash(name);
        Clip = clip;
        Index = index;
    }

    /// <summary>The controller it belongs to.</summary>
    public AnimatorController Controller { get; }

    /// <summary>The state's name.</summary>
    public string Name { get; }

    /// <summary><see cref="Animator.StringToHash"/> of the name.</summary>
    public int Hash { get; }

    /// <summary>The clip played, or null for a state that holds the pose.</summary>
    public AnimationClip? Clip { get; }

    /// <summary>Playback rate of the clip (1 is as keyed).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "a state's speed cannot be negative");
            _speed = value;
        }
    }

    /// <summary>Whether playback wraps; null follows the clip's <see cref="AnimationClip.Loop"/>.</summary>
    public bool? Loop { get; set; }

    /// <summary>Whether this state's playback wraps.</summary>
    public bool Loops => Loop ?? Clip?.Loop ?? false;

    /// <summary>The ways out of this state, checked in the order they were added (after those from any state).</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    internal int Index { get; }

    /// <summary>Adds a transition from this state to <paramref name="target"/>.</summary>
    public AnimatorTransition To(AnimatorState target)
    {
        Controller.CheckOwn(target);
        var t = new AnimatorTransition(Controller, this, target);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Sets <see cref="Speed"/>.</summary>
    public AnimatorState WithSpeed(float speed)
    {
        Speed = speed;
        return this;
    }

    /// <summary>Sets <see cref="Loop"/>.</summary>
    public AnimatorState Looping(bool loop = true)
    {
        Loop = loop;
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The states, transitions and parameters animators play, built in code. One controller is plain data that
/// any number of animators share; each animator keeps its own parameter values and playback. Parameters and
/// states are fixed once an animator uses the controller (animators size their buffers to them); transitions
/// and speeds may still change.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<int, AnimatorParameter> _parametersByHash = new();
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<int, AnimatorState> _statesByHash = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private readonly HashSet<long> _warned = new();
    private AnimatorState? _default;

    /// <summary>Makes an empty controller.</summary>
    /// <param name="name">Shown in warnings.</param>
    public AnimatorController(string name = "controller") => Name = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>Shown in warnings.</summary>
    public string Name { get; }

    /// <summary>The declared parameters in order.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>The states in order.</summary>
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions taken from whatever state plays, checked before the state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The state an animator enters first (and on being enabled again): the first added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _default;
        set
        {
            if (value is not null) CheckOwn(value);
            _default = value;
        }
    }

    internal bool Locked { get; private set; }

    /// <summary>Declares a bool parameter.</summary>
    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    /// <summary>Declares a trigger parameter.</summary>
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>Declares a float parameter.</summary>
    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(name, AnimatorParameterType.Float, value);

    /// <summary>Adds a state playing <paramref name="clip"/> (or none); the first state added is the default.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ThrowIfLocked();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a state needs a name", nameof(name));
        var state = new AnimatorState(this, name, clip, _states.Count);
        if (!_statesByHash.TryAdd(state.Hash, state))
            throw new ArgumentException($"controller '{Name}' already has a state '{_statesByHash[state.Hash].Name}' with the hash of '{name}'", nameof(name));
        _states.Add(state);
        _default ??= state;
        return state;
    }

    /// <summary>Adds a transition into <paramref name="target"/> from whatever state plays.</summary>
    public AnimatorTransition FromAnyState(AnimatorState target)
    {
        CheckOwn(target);
        var t = new AnimatorTransition(this, null, target);
        _anyState.Add(t);
        return t;
    }

    /// <summary>The parameter called <paramref name="name"/>, or null.</summary>
    public AnimatorParameter? GetParameter(string name) => GetParameter(Animator.StringToHash(name));

    /// <summary>The parameter whose name hashes to <paramref name="hash"/>, or null.</summary>
    public AnimatorParameter? GetParameter(int hash) => _parametersByHash.GetValueOrDefault(hash);

    /// <summary>The state called <paramref name="name"/>, or null.</summary>
    public AnimatorState? GetState(string name) => GetState(Animator.StringToHash(name));

    /// <summary>The state whose name hashes to <paramref name="hash"/>, or null.</summary>
    public AnimatorState? GetState(int hash) => _statesByHash.GetValueOrDefault(hash);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        ThrowIfLocked();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name", nameof(name));
        var p = new AnimatorParameter(name, type, value, _parameters.Count);
        if (!_parametersByHash.TryAdd(p.Hash, p))
            throw new ArgumentException($"controller '{Name}' already has a parameter '{_parametersByHash[p.Hash].Name}' with the hash of '{name}'", nameof(name));
        _parameters.Add(p);
        return this;
    }

    internal void CheckOwn(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!ReferenceEquals(state.Controller, this)) throw new ArgumentException($"state '{state.Name}' belongs to controller '{state.Controller.Name}', not '{Name}'", nameof(state));
    }

    private void ThrowIfLocked()
    {
        if (Locked) throw new InvalidOperationException($"controller '{Name}' is in use by an animator; declare its parameters and states before");
    }

    /// <summary>True the first time <paramref name="key"/> is seen: one warning per unknown name, not one a frame.</summary>
    internal bool FirstWarning(long key)
    {
        lock (_warned) return _warned.Add(key);
    }

    // ------------------------------------------------------------- binding layout

    /// <summary>Paths animated by any of the states' clips, each once.</summary>
    internal string[] Paths { get; private set; } = [];

    /// <summary>Per state index: for each track of its clip, the slot of its path in <see cref="Paths"/>.</summary>
    internal int[][] TrackSlots { get; private set; } = [];

    /// <summary>Fixes parameters, states and clips, and works out the layout every animator of this controller shares.</summary>
    internal void Lock()
    {
        if (Locked) return;
        var slots = new Dictionary<string, int>(StringComparer.Ordinal);
        var paths = new List<string>();
        var map = new int[_states.Count][];
        for (int s = 0; s < _states.Count; s++)
        {
            var clip = _states[s].Clip;
            if (clip is null) { map[s] = []; continue; }
            clip.Lock();
            var tracks = clip.Tracks;
            map[s] = new int[tracks.Count];
            for (int i = 0; i < tracks.Count; i++)
            {
                if (!slots.TryGetValue(tracks[i].Path, out int slot))
                {
                    slot = paths.Count;
                    slots.Add(tracks[i].Path, slot);
                    paths.Add(tracks[i].Path);
                }
                map[s][i] = slot;
            }
        }
        Paths = paths.ToArray();
        TrackSlots = map;
        Locked = true;
    }
}
