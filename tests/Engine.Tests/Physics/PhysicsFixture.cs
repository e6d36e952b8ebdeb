using System.Numerics;

namespace Sandbox.Engine.Tests.Physics;

/// <summary>A host with a physics world and helpers to lay out boxes.</summary>
internal sealed class PhysicsFixture
{
    public readonly Host Host = new();
    public readonly PhysicsWorld World;

    public PhysicsFixture()
    {
        World = Host.AddSystem(new PhysicsWorld(Host));
    }

    /// <summary>A static box of <paramref name="size"/> (through the object's scale) centred at <paramref name="center"/>.</summary>
    public SceneObject Box(string name, Vector3 center, Vector3 size, int layer = 0, Quaternion? rotation = null)
    {
        var o = Host.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = center;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A 20 x 1 x 20 floor whose top is at y = 0.</summary>
    public SceneObject Floor() => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));

    /// <summary>A dynamic unit box (collider first, then body, as game code adds them).</summary>
    public RigidBody DynamicBox(string name, Vector3 center, float mass = 1f)
    {
        var o = Box(name, center, Vector3.One);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    public void Steps(int n) => Host.RunFrames(n, Host.Time.FixedDeltaTime / Math.Max(Host.Time.TimeScale, 1e-9f));
}

/// <summary>Counts contact-begin calls and remembers the other colliders.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<Contact> Contacts = new();
    protected override void OnContactBegin(Contact contact) => Contacts.Add(contact);
}
