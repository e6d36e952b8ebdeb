using Sandbox.Game.Frame;
using Sandbox.Game.Layout;

namespace Sandbox.Game.Content;

/// <summary>
/// Entries the content build adds after the game's own, each in the form of the game's own table: a prop's builder
/// as in <see cref="Content.Props.All"/>, a weapon as in <see cref="Content.Weapons.All"/>, a mob's row as in
/// <see cref="Content.Mobs.All"/>, a map as in <see cref="Content.Maps.All"/>. The game adds none of its own; content
/// that lives outside the game's files (a test's own items) comes in this way and is built exactly as the game's.
/// </summary>
public sealed class ContentExtras
{
    public List<Func<Host, SpawnItemPropSO>> Props { get; } = new();
    public List<SpawnItemGunSO> Weapons { get; } = new();
    public List<Mobs.Kind> Mobs { get; } = new();
    public List<(string Name, Func<Host, LevelSO> Build)> Maps { get; } = new();
}
