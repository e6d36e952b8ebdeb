/*
 * Checks how CameraBrain picks one live VirtualCamera and writes its pose and field of view to an
 * output transform. The constructor gives each test its own host and brain, and the helpers add
 * cameras and targets to that host. A test arranges the scene, calls ManualUpdate and then reads
 * the output; running host frames only advances time and carries out pending destruction. Tests of
 * blending and damping therefore run a frame of known length first and update the brain after it.
 */
using System.Numerics;
using Sandbox.Engine.Cameras;

namespace Sandbox.Engine.Tests.Cameras;

public class CameraBrainTests
{
    private readonly Host _host = new();
    private readonly CameraBrain _brain;

    public CameraBrainTests()
    {
        _brain = _host.CreateObject("Main Camera").AddComponent<CameraBrain>();
    }

    /// <summary>
    /// The default priority is the same for each camera, so tests that leave it out create a tie,
    /// which is decided by the order of enabling.
    /// </summary>
    private VirtualCamera Cam(string name, Vector3 at, int priority = 10, float fov = 60f)
    {
        var o = _host.CreateObject(name);
        o.Transform.Position = at;
        var c = o.AddComponent<VirtualCamera>();
        c.Priority = priority;
        c.FieldOfView = fov;
        return c;
    }

    private Transform Target(Vector3 at)
    {
        var t = _host.CreateObject("target").Transform;
        t.Position = at;
        return t;
    }

    private Vector3 Out => _brain.OutputTransform.Position;

    /// <summary>
    /// Compares by distance, because rotated offsets and eased positions carry floating-point
    /// error.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void HighestPriority_IsLive_WhateverTheOrderOfEnabling()
    {
        // The winner is created second of three, so neither a first-wins nor a last-wins rule
        // could pass.
        Cam("low", new Vector3(1, 0, 0), priority: 5);
        var high = Cam("high", new Vector3(2, 0, 0), priority: 20, fov: 40f);
        Cam("mid", new Vector3(3, 0, 0), priority: 10);
        _brain.ManualUpdate();
        Assert.Same(high, _brain.LiveCamera);
        Near(new Vector3(2, 0, 0), Out);
        Assert.Equal(40f, _brain.FieldOfView);
    }

    [Fact]
    public void EnablingACamera_SwitchesToIt_AndDisablingItSwitchesBack()
    {
        var first = Cam("FirstPerson", new Vector3(0, 1, 0));
        var second = Cam("Death", new Vector3(0, 5, -5));
        second.Enabled = false;
        _brain.ManualUpdate();
        Assert.Same(first, _brain.LiveCamera);

        second.Enabled = true; // same priority: the camera enabled last wins the tie
        _brain.ManualUpdate();
        Assert.Same(second, _brain.LiveCamera);
        Near(new Vector3(0, 5, -5), Out);

        second.SceneObject.SetActive(false); // an inactive object's camera is off too
        _brain.ManualUpdate();
        Assert.Same(first, _brain.LiveCamera);
        Near(new Vector3(0, 1, 0), Out);

        // The first camera is re-enabled while the second one's object is inactive. Activating
        // that object afterwards must count as a newer enabling, or the first camera would win the
        // tie.
        first.Enabled = false;
        first.Enabled = true;
        second.SceneObject.SetActive(true);
        _brain.ManualUpdate();
        Assert.Same(second, _brain.LiveCamera);
    }

    [Theory]
    [InlineData(false, -1f, 2f, 3f)] // the offset turns with the target: behind it is -x after a 90° yaw
    [InlineData(true, 1f, 2f, 1f)]
    public void Follow_SitsAtTheTargetPlusOffset_AndTakesItsRotation(bool worldOffset, float x, float y, float z)
    {
        var head = Target(new Vector3(1, 2, 3));
        head.Rotation = MathX.Euler(0, 90, 0);
        var cam = Cam("chase", Vector3.Zero);
        cam.Follow = head;
        cam.FollowOffset = new Vector3(0, 0, -2);
        cam.OffsetInWorldSpace = worldOffset;
        _brain.ManualUpdate();
        // The offset is two units back. Turned by the 90° yaw it becomes (-2, 0, 0), so the camera
        // is at (-1, 2, 3); left in world space it stays (0, 0, -2) and gives (1, 2, 1).
        Near(new Vector3(x, y, z), Out);
        Assert.True(MathX.Angle(head.Rotation, _brain.OutputTransform.Rotation) < 0.01f);
    }

    [Fact]
    public void LookAt_TurnsTowardTheTarget_WhileFollowingAnother()
    {
        var body = Target(new Vector3(0, 0, 0));
        var enemy = Target(new Vector3(10, 0, 10));
        var cam = Cam("aim", Vector3.Zero);
        cam.Follow = body;
        cam.FollowOffset = new Vector3(0, 2, 0);
        cam.LookAt = enemy;
        _brain.ManualUpdate();
        // The camera sits at the body plus its offset, (0, 2, 0), so the direction to the enemy is
        // (10, 0, 10) - (0, 2, 0) = (10, -2, 10). Aiming from the body itself would lose the
        // downward tilt.
        Near(Vector3.Normalize(new Vector3(10, -2, 10)), _brain.OutputTransform.Forward);

        body.Position = new Vector3(10, 0, 0);
        _host.RunFrame(1f / 60f);
        _brain.ManualUpdate();
        Near(new Vector3(10, 2, 0), Out);
        // From the new position (10, 2, 0) the enemy lies at (0, -2, 10), so the aim has to be
        // worked out after the follow position, not before.
        Near(Vector3.Normalize(new Vector3(0, -2, 10)), _brain.OutputTransform.Forward);
    }

    [Fact]
    public void WithoutTargets_TheCameraUsesItsOwnTransform()
    {
        var cam = Cam("fixed", new Vector3(4, 5, 6));
        cam.Transform.Rotation = MathX.Euler(30, 45, 0);
        _brain.ManualUpdate();
        Near(new Vector3(4, 5, 6), Out);
        Assert.True(MathX.Angle(cam.Transform.Rotation, _brain.OutputTransform.Rotation) < 0.01f);
    }

    [Fact]
    public void OnlyManualUpdate_MovesTheOutput()
    {
        var head = Target(Vector3.Zero);
        Cam("fp", Vector3.Zero).Follow = head;
        _brain.ManualUpdate();

        head.Position = new Vector3(0, 3, 0);
        _host.RunFrames(10);
        // Ten frames have passed with the target moved, yet the output still shows the pose of the
        // last ManualUpdate.
        Near(Vector3.Zero, Out);

        _brain.ManualUpdate();
        Near(new Vector3(0, 3, 0), Out);
    }

    [Fact]
    public void Blend_EasesFromTheOldViewToTheNew_OnRealTime()
    {
        _brain.BlendTime = 0.5f;
        _host.Time.TimeScale = 0f; // a paused game still blends
        Cam("a", new Vector3(0, 0, 0), fov: 60f);
        _brain.ManualUpdate();
        var b = Cam("b", new Vector3(10, 0, 0), fov: 40f);
        b.Priority = 20;

        _brain.ManualUpdate(); // the switch: still showing the old view
        Assert.True(_brain.IsBlending);
        Near(Vector3.Zero, Out);
        _host.RunFrame(0.25f);
        _brain.ManualUpdate();
        // 0.25 s of a 0.5 s blend is the halfway point, where position is 5 of 10 and field of
        // view is 50, midway between 60 and 40.
        Near(new Vector3(5, 0, 0), Out); // the eased curve passes the midpoint at half time
        Assert.Equal(50f, _brain.FieldOfView, 3);
        _host.RunFrame(0.25f);
        _brain.ManualUpdate();
        Near(new Vector3(10, 0, 0), Out);
        // The full 0.5 s has now elapsed, so the blend must have ended exactly on the new camera
        // and not just close to it.
        Assert.False(_brain.IsBlending);
        Assert.Same(b, _brain.LiveCamera);
    }

    [Fact]
    public void DefaultSwitch_Cuts()
    {
        Cam("a", Vector3.Zero);
        _brain.ManualUpdate();
        Cam("b", new Vector3(10, 0, 0), priority: 20);
        // BlendTime is left at its default here, so one update is enough to arrive at the new
        // camera.
        _brain.ManualUpdate();
        Near(new Vector3(10, 0, 0), Out);
        Assert.False(_brain.IsBlending);
    }

    [Fact]
    public void Damping_ClosesPartOfTheGapEachFrame_AndLandsOnTargetWhenGoingLive()
    {
        var head = Target(new Vector3(3, 0, 0));
        var cam = Cam("lazy", Vector3.Zero);
        cam.Follow = head;
        cam.PositionDamping = 0.5f;
        _brain.ManualUpdate();
        Near(new Vector3(3, 0, 0), Out); // no stale history to damp from

        head.Position = new Vector3(13, 0, 0);
        _host.RunFrame(0.5f);
        _brain.ManualUpdate();
        // The share of the gap closed is 1 - exp(-dt / damping). With both at 0.5 s that is 1 -
        // exp(-1), about 0.632, so the camera moves from 3 to about 9.32 on its way to 13.
        Near(new Vector3(3 + 10 * (1 - MathF.Exp(-1)), 0, 0), Out, 1e-3f);
        _brain.ManualUpdate(); // a second update in the same frame lets no time pass
        Near(new Vector3(3 + 10 * (1 - MathF.Exp(-1)), 0, 0), Out, 1e-3f);
    }

    [Fact]
    public void FieldOfViewChanged_IsRaisedOnChangeOnly()
    {
        var seen = new List<float>();
        // The handler is attached before the first update so that the initial value of 70 is
        // recorded as a change too.
        _brain.FieldOfViewChanged = seen.Add;
        var cam = Cam("zoom", Vector3.Zero, fov: 70f);
        _brain.ManualUpdate();
        _brain.ManualUpdate();
        cam.FieldOfView = 30f;
        _host.RunFrame(0.1f);
        _brain.ManualUpdate();
        // Three updates give two entries, since the second one found the field of view unchanged.
        Assert.Equal([70f, 30f], seen);
    }

    [Fact]
    public void NoEnabledCamera_LeavesTheViewWhereItWas_AndBadFieldOfViewFallsBack()
    {
        // A field of view of 0 cannot be used for a projection; the brain is expected to warn and
        // use 60.
        var cam = Cam("only", new Vector3(1, 1, 1), fov: 0f);
        using var log = Log.Capture();
        _brain.ManualUpdate();
        Assert.Equal(60f, _brain.FieldOfView);
        Assert.Contains(log.Warnings, w => w.Contains("field of view"));

        cam.Enabled = false;
        // Moving the disabled camera shows that the output keeps its old pose and no longer reads
        // from this camera.
        cam.Transform.Position = new Vector3(9, 9, 9);
        _brain.ManualUpdate();
        Assert.Null(_brain.LiveCamera);
        Near(new Vector3(1, 1, 1), Out);
    }

    [Fact]
    public void DestroyedFollowTarget_HoldsTheLastPose()
    {
        var head = Target(new Vector3(0, 2, 0));
        Cam("fp", Vector3.Zero).Follow = head;
        _brain.ManualUpdate();
        Component.Destroy(head.SceneObject);
        // Destruction takes effect at the end of a frame, so this frame is needed before the
        // target is really gone.
        _host.RunFrame(0.1f);
        _brain.ManualUpdate();
        Near(new Vector3(0, 2, 0), Out);
    }

    [Fact]
    public void Output_CanBeAnotherTransform()
    {
        var view = _host.CreateObject("view").Transform;
        _brain.Output = view;
        Cam("c", new Vector3(0, 0, 7));
        _brain.ManualUpdate();
        Near(new Vector3(0, 0, 7), view.Position);
        // The brain's own transform must stay put once another output is set.
        Near(Vector3.Zero, _brain.Transform.Position);
    }
}
