namespace Sandbox.Game.Content;

/// <summary>Renders the pictures the menus show that are not part of a description: the map previews.</summary>
public static class Pictures
{
    public static void RenderAll(Host host, GameContent content) => MapPreviews.Render(host, content.Levels);

    /// <summary>A plain picture for a headless run, where nothing can be rendered: a soft gradient in a colour of the name.</summary>
    public static Sprite Placeholder(string name, int size = 128)
    {
        uint h = 2166136261;
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        var top = new Color(0.35f + (h & 0xFF) / 600f, 0.4f + ((h >> 8) & 0xFF) / 600f, 0.5f + ((h >> 16) & 0xFF) / 700f);
        var bottom = top.Scaled(0.45f);
        return Sprite.Create(size, size, (x, y) => Color.Lerp(top, bottom, (float)y / size), name);
    }
}
