/*
 * Plays battles on the Street map and checks how they are judged, shown and reported. The usual
 * path is Build to place four mobs, Fire to start the battle, Kill to remove a side, then enough
 * frames for BattleResult to set its Outcome, open the ResultCard and send one battle_end event.
 * Frames last a sixtieth of a second, so the frame counts stand for times around the three-second
 * wait. The player counts as one of the friends, unless only watching.
 */
using Sandbox.Game.Content;
using Sandbox.Game.Screens;

namespace Sandbox.Game.Tests.Frame;

public sealed class BattleResultTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly GameRefs _g;
    private readonly BattleResult _result;

    public BattleResultTests()
    {
        // The chosen map must be set before LoadGame, which reads it to bring up the level.
        _w.Env.EncryptedPrefs.SetEncryptedString("SelectedLevel", "Street");
        _g = _w.LoadGame();
        _result = _w.Host.FindObjectOfType<BattleResult>()!;
        _w.Frames(30);
    }

    public void Dispose() => _w.Dispose();

    private ItemCatalogue Items => _w.Content.Items;

    private ResultCard Card => _w.Host.FindObjectOfType<ResultCard>()!;

    private SceneObject CountsPill => _w.Host.FindObjectOfType<SideCountsText>()!._Pill!;

    // Two friends, one enemy and one neutral, spread out in front of the player.
    private void Build()
    {
        var p = _g.Player.Transform.Position;
        Place(Items.Friends[0], p + new Vector3(2, 0, 2));
        Place(Items.Friends[^1], p + new Vector3(-2, 0, 2));
        Place(Items.Enemies[0], p + new Vector3(4, 0, 7));
        Place(Items.Neutrals[0], p + new Vector3(-4, 0, 7));
        _w.Frames(30);
    }

    /// <summary>
    /// Finds the ground with a ray from 6 above the wanted point, reaching 14 below it, and spawns
    /// the item where it hits. With no ground there the test fails here, not later with a mob
    /// missing.
    /// </summary>
    private void Place(SpawnItemSO so, Vector3 around)
    {
        Assert.True(Physics.Raycast(_w.Host, around + new Vector3(0, 6, 0), -MathX.Up, out var hit, 20f, Physics.DefaultRaycastLayers));
        _g.Spawn.SelectItem(so);
        _g.Spawn.SpawnSelectedItem(hit.Point, Quaternion.Identity);
    }

    /// <summary>
    /// Build leaves the spawn gun in hand, so the weapon is taken up first and given half a second
    /// before the shot. The frame at the end lets the rest of the game see that the battle has
    /// begun.
    /// </summary>
    private void Fire()
    {
        _g.Guns.SetWeapon();
        _w.Frames(30);
        Assert.True(_g.Guns.CurrentGun!.TryShot());
        Assert.True(_g.Game.IsGameStarted);
        _w.Frame();
    }

    /// <summary>
    /// Only deals the damage: a dead mob stays in the scene for a while, so finding a Mob does not
    /// mean that it lives.
    /// </summary>
    private void Kill(MobType side)
    {
        foreach (var mob in _w.Host.FindObjectsOfType<Mob>().Where(m => m.MobType == side))
            mob.HealthController.TakeDamage(500f, mob.Transform.Position, MathX.Up);
    }

    /// <summary>
    /// Single throws unless exactly one battle_end was sent, so this can be read only after one
    /// battle has ended and before a second one does.
    /// </summary>
    private Dictionary<string, object> BattleEnd => _w.Analytics.Events.Single(e => e.Name == "battle_end").Parameters;

    [Fact]
    public void TheHud_CountsTheLivingMobsOfEachSide_InTheBattleOnly()
    {
        Build();
        _w.Frame();
        Assert.False(CountsPill.ActiveSelf);

        Fire();
        _w.Frame();
        Assert.True(CountsPill.ActiveSelf);
        // The player is alive too but is not in these numbers: 2 friends means the two mobs. The
        // player's death does count among the losses.
        Assert.Equal((2, 1, 1), (_result.LivingFriends, _result.LivingEnemies, _result.LivingNeutrals));
        Assert.Equal("Friends 2 · Enemies 1 · Neutral 1", _w.Host.FindObjectOfType<SideCountsText>()!._Text!.Value);

        Kill(MobType.Neutral);
        _w.Frame();
        Assert.Equal("Friends 2 · Enemies 1 · Neutral 0", _w.Host.FindObjectOfType<SideCountsText>()!._Text!.Value);
        Assert.Equal(1, _result.NeutralLosses);
    }

    [Fact]
    public void ALongBattlesLosses_StillCountTheDead_OnceTheirBodiesAreTakenAway()
    {
        Build();
        // The player stays out of harm's way, so the friends' losses are the two mobs.
        _g.Player._HealthPlayer.TakeDamage(-1e9f, Vector3.Zero, Vector3.Zero);
        Fire();
        Kill(MobType.Friend);
        // A dead mob is taken away 17 s after it falls.
        _w.Frames(60 * 18);
        Assert.DoesNotContain(_w.Host.FindObjectsOfType<Mob>(), m => m.MobType == MobType.Friend);

        // Ends the battle at once. The player still stands for the friends against the enemy and
        // the neutral, so no side is alone and no result would come by waiting.
        _result.EndNow();

        // Both bodies have left the scene by now, so the losses can't be worked out from the mobs
        // that can still be found.
        Assert.Equal(2, _result.Outcome!.Value.FriendLosses);
        Assert.Equal(0, _result.LivingFriends);
    }

    /// <summary>
    /// Three friend losses are the two friend mobs and the player. The neutral dies in each row,
    /// which is why the test can expect one neutral loss throughout.
    /// </summary>
    public static TheoryData<MobType[], bool, string, string, int> Endings => new()
    {
        // Who dies, whether the player does, the card's title, the event's winner, the friends' losses.
        { new[] { MobType.Enemy, MobType.Neutral }, false, "Friends win", "friends", 0 },
        { new[] { MobType.Friend, MobType.Enemy, MobType.Neutral }, true, "Draw", "draw", 3 },
        // The player falls with the friends gone: a loss for the friends.
        { new[] { MobType.Friend, MobType.Neutral }, true, "Enemies win", "enemies", 3 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void TheResult_ComesAfterOneSideStandsAloneForThreeSeconds_ReportedOnce(MobType[] dying, bool playerDies, string title, string winner, int friendLosses)
    {
        Build();
        Fire();
        foreach (var side in dying) Kill(side);
        if (playerDies) _g.Health.TakeDamage(500f, Vector3.Zero, MathX.Up);

        // 170 frames are about 2.83 s, just short of the three seconds; the 20 more below make
        // about 3.17 s, just past them.
        _w.Frames(170);
        Assert.Null(_result.Outcome);
        Assert.False(Card.IsOpen);
        Assert.Equal(0, _w.Count("battle_end"));

        _w.Frames(20);
        Assert.True(Card.IsOpen);
        Assert.Equal(title, Card._Title!.Value);
        Assert.Equal(friendLosses, _result.Outcome!.Value.FriendLosses);
        Assert.Equal(1, _result.Outcome!.Value.NeutralLosses);
        Assert.Equal("Street", BattleEnd["map_name"]);
        Assert.Equal(winner, BattleEnd["winner"]);
        // The battle's length includes the three-second wait, so even with everybody killed
        // straight after the first shot it can't be under 3.
        Assert.InRange(Convert.ToDouble(BattleEnd["duration"]), 3.0, 3.5);

        // Keep watching: the card goes and stays gone for this battle.
        Card.PressButtonKeepWatching();
        // Four seconds is longer than the wait for a result, so a card that opened again or a
        // second event would show up here.
        _w.Frames(240);
        Assert.False(Card.IsOpen);
        Assert.Equal(1, _w.Count("battle_end"));
        Assert.Equal(1f, _w.Host.Time.TimeScale);
    }

    /// <summary>
    /// When watching, the enemies are left alone and win. When fighting, the living player keeps
    /// the friends' side standing, so two sides remain and there is no result.
    /// </summary>
    [Theory]
    // The player watches or fights; the friends and neutrals fall, the player standing.
    [InlineData(true, "enemies")]
    [InlineData(false, null)]
    public void ThePlayerStandsWithTheFriends_OnlyWhenNotASpectator(bool watching, string? winner)
    {
        Build();
        if (watching) _w.Host.FindObjectOfType<Sandbox.Game.Player.WatchCamera>()!.Watch();
        else Fire();
        Kill(MobType.Friend);
        Kill(MobType.Neutral);
        _w.Frames(200);

        // Without an outcome this gives null, which is what the second row expects, so one line
        // covers both cases.
        Assert.Equal(winner, _result.Outcome is { } o ? BattleResult.WinnerName(o.Winner) : null);
        // Alive and watching, the player is nobody's loss.
        Assert.Equal(2, _result.FriendLosses);
        Assert.Equal(winner is null ? 0 : 1, _w.Count("battle_end"));
    }

    [Fact]
    public void TheBattle_GoesOn_WhileTwoSidesStand_AndASideLeftAloneForLessThanThreeSecondsIsNoEnd()
    {
        Build();
        Fire();
        _w.Frames(120);
        Kill(MobType.Enemy);
        Kill(MobType.Neutral);
        // Two seconds alone are not enough; with the 80 frames below it is about 3.33 s and the
        // friends win, the player among them.
        _w.Frames(120);
        Assert.Null(_result.Outcome);
        _w.Frames(80);
        Assert.Equal(BattleWinner.Friends, _result.Outcome!.Value.Winner);
    }

    [Fact]
    public void EndBattle_FromThePauseMenu_ShowsTheCardAsTheBattleStands_AndBackToBuildingReturnsToTheBuildPhase()
    {
        Build();
        _w.Press("PressButtonOpenMenu");
        // Before the first shot the menu has no button to end a battle, as there is none to end.
        Assert.Null(_w.Ui.FindControlByHandler("PressButtonEndBattle"));
        _w.TapKey(Raylib_cs.KeyboardKey.Escape);

        Fire();
        _w.Frames(10);
        // Takes the player 40 units away from the mobs, so that a death does not get in the way of
        // opening the menu.
        _g.Player.Transform.Position += new Vector3(0, 0, -40);
        _w.Press("PressButtonOpenMenu");
        _w.Press("PressButtonEndBattle");
        Assert.True(Card.IsOpen);
        // Several sides still stand, so this outcome comes from the button and not from the
        // three-second rule.
        Assert.NotNull(_result.Outcome);
        Assert.Equal(1, _w.Count("battle_end"));
        Assert.Equal(1f, _w.Host.Time.TimeScale); // the battle runs on under the card

        _w.Press("PressButtonBackToBuilding");
        Assert.False(Card.IsOpen);
        Assert.False(_g.Game.IsGameStarted);
        // Going back to building is reported as a rematch, and it puts back the four mobs that
        // were placed.
        Assert.Equal(1, _w.Count("rematch"));
        Assert.Equal(4, _w.Host.FindObjectsOfType<Mob>().Count);
        _w.Frame();
        Assert.False(CountsPill.ActiveSelf);
    }

    [Fact]
    public void ThePlayersKills_AreCountedFromTheGunSlot_ForThisBattleOnly()
    {
        Build();
        // Reported before the battle, so it must not count. Of the two hits after the first shot
        // only one killed, which leaves 1.
        _g.Guns.ReportHit(killed: true);
        Fire();
        _g.Guns.ReportHit(killed: true);
        _g.Guns.ReportHit(killed: false);
        _result.EndNow();
        Assert.Equal(1, _result.Outcome!.Value.PlayerKills);
        Assert.Equal("Your kills: 1", Card._Kills!.Value);
    }

    [Fact]
    public void R_OnTheCard_StartsTheBattleOver_AndTheNextBattleHasAResultOfItsOwn()
    {
        Build();
        Fire();
        Kill(MobType.Enemy);
        Kill(MobType.Neutral);
        _w.Frames(200);
        Assert.True(Card.IsOpen);

        _w.TapKey(Raylib_cs.KeyboardKey.R);
        Assert.False(Card.IsOpen);
        Assert.False(_g.Game.IsGameStarted);
        Assert.Equal(1, _w.Count("rematch"));
        Assert.Equal(1f, _w.Host.Time.TimeScale);

        // The rematch puts the gun back in hand.
        _w.Frames(30);
        Assert.True(_g.Guns.CurrentGun!.TryShot());
        _w.Frames(2);
        // The new battle has dropped the old outcome, and its living and lost are counted afresh:
        // the enemy killed before is back and no longer a loss.
        Assert.Null(_result.Outcome);
        Assert.Equal((2, 1, 1), (_result.LivingFriends, _result.LivingEnemies, _result.LivingNeutrals));
        Assert.Equal(0, _result.EnemyLosses);
        Kill(MobType.Friend);
        Kill(MobType.Neutral);
        _g.Health.TakeDamage(500f, Vector3.Zero, MathX.Up);
        _w.Frames(200);
        Assert.Equal(BattleWinner.Enemies, _result.Outcome!.Value.Winner);
        // Two battles have ended by now, so BattleEnd would throw; the events are read in the
        // order they were sent.
        Assert.Equal(new[] { "friends", "enemies" }, _w.Analytics.Events.Where(e => e.Name == "battle_end").Select(e => (string)e.Parameters["winner"]));
    }
}
