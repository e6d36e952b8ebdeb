using System.Numerics;

namespace Sandbox.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and the objects under it: one state at a time,
/// cross-fading between states, moving to another state when a transition's conditions on the parameters hold,
/// and calling the clips' events on this object's components. The <see cref="AnimatorSystem"/> advances it once
/// a frame after the updates, on scaled time unless <see cref="UnscaledTime"/> is set.
/// <para>Clip paths are looked up once, when the animator first runs; a missing path is warned about and
/// skipped. Only channels some clip animates are written; a channel that only one side of a cross-fade animates
/// blends with the pose it had when the animator first ran.</para>
/// <para>An event calls its method on every enabled component of this object that has one. Events of the
/// incoming state always fire. Those of the state fading out fire while it still has more
/// than half the weight (the first half of the fade); a pose frozen by a fade that was cut short fires none.</para>
/// <example>
/// A mob that idles, runs while "Run" is on, and attacks on the "Attack" trigger:
/// <code>
/// var mob = new AnimatorController("mob").AddBool("Run").AddTrigger("Attack");
/// var idle = mob.AddState("Idle", idleClip);
/// var run = mob.AddState("Run", runClip);
/// var attack = mob.AddState("Attack", attackClip); // attackClip.Event(0.3f, "Strike")
/// idle.To(run).When("Run", true).Fade(0.15f);
/// run.To(idle).When("Run", false).Fade(0.15f);
/// mob.FromAnyState(attack).WhenTrigger("Attack").Fade(0.05f);
/// attack.To(idle).AtExitTime(1f).Fade(0.1f);
///
/// var animator = mobObject.AddComponent&lt;Animator&gt;();
/// animator.Controller = mob;
/// animator.SetBool("Run", agent.Velocity.Length() &gt; 0.1f);
/// animator.SetTrigger("Attack");
/// </code>
/// A window that pops in (scale 0.8 to 1) each time it opens, also while the game is paused:
/// <code>
/// var pop = new AnimationClip("show").ScaleKey("", 0f, 0.8f, Ease.OutBack).ScaleKey("", 0.2f, 1f);
/// var ui = new AnimatorController("window");
/// ui.AddState("show", pop);
/// var animator = window.AddComponent&lt;Animator&gt;();
/// animator.Controller = ui;
/// animator.UnscaledTime = true; // enabling the window plays "show" again from the start
/// </code>
/// </example>
/// </summary>
public sealed class Animator : Component
{
    // Passes of a looping clip whose events one frame may fire; a hitch does not replay a long backlog.
    private const int MaxPassesPerFrame = 8;

    private enum FadeSource : byte { None, Live, Frozen }

    private struct Playback
    {
        public AnimatorState? State;
        public double Time;      // clip seconds since the state was entered, past the end for loops
        public double Previous;  // Time before this frame's step
        public bool Fresh;       // not stepped yet
        public bool FromStart;   // this frame's step began at entry, so marks at its start count
    }

    [Serialized] private AnimatorController? _controller;
    [Serialized] private float _speed = 1f;
    [Serialized] private bool _unscaledTime;
    [Serialized] private bool _resetOnEnable = true;

    private bool _registered;
    private AnimatorController? _bound;
    private AnimatorController? _valuesFor;
    private float[] _values = [];
    private Transform?[] _targets = [];
    private Pose[] _rest = [], _incoming = [], _outgoing = [], _frozen = [], _blend = [];
    private PoseChannels[] _incomingMask = [], _outgoingMask = [], _frozenMask = [], _blendMask = [];

    private Playback _current;
    private Playback _previous;
    private FadeSource _source;
    private float _fade;
    private float _fadeDuration;
    private int _generation;

    private AnimatorState? _requested;
    private float _requestedTime;
    private bool _warnedNoController;
    private HashSet<AnimationEvent>? _unhandled;

    /// <summary>The controller played. Changing it rebinds at the next frame, into the new default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _requested = null;
        }
    }

    /// <summary>Playback rate of everything this animator plays, fades included (1 is as keyed).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "an animator's speed cannot be negative");
            _speed = value;
        }
    }

    /// <summary>Runs on real time, so it keeps animating while the time scale is 0 (menus, windows).</summary>
    public bool UnscaledTime
    {
        get => _unscaledTime;
        set => _unscaledTime = value;
    }

    /// <summary>
    /// On (the default): being enabled again goes back to the default state from its start and clears the
    /// triggers; bools and floats keep their values. Off: playback goes on where it was left.
    /// </summary>
    public bool ResetOnEnable
    {
        get => _resetOnEnable;
        set => _resetOnEnable = value;
    }

    // ------------------------------------------------------------- queries

    /// <summary>The state playing, or being faded into; before the first frame, the one it will start in.</summary>
    public AnimatorState? CurrentState => IsBound ? _current.State : _requested ?? _controller?.DefaultState;

    /// <summary>Name of <see cref="CurrentState"/>, or null.</summary>
    public string? StateName => CurrentState?.Name;

    /// <summary>Hash of <see cref="CurrentState"/>'s name, or 0.</summary>
    public int StateHash => CurrentState?.Hash ?? 0;

    /// <summary>True when <see cref="CurrentState"/> is called <paramref name="stateName"/>.</summary>
    public bool IsInState(string stateName) => CurrentState is { } s && s.Hash == StringToHash(stateName);

    /// <summary>
    /// Progress of <see cref="CurrentState"/> in passes of its clip: 0.5 is halfway through the first pass, 1.5
    /// halfway through the second (a clamped clip goes past 1 too). A state without a clip counts as done (1).
    /// </summary>
    public float NormalizedTime => IsBound && _current.State is { } s ? (float)Normalized(s, _current.Time) : 0f;

    /// <summary>True while a cross-fade runs.</summary>
    public bool IsInTransition => IsBound && _source != FadeSource.None;

    /// <summary>How far the running cross-fade is, 0..1, or 0 when none runs.</summary>
    public float TransitionProgress => IsInTransition ? Math.Clamp(_fade, 0f, 1f) : 0f;

    private bool IsBound => _bound is not null && ReferenceEquals(_bound, _controller);

    // ------------------------------------------------------------- parameters

    /// <summary>
    /// The id of a parameter or state name (32-bit FNV-1a of its characters). Hash names once and use the
    /// id overloads in per-frame code.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return unchecked((int)h);
    }

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);

    /// <inheritdoc cref="SetBool(string, bool)"/>
    public void SetBool(int id, bool value) => SetBool(id, value, null);

    /// <summary>A bool parameter's value (or whether a trigger is set); false for an unknown name.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name), name);

    /// <inheritdoc cref="GetBool(string)"/>
    public bool GetBool(int id) => GetBool(id, null);

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);

    /// <inheritdoc cref="SetTrigger(string)"/>
    public void SetTrigger(int id) => SetTrigger(id, null);

    /// <summary>Clears a trigger that no transition used.</summary>
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name), name);

    /// <inheritdoc cref="ResetTrigger(string)"/>
    public void ResetTrigger(int id) => ResetTrigger(id, null);

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);

    /// <inheritdoc cref="SetFloat(string, float)"/>
    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    /// <summary>A float parameter's value; 0 for an unknown name.</summary>
    public float GetFloat(string name) => GetFloat(StringToHash(name), name);

    /// <inheritdoc cref="GetFloat(string)"/>
    public float GetFloat(int id) => GetFloat(id, null);

    private void SetBool(int id, bool value, string? name)
    {
        int i = Parameter(id, name, AnimatorParameterType.Bool);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    private bool GetBool(int id, string? name)
    {
        int i = Parameter(id, name, AnimatorParameterType.Bool, alsoTrigger: true);
        return i >= 0 && _values[i] != 0f;
    }

    private void SetTrigger(int id, string? name)
    {
        int i = Parameter(id, name, AnimatorParameterType.Trigger);
        if (i >= 0) _values[i] = 1f;
    }

    private void ResetTrigger(int id, string? name)
    {
        int i = Parameter(id, name, AnimatorParameterType.Trigger);
        if (i >= 0) _values[i] = 0f;
    }

    private void SetFloat(int id, float value, string? name)
    {
        int i = Parameter(id, name, AnimatorParameterType.Float);
        if (i >= 0) _values[i] = value;
    }

    private float GetFloat(int id, string? name)
    {
        int i = Parameter(id, name, AnimatorParameterType.Float);
        return i >= 0 ? _values[i] : 0f;
    }

    // The slot of a parameter, or -1 after warning (once per controller and name) that there is none of that kind.
    private int Parameter(int id, string? name, AnimatorParameterType type, bool alsoTrigger = false)
    {
        var c = _controller;
        if (c is null)
        {
            if (!_warnedNoController)
            {
                _warnedNoController = true;
                Log.Warning($"animator of '{Name}' has no controller; parameter '{name ?? id.ToString()}' is ignored");
            }
            return -1;
        }
        EnsureParameters(c);
        var p = c.GetParameter(id);
        if (p is not null && (p.Type == type || alsoTrigger && p.Type == AnimatorParameterType.Trigger)) return p.Index;
        if (c.FirstWarning(WarningKey(p is null ? 1 : 2 + (int)type, id)))
        {
            string label = name ?? p?.Name ?? id.ToString();
            Log.Warning(p is null
                ? $"animator of '{Name}': controller '{c.Name}' has no parameter '{label}'; it is ignored"
                : $"animator of '{Name}': parameter '{label}' of controller '{c.Name}' is a {p.Type}, not a {type}; it is ignored");
        }
        return -1;
    }

    private static long WarningKey(int kind, int id) => (long)kind << 32 | (uint)id;

    private void EnsureParameters(AnimatorController c)
    {
        if (ReferenceEquals(_valuesFor, c)) return;
        c.Lock();
        var ps = c.Parameters;
        _values = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++) _values[i] = ps[i].DefaultValue;
        _valuesFor = c;
    }

    // ------------------------------------------------------------- playing states

    /// <summary>Switches to a state at once, at <paramref name="normalizedTime"/> of its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => Go(StringToHash(stateName), stateName, 0f, normalizedTime);

    /// <inheritdoc cref="Play(string, float)"/>
    public void Play(int stateId, float normalizedTime = 0f) => Go(stateId, null, 0f, normalizedTime);

    /// <summary>Cross-fades into a state over <paramref name="seconds"/> of animator time, from the pose shown now.</summary>
    public void CrossFade(string stateName, float seconds) => Go(StringToHash(stateName), stateName, seconds, 0f);

    /// <inheritdoc cref="CrossFade(string, float)"/>
    public void CrossFade(int stateId, float seconds) => Go(stateId, null, seconds, 0f);

    private void Go(int id, string? name, float fade, float normalizedTime)
    {
        var c = _controller;
        var state = c?.GetState(id);
        if (c is null || state is null)
        {
            string label = name ?? id.ToString();
            if (c is null ? !_warnedNoController : c.FirstWarning(WarningKey(0, id)))
            {
                if (c is null) _warnedNoController = true;
                Log.Warning(c is null
                    ? $"animator of '{Name}' has no controller; state '{label}' cannot play"
                    : $"animator of '{Name}': controller '{c.Name}' has no state '{label}'");
            }
            return;
        }
        if (!float.IsFinite(fade) || fade < 0f) fade = 0f;
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f) normalizedTime = 0f;
        if (!IsBound)
        {
            _requested = state;
            _requestedTime = normalizedTime;
            return;
        }
        Enter(state, fade, normalizedTime);
    }

    private void Enter(AnimatorState state, float fade, float normalizedTime)
    {
        _generation++;
        double start = normalizedTime * (double)(state.Clip?.Length ?? 0f);
        var next = new Playback { State = state, Time = start, Previous = start, Fresh = true };
        if (fade > 0f && _current.State is not null)
        {
            if (_source != FadeSource.None)
            {
                // Cut short: what shows now becomes the pose the new fade leaves from.
                ComposeBlend();
                (_frozen, _blend) = (_blend, _frozen);
                (_frozenMask, _blendMask) = (_blendMask, _frozenMask);
                _source = FadeSource.Frozen;
            }
            else
            {
                _previous = _current;
                _source = FadeSource.Live;
            }
            _fade = 0f;
            _fadeDuration = fade;
        }
        else _source = FadeSource.None;
        _current = next;
    }

    // ------------------------------------------------------------- lifecycle

    protected override void OnEnable()
    {
        if (!_registered)
        {
            Host.RequireSystem<AnimatorSystem>().Register(this);
            _registered = true;
        }
        else if (_resetOnEnable && IsBound) Reset();
    }

    protected override void OnStart()
    {
        if (_controller is not null && !IsBound) Bind(_controller);
    }

    private void Reset()
    {
        var ps = _bound!.Parameters;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].Type == AnimatorParameterType.Trigger) _values[i] = 0f;
        _source = FadeSource.None;
        if (_bound.DefaultState is { } d) Enter(d, 0f, 0f);
        else _current = default;
    }

    private void Bind(AnimatorController c)
    {
        c.Lock();
        EnsureParameters(c);
        var paths = c.Paths;
        int n = paths.Length;
        _targets = new Transform?[n];
        _rest = new Pose[n];
        _incoming = new Pose[n];
        _outgoing = new Pose[n];
        _frozen = new Pose[n];
        _blend = new Pose[n];
        _incomingMask = new PoseChannels[n];
        _outgoingMask = new PoseChannels[n];
        _frozenMask = new PoseChannels[n];
        _blendMask = new PoseChannels[n];
        for (int i = 0; i < n; i++)
        {
            var t = Resolve(paths[i]);
            _targets[i] = t;
            if (t is null)
            {
                Log.Warning($"animator of '{Name}': no object at '{paths[i]}' under it for controller '{c.Name}'; its keys are skipped");
                continue;
            }
            _rest[i] = new Pose { Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale };
        }
        _bound = c;
        _current = default;
        _previous = default;
        _source = FadeSource.None;
        var first = _requested ?? c.DefaultState;
        float at = _requested is null ? 0f : _requestedTime;
        _requested = null;
        if (first is not null) Enter(first, 0f, at);
    }

    private Transform? Resolve(string path)
    {
        Transform? t = Transform;
        if (path.Length == 0) return t;
        foreach (var childName in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.ChildCount && next is null; i++)
                if (t.GetChild(i).SceneObject.Name == childName) next = t.GetChild(i);
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    // ------------------------------------------------------------- frame

    /// <summary>One frame of <paramref name="delta"/> seconds (before <see cref="Speed"/>): time, events, fade, transitions, pose.</summary>
    internal void Advance(float delta)
    {
        if (!AdvanceClock(delta)) return;
        ComputePose();
        ApplyPose();
    }

    /// <summary>
    /// The first part of a frame: time, events, fade and transitions. True when a pose is due, to be worked out by
    /// <see cref="ComputePose"/> (which touches nothing but this animator, so many may run at once) and written to
    /// the transforms by <see cref="ApplyPose"/>.
    /// </summary>
    internal bool AdvanceClock(float delta)
    {
        _poseReady = false;
        var c = _controller;
        if (c is null) return false;
        if (!IsBound) Bind(c);
        if (_current.State is null) return false;

        float dt = delta * _speed;
        int generation = _generation;
        Step(ref _current, dt);
        if (_source == FadeSource.Live) Step(ref _previous, dt);
        if (_source != FadeSource.None) _fade = _fadeDuration > 0f ? _fade + dt / _fadeDuration : 1f;

        FireEvents(_current, generation);
        if (_source == FadeSource.Live && _fade < 0.5f && generation == _generation) FireEvents(_previous, generation);

        if (generation == _generation) TakeTransition(c);
        _poseFor = _bound;
        return true;
    }

    /// <summary>Samples the pose into this animator's own buffers; reads only this animator and its clips.</summary>
    internal void ComputePose()
    {
        // Rebound or emptied since its clock moved (by another's event): no pose this frame.
        if (!IsBound || !ReferenceEquals(_bound, _poseFor) || _current.State is null) return;
        _poseBlends = _source != FadeSource.None;
        // A blend samples the incoming pose itself.
        if (_poseBlends) ComposeBlend();
        else Sample(_current, _incoming, _incomingMask);
        _poseReady = true;
    }

    /// <summary>Writes the pose worked out by <see cref="ComputePose"/> to the transforms.</summary>
    internal void ApplyPose()
    {
        if (!_poseReady) return;
        _poseReady = false;
        if (_poseBlends) Apply(_blend, _blendMask);
        else Apply(_incoming, _incomingMask);
        // The last frame of a fade still blends, so channels only the old state moved land on their rest pose.
        if (_source != FadeSource.None && _fade >= 1f) _source = FadeSource.None;
    }

    // The pose in the buffers, between ComputePose and ApplyPose.
    private object? _poseFor;
    private bool _poseReady, _poseBlends;

    private static void Step(ref Playback p, float dt)
    {
        p.FromStart = p.Fresh;
        p.Fresh = false;
        p.Previous = p.Time;
        p.Time += dt * (double)p.State!.Speed;
    }

    private static double Normalized(AnimatorState s, double time)
    {
        float length = s.Clip?.Length ?? 0f;
        return length > 0f ? time / length : 1.0;
    }

    private static float ClipTime(in Playback p)
    {
        var s = p.State!;
        float length = s.Clip?.Length ?? 0f;
        if (length <= 0f) return 0f;
        return s.Loops ? (float)(p.Time % length) : (float)Math.Min(p.Time, length);
    }

    private void TakeTransition(AnimatorController c)
    {
        var state = _current.State!;
        var any = c.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (ReferenceEquals(t.To, state) && !t.CanTransitionToSelf) continue;
            if (Passes(t)) { Take(t); return; }
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (Passes(own[i])) { Take(own[i]); return; }
        }
    }

    private bool Passes(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var cond = conditions[i];
            if (!cond.Holds(_values[cond.Parameter.Index])) return false;
        }
        return t.ExitTime is not { } exit || ExitReached(exit);
    }

    private bool ExitReached(float exit)
    {
        var s = _current.State!;
        float length = s.Clip?.Length ?? 0f;
        if (length <= 0f) return true;
        double before = _current.Previous / length, now = _current.Time / length;
        if (!s.Loops || exit >= 1f) return now >= exit;
        double mark = Math.Floor(now - exit) + exit;
        if (mark < 0) return false;
        return _current.FromStart ? before <= mark : before < mark;
    }

    private void Take(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Mode == AnimatorConditionMode.Trigger) _values[conditions[i].Parameter.Index] = 0f;
        Enter(t.To, t.FadeDuration, 0f);
    }

    // ------------------------------------------------------------- events

    private void FireEvents(in Playback p, int generation)
    {
        var s = p.State!;
        var clip = s.Clip;
        if (clip is null) return;
        var events = clip.Events;
        if (events.Count == 0) return;
        double from = p.Previous, to = p.Time;
        bool inclusive = p.FromStart;
        float length = clip.Length;

        if (s.Loops && length > 0f)
        {
            long first = (long)Math.Floor(from / length), last = (long)Math.Floor(to / length);
            if (last - first >= MaxPassesPerFrame)
            {
                first = last - MaxPassesPerFrame + 1;
                inclusive = true;
                from = first * (double)length;
            }
            for (long k = first; k <= last; k++)
            {
                double start = k * (double)length;
                for (int i = 0; i < events.Count; i++)
                {
                    var e = events[i];
                    if (e.Time > length) break;
                    double at = start + e.Time;
                    if (at > to) break;
                    if (at > from || inclusive && at >= from)
                    {
                        Fire(e);
                        if (generation != _generation) return;
                    }
                }
            }
            return;
        }

        double a = Math.Min(from, length), b = Math.Min(to, length);
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > b) break;
            if (e.Time > a || inclusive && e.Time >= a)
            {
                Fire(e);
                if (generation != _generation) return;
            }
        }
    }

    private void Fire(AnimationEvent e)
    {
        var components = SceneObject.Components;
        bool handled = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || !c.IsActiveAndEnabled) continue;
            var handler = AnimationEventHandlers.For(c.GetType(), e);
            if (handler is null) continue;
            handled = true;
            if (!Host.CatchCallbackErrors)
            {
                handler(c, e);
                continue;
            }
            try { handler(c, e); }
            catch (Exception ex) { Log.Error($"{c}: animation event {e.MethodName}: {ex}"); }
        }
        if (!handled && (_unhandled ??= new HashSet<AnimationEvent>(ReferenceEqualityComparer.Instance)).Add(e))
            Log.Warning($"animator of '{Name}': no component has a method '{e.MethodName}' for the event at {e.Time}s; it is skipped");
    }

    // ------------------------------------------------------------- pose

    // The pose a running fade shows now, into the blend buffer; the incoming pose must be sampled already.
    private void ComposeBlend()
    {
        Pose[] from = _frozen;
        PoseChannels[] fromMask = _frozenMask;
        if (_source == FadeSource.Live)
        {
            Sample(_previous, _outgoing, _outgoingMask);
            from = _outgoing;
            fromMask = _outgoingMask;
        }
        Sample(_current, _incoming, _incomingMask);
        float w = Math.Clamp(_fade, 0f, 1f);
        for (int i = 0; i < _blend.Length; i++)
        {
            var mask = fromMask[i] | _incomingMask[i];
            _blendMask[i] = mask;
            if (mask == PoseChannels.None) continue;
            ref readonly var rest = ref _rest[i];
            ref readonly var a = ref from[i];
            ref readonly var b = ref _incoming[i];
            ref var o = ref _blend[i];
            if ((mask & PoseChannels.Position) != 0)
                o.Position = Vector3.Lerp(Pick(fromMask[i], PoseChannels.Position, a.Position, rest.Position), Pick(_incomingMask[i], PoseChannels.Position, b.Position, rest.Position), w);
            if ((mask & PoseChannels.Rotation) != 0)
                o.Rotation = Quaternion.Slerp(Pick(fromMask[i], a.Rotation, rest.Rotation), Pick(_incomingMask[i], b.Rotation, rest.Rotation), w);
            if ((mask & PoseChannels.Scale) != 0)
                o.Scale = Vector3.Lerp(Pick(fromMask[i], PoseChannels.Scale, a.Scale, rest.Scale), Pick(_incomingMask[i], PoseChannels.Scale, b.Scale, rest.Scale), w);
        }
    }

    private static Vector3 Pick(PoseChannels mask, PoseChannels channel, Vector3 value, Vector3 rest) => (mask & channel) != 0 ? value : rest;

    private static Quaternion Pick(PoseChannels mask, Quaternion value, Quaternion rest) => (mask & PoseChannels.Rotation) != 0 ? value : rest;

    private void Sample(in Playback p, Pose[] pose, PoseChannels[] mask)
    {
        Array.Clear(mask);
        var s = p.State;
        var clip = s?.Clip;
        if (s is null || clip is null) return;
        float time = ClipTime(p);
        var tracks = clip.Tracks;
        var slots = _bound!.TrackSlots[s.Index];
        for (int i = 0; i < tracks.Count; i++)
        {
            int slot = slots[i];
            if (_targets[slot] is null) continue;
            AnimationClip.Sample(tracks[i], time, ref pose[slot]);
            mask[slot] |= tracks[i].Channels;
        }
    }

    private void Apply(Pose[] pose, PoseChannels[] mask)
    {
        for (int i = 0; i < pose.Length; i++)
        {
            var m = mask[i];
            var t = _targets[i];
            if (m == PoseChannels.None || t is null || t.IsDestroyed) continue;
            ref readonly var p = ref pose[i];
            // Unchanged channels are left alone so a held pose does not mark the transforms as moved.
            if ((m & PoseChannels.Position) != 0 && t.LocalPosition != p.Position) t.LocalPosition = p.Position;
            if ((m & PoseChannels.Rotation) != 0 && t.LocalRotation != p.Rotation) t.LocalRotation = p.Rotation;
            if ((m & PoseChannels.Scale) != 0 && t.LocalScale != p.Scale) t.LocalScale = p.Scale;
        }
    }
}
