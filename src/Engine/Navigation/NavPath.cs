using System.Numerics;

namespace Sandbox.Engine.Navigation;

/// <summary>Whether a path reaches its goal.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the goal.</summary>
    Complete,
    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: the start is off the surface, or nothing was asked yet.</summary>
    Invalid,
}

/// <summary>
/// A smoothed path over the walkable surface: the corners where it turns, start and end included.
/// Callers keep one and hand it to <see cref="NavMesh.CalculatePath"/> again so no garbage is made per query.
/// </summary>
public sealed class NavPath
{
    internal readonly List<Vector3> CornerList;
    /// <summary>The grid cell each corner lies on.</summary>
    internal readonly List<int> CornerNodes;

    /// <summary>An empty path.</summary>
    public NavPath() : this(8) { }

    internal NavPath(int capacity)
    {
        CornerList = new List<Vector3>(capacity);
        CornerNodes = new List<int>(capacity);
    }

    /// <summary>The corners, start first and goal (or nearest reachable point) last.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    /// <summary>Whether and how the goal is reached.</summary>
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < CornerList.Count; i++) sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return sum;
        }
    }

    /// <summary>Empties the path.</summary>
    public void Clear()
    {
        CornerList.Clear();
        CornerNodes.Clear();
        Status = NavPathStatus.Invalid;
    }
}

/// <summary>A point found on the walkable surface.</summary>
public struct NavHit
{
    /// <summary>The point on the surface.</summary>
    public Vector3 Position;

    /// <summary>Distance from the query's origin to <see cref="Position"/>.</summary>
    public float Distance;

    /// <summary>Area mask of the surface there (1: the only area baked).</summary>
    public int Mask;

    /// <summary>True when something was found (sampling) or the way was blocked (ray cast).</summary>
    public bool Hit;
}
