using Sandbox.Engine;

namespace Sandbox.Game.Layout;

/// <summary>
/// What the player changed about one placed item, on top of what its description makes it: a part left null (or
/// false) is the item's own. <see cref="Default"/> changes nothing, and an item with it writes nothing new to a file.
/// The mob's parts (side, health, sight, gun) mean nothing to a prop and are left alone by it.
/// </summary>
public sealed record ItemSettings
{
    /// <summary>Nothing changed.</summary>
    public static readonly ItemSettings Default = new();

    public const float MinMass = 0.1f, MaxMass = 1000f;
    public const float MinFriction = 0f, MaxFriction = 2f;
    public const float MinBounciness = 0f, MaxBounciness = 1f;
    public const float MinHealth = 1f, MaxHealth = 1000f;
    public const float MinDetection = 1f, MaxDetection = 100f;

    /// <summary>The sides a mob may be put on, as files name them.</summary>
    public static readonly IReadOnlyList<string> Sides = ["Friend", "Enemy", "Neutral"];

    /// <summary>Kilograms.</summary>
    public float? Mass { get; init; }
    public float? Friction { get; init; }
    /// <summary>0 keeps nothing of a bounce, 1 all of it.</summary>
    public float? Bounciness { get; init; }
    /// <summary>The player walks through the item; mobs and everything else still meet it.</summary>
    public bool NoPlayerCollide { get; init; }

    /// <summary>A mob's side, one of <see cref="Sides"/>.</summary>
    public string? Side { get; init; }
    public float? Health { get; init; }
    /// <summary>How far a mob sees, in metres.</summary>
    public float? Detection { get; init; }
    /// <summary>The name of the gun a mob holds.</summary>
    public string? Gun { get; init; }

    /// <summary>
    /// The numpad key a wheel or thruster runs on, as files name it ("Kp7"); null runs it on the key map's own drive
    /// keys. A wheel drives back on the key across the pad from it.
    /// </summary>
    public string? Key { get; init; }

    /// <summary>The names a part's key may have: the numpad's digits.</summary>
    public static bool IsPartKey(string name) => name.Length == 3 && name.StartsWith("Kp", StringComparison.Ordinal) && char.IsAsciiDigit(name[2]);

    public bool IsDefault => this == Default;

    /// <summary>
    /// These settings with every figure in its range and an unknown side dropped; each part it had to change is told
    /// in the log, naming <paramref name="of"/>.
    /// </summary>
    public ItemSettings Checked(string of)
    {
        var s = this with
        {
            Mass = Clamp(Mass, MinMass, MaxMass, "mass", of),
            Friction = Clamp(Friction, MinFriction, MaxFriction, "friction", of),
            Bounciness = Clamp(Bounciness, MinBounciness, MaxBounciness, "bounciness", of),
            Health = Clamp(Health, MinHealth, MaxHealth, "health", of),
            Detection = Clamp(Detection, MinDetection, MaxDetection, "detection radius", of),
        };
        if (s.Side is { } side && !Sides.Contains(side))
        {
            Log.Warning($"the side '{side}' of {of} is none of {string.Join(", ", Sides)}; it keeps its own");
            s = s with { Side = null };
        }
        if (s.Key is { } key && !IsPartKey(key))
        {
            Log.Warning($"the key '{key}' of {of} is no numpad key; it runs on the drive keys");
            s = s with { Key = null };
        }
        if (s.Gun is { Length: 0 or > 64 })
        {
            Log.Warning($"the gun named for {of} is no gun's name; it keeps its own");
            s = s with { Gun = null };
        }
        return s.IsDefault ? Default : s;
    }

    private static float? Clamp(float? value, float min, float max, string what, string of)
    {
        if (value is not { } v) return null;
        if (!float.IsFinite(v))
        {
            Log.Warning($"the {what} of {of} is not a number ({v}); it keeps its own");
            return null;
        }
        float c = Math.Clamp(v, min, max);
        if (c != v) Log.Warning($"the {what} {v} of {of} is outside {min}..{max}; using {c}");
        return c;
    }
}
