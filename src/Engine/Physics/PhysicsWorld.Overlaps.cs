using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandbox.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Puts to sleep each dynamic body of <paramref name="bodies"/> whose box shares more than <paramref name="share"/>
    /// of the smaller one's volume with another of them; a push or a moving body's touch wakes it as usual.
    /// Returns how many it put to sleep.
    /// </summary>
    /// <remarks>
    /// Bodies made deep inside each other spend every step being pushed apart, and a pile of a hundred of them makes
    /// the solver crawl and throws them across the map. Boxes that merely touch or rest on each other are left awake.
    /// </remarks>
    public int RestOverlapping(IReadOnlyList<RigidBody> bodies, float share)
    {
        EnsureSynced();
        var boxes = new List<(Vector3 Min, Vector3 Max, BodyLink Link)>(bodies.Count);
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].Link is not { IsDynamic: true } link || link.Index < 0 || link.Body.Shapes.Count == 0) continue;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var shape in link.Body.Shapes)
            {
                shape.UpdateWorldBoundingBox();
                var box = shape.WorldBoundingBox;
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }
            boxes.Add((min, max, link));
        }
        // Swept along x: only boxes whose x ranges meet are compared.
        boxes.Sort((a, b) => a.Min.X.CompareTo(b.Min.X));
        var rest = new bool[boxes.Count];
        for (int i = 0; i < boxes.Count; i++)
        {
            var (minA, maxA, _) = boxes[i];
            float volA = Volume(maxA - minA);
            for (int j = i + 1; j < boxes.Count && boxes[j].Min.X <= maxA.X; j++)
            {
                var (minB, maxB, _) = boxes[j];
                var overlap = Vector3.Min(maxA, maxB) - Vector3.Max(minA, minB);
                if (overlap.X <= 0f || overlap.Y <= 0f || overlap.Z <= 0f) continue;
                if (Volume(overlap) <= share * MathF.Min(volA, Volume(maxB - minB))) continue;
                rest[i] = rest[j] = true;
            }
        }
        int count = 0;
        for (int i = 0; i < boxes.Count; i++)
        {
            if (!rest[i]) continue;
            // At once, not at the next step: by then the solver would have pushed it and kept it awake.
            var link = boxes[i].Link;
            if (link.Body.IsActive) _world.ForceSleepIsland(link.Body.Island);
            if (!link.Resting) _resting.Add(link);
            link.Resting = true;
            count++;
        }
        return count;
    }

    // Bodies put to sleep by RestOverlapping and not woken yet.
    private readonly List<BodyLink> _resting = new();

    // Static geometry counts as awake to Jitter, so a sleeping body that starts inside the floor would be woken by it
    // at once; until something else wakes it, its pairs with static geometry are left out.
    private static bool RestsAgainst(JBody body, JBody other) =>
        other.Data.MotionType == MotionType.Static && body.Tag is BodyLink { Resting: true } && !body.Data.IsActive;

    // A woken body takes up the pairs it was kept from: without them it would fall through the floor it sits on.
    private void WakeResting()
    {
        int keep = 0;
        for (int i = 0; i < _resting.Count; i++)
        {
            var link = _resting[i];
            if (link.Index < 0) link.Resting = false;
            else if (!link.Body.IsActive) _resting[keep++] = link;
            else
            {
                link.Resting = false;
                // Taken out of the tree and put back, the shape finds every pair it overlaps again, the floor included.
                foreach (var shape in link.Body.Shapes)
                {
                    _world.DynamicTree.RemoveProxy(shape);
                    _world.DynamicTree.AddProxy(shape, true);
                }
            }
        }
        _resting.RemoveRange(keep, _resting.Count - keep);
    }

    private static float Volume(Vector3 size) => MathF.Max(size.X, 0f) * MathF.Max(size.Y, 0f) * MathF.Max(size.Z, 0f);
}
