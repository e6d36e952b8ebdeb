using static Sandbox.Game.Tests.Spawn.BuildTools;

namespace Sandbox.Game.Tests.Content;

/// <summary>
/// The README's recipes for adding content, followed to the letter: a prop, a weapon, a mob and a map written as the
/// game's own tables write theirs, handed to the content build as extra entries.
/// </summary>
public class AddingContentTests
{
    // A prop, as Props.cs writes one: a builder that shapes a Maker's look and colliders.
    private static SpawnItemPropSO Anvil(Host host)
    {
        var m = new Props.Maker(host, "Test Anvil", 40f, Color.FromHex("#9AA3B0"), 0.5f);
        m.Model.Box(new Vector3(0, 0.2f, 0), new Vector3(0.6f, 0.4f, 0.3f), Color.FromHex("#4A4F58"), 0.02f);
        return m.Box(new Vector3(0, 0.2f, 0), new Vector3(0.6f, 0.4f, 0.3f)).Finish();
    }

    // A weapon, as Weapons.cs writes one: its class, model, muzzle, sound, effects and numbers, and a card title of its own.
    private static readonly SpawnItemGunSO Squirter = new()
    {
        ItemName = "Test Squirter", Title = "Squirter", Fires = typeof(PistolGun), BgShineColor = Color.FromHex("#3FA0FF"), ShowThrowButton = true,
        Model = (host, model) => Kit.Visual(host, model, "Body", Mesh.Box(new Vector3(0.06f, 0.1f, 0.3f)), Kit.Mat(Color.FromHex("#3FA0FF")), new Vector3(0, 0, 0.1f)),
        ModelOffset = new(0, 0.03f, 0.12f), Muzzle = new(0, 0, 0.3f), Recoil = (0.05f, 4f),
        ShotSound = "Blaster", MuzzleEffect = "BubbleBurst", ImpactEffect = "DustVertical",
        ShotDelay = 0.4f, Damage = 10f, AttackDistance = 12f,
    };

    // A mob, as Mobs.cs writes one: a row of named parts, holding the added weapon by name.
    private static readonly Sandbox.Game.Content.Mobs.Kind Sentry = new()
    {
        Name = "Test Sentry", Side = MobType.Neutral, Height = 1.6f, Gun = "Test Squirter", Helmet = Sandbox.Game.Content.Mobs.Helmet.Dome,
    };

    // A map, as a file of Maps/ writes one: the level with its start and preview pose, and ground to stand on.
    private const string Yard = "Test Yard";

    private static LevelSO BuildYard(Host host)
    {
        var (root, level) = Maps.NewLevel(host, Yard, new RenderSettings(), new Vector3(0, 0.05f, 0), MathX.Forward,
            previewFrom: new Vector3(0, 12, -20), previewAt: Vector3.Zero);
        new MapBuilder(host, root.Transform).Span("Ground", new Vector3(-20, -1, -20), new Vector3(20, 0, 20), MapBuilder.Hex("#7A8A6A"));
        return new LevelSO { LevelName = Yard, LevelPrefab = level };
    }

    private static ContentExtras Extras()
    {
        var extras = new ContentExtras();
        extras.Props.Add(Anvil);
        extras.Weapons.Add(Squirter);
        extras.Mobs.Add(Sentry);
        extras.Maps.Add((Yard, BuildYard));
        return extras;
    }

    private static SpawnButton Card(GameRefs g, string tab, string item) =>
        g.Spawn._Tabs.Single(t => t.TabName == tab).SceneObject.GetComponentsInChildren<SpawnButton>(includeInactive: true)
            .Single(b => b._SpawnItemSO?.ItemName == item);

    [Fact]
    public void AnAddedPropWeaponAndMob_ShowInTheSpawnMenu_PlaceOrArmAsTheGamesOwn_AndAreSaved()
    {
        using var w = new Fixtures.GameWorld(extras: Extras());
        var g = w.LoadGame();
        w.Frames(2);
        g.Game.SetStopTime();
        w.Frames(40);

        // Each on its tab's page, the weapon under its own title; the mob holds the very description the menu offers.
        g.Spawn.OpenSpawnManager();
        var cards = new[] { ("Props", "Test Anvil", "Test Anvil"), ("Guns", "Test Squirter", "Squirter"), ("Neutral", "Test Sentry", "Test Sentry") };
        foreach (var (tab, item, title) in cards)
        {
            g.Spawn.PressButtonShowTab(tab);
            w.Frame();
            var card = Card(g, tab, item);
            Assert.True(card.SceneObject.ActiveInHierarchy, $"{item} is not shown on {tab}");
            Assert.Equal(title, card._TextName!.Value);
            Assert.NotNull(card._ImageIcon!.Sprite);
        }
        var squirter = (SpawnItemGunSO)Card(g, "Guns", "Test Squirter")._SpawnItemSO!;
        var sentry = Assert.IsAssignableFrom<Mob>(Card(g, "Neutral", "Test Sentry")._SpawnItemSO!.ItemPrefab);
        Assert.IsType<MobNeutral>(sentry);
        Assert.Same(squirter, sentry.GunManager._DefaultGunSO);
        g.Spawn.PressButtonCloseSpawnManager();

        // The prop and the mob: picked on their cards, placed by the spawn gun's shot on the floor below.
        Floor(w, 3f);
        var aim = new Vector3(1, -1, 0);
        foreach (var (tab, item) in new[] { ("Props", "Test Anvil"), ("Neutral", "Test Sentry") })
        {
            Card(g, tab, item).PressButtonSelectItem();
            w.Frames(40);
            Aim(g, aim);
            w.Frame();
            Aim(g, aim);
            Assert.True(Assert.IsType<PlayerSpawnGun>(g.Guns.CurrentGun).TryShot());
            w.Frame();
            Assert.Equal(item, g.Layout.Items.Last(i => !i.DontSave).ItemSO!.ItemName);
            aim = new Vector3(1, -1, 1);
        }

        // The weapon: its card arms it, it fires with its own sound, and dropped it lies loose in the layout.
        Card(g, "Guns", "Test Squirter").PressButtonSelectItem();
        w.Frames(20);
        var held = Assert.IsType<PistolGun>(g.Guns.CurrentGun);
        Assert.Same(squirter, held.ItemSO);
        Assert.Equal("Blaster", held._ShotAudio!.Clip!.Name);
        g.Guns.DropGun();
        w.Frames(5);

        var saved = g.Save.LoadLevel("Roof")!.SavedObjects.Select(o => o.ItemName).ToList();
        Assert.Contains("Test Anvil", saved);
        Assert.Contains("Test Sentry", saved);
        Assert.Contains("Test Squirter", saved);
    }

    [Fact]
    public void AnAddedMap_ShowsInTheLobby_LoadsWhenPlayed_AndKeepsItsOwnSave()
    {
        using var w = new Fixtures.GameWorld(extras: Extras());
        _ = w.Content;
        w.Host.Scenes.LoadNow(GameScenes.Lobby);
        w.Frame();

        var card = w.Host.AllObjects().Select(o => o.GetComponent<LobbyButtonSelectMap>()).Single(b => b?._LevelSO?.LevelName == Yard)!;
        Assert.True(card.SceneObject.ActiveInHierarchy);
        Assert.Equal(Yard, card._TextMapName!.Value);
        Assert.NotNull(card._ImagePreview!.Sprite);
        card.PressButtonSelectMap();
        w.Press("PressButtonStartGame");
        w.Frames(10);
        Assert.Equal(GameScenes.Game, w.Host.Scenes.Current!.Name);

        var g = new GameRefs(w.Host);
        Assert.Equal(Yard, g.Levels.CurrentLevelSO.LevelName);
        w.Frames(30);
        Assert.True(Vector3.Distance(g.Levels.GetPlayerStartPos().Position, g.Player.Transform.Position) < 0.5f, $"the player stands at {g.Player.Transform.Position}");
        g.Spawn.SelectItem(w.Content.Items.DefaultSpawnItem);
        Place(g, g.Player.Transform.Position + new Vector3(0, 0, 4));
        w.Frames(2);

        Assert.Contains(w.Content.Items.DefaultSpawnItem.ItemName, g.Save.LoadLevel(Yard)!.SavedObjects.Select(o => o.ItemName));
        Assert.Null(g.Save.LoadLevel("Roof"));
    }
}
