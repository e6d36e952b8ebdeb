namespace Sandbox.Game.Content;

/// <summary>Small builders the content code shares: coloured materials and boxes that look and collide.</summary>
public static class Kit
{
    private static readonly Dictionary<(Color, float, Color), Material> Materials = new();

    /// <summary>One shared material per colour, so draws of the same colour batch together.</summary>
    public static Material Mat(Color color, float smoothness = 0.25f, Color? emission = null)
    {
        var key = (color, smoothness, emission ?? Color.Black);
        lock (Materials)
        {
            if (!Materials.TryGetValue(key, out var m))
            {
                m = new Material(color, smoothness) { Emission = emission ?? Color.Black };
                Materials[key] = m;
            }
            return m;
        }
    }

    /// <summary>A child with a mesh and a material, no collider.</summary>
    public static SceneObject Visual(Host host, Transform parent, string name, Mesh mesh, Material material,
        Vector3 localPosition, Vector3? localScale = null, Quaternion? localRotation = null, bool castShadows = true)
    {
        var o = host.CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = localRotation ?? Quaternion.Identity;
        o.Transform.LocalScale = localScale ?? Vector3.One;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = castShadows;
        return o;
    }

    /// <summary>A solid box child: drawn and colliding at <paramref name="size"/> (the object's scale carries the size).</summary>
    public static SceneObject Block(Host host, Transform parent, string name, Vector3 center, Vector3 size, Color color,
        Quaternion? rotation = null, float smoothness = 0.2f)
    {
        var o = Visual(host, parent, name, Mesh.Box(), Mat(color, smoothness), center, size, rotation);
        o.AddComponent<BoxCollider>();
        return o;
    }
}
