using Sandbox.Game.Damage;

namespace Sandbox.Game.Mobs;

/// <summary>
/// One limb of a figure that falls as a ragdoll: its object under the model (a path), the limb it hangs from (null
/// for the one everything hangs from), the direction in the limb's own frame it points along from its joint, and
/// how far it may swing off that line (cone) and turn about it (twist) there, in degrees.
/// </summary>
public sealed record RagdollBone(string Path, string? Parent, Vector3 Axis, float Cone, float Twist);

/// <summary>
/// A dead mob's body as limbs: each a rigid body of a box round its own meshes, held to the limb it hangs from by a
/// ball socket with cone and twist limits, limp, and passing through its own other limbs. Made once, at death.
/// </summary>
public sealed class Ragdoll : Component
{
    private readonly List<RigidBody> _parts = new();
    private readonly List<Joint> _joints = new();
    private Ragdolls? _all;

    /// <summary>The limbs' bodies; the first is the one everything hangs from.</summary>
    public IReadOnlyList<RigidBody> Parts => _parts;

    /// <summary>The joints between the limbs, one per limb but the first, with the limits each was made with.</summary>
    public IReadOnlyList<Joint> Joints => _joints;

    /// <summary>The cone and twist each joint was given, in the order of <see cref="Joints"/>.</summary>
    public IReadOnlyList<(float Cone, float Twist)> Limits => _limits;

    private readonly List<(float Cone, float Twist)> _limits = new();

    /// <summary>Settled in place for good: past the number kept moving, the oldest are.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>When it began to fall, in game time.</summary>
    public double FellAt { get; private set; }

    /// <summary>Its first limb is all but still: the body has come down (or lies against something).</summary>
    public bool IsResting => _parts.Count == 0 || _parts[0] == null || _parts[0].Velocity.LengthSquared() < 1f;

    /// <summary>Where the body is: the centre of mass of its first limb.</summary>
    public Vector3 Centre => _parts.Count > 0 ? _parts[0].WorldCenterOfMass : Transform.Position;

    /// <summary>The first limb's object, which effects that follow the body hang from.</summary>
    public Transform Core => _parts.Count > 0 ? _parts[0].Transform : Transform;

    /// <summary>
    /// Turns the figure under <paramref name="model"/> into limbs on <paramref name="root"/>: its animator stops, the
    /// limbs named by <paramref name="bones"/> come loose from each other (kept under the model, so the object still
    /// takes them when it goes), and <paramref name="mass"/> is shared out by the limbs' sizes. Each starts at
    /// <paramref name="velocity"/>. Null, with a warning, when a limb is missing.
    /// </summary>
    public static Ragdoll? Make(SceneObject root, Transform model, IReadOnlyList<RagdollBone> bones, float mass, Vector3 velocity)
    {
        var found = new Transform[bones.Count];
        for (int i = 0; i < bones.Count; i++)
        {
            if (model.Find(bones[i].Path) is not { } t)
            {
                Log.Warning($"{root.Name}: no limb '{bones[i].Path}' to fall with; it falls as it stands");
                return null;
            }
            found[i] = t;
        }
        // Boxes are measured on the figure as it stands, before the limbs leave their parents.
        var boxes = new (Vector3 Centre, Vector3 Size)[bones.Count];
        float volume = 0f;
        for (int i = 0; i < bones.Count; i++)
        {
            boxes[i] = Box(found[i], found);
            volume += boxes[i].Size.X * boxes[i].Size.Y * boxes[i].Size.Z;
        }
        foreach (var animator in model.SceneObject.GetComponentsInChildren<Animator>()) animator.Enabled = false;
        // Under one parent that stays still: a limb under another would be carried by it and teleported every step.
        for (int i = 0; i < found.Length; i++) found[i].SetParent(model, worldPositionStays: true);

        var ragdoll = root.AddComponent<Ragdoll>();
        ragdoll._all = Ragdolls.Of(root.Host);
        int group = ragdoll._all.NextGroup();
        for (int i = 0; i < bones.Count; i++)
        {
            var o = found[i].SceneObject;
            // The body before the box: a collider first would join the world as level geometry for a moment.
            var rb = o.AddComponent<RigidBody>();
            rb.CollisionGroup = group;
            var (c, s) = boxes[i];
            // Half shared alike and half by size: limbs of very different masses make the joints between them give.
            float share = volume > 0f ? 0.5f * s.X * s.Y * s.Z / volume + 0.5f / bones.Count : 1f / bones.Count;
            rb.Mass = MathF.Max(0.05f, mass * share);
            var box = o.AddComponent<BoxCollider>();
            box.Center = c;
            box.Size = s;
            rb.Velocity = velocity;
            ragdoll._parts.Add(rb);
        }
        var world = PhysicsWorld.Of(root.Host);
        for (int i = 0; i < bones.Count; i++)
        {
            var bone = bones[i];
            if (bone.Parent is null) continue;
            int parent = IndexOf(bones, bone.Parent);
            if (parent < 0)
            {
                Log.Warning($"{root.Name}: limb '{bone.Path}' hangs from '{bone.Parent}', which is not a limb; it hangs loose");
                continue;
            }
            var axis = Vector3.Transform(bone.Axis, found[i].Rotation);
            if (world.BallSocket(ragdoll._parts[parent], ragdoll._parts[i], found[i].Position, axis, bone.Cone, bone.Twist) is { } joint)
            {
                ragdoll._joints.Add(joint);
                ragdoll._limits.Add((bone.Cone, bone.Twist));
            }
        }
        ragdoll.FellAt = root.Host.Time.ScaledTime;
        ragdoll._all.Add(ragdoll);
        return ragdoll;
    }

    private static int IndexOf(IReadOnlyList<RagdollBone> bones, string path)
    {
        for (int i = 0; i < bones.Count; i++)
            if (bones[i].Path == path) return i;
        return -1;
    }

    /// <summary>The box round the meshes of limb <paramref name="bone"/> in its own frame, leaving out the limbs below it.</summary>
    private static (Vector3 Centre, Vector3 Size) Box(Transform bone, Transform[] limbs)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var toBone = bone.WorldToLocal;
        Gather(bone, limbs, toBone, ref min, ref max, root: true);
        if (min.X > max.X) return (Vector3.Zero, new Vector3(0.1f));
        // A little inside the meshes: limbs that touch at a joint would otherwise wedge against the ground together.
        var size = Vector3.Max((max - min) * 0.9f, new Vector3(0.05f));
        return ((min + max) * 0.5f, size);
    }

    private static void Gather(Transform t, Transform[] limbs, in Matrix4x4 toBone, ref Vector3 min, ref Vector3 max, bool root)
    {
        if (!root && Array.IndexOf(limbs, t) >= 0) return;
        if (t.SceneObject.GetComponent<MeshRenderer>() is { Mesh: { } mesh })
        {
            var m = t.LocalToWorld * toBone;
            for (int corner = 0; corner < 8; corner++)
            {
                var e = mesh.BoundsExtents;
                var p = mesh.BoundsCenter + new Vector3((corner & 1) == 0 ? -e.X : e.X, (corner & 2) == 0 ? -e.Y : e.Y, (corner & 4) == 0 ? -e.Z : e.Z);
                var q = Vector3.Transform(p, m);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        }
        foreach (var child in t.Children) Gather(child, limbs, toBone, ref min, ref max, root: false);
    }

    /// <summary>
    /// Pushes the body as one: the push a single body of the whole mass at <see cref="Centre"/> would take from a blast at
    /// <paramref name="centre"/>, given to every limb alike, and the turn to its first limb.
    /// </summary>
    public void Push(Vector3 centre, float radius, float force, float maxSpeedChange, float spin)
    {
        if (IsFrozen || _parts.Count == 0) return;
        if (!Explosion.PushOf(Centre, Mass, centre, radius, force, maxSpeedChange, spin, out var velocity, out var turn)) return;
        Shove(velocity);
        _parts[0].AngularVelocity += turn;
    }

    /// <summary>
    /// A blow's change of speed: the limbs above the first take more of it than the ones below, so a body shot in the
    /// chest topples along the shot rather than sliding away upright.
    /// </summary>
    public void Shove(Vector3 velocity)
    {
        if (IsFrozen || !float.IsFinite(velocity.X + velocity.Y + velocity.Z)) return;
        float pivot = Centre.Y;
        for (int i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            float k = part.WorldCenterOfMass.Y > pivot + 0.05f ? 1.3f : 0.8f;
            part.AddForce(velocity * k, ForceMode.VelocityChange);
        }
    }

    /// <summary>The sum of the limbs' masses.</summary>
    public float Mass
    {
        get
        {
            float m = 0f;
            for (int i = 0; i < _parts.Count; i++) m += _parts[i].Mass;
            return m;
        }
    }

    /// <summary>Stops the body where it lies: its limbs no longer move, nor are moved.</summary>
    public void Freeze()
    {
        if (IsFrozen) return;
        IsFrozen = true;
        for (int i = 0; i < _parts.Count; i++)
            if (_parts[i] != null) _parts[i].IsKinematic = true;
        _all?.Remove(this);
    }

    protected override void OnDestroy() => _all?.Remove(this);

    // A body past the number kept moving waits to be settled until it has had time to come down.
    protected override void OnUpdate()
    {
        if (!IsFrozen) _all?.Trim(Time.ScaledTime);
    }
}

/// <summary>
/// The ragdolls still moving, oldest first. A battle of many deaths would otherwise keep dozens of jointed bodies
/// tumbling in the solver; past <see cref="MaxMoving"/> the oldest that has come down is settled where it lies:
/// one that has had <see cref="FallTime"/> to fall and is all but still. When dozens die within a second, one
/// settled at once would stay standing, and one thrown by a blast would hang in the air. Past three times the
/// number, the oldest is settled whatever it does.
/// </summary>
public sealed class Ragdolls
{
    /// <summary>How many ragdolls move at once.</summary>
    public const int MaxMoving = 32;

    private readonly List<Ragdoll> _moving = new();
    private int _groups;

    /// <summary>The host's list, made on first use.</summary>
    public static Ragdolls Of(Host host) => host.Services.Get<Ragdolls>() ?? host.Services.Add(new Ragdolls());

    /// <summary>The ragdolls still moving, oldest first.</summary>
    public IReadOnlyList<Ragdoll> Moving => _moving;

    internal int NextGroup() => ++_groups;

    /// <summary>How long a body falls before it may be settled to keep the number moving down.</summary>
    public const float FallTime = 1f;

    internal void Add(Ragdoll ragdoll)
    {
        _moving.Add(ragdoll);
        Trim(ragdoll.FellAt);
    }

    private double _trimmedAt = double.NaN;

    /// <summary>Settles bodies past the number kept moving; each moving body asks every frame, the first does it.</summary>
    internal void Trim(double now)
    {
        if (now == _trimmedAt && _moving.Count <= 3 * MaxMoving) return;
        _trimmedAt = now;
        while (_moving.Count > 3 * MaxMoving) _moving[0].Freeze();
        // Oldest first, passing over those still falling or flying.
        for (int i = 0; i < _moving.Count && _moving.Count > MaxMoving;)
        {
            var r = _moving[i];
            if (now - r.FellAt >= FallTime && r.IsResting) r.Freeze();
            else i++;
        }
    }

    internal void Remove(Ragdoll ragdoll) => _moving.Remove(ragdoll);
}
