namespace Sandbox.Engine;

/// <summary>
/// The bodies that read one transform (as their object's frame or as a collider's place in it). A transform
/// tells its watch when its world pose goes stale, and only those bodies are brought up to date before the
/// next query or step. Each body is counted once per use so that a collider leaving keeps the body's own claim.
/// </summary>
internal sealed class TransformWatch
{
    private BodyLink[] _links = new BodyLink[2];
    private int[] _uses = new int[2];
    private int _count;

    public bool IsEmpty => _count == 0;

    public void Add(BodyLink link)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_links[i], link)) { _uses[i]++; return; }
        if (_count == _links.Length)
        {
            Array.Resize(ref _links, _count * 2);
            Array.Resize(ref _uses, _count * 2);
        }
        _links[_count] = link;
        _uses[_count] = 1;
        _count++;
    }

    public void Remove(BodyLink link)
    {
        for (int i = 0; i < _count; i++)
        {
            if (!ReferenceEquals(_links[i], link)) continue;
            if (--_uses[i] > 0) return;
            _count--;
            _links[i] = _links[_count];
            _uses[i] = _uses[_count];
            _links[_count] = null!;
            return;
        }
    }

    public void Stale()
    {
        for (int i = 0; i < _count; i++) _links[i].World.MarkDirty(_links[i]);
    }

    public static void Watch(Transform t, BodyLink link) => (t.Watch ??= new TransformWatch()).Add(link);

    public static void Unwatch(Transform t, BodyLink link)
    {
        var w = t.Watch;
        if (w is null) return;
        w.Remove(link);
        if (w.IsEmpty) t.Watch = null;
    }
}
