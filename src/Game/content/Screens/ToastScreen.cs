using Sandbox.Game.Presentation;

namespace Sandbox.Game.Screens;

/// <summary>The toast's band at the top middle of the screen, between the corner buttons, over the HUD and under the panels.</summary>
public static class ToastScreen
{
    public static void Build(Host host, Toast toast)
    {
        var canvas = Ui.CanvasObject(host, "ToastCanvas", 1);
        var panel = Ui.Box(canvas, "Toast", new Color(0.03f, 0.05f, 0.09f, 0.82f), 16);
        panel.RaycastTarget = false;
        panel.OutlineWidth = 2f;
        panel.OutlineColor = Ui.Accent.WithAlpha(0.5f);
        panel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(1000, 64));
        var text = Ui.Label(panel.SceneObject, "Text", "", 30, Ui.TextMain, TextAlign.Center, FontStyle.Bold);
        text.RectTransform.Stretch(16, 6, 16, 6);
        text.Wrap = false;
        text.ShrinkToFit = true;
        toast._Panel = panel.SceneObject;
        toast._Text = text;
        toast._Background = panel;
        panel.SceneObject.SetActive(false);
    }
}
