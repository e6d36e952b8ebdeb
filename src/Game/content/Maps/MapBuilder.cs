namespace Sandbox.Game.Content;

/// <summary>
/// Lays out one map under a parent: solid boxes that draw and collide, scenery that only draws, stairs, ramps
/// and railings. Sizes are full extents and positions are centres, in the map's local space.
/// </summary>
internal sealed class MapBuilder
{
    // Few distinct smoothness values keep the number of draw groups small.
    public const float Matte = 0.1f;
    public const float Satin = 0.35f;
    public const float Glossy = 0.7f;

    public readonly Host Host;
    public readonly Transform Parent;

    public MapBuilder(Host host, Transform parent)
    {
        Host = host;
        Parent = parent;
    }

    /// <summary>A builder for a named child group, so the hierarchy reads like the map (roof, deck, props...).</summary>
    public MapBuilder Group(string name, Vector3? localPosition = null, Quaternion? localRotation = null)
    {
        var o = Host.CreateObject(name, Parent);
        o.Transform.LocalPosition = localPosition ?? Vector3.Zero;
        o.Transform.LocalRotation = localRotation ?? Quaternion.Identity;
        return new MapBuilder(Host, o.Transform);
    }

    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>A box that draws and collides: floors, walls, steps, props.</summary>
    public SceneObject Box(string name, Vector3 center, Vector3 size, Color color, Quaternion? rotation = null,
        float smoothness = Matte, Color? emission = null)
    {
        var o = Kit.Visual(Host, Parent, name, Mesh.Box(), Kit.Mat(color, smoothness, emission), center, size, rotation);
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A box between two corners (handy for walls and slabs given by their extents).</summary>
    public SceneObject Span(string name, Vector3 min, Vector3 max, Color color, float smoothness = Matte, Color? emission = null) =>
        Box(name, (min + max) * 0.5f, Vector3.Abs(max - min), color, null, smoothness, emission);

    /// <summary>Scenery that only draws: trims, markings, far buildings, glass.</summary>
    public SceneObject Deco(string name, Mesh mesh, Color color, Vector3 position, Vector3? scale = null, Quaternion? rotation = null,
        float smoothness = Matte, Color? emission = null, bool shadows = true)
    {
        var material = Kit.Mat(color, smoothness, emission);
        return Kit.Visual(Host, Parent, name, mesh, material, position, scale, rotation, shadows);
    }

    /// <summary>A drawn shape (a tank, a car) whose collision is one box <paramref name="colliderSize"/> around <paramref name="colliderCenter"/> in its own space.</summary>
    public SceneObject Solid(string name, Mesh mesh, Color color, Vector3 position, Vector3 colliderCenter, Vector3 colliderSize,
        Vector3? scale = null, Quaternion? rotation = null, float smoothness = Matte, Color? emission = null)
    {
        var o = Deco(name, mesh, color, position, scale, rotation, smoothness, emission);
        var box = o.AddComponent<BoxCollider>();
        box.Center = colliderCenter;
        box.Size = colliderSize;
        return o;
    }

    /// <summary>A collider that is not drawn: the barrier of a see-through railing, the edge of the world.</summary>
    public SceneObject Blocker(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var o = Host.CreateObject(name, Parent);
        o.Transform.LocalPosition = center;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>An undrawn collider between two corners.</summary>
    public SceneObject BlockerSpan(string name, Vector3 min, Vector3 max) => Blocker(name, (min + max) * 0.5f, Vector3.Abs(max - min));

    /// <summary>
    /// A building with a flat roof to walk on, from <paramref name="baseY"/> up to <paramref name="top"/>: walls with
    /// windows (<see cref="MapProps.Tower"/>), one collider for the body, and a roof deck of its own colour set
    /// 0.2 in from the walls, whose top is the walking height.
    /// </summary>
    public void Building(string name, float x0, float z0, float x1, float z1, float baseY, float top, Color wall, Color glass, Color roof, bool grid = false)
    {
        var g = Group(name);
        float w = x1 - x0, d = z1 - z0;
        g.Deco("Walls", MapProps.Tower(w, d, baseY, top - 0.02f, wall, glass, false, grid), Color.White, new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2));
        g.BlockerSpan("Body", new Vector3(x0, baseY, z0), new Vector3(x1, top - 0.02f, z1));
        g.Span("RoofDeck", new Vector3(x0 + 0.2f, top - 0.12f, z0 + 0.2f), new Vector3(x1 - 0.2f, top, z1 - 0.2f), roof);
    }

    /// <summary>
    /// A straight flight of solid steps from <paramref name="foot"/> (the floor at the front edge of the first step)
    /// along the level direction <paramref name="dir"/>, climbing <paramref name="height"/>; the top floor itself is the
    /// last step, so the flight is (steps - 1) runs long. Returns the point where the top floor begins. The top floor's
    /// slab should reach down to the last step (be at least one rise thick), or the gap under it reads as a low ceiling.
    /// </summary>
    public Vector3 Stairs(string name, Vector3 foot, Vector3 dir, float width, float height, Color color,
        float maxRise = 0.3f, float run = 0.55f, Color? nosing = null)
    {
        dir = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
        int steps = Math.Max(2, (int)MathF.Ceiling(height / maxRise - 1e-4f));
        float rise = height / steps;
        var rot = MathX.LookRotation(dir);
        var group = Group(name);
        for (int k = 1; k < steps; k++)
        {
            float top = k * rise;
            // Each step is solid down to the floor, so nothing can slip under the flight.
            var c = foot + dir * ((k - 0.5f) * run) + new Vector3(0, top * 0.5f, 0);
            group.Box($"Step{k}", c, new Vector3(width, top, run), color, rot);
            if (nosing is { } n)
                group.Deco($"Nosing{k}", Mesh.Box(), n, foot + dir * ((k - 0.92f) * run) + new Vector3(0, top + 0.01f, 0),
                    new Vector3(width - 0.1f, 0.02f, run * 0.16f), rot, shadows: false);
        }
        return foot + dir * ((steps - 1) * run) + new Vector3(0, height, 0);
    }

    /// <summary>A ramp whose walking surface runs from <paramref name="bottom"/> up to <paramref name="top"/>.</summary>
    public SceneObject Ramp(string name, Vector3 bottom, Vector3 top, float width, Color color, float thickness = 0.3f)
    {
        var along = top - bottom;
        var rot = MathX.LookRotation(along, MathX.Up);
        var normal = Vector3.Transform(MathX.Up, rot);
        var center = (bottom + top) * 0.5f - normal * (thickness * 0.5f);
        return Box(name, center, new Vector3(width, thickness, along.Length()), color, rot);
    }

    /// <summary>
    /// A railing from <paramref name="a"/> to <paramref name="b"/> (points on the floor, which may slope, as along a
    /// flight of stairs): upright posts and two rails, colliding as one thin wall so nothing walks through the gaps.
    /// The parts are plain boxes, so every railing of a map draws in the same batch.
    /// </summary>
    public void Railing(string name, Vector3 a, Vector3 b, Color color, float height = 1.05f, float spacing = 1.6f)
    {
        var along = b - a;
        var flat = new Vector3(along.X, 0, along.Z);
        float run = flat.Length();
        if (run < 1e-3f) return;
        // The rails follow the slope; the posts stay upright, turned to the railing's heading.
        var slope = MathX.LookRotation(along, MathX.Up);
        var yaw = MathX.LookRotation(flat);
        float length = along.Length();
        var g = Group(name);
        var mid = (a + b) * 0.5f;
        g.Deco("TopRail", Mesh.Box(), color, mid + new Vector3(0, height, 0), new Vector3(0.08f, 0.08f, length + 0.08f), slope, Satin);
        g.Deco("MidRail", Mesh.Box(), color, mid + new Vector3(0, height * 0.5f, 0), new Vector3(0.05f, 0.05f, length), slope, Satin);
        int posts = Math.Max(1, (int)MathF.Round(run / spacing));
        for (int i = 0; i <= posts; i++)
            g.Deco("Post", Mesh.Box(), color, a + along * (i / (float)posts) + new Vector3(0, height * 0.5f, 0), new Vector3(0.07f, height, 0.07f), yaw, Satin);
        g.Blocker("Barrier", mid + new Vector3(0, height * 0.5f, 0), new Vector3(0.1f, height, length), slope);
    }

    /// <summary>A wall piece between two corners with a lighter coping on top, a touch wider than the wall.</summary>
    public void Parapet(string name, Vector3 min, Vector3 max, Color wall, Color coping, bool shortEnds = false)
    {
        Span(name, min, max, wall);
        var c = (min + max) * 0.5f;
        var size = max - min;
        // Copings of walls that butt into another wall stop short of it, so no two faces overlap.
        float trim = shortEnds ? 0.14f : 0f;
        var capSize = size.X > size.Z ? new Vector3(size.X - trim, 0.14f, size.Z + 0.14f) : new Vector3(size.X + 0.14f, 0.14f, size.Z - trim);
        Deco(name + "Coping", Mesh.Box(), coping, new Vector3(c.X, max.Y + 0.07f, c.Z), capSize);
    }
}
