using Sandbox.Game.Presentation;

namespace Sandbox.Game.Screens;

/// <summary>
/// F3's overlay panel, top left under the corner tiles and the health bar. It is drawn under every other canvas, so
/// the spawn menu and every window dim it as they dim the rest of the view, and none of them is hidden behind it.
/// </summary>
public static class StatsOverlayScreen
{
    public static void Build(Host host)
    {
        var canvas = Ui.CanvasObject(host, "StatsCanvas", -2);
        var panel = Ui.Box(canvas, "Stats", new Color(0.02f, 0.03f, 0.05f, 0.72f), 12);
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -276), new Vector2(560, 170));
        var text = Ui.Label(panel.SceneObject, "Text", "", 26, Ui.TextMain, TextAlign.Left);
        text.RectTransform.Stretch(18, 10, 18, 10);
        var overlay = canvas.AddComponent<StatsOverlay>();
        overlay._Panel = panel.SceneObject;
        overlay._Text = text;
    }
}
