using System.Numerics;
using Sandbox.Engine;
using Sandbox.Game.Mobs;

namespace Sandbox.Game.Presentation;

/// <summary>Creates named particle effects on request; an effect's name is its template object's name.</summary>
public sealed class VfxManager : Component
{
    public List<SceneObject> _VfxList = new();
    public List<SceneObject> _EmojiVFX = new();

    [Inject] private Container _diContainer = null!;

    // Effects must look the same in a replay of the same inputs, so the emoji pick draws from a seeded source.
    private readonly Random _random = new(1234);

    // The effects under way, so a battle started over does not go on burning in the restored layout.
    private readonly List<SceneObject> _playing = new();

    public void PlayVfx(string name, Vector3 position, Vector3 normal, float playTime, Transform? parrent)
    {
        foreach (var template in _VfxList)
        {
            if (template == null || !string.Equals(template.Name, name, StringComparison.Ordinal)) continue;
            Play(template, position, normal, playTime, parrent);
            return;
        }
    }

    public void PlayEmojiFVX(Vector3 position, Vector3 normal, float playTime, Transform? parrent)
    {
        if (_EmojiVFX.Count == 0) return;
        Play(_EmojiVFX[_random.Next(_EmojiVFX.Count)], position, normal, playTime, parrent);
    }

    private void Play(SceneObject template, Vector3 position, Vector3 normal, float playTime, Transform? parent)
    {
        var rotation = MathX.LookRotation(normal, MathX.Up);
        if (playTime > 0f)
        {
            // A timed effect is put away when its time is up and played again from there: a battle plays one per hit,
            // and a fresh copy of the template each time was most of its garbage.
            var fx = Reuse(template);
            if (fx is not null)
            {
                Reused++;
                var t = fx.Instance.Transform;
                t.SetParent(parent, worldPositionStays: false);
                t.SetPositionAndRotation(position, rotation);
                fx.Instance.SetActive(true);
            }
            else
            {
                var instance = _diContainer.Instantiate(template, position, rotation, parent);
                Made++;
                fx = new Effect(instance, template, instance.GetComponentsInChildren<ParticleSystem>().ToArray());
            }
            foreach (var ps in fx.Systems) ps.Play();
            fx.Until = Time.ScaledTime + playTime;
            _timed.Add(fx);
            return;
        }
        var kept = _diContainer.Instantiate(template, position, rotation, parent);
        foreach (var ps in kept.GetComponentsInChildren<ParticleSystem>()) ps.Play();
        _playing.RemoveAll(static o => o == null);
        _playing.Add(kept);
    }

    private Effect? Reuse(SceneObject template)
    {
        if (!_idle.TryGetValue(template, out var idle)) return null;
        while (idle.Count > 0)
        {
            var fx = idle.Pop();
            // Gone with a scene or a parent meanwhile.
            if (fx.Instance == null) continue;
            return fx;
        }
        return null;
    }

    protected override void OnUpdate()
    {
        if (_timed.Count == 0) return;
        double now = Time.ScaledTime;
        int keep = 0;
        for (int i = 0; i < _timed.Count; i++)
        {
            var fx = _timed[i];
            // Taken along by a parent that went first.
            if (fx.Instance == null) continue;
            if (now < fx.Until)
            {
                _timed[keep++] = fx;
                continue;
            }
            foreach (var ps in fx.Systems) ps.Stop(clear: true);
            fx.Instance.SetActive(false);
            fx.Instance.Transform.SetParent(null, worldPositionStays: true);
            if (!_idle.TryGetValue(fx.Template, out var idle)) _idle[fx.Template] = idle = new Stack<Effect>();
            idle!.Push(fx);
        }
        _timed.RemoveRange(keep, _timed.Count - keep);
    }

    /// <summary>Ends every effect still playing.</summary>
    public void StopAll()
    {
        foreach (var o in _playing) if (o != null) Destroy(o);
        _playing.Clear();
        foreach (var fx in _timed) if (fx.Instance != null) Destroy(fx.Instance);
        _timed.Clear();
        foreach (var idle in _idle.Values)
            foreach (var fx in idle)
                if (fx.Instance != null) Destroy(fx.Instance);
        _idle.Clear();
    }

    /// <summary>Timed effects made afresh, and played again from those put away (for benchmarks).</summary>
    public int Made { get; private set; }
    public int Reused { get; private set; }

    // Timed effects under way, and those put away after their time, by template.
    private readonly List<Effect> _timed = new();
    private readonly Dictionary<SceneObject, Stack<Effect>> _idle = new();

    private sealed class Effect(SceneObject instance, SceneObject template, ParticleSystem[] systems)
    {
        public readonly SceneObject Instance = instance;
        public readonly SceneObject Template = template;
        public readonly ParticleSystem[] Systems = systems;
        public double Until;
    }
}

/// <summary>Switches the scene's virtual cameras by name and updates their brain once a frame.</summary>
public sealed class CamerasDirector : Component
{
    public List<VirtualCamera> CineCams = new();
    public CameraBrain? _Brain;

    private VirtualCamera? _activeCam;
    private float _shake;
    private float _shakeClock;
    private bool _shaking;

    /// <summary>How far the view is thrown about at full strength, in units.</summary>
    public const float ShakeAmplitude = 0.09f;
    /// <summary>How many times the reach of a blast its shake is felt at.</summary>
    public const float ShakeReach = 3f;

    public VirtualCamera? ActiveCam => _activeCam;
    public float ShakeStrength => _shake;

    protected override void OnCreate()
    {
        DisableAllCameras();
        if (CineCams.Count == 0) return;
        _activeCam = CineCams[0];
        _activeCam.Enabled = true;
    }

    public void SetCamActive(string camName, Transform? target)
    {
        if (_activeCam != null && _activeCam.SceneObject.Name == camName) return;
        if (_activeCam != null) _activeCam.Enabled = false;
        foreach (var cam in CineCams)
        {
            if (cam == null || cam.SceneObject.Name != camName) continue;
            cam.Enabled = true;
            _activeCam = cam;
            if (target is not null) cam.LookAt = target;
            return;
        }
    }

    private void DisableAllCameras()
    {
        foreach (var cam in CineCams)
            if (cam != null) cam.Enabled = false;
    }

    /// <summary>
    /// Shakes the view for a blast at <paramref name="at"/>: hard beside it, fading out at a few times its radius. A
    /// nearer blast takes over from a weaker shake; they never add up to more than full strength.
    /// </summary>
    public void Shake(Vector3 at, float radius)
    {
        if (_activeCam == null || !(radius > 0f)) return;
        float d = Vector3.Distance(_activeCam!.State.Position, at);
        float s = Math.Clamp(1f - d / (radius * ShakeReach), 0f, 1f);
        _shake = MathF.Max(_shake, s);
    }

    protected override void OnUpdate()
    {
        if (!_shaking && _shake <= 0f) return;
        var cam = _activeCam;
        // Real time: a blast in stopped time still jolts the view, and it settles at the player's pace.
        float dt = Time.UnscaledDeltaTime;
        _shake = MathF.Max(0f, _shake - dt * 1.8f);
        _shakeClock += dt;
        _shaking = _shake > 0f;
        if (cam == null) return;
        float a = ShakeAmplitude * _shake * _shake;
        float t = _shakeClock * 31f;
        cam!.FollowOffset = _shaking
            ? new Vector3(MathF.Sin(t) * MathF.Cos(t * 0.37f), MathF.Sin(t * 1.31f + 1.7f), MathF.Sin(t * 0.73f + 0.4f) * 0.5f) * a
            : Vector3.Zero;
    }

    protected override void OnLateUpdate() => _Brain?.ManualUpdate();
}

/// <summary>Turns a flat sprite toward the camera about the world x axis only.</summary>
public sealed class Bilboard : Component
{
    private Transform? _camTransform;
    private Transform? _transform;

    protected override void OnStart()
    {
        _camTransform = Camera.GetMain(Host)?.Transform;
        _transform = Transform;
    }

    protected override void OnFixedStep()
    {
        if (_camTransform == null || _transform is null) return;
        _transform.LookAt(_camTransform.Position);
        float x = _transform.EulerAngles.X;
        _transform.Rotation = MathX.Euler(-x, 0, 0);
    }
}

/// <summary>Removes its object after a delay of scaled time.</summary>
public sealed class DestrAfterTime : Component
{
    public float _DestrTime = 2f;

    protected override void OnStart()
    {
        Destroy(SceneObject, _DestrTime);
        Destroy(this, _DestrTime);
    }
}
