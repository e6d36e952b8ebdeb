using Sandbox.Game.Presentation;

namespace Sandbox.Game.Damage;

/// <summary>Area damage and a push, centred on this component's object.</summary>
public sealed class Explosion : Component
{
    /// <summary>Flat damage to every character of another side with a collider in the radius.</summary>
    public const float Damage = 100f;

    /// <summary>The push at the centre, as a force held for one reference physics step (newtons).</summary>
    public float _Force = 500f;

    /// <summary>The most speed one explosion gives a body, so a beach ball is not fired off at the speed of sound.</summary>
    public float _MaxSpeedChange = 22f;

    /// <summary>Spin given with the push, per unit of speed gained, so scattered props tumble instead of sliding.</summary>
    public float _Spin = 0.6f;

    /// <summary>
    /// The speed a blast throws a living character walking the mesh away from its centre, falling off to nothing at its
    /// radius as the push on loose bodies does; far more than a bullet's jolt.
    /// </summary>
    public float _KnockBack = 14f;

    [Inject] private VfxManager _vfxManager = null!;
    [Inject] private CamerasDirector _cameras = null!;

    /// <summary>
    /// What a blast works with, kept by the host from blast to blast (every round carries an explosion of its own, and
    /// its own lists were garbage at each launch): a prop built of several boxes is one body, pushed once, not once per
    /// box; likewise a character of several colliders is thrown once.
    /// </summary>
    private sealed class Scratch
    {
        public readonly List<Collider> Overlaps = new();
        public readonly HashSet<RigidBody> Pushed = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<IKnockBack> Knocked = new(ReferenceEqualityComparer.Instance);
    }

    // The host's free scratch sets; a blast set off by another blast's damage takes a second one.
    private sealed class ScratchPool
    {
        public readonly Stack<Scratch> Free = new();
    }

    /// <summary>Number of colliders the last call found; for tests and benchmarks.</summary>
    public int LastOverlapCount { get; private set; }

    public void Explode(float radius, string vfxName, MobType mobType)
    {
        var pool = Host.Services.Get<ScratchPool>() ?? Host.Services.Add(new ScratchPool());
        var scratch = pool.Free.Count > 0 ? pool.Free.Pop() : new Scratch();
        try
        {
            Explode(radius, vfxName, mobType, scratch.Overlaps, scratch.Pushed, scratch.Knocked);
        }
        finally
        {
            scratch.Overlaps.Clear();
            scratch.Pushed.Clear();
            scratch.Knocked.Clear();
            pool.Free.Push(scratch);
        }
    }

    private void Explode(float radius, string vfxName, MobType mobType, List<Collider> found, HashSet<RigidBody> pushedBodies, HashSet<IKnockBack> thrown)
    {
        var centre = Transform.Position;
        var world = PhysicsWorld.Of(Host);
        world.OverlapSphere(centre, radius, found, Physics.AllLayers);
        LastOverlapCount = found.Count;
        _vfxManager.PlayVfx(vfxName, centre, MathX.Up, 5f, null);
        _cameras.Shake(centre, radius);
        for (int i = 0; i < found.Count; i++)
        {
            var collider = found[i];
            if (collider == null) continue;
            var owner = collider.SceneObject;
            if (owner.TryGetComponent<HealthController>(out var health) && health.MobType != mobType)
            {
                var p = collider.Transform.Position;
                var d = p - centre;
                float length = d.Length();
                var n = length < 0.00001f ? Vector3.Zero : d / length;
                health.TakeDamage(Damage, p, n);
            }
            if (owner.TryGetComponent<RigidBody>(out var body) && !body.IsKinematic && pushedBodies.Add(body))
                Push(body, centre, radius, _Force, _MaxSpeedChange, _Spin);
            else if (owner.TryGetComponent<IKnockBack>(out var knocked) && thrown.Add(knocked))
                Throw(knocked, owner.Transform.Position, centre, radius, _KnockBack);
        }
    }

    /// <summary>Throws a character standing at <paramref name="at"/> away from <paramref name="centre"/> across the ground.</summary>
    private static void Throw(IKnockBack knocked, Vector3 at, Vector3 centre, float radius, float speed)
    {
        var away = at - centre;
        float distance = away.Length();
        if (radius > 0f && distance > radius) return;
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        away.Y = 0f;
        float flat = away.Length();
        if (!(flat > 1e-5f) || !(falloff > 0f)) return;
        // Half as much again upward: a character the blast kills is thrown off its feet; one that walks on slides only.
        knocked.KnockBack((away / flat + new Vector3(0f, 0.5f, 0f)) * (speed * falloff));
    }

    /// <summary>
    /// Pushes a body away from <paramref name="centre"/>, falling off linearly to nothing at <paramref name="radius"/>.
    /// The push is the impulse of <paramref name="force"/> held for one reference step, given at once: a force held for
    /// the coming step would shrink with the step while time is stopped, and a blast in slow motion would move nothing.
    /// </summary>
    public static void Push(RigidBody body, Vector3 centre, float radius, float force, float maxSpeedChange, float spin)
    {
        if (!PushOf(body.WorldCenterOfMass, body.Mass, centre, radius, force, maxSpeedChange, spin, out var velocity, out var turn)) return;
        body.AddForce(velocity, ForceMode.VelocityChange);
        body.AngularVelocity += turn;
    }

    /// <summary>
    /// The change of speed and the turn that <see cref="Push"/> gives a body of <paramref name="mass"/> whose centre is at
    /// <paramref name="at"/>; false when the blast does not reach it.
    /// </summary>
    public static bool PushOf(Vector3 at, float mass, Vector3 centre, float radius, float force, float maxSpeedChange, float spin,
        out Vector3 velocity, out Vector3 turn)
    {
        velocity = turn = Vector3.Zero;
        var away = at - centre;
        float distance = away.Length();
        if (radius > 0f && distance > radius) return false;
        var dir = distance > 1e-5f ? away / distance : MathX.Up;
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        float speed = MathF.Min(force * PhysicsWorld.ReferenceStep * falloff / mass, maxSpeedChange);
        if (!(speed > 0f)) return false;
        velocity = dir * speed;
        // A turn about the axis across the push: the near side is thrown harder than the far side.
        var axis = Vector3.Cross(MathX.Up, dir);
        if (axis.LengthSquared() < 1e-6f) axis = MathX.Right;
        turn = Vector3.Normalize(axis) * (speed * spin);
        return true;
    }
}
