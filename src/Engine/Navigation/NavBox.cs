using System.Numerics;

namespace Sandbox.Engine.Navigation;

/// <summary>
/// One solid oriented box of level geometry in world space, the only input the navigation bake needs.
/// Kept free of physics types so any static geometry (colliders, editor blocks) can feed the bake.
/// </summary>
public readonly struct NavBox
{
    /// <summary>World centre.</summary>
    public Vector3 Center { get; }

    /// <summary>Unit local x axis in world space.</summary>
    public Vector3 AxisX { get; }

    /// <summary>Unit local y axis in world space.</summary>
    public Vector3 AxisY { get; }

    /// <summary>Unit local z axis in world space.</summary>
    public Vector3 AxisZ { get; }

    /// <summary>Half the box's size along its own axes, in world units.</summary>
    public Vector3 HalfExtents { get; }

    /// <summary>A box of full extents <paramref name="size"/> centred on the local origin, placed by <paramref name="world"/> (scale included).</summary>
    public NavBox(Matrix4x4 world, Vector3 size)
    {
        // Row-vector matrices: the rows are the images of the local axes, scale included.
        var x = new Vector3(world.M11, world.M12, world.M13);
        var y = new Vector3(world.M21, world.M22, world.M23);
        var z = new Vector3(world.M31, world.M32, world.M33);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        Center = world.Translation;
        AxisX = lx > 1e-12f ? x / lx : Vector3.UnitX;
        AxisY = ly > 1e-12f ? y / ly : Vector3.UnitY;
        AxisZ = lz > 1e-12f ? z / lz : Vector3.UnitZ;
        HalfExtents = new Vector3(MathF.Abs(size.X) * lx, MathF.Abs(size.Y) * ly, MathF.Abs(size.Z) * lz) * 0.5f;
    }

    /// <summary>A box from its world centre, rotation and half extents.</summary>
    public NavBox(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var q = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        Center = center;
        AxisX = Vector3.Transform(Vector3.UnitX, q);
        AxisY = Vector3.Transform(Vector3.UnitY, q);
        AxisZ = Vector3.Transform(Vector3.UnitZ, q);
        HalfExtents = Vector3.Abs(halfExtents);
    }

    /// <summary>An unrotated box from its centre and full size.</summary>
    public static NavBox AxisAligned(Vector3 center, Vector3 size) => new(center, Quaternion.Identity, size * 0.5f);

    /// <summary>An unrotated box spanning two corners.</summary>
    public static NavBox FromMinMax(Vector3 min, Vector3 max) => AxisAligned((min + max) * 0.5f, Vector3.Abs(max - min));

    /// <summary>
    /// A box given in an object's local space (a collider's centre and size) placed by the object's
    /// local-to-world matrix, e.g. <c>NavBox.FromLocal(transform.LocalToWorld, collider.Center, collider.Size)</c>.
    /// </summary>
    public static NavBox FromLocal(Matrix4x4 localToWorld, Vector3 localCenter, Vector3 localSize) =>
        new(Matrix4x4.CreateTranslation(localCenter) * localToWorld, localSize);

    /// <summary>True when every number is finite (the bake skips other boxes with a warning).</summary>
    public bool IsFinite =>
        Finite(Center) && Finite(AxisX) && Finite(AxisY) && Finite(AxisZ) && Finite(HalfExtents);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Half size of the world-aligned bounds.</summary>
    internal Vector3 BoundsExtents =>
        Vector3.Abs(AxisX) * HalfExtents.X + Vector3.Abs(AxisY) * HalfExtents.Y + Vector3.Abs(AxisZ) * HalfExtents.Z;

    public override string ToString() => $"NavBox(center {Center}, half {HalfExtents})";
}
