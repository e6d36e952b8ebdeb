using System.Numerics;

namespace Sandbox.Engine;

// The concrete tweens: each captures its start when made and writes one kind of value.

internal sealed class FloatTween(Func<float> getter, Action<float> setter, float end) : Tween
{
    private readonly float _start = getter();

    protected override void Apply(float e) =>
        setter(e == 0f ? _start : e == 1f ? end : _start + (end - _start) * e);
}

internal sealed class VectorTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end) : Tween
{
    private readonly Vector3 _start = getter();

    protected override void Apply(float e) =>
        setter(e == 0f ? _start : e == 1f ? end : _start + (end - _start) * e);
}

internal enum TransformChannel { LocalPosition, LocalScale }

internal sealed class TransformVectorTween : Tween
{
    private readonly Transform _t;
    private readonly TransformChannel _channel;
    private readonly Vector3 _start;
    private readonly Vector3 _end;

    public TransformVectorTween(Transform t, TransformChannel channel, Vector3 end)
    {
        _t = t;
        _channel = channel;
        _end = end;
        _start = channel == TransformChannel.LocalPosition ? t.LocalPosition : t.LocalScale;
    }

    protected override void Apply(float e)
    {
        var v = e == 0f ? _start : e == 1f ? _end : _start + (_end - _start) * e;
        if (_channel == TransformChannel.LocalPosition) _t.LocalPosition = v;
        else _t.LocalScale = v;
    }
}

/// <summary>Moves only the local height, so x and z stay free for anything else that moves the transform.</summary>
internal sealed class LocalMoveYTween : Tween
{
    private readonly Transform _t;
    private readonly float _start;
    private readonly float _end;

    public LocalMoveYTween(Transform t, float end)
    {
        _t = t;
        _end = end;
        _start = t.LocalPosition.Y;
    }

    protected override void Apply(float e)
    {
        var p = _t.LocalPosition;
        p.Y = e == 0f ? _start : e == 1f ? _end : _start + (_end - _start) * e;
        _t.LocalPosition = p;
    }
}

internal sealed class LocalRotateTween : Tween
{
    private readonly Transform _t;
    private readonly RotateMode _mode;
    private readonly Quaternion _startRotation;
    private readonly Vector3 _startEuler;
    private readonly Vector3 _endEuler;
    private readonly Quaternion _endRotation;

    public LocalRotateTween(Transform t, Vector3 endEuler, RotateMode mode)
    {
        _t = t;
        _mode = mode;
        _startRotation = t.LocalRotation;
        _startEuler = t.LocalEulerAngles;
        _endEuler = endEuler;
        _endRotation = MathX.Euler(endEuler);
    }

    protected override void Apply(float e)
    {
        if (e == 0f) { _t.LocalRotation = _startRotation; return; }
        if (e == 1f) { _t.LocalRotation = _endRotation; return; }
        _t.LocalRotation = _mode == RotateMode.WholeAngle
            ? MathX.Euler(_startEuler + (_endEuler - _startEuler) * e)
            : Quaternion.Slerp(_startRotation, _endRotation, e);
    }
}

/// <summary>
/// A punch of the local scale: the scale swings out to start + punch, then oscillates back to the start.
/// The motion is a row of half-swings of equal length with linearly shrinking amplitude; every second
/// half-swing goes the other way, scaled by the elasticity (0: never past the start, 1: as far as the swing before).
/// </summary>
internal sealed class PunchScaleTween : Tween
{
    private readonly Transform _t;
    private readonly Vector3 _start;
    private readonly Vector3 _punch;
    private readonly int _halfSwings;
    private readonly float _elasticity;

    public PunchScaleTween(Transform t, Vector3 punch, int vibrato, float elasticity)
    {
        _t = t;
        _start = t.LocalScale;
        _punch = punch;
        _halfSwings = 2 * vibrato;
        _elasticity = elasticity;
    }

    /// <summary>The punch's share at eased progress <paramref name="s"/>: 0 at both ends, 1 at the first peak.</summary>
    internal static float Curve(float s, int halfSwings, float elasticity)
    {
        if (!(s > 0f) || s >= 1f) return 0f;
        float x = s * halfSwings;
        int k = Math.Min((int)x, halfSwings - 1);
        float amplitude = 1f - (float)k / halfSwings;
        if ((k & 1) == 1) amplitude *= -elasticity;
        return amplitude * MathF.Sin(MathF.PI * (x - k));
    }

    protected override void Apply(float e) =>
        _t.LocalScale = e <= 0f || e >= 1f ? _start : _start + _punch * Curve(e, _halfSwings, _elasticity);
}
