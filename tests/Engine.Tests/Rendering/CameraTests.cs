/*
 * Pins down which camera a host treats as its main one and how points travel between world, screen
 * and clip space. The host tests build a fresh Host and place cameras through Cam, which positions
 * the object before turning it, since LookAt aims from where the object stands. The projection
 * test needs no host, because Camera.Perspective is static.
 */
using System.Numerics;

namespace Sandbox.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera Cam(Host host, Vector3 at, Vector3 lookAt, bool main = false)
    {
        var o = host.CreateObject("cam");
        o.Transform.Position = at;
        o.Transform.LookAt(lookAt);
        var c = o.AddComponent<Camera>();
        c.IsMain = main;
        return c;
    }

    [Fact]
    public void GetMain_PrefersTheMarkedCamera_ElseTheFirstEnabled()
    {
        var host = new Host();
        Assert.Null(Camera.GetMain(host));
        var first = Cam(host, Vector3.Zero, MathX.Forward);
        var marked = Cam(host, Vector3.Zero, MathX.Forward, main: true);
        Assert.Same(marked, Camera.GetMain(host));
        // Disabling the component and deactivating its object are two separate ways out of the
        // running, so each is tried on a different camera.
        marked.Enabled = false;
        Assert.Same(first, Camera.GetMain(host));
        first.SceneObject.SetActive(false);
        Assert.Null(Camera.GetMain(host));
    }

    [Theory]
    [InlineData(3f, 0f, true)]   // +x lands right of centre
    [InlineData(-3f, 0f, false)]
    public void WorldToScreen_PutsPlusXOnTheRight_LookingAlongPlusZ(float x, float y, bool right)
    {
        var host = new Host();
        var cam = Cam(host, Vector3.Zero, MathX.Forward);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, 10));
        Assert.Equal(right, s.X > host.Screen.Width / 2f);
        // Z carries the distance in front of the camera in world units, not a 0 to 1 depth: the
        // point sits at z = 10 before a camera at the origin.
        Assert.Equal(10f, s.Z, 3);
        var up = cam.WorldToScreenPoint(new Vector3(0, 3, 10));
        Assert.True(up.Y < host.Screen.Height / 2f, "up is toward the top of the screen");
    }

    [Fact]
    public void ScreenPointToRay_IsTheInverseOfWorldToScreen()
    {
        var host = new Host();
        var cam = Cam(host, new Vector3(1, 2, -5), new Vector3(3, 0, 4));
        cam.FieldOfView = 70;
        var target = new Vector3(2.5f, 1f, 3f);
        var s = cam.WorldToScreenPoint(target);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        var expected = Vector3.Normalize(target - origin);
        Assert.True(Vector3.Dot(dir, expected) > 0.99999f);
    }

    [Fact]
    public void Projection_MapsNearAndFarToTheDepthRange()
    {
        var p = Camera.Perspective(60, 16f / 9f, 0.5f, 100f);
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 100f, 1), p);
        // Clip coordinates need the divide by W before they are depths: 0.5 in front must give -1
        // and 100 must give 1.
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }
}
