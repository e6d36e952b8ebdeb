/*
 * Creates the meshes, objects and camera that the test scene and the demo scene are made of.
 * Playground lays out the shared set, using CheckerGround for the floor and Shape for the solid
 * objects; the scenes then call MainCamera for their own view, and the demo also calls Shape for
 * its extra pieces. The methods hold no state and add new objects to the host on each call, so
 * running Playground twice would double the scenery.
 */
using System.Numerics;
using Sandbox.Engine;

namespace Sandbox.App.Demo;

/// <summary>Small builders shared by the start-up scenes.</summary>
internal static class SceneKit
{
    /// <summary>
    /// Position, scale and angles are local to the parent when one is given. A null scale means
    /// full size, and null angles leave the new object's rotation untouched.
    /// </summary>
    public static SceneObject Shape(Host host, string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null, Vector3? euler = null, Transform? parent = null)
    {
        var o = host.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale ?? Vector3.One;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        o.AddComponent<MeshRenderer>().Set(mesh, material);
        return o;
    }

    /// <summary>A checkered ground: the squares give the eye something to judge distance by.</summary>
    public static Mesh CheckerGround(int tiles, float tileSize, Color a, Color b)
    {
        var parts = new List<Mesh.Part>(tiles * tiles);
        var tile = Mesh.Plane(tileSize, tileSize);
        // Centre of the first tile, chosen so that the whole ground is centred on the origin. For
        // 60 tiles of size 2 it is -60 + 1 = -59; the last centre is 59, and the ground spans -60
        // to 60.
        float start = -tiles * tileSize * 0.5f + tileSize * 0.5f;
        for (int z = 0; z < tiles; z++)
            for (int x = 0; x < tiles; x++)
                parts.Add(new Mesh.Part(tile, Matrix4x4.CreateTranslation(start + x * tileSize, 0, start + z * tileSize), (x + z) % 2 == 0 ? a : b));
        // Merging the tiles gives one mesh for one renderer; the playground's 60 by 60 ground
        // would otherwise need 3600 objects.
        return Mesh.Combine("Checker ground", parts.ToArray());
    }

    /// <summary>
    /// The object is moved before LookAt, because the direction is worked out from where it stands
    /// at that moment.
    /// </summary>
    public static Camera MainCamera(Host host, Vector3 position, Vector3 lookAt, float fov = 60)
    {
        var o = host.CreateObject("Main Camera");
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.IsMain = true;
        return cam;
    }

    /// <summary>The shapes both scenes show: ground, boxes, spheres, a ramp and a few round things.</summary>
    public static void Playground(Host host)
    {
        var ground = host.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>().Set(CheckerGround(60, 2f, new Color(0.56f, 0.60f, 0.52f), new Color(0.50f, 0.54f, 0.47f)),
            new Material(Color.White, 0.05f));
        // A flat floor has nothing below it to shade, so it is left out of shadow casting.
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;

        var red = new Material(new Color(0.86f, 0.22f, 0.18f), 0.35f);
        var orange = new Material(new Color(0.95f, 0.58f, 0.16f), 0.3f);
        var blue = new Material(new Color(0.20f, 0.42f, 0.85f), 0.6f);
        var teal = new Material(new Color(0.16f, 0.66f, 0.62f), 0.3f);
        var cream = new Material(new Color(0.92f, 0.88f, 0.78f), 0.15f);
        var purple = new Material(new Color(0.55f, 0.32f, 0.78f), 0.5f);
        var wood = new Material(new Color(0.66f, 0.46f, 0.30f), 0.1f);

        // A stack of crates.
        Shape(host, "Crate", Mesh.Box(), wood, new(-3.2f, 0.5f, 4f));
        Shape(host, "Crate", Mesh.Box(), wood, new(-2.1f, 0.5f, 4.2f), euler: new(0, 12, 0));
        // Heights here are centre heights: a unit box at y 0.5 stands on the ground, so y 1.5
        // rests on the two crates below. When resizing an upright shape, keep y at half its
        // height.
        Shape(host, "Crate", Mesh.Box(), wood, new(-2.7f, 1.5f, 4.1f), euler: new(0, -8, 0));
        Shape(host, "Red box", Mesh.Box(), red, new(2.5f, 0.75f, 3f), new(1.5f, 1.5f, 1.5f), new(0, 30, 0));
        Shape(host, "Cream block", Mesh.Box(), cream, new(5.5f, 1.5f, 8f), new(2f, 3f, 2f));

        // A ramp leaning on a step.
        Shape(host, "Ramp", Mesh.Box(), orange, new(-6.5f, 0.9f, 8f), new(3f, 0.25f, 5f), new(-20, -25, 0));
        // Shares the ramp's -25 degree turn. The ramp's 20 degree tilt lifts its far end by 2.5 ·
        // sin 20° ≈ 0.86 to about 1.76, close to the step's top at 1.8.
        Shape(host, "Step", Mesh.Box(), cream, new(-7.6f, 0.9f, 10.4f), new(3.2f, 1.8f, 1.6f), new(0, -25, 0));

        Shape(host, "Ball", Mesh.Sphere(), blue, new(0f, 0.6f, 2f), new(1.2f, 1.2f, 1.2f));
        Shape(host, "Ball", Mesh.Sphere(), red, new(0.9f, 0.35f, 0.6f), new(0.7f, 0.7f, 0.7f));
        Shape(host, "Big ball", Mesh.Sphere(), purple, new(-1f, 1.25f, 9f), new(2.5f, 2.5f, 2.5f));
        Shape(host, "Pillar", Mesh.Cylinder(), teal, new(4.2f, 1.25f, 4.8f), new(0.8f, 2.5f, 0.8f));
        Shape(host, "Capsule", Mesh.Capsule(), cream, new(-4.3f, 1f, 1.8f), euler: new(0, 0, 0));
        Shape(host, "Cone", Mesh.Cone(), orange, new(1.8f, 0.6f, 6.5f), new(1.2f, 1.2f, 1.2f));
        Shape(host, "Lying capsule", Mesh.Capsule(), teal, new(-1.5f, 0.4f, 0f), new(0.8f, 0.8f, 0.8f), new(0, 70, 90));

        // Distant pillars show fog and the sky meeting the ground.
        for (int i = 0; i < 12; i++)
        {
            // Twelve pillars, 30 degrees apart, circle the point z = 10 at radius 40. Pillar 0
            // stands at z 50 and pillar 3 at x 40, still on the ground, which ends at 60.
            float a = i / 12f * MathF.PI * 2;
            var p = new Vector3(MathF.Sin(a) * 40f, 3f, MathF.Cos(a) * 40f + 10f);
            Shape(host, "Far pillar", Mesh.Box(), cream, p, new(2f, 6f, 2f), new(0, i * 17, 0));
        }
    }
}
