/*
 * Pins down the conventions of MathX rotations and of Transform parenting. The first tests turn
 * known directions by quaternions and compare the results with a tolerance; the later ones build
 * parent and child objects on a Host and check how world and local poses follow from each other.
 * Angles are in degrees, with forward along +Z, right along +X and up along +Y.
 */
using System.Numerics;

namespace Sandbox.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Passed to Assert.Equal because rotated vectors carry small float errors that exact equality
    /// would reject.
    /// </summary>
    private static readonly Vector3Comparer Near = new();

    [Fact]
    public void LeftHandedFrame_PositivePitchLooksDown_PositiveYawTurnsRight()
    {
        Assert.Equal(new Vector3(0, -1, 0), Vector3.Transform(MathX.Forward, MathX.Euler(90, 0, 0)), Near);
        Assert.Equal(new Vector3(1, 0, 0), Vector3.Transform(MathX.Forward, MathX.Euler(0, 90, 0)), Near);
        // Roll is applied first, then pitch, then yaw.
        var q = MathX.Euler(30, 40, 50);
        // A System.Numerics quaternion product applies its right-hand factor first, so roll stands
        // last here.
        var expected = MathX.Euler(0, 40, 0) * MathX.Euler(30, 0, 0) * MathX.Euler(0, 0, 50);
        Assert.True(MathX.Angle(q, expected) < 0.01f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-80, 0, 0)]
    [InlineData(0, -90, 0)]
    [InlineData(45, 350, 0)]
    [InlineData(89, 10, 0)]
    [InlineData(90, 200, 0)]
    public void EulerAngles_ReadBackIn0To360_AndRebuildTheSameRotation(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        // Compares rotations and not angles, since several triples can give one rotation: at a
        // pitch of 90, yaw and roll turn about the same axis.
        Assert.True(MathX.Angle(q, MathX.Euler(e)) < 0.05f, $"{e}");
    }

    [Fact]
    public void LookRotation_PointsForwardAlongTheDirection_WithUpKeptUp()
    {
        var q = MathX.LookRotation(new Vector3(1, 0, 1));
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(MathX.Forward, q), Near);
        Assert.Equal(MathX.Up, Vector3.Transform(MathX.Up, q), Near);
        // Equal X and Z parts lie halfway between forward and right, hence a yaw of 45.
        Assert.Equal(45f, MathX.ToEuler(q).Y, 3);
        // Straight down has no natural up; it must still point the right way.
        Assert.Equal(new Vector3(0, -1, 0), Vector3.Transform(MathX.Forward, MathX.LookRotation(-MathX.Up)), Near);
    }

    [Fact]
    public void Parenting_ComposesPoses_AndKeepsTheWorldPoseOnRequest()
    {
        var host = new Host();
        var parent = host.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = host.CreateObject("c");
        child.Transform.Position = new Vector3(0, 0, 5);

        // Keeps the world pose by default, so the local values must make up for the parent's
        // offset, turn and scale of 2.
        child.Transform.SetParent(parent.Transform);
        Assert.Equal(new Vector3(0, 0, 5), child.Transform.Position, Near);
        Assert.Equal(Vector3.One, child.Transform.LossyScale, Near);

        // Detached first, so that the local position below is set without a parent and then
        // carried over unchanged.
        child.Transform.SetParent(null);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Local (0,0,1) scaled by 2 and turned right lands 2 units to the right of the parent.
        Assert.Equal(new Vector3(12, 0, 0), child.Transform.Position, Near);
        Assert.Equal(new Vector3(1, 0, 0), child.Transform.Forward, Near);
        Assert.Equal(new Vector3(0, 0, -1), child.Transform.Right, Near);

        parent.Transform.Position = Vector3.Zero;
        // The child follows its parent: 12 - 10 leaves it at X = 2.
        Assert.Equal(new Vector3(2, 0, 0), child.Transform.Position, Near);
        // The child still hangs under this parent, so the call would close a loop and is refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void WorldRotationSetter_IsRelativeToTheParent()
    {
        var host = new Host();
        var parent = host.CreateObject("p");
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        var child = host.CreateObject("c", parent.Transform);
        child.Transform.Rotation = MathX.Euler(0, 30, 0);
        Assert.Equal(30f, child.Transform.EulerAngles.Y, 3);
        // The local yaw is 30 - 90 = -60, which reads back as 300.
        Assert.Equal(300f, child.Transform.LocalEulerAngles.Y, 3);
    }
}
