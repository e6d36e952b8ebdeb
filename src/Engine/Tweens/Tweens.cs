using System.Numerics;

namespace Sandbox.Engine;

/// <summary>
/// Short forms for the tweens of <see cref="TweenSystem.Current"/>, for code that has no host at hand
/// (a tween of a plain field: <c>Tweens.To(() => _x, v => _x = v, 1f, 0.6f)</c>). "Current" belongs to a flow of
/// execution, not to a host, so code that has a host (every component) asks it instead:
/// <c>Host.RequireSystem&lt;TweenSystem&gt;()</c>, or the transform forms below, which find the transform's own host.
/// </summary>
public static class Tweens
{
    /// <summary>The current tween system; fails with a clear message when none was made.</summary>
    public static TweenSystem System =>
        TweenSystem.Current ?? throw new InvalidOperationException("no tween system: add a TweenSystem to the host first");

    /// <inheritdoc cref="TweenSystem.To(Func{float}, Action{float}, float, float)"/>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        System.To(getter, setter, end, duration);

    /// <inheritdoc cref="TweenSystem.To(Func{Vector3}, Action{Vector3}, Vector3, float)"/>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        System.To(getter, setter, end, duration);

    /// <inheritdoc cref="TweenSystem.KillAll"/>
    public static int KillAll(bool complete = false) => TweenSystem.Current?.KillAll(complete) ?? 0;

    /// <inheritdoc cref="TweenSystem.Kill(object, bool)"/>
    public static int Kill(object target, bool complete = false) => TweenSystem.Current?.Kill(target, complete) ?? 0;

    /// <inheritdoc cref="TweenSystem.Rewind"/>
    public static int Rewind(object target) => TweenSystem.Current?.Rewind(target) ?? 0;
}

/// <summary>Tweens of a transform, through the tween system of the transform's host.</summary>
public static class TransformTweenExtensions
{
    private static TweenSystem SystemOf(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.SceneObject.Host.RequireSystem<TweenSystem>();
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
