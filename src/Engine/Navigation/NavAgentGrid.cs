namespace Sandbox.Engine.Navigation;

/// <summary>
/// A spatial hash of agent positions on the ground plane, rebuilt once a frame: square cells at least as wide as
/// the widest pair of agents that can touch, hashed into a power-of-two table with chains through the agents
/// themselves. Neighbour queries look at the 3 x 3 cells around a cell, so their cost follows the crowd's local
/// density, not its size. Reused between frames; it only grows.
/// </summary>
internal sealed class NavAgentGrid
{
    private int[] _head = new int[64];
    private int[] _next = new int[32];
    private int[] _cx = new int[32], _cz = new int[32];
    private int _mask = 63;

    /// <summary>Side of a cell.</summary>
    public float CellSize { get; private set; } = 1f;

    /// <summary>Starts a new frame for <paramref name="count"/> agents (indices 0..count-1) and cells of <paramref name="cellSize"/>.</summary>
    public void Begin(int count, float cellSize)
    {
        CellSize = cellSize > 1e-3f ? cellSize : 1e-3f;
        if (_next.Length < count)
        {
            int size = Math.Max(count, _next.Length * 2);
            _next = new int[size]; _cx = new int[size]; _cz = new int[size];
        }
        int want = 64;
        while (want < count * 2) want <<= 1;
        if (_head.Length < want) _head = new int[want];
        _mask = _head.Length - 1;
        Array.Fill(_head, -1);
    }

    /// <summary>Cell coordinate of a world coordinate.</summary>
    public int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / CellSize, -1e8f, 1e8f));

    /// <summary>Files agent <paramref name="i"/> at (x, z).</summary>
    public void Add(int i, float x, float z)
    {
        int cx = Cell(x), cz = Cell(z);
        _cx[i] = cx; _cz[i] = cz;
        int b = Bucket(cx, cz);
        _next[i] = _head[b];
        _head[b] = i;
    }

    public int CellX(int i) => _cx[i];
    public int CellZ(int i) => _cz[i];

    /// <summary>First agent filed in the bucket of cell (cx, cz), or -1; walk on with <see cref="Next"/> and check <see cref="InCell"/>.</summary>
    public int First(int cx, int cz) => _head[Bucket(cx, cz)];

    public int Next(int i) => _next[i];

    /// <summary>True when agent i is filed in cell (cx, cz) (a bucket may hold several cells).</summary>
    public bool InCell(int i, int cx, int cz) => _cx[i] == cx && _cz[i] == cz;

    private int Bucket(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & _mask;
}
