/*
 * Checks how mobs choose targets, change state, fight, flee, die and move, in a small arena with a
 * flat floor. MobArena builds the floor and the walkable mesh, creates mobs and guns, and starts
 * the battle; its A member runs frames and creates characters, props and blasts. Positions given
 * to these helpers are relative to Arena.Origin, while transforms hold world positions, so the
 * tests convert between the two. Mobs idle until StartBattle, so a test has to call it before
 * expecting patrol, chase, attack or death. Health starts at 100 in the arena, which the damage
 * amounts rely on.
 */
using Sandbox.Game.Tests.Fixtures;

namespace Sandbox.Game.Tests.Mobs;

public class MobTests
{
    [Theory]
    // mob, target, seen
    [InlineData(MobType.Neutral, MobType.Friend, true)]
    [InlineData(MobType.Neutral, MobType.Enemy, true)]
    [InlineData(MobType.Neutral, MobType.Neutral, false)]
    [InlineData(MobType.Friend, MobType.Enemy, true)]
    [InlineData(MobType.Friend, MobType.Neutral, true)]
    [InlineData(MobType.Friend, MobType.Friend, false)]
    [InlineData(MobType.Enemy, MobType.Friend, true)]
    [InlineData(MobType.Enemy, MobType.Neutral, true)]
    [InlineData(MobType.Enemy, MobType.Enemy, false)]
    public void SeesTarget_FollowsTheSideTable(MobType side, MobType other, bool seen)
    {
        using var m = new MobArena().Ground();
        var mob = m.Mob(side, Vector3.Zero);
        var target = m.A.Character(other, new Vector3(4, 0, 0));

        // SeesTarget both answers and stores what it found, so TargetHealth is read after it. With
        // nothing in view it stays null.
        Assert.Equal(seen, mob.SeesTarget());
        Assert.Equal(seen ? target : null, mob.TargetHealth);
    }

    [Fact]
    public void SeesTarget_TakesTheFirstQualifyingCollider_NotTheNearest_AndSkipsTheDeadAndItself()
    {
        using var m = new MobArena().Ground();
        var mob = m.Mob(MobType.Enemy, Vector3.Zero);
        var dead = m.A.Character(MobType.Friend, new Vector3(1, 0, 2));
        // More than its 100 health, so this character is dead although it stands closest.
        dead.TakeDamage(200f, Vector3.Zero, Vector3.Zero);
        var far = m.A.Character(MobType.Friend, new Vector3(8, 0, 0));
        // Two units away against eight, but created later. The far one is still taken, so distance
        // plays no part in the choice.
        m.A.Character(MobType.Friend, new Vector3(2, 0, 0));

        Assert.True(mob.SeesTarget());
        Assert.Same(far, mob.TargetHealth);
    }

    [Fact]
    public void FriendlyMobs_NeverTargetThePlayer_ButEnemiesDo()
    {
        using var m = new MobArena().Ground();
        var player = m.A.Game.Player;
        var near = player.Transform.Position + new Vector3(3, 0, 0);
        // The player's position is in world space and the helper adds the arena's origin, so that
        // is subtracted first.
        var friend = m.Mob(MobType.Friend, near - Arena.Origin);
        var enemy = m.Mob(MobType.Enemy, near - Arena.Origin + new Vector3(0, 0, 2));
        m.A.Frame();

        // The friend may well see the enemy beside it, so a target is allowed as long as it is not
        // the player.
        Assert.False(friend.SeesTarget() && friend.TargetHealth is HealthPlayer);
        Assert.True(enemy.SeesTarget());
    }

    [Fact]
    public void ATargetBehindAWall_IsChasedButNotAttacked()
    {
        // The box has its centre at x = 4 and is 1 thick, 3 high and 6 wide. It fills x from 3.5
        // to 4.5 and z from -3 to 3, right across the line from the mob to its target at x = 8.
        using var m = new MobArena().Ground(60f, (new Vector3(4, 1.5f, 0), new Vector3(1, 3, 6)));
        var mob = m.Mob(MobType.Enemy, Vector3.Zero, m.Gun());
        var target = m.A.Character(MobType.Friend, new Vector3(8, 0, 0));
        m.StartBattle();

        for (int i = 0; i < 10; i++) m.A.Frame();

        Assert.IsType<ChaseState>(mob.CurrentState);
        Assert.False(mob.CanAttack());
        Assert.Equal(100f, target.Health);
        // A path shows that the chase is really under way, round the wall, and not just a state
        // without movement.
        Assert.True(mob.Agent.HasPath);
    }

    // An enemy with a pistol and a friend six units ahead of it, the battle on, the enemy in its attack.
    private static (Mob Mob, HealthMob Target) Attacking(MobArena m)
    {
        // Low damage of 5 a shot keeps the target alive while the tests watch the gun fire.
        var mob = m.Mob(MobType.Enemy, Vector3.Zero, m.Gun(damage: 5f));
        var target = m.A.Character(MobType.Friend, new Vector3(0, 0, 6));
        m.StartBattle();
        // Waits at most 60 frames, since the mob decides on its own turn. If it never attacks, the
        // assertion below fails and the loop does not hang.
        for (int i = 0; i < 60 && mob.CurrentState is not AttackState; i++) m.A.Frame();
        Assert.IsType<AttackState>(mob.CurrentState);
        return (mob, target);
    }

    [Fact]
    public void AnAttackableTarget_IsShot_AndLeavingTheAttackStopsTheGunAndFreesTheAgent()
    {
        using var m = new MobArena().Ground();
        var (mob, target) = Attacking(m);
        // The attack switches the navigation agent off, so leaving it has to switch it on again,
        // as checked at the end.
        Assert.False(mob.Agent.Enabled);
        m.A.Frame();
        Assert.True(mob.GunManager.ShotDown);
        m.A.Run(1f);
        var g = mob.GunManager.CurrentGun!;
        Assert.True(target.Health < 100f, $"gun at {g.Transform.Position - Arena.Origin} fwd {g.Transform.Forward} mob {mob.Transform.Position - Arena.Origin} target {target.Transform.Position - Arena.Origin} state {mob.CurrentState}");

        // The target walks off behind a wall of its own: no longer attackable.
        target.Transform.Position = Arena.Origin + new Vector3(0, 0, 25);
        // The target is now 25 units off instead of 6. One frame has to be enough to drop the
        // attack, release the trigger and take up the chase.
        m.A.Frame();

        Assert.IsType<ChaseState>(mob.CurrentState);
        Assert.False(mob.GunManager.ShotDown);
        Assert.True(mob.Agent.Enabled);
    }

    [Fact]
    public void ACrowd_ThinksOnceAnIntervalEach_SpreadOverTheFrames_AndAStateJustEnteredDecidesAtOnce()
    {
        using var m = new MobArena().Ground(80f);
        var mobs = new List<Mob>();
        // A grid of six columns and five rows, 8 units apart, with x from -20 to 20 and z from -20
        // to 12. Neutral mobs do not target each other, so the crowd keeps patrolling and the
        // counts stay undisturbed.
        for (int i = 0; i < 30; i++) mobs.Add(m.Mob(MobType.Neutral, new Vector3(i % 6 * 8f - 20f, 0, i / 6 * 8f - 20f)));
        m.StartBattle();
        m.A.Frame();

        var thoughts = new int[mobs.Count];
        int busiest = 0;
        for (int f = 0; f < 60; f++)
        {
            m.A.Frame();
            int now = 0;
            for (int i = 0; i < mobs.Count; i++)
                if (mobs[i].Thinks) { thoughts[i]++; now++; }
            // Keeps the highest number of mobs that thought in a single frame, which would reach
            // 30 if their turns were not spread.
            busiest = Math.Max(busiest, now);
        }
        // A second of frames: each mob's turn comes round once an interval, and never the whole crowd's at once.
        int turns = (int)MathF.Round(1f / Mob.ThinkInterval);
        // One turn of slack either way, since the 60 frames may start anywhere within a mob's
        // interval.
        Assert.All(thoughts, n => Assert.InRange(n, turns - 1, turns + 1));
        Assert.True(busiest < mobs.Count / 2, $"{busiest} of {mobs.Count} thought in one frame");

        // Seen on its turn, chased at once: the chase's first update does not wait for the next turn.
        var mob = mobs[0];
        var target = m.A.Character(MobType.Friend, mob.Transform.Position - Arena.Origin + new Vector3(3, 0, 0));
        // One whole interval of frames plus one is the longest the mob may take until its turn
        // comes and it spots the target.
        for (int f = 0; f < 60 * Mob.ThinkInterval + 1 && mob.CurrentState is not ChaseState; f++) m.A.Frame();
        Assert.IsType<ChaseState>(mob.CurrentState);
        m.A.Frame();
        Assert.True(mob.Thinks);
        Assert.Same(target, mob.TargetHealth);
    }

    [Fact]
    public void APausedGame_HoldsAnAttackingMobsFire()
    {
        using var m = new MobArena().Ground();
        var (_, target) = Attacking(m);

        m.A.Host.Time.TimeScale = 0f; // the pause menu
        float health = target.Health;
        // Three seconds of frames pass with scaled time standing still. A gun timed by the
        // unscaled clock would go on hurting the target here.
        m.A.Run(3f);
        Assert.Equal(health, target.Health);

        m.A.Host.Time.TimeScale = 1f;
        m.A.Run(1f);
        Assert.True(target.Health < health);
    }

    [Fact]
    public void AMobSpawnedAfterTheBattleStarted_PatrolsAtOnce()
    {
        using var m = new MobArena().Ground();
        m.StartBattle();
        var mob = m.Mob(MobType.Neutral, Vector3.Zero);

        Assert.IsType<PatrolState>(mob.CurrentState);
        // With the battle already on, the mob goes straight to patrol and leaves no listener
        // waiting for a start that has passed.
        Assert.Equal(0, m.Game.StartGameEvent.ListenerCount);
    }

    [Fact]
    public void AMobAtHealthZero_StaysIdleInTheBuildPhase_AndDiesInItsFirstBattleUpdate()
    {
        using var m = new MobArena().Ground();
        var mob = m.Mob(MobType.Enemy, Vector3.Zero);
        // Brings its health to exactly zero. In the build phase nothing acts on that, so the mob
        // stays idle.
        mob.HealthController.TakeDamage(100f, Vector3.Zero, Vector3.Zero);
        m.A.Run(0.5f);
        Assert.IsType<IdleState>(mob.CurrentState);

        m.StartBattle();
        // The switch to patrol happens inside StartBattle, before any frame. The death follows in
        // the first update after it.
        Assert.IsType<PatrolState>(mob.CurrentState);
        m.A.Frame();

        Assert.IsType<DeathState>(mob.CurrentState);
    }

    [Theory]
    // health before the update, state after it
    [InlineData(90f, typeof(FleeState))]
    [InlineData(90.01f, typeof(PatrolState))]
    [InlineData(0f, typeof(DeathState))]
    public void Flee_EndsAbove90_OrInDeath(float health, Type after)
    {
        using var m = new MobArena().Ground();
        var mob = m.Mob(MobType.Enemy, Vector3.Zero);
        m.StartBattle();
        // For 90.01 the damage is 9.99, which puts the health just over the limit. At exactly 90
        // the mob still flees.
        mob.HealthController.TakeDamage(100f - health, Vector3.Zero, Vector3.Zero);
        mob.SetState(new FleeState(mob));

        // The state is entered and updated by hand, so the outcome comes from this one update and
        // neither the flee threshold nor a frame gets in between.
        mob.CurrentState!.Update();

        Assert.IsType(after, mob.CurrentState);
    }

    [Fact]
    public void AHurtMob_FleesAtTheThreshold_AndRecoversTenASecond_StretchedByStoppedTime()
    {
        using var m = new MobArena().Ground();
        var mob = m.Mob(MobType.Enemy, Vector3.Zero);
        m.StartBattle();
        m.A.Frame();
        // Leaves 20 health, low enough to flee. One second at ten a second then makes about 30.
        mob.HealthController.TakeDamage(80f, Vector3.Zero, Vector3.Zero);
        m.A.Frame();
        Assert.IsType<FleeState>(mob.CurrentState);

        m.A.Run(1f);
        Assert.InRange(mob.HealthController.Health, 29f, 31f);

        m.Game.SetStopTime();
        // Two seconds at the normal rate would take it from 30 to about 50. Staying under 34 shows
        // that the recovery slows with stopped time.
        m.A.Run(2f);
        float stopped = mob.HealthController.Health;
        Assert.InRange(stopped, 29f, 34f);
    }

    [Fact]
    public void AResizedMob_SeesAndFleesTwiceAsFar_ButWandersAndPicksUpAsBefore()
    {
        using var m = new MobArena().Ground(80f);
        var big = m.Mob(MobType.Enemy, Vector3.Zero, scale: 2f);
        // Stands 30 units from the big mob, so each has one character 15 away and the other's far
        // out of reach. Both mobs are enemies and do not target each other.
        var small = m.Mob(MobType.Enemy, new Vector3(0, 0, -30));
        m.A.Character(MobType.Friend, new Vector3(15, 0, 0));
        m.A.Character(MobType.Friend, new Vector3(15, 0, -30));

        Assert.True(big.SeesTarget());
        Assert.False(small.SeesTarget());

        // Fleeing from a target 15 away: the candidate lies 20 further for the big one.
        big.SetFleeDestination();
        m.A.Frame();
        Assert.True(Vector3.Distance(big.Agent.Destination, big.Transform.Position) > 14f);

        var loose = LooseGun(m, new Vector3(1.2f, 0, 0));
        // The gun lies 1.2 units away and stays on the ground: the pick-up reach has not grown
        // with the mob.
        big.DetectDrpopedGun();
        Assert.False(loose.IsDestroyed);
    }

    [Fact]
    public void AnIdleMob_PicksUpALooseGunThatTouchesIt_AndTheLooseOneIsGone()
    {
        using var m = new MobArena().Ground();
        var mob = m.Mob(MobType.Friend, Vector3.Zero);
        Assert.Null(mob.GunManager.CurrentGun);
        // The gun is half a unit away, close enough to touch the mob. The frames below let the
        // idle state notice it by itself, without a direct call.
        var loose = LooseGun(m, new Vector3(0.5f, 0, 0));

        m.A.Frame();
        m.A.Frame();

        Assert.IsType<IdleState>(mob.CurrentState);
        Assert.True(loose.IsDestroyed);
        var held = mob.GunManager.CurrentGun!;
        // The gun in hand is marked as not to be saved, so it does not end up in the layout as an
        // item of its own.
        Assert.True(held.DontSave);
        Assert.Equal("Test Pistol", held.ItemSO!.ItemName);
    }

    [Fact]
    public void Death_HasTwoStagesTwoSecondsApart_AndRemovesTheMobAt17s_AllStretchedByStoppedTime()
    {
        using var m = new MobArena().Ground();
        var mob = m.Mob(MobType.Enemy, Vector3.Zero, m.Gun());
        m.StartBattle();
        m.A.Frame();
        mob.HealthController.TakeDamage(100f, Vector3.Zero, Vector3.Zero);
        m.A.Frame();

        Assert.IsType<DeathState>(mob.CurrentState);
        // The first stage shows its orb at once. The second comes between 1.9 and 2.1 seconds
        // after it.
        Assert.Equal(1, m.A.Host.AllObjects().Count(o => o.Name == "PowerOrbRed" && !o.IsDestroyed));
        Assert.False(mob.Agent.Enabled);
        m.A.Run(1.9f);
        Assert.Equal(0, m.A.Effects("GasExplosionFire"));
        m.A.Run(0.2f);
        Assert.Equal(1, m.A.Effects("GasExplosionFire"));

        // Stopped time holds the removal back.
        m.Game.SetStopTime();
        // About 22 seconds have now passed since the death, well beyond the 17 at which the mob
        // would otherwise be gone.
        m.A.Run(20f);
        Assert.False(mob.SceneObject.IsDestroyed);
        // The same call switches stopped time off again. The 2.1 seconds from before and the 15.5
        // after make 17.6, enough for the removal.
        m.Game.SetStopTime();
        m.A.Run(15.5f);
        Assert.True(mob.SceneObject.IsDestroyed);
    }

    [Fact]
    public void TheSecondDeathStage_IsAShow_AndLeavesTheLoosePropsAroundItWhereTheyLie()
    {
        using var m = new MobArena().Ground();
        var mob = m.Mob(MobType.Enemy, Vector3.Zero, m.Gun());
        // Light props well inside the old blast's reach, on every side and clear of the falling body.
        var props = new[]
        {
            m.A.Crate(new Vector3(4f, 0.5f, 0f), mass: 1f),
            m.A.Crate(new Vector3(-5f, 0.5f, 1f), mass: 1f),
            m.A.Crate(new Vector3(0.5f, 0.5f, 6f), mass: 1f),
            m.A.Crate(new Vector3(-2f, 0.5f, -8f), mass: 1f),
        };
        // Gives the props a second to settle, so their last fall is not taken for a push.
        m.A.Run(1f);
        // In the build phase nothing else moves: whatever stirs the props comes from the death.
        mob.DestroyBot();
        // Stops just short of the second stage, which the loop below then meets frame by frame.
        m.A.Run(1.9f);

        var positions = new Vector3[props.Length];
        var velocities = new Vector3[props.Length];
        // The arrays are overwritten before each frame, so when the effect appears they hold the
        // state from just before it.
        while (m.A.Effects("GasExplosionFire") == 0)
        {
            for (int i = 0; i < props.Length; i++) (positions[i], velocities[i]) = (props[i].Transform.Position, props[i].Velocity);
            m.A.Frame();
        }
        // One more frame, so that an impulse given in the frame of the explosion has time to show
        // in the movement.
        m.A.Frame();

        for (int i = 0; i < props.Length; i++)
        {
            Assert.True(Vector3.Distance(velocities[i], props[i].Velocity) < 0.05f, $"prop {i} was pushed to {props[i].Velocity}");
            Assert.True(Vector3.Distance(positions[i], props[i].Transform.Position) < 0.01f, $"prop {i} moved to {props[i].Transform.Position}");
        }
    }

    /// <summary>
    /// A living enemy mob at the origin, held still, with a friendly shooter 8 units behind it on -x, jolted by a shot
    /// of the shooter's or by a blast of its own side 1.5 units behind it; returns how far it went along +x.
    /// </summary>
    private static (float Along, float Across) Jolt(MobArena m, Mob mob, GunManager shooter, bool blast)
    {
        m.StartBattle();
        // Held still, so only the jolt moves it: it would chase the shooter otherwise.
        mob.Agent.IsStopped = true;
        // Lets the mob come to rest before its position is taken, so that earlier movement is not
        // counted as jolt.
        m.A.Run(0.5f);
        var before = mob.Transform.Position;
        // The blast carries the mob's own side, which is why the caller expects a push but no loss
        // of health.
        if (blast) m.A.Blast(Arena.Origin + new Vector3(-1.5f, 0.3f, 0f)).Explode(3f, "", MobType.Enemy);
        else Assert.True(shooter.CurrentGun!.TryShot());
        m.A.Run(0.5f);
        var moved = mob.Transform.Position - before;
        // The jolt has to stay level: a living mob is pushed along the ground and not thrown up.
        Assert.True(MathF.Abs(moved.Y) < 0.01f, $"lifted by {moved.Y}");
        return (moved.X, MathF.Abs(moved.Z));
    }

    /// <summary>
    /// The caller owns the returned arena and disposes it. The gun does 1 damage, so the shot
    /// barely hurts and the mob goes on living.
    /// </summary>
    private static (MobArena M, Mob Mob, GunManager Shooter) JoltArena()
    {
        var m = new MobArena().Ground();
        var mob = m.Mob(MobType.Enemy, Vector3.Zero);
        var shooter = m.A.Holder(MobType.Friend, m.Gun(damage: 1f), new Vector3(-8f, 0f, 0f));
        return (m, mob, shooter);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShotOrABlast_JoltsALivingMobAway_WhichStaysOnTheMesh_AndWalksOnAfterwards(bool blast)
    {
        var (m, mob, shooter) = JoltArena();
        using var _ = m;
        float health = mob.HealthController.Health;

        var (along, across) = Jolt(m, mob, shooter, blast);

        Assert.InRange(along, 0.1f, 2f);
        Assert.True(across < 0.02f, $"pushed {across} aside");
        // The shot costs its 1 point of damage, the blast nothing.
        Assert.Equal(blast ? health : health - 1f, mob.HealthController.Health);
        Assert.True(mob.Agent.IsOnNavMesh);
        // No fall body: the mob was moved while staying on the mesh, not handed over to physics.
        Assert.Null(mob.FallBody);
        // The jolt is spent: held still, it goes no further.
        var rest = mob.Transform.Position;
        m.A.Run(0.3f);
        Assert.True(Vector3.Distance(rest, mob.Transform.Position) < 1e-3f);

        mob.Agent.IsStopped = false;
        float gap = Vector3.Distance(mob.Transform.Position, shooter.Transform.Position);
        m.A.Run(1f);
        // Released, it has to come at least 1.5 units nearer within the second, which shows that
        // the jolt has not broken its pathing.
        Assert.True(Vector3.Distance(mob.Transform.Position, shooter.Transform.Position) < gap - 1.5f, "it did not walk on toward the shooter");
        Assert.True(mob.Agent.IsOnNavMesh);
    }

    [Fact]
    public void ABlast_ThrowsALivingMobFurtherThanAShot()
    {
        var (m1, mob1, shooter1) = JoltArena();
        float shot;
        // The first arena is disposed before the second is built, so the two worlds never run side
        // by side.
        using (m1) shot = Jolt(m1, mob1, shooter1, blast: false).Along;
        var (m2, mob2, shooter2) = JoltArena();
        float blast;
        using (m2) blast = Jolt(m2, mob2, shooter2, blast: true).Along;

        Assert.InRange(shot, 0.1f, 0.6f);
        Assert.True(blast > 1.5f * shot, $"a blast threw it {blast}, a shot {shot}");
    }

    [Fact]
    public void AMobPlacedInMidAir_FallsWithABody_AndWalksOnceOnTheMesh()
    {
        using var m = new MobArena().Ground();
        var mob = m.Mob(MobType.Enemy, new Vector3(0, 6, 0));
        // Six units up there is no mesh under its feet, so the mob gets a body to fall with. It
        // loses it again on landing, when the agent takes over.
        Assert.NotNull(mob.FallBody);

        m.A.Run(3f);

        Assert.True(mob.Agent.IsOnNavMesh);
        Assert.Null(mob.FallBody);
        Assert.InRange(mob.Transform.Position.Y - Arena.Origin.Y, -0.2f, 0.3f);
        m.StartBattle();
        m.A.Run(1f);
        Assert.True(mob.Agent.HasPath || mob.Agent.Velocity.Length() > 0f || mob.CurrentState is PatrolState);
    }

    [Fact]
    public void AMobBelowTheFloorOfTheWorld_IsRemovedOnceTheBattleRuns()
    {
        using var m = new MobArena().Ground();
        var mob = m.Mob(MobType.Enemy, Vector3.Zero);
        // Far outside the 60-unit floor and below it. In the build phase it is left there; the
        // removal waits for the battle.
        mob.Transform.Position = new Vector3(500, -30, 500);
        m.A.Frame();
        Assert.False(mob.SceneObject.IsDestroyed);

        m.StartBattle();
        m.A.Frame();

        Assert.True(mob.SceneObject.IsDestroyed);
    }

    [Fact]
    public void AMobOnAPlatformWithNoWayDown_PatrolsThePlatform()
    {
        // A 10 x 10 platform 4 high in the middle of the floor, with no ramp: two separate walkable surfaces.
        using var m = new MobArena().Ground(60f, (new Vector3(0, 2f, 0), new Vector3(10, 4, 10)));
        // The box is 4 high with its centre at 2, so its top is at y = 4, where the mob stands.
        var mob = m.Mob(MobType.Enemy, new Vector3(0, 4, 0));
        m.A.Run(0.5f);
        Assert.True(mob.Agent.IsOnNavMesh);
        m.StartBattle();

        var seen = new List<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            m.A.Run(1f);
            seen.Add(mob.Transform.Position - Arena.Origin);
        }

        // The platform reaches 5 units each way from the middle, and 0.1 is allowed for the edge.
        // Walking on the floor would bring y down to about 0.
        Assert.All(seen, p => Assert.True(p.Y > 3.5f && MathF.Abs(p.X) <= 5.1f && MathF.Abs(p.Z) <= 5.1f, $"left the platform: {p}"));
        // Without this a mob that simply stood still would pass the check above.
        Assert.True(seen.Max(p => Vector3.Distance(p, seen[0])) > 2f, "never moved");
    }

    /// <summary>
    /// Places a mob from the real content through the layout, so it has its own gun and body. An
    /// unknown name throws, and facing must not be zero.
    /// </summary>
    private static Mob Kind(MobArena m, string name, Vector3 at, Vector3 facing)
    {
        var so = m.A.World.Content.Items.Mobs.First(k => k.ItemName == name);
        return (Mob)m.A.Game.Layout.Place(so, Arena.Origin + at, MathX.LookRotation(facing, MathX.Up))!;
    }

    // The real brute and brawler: their fists stand ahead of the body by more than the other's radius, so pressed
    // together each fist is inside the other.
    [Theory]
    // gap between the capsules, whether the fists land
    [InlineData(0.01f, true)]
    [InlineData(1.5f, true)]
    [InlineData(3f, false)]
    public void Fists_LandOnATargetInReach_HoweverCloseItStands(float gap, bool lands)
    {
        using var m = new MobArena().Ground();
        var brute = Kind(m, "Brute", Vector3.Zero, Vector3.UnitX);
        // The distance between centres is both radii plus the gap. The brawler's radius is known
        // once it exists, so it is placed at the origin first and then moved out.
        float apart = brute.Agent.Radius + gap;
        var brawler = Kind(m, "Brawler", Vector3.Zero, -Vector3.UnitX);
        apart += brawler.Agent.Radius;
        brawler.Transform.Position = Arena.Origin + new Vector3(apart, 0, 0);
        // A frame has to pass after the move before the fists are tried, so that physics knows the
        // new position.
        m.A.Frame();

        Assert.True(brute.GunManager.CurrentGun!.TryShot());
        Assert.True(brawler.GunManager.CurrentGun!.TryShot());

        // A landed fist takes 20 of the 100 health. Both mobs strike, so each is checked as
        // attacker and as target.
        float hurt = lands ? 80f : 100f;
        Assert.Equal(hurt, brawler.HealthController.Health);
        Assert.Equal(hurt, brute.HealthController.Health);
    }

    [Fact]
    public void Fists_LandOnThePlayerPressedAgainstTheMob()
    {
        using var m = new MobArena().Ground();
        var player = m.A.Game.Player;
        player.SetPositionAndRotation(Arena.Origin + new Vector3(0, 0.05f, 0), Quaternion.Identity);
        m.A.Run(0.5f);
        // The sum is 1.01, so the brute stands just that far from the player on the -x side and
        // faces it.
        var brute = Kind(m, "Brute", new Vector3(-(0.45f + 0.55f + 0.01f), 0, 0), Vector3.UnitX);
        m.A.Frame();

        Assert.True(brute.GunManager.CurrentGun!.TryShot());
        Assert.Equal(80f, m.A.Game.Health.Health);
    }

    // A fist fighter that takes a gun carries it as a gunner does: the gun arm raised ahead and the gun at its hand,
    // not hanging in front of the chest. The trooper is made to carry one and shows the hold.
    [Theory]
    [InlineData("Brute")]
    [InlineData("Brawler")]
    [InlineData("Trooper")]
    public void AMobThatPicksUpAGun_HoldsItInItsRaisedHand(string kind)
    {
        using var m = new MobArena().Ground();
        var mob = Kind(m, kind, Vector3.Zero, Vector3.UnitZ);
        LooseGun(m, new Vector3(0.5f, 0, 0));
        m.A.Run(1f); // picked up, risen into the hand, the arm settled in its pose

        var gun = mob.GunManager.CurrentGun!;
        Assert.Equal("Test Pistol", gun.ItemSO!.ItemName);
        // Depends on the names in the model's hierarchy: renaming one of these nodes makes Find
        // come back empty and the test fail.
        var arm = mob.Transform.Find("Model/Torso/ArmR/Mesh")!;
        var mesh = arm.GetComponent<MeshRenderer>()!.Mesh!;
        var shoulder = Vector3.Transform(Vector3.Zero, arm.LocalToWorld);
        // The lowest point of the mesh in its own space, its centre less half its height. The arm
        // runs down from the shoulder at the local origin, so this is the hand.
        var fingertips = Vector3.Transform(new Vector3(0, mesh.BoundsCenter.Y - mesh.BoundsExtents.Y, 0), arm.LocalToWorld);
        var along = Vector3.Normalize(fingertips - shoulder);
        // A dot product of 0.9 allows the arm to be about 26 degrees off straight ahead.
        Assert.True(Vector3.Dot(along, mob.Transform.Forward) > 0.9f, $"{kind}: the gun arm points {along}, not ahead");
        float off = Vector3.Distance(gun.Transform.Position, fingertips);
        Assert.True(off < 0.25f, $"{kind}: the gun is {off:F2} from the hand, at {gun.Transform.Position - mob.Transform.Position} from the feet");
    }

    /// <summary>
    /// Makes a gun lying in the world, half a unit above the given spot, belonging to no holder. It
    /// needs the collider so that a mob can touch it, and IsFree so that it counts as there for the
    /// taking.
    /// </summary>
    private static SceneObject LooseGun(MobArena m, Vector3 at)
    {
        var so = m.Gun();
        var gun = m.A.Container.Instantiate(so.ItemPrefab!.SceneObject, Arena.Origin + at + new Vector3(0, 0.5f, 0), Quaternion.Identity);
        gun.GetComponent<Gun>()!.Init(new InitData(so, gun.Transform.Position, Quaternion.Identity));
        gun.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.6f);
        ((IThrowable)gun.GetComponent<Gun>()!).IsFree = true;
        return gun;
    }
}
