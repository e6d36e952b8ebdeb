namespace Sandbox.Game.Tests.Fixtures;

/// <summary>
/// The arena with a walkable floor baked into the navigation mesh, and plain mobs: a capsule, health and an agent on
/// the root, a gun slot at chest height. Everything is placed relative to <see cref="Arena.Origin"/>.
/// </summary>
public sealed class MobArena : IDisposable
{
    public readonly Arena A = new();
    private readonly List<SceneObject> _ground = new();

    public Host Host => A.Host;
    public GameManager Game => A.Game.Game;

    public void Dispose() => A.Dispose();

    /// <summary>A floor (and any walls given) baked as the walkable surface.</summary>
    public MobArena Ground(float size = 60f, params (Vector3 At, Vector3 Size)[] walls)
    {
        _ground.Add(A.Floor(0f, size));
        foreach (var (at, s) in walls) _ground.Add(A.Wall(at, s));
        var boxes = new List<NavBox>();
        foreach (var o in _ground)
        {
            var c = o.GetComponent<BoxCollider>()!;
            boxes.Add(NavBox.FromLocal(o.Transform.LocalToWorld, c.Center, c.Size));
        }
        Host.GetSystem<NavMesh>()!.Bake(boxes);
        return this;
    }

    public SpawnItemGunSO Gun(float attackDistance = 15f, float delay = 0.3f, float damage = 25f) =>
        Arena.Pistol(Host, delay, damage) with { AttackDistance = attackDistance };

    /// <summary>A mob of <paramref name="side"/> with its feet at <paramref name="at"/>, created and initialised as the spawn manager does.</summary>
    public Mob Mob(MobType side, Vector3 at, SpawnItemSO? gun = null, float scale = 1f)
    {
        var template = Host.CreateTemplate("Test Mob " + side);
        Mob mob = side switch
        {
            MobType.Friend => template.AddComponent<MobFriend>(),
            MobType.Enemy => template.AddComponent<MobEnemy>(),
            _ => template.AddComponent<MobNeutral>(),
        };
        mob.MobType = side;
        var capsule = template.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        mob.HealthController = template.AddComponent<HealthMob>();
        var agent = template.AddComponent<NavAgent>();
        agent.Speed = 4f;
        agent.Radius = 0.4f;
        mob.Agent = agent;
        var slot = Host.CreateObject("GunSlot", template.Transform);
        slot.Transform.LocalPosition = new Vector3(0, 1.3f, 0.3f);
        var manager = slot.AddComponent<GunManager>();
        manager._GunContainer = Host.CreateObject("Hand", slot.Transform).Transform;
        manager._DefaultGunSO = gun;
        mob.GunManager = manager;
        var so = new SpawnItemMobSO { ItemName = template.Name, ItemPrefab = mob };
        var o = A.Container.Instantiate(template, Arena.Origin + at, Quaternion.Identity);
        o.Transform.LocalScale = new Vector3(scale);
        var m = o.GetComponent<Mob>()!;
        m.Init(new InitData(so, Arena.Origin + at, Quaternion.Identity));
        return m;
    }

    public void StartBattle() => Game.StartGame();
}
