using Sandbox.Game.Frame;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Content;

/// <summary>Everything built once per run from code: maps, items, effects. Templates live outside the scenes, so they outlast scene loads.</summary>
public sealed class GameContent
{
    public required List<LevelSO> Levels { get; init; }
    public required ItemCatalogue Items { get; init; }
    public required List<SceneObject> Effects { get; init; }
    public required List<SceneObject> EmojiEffects { get; init; }
    public required SceneObject PlayerTemplate { get; init; }

    /// <summary>
    /// Builds all content, with the entries <paramref name="extras"/> adds to the game's own; pictures (map previews,
    /// item icons) are rendered when a renderer is ready, drawn plainly otherwise.
    /// </summary>
    public static GameContent Build(Host host, ContentExtras? extras = null)
    {
        var items = Catalogue.Build(host, extras);
        var (effects, emoji) = EffectsContent.Build(host);
        var content = new GameContent
        {
            Levels = Maps.Build(host, extras),
            Items = items,
            Effects = effects,
            EmojiEffects = emoji,
            PlayerTemplate = Content.PlayerTemplate.Build(host),
        };
        Pictures.RenderAll(host, content);
        return content;
    }
}
