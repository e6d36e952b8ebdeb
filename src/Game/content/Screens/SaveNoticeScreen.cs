using Sandbox.Game.Presentation;

namespace Sandbox.Game.Screens;

/// <summary>
/// The save's notices, top middle under the toast: between the corner tiles and the hand slots (as wide as the toast), above the crosshair, clear of the
/// spawn gun's preview on the right. The failing saves' band is first; an unreadable save's notice sits under it when
/// both show, in its place when alone. Drawn over the HUD, under the panels (they make way while a window is open).
/// </summary>
public static class SaveNoticeScreen
{
    /// <summary>Reference units: the bands' width, the failing band's height and top, the unreadable band's height.</summary>
    public const float Width = 1000, FailingHeight = 128, Top = 172, UnreadableHeight = 162, Gap = 12;

    public static void Build(Host host, SaveNotice notice)
    {
        var canvas = Ui.CanvasObject(host, "SaveNoticeCanvas", 1);
        var failing = Band(canvas, "SavesFailing", Ui.Danger, new Vector2(0, -Top), FailingHeight, out notice._FailingTitle, out notice._FailingBody);
        notice._FailingBand = failing.SceneObject;
        notice._UnreadableAlone = new Vector2(0, -Top);
        notice._UnreadableBelow = new Vector2(0, -(Top + FailingHeight + Gap));
        var unreadable = Band(canvas, "SaveUnreadable", Ui.Amber, notice._UnreadableAlone, UnreadableHeight, out notice._UnreadableTitle, out notice._UnreadableBody);
        notice._UnreadableBand = unreadable.SceneObject;
        failing.SceneObject.SetActive(false);
        unreadable.SceneObject.SetActive(false);
    }

    // A dark band with a coloured edge: a bold title line in the edge's colour, the words under it wrapped.
    private static Image Band(SceneObject canvas, string name, Color accent, Vector2 position, float height, out Text title, out Text body)
    {
        var band = Ui.Box(canvas, name, new Color(0.03f, 0.05f, 0.09f, 0.88f), 16);
        band.RaycastTarget = false;
        band.OutlineWidth = 3f;
        band.OutlineColor = accent.WithAlpha(0.85f);
        band.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), position, new Vector2(Width, height));
        var stripe = Ui.Box(band.SceneObject, "Edge", accent, 6);
        stripe.RaycastTarget = false;
        stripe.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(10, height - 28));

        title = Ui.Label(band.SceneObject, "Title", "", 31, accent, TextAlign.Left, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -12), new Vector2(Width - 64, 42));
        title.Wrap = false;
        title.ShrinkToFit = true;
        body = Ui.Label(band.SceneObject, "Body", "", 26, Ui.TextMain, TextAlign.Left);
        body.RectTransform.Stretch(40, 10, 24, 56);
        body.VerticalAlign = TextVerticalAlign.Top;
        body.ShrinkToFit = true;
        return band;
    }
}
