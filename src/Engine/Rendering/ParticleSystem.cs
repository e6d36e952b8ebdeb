using System.Numerics;

namespace Sandbox.Engine;

/// <summary>
/// Emits camera-facing particles: blasts, dust, smoke, fire, gas clouds, trails, sparks and sprites.
/// The simulation runs in the component's late update on scaled time (or real time with
/// <see cref="UseUnscaledTime"/>) with no GPU involved, so effects behave the same headless; the render
/// system only draws the particles that are alive.
/// </summary>
public sealed class ParticleSystem : Component, IRegistered
{
    // ---------------------------------------------------------------- main

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration = 5f;

    /// <summary>Start the cycle again when it ends; otherwise emission stops after one cycle (a one-shot).</summary>
    public bool Looping = true;

    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float StartDelay;

    /// <summary>Start playing when the object becomes active.</summary>
    public bool PlayOnAwake = true;

    public ParticleRange StartLifetime = 2f;
    public ParticleRange StartSpeed = 3f;
    public ParticleRange StartSize = 0.3f;

    /// <summary>Sprite rotation at birth, degrees.</summary>
    public ParticleRange StartRotation = 0f;

    /// <summary>Sprite spin, degrees per second.</summary>
    public ParticleRange AngularVelocity = 0f;

    public Color StartColor = Color.White;

    /// <summary>When set, each particle's start colour is a random blend of <see cref="StartColor"/> and this.</summary>
    public Color? StartColor2;

    /// <summary>Multiple of the world's gravity (9.81 down) that pulls the particles.</summary>
    public float GravityModifier;

    /// <summary>Extra constant acceleration in world space (smoke rising: +y).</summary>
    public Vector3 Acceleration;

    /// <summary>Fraction of speed lost per second (air drag: blasts that slow and hang).</summary>
    public float Drag;

    public ParticleSpace SimulationSpace = ParticleSpace.Local;

    /// <summary>Run on real time, unaffected by pause and slowed time.</summary>
    public bool UseUnscaledTime;

    /// <summary>Particles alive at most; emission beyond it is dropped.</summary>
    public int MaxParticles = 1000;

    /// <summary>Random seed; 0 picks one from the creation order, which still repeats run to run.</summary>
    public int Seed;

    // ---------------------------------------------------------------- emission

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime = 10f;

    /// <summary>Particles per world unit the emitter travels (trails).</summary>
    public float RateOverDistance;

    public List<ParticleBurst> Bursts = new();

    // ---------------------------------------------------------------- shape

    public ParticleShape Shape = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees (0 is a straight jet).</summary>
    public float ShapeAngle = 25f;

    /// <summary>Radius of the disc, sphere or (half) box that particles start in.</summary>
    public float ShapeRadius = 0.1f;

    // ---------------------------------------------------------------- over life

    /// <summary>Size multiplier over life; null keeps the start size.</summary>
    public ParticleCurve? SizeOverLife;

    /// <summary>Colour multiplier over life (alpha included); null keeps the start colour.</summary>
    public ParticleGradient? ColorOverLife;

    // ---------------------------------------------------------------- look

    /// <summary>Sprite picture; null (and no <see cref="TexturePath"/>) draws a soft round dot.</summary>
    public Picture? Texture;

    /// <summary>Sprite image file (PNG), loaded when first drawn.</summary>
    public string? TexturePath;

    /// <summary>The sprite is a sheet of this many columns and rows; each particle shows one random cell (emoji sets).</summary>
    public int SheetColumns = 1;
    public int SheetRows = 1;

    public ParticleBlend Blend = ParticleBlend.Alpha;

    /// <summary>Stretch along the motion by this many seconds of travel (sparks, streaks); 0 for round sprites.</summary>
    public float VelocityStretch;

    // ---------------------------------------------------------------- state

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
        public float Rotation;
        public float Spin;
        public int Frame;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _emitting;
    private float _time;
    private float _rateCarry;
    private float _distanceCarry;
    private Vector3 _lastEmitterPosition;
    private ParticleRandom _rng;
    private bool _seeded;
    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>New particles are being released (false after <see cref="Stop"/> or when a one-shot's cycle ended).</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle (negative during the start delay).</summary>
    public float PlaybackTime => _time;

    internal ReadOnlySpan<Particle> Alive => _particles.AsSpan(0, _count);

    protected override void OnCreate() => EnsureSeed();

    protected override void OnEnable()
    {
        RenderRegistry.For(Host).Add(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => RenderRegistry.For(Host).Remove(this);

    protected override void OnDestroy()
    {
        // Effects come and go by the dozen in a battle: their particle stores go back for the next one.
        if (_particles.Length > 0) ParticleStores.Return(_particles);
        _particles = Array.Empty<Particle>();
        _count = 0;
    }

    // The shared pool keeps a few arrays of a size per core and drops the rest; a battle has hundreds of effects alive
    // at once (a trail on every round in flight), so their stores go back to a pool of their own that keeps them.
    private static readonly System.Buffers.ArrayPool<Particle> ParticleStores = System.Buffers.ArrayPool<Particle>.Create(1 << 20, 1024);

    // Whether the emitter's last place was kept for emission over distance (it is read only while that counts).
    private bool _countingDistance;

    private void Grow(int size)
    {
        var bigger = ParticleStores.Rent(size);
        Array.Copy(_particles, bigger, _count);
        if (_particles.Length > 0) ParticleStores.Return(_particles);
        _particles = bigger;
    }

    protected override void OnLateUpdate()
    {
        Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime);
    }

    private void EnsureSeed()
    {
        if (_seeded) return;
        _seeded = true;
        _rng = new ParticleRandom(Seed != 0 ? Seed : RenderRegistry.For(Host).NextSeed());
    }

    /// <summary>Starts emitting from the beginning of the cycle; does nothing while already emitting.</summary>
    public void Play()
    {
        if (_emitting) return;
        EnsureSeed();
        _emitting = true;
        _time = -MathF.Max(0, StartDelay);
        _rateCarry = 0;
        _distanceCarry = 0;
        _lastEmitterPosition = SceneObject is null ? Vector3.Zero : Transform.Position;
        _countingDistance = RateOverDistance > 0;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle at once.</summary>
    /// <remarks>
    /// The store goes back to the shared pool: an effect put away between plays holds none, so the stores circulate
    /// among the effects playing at a time and a battle's many effects and trails stop allocating once they have
    /// met their busiest moment.
    /// </remarks>
    public void Clear()
    {
        _count = 0;
        if (_particles.Length == 0) return;
        ParticleStores.Return(_particles);
        _particles = Array.Empty<Particle>();
    }

    /// <summary>Releases <paramref name="count"/> particles now, whether or not the system is playing.</summary>
    public void Emit(int count)
    {
        EnsureSeed();
        var emitter = Transform.Position;
        for (int i = 0; i < count; i++) Spawn(emitter, 0);
    }

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds (the late update calls it once a frame).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        EnsureSeed();
        // An idle effect (a muzzle flash between shots, on every gun of a crowd) neither reads its pose nor writes.
        if (_count > 0) Move(dt);
        if (_emitting) EmitOver(dt);
    }

    private void Move(float dt)
    {
        Vector3 accel = new Vector3(0, -9.81f * GravityModifier, 0) + Acceleration;
        if (SimulationSpace == ParticleSpace.Local) accel = Transform.InverseTransformDirection(accel);
        float keep = Drag > 0 ? MathF.Exp(-Drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + accel * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    private void EmitOver(float dt)
    {
        float duration = MathF.Max(Duration, 0.01f);
        // The emitter's place is read only when something is born from it or its path counts.
        bool byDistance = RateOverDistance > 0;
        var emitter = byDistance || RateOverTime > 0 || Bursts is not null ? Transform.Position : default;
        float prev = _time;
        _time += dt;
        if (_time < 0) { _lastEmitterPosition = emitter; return; }
        // Distance counts from where the emitter was when it began to count.
        if (byDistance && !_countingDistance) _lastEmitterPosition = emitter;
        _countingDistance = byDistance;

        // Emission over distance walks the path the emitter took since last frame.
        if (byDistance)
        {
            float d = Vector3.Distance(emitter, _lastEmitterPosition);
            _distanceCarry += d * RateOverDistance;
            int n = (int)_distanceCarry;
            _distanceCarry -= n;
            for (int i = 0; i < n; i++)
            {
                float f = (i + 1f) / n;
                Spawn(Vector3.Lerp(_lastEmitterPosition, emitter, f), dt * (1 - f), offsetFromEmitter: true);
            }
        }
        _lastEmitterPosition = emitter;

        float from = MathF.Max(prev, 0), to = _time;
        while (true)
        {
            float end = MathF.Min(to, duration);
            if (RateOverTime > 0)
            {
                _rateCarry += RateOverTime * (end - from);
                int n = (int)_rateCarry;
                _rateCarry -= n;
                // Spread this frame's births over the frame so a fast stream does not come out in clumps.
                for (int i = 0; i < n; i++) Spawn(emitter, (end - from) * (i + 0.5f) / n + (to - end));
            }
            if (Bursts is not null)
                foreach (var b in Bursts)
                {
                    int cycles = Math.Max(1, b.Cycles);
                    for (int c = 0; c < cycles; c++)
                    {
                        float t = b.Time + c * MathF.Max(b.Interval, 0);
                        if (t < from || t >= end) continue;
                        int count = b.CountMax > b.Count ? b.Count + (int)(_rng.NextFloat() * (b.CountMax - b.Count + 1)) : b.Count;
                        for (int i = 0; i < count; i++) Spawn(emitter, to - t);
                    }
                }
            if (to < duration) break;
            if (!Looping)
            {
                _emitting = false;
                _time = duration;
                break;
            }
            to -= duration;
            _time = to;
            from = 0;
        }
    }

    private void Spawn(Vector3 emitterWorld, float preAge, bool offsetFromEmitter = false)
    {
        int max = Math.Max(0, MaxParticles);
        if (_count >= max) return;
        if (_particles.Length <= _count) Grow(Math.Min(max, Math.Max(16, _particles.Length * 2)));

        ShapeSample(out var pos, out var dir);
        var speed = StartSpeed.Sample(ref _rng);
        var vel = dir * speed;
        if (SimulationSpace == ParticleSpace.World)
        {
            var world = offsetFromEmitter ? emitterWorld + Transform.TransformDirection(pos * Transform.LossyScale) : Transform.TransformPoint(pos);
            pos = world;
            vel = Transform.TransformDirection(vel);
        }
        else if (offsetFromEmitter)
        {
            pos += Transform.InverseTransformPoint(emitterWorld);
        }

        var life = StartLifetime.Sample(ref _rng);
        if (!(life > 0)) return;
        var color = StartColor2 is { } c2 ? Color.Lerp(StartColor, c2, _rng.NextFloat()) : StartColor;
        int cells = Math.Max(1, SheetColumns) * Math.Max(1, SheetRows);
        var p = new Particle
        {
            Position = pos,
            Velocity = vel,
            Lifetime = life,
            Size = StartSize.Sample(ref _rng),
            Color = color,
            Rotation = StartRotation.Sample(ref _rng),
            Spin = AngularVelocity.Sample(ref _rng),
            Frame = cells > 1 ? (int)(_rng.NextFloat() * cells) : 0,
        };
        if (preAge > 0)
        {
            if (preAge >= life) return;
            p.Age = preAge;
            p.Position += p.Velocity * preAge;
        }
        _particles[_count++] = p;
    }

    private void ShapeSample(out Vector3 pos, out Vector3 dir)
    {
        float r = MathF.Max(0, ShapeRadius);
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                dir = RandomUnit();
                if (Shape == ParticleShape.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                pos = dir * r * MathF.Cbrt(_rng.NextFloat());
                break;
            }
            case ParticleShape.Box:
            {
                pos = new Vector3(_rng.NextFloat() * 2 - 1, _rng.NextFloat() * 2 - 1, _rng.NextFloat() * 2 - 1) * r;
                dir = MathX.Forward;
                break;
            }
            default:
            {
                // Directions spread evenly over the cap of the cone around +z.
                float half = Math.Clamp(ShapeAngle, 0, 180) * MathX.Deg2Rad;
                float cosT = 1 - _rng.NextFloat() * (1 - MathF.Cos(half));
                float sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
                float phi = _rng.NextFloat() * 2 * MathF.PI;
                dir = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
                float d = r * MathF.Sqrt(_rng.NextFloat());
                float psi = _rng.NextFloat() * 2 * MathF.PI;
                pos = new Vector3(d * MathF.Cos(psi), d * MathF.Sin(psi), 0);
                break;
            }
        }
    }

    private Vector3 RandomUnit()
    {
        float z = _rng.NextFloat() * 2 - 1;
        float phi = _rng.NextFloat() * 2 * MathF.PI;
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }

    /// <summary>World position of a particle (local particles follow the object).</summary>
    internal Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    internal Vector3 WorldVelocity(in Particle p) =>
        SimulationSpace == ParticleSpace.World ? p.Velocity : Transform.TransformDirection(p.Velocity);
}
