using Sandbox.Engine.Navigation;
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Content;

/// <summary>One map loaded into a host with physics and navigation, as the game scene creates it.</summary>
internal sealed class MapFixture
{
    public readonly Host Host = new();
    public readonly NavMesh Nav;
    public readonly List<LevelSO> Levels;
    public readonly Level Level;

    public MapFixture(string mapName)
    {
        Host.AddSystem(new PhysicsWorld(Host));
        Nav = Host.AddSystem(new NavMesh());
        Levels = Maps.Build(Host);
        var entry = Levels.Single(l => l.LevelName == mapName);
        Level = Host.Instantiate(entry.LevelPrefab!.SceneObject).GetComponent<Level>()!;
        Host.RunFrame(1 / 60f);
    }

    public Vector3 Start => Level.PlayerStartPos.Position;

    /// <summary>A body shaped like the player's, standing at <paramref name="feet"/>.</summary>
    public CharacterController Walker(Vector3 feet)
    {
        var o = Host.CreateObject("Walker");
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.Height = 2f;
        cc.Radius = 0.45f;
        cc.Center = new Vector3(0, 1f, 0);
        cc.StepOffset = 0.45f;
        cc.SlopeLimit = 50f;
        return cc;
    }

    /// <summary>
    /// Moves the walker as the player controller does (walking speed plus gravity that builds up to a cap),
    /// steering each frame by <paramref name="heading"/>, for at most <paramref name="seconds"/> or until it returns null.
    /// </summary>
    public void Walk(CharacterController cc, float seconds, Func<Vector3, Vector3?> heading, float speed = 6f)
    {
        const float dt = 1 / 60f, gravity = -19.8f;
        float vy = gravity;
        int frames = (int)(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame(dt);
            var dir = heading(cc.Transform.Position);
            if (dir is null) return;
            vy = vy > gravity ? vy - 40f * dt : gravity;
            var flat = new Vector3(dir.Value.X, 0, dir.Value.Z);
            if (flat.LengthSquared() > 1e-6f) flat = Vector3.Normalize(flat) * speed;
            cc.Move(new Vector3(flat.X * dt, vy * dt, flat.Z * dt));
        }
    }
}
