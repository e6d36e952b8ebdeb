using Sandbox.Game.Damage;

namespace Sandbox.Game.Damage.SimpleExplosion;

/// <summary>Pushes the rigid bodies around it and plays a bang as soon as its object appears in the scene.</summary>
public sealed class Explosion : Component
{
    public AudioClip? explosionAudio;
    public float force = 300f;
    public float radius = 12f;
    public AudioSource? audioSource;

    private readonly List<Collider> _overlaps = new();
    private readonly HashSet<RigidBody> _pushed = new(ReferenceEqualityComparer.Instance);

    protected override void OnStart()
    {
        audioSource ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        if (explosionAudio is not null) audioSource.PlayOneShot(explosionAudio);
        // Everything in the sphere at once: a sweep along one axis would reach across the whole world and push
        // only one body a frame.
        var centre = Transform.Position;
        PhysicsWorld.Of(Host).OverlapSphere(centre, radius, _overlaps, Physics.DefaultRaycastLayers);
        for (int i = 0; i < _overlaps.Count; i++)
        {
            if (!_overlaps[i].SceneObject.TryGetComponent<RigidBody>(out var body) || body.IsKinematic || !_pushed.Add(body)) continue;
            Sandbox.Game.Damage.Explosion.Push(body, centre, radius, force, 22f, 0.6f);
        }
        _overlaps.Clear();
        _pushed.Clear();
    }
}
