namespace Sandbox.Engine.Cameras;

/// <summary>
/// Puts the real camera where the live virtual camera says. The live camera is the enabled one with the
/// highest priority (on a tie, the one enabled last), so switching cameras is just enabling and disabling
/// them. The brain moves nothing on its own: game code calls <see cref="ManualUpdate"/> once a frame after
/// all per-frame work, so the view always shows this frame's final poses. A switch cuts, or blends over
/// <see cref="BlendTime"/> seconds of real time (it keeps going while the game is paused).
/// Connect <see cref="Output"/> and <see cref="FieldOfViewChanged"/> to the renderer's main camera.
/// </summary>
public sealed class CameraBrain : Component
{
    /// <summary>The transform that is posed; null poses the brain's own transform.</summary>
    public Transform? Output;

    /// <summary>Seconds a switch between cameras takes; 0 cuts.</summary>
    public float BlendTime;

    /// <summary>Raised with the new field of view whenever the output's field of view changes.</summary>
    public Action<float>? FieldOfViewChanged;

    /// <summary>Raised with the new live camera (or null) when the live camera changes.</summary>
    public Action<VirtualCamera?>? LiveCameraChanged;

    private VirtualCamera? _live;
    private bool _hasOutput;
    private bool _blending;
    private CameraPose _blendFrom;
    private float _blendElapsed;
    private long _lastFrame = -1;

    /// <summary>The output's field of view in degrees (60 before the first update).</summary>
    public float FieldOfView { get; private set; } = 60f;

    /// <summary>The camera the output follows now, or null when none is enabled.</summary>
    public VirtualCamera? LiveCamera => _live is not null && !_live.IsDestroyed ? _live : null;

    /// <summary>True while a switch is being blended.</summary>
    public bool IsBlending => _blending;

    /// <summary>The transform being posed.</summary>
    public Transform OutputTransform => Output is not null && !Output.IsDestroyed ? Output : Transform;

    /// <summary>
    /// Picks the live camera and poses the output from it. Call once a frame, after all per-frame work;
    /// a second call in the same frame re-reads the targets but lets no time pass for damping and blends.
    /// </summary>
    public void ManualUpdate()
    {
        if (!IsActiveAndEnabled) return;
        long frame = Time.FrameCount;
        float dt = frame == _lastFrame ? 0f : Time.UnscaledDeltaTime;
        _lastFrame = frame;

        var live = PickLive();
        if (!ReferenceEquals(live, _live))
        {
            if (live is not null)
            {
                live.SnapToTarget();
                _blending = BlendTime > 0f && _hasOutput;
                if (_blending)
                {
                    _blendFrom = CurrentPose();
                    _blendElapsed = 0f;
                    dt = 0f;
                }
            }
            _live = live;
            LiveCameraChanged?.Invoke(live);
        }
        if (live is null) return; // nothing to show: the view stays where it was

        var pose = live.Evaluate(dt);
        if (_blending)
        {
            _blendElapsed += dt;
            float t = Math.Clamp(_blendElapsed / BlendTime, 0f, 1f);
            pose = CameraPose.Lerp(_blendFrom, pose, t * t * (3f - 2f * t));
            if (t >= 1f) _blending = false;
        }
        Apply(pose);
    }

    private CameraPose CurrentPose()
    {
        var o = OutputTransform;
        return new CameraPose(o.Position, o.Rotation, FieldOfView);
    }

    private VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        foreach (var c in CameraRegistry.Of(Host).Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority || c.Priority == best.Priority && c.EnableOrder > best.EnableOrder)
                best = c;
        }
        return best;
    }

    private void Apply(CameraPose pose)
    {
        OutputTransform.SetPositionAndRotation(pose.Position, pose.Rotation);
        _hasOutput = true;
        if (pose.FieldOfView != FieldOfView)
        {
            FieldOfView = pose.FieldOfView;
            FieldOfViewChanged?.Invoke(FieldOfView);
        }
    }
}
