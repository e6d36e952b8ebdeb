namespace Sandbox.Engine.Navigation;

/// <summary>
/// How a walkable surface is baked: the size of the voxel cells and the body that must fit on it.
/// The defaults suit a human-sized character.
/// </summary>
public sealed class NavSettings
{
    /// <summary>Side of one grid cell in world units; smaller follows the geometry closer but bakes slower.</summary>
    public float CellSize = 0.3f;

    /// <summary>Steepest walkable surface, in degrees from level.</summary>
    public float MaxSlope = 45f;

    /// <summary>Highest step (between neighbouring cells) a character climbs.</summary>
    public float StepHeight = 0.4f;

    /// <summary>Distance kept from edges and walls: the surface is shrunk by it.</summary>
    public float AgentRadius = 0.5f;

    /// <summary>Free headroom a surface needs above it to count as walkable.</summary>
    public float AgentHeight = 2f;

    /// <summary>Default settings.</summary>
    public static NavSettings Default => new();

    /// <summary>A copy with every value checked; a bad one is logged and replaced by its default.</summary>
    internal NavSettings Validated()
    {
        var d = new NavSettings();
        return new NavSettings
        {
            CellSize = Check(CellSize, d.CellSize, nameof(CellSize), v => v >= 0.05f && v <= 10f),
            MaxSlope = Check(MaxSlope, d.MaxSlope, nameof(MaxSlope), v => v >= 0f && v < 90f),
            StepHeight = Check(StepHeight, d.StepHeight, nameof(StepHeight), v => v >= 0f),
            AgentRadius = Check(AgentRadius, d.AgentRadius, nameof(AgentRadius), v => v >= 0f),
            AgentHeight = Check(AgentHeight, d.AgentHeight, nameof(AgentHeight), v => v >= 0f),
        };
    }

    private static float Check(float value, float fallback, string name, Func<float, bool> ok)
    {
        if (float.IsFinite(value) && ok(value)) return value;
        Log.Warning($"navigation bake: {name} = {value} is out of range; using {fallback}");
        return fallback;
    }
}
