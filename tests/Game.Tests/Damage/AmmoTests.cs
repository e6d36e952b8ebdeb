namespace Sandbox.Game.Tests.Damage;

public class AmmoTests
{
    [Fact]
    public void AGrenade_GoesOffAfterTwoSeconds_KillsEveryOtherSide_AndPushesBodiesOfEverySide()
    {
        using var a = new Arena();
        a.Floor();
        var own = a.Character(MobType.Friend, new Vector3(2, 0, 0), body: true);
        var enemy = a.Character(MobType.Enemy, new Vector3(-2, 0, 0));
        var neutral = a.Character(MobType.Neutral, new Vector3(0, 0, 3.5f)); // far inside the radius: no fall-off
        var outside = a.Character(MobType.Enemy, new Vector3(0, 0, 9));
        var crate = a.Crate(new Vector3(0, 0.5f, -2));
        var grenade = a.Launch(Arena.Thrown<AmmoGrenade>(a.Host, radius: 5f), MobType.Friend, new Vector3(0, 0.2f, 0), Vector3.UnitY * 0.01f);

        a.Run(1.9f);
        Assert.Equal(100f, enemy.Health);
        a.Run(0.2f);

        Assert.True(grenade.IsDestroyed);
        Assert.Equal(1, a.Effects(Arena.Boom));
        Assert.Equal(100f, own.Health);
        Assert.True(enemy.IsDead);
        Assert.True(neutral.IsDead);
        Assert.False(outside.IsDead);
        Assert.True(crate.Velocity.Length() > 1f, $"the crate moves at {crate.Velocity}");
        Assert.True(own.GetComponent<RigidBody>()!.Velocity.X > 0.1f, "the own side is spared but still pushed away");
    }

    [Fact]
    public void AnExplosionInStoppedTime_StillThrowsThingsWhenTimeRunsAgain()
    {
        using var a = new Arena();
        a.Floor();
        var crate = a.Crate(new Vector3(2, 0.5f, 0));
        a.Run(0.5f);
        a.Game.Game.SetStopTime();
        a.Run(1f);
        var blast = a.Host.CreateObject("Blast");
        blast.Transform.Position = Arena.Origin + new Vector3(0, 0.3f, 0);
        var explosion = blast.AddComponent<Explosion>();
        explosion._Force = 30000f;
        a.Container.InjectTree(blast);

        explosion.Explode(5f, "", MobType.Friend);
        a.Run(0.5f);
        Assert.True((crate.Transform.Position - (Arena.Origin + new Vector3(2, 0.5f, 0))).Length() < 0.2f, "barely moving in stopped time");
        a.Game.Game.SetStopTime();
        a.Run(1f);

        Assert.True(crate.Transform.Position.X - Arena.Origin.X > 4f, $"thrown to {crate.Transform.Position}");
    }

    [Fact]
    public void Gas_HurtsOtherSidesFromFourToSixtyTwoSeconds_AtTwentyFivePerSecond()
    {
        using var a = new Arena();
        a.Floor();
        var player = a.Character(MobType.Friend, new Vector3(1, 0, 0));
        var neutral = a.Character(MobType.Neutral, new Vector3(-1, 0, 0));
        var own = a.Character(MobType.Enemy, new Vector3(0, 0, 1));
        var gas = a.Launch(Arena.Thrown<AmmoGrenadeGas>(a.Host, radius: 3f), MobType.Enemy, new Vector3(0, 0.2f, 0), Vector3.UnitY * 0.01f);
        const float dt = 0.02f;

        a.Run(3.9f, dt);
        Assert.Equal(100f, neutral.Health);
        a.Run(1f, dt); // 4.0 .. 4.9: doses at 4.0, 4.2, 4.4, 4.6, 4.8
        Assert.Equal(75f, neutral.Health);
        Assert.Equal(75f, player.Health);
        Assert.Equal(100f, own.Health);

        // A stand-in with a bottomless supply shows when the gas stops.
        var tank = a.Character(MobType.Neutral, new Vector3(0, 0, -1));
        tank.TakeDamage(-10000f, Vector3.Zero, MathX.Up);
        a.Run(57f, dt); // to 61.9
        Assert.False(gas.IsDestroyed);
        float before = tank.Health;
        a.Run(0.3f, dt);
        Assert.True(gas.IsDestroyed);
        a.Run(1f, dt);
        Assert.InRange(before - tank.Health, 0f, 5f);
        Assert.InRange(10100f - tank.Health, 25f * 57f - 10f, 25f * 58f + 10f);
    }

    [Fact]
    public void AMine_IgnoresItsOwnSide_TheDead_AndEveryoneInItsFirstTwoSeconds()
    {
        using var a = new Arena();
        a.Floor();
        var mine = a.Launch(Arena.Thrown<AmmoMine>(a.Host), MobType.Friend, new Vector3(0, 0.2f, 0), Vector3.UnitY * 0.01f);
        var early = a.Character(MobType.Enemy, new Vector3(0.6f, 0, 0));
        a.Run(1.8f);
        Assert.False(mine.IsDestroyed);
        early.SceneObject.Transform.Position += new Vector3(20, 0, 0); // walks away before the mine is live
        var friend = a.Character(MobType.Friend, new Vector3(-0.6f, 0, 0));
        var corpse = a.Character(MobType.Enemy, new Vector3(0, 0, 0.6f));
        corpse.TakeDamage(100f, Vector3.Zero, MathX.Up);
        a.Run(2f);
        Assert.False(mine.IsDestroyed);
        Assert.True(mine.IsArmed);

        var enemy = a.Character(MobType.Enemy, new Vector3(0, 0, -0.6f));
        a.Run(0.2f);

        Assert.True(mine.IsDestroyed);
        Assert.True(enemy.IsDead);
        Assert.Equal(100f, friend.Health);
        Assert.Equal(1, a.Effects(Arena.Boom));
    }

    [Fact]
    public void ARocketNextToAWall_ExplodesInItsFirstFrame()
    {
        using var a = new Arena();
        a.Wall(new Vector3(0.8f, 0, 0), new Vector3(0.2f, 5, 5));
        var rocket = a.Launch(Arena.Rocket(a.Host), MobType.Friend, Vector3.Zero, Vector3.UnitX);

        a.Frame();

        Assert.True(rocket.IsExploded);
        Assert.Equal(1, a.Effects(Arena.Boom));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the wall and the distance in the same frame: still one explosion
    public void ARocketWithNothingAhead_ExplodesOnceAfterOneHundredUnits(bool wallAtTheEnd)
    {
        using var a = new Arena();
        var template = Arena.Rocket(a.Host, speed: 20f);
        if (wallAtTheEnd) a.Wall(new Vector3(101.2f, 0, 0), new Vector3(0.2f, 5, 5));
        var rocket = a.Launch(template, MobType.Friend, Vector3.Zero, Vector3.UnitX);

        a.Run(4.9f);
        Assert.False(rocket.IsExploded);
        a.Run(0.3f);

        Assert.True(rocket.IsExploded);
        Assert.Equal(1, a.Effects(Arena.Boom));
        Assert.InRange(rocket.Transform.Position.X - Arena.Origin.X, 100f, 101f);
        a.Run(0.5f);
        Assert.Equal(1, a.Effects(Arena.Boom));
    }

    [Fact]
    public void StoppedTime_FreezesARocketInTheAir_AndStretchesAFuse()
    {
        using var a = new Arena();
        a.Floor();
        a.Game.Game.SetStopTime();
        a.Run(1f); // the slow-down has settled at a thousandth
        var rocket = a.Launch(Arena.Rocket(a.Host, speed: 20f), MobType.Friend, new Vector3(0, 3, 0), Vector3.UnitX);
        var grenade = a.Launch(Arena.Thrown<AmmoGrenade>(a.Host), MobType.Friend, new Vector3(0, 0.2f, 5), Vector3.UnitY * 0.01f);

        a.Run(5f);

        Assert.InRange(rocket.Transform.Position.X - Arena.Origin.X, 0f, 0.2f);
        Assert.False(rocket.IsExploded);
        Assert.False(grenade.IsDestroyed);
    }

    [Theory]
    [InlineData(MobType.Friend)] // its own side: it sticks, and its blast spares the carrier
    [InlineData(MobType.Enemy)]
    public void AStickyBomb_SticksToALivingCharacter_RidesAlong_AndSparesItsCarriersSide(MobType carrierSide)
    {
        using var a = new Arena();
        a.Floor();
        var carrier = a.Character(carrierSide, new Vector3(3, 0, 0), body: false);
        var bystander = a.Character(MobType.Enemy, new Vector3(3, 0, -5.5f)); // near where the carrier walks to
        var bomb = a.Launch(Arena.Thrown<AmmoStickyBomb>(a.Host, radius: 4f), MobType.Friend, new Vector3(0, 1, 0), Vector3.UnitX);
        bomb.GetComponent<RigidBody>()!.Velocity = new Vector3(12, 0, 0);

        a.Run(0.5f);
        Assert.True(bomb.IsActivated, $"bomb at {bomb.Transform.Position}");
        Assert.Same(carrier.Transform, bomb.Transform.Parent);
        var offset = bomb.Transform.Position - carrier.Transform.Position;
        carrier.Transform.Position += new Vector3(0, 0, -3);
        a.Frame();
        Assert.True(Vector3.Distance(carrier.Transform.Position + offset, bomb.Transform.Position) < 1e-3f, "rides along");

        a.Run(9.2f);
        Assert.False(bomb.IsDestroyed);
        a.Run(0.6f);

        Assert.True(bomb.IsDestroyed);
        Assert.Equal(carrierSide == MobType.Friend ? 100f : 0f, MathF.Max(carrier.Health, 0f));
        Assert.True(bystander.IsDead);
    }

    [Fact]
    public void AStickyBomb_StaysLooseOnGroundPropsAndTheDead()
    {
        using var a = new Arena();
        a.Floor();
        var corpse = a.Character(MobType.Enemy, new Vector3(3, 0, 0));
        corpse.TakeDamage(200f, Vector3.Zero, MathX.Up);
        var bomb = a.Launch(Arena.Thrown<AmmoStickyBomb>(a.Host), MobType.Friend, new Vector3(0, 1, 0), Vector3.UnitX);
        bomb.GetComponent<RigidBody>()!.Velocity = new Vector3(12, 0, 0);

        a.Run(12f);

        Assert.False(bomb.IsActivated);
        Assert.False(bomb.IsDestroyed);
        Assert.Null(bomb.Transform.Parent);
    }

    [Fact]
    public void AStuckBombsIndicator_BlinksFasterAsTheFuseRunsDown()
    {
        using var a = new Arena();
        a.Floor();
        var carrier = a.Character(MobType.Enemy, new Vector3(3, 0, 0));
        var bomb = a.Launch(Arena.Thrown<AmmoStickyBomb>(a.Host), MobType.Friend, new Vector3(0, 1, 0), Vector3.UnitX);
        bomb.GetComponent<RigidBody>()!.Velocity = new Vector3(12, 0, 0);
        a.Run(0.5f);
        Assert.True(bomb.IsActivated);

        int Toggles(float seconds)
        {
            int n = 0;
            bool last = bomb._Indicator!.ActiveSelf;
            for (float t = 0; t < seconds; t += 0.005f)
            {
                a.Frame(0.005f);
                if (bomb._Indicator.ActiveSelf != last) { n++; last = !last; }
            }
            return n;
        }

        int early = Toggles(2f);
        a.Run(5f);
        int late = Toggles(2f);
        Assert.InRange(early, 3, 6); // about once a second at first
        Assert.True(late > 2 * early, $"{early} toggles early, {late} late");
    }

    [Fact]
    public void ABlast_ShakesTheViewBesideIt_AndNotFarAway_AndTheShakeSettles()
    {
        using var a = new Arena();
        var director = a.Host.FindObjectOfType<CamerasDirector>()!;
        var blast = a.Host.CreateObject("Blast");
        var explosion = blast.AddComponent<Explosion>();
        a.Container.InjectTree(blast);
        var eye = director.ActiveCam!.State.Position;

        blast.Transform.Position = eye + new Vector3(200, 0, 0);
        explosion.Explode(5f, "", MobType.Enemy);
        Assert.Equal(0f, director.ShakeStrength);

        blast.Transform.Position = eye + new Vector3(2, 0, 0);
        explosion.Explode(5f, "", MobType.Enemy);
        Assert.True(director.ShakeStrength > 0.8f);
        a.Frame();
        Assert.NotEqual(Vector3.Zero, director.ActiveCam.FollowOffset);

        a.Run(1f);
        Assert.Equal(0f, director.ShakeStrength);
        Assert.Equal(Vector3.Zero, director.ActiveCam.FollowOffset);
    }

    [Fact]
    public void ARealStickyBomb_SticksToThePlayerItHits_AndSparesHim()
    {
        using var a = new Arena();
        var g = a.Game;
        a.Run(1f);
        var launcher = (GunGrenades)a.World.Content.Items.Guns.Single(x => x.ItemName == "Sticky Launcher").ItemPrefab!;
        var body = g.Player.Transform.Position + new Vector3(0, 1.2f, 0);
        var from = body + new Vector3(3, 0, 0);
        var bomb = (AmmoStickyBomb)a.Container.Instantiate(launcher._GrenadePrefab!, from, MathX.LookRotation(-Vector3.UnitX, MathX.Up));
        bomb.Init(MobType.Friend);
        bomb.Launch(-Vector3.UnitX);
        bomb.GetComponent<RigidBody>()!.Velocity = new Vector3(-10, 0, 0);

        a.Run(0.6f);

        Assert.True(bomb.IsActivated, $"bomb at {bomb.Transform.Position}, player at {g.Player.Transform.Position}");
        Assert.Same(g.Player.Transform, bomb.Transform.Parent);
        a.Run(10f);
        Assert.True(bomb.IsDestroyed);
        Assert.False(g.Health.IsDead);
    }
}
