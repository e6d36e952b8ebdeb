/*
 * Checks the mobs on three levels: the templates in the catalogue, their behaviour in a battle,
 * and their return from a save. Template tests use Build, a bare host with an animator system, and
 * either read the prefab or step an instance through its animation states. Tests that depend on
 * the battle, the camera, the player or the saved layout start a whole GameWorld instead and load
 * the game before spawning anything.
 */
using Sandbox.Engine.Animation;
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Content;

public class MobTemplateTests
{
    /// <summary>
    /// An eighth of a second: four frames make half a second and eight a full one. The value is
    /// exact in binary, so adding it up brings no rounding error into the animation times.
    /// </summary>
    private const float Step = 0.125f;

    private static (Host Host, ItemCatalogue Items) Build()
    {
        var host = new Host();
        host.AddSystem(new AnimatorSystem(host));
        return (host, Catalogue.Build(host));
    }

    /// <summary>
    /// Each row gives a mob's item name, its side and its exact class. The rows are written by
    /// hand, so a new kind is covered by the tests that use them only after it is added here.
    /// </summary>
    public static TheoryData<string, MobType, Type> Kinds => new()
    {
        { "Trooper", MobType.Friend, typeof(MobFriend) },
        { "Scout", MobType.Friend, typeof(MobFriend) },
        { "Brute", MobType.Enemy, typeof(MobEnemy) },
        { "Rocketeer", MobType.Enemy, typeof(MobEnemy) },
        { "Grenadier", MobType.Neutral, typeof(MobNeutral) },
        { "Brawler", MobType.Neutral, typeof(MobNeutral) },
    };

    /// <summary>
    /// Single throws when the name is missing or appears twice, so a renamed mob fails here at
    /// once.
    /// </summary>
    private static SpawnItemMobSO Mob(ItemCatalogue items, string name) => items.Mobs.Single(m => m.ItemName == name);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Mob_WiresItsRootAndGunSlot_AndCollidesOnlyOnTheCapsuleThatCarriesItsHealth(string name, MobType side, Type kind)
    {
        var (_, items) = Build();
        var so = Mob(items, name);
        var mob = Assert.IsAssignableFrom<Mob>(so.ItemPrefab);
        // IsType demands exactly this class, where the check above accepts any kind of Mob.
        Assert.IsType(kind, mob);
        Assert.Equal(side, mob.MobType);
        var root = mob.SceneObject;
        Assert.Same(root.GetComponent<HealthMob>(), mob.HealthController);
        Assert.Same(root.GetComponent<NavAgent>(), mob.Agent);
        Assert.True(mob.DetectionRadius > 0 && mob._BodyMass > 0 && mob.Agent.Speed > 0);

        // A hit counts only on the collider whose object carries the health: one capsule, on the root, feet at the origin.
        var capsule = Assert.Single(root.GetComponentsInChildren<Collider>(includeInactive: true));
        var c = Assert.IsType<CapsuleCollider>(capsule);
        Assert.Same(root, c.SceneObject);
        // A centre at half the height puts the bottom of the capsule at the root's origin: a
        // height of 1.8 needs a centre at 0.9. Otherwise a mob placed on the ground would float or
        // sink.
        Assert.Equal(c.Height * 0.5f, c.Center.Y, 4);
        // The agent has to match the capsule, or paths would lead through gaps the body does not
        // fit, or avoid gaps it does.
        Assert.Equal(c.Radius, mob.Agent.Radius, 4);
        Assert.Equal(c.Height, mob.Agent.Height, 4);

        // The gun slot arms the catalogue's own description, held ahead of the body at chest height, facing forward.
        Assert.Same(mob.GunManager, root.GetComponentInChildren<GunManager>());
        var gun = Assert.IsType<SpawnItemGunSO>(mob.GunManager._DefaultGunSO);
        // HandGun is accepted separately because a mob's default gun need not be in the Guns list.
        // Both ways compare with the catalogue's own object, not with a copy of the same name.
        Assert.True(items.Guns.Contains(gun) || ReferenceEquals(gun, items.HandGun), $"{name}: its gun is not the catalogue's");
        var hand = mob.GunManager._GunContainer;
        // A dot product of 0.9999 leaves less than one degree between the hand and the mob's
        // forward.
        Assert.True(Vector3.Dot(hand.Forward, root.Transform.Forward) > 0.9999f, $"{name}: the gun does not face the mob's forward");
        // For a capsule 1.8 high the hand must be between 0.81 and 1.53 above the feet.
        Assert.InRange(hand.Position.Y, c.Height * 0.45f, c.Height * 0.85f);
        // Hand positions are compared directly with the capsule's sizes, which works with the
        // template's root at the origin and facing +Z.
        Assert.True(hand.Position.Z > c.Radius, $"{name}: the gun sits inside its own capsule");

        Assert.NotNull(root.GetComponent<MobHealthBar>()?._Health);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Mob_HasAJointedBody_AndRunAndAttackDriveItsStates_WithTheAttackEventRaised(string name, MobType side, Type kind)
    {
        // The row source is shared with the test above, so its side and class arrive here as well
        // and are discarded.
        _ = side; _ = kind;
        var (host, items) = Build();
        var template = Mob(items, name).ItemPrefab!.SceneObject;
        var o = host.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var animator = o.GetComponentInChildren<Animator>()!;
        var model = animator.SceneObject;
        // Head and arms are looked up beneath the torso, the legs directly beneath the model.
        // Renaming or moving one of these parts in the hierarchy breaks its path.
        foreach (var part in new[] { "Torso", "Torso/Head", "Torso/ArmL", "Torso/ArmR", "LegL", "LegR" })
        {
            var t = model.Transform.Find(part);
            Assert.True(t is not null, $"{name}: no {part}");
            Assert.NotNull(t!.SceneObject.GetComponentInChildren<MeshRenderer>());
        }
        var events = Assert.IsType<AnimEvents>(model.GetComponent<AnimEvents>());
        // The listener is attached before any frame runs, so the count covers the whole test,
        // including the standing and walking phases, in which no attack may be raised.
        int attacks = 0;
        events.AttackEvent.AddListener(() => attacks++);
        var legL = model.Transform.Find("LegL")!;

        host.RunFrames(2, Step);
        Assert.Equal("Idle", animator.StateName);
        animator.SetBool("Run", true);
        // Half a second gives the change of state time to finish before its name is read; the same
        // wait follows the switch back.
        host.RunFrames(4, Step);
        Assert.Equal("Walk", animator.StateName);
        // Walking swings the legs; the standing pose has them straight.
        Assert.True(MathX.Angle(legL.LocalRotation, Quaternion.Identity) > 5f, $"{name}: the legs do not swing");
        animator.SetBool("Run", false);
        host.RunFrames(4, Step);
        Assert.Equal("Idle", animator.StateName);

        animator.SetTrigger("Attack");
        // A quarter of a second is enough to be in the attack, and one more second to have left
        // it. The state must return to Idle by itself, with the event raised exactly once: none
        // would be an attack without effect, two a double hit.
        host.RunFrames(2, Step);
        Assert.Equal("Attack", animator.StateName);
        host.RunFrames(8, Step);
        Assert.Equal(1, attacks);
        Assert.Equal("Idle", animator.StateName);
    }

    [Fact]
    public void Tabs_ListTwoKindsPerSide_AndBetweenThemTheyCarryPistolBlasterFistsAndALauncher()
    {
        var (_, items) = Build();
        Assert.All(new[] { (items.Friends, MobType.Friend), (items.Enemies, MobType.Enemy), (items.Neutrals, MobType.Neutral) }, pair =>
        {
            Assert.True(pair.Item1.Count >= 2);
            Assert.All(pair.Item1, so => Assert.Equal(pair.Item2, ((Mob)so.ItemPrefab!).MobType));
        });
        Assert.Same(items.Friends, items.ForTab("Friends"));
        Assert.Same(items.Enemies, items.ForTab("Enemies"));
        // This tab is called "Neutral", without the plural ending the other two have. A name that
        // matches no tab gives an empty list, not an exception.
        Assert.Same(items.Neutrals, items.ForTab("Neutral"));
        Assert.Empty(items.ForTab("Nowhere"));
        Assert.All(items.Mobs, m => Assert.Contains(m, items.Saveable));

        var carried = items.Mobs.Select(m => ((Mob)m.ItemPrefab!).GunManager._DefaultGunSO!.ItemName).ToHashSet();
        // The first argument is the required subset: these three must be carried, and others may
        // be. The next line is satisfied by any one of the five launchers.
        Assert.Superset(new HashSet<string> { "Pistol", "Toilet Blaster", "Fists" }, carried);
        Assert.Contains(carried, n => n is "Rocket Launcher" or "Grenade Launcher" or "Gas Launcher" or "Mine Layer" or "Sticky Launcher");
        // Kinds of a side differ in build: no two share a size, a pace and a sight.
        var builds = items.Mobs.Select(m => ((Mob)m.ItemPrefab!) is var mob ? (mob.Agent.Height, mob.Agent.Speed, mob.DetectionRadius) : default).ToList();
        // The comparison runs over all mobs, across the sides too. Two kinds may share one or two
        // of the three values, but not all of them.
        Assert.Equal(builds.Count, builds.Distinct().Count());
    }

    [Fact]
    public void EveryKind_IsOneBatchedFigure_AndEveryHealthBarFallsInOneDrawGroup()
    {
        var (host, items) = Build();
        var bars = new List<MeshRenderer>();
        foreach (var so in items.Mobs)
        {
            var root = ((Mob)so.ItemPrefab!).SceneObject;
            var model = root.Transform.Find("Model")!.SceneObject;
            Assert.NotNull(model.GetComponent<BatchedFigure>());
            // Two mobs of a kind are built from the very same meshes, so the renderer puts them in one draw; an
            // opaque part is what keeps a figure batched.
            var first = host.Instantiate(root);
            var a = first.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            var b = host.Instantiate(root).GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            // Only the renderers under "Model" make up the figure, so the health bar's parts are
            // not held to the opacity rule below.
            var figureA = first.Transform.Find("Model")!.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            Assert.NotEmpty(figureA);
            // A renderer without a material is judged by the default one. An alpha below 0.999
            // counts as see-through.
            Assert.All(figureA, r => Assert.True((r.Material ?? Material.Default).Color.A >= 0.999f && !r.ViewModel, r.SceneObject.Name));
            Assert.Equal(a.Select(r => r.Mesh), b.Select(r => r.Mesh));
            // Bars are taken from the first copy only, so each kind adds exactly two, its "Back"
            // and its "Fill". The count below depends on that.
            bars.AddRange(a.Where(r => r.SceneObject.Name is "Back" or "Fill"));
        }
        // The renderer groups by mesh, emission, smoothness and unlit; the colour rides with each instance.
        Assert.Equal(items.Mobs.Count() * 2, bars.Count);
        // One distinct combination across all kinds means that every bar part falls in the same
        // group. Giving a bar its own mesh or smoothness would split it, while a different colour
        // would not.
        Assert.Single(bars.Select(r => (r.Mesh, r.Material!.Emission, r.Material.Smoothness, r.Material.Unlit, r.CastShadows)).Distinct());
    }

    /// <summary>
    /// One kind from each side: a friend, an enemy and a neutral.
    /// </summary>
    [Theory]
    [InlineData("Trooper")]
    [InlineData("Brute")]
    [InlineData("Grenadier")]
    public void HealthBar_ShowsOnlyDuringTheBattleWhileTheMobLives_AndShrinksWithItsHealth(string kind)
    {
        using var world = new Sandbox.Game.Tests.Fixtures.GameWorld();
        var g = world.LoadGame();
        var o = g.Spawn.SpawnSavedItem(new Vector3(0, 0, 5), Quaternion.Identity, Vector3.One, kind)!;
        var bar = o.GetComponent<MobHealthBar>()!;
        var health = bar._Health!;

        world.Frames(2);
        // The mob is spawned before the battle begins, so its bar must still be hidden although it
        // is alive.
        Assert.False(bar._Bar!.SceneObject.ActiveSelf);
        g.Game.StartGame();
        world.Frames(1);
        Assert.True(bar._Bar.SceneObject.ActiveSelf);
        // Turned to the camera, so it reads from wherever the player stands.
        Assert.True(Vector3.Dot(bar._Bar.Forward, g.Camera.Transform.Forward) > 0.999f);
        float full = bar._Fill!.LocalScale.X;
        // A negative amount takes health away. From 100 this leaves 40, so the fill must shrink to
        // 0.4 of the width measured just before.
        health.AddHealth(-60f);
        world.Frames(1);
        Assert.Equal(full * 0.4f, bar._Fill.LocalScale.X, 3);
        // Only 40 is left, so 100 kills the mob, and the bar must go although the battle is still
        // on.
        health.TakeDamage(100f, Vector3.Zero, MathX.Up);
        world.Frames(1);
        Assert.False(bar._Bar.SceneObject.ActiveSelf);
    }
}

/// <summary>
/// Covers the two enemy and the two neutral kinds. Trooper and Scout are on the player's side and
/// are therefore not listed.
/// </summary>
public class MobAgainstThePlayerTests
{
    // Melee rays start where the mob holds its gun; from the shoulder line they passed beside the player.
    [Theory]
    [InlineData("Brute")]
    [InlineData("Brawler")]
    [InlineData("Rocketeer")]
    [InlineData("Grenadier")]
    public void EveryKindThatTargetsThePlayer_HurtsItFromJustAhead(string kind)
    {
        using var world = new Sandbox.Game.Tests.Fixtures.GameWorld();
        var g = world.LoadGame();
        // The mob is placed 4 units from the player along +Z before the battle starts, so it has
        // to notice, aim and attack by itself once StartGame is called.
        g.Spawn.SpawnSavedItem(g.Player.Transform.Position + new Vector3(0, 0, 4), Quaternion.Identity, Vector3.One, kind);
        world.Frames(2);
        g.Game.StartGame();
        // Waits at most 600 frames, which is 10 seconds, and stops at the first loss of health, so
        // a kind that attacks early keeps the test short.
        for (int i = 0; i < 600 && g.Health.Health >= 100f; i++) world.Frame();
        Assert.True(g.Health.Health < 100f, $"{kind} left the player at {g.Health.Health} after 10 s");
    }
}

/// <summary>
/// Follows one mob from being placed, through the written save, to a second visit in the same
/// world.
/// </summary>
public class MobSaveTests
{
    [Fact]
    public void AMobComesBackFromTheSave_WithItsGunInHand_AndNoLooseGunBesideIt()
    {
        using var w = new Sandbox.Game.Tests.Fixtures.GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        g.Spawn.SelectItem(g.Layout._SpawnItemsSO.First(s => s.ItemName == "Trooper"));
        g.Spawn.SpawnSelectedItem(g.Player.Transform.Position + new Vector3(0, 0, 4), Quaternion.Identity);
        w.Frames(2);
        // Flush comes before the save is read, so that the mob just placed is included in it.
        g.Save.Flush();
        // The whole list is compared, so a separate entry for the held pistol would fail here.
        // Such an entry would bring back a second, loose gun on the next visit.
        Assert.Equal(new[] { "Trooper" }, g.Save.LoadLevel("Roof")!.SavedObjects.Select(o => o.ItemName));

        // The next visit: the layout comes back with the mob holding a fresh pistol and nothing lying loose.
        w.LoadGame();
        w.Frames(2);
        // Exactly one mob may exist: none left over from the first visit, and the saved one not
        // restored twice.
        var mob = Assert.Single(w.Host.FindObjectsOfType<Mob>());
        Assert.Equal("Pistol", mob.GunManager.CurrentGun!.ItemSO!.ItemName);
        // A gun counts as loose when no GunManager is found above it in the hierarchy.
        Assert.DoesNotContain(w.Host.FindObjectsOfType<Gun>(), gun => gun.GetComponentInParent<GunManager>() is null);
    }
}
