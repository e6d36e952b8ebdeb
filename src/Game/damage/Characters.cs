namespace Sandbox.Game.Damage;

/// <summary>
/// Every live health component of the scene: the characters. Mobs look round for enemies every frame; walking this
/// short list is far cheaper than sweeping the physics world for everything in sight and keeping the characters.
/// </summary>
public sealed class Characters
{
    private readonly List<HealthController> _all = new();

    public IReadOnlyList<HealthController> All => _all;

    /// <summary>The host's list, made on first use.</summary>
    public static Characters Of(Host host) => host.Services.Get<Characters>() ?? host.Services.Add(new Characters());

    internal void Add(HealthController h)
    {
        if (!_all.Contains(h)) _all.Add(h);
    }

    internal void Remove(HealthController h) => _all.Remove(h);
}
