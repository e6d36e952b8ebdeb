using Sandbox.Game.Damage;
using Sandbox.Game.Guns;
using Sandbox.Game.Player;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Content;

/// <summary>
/// The player: a capsule body that turns toward its walk, yaw and pitch pivots for the view, the two head bobs,
/// the camera target the first-person camera follows, and the gun slot under the pitch pivot.
/// </summary>
public static class PlayerTemplate
{
    public const float EyeHeight = 1.55f;

    public static SceneObject Build(Host host)
    {
        var root = host.CreateTemplate("Player");
        var cc = root.AddComponent<CharacterController>();
        // Items set to let the player through (their settings panel) are walked through; mobs still meet them.
        cc.PassesThroughBodies = true;
        cc.Height = 2f;
        cc.Radius = 0.45f;
        cc.Center = new Vector3(0, 1f, 0);
        cc.StepOffset = 0.45f;
        cc.SlopeLimit = 50f;

        var body = host.CreateObject("Body", root.Transform);
        // Seen only from outside (the death camera); the first-person camera sits inside it, where its faces are culled.
        Kit.Visual(host, body.Transform, "Capsule", Mesh.Capsule(0.45f, 2f), Kit.Mat(Color.FromHex("#3D7BD9")), new Vector3(0, 1f, 0));

        var yaw = host.CreateObject("ViewYaw", root.Transform);
        yaw.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        var pitch = host.CreateObject("ViewPitch", yaw.Transform);
        var bob = host.CreateObject("HeadBob", pitch.Transform);
        var head = host.CreateObject("Head", bob.Transform);
        var cameraTarget = host.CreateObject("CameraTarget", head.Transform);

        // The gun rides on the head, inside both bobs, as the camera does: under the pitch alone it stayed put while
        // the view bobbed a unit and a half round it at a run, and swung almost out of the frame.
        var slot = host.CreateObject("GunSlot", head.Transform);
        var gunManager = slot.AddComponent<GunManager>();
        var container = host.CreateObject("GunContainer", slot.Transform);
        container.Transform.LocalPosition = new Vector3(0.26f, -0.27f, 0.58f);
        gunManager._GunContainer = container.Transform;

        var health = root.AddComponent<HealthPlayer>();
        health._CameraTarget = cameraTarget.Transform;
        health._HeadVertical = head.Transform;

        var walkBob = root.AddComponent<HeadBobbong>();
        walkBob._CharacterController = cc;
        walkBob._CameraTransform = bob.Transform;
        var jumpBob = root.AddComponent<HeadJumpBob>();
        jumpBob._CharacterController = cc;
        jumpBob._CameraTarget = head.Transform;

        root.AddComponent<PlayerSounds>()._CharacterController = cc;

        var player = root.AddComponent<PlayerController>();
        player._ViewRotateVertical = pitch.Transform;
        player._ViewRotateHorizontal = yaw.Transform;
        player._PlayerContainer = body.Transform;
        player._GunManager = gunManager;
        player._MobType = MobType.Friend;
        player._HealthPlayer = health;
        return root;
    }
}
