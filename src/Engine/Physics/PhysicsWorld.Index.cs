using System.Numerics;

namespace Sandbox.Engine;

public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ tracked colliders

    // A grid over a chosen few colliders (the characters'), filed by the centre of their world box on the ground plane.
    // It is kept exact rather than rebuilt: a step may move any of them, so the first look after a step files them all
    // again; between steps only a body the world places (a transform pushed in, a shape rebuilt) can move, and such a
    // body is queued to be filed again at the next look.
    private readonly List<Collider> _tracked = new();
    private readonly List<BodyLink> _trackMoved = new();
    private const float TrackCell = 4f;
    private int[] _trackHead = new int[256];
    private int[] _trackNext = new int[64];
    private int[] _trackCellX = new int[64], _trackCellZ = new int[64];
    // Each collider's order as filed; a bucket's chain runs in this order, so a look stops in it at the best so far.
    private long[] _trackOrder = new long[64];
    private int[] _trackSort = new int[64];
    private long[] _trackSortKey = new long[64];
    private int _trackMask = 255;
    // The widest half-size of a tracked box on the ground plane: a look reaches that much further into the grid.
    private float _trackReach;
    private int _trackSteps = -1;
    private int _steps;

    /// <summary>Colliders that <see cref="FirstTracked"/> looks through.</summary>
    public int TrackedCount => _tracked.Count;

    /// <summary>
    /// Adds <paramref name="collider"/> to those that <see cref="FirstTracked"/> looks through (a character's): it is
    /// kept in a grid that a look round reads instead of the whole tree. Enabled or not; it counts while it is in the world.
    /// </summary>
    public void Track(Collider collider)
    {
        if (collider == null || collider.TrackSlot >= 0) return;
        collider.TrackSlot = _tracked.Count;
        _tracked.Add(collider);
        // Filed at the next look, with all the others.
        _trackSteps = -1;
    }

    /// <summary>Takes <paramref name="collider"/> out of the tracked set.</summary>
    public void Untrack(Collider collider)
    {
        if (collider is null || collider.TrackSlot < 0) return;
        int slot = collider.TrackSlot, last = _tracked.Count - 1;
        var moved = _tracked[last];
        _tracked[slot] = moved;
        moved.TrackSlot = slot;
        _tracked.RemoveAt(last);
        collider.TrackSlot = -1;
        _trackSteps = -1;
    }

    /// <summary>
    /// The first tracked collider, in the sphere overlaps' order, whose own shape touches the sphere (the test of
    /// <see cref="Touches"/>) and that <paramref name="filter"/> takes; null when none does. The same answer as testing
    /// every tracked collider with <see cref="Touches"/> and keeping the earliest, at the cost of the few round the
    /// centre. The filter must not query the world.
    /// </summary>
    public Collider? FirstTracked(Vector3 center, float radius, IOverlapFilter filter)
    {
        if (!Check(center) || !float.IsFinite(radius) || radius < 0f) return null;
        EnsureSynced();
        RefileTracked();
        if (_tracked.Count == 0) return null;
        float r = MathF.Max(radius, 1e-5f);
        float rr = r * r;
        float reach = r + _trackReach;
        int x0 = TrackCellOf(center.X - reach), x1 = TrackCellOf(center.X + reach);
        int z0 = TrackCellOf(center.Z - reach), z1 = TrackCellOf(center.Z + reach);
        Collider? best = null;
        long bestOrder = long.MaxValue;
        for (int cx = x0; cx <= x1; cx++)
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int i = _trackHead[TrackBucket(cx, cz)]; i >= 0 && _trackOrder[i] < bestOrder; i = _trackNext[i])
            {
                if (_trackCellX[i] != cx || _trackCellZ[i] != cz) continue;
                var c = _tracked[i];
                if (c.Shape is not { } shape || shape.RigidBody is not { } body) continue;
                var wb = shape.WorldBoundingBox;
                if (DistanceSquared(center, wb.Min, wb.Max) > rr || !filter.Accept(c) || !SphereTouches(shape, body, center, r)) continue;
                best = c;
                bestOrder = c.Order;
            }
        }
        return best;
    }

    /// <summary>A body the world placed or rebuilt: its tracked colliders are filed again at the next look.</summary>
    private void NoteMoved(BodyLink link)
    {
        if (link.TrackQueued || _tracked.Count == 0) return;
        for (int i = 0; i < link.Colliders.Count; i++)
        {
            if (link.Colliders[i].TrackSlot < 0) continue;
            link.TrackQueued = true;
            _trackMoved.Add(link);
            return;
        }
    }

    private void RefileTracked()
    {
        if (_trackSteps != _steps)
        {
            _trackSteps = _steps;
            for (int i = 0; i < _trackMoved.Count; i++) _trackMoved[i].TrackQueued = false;
            _trackMoved.Clear();
            int n = _tracked.Count;
            if (_trackNext.Length < n)
            {
                int size = Math.Max(n, _trackNext.Length * 2);
                _trackNext = new int[size];
                _trackCellX = new int[size];
                _trackCellZ = new int[size];
                _trackOrder = new long[size];
                _trackSort = new int[size];
                _trackSortKey = new long[size];
            }
            int want = 256;
            while (want < n * 2) want <<= 1;
            if (_trackHead.Length < want) _trackHead = new int[want];
            _trackMask = _trackHead.Length - 1;
            Array.Fill(_trackHead, -1);
            _trackReach = 0f;
            // Latest first, each put at the head of its chain: every chain ends up earliest first.
            for (int i = 0; i < n; i++)
            {
                _trackSort[i] = i;
                _trackSortKey[i] = -_tracked[i].Order;
            }
            Array.Sort(_trackSortKey, _trackSort, 0, n);
            for (int k = 0; k < n; k++) File(_trackSort[k], atHead: true);
            return;
        }
        if (_trackMoved.Count == 0) return;
        for (int k = 0; k < _trackMoved.Count; k++)
        {
            var link = _trackMoved[k];
            link.TrackQueued = false;
            for (int j = 0; j < link.Colliders.Count; j++)
            {
                int i = link.Colliders[j].TrackSlot;
                if (i < 0) continue;
                Unfile(i);
                File(i, atHead: false);
            }
        }
        _trackMoved.Clear();
    }

    // Files tracked collider i in the cell of its box's centre (a collider out of the world waits in cell 0, 0,
    // where the look's own test turns it down).
    private void File(int i, bool atHead)
    {
        var c = _tracked[i];
        long order = c.Order;
        _trackOrder[i] = order;
        int cx = 0, cz = 0;
        if (c.Shape is { } shape)
        {
            var wb = shape.WorldBoundingBox;
            var mid = (wb.Min + wb.Max) * 0.5f;
            cx = TrackCellOf(mid.X);
            cz = TrackCellOf(mid.Z);
            float half = MathF.Max(wb.Max.X - wb.Min.X, wb.Max.Z - wb.Min.Z) * 0.5f;
            if (half > _trackReach && float.IsFinite(half)) _trackReach = half;
        }
        _trackCellX[i] = cx;
        _trackCellZ[i] = cz;
        int b = TrackBucket(cx, cz);
        int head = _trackHead[b];
        if (atHead || head < 0 || _trackOrder[head] >= order)
        {
            _trackNext[i] = head;
            _trackHead[b] = i;
            return;
        }
        // Into its place in the chain's order.
        int at = head;
        while (_trackNext[at] >= 0 && _trackOrder[_trackNext[at]] < order) at = _trackNext[at];
        _trackNext[i] = _trackNext[at];
        _trackNext[at] = i;
    }

    private void Unfile(int i)
    {
        int b = TrackBucket(_trackCellX[i], _trackCellZ[i]);
        if (_trackHead[b] == i)
        {
            _trackHead[b] = _trackNext[i];
            return;
        }
        for (int k = _trackHead[b]; k >= 0; k = _trackNext[k])
        {
            if (_trackNext[k] != i) continue;
            _trackNext[k] = _trackNext[i];
            return;
        }
    }

    private static int TrackCellOf(float v) => (int)MathF.Floor(Math.Clamp(v / TrackCell, -1e8f, 1e8f));

    private int TrackBucket(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & _trackMask;
}
