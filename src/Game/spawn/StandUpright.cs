namespace Sandbox.Game;

/// <summary>
/// Stands a placed character upright once it is in the world. The spawn gun turns what it places toward the gun
/// itself, which tips the item back when the player looks down at the floor; a prop settles under its body, but
/// a walker kept on the mesh would stay leaning, its gun aimed at the sky.
/// </summary>
public sealed class StandUpright : Component
{
    protected override void OnStart()
    {
        var f = Transform.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        Transform.Rotation = flat.LengthSquared() > 1e-6f ? MathX.LookRotation(Vector3.Normalize(flat), MathX.Up) : Quaternion.Identity;
    }
}
