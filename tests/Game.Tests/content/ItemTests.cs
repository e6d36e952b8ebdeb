/*
 * Checks the item catalogue, the named and emoji effects and the sounds by building them into a
 * fresh Host and inspecting what comes back. Catalogue tests start from Build, which adds physics
 * only for the test where bodies have to move; the effect and sound tests set up their own host
 * with an audio system first. Settings are read straight from the templates, while resting on a
 * floor, a gun's own parts and effects running out are checked on instances. No state is shared
 * between tests.
 */
using Sandbox.Engine.Audio;
using Sandbox.Engine.UI;
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Content;

public class ItemTests
{
    /// <summary>
    /// Physics is registered before Catalogue.Build runs. Tests that only read templates leave it
    /// out.
    /// </summary>
    private static (Host Host, ItemCatalogue Items) Build(bool physics = false)
    {
        var host = new Host();
        if (physics) host.AddSystem(new PhysicsWorld(host));
        return (host, Catalogue.Build(host));
    }

    [Fact]
    public void Props_CarryItemBodyAndEveryCollider_OnTheirRoot_UnderUniqueNames()
    {
        var (_, items) = Build();
        // Twelve is a lower bound, so adding a prop does not break this test.
        Assert.True(items.Props.Count >= 12, $"only {items.Props.Count} props");
        foreach (var so in items.Props)
        {
            Assert.IsType<SpawnItemPropSO>(so);
            var root = Assert.IsType<PhysItem>(so.ItemPrefab).SceneObject;
            // A missing body gives null, and null > 0 is false, so this one check fails both for
            // no body and for a body without mass.
            Assert.True(root.GetComponent<RigidBody>()?.Mass > 0, $"{so.ItemName}: no body with a mass on the root");
            Assert.NotEmpty(root.GetComponents<Collider>());
            // A collider below the root would make the part it covers impossible to delete with the spawn gun.
            Assert.All(root.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.Same(root, c.SceneObject));
            Assert.NotNull(root.GetComponentInChildren<MeshRenderer>(includeInactive: true));
        }
        // The spawn gun is appended by hand because it is marked DontSave, yet its name must not
        // clash with a saveable item's. The ordinal comparison treats names that differ only in
        // case as different.
        var names = items.Saveable.Select(s => s.ItemName).Append(items.SpawnGun.ItemName).ToList();
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Descriptions_AreOneItemOnlyWhenOneObject_WhateverTheirMembersSay()
    {
        // Lists, look-ups and keyed caches all go by the description; twins must stay apart as keys.
        SpawnItemSO[] twins =
        [
            new SpawnItemPropSO { ItemName = "Crate" }, new SpawnItemPropSO { ItemName = "Crate" },
            new SpawnItemGunSO { ItemName = "Pistol" }, new SpawnItemGunSO { ItemName = "Pistol" },
            new SpawnItemMobSO { ItemName = "Trooper" }, new SpawnItemMobSO { ItemName = "Trooper" },
        ];
        // An empty "with" copies a record, keeping its runtime type and every member value. Six
        // twins and six copies make twelve objects that must stay twelve keys, which a record's
        // usual comparison by value would not ensure.
        var copies = twins.Select(t => t with { }).ToList();
        var all = twins.Concat(copies).ToList();
        Assert.Equal(all.Count, new HashSet<SpawnItemSO>(all).Count);
        // The set above relies on Equals and GetHashCode; this goes through the == operator, where
        // each description may match itself and nothing else.
        Assert.All(all, so => Assert.Single(all, other => other == so));
        // A record's default text lists its members, so this pins down that a description prints
        // as its bare item name.
        Assert.Equal("Crate", twins[0].ToString());
    }

    [Fact]
    public void Props_PlacedOnTheFloor_RestOnTheirPivotWithoutTipping()
    {
        var (host, items) = Build(physics: true);
        var floor = host.CreateObject("Floor");
        // The floor is 1 thick and centred at -0.5, which puts its top at height 0, exactly where
        // the props' pivots are placed.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var placed = new List<(string Name, Transform T)>();
        // Props stand 8 apart from x = -60, each turned 37 further: index 10 gets x = 20 and a yaw
        // of 370. Skipped moving parts leave their place empty. The floor reaches x = 100, which
        // is where index 20 would land, so a longer list needs a wider floor.
        for (int i = 0; i < items.Props.Count; i++)
        {
            var so = items.Props[i];
            // Moving parts hang on the faces of other items by their middle (a balloon floats): they do not stand.
            if (so.ItemPrefab!.GetComponent<MovingPart>() != null) continue;
            // Facing the gun means any yaw; a turned pose must rest as well as an unturned one.
            var o = host.Instantiate(so.ItemPrefab!.SceneObject, new Vector3(i * 8f - 60f, 0, 0), MathX.Euler(0, i * 37f, 0));
            placed.Add((so.ItemName, o.Transform));
        }
        host.RunFor(1.5f);
        foreach (var (name, t) in placed)
        {
            // The tolerance works both ways: a pivot above the bottom lets the prop sink below 0,
            // and one under the bottom leaves it higher.
            Assert.True(MathF.Abs(t.Position.Y) < 0.05f, $"{name} rests at height {t.Position.Y}: its pivot is not its bottom");
            // A dot product of 0.98 allows a lean of roughly 11 degrees. The ball is exempt
            // because rolling turns its up direction without anything being wrong.
            if (name != "Beach Ball") Assert.True(Vector3.Dot(t.Up, MathX.Up) > 0.98f, $"{name} tipped over");
        }
    }

    [Fact]
    public void Tools_CloseTheGunsTabAfterTheWeapons_WithTheirSettings_AndTheSpawnGunHoldsItsEffectAndPreview()
    {
        var (host, items) = Build();
        Assert.Equal(new[]
        {
            "Pistol", "Toilet Blaster", "Rocket Launcher", "Grenade Launcher", "Gas Launcher", "Mine Layer", "Sticky Launcher",
            "Enlarge", "Shrink", "Stop Time", "Hand", "Constraint", "Select",
        }, items.Guns.Select(g => g.ItemName));
        Assert.Same(items.Guns[0], items.DefaultWeapon);
        Assert.Equal("Wooden Crate", items.DefaultSpawnItem.ItemName);
        // Skip(7) depends on the exact order asserted above: seven weapons, then the tools, so
        // tools[0] is Enlarge, tools[2] Stop Time and tools[5] Select. A new weapon moves the
        // tools along and needs a new number here.
        var tools = items.Guns.Skip(7).ToList();
        Assert.True(Assert.IsType<ToolIncrease>(tools[0].ItemPrefab)._Increase);
        Assert.False(Assert.IsType<ToolIncrease>(tools[1].ItemPrefab)._Increase);
        var stop = Assert.IsType<ToolStopTime>(tools[2].ItemPrefab);
        Assert.Equal(0f, Assert.IsType<Transform>(stop._StopButton).LocalPosition.Y);
        Assert.IsType<ConstraintTool>(tools[4].ItemPrefab);
        Assert.NotNull(Assert.IsType<ToolSelect>(tools[5].ItemPrefab)._Box);
        // The spawn gun is not in the Guns list, so it is appended to be held to the same recoil
        // and delay limits.
        foreach (var g in tools.Append(items.SpawnGun))
        {
            Assert.NotNull(g.ItemPrefab!.SceneObject.GetComponent<WeaponRecoil>());
            Assert.InRange(g.ShotDelay, 0.25f, 0.5f);
        }

        Assert.True(items.SpawnGun.DontSave);
        Assert.Equal("Spawn Gun", items.SpawnGun.ItemName);
        var gun = Assert.IsType<PlayerSpawnGun>(items.SpawnGun.ItemPrefab);
        var vfx = Assert.IsType<ParticleSystem>(gun._ShotVFX);
        // With neither looping nor play on awake, the burst shows only when something plays it,
        // and then ends.
        Assert.False(vfx.Looping);
        Assert.False(vfx.PlayOnAwake);
        // Both belong to the gun's own tree, so every held copy has its own muzzle burst and preview.
        var held = host.Instantiate(gun.SceneObject, Vector3.Zero, Quaternion.Identity).GetComponent<PlayerSpawnGun>()!;
        Assert.Same(held.SceneObject, held._ShotVFX!.SceneObject.Root);
        Assert.Same(held.SceneObject, held._ImagePreview!.SceneObject.Root);
        Assert.NotNull(held._ImagePreview.SceneObject.GetComponentInParent<Canvas>());
    }

    [Fact]
    public void Icons_WithoutARenderer_ArePlaceholders_AndThePreviewShowsTheDefaultItem()
    {
        var (host, items) = Build();
        foreach (var so in items.Saveable.Append(items.SpawnGun)) Assert.NotNull(so.ItemIcon);
        var gun = (PlayerSpawnGun)items.SpawnGun.ItemPrefab!;
        // Same compares references: the preview must use the default item's own sprite, not
        // another placeholder that looks alike.
        Assert.Same(items.DefaultSpawnItem.ItemIcon, gun._ImagePreview!.Sprite);
        // Building the catalogue must leave its templates out of the scene, so a host that only
        // built it has no root objects.
        Assert.Empty(host.Roots);
    }

    [Fact]
    public void Matte_RecoversCoverageAndColour_FromRendersOverBlackAndWhite()
    {
        // Three pixels: solid red, red at half coverage, nothing.
        var black = new Picture(3, 1, new byte[] { 255, 0, 0, 255, 128, 0, 0, 255, 0, 0, 0, 255 });
        // Over black a pixel shows colour times coverage; over white, 255 times the uncovered
        // share is added. For the middle pixel green differs by 128, so coverage is 255 - 128 =
        // 127, and red is 128 / (127 / 255), about 257, capped at 255. The last pixel differs by
        // the full 255, so its coverage is 0.
        var white = new Picture(3, 1, new byte[] { 255, 0, 0, 255, 255, 128, 128, 255, 255, 255, 255, 255 });
        var m = ItemIcons.Matte(black, white, 1);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, m[0..4]);
        Assert.InRange(m[3 + 4], 126, 129);
        Assert.InRange(m[4], 250, 255);
        Assert.InRange(m[5], 0, 2);
        Assert.Equal(0, m[11]);
    }

    [Fact]
    public void Effects_NamedAndEmoji_AreOneShotsThatEndByThemselves()
    {
        var host = new Host();
        var audio = host.AddSystem(new Sandbox.Engine.Audio.AudioSystem(host, new Sandbox.Engine.Audio.RecordingAudioBackend()));
        var (named, emoji) = EffectsContent.Build(host);
        foreach (var name in new[] { "LightningBlastBlue", "Delete", "DustVertical", "PowerOrbRed", "GasExplosionFire", "ExplosionFireball", "ExplosionSmall" })
            Assert.Contains(named, e => e.Name == name);
        Assert.True(emoji.Count >= 3);
        var systems = new List<ParticleSystem>();
        // The spawn and delete effects carry their own sound.
        Assert.NotNull(named.First(e => e.Name == "LightningBlastBlue").GetComponent<Sandbox.Engine.Audio.AudioSource>());
        Assert.NotNull(named.First(e => e.Name == "Delete").GetComponent<Sandbox.Engine.Audio.AudioSource>());
        foreach (var template in named.Concat(emoji))
        {
            Assert.NotNull(template.GetComponent<ParticleSystem>());
            var instance = host.Instantiate(template, Vector3.Zero, MathX.LookRotation(MathX.Up, MathX.Forward));
            var all = instance.GetComponentsInChildren<ParticleSystem>();
            // Each system in the tree is started explicitly, so the result does not depend on
            // which of them play on awake.
            foreach (var ps in all) ps.Play();
            systems.AddRange(all);
        }
        host.RunFrames(2);
        Assert.All(systems, ps => Assert.False(ps.Looping));
        // Without this check the last assertion would also pass if no effect had ever emitted a
        // particle.
        Assert.Contains(systems, ps => ps.ParticleCount > 0);
        // LongestPlayTime is the bound under test: an effect that lasts longer than the constant
        // is still playing afterwards and fails.
        host.RunFor(EffectsContent.LongestPlayTime);
        Assert.All(systems, ps => Assert.False(ps.IsPlaying, $"{ps.SceneObject.Root.Name}/{ps.SceneObject.Name} still plays"));
    }

    [Fact]
    public void Sounds_AreNamedUnderTheDirector_RoutedToTheirGroups_AndTheMusicStartsLooping()
    {
        var host = new Host();
        var audio = host.AddSystem(new AudioSystem(host));
        var director = host.CreateObject("SoundDirector");
        SoundsContent.Build(host, director.Transform, audio.Mixer);
        // The director is added once the sounds exist beneath its object; GetSound then has to
        // find each of them by name.
        var sounds = director.AddComponent<SoundDirector>();
        foreach (var name in new[] { "Sound_PressButton", "Sound_Spawn", "Sound_Delete", "Sound_TimeStop", "Sound_TimeStart", "Sound_Jump", "Sound_Land", "Sound_Footstep" })
        {
            var s = sounds.GetSound(name);
            // The chain of null checks lets one assertion cover a missing sound, a missing source
            // and a missing clip before the members are used below.
            Assert.NotNull(s?.Sound?.Clip);
            Assert.Same(audio.Mixer.FindGroup("Sound"), s!.Sound!.OutputGroup);
            Assert.False(s.isPlaying);
        }
        var music = sounds.GetSound("Music")!.Sound!;
        Assert.Same(audio.Mixer.FindGroup("Music"), music.OutputGroup);
        Assert.True(music.Loop);
        // The test neither calls Play nor runs a frame, so the music must have been started by the
        // setup alone.
        Assert.True(music.IsPlaying);
    }
}
