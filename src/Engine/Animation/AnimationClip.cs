using System.Numerics;

namespace Sandbox.Engine.Animation;

/// <summary>Which parts of a local pose a track or a sampled pose holds.</summary>
[Flags]
internal enum PoseChannels : byte
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
}

/// <summary>A local pose: position, rotation and scale relative to the parent.</summary>
internal struct Pose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
}

/// <summary>What an <see cref="AnimationEvent"/> hands to the method it calls.</summary>
public enum AnimationEventArgument
{
    /// <summary>Nothing: the method takes no parameter (or takes the event itself).</summary>
    None,
    /// <summary>A string.</summary>
    String,
    /// <summary>A float.</summary>
    Float,
}

/// <summary>
/// A call a clip makes when playback passes <see cref="Time"/>: the method <see cref="MethodName"/> of the
/// components on the animator's object, with its argument when it has one.
/// </summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string methodName, AnimationEventArgument argument, string? text, float number)
    {
        Time = time;
        MethodName = methodName;
        Argument = argument;
        StringParameter = text;
        FloatParameter = number;
    }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; }

    /// <summary>The method called.</summary>
    public string MethodName { get; }

    /// <summary>Which argument the method gets.</summary>
    public AnimationEventArgument Argument { get; }

    /// <summary>The string argument, or null.</summary>
    public string? StringParameter { get; }

    /// <summary>The float argument, or 0.</summary>
    public float FloatParameter { get; }

    public override string ToString() => $"{MethodName} at {Time}s";
}

/// <summary>
/// Keyframed local poses of named objects under an animator's object, plus events at times. Paths are
/// relative to the animator's object, '/'-separated names of direct children ("Body/ArmL"); "" is the
/// object itself. Each track is sampled linearly between keys; a key's ease shapes the way to the next key.
/// Rotation keys are either quaternions (slerped, the short way) or Euler angles in degrees (lerped per
/// axis, so 0 to 360 is a whole turn); a track keeps to one kind. Clips are plain data and shareable;
/// once an animator uses one it can no longer change.
/// </summary>
public sealed class AnimationClip
{
    internal interface IKey
    {
        float Time { get; }
    }

    internal struct VectorKeyframe : IKey
    {
        public float Time { get; init; }
        public Vector3 Value;
        public Ease Ease;
    }

    internal struct RotationKeyframe : IKey
    {
        public float Time { get; init; }
        public Quaternion Value;
        public Vector3 Euler;
        public Ease Ease;
    }

    internal sealed class Track
    {
        public required string Path;
        public readonly List<VectorKeyframe> Position = new();
        public readonly List<RotationKeyframe> Rotation = new();
        public readonly List<VectorKeyframe> Scale = new();
        public bool? EulerRotation;

        public PoseChannels Channels =>
            (Position.Count > 0 ? PoseChannels.Position : 0)
            | (Rotation.Count > 0 ? PoseChannels.Rotation : 0)
            | (Scale.Count > 0 ? PoseChannels.Scale : 0);
    }

    private readonly List<Track> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;
    private float _lockedLength;

    /// <summary>Makes an empty clip.</summary>
    /// <param name="name">Shown in warnings.</param>
    /// <param name="loop">Whether playback wraps to the start at the end (otherwise it holds the last pose).</param>
    public AnimationClip(string name, bool loop = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Loop = loop;
    }

    /// <summary>Shown in warnings.</summary>
    public string Name { get; }

    /// <summary>Whether playback wraps to the start at the end; a state may override it.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds of one pass: the latest key or event unless set.</summary>
    public float Length
    {
        get
        {
            if (Locked) return _lockedLength;
            if (_length is { } set) return set;
            float end = 0f;
            foreach (var t in _tracks)
            {
                if (t.Position.Count > 0) end = MathF.Max(end, t.Position[^1].Time);
                if (t.Rotation.Count > 0) end = MathF.Max(end, t.Rotation[^1].Time);
                if (t.Scale.Count > 0) end = MathF.Max(end, t.Scale[^1].Time);
            }
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
        set
        {
            ThrowIfLocked();
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "a clip cannot be shorter than 0 s");
            _length = value;
        }
    }

    /// <summary>The clip's events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Paths of the animated objects, in the order their first key was added.</summary>
    public IEnumerable<string> Paths => _tracks.Select(static t => t.Path);

    internal List<Track> Tracks => _tracks;

    internal bool Locked { get; private set; }

    // Playback reads the length several times a frame; once nothing can change it, it is worked out once.
    internal void Lock()
    {
        if (Locked) return;
        _lockedLength = Length;
        Locked = true;
    }

    /// <summary>Adds a local position key.</summary>
    public AnimationClip PositionKey(string path, float time, Vector3 value, Ease ease = Ease.Linear)
    {
        Insert(TrackFor(path).Position, new VectorKeyframe { Time = CheckedTime(time), Value = value, Ease = ease });
        return this;
    }

    /// <summary>Adds a local scale key.</summary>
    public AnimationClip ScaleKey(string path, float time, Vector3 value, Ease ease = Ease.Linear)
    {
        Insert(TrackFor(path).Scale, new VectorKeyframe { Time = CheckedTime(time), Value = value, Ease = ease });
        return this;
    }

    /// <summary>Adds a uniform local scale key.</summary>
    public AnimationClip ScaleKey(string path, float time, float uniform, Ease ease = Ease.Linear) =>
        ScaleKey(path, time, new Vector3(uniform), ease);

    /// <summary>Adds a local rotation key, slerped to the next one.</summary>
    public AnimationClip RotationKey(string path, float time, Quaternion value, Ease ease = Ease.Linear)
    {
        var track = RotationTrack(path, euler: false);
        Insert(track.Rotation, new RotationKeyframe { Time = CheckedTime(time), Value = Quaternion.Normalize(value), Ease = ease });
        return this;
    }

    /// <summary>Adds a local rotation key as Euler angles in degrees, lerped per axis to the next one.</summary>
    public AnimationClip EulerKey(string path, float time, Vector3 degrees, Ease ease = Ease.Linear)
    {
        var track = RotationTrack(path, euler: true);
        Insert(track.Rotation, new RotationKeyframe { Time = CheckedTime(time), Value = MathX.Euler(degrees), Euler = degrees, Ease = ease });
        return this;
    }

    /// <summary>Adds an event calling the parameterless method <paramref name="methodName"/>.</summary>
    public AnimationClip Event(float time, string methodName) =>
        AddEvent(time, methodName, AnimationEventArgument.None, null, 0f);

    /// <summary>Adds an event calling <paramref name="methodName"/>(string), or its parameterless form.</summary>
    public AnimationClip Event(float time, string methodName, string argument) =>
        AddEvent(time, methodName, AnimationEventArgument.String, argument ?? throw new ArgumentNullException(nameof(argument)), 0f);

    /// <summary>Adds an event calling <paramref name="methodName"/>(float), or its parameterless form.</summary>
    public AnimationClip Event(float time, string methodName, float argument) =>
        AddEvent(time, methodName, AnimationEventArgument.Float, null, argument);

    private AnimationClip AddEvent(float time, string methodName, AnimationEventArgument kind, string? text, float number)
    {
        ThrowIfLocked();
        if (string.IsNullOrEmpty(methodName)) throw new ArgumentException("an animation event needs a method name", nameof(methodName));
        var e = new AnimationEvent(CheckedTime(time), methodName, kind, text, number);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        return this;
    }

    private Track TrackFor(string path)
    {
        ThrowIfLocked();
        ArgumentNullException.ThrowIfNull(path);
        foreach (var t in _tracks)
            if (t.Path == path) return t;
        var track = new Track { Path = path };
        _tracks.Add(track);
        return track;
    }

    private Track RotationTrack(string path, bool euler)
    {
        var track = TrackFor(path);
        if (track.EulerRotation is { } kind && kind != euler)
            throw new InvalidOperationException($"clip '{Name}': the rotation of '{path}' is keyed as {(kind ? "Euler angles" : "quaternions")}; keep one kind per track");
        track.EulerRotation = euler;
        return track;
    }

    private static float CheckedTime(float time) =>
        float.IsFinite(time) && time >= 0f ? time : throw new ArgumentOutOfRangeException(nameof(time), time, "a key's time must be 0 or later");

    // Keys at the same time stay in the order they were added, so two of them make a step.
    private static void Insert<T>(List<T> keys, T key) where T : struct, IKey
    {
        int i = keys.Count;
        while (i > 0 && keys[i - 1].Time > key.Time) i--;
        keys.Insert(i, key);
    }

    private void ThrowIfLocked()
    {
        if (Locked) throw new InvalidOperationException($"clip '{Name}' is in use by an animator; finish building it before");
    }

    // ------------------------------------------------------------- sampling

    /// <summary>Writes the channels <paramref name="track"/> animates at clip time <paramref name="time"/> into <paramref name="pose"/>.</summary>
    internal static void Sample(Track track, float time, ref Pose pose)
    {
        if (track.Position.Count > 0) pose.Position = SampleVector(track.Position, time);
        if (track.Scale.Count > 0) pose.Scale = SampleVector(track.Scale, time);
        if (track.Rotation.Count > 0) pose.Rotation = SampleRotation(track.Rotation, time, track.EulerRotation == true);
    }

    private static Vector3 SampleVector(List<VectorKeyframe> keys, float time)
    {
        int i = Segment(keys, time, out float u);
        if (i < 0) return keys[0].Value;
        if (i >= keys.Count - 1) return keys[^1].Value;
        var a = keys[i];
        return Vector3.Lerp(a.Value, keys[i + 1].Value, Easing.Evaluate(a.Ease, u));
    }

    private static Quaternion SampleRotation(List<RotationKeyframe> keys, float time, bool euler)
    {
        int i = Segment(keys, time, out float u);
        if (i < 0) return keys[0].Value;
        if (i >= keys.Count - 1) return keys[^1].Value;
        var a = keys[i];
        var b = keys[i + 1];
        float eased = Easing.Evaluate(a.Ease, u);
        return euler ? MathX.Euler(Vector3.Lerp(a.Euler, b.Euler, eased)) : Quaternion.Slerp(a.Value, b.Value, eased);
    }

    // The last key at or before the time (-1 before the first), and how far the time is toward the next key.
    private static int Segment<T>(List<T> keys, float time, out float u) where T : struct, IKey
    {
        u = 0f;
        int lo = 0, hi = keys.Count - 1;
        if (time < keys[0].Time) return -1;
        if (time >= keys[hi].Time) return hi;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        float span = keys[hi].Time - keys[lo].Time;
        u = span > 0f ? (time - keys[lo].Time) / span : 1f;
        return lo;
    }
}
