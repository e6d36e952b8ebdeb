using Sandbox.Game.Layout;

namespace Sandbox.Game.Guns;

/// <summary>
/// Where the spawn gun puts an item: facing the gun, turned by the player's quarter-eighths about the vertical, and
/// with its bounds resting against the surface aimed at rather than its pivot sunk into it.
/// </summary>
public static class Placement
{
    /// <summary>The turn one press of the rotate key adds, in degrees.</summary>
    public const float TurnStep = 45f;

    /// <summary>The pose an item would be placed at, and the surface under it (none when the ray met nothing).</summary>
    public readonly record struct Pose(Vector3 Position, Quaternion Rotation, bool OnSurface, Vector3 Normal);

    /// <summary>
    /// The pose for <paramref name="so"/> aimed from <paramref name="gun"/> at <paramref name="point"/> on a surface with
    /// <paramref name="normal"/> (or in the air), turned <paramref name="turns"/> steps.
    /// </summary>
    public static Pose For(Host host, SpawnItemSO so, Vector3 gun, Vector3 point, Vector3? normal, int turns)
    {
        var rotation = MathX.LookRotation(gun - point, MathX.Up);
        if (turns % 8 != 0)
            rotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.CreateFromAxisAngle(MathX.Up, turns * TurnStep * MathF.PI / 180f)));
        // Characters stand up as they arrive; the ghost shows them as they will stand.
        if (IsCharacter(so)) rotation = Upright(rotation);
        if (normal is not { } n || !float.IsFinite(n.LengthSquared()) || n.LengthSquared() < 1e-6f)
            return new Pose(point, rotation, false, MathX.Up);
        n = Vector3.Normalize(n);
        // A walker stands on its feet. A surface facing down (a ceiling, the lower half of another mob's capsule) is
        // no place to hang one from: lifted out along that normal it went down, through the street and out of the
        // world. It comes out sideways instead, toward the gun when there is no side to come out of, and drops.
        if (IsCharacter(so) && n.Y < 0f)
        {
            var side = new Vector3(n.X, 0f, n.Z);
            var back = new Vector3(gun.X - point.X, 0f, gun.Z - point.Z);
            n = side.LengthSquared() > 1e-4f ? Vector3.Normalize(side) : back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : MathX.Up;
        }
        var (min, max) = LocalBounds(host, so);
        var scale = Scale(so);
        // How far the turned box reaches below the pivot, against the normal: lift it out by that much.
        float depth = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z) * scale;
            depth = MathF.Max(depth, Vector3.Dot(Vector3.Transform(corner, rotation), -n));
        }
        return new Pose(point + depth * n, rotation, true, n);
    }

    /// <summary>
    /// The item's box in its own frame, from its colliders (or its looks when it has none); worked out once per host,
    /// which keeps the templates for its whole run.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) LocalBounds(Host host, SpawnItemSO so) => BoundsCache.Of(host).Get(so);

    /// <summary>The scale an item is placed at: its template's.</summary>
    public static Vector3 Scale(SpawnItemSO so) => so.ItemPrefab is { } p ? p.Transform.LocalScale : Vector3.One;

    private static bool IsCharacter(SpawnItemSO so) => so.ItemPrefab is { IsCharacter: true };

    /// <summary>Only the turn of <paramref name="rotation"/> about the vertical: how a walker stands.</summary>
    public static Quaternion Upright(Quaternion rotation)
    {
        var f = Vector3.Transform(MathX.Forward, rotation);
        var flat = new Vector3(f.X, 0f, f.Z);
        return flat.LengthSquared() > 1e-6f ? MathX.LookRotation(Vector3.Normalize(flat), MathX.Up) : Quaternion.Identity;
    }

    private static (Vector3, Vector3) Measure(SceneObject? root)
    {
        if (root == null) return (Vector3.Zero, Vector3.Zero);
        var toRoot = root.Transform.WorldToLocal;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.IsTrigger) continue;
            var half = c switch
            {
                BoxCollider box => box.Size / 2f,
                SphereCollider sphere => new Vector3(sphere.Radius),
                CapsuleCollider capsule => new Vector3(capsule.Radius, MathF.Max(capsule.Height / 2f, capsule.Radius), capsule.Radius),
                CylinderCollider cylinder => CylinderHalf(cylinder),
                _ => Vector3.Zero,
            };
            if (half == Vector3.Zero) continue;
            Add(c.Transform.LocalToWorld * toRoot, c.Center, half, ref min, ref max);
            any = true;
        }
        if (!any)
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.Mesh is not { } mesh) continue;
                Add(r.Transform.LocalToWorld * toRoot, mesh.BoundsCenter, mesh.BoundsExtents, ref min, ref max);
                any = true;
            }
        return any ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    // The box round a turned cylinder: along each axis, half its height by how far its axis leans that way, and its
    // radius by how far the end discs reach.
    private static Vector3 CylinderHalf(CylinderCollider c)
    {
        var a = Vector3.Abs(Vector3.Transform(MathX.Up, c.Turn));
        float h = c.Height * 0.5f, r = c.Radius;
        static float Across(float along) => MathF.Sqrt(MathF.Max(0f, 1f - along * along));
        return new Vector3(a.X * h + r * Across(a.X), a.Y * h + r * Across(a.Y), a.Z * h + r * Across(a.Z));
    }

    // Keyed by the description itself: two items are never the same for having the same members.
    private sealed class BoundsCache
    {
        private readonly Dictionary<SpawnItemSO, (Vector3 Min, Vector3 Max)> _boxes = new(ReferenceEqualityComparer.Instance);

        public static BoundsCache Of(Host host) => host.Services.Get<BoundsCache>() ?? host.Services.Add(new BoundsCache());

        public (Vector3 Min, Vector3 Max) Get(SpawnItemSO so)
        {
            if (_boxes.TryGetValue(so, out var b)) return b;
            b = Measure(so.ItemPrefab?.SceneObject);
            _boxes[so] = b;
            return b;
        }
    }

    private static void Add(Matrix4x4 m, Vector3 center, Vector3 half, ref Vector3 min, ref Vector3 max)
    {
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }
}
