using System.Numerics;
using Sandbox.Engine.Navigation;

namespace Sandbox.Engine.Tests.Navigation;

/// <summary>Small levels built from boxes, each showing one thing the surface must get right.</summary>
internal static class NavLevels
{
    public static NavBox Ground(float size = 40f) => NavBox.AxisAligned(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    /// <summary>A ramp of <paramref name="degrees"/> climbing toward +x whose top edge is at (topX, topY), 3 wide, centred on z.</summary>
    public static NavBox Ramp(float topX, float topY, float degrees, float z = 0f)
    {
        float a = degrees * MathX.Deg2Rad;
        float run = topY / MathF.Tan(a);
        float len = topY / MathF.Sin(a);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var surfaceMid = new Vector3(topX - run / 2, topY / 2, z);
        return new NavBox(surfaceMid - up * 0.15f, rot, new Vector3(len / 2, 0.15f, 1.5f));
    }

    /// <summary>
    /// Ground, a wall across x = 0 from z = -10 to 10, and east of it a solid block whose roof is at y = 3
    /// (x 11..17, z -3..3) reached by a 20° ramp from the west.
    /// </summary>
    public static List<NavBox> WallRampRoof() => new()
    {
        Ground(),
        NavBox.AxisAligned(new Vector3(0, 1.5f, 0), new Vector3(0.4f, 3, 20)),
        NavBox.AxisAligned(new Vector3(14, 1.5f, 0), new Vector3(6, 3, 6)),
        Ramp(11f, 3f, 20f),
    };

    /// <summary>Ground and a flight of <paramref name="steps"/> steps of <paramref name="rise"/> (each <paramref name="depth"/> deep, laid edge to edge, climbing toward +x from x = 2) onto a 5 x 5 platform.</summary>
    public static List<NavBox> Stairs(float rise, int steps, float depth = 0.5f)
    {
        var boxes = new List<NavBox> { Ground() };
        for (int s = 0; s < steps; s++)
        {
            float top = rise * (s + 1);
            boxes.Add(NavBox.AxisAligned(new Vector3(2f + depth / 2 + s * depth, top / 2, 0), new Vector3(depth, top, 3)));
        }
        float h = rise * steps;
        float x0 = 2f + steps * depth;
        boxes.Add(NavBox.AxisAligned(new Vector3(x0 + 2.5f, h / 2, 0), new Vector3(5, h, 5)));
        return boxes;
    }

    /// <summary>A hollow 10 x 10 house on the ground (door on its -z side), its flat roof at y = 3.3.</summary>
    public static List<NavBox> House() => new()
    {
        Ground(),
        NavBox.AxisAligned(new Vector3(0, 1.5f, 5), new Vector3(10, 3, 0.3f)),
        NavBox.AxisAligned(new Vector3(5, 1.5f, 0), new Vector3(0.3f, 3, 10)),
        NavBox.AxisAligned(new Vector3(-5, 1.5f, 0), new Vector3(0.3f, 3, 10)),
        NavBox.AxisAligned(new Vector3(-3.25f, 1.5f, -5), new Vector3(3.5f, 3, 0.3f)),
        NavBox.AxisAligned(new Vector3(3.25f, 1.5f, -5), new Vector3(3.5f, 3, 0.3f)),
        NavBox.AxisAligned(new Vector3(0, 3.15f, 0), new Vector3(10.3f, 0.3f, 10.3f)),
    };

    /// <summary>Ground and a 4 x 4 block standing in the middle of it (x and z from -2 to 2), 3 high.</summary>
    public static List<NavBox> Pillar() => new()
    {
        Ground(),
        NavBox.AxisAligned(new Vector3(0, 1.5f, 0), new Vector3(4, 3, 4)),
    };

    /// <summary>Ground and a room walled in on all sides (inside x 5..9, z -4..4), with no way in.</summary>
    public static List<NavBox> SealedRoom() => new()
    {
        Ground(),
        NavBox.AxisAligned(new Vector3(4.85f, 1.5f, 0), new Vector3(0.3f, 3, 8.6f)),
        NavBox.AxisAligned(new Vector3(9.15f, 1.5f, 0), new Vector3(0.3f, 3, 8.6f)),
        NavBox.AxisAligned(new Vector3(7, 1.5f, -4.15f), new Vector3(4.6f, 3, 0.3f)),
        NavBox.AxisAligned(new Vector3(7, 1.5f, 4.15f), new Vector3(4.6f, 3, 0.3f)),
    };

    /// <summary>
    /// Ground and an upper floor over it: a deck whose top is at y = 3.3 (x 4.4..14.4, z -5..5) with room to walk
    /// underneath, reached by 11 stairs of 0.3 (0.4 deep, 3 wide) climbing toward +x from x = 0.
    /// </summary>
    public static List<NavBox> Storeys()
    {
        var boxes = new List<NavBox> { Ground() };
        for (int s = 0; s < 11; s++)
        {
            float top = 0.3f * (s + 1);
            boxes.Add(NavBox.AxisAligned(new Vector3(0.2f + s * 0.4f, top / 2, 0), new Vector3(0.4f, top, 3)));
        }
        boxes.Add(NavBox.AxisAligned(new Vector3(9.4f, 3.15f, 0), new Vector3(10, 0.3f, 10)));
        return boxes;
    }

    public static NavMesh Baked(List<NavBox> boxes, NavSettings? settings = null)
    {
        var mesh = new NavMesh();
        mesh.Bake(boxes, settings);
        return mesh;
    }
}
