namespace Sandbox.Game.Content;

/// <summary>
/// Bakes the navigation surface from the level's static boxes when the level is created, so mobs walk exactly
/// where the player can stand.
/// </summary>
public sealed class NavSurface : Component
{
    /// <summary>Off for a throwaway copy of the level (a lobby preview) that must not replace the live surface.</summary>
    public bool BakeOnCreate = true;

    /// <summary>Boxes whose top lies below this height are left out: ground under the fall-death height is no place to walk.</summary>
    public float MinHeight = float.NegativeInfinity;

    /// <summary>Cell size and agent size of the bake; the defaults suit the player-sized mobs.</summary>
    public NavSettings? Settings;

    protected override void OnCreate()
    {
        if (BakeOnCreate) Bake();
    }

    /// <summary>Bakes again from the boxes under this object as they stand now.</summary>
    public void Bake()
    {
        var nav = Host.GetSystem<NavMesh>();
        if (nav is null) return;
        nav.Bake(CollectBoxes(), Settings);
    }

    /// <summary>The static, solid boxes under this object, in world space.</summary>
    public List<NavBox> CollectBoxes()
    {
        var boxes = new List<NavBox>();
        // While the level is being created its children are not awake yet, so the walk takes them all and
        // skips only what is switched off in the tree itself.
        foreach (var c in GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            if (!c.Enabled || c.IsTrigger || !SwitchedOn(c.Transform) || c.GetComponentInParent<RigidBody>() is not null) continue;
            var box = NavBox.FromLocal(c.Transform.LocalToWorld, c.Center, c.Size);
            if (TopOf(box) < MinHeight) continue;
            boxes.Add(box);
        }
        return boxes;
    }

    private bool SwitchedOn(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            if (!x.SceneObject.ActiveSelf) return false;
            if (x == Transform) return true;
        }
        return true;
    }

    private static float TopOf(NavBox b) =>
        b.Center.Y + MathF.Abs(b.AxisX.Y) * b.HalfExtents.X + MathF.Abs(b.AxisY.Y) * b.HalfExtents.Y + MathF.Abs(b.AxisZ.Y) * b.HalfExtents.Z;
}

/// <summary>Where the lobby's picture of a map is taken from, in the level's own space.</summary>
public sealed class LevelPreview : Component
{
    public Vector3 CameraPosition = new(0, 20, -30);
    public Vector3 LookAt = Vector3.Zero;
    public float FieldOfView = 55f;
}
