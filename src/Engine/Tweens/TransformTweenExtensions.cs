using System.Numerics;

namespace Sandbox.Engine;

/// <summary>Tweens of a transform, through the tween system of the transform's host.</summary>
public static class TransformTweenExtensions
{
    // Each host has its own tweens (parallel tests run several hosts), so the transform's host is the only one to ask.
    private static TweenSystem SystemOf(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.SceneObject.Host.GetSystem<TweenSystem>() ?? throw new InvalidOperationException(
            $"cannot tween '{t.SceneObject.Name}': its host has no TweenSystem; add one with host.AddSystem(new TweenSystem(host))");
    }

    /// <inheritdoc cref="TweenSystem.LocalMove"/>
    public static Tween TweenLocalMove(this Transform transform, Vector3 end, float duration) =>
        SystemOf(transform).LocalMove(transform, end, duration);

    /// <inheritdoc cref="TweenSystem.LocalMoveY"/>
    public static Tween TweenLocalMoveY(this Transform transform, float y, float duration) =>
        SystemOf(transform).LocalMoveY(transform, y, duration);

    /// <inheritdoc cref="TweenSystem.Scale"/>
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        SystemOf(transform).Scale(transform, end, duration);

    /// <summary>Scales a transform's local scale to <paramref name="end"/> on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        SystemOf(transform).Scale(transform, new Vector3(end), duration);

    /// <inheritdoc cref="TweenSystem.PunchScale"/>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        SystemOf(transform).PunchScale(transform, punch, duration, vibrato, elasticity);

    /// <inheritdoc cref="TweenSystem.LocalRotate"/>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.WholeAngle) =>
        SystemOf(transform).LocalRotate(transform, endEuler, duration, mode);

    /// <summary>Kills every tween of this transform (without completing them unless asked).</summary>
    public static int KillTweens(this Transform transform, bool complete = false) =>
        SystemOf(transform).Kill(transform, complete);

    /// <summary>Puts every tween of this transform back to its start and pauses it.</summary>
    public static int RewindTweens(this Transform transform) => SystemOf(transform).Rewind(transform);
}
