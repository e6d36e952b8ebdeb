using System.Numerics;

namespace Sandbox.Engine.Cameras;

/// <summary>Where a camera is, where it looks and how wide it sees: what a virtual camera proposes and the brain applies.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>Part way from <paramref name="a"/> to <paramref name="b"/> (<paramref name="t"/> clamped to 0..1), turning the short way.</summary>
    public static CameraPose Lerp(CameraPose a, CameraPose b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new CameraPose(
            Vector3.Lerp(a.Position, b.Position, t),
            MathX.Slerp(a.Rotation, b.Rotation, t),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
    }
}
