using System.Numerics;

namespace Sandbox.Game;

/// <summary>The layout of one map as its save file holds it.</summary>
public sealed class SaveData
{
    public SVector3 PlayerPosition { get; set; } = new();
    public SQuaternion PlayerRotation { get; set; } = new();
    public List<SavedObject> SavedObjects { get; set; } = new();
}

/// <summary>One placed item.</summary>
public sealed class SavedObject
{
    public string ItemName { get; set; } = "";
    public SVector3 Position { get; set; } = new();
    public SQuaternion Rotation { get; set; } = new();
    public SVector3 Scale { get; set; } = new();
}

public sealed class SVector3
{
    public float x { get; set; }
    public float y { get; set; }
    public float z { get; set; }

    public SVector3() { }
    public SVector3(Vector3 v) => (x, y, z) = (v.X, v.Y, v.Z);
    public Vector3 ToVector3() => new(x, y, z);
}

public sealed class SQuaternion
{
    public float x { get; set; }
    public float y { get; set; }
    public float z { get; set; }
    public float w { get; set; }

    public SQuaternion() { }
    public SQuaternion(Quaternion q) => (x, y, z, w) = (q.X, q.Y, q.Z, q.W);
    /// <summary>The rotation; a zero or broken one (a hand-edited file) reads back as no rotation rather than NaN.</summary>
    public Quaternion ToQuaternion()
    {
        var q = new Quaternion(x, y, z, w);
        float l = q.LengthSquared();
        return float.IsFinite(l) && l > 1e-12f ? q : Quaternion.Identity;
    }
}
