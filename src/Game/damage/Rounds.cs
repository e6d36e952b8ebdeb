namespace Sandbox.Game.Damage;

/// <summary>
/// The host's spent rounds, by the template they were made from, loaded again by the launchers: a crowd's launchers
/// reload every second or two, and a fresh copy of the template for each was most of a battle's garbage. A spent
/// round waits out of every mount, unseen, colliding with nothing and still, as it rides in a launcher; it stays
/// switched on, as switching a body off and on again remakes it in the physics world. One gone with its scene (or
/// with a cleared map, which removes every round) is passed over.
/// </summary>
public sealed class Rounds
{
    private readonly Dictionary<Ammo, Stack<Ammo>> _spent = new(ReferenceEqualityComparer.Instance);

    /// <summary>The host's store, made on first use.</summary>
    public static Rounds Of(Host host) => host.Services.Get<Rounds>() ?? host.Services.Add(new Rounds());

    /// <summary>Spent rounds waiting, of every template (for tests and benchmarks).</summary>
    public int Waiting
    {
        get
        {
            int n = 0;
            foreach (var stack in _spent.Values) n += stack.Count;
            return n;
        }
    }

    /// <summary>A round of <paramref name="template"/> sitting in <paramref name="mount"/>: a spent one loaded again, or a new one.</summary>
    public Ammo Load(Container container, Ammo template, Transform mount)
    {
        if (_spent.TryGetValue(template, out var spent))
        {
            while (spent.Count > 0)
            {
                var round = spent.Pop();
                if (round == null) continue;
                var t = round.Transform;
                t.SetParent(mount, worldPositionStays: true);
                t.SetPositionAndRotation(mount.Position, mount.Rotation);
                round.IsSpent = false;
                Show(round, true);
                return round;
            }
        }
        var made = container.Instantiate(template, mount.Position, mount.Rotation, mount);
        made.Store = this;
        made.Template = template;
        return made;
    }

    private static void Show(Ammo round, bool shown)
    {
        var looks = round.Looks ??= round.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        for (int i = 0; i < looks.Length; i++)
            if (looks[i] != null) looks[i].Enabled = shown;
    }

    internal void PutAway(Ammo round)
    {
        if (round.IsSpent || round.Template is not { } template) return;
        round.IsSpent = true;
        round.Unload();
        round.Transform.SetParent(null, worldPositionStays: true);
        Show(round, false);
        if (!_spent.TryGetValue(template, out var stack)) _spent[template] = stack = new Stack<Ammo>();
        stack.Push(round);
    }
}
