using Sandbox.Engine;

namespace Sandbox.Game.Layout;

/// <summary>
/// Items taken together to be placed again elsewhere: a copied selection, a blueprint. Each item's pose is kept from
/// the group's foot (the middle of the items across, the lowest of them in height), so the group stands on what it
/// is placed on. Its joints name their items by place in <see cref="Items"/> plus one (the handle a joint's end takes);
/// only joints between two of its items belong to a group.
/// </summary>
public sealed record ItemGroup(IReadOnlyList<ItemState> Items, IReadOnlyList<JointState> Joints)
{
    /// <summary>The most items a group holds (a blueprint file with more keeps only these).</summary>
    public const int MaxItems = 500;

    public int Count => Items.Count;

    /// <summary>The group of <paramref name="items"/> as they stand, with the joints of <paramref name="layout"/> between two of them.</summary>
    public static ItemGroup Of(MapLayout layout, IReadOnlyList<SpawnItem> items)
    {
        var index = new Dictionary<ItemHandle, int>();
        var live = new List<SpawnItem>(items.Count);
        foreach (var item in items)
            if (layout.Contains(item) && item.ItemSO is not null && live.Count < MaxItems && index.TryAdd(item.Handle, live.Count)) live.Add(item);
        if (live.Count == 0) return new ItemGroup([], []);
        var foot = Foot(live);
        var states = new List<ItemState>(live.Count);
        foreach (var item in live)
        {
            var s = ItemState.Of(item);
            states.Add(s with { Position = s.Position - foot });
        }
        var joints = new List<JointState>();
        foreach (var j in layout.Joints)
        {
            var s = j.State;
            if (s.ToWorld || !index.TryGetValue(s.A, out int a) || !index.TryGetValue(s.B, out int b)) continue;
            joints.Add(s with { A = new ItemHandle(a + 1), B = new ItemHandle(b + 1) });
        }
        return new ItemGroup(states, joints);
    }

    // Across, the middle of the pivots; in height, the lowest pivot (a crate's pivot is its middle: half a crate above the floor).
    private static Vector3 Foot(List<SpawnItem> items)
    {
        var sum = Vector3.Zero;
        float low = float.MaxValue;
        foreach (var item in items)
        {
            var p = item.Transform.Position;
            sum += p;
            low = MathF.Min(low, p.Y);
        }
        var mid = sum / items.Count;
        return new Vector3(mid.X, low, mid.Z);
    }

    /// <summary>Item <paramref name="i"/> as it would stand with the group's foot at <paramref name="at"/>, turned by <paramref name="turn"/>.</summary>
    public ItemState At(int i, Vector3 at, Quaternion turn)
    {
        var s = Items[i];
        return s with
        {
            Position = at + Vector3.Transform(s.Position, turn),
            Rotation = Quaternion.Normalize(Quaternion.Concatenate(s.Rotation, turn)),
        };
    }

    /// <summary>
    /// Places the group with its foot at <paramref name="at"/>, turned by <paramref name="turn"/>, as one step of the
    /// undo history named <paramref name="label"/>; the items placed, in order.
    /// </summary>
    public List<SpawnItem> PlaceAt(MapLayout layout, Vector3 at, Quaternion turn, string label)
    {
        var placed = new List<SpawnItem>(Items.Count);
        var handles = new ItemHandle[Items.Count];
        using (layout.Group(label))
        {
            for (int i = 0; i < Items.Count; i++)
            {
                if (layout.Place(At(i, at, turn)) is not { } item) continue;
                handles[i] = item.Handle;
                placed.Add(item);
            }
            foreach (var j in Joints)
            {
                int a = j.A.Id - 1, b = j.B.Id - 1;
                if (a < 0 || a >= handles.Length || b < 0 || b >= handles.Length || handles[a].IsNone || handles[b].IsNone || a == b) continue;
                layout.Join(j with { A = handles[a], B = handles[b] });
            }
        }
        return placed;
    }
}
