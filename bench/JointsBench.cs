/*
 * Runs one scene through two physics paths, Ours on the engine's host and joints and Raw directly
 * on Jitter2, and reports how their step times compare. Run builds both, steps them in turn
 * through a warm-up and a measured part, and takes the median of the times that Step returns.
 * Positions, masses and motor values come from shared members, so a change there reaches both
 * scenes, while shapes, joints and world settings are written out in each constructor and have to
 * be kept alike by hand.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Sandbox.Engine;
using EngineBody = Sandbox.Engine.RigidBody;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandbox.Bench;

/// <summary>
/// The joint API's cost in the physics step: 300 crates in welded towers of five (breakable welds, as the game makes
/// them), 100 crates swinging on ropes from the world and 20 cars (a box frame on four motor-driven hinged wheels)
/// driving, built on our joints, against the same scene built bare on Jitter2 and stepped in the same run with the
/// same step and substeps. The figures are the medians of the step.
/// </summary>
public sealed class JointsBench : IBenchSuite
{
    private const int Towers = 60, TowerHeight = 5, Ropes = 100, Cars = 20;
    private const float Dt = 0.02f;
    private const int Substeps = 2;
    /// <summary>
    /// Counted in steps: at 0.02 s each, the warm-up covers 3 s of simulated time and the measured
    /// part 20 s.
    /// </summary>
    private const int Warmup = 150, Measured = 1000;
    private const float CrateMass = 10f, FrameMass = 40f, WheelMass = 5f, WheelRadius = 0.35f;
    private const float RopeLength = 2.5f, MotorSpeed = -6f, MotorTorque = 60f;

    public string Name => "joints";

    /// <summary>
    /// Ten towers to a row, 3 m apart: tower 23 stands at x = -6, z = -3. The height of 0.5 rests a
    /// unit crate on the floor, whose top is at y = 0.
    /// </summary>
    private static Vector3 TowerBase(int t) => new((t % 10) * 3f - 15f, 0.5f, (t / 10) * 3f - 9f);
    private static Vector3 RopeHook(int r) => new((r % 20) * 2.5f - 25f, 12f, 14f + (r / 20) * 2.5f);
    /// <summary>
    /// The rope is tied 0.5 above the crate's centre, so its end starts 1.5 aside from the hook and
    /// 2 below it: sqrt(2.25 + 4) = 2.5, exactly RopeLength. The crate therefore starts on a taut
    /// rope; changing one offset alone would start it slack or overstretched.
    /// </summary>
    private static Vector3 RopeCrate(int r) => RopeHook(r) + new Vector3(1.5f, -2.5f, 0f);
    /// <summary>
    /// Wheel centres start at 0.9 - 0.45 = 0.45, so wheels of radius 0.35 begin 0.1 above the floor
    /// and drop onto it.
    /// </summary>
    private static Vector3 CarAt(int c) => new(-50f + c * 5f, 0.9f, -22f);
    /// <summary>
    /// The offsets just clear the frame: its lower edge is 0.25 away from a wheel's centre in both
    /// y and z, a distance of about 0.354 against the radius of 0.35.
    /// </summary>
    private static readonly Vector3[] WheelOffsets = [new(0.7f, -0.45f, 0.75f), new(-0.7f, -0.45f, 0.75f), new(0.7f, -0.45f, -0.75f), new(-0.7f, -0.45f, -0.75f)];

    public void Run(TextWriter output)
    {
        var ours = new Ours();
        var raw = new Raw();
        for (int i = 0; i < Warmup; i++)
        {
            ours.Step();
            raw.Step();
        }
        var oursTimes = new List<double>();
        var rawTimes = new List<double>();
        // Step for step in turn, so both meet the same load on the machine.
        for (int i = 0; i < Measured; i++)
        {
            oursTimes.Add(ours.Step());
            rawTimes.Add(raw.Step());
        }
        double oursMs = Median(oursTimes), rawMs = Median(rawTimes);
        output.WriteLine($"joints_count: {ours.JointCount}");
        // The raw joints are given no breaking limit, so the ratio compares equal work only while
        // this count is 0.
        output.WriteLine($"joints_broken: {ours.Broken}");
        output.WriteLine($"joints_step_ms: {oursMs:F3}");
        output.WriteLine($"joints_raw_jitter_step_ms: {rawMs:F3}");
        output.WriteLine($"joints_vs_raw_jitter_ratio: {(rawMs > 0 ? oursMs / rawMs : 0):F3}");
        // A check that both sets of cars really drive: a wheel rolling without slip at 6 rad/s
        // moves 6 * 0.35 = 2.1 m/s.
        output.WriteLine($"joints_car_speed: {ours.CarSpeed():F2}");
        output.WriteLine($"joints_raw_car_speed: {raw.CarSpeed():F2}");
        // Comes last because CarSpeed still reads the bodies of this world.
        raw.Dispose();
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order; with an even count it takes the upper of
    /// the two middle values.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>The scene through our layer: scene objects, components, and the engine's joints.</summary>
    private sealed class Ours
    {
        private readonly Host _host = new();
        private readonly PhysicsWorld _world;
        private readonly List<EngineBody> _frames = new();
        /// <summary>
        /// Counts joints as they are made and is not lowered when one breaks: 60 * 4 welds, 100
        /// ropes and 20 * 4 hinges give 420.
        /// </summary>
        public int JointCount;
        public int Broken;

        public Ours()
        {
            // The fixed step equals the frame time that Step passes in, so that one frame advances
            // physics by one step.
            _host.Time.FixedDeltaTime = Dt;
            _host.Time.MaximumDeltaTime = 1f;
            _world = _host.AddSystem(new PhysicsWorld(_host));
            _world.Substeps = Substeps;
            _world.JointBroken += _ => Broken++;
            var floor = _host.CreateObject("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.Transform.LocalScale = new Vector3(300, 1, 300);
            floor.AddComponent<BoxCollider>();
            for (int t = 0; t < Towers; t++)
            {
                // Starts as null for each tower, so the bottom crate stands on the floor unwelded
                // and five crates take four welds.
                EngineBody? below = null;
                for (int k = 0; k < TowerHeight; k++)
                {
                    var crate = Box("crate", TowerBase(t) + new Vector3(0, k, 0), Vector3.One, CrateMass);
                    if (below is not null)
                    {
                        // The weld sits on the shared face: for k = 1 the crates are centred at
                        // 0.5 and 1.5 and the anchor is at 1.0.
                        var weld = _world.Weld(below, crate, TowerBase(t) + new Vector3(0, k - 0.5f, 0))!;
                        weld.BreakImpulse = Sandbox.Game.Layout.MapLayout.BreakImpulseFor(JointKind.Weld, CrateMass);
                        JointCount++;
                    }
                    below = crate;
                }
            }
            for (int r = 0; r < Ropes; r++)
            {
                var crate = Box("hanging", RopeCrate(r), Vector3.One, CrateMass);
                var rope = _world.Rope(crate, null, RopeCrate(r) + new Vector3(0, 0.5f, 0), RopeHook(r), RopeLength)!;
                rope.BreakImpulse = Sandbox.Game.Layout.MapLayout.BreakImpulseFor(JointKind.Rope, CrateMass);
                JointCount++;
            }
            for (int c = 0; c < Cars; c++)
            {
                var frame = Box("frame", CarAt(c), new Vector3(2f, 0.4f, 1f), FrameMass);
                _frames.Add(frame);
                foreach (var off in WheelOffsets)
                {
                    var o = _host.CreateObject("wheel");
                    o.Transform.Position = CarAt(c) + off;
                    o.AddComponent<SphereCollider>().Radius = WheelRadius;
                    var wheel = o.AddComponent<EngineBody>();
                    wheel.Mass = WheelMass;
                    // All four axes point along z, so one sign of MotorSpeed turns the wheels the
                    // same way and the car drives along x.
                    var hinge = _world.Hinge(frame, wheel, CarAt(c) + off, Vector3.UnitZ, motor: true)!;
                    hinge.MotorMaxTorque = MotorTorque;
                    hinge.MotorSpeed = MotorSpeed;
                    JointCount++;
                }
            }
            _host.RunFrame(0f);
        }

        private EngineBody Box(string name, Vector3 at, Vector3 size, float mass)
        {
            var o = _host.CreateObject(name);
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = size;
            var body = o.AddComponent<EngineBody>();
            body.Mass = mass;
            return body;
        }

        /// <summary>One fixed step through the host; the physics step's own time in milliseconds.</summary>
        public double Step()
        {
            _host.RunFrame(Dt);
            return _world.LastStepMilliseconds;
        }

        public float CarSpeed() => _frames.Average(f => f.Velocity.Length());
    }

    /// <summary>The same scene built bare on Jitter2, with the damping and sleeping our layer gives its bodies.</summary>
    private sealed class Raw : IDisposable
    {
        private readonly World _world = new() { Gravity = new JVector(0, -9.81f, 0) };
        private readonly List<JBody> _frames = new();

        public Raw()
        {
            _world.SubstepCount = Substeps;
            var floor = _world.CreateRigidBody();
            floor.AddShape(new BoxShape(300, 1, 300));
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;
            for (int t = 0; t < Towers; t++)
            {
                JBody? below = null;
                for (int k = 0; k < TowerHeight; k++)
                {
                    var crate = Box(TowerBase(t) + new Vector3(0, k, 0), new BoxShape(1), CrateMass);
                    if (below is not null) _ = new WeldJoint(_world, below, crate, TowerBase(t) + new Vector3(0, k - 0.5f, 0));
                    below = crate;
                }
            }
            for (int r = 0; r < Ropes; r++)
            {
                var crate = Box(RopeCrate(r), new BoxShape(1), CrateMass);
                // NullBody stands for the fixed world, so the hook end does not move.
                var rope = _world.CreateConstraint<DistanceLimit>(crate, _world.NullBody);
                // The limits are offsets from TargetDistance: 2.5 - 2.5 = 0 up to 2.5 + 0, so the
                // constraint acts like a rope, free when slack and pulling only at full length.
                rope.Initialize(RopeCrate(r) + new Vector3(0, 0.5f, 0), RopeHook(r), new LinearLimit(-RopeLength, 0f));
                rope.TargetDistance = RopeLength;
            }
            for (int c = 0; c < Cars; c++)
            {
                var frame = Box(CarAt(c), new BoxShape(2f, 0.4f, 1f), FrameMass);
                _frames.Add(frame);
                foreach (var off in WheelOffsets)
                {
                    var wheel = Box(CarAt(c) + off, new SphereShape(WheelRadius), WheelMass);
                    // The full angular limit lets the wheel spin freely, and JointDrive.Motor is
                    // what creates the Motor that the next lines rely on being non-null.
                    var hinge = new HingeJoint(_world, frame, wheel, CarAt(c) + off, JVector.UnitZ, AngularLimit.Full, JointDrive.Motor);
                    hinge.Motor!.MaximumTorque = MotorTorque;
                    hinge.Motor.TargetVelocity = MotorSpeed;
                }
            }
        }

        private JBody Box(Vector3 at, RigidBodyShape shape, float mass)
        {
            var b = _world.CreateRigidBody();
            b.AddShape(shape);
            b.Position = at;
            // Has to follow AddShape, which works out mass and inertia from the shape and would
            // overwrite this value.
            b.SetMassInertia(mass);
            // These settings decide how fast bodies slow down and when they sleep; if they
            // differed from the engine's, the two worlds would be solving different numbers of
            // active bodies.
            b.Damping = (0.002f, 0.005f);
            b.DeactivationThreshold = (0.8f, 0.3f);
            b.DeactivationTime = TimeSpan.FromSeconds(0.5);
            return b;
        }

        public double Step()
        {
            long t0 = Stopwatch.GetTimestamp();
            _world.Step(Dt, multiThread: false);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        public float CarSpeed() => _frames.Average(f => ((Vector3)f.Velocity).Length());

        public void Dispose() => _world.Dispose();
    }
}
