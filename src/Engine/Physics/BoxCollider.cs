using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sandbox.Engine;

/// <summary>
/// A box, <see cref="Size"/> wide in the object's local space, so it grows and shrinks with the object's
/// scale (a resize tool changes what collides). Boxes without a body are level geometry: floors, walls, ramps.
/// </summary>
public sealed class BoxCollider : Collider
{
    [Serialized] private Vector3 _size = Vector3.One;

    /// <summary>Full extents in local space (default 1 on every axis).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                Log.Warning($"{this}: box size {value} is not a finite vector; keeping {_size}");
                return;
            }
            _size = Vector3.Abs(value);
            MarkShapeDirty();
        }
    }

    internal override RigidBodyShape BuildShape(in Matrix4x4 toBody)
    {
        Split(toBody, out var scale, out var rotation, out _);
        var s = _size * scale;
        var size = new JVector(AtLeast(s.X), AtLeast(s.Y), AtLeast(s.Z));
        var center = Vector3.Transform(Center, toBody);
        if (AtOrigin(center, rotation)) return new BoxProxy(this, size);
        return new OffsetShape(this, new BoxProxy(this, size), center, rotation);
    }
}

/// <summary>A sphere; its radius follows the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] private float _radius = 0.5f;

    /// <summary>Radius in local space (default 0.5).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"{this}: sphere radius {value} is invalid; keeping {_radius}");
                return;
            }
            _radius = value;
            MarkShapeDirty();
        }
    }

    internal override RigidBodyShape BuildShape(in Matrix4x4 toBody)
    {
        Split(toBody, out var scale, out _, out _);
        float r = AtLeast(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        var center = Vector3.Transform(Center, toBody);
        if (AtOrigin(center, Quaternion.Identity)) return new SphereProxy(this, r);
        return new OffsetShape(this, new SphereProxy(this, r), center, Quaternion.Identity);
    }
}

/// <summary>A capsule standing along the object's local y axis (characters, barrels).</summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized] private float _radius = 0.5f;
    [Serialized] private float _height = 2f;

    /// <summary>Radius in local space (default 0.5), scaled by the larger of the x and z scales.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"{this}: capsule radius {value} is invalid; keeping {_radius}"); return; }
            _radius = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Full height from tip to tip in local space (default 2), scaled by the y scale.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"{this}: capsule height {value} is invalid; keeping {_height}"); return; }
            _height = value;
            MarkShapeDirty();
        }
    }

    internal override RigidBodyShape BuildShape(in Matrix4x4 toBody)
    {
        Split(toBody, out var scale, out var rotation, out _);
        float r = AtLeast(_radius * MathF.Max(scale.X, scale.Z));
        float length = MathF.Max(0f, _height * scale.Y - 2f * r);
        var center = Vector3.Transform(Center, toBody);
        if (AtOrigin(center, rotation)) return new CapsuleProxy(this, r, length);
        return new OffsetShape(this, new CapsuleProxy(this, r, length), center, rotation);
    }
}

/// <summary>A cylinder standing along the object's local y axis, flat at both ends (wheels, drums).</summary>
public sealed class CylinderCollider : Collider
{
    [Serialized] private float _radius = 0.5f;
    [Serialized] private float _height = 1f;

    /// <summary>Radius in local space (default 0.5), scaled by the largest axis of the object's scale.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"{this}: cylinder radius {value} is invalid; keeping {_radius}"); return; }
            _radius = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Height from end to end in local space (default 1), scaled like the radius.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"{this}: cylinder height {value} is invalid; keeping {_height}"); return; }
            _height = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The axis the cylinder stands along, in the object's frame (default up); its ends face along it.</summary>
    public Quaternion Turn
    {
        get => _turn;
        set
        {
            _turn = Quaternion.Normalize(value);
            MarkShapeDirty();
        }
    }

    [Serialized] private Quaternion _turn = Quaternion.Identity;

    internal override RigidBodyShape BuildShape(in Matrix4x4 toBody)
    {
        Split(toBody, out var scale, out var rotation, out _);
        // Turned, the cylinder's axes are not the object's: it keeps its proportions and grows with the largest scale.
        float most = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        float r = AtLeast(_radius * most);
        float h = AtLeast(_height * most);
        var center = Vector3.Transform(Center, toBody);
        var turn = Quaternion.Normalize(rotation * _turn);
        return new OffsetShape(this, new CylinderProxy(this, h, r), center, turn);
    }
}
