using System.Numerics;
using Sandbox.Engine.Animation;

namespace Sandbox.Engine.Tests.Animation;

/// <summary>
/// A host with the animator system and a small figure: "mob" with "Body" under it and "ArmL" under that.
/// Frames are 1/8 s, exact in binary, so clip times add up without rounding.
/// </summary>
internal sealed class AnimationRig
{
    public const float Step = 0.125f;

    public Host Host { get; } = new();
    public AnimatorSystem System { get; }
    public SceneObject Mob { get; }
    public Transform Body { get; }
    public Transform Arm { get; }

    public AnimationRig()
    {
        System = Host.AddSystem(new AnimatorSystem(Host));
        Mob = Host.CreateObject("mob");
        Body = Mob.CreateChild("Body").Transform;
        Arm = Body.SceneObject.CreateChild("ArmL").Transform;
    }

    public Animator Animate(AnimatorController controller, SceneObject? on = null)
    {
        var a = (on ?? Mob).AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    public void Run(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Step), Step);

    public void Frames(int count) => Host.RunFrames(count, Step);

    /// <summary>A clip that holds the arm at <paramref name="x"/> along x.</summary>
    public static AnimationClip HoldArmAt(string name, float x, bool loop = true) =>
        new AnimationClip(name, loop).PositionKey("Body/ArmL", 0f, new Vector3(x, 0f, 0f)).PositionKey("Body/ArmL", 1f, new Vector3(x, 0f, 0f));

    public static void Near(float expected, float actual) => Assert.Equal(expected, actual, 4);

    public static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
