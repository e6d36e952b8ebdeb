using static Sandbox.Game.Tests.Spawn.BuildTools;

namespace Sandbox.Game.Tests.Spawn;

public class PlacementTests
{
    public enum Surface { Floor, Wall, Prop }

    private static PlayerSpawnGun SpawnGun(GameRefs g) => Assert.IsType<PlayerSpawnGun>(g.Guns.CurrentGun);

    // How far the placed item's box reaches past the surface's plane (positive: sunk in), from its own collider.
    private static float Sink(SpawnItem item, Vector3 planePoint, Vector3 normal)
    {
        var box = Assert.IsType<BoxCollider>(item.GetComponent<Collider>());
        float sink = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var corner = box.Center + box.Size / 2 * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
            sink = MathF.Max(sink, Vector3.Dot(planePoint - item.Transform.TransformPoint(corner), normal));
        }
        return sink;
    }

    [Theory]
    [InlineData(Surface.Floor, 0)]
    [InlineData(Surface.Wall, 0)]
    [InlineData(Surface.Wall, 1)] // turned 45°: a corner, not a face, meets the wall
    [InlineData(Surface.Prop, 0)]
    [InlineData(Surface.Prop, 3)]
    public void ThePlacedItem_RestsAgainstTheSurface_WhereTheGhostStood(Surface surface, int turns)
    {
        var (w, g) = Start();
        using var _ = w;
        // The gun beside the eye, so the item faces the view as it does in play.
        g.Player.SetPositionAndRotation(Eye - new Vector3(0, 1.6f, 0), Quaternion.Identity);
        Vector3 direction, planePoint, normal;
        switch (surface)
        {
            case Surface.Floor:
                Floor(w, 3f);
                direction = new Vector3(1, -1, 0);
                planePoint = Eye - new Vector3(0, 3, 0);
                normal = Vector3.UnitY;
                break;
            case Surface.Wall:
                Wall(w, 5f);
                direction = Vector3.UnitX;
                planePoint = Eye + new Vector3(5, 0, 0);
                normal = -Vector3.UnitX;
                break;
            default:
                var crate = Place(g, Eye + new Vector3(5, -0.5f, 0)); // its near face at x = 4.5
                direction = Vector3.UnitX;
                planePoint = crate.Transform.Position - new Vector3(0.5f, 0, 0);
                normal = -Vector3.UnitX;
                break;
        }
        for (int i = 0; i < turns; i++) g.InGame.PressButtonTurnPlacement();
        Aim(g, direction);
        w.Frame();
        Aim(g, direction);
        w.Frame();
        var ghost = SpawnGun(g).Ghost!;
        Assert.True(ghost.IsShown);
        var ghostPose = (ghost.Root!.Transform.Position, ghost.Root.Transform.Rotation);

        Aim(g, direction); // the frame's camera rig put the view back on the player's head
        Assert.True(SpawnGun(g).TryShot());

        var item = g.Layout.Items.Last(i => !i.DontSave);
        Assert.True(Vector3.Distance(ghostPose.Position, item.Transform.Position) < 1e-4f, $"placed at {item.Transform.Position}, the ghost stood at {ghostPose.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(ghostPose.Rotation, item.Transform.Rotation)) > 0.99999f);
        float sink = Sink(item, planePoint, normal);
        Assert.True(MathF.Abs(sink) < 2e-3f, $"the box reaches {sink} past the surface");
        if (turns > 0)
        {
            // Turned by the steps about the vertical from the facing an unturned item takes: towards the gun (from the
            // surface point, which the lift off the surface shifts a little).
            var gun = SpawnGun(g).Transform.Position;
            var towards = gun - item.Transform.Position;
            var facing = Vector3.Normalize(new Vector3(towards.X, 0, towards.Z));
            var yaw = Vector3.Normalize(new Vector3(item.Transform.Forward.X, 0, item.Transform.Forward.Z));
            Assert.True(MathF.Abs(Vector3.Dot(yaw, facing) - MathF.Cos(turns * MathF.PI / 4)) < 0.05f, $"facing {yaw}, the gun is towards {facing}");
        }
    }

    [Theory]
    // The normal of the surface aimed at: the lower half of another mob's capsule, a ceiling.
    [InlineData(-0.6f, -0.8f)]
    [InlineData(0f, -1f)]
    public void AMob_AimedAtASurfaceFacingDown_IsNotHungBelowIt(float nx, float ny)
    {
        var (w, g) = Start();
        using var _ = w;
        var trooper = w.Content.Items.Friends.First(i => i.ItemName == "Trooper");
        var point = new Vector3(0, 0.5f, 0);
        var gun = new Vector3(-6, 1.6f, 0);

        var pose = Placement.For(w.Host, trooper, gun, point, new Vector3(nx, ny, 0), 0);

        // Its feet at the point or above: from there it drops to the ground, rather than starting under it.
        Assert.True(pose.Position.Y >= point.Y - 1e-4f, $"placed at {pose.Position}");
        Assert.True(pose.Position.X < point.X, $"placed at {pose.Position}, not out toward the gun's side");
    }

    [Fact]
    public void TheGhost_TurnsRed_OnlyWhereTheItemWouldOverlapSomething()
    {
        var (w, g) = Start();
        using var _ = w;
        g.Player.SetPositionAndRotation(Eye - new Vector3(0, 1.6f, 0), Quaternion.Identity);
        Floor(w, 3f);
        var down = new Vector3(1, -1, 0);
        Aim(g, down);
        w.Frame();
        var ghost = SpawnGun(g).Ghost!;
        Assert.True(ghost.IsShown);
        Assert.False(ghost.IsBlocked); // resting on the floor is not overlapping it
        Assert.All(ghost.Root!.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(GhostPreview.Clear, r.Tint));

        var post = w.Host.CreateObject("Post");
        post.Transform.Position = ghost.Root.Transform.Position + new Vector3(0, 0.5f, 0);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1f, 0.3f);
        Aim(g, down);
        w.Frame();
        Assert.True(ghost.IsBlocked);
        Assert.All(ghost.Root.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(GhostPreview.Blocked, r.Tint));
        Assert.All(ghost.Root.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Tint.A < 1f));
        Assert.Empty(ghost.Root.GetComponentsInChildren<Collider>());

        g.InGame.PressButtonSelectWeapon(); // another gun in hand: no ghost
        w.Frame();
        Assert.False(ghost.IsShown);
    }
}
