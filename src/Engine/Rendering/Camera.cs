using System.Numerics;

namespace Sandbox.Engine;

/// <summary>
/// A view into the world. Its pose is its transform (looking along the transform's forward, +z), so whatever
/// moves the transform (a player, a virtual-camera brain) moves the view. The main camera is the first enabled
/// one marked <see cref="IsMain"/>, or else the first enabled one.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Nearest drawn distance.</summary>
    public float NearClip = 0.1f;

    /// <summary>Farthest drawn distance.</summary>
    public float FarClip = 600f;

    /// <summary>Prefer this camera as the main one.</summary>
    public bool IsMain;

    protected override void OnEnable() => RenderRegistry.For(Host).Cameras.Add(this);
    protected override void OnDisable() => RenderRegistry.For(Host).Cameras.Remove(this);

    /// <summary>The camera the screen shows, or null when no camera is enabled.</summary>
    public static Camera? GetMain(Host host)
    {
        var list = RenderRegistry.For(host).Cameras;
        foreach (var c in list)
            if (c.IsMain && c.IsActiveAndEnabled) return c;
        foreach (var c in list)
            if (c.IsActiveAndEnabled) return c;
        return null;
    }

    /// <summary>Pixel width of the camera's picture: the screen's.</summary>
    public int PixelWidth => Host.Screen.Width;

    /// <summary>Pixel height of the camera's picture: the screen's.</summary>
    public int PixelHeight => Host.Screen.Height;

    /// <summary>Width over height of the camera's picture.</summary>
    public float Aspect => Host.Screen.Aspect;

    /// <summary>World to view space (x right, y up, z forward; left-handed, scale ignored).</summary>
    public Matrix4x4 ViewMatrix => ViewFrom(Transform.Position, Transform.Rotation);

    /// <summary>View space to clip space for a picture of <paramref name="aspect"/> (OpenGL depth range -1..1).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => Perspective(SafeFov, aspect, SafeNear, SafeFar);

    internal float SafeFov => float.IsFinite(FieldOfView) ? Math.Clamp(FieldOfView, 1f, 179f) : 60f;
    internal float SafeNear => float.IsFinite(NearClip) && NearClip > 0 ? NearClip : 0.1f;
    internal float SafeFar => float.IsFinite(FarClip) && FarClip > SafeNear * 1.001f ? FarClip : SafeNear * 1000f;

    /// <summary>
    /// Where a world point lands on the screen: x, y in pixels from the top-left corner (as the mouse reports
    /// them) and z the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1), ProjectionMatrix(Aspect));
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float x = (clip.X / w * 0.5f + 0.5f) * PixelWidth;
        float y = (0.5f - clip.Y / w * 0.5f) * PixelHeight;
        return new Vector3(x, y, v.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (top-left origin), in world space, direction normalised.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        float nx = pixel.X / MathF.Max(1, PixelWidth) * 2f - 1f;
        float ny = 1f - pixel.Y / MathF.Max(1, PixelHeight) * 2f;
        float t = MathF.Tan(SafeFov * MathX.Deg2Rad * 0.5f);
        var local = new Vector3(nx * t * Aspect, ny * t, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return (Transform.Position, dir);
    }

    internal static Matrix4x4 ViewFrom(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>Left-handed perspective (row vectors) onto OpenGL's -1..1 depth range: +z goes into the screen, +x right.</summary>
    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f);
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = 1;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Left-handed orthographic box (row vectors) onto OpenGL's -1..1 depth range.</summary>
    internal static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, 2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);
}
