using Sandbox.Game.Presentation;

namespace Sandbox.Game.Screens;

/// <summary>The dead screen: the tint, the title and, two seconds on, the revive window.</summary>
public static class DeadScreen
{
    public static void Build(Host host, GameScreenRefs refs, Icons icons)
    {
        var dead = refs.Input.PlayerInputDeadState;
        var canvas = Ui.CanvasObject(host, "DeadCanvas", 10);
        dead._Canvas = canvas.GetComponent<Canvas>();
        var tint = Ui.Box(canvas, "Tint", new Color(0.3f, 0.01f, 0.03f, 0.35f), 0);
        tint.RectTransform.Stretch();
        var rim = Ui.Picture(canvas, "Vignette", icons.Vignette, Color.White);
        rim.PreserveAspect = false;
        rim.RectTransform.Stretch();

        var title = Ui.Label(canvas, "Title", "You died", 128, Color.FromHex("#FF7A86"), TextAlign.Center, FontStyle.Bold);
        title.At(new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(1400, 160));
        title.Shadow = true;
        var sub = Ui.Label(canvas, "Subtitle", "The world goes on without you… for now", 36, new Color(1, 0.86f, 0.88f));
        sub.At(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(1200, 50));
        sub.Shadow = true;

        var window = Ui.Panel(canvas, "RevokeWindow");
        window.At(new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(640, 300));
        var caption = Ui.Label(window.SceneObject, "Caption", "Back to the start point with full health", 28, Ui.TextMuted);
        caption.At(new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(580, 40));
        var revive = Ui.Button(window.SceneObject, "Revive", "Revive", Ui.Good, dead.PressButtonRevoke, 48, icons.Heart)
            .At(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(460, 124));
        // In a battle the window also offers to start it over; the two buttons then share its width.
        GameScreens.RematchButton(canvas, window.SceneObject, () => dead.RematchOffered, dead.PressButtonRematch, 44, icons)
            .At(new Vector2(0.5f, 0), new Vector2(190, 60), new Vector2(340, 124));
        canvas.GetComponent<OfferedControl>()!.Changed = offered =>
        {
            window.RectTransform.SizeDelta = new Vector2(offered ? 840 : 640, 300);
            revive.RectTransform.AnchoredPosition = new Vector2(offered ? -190 : 0, 60);
            revive.RectTransform.SizeDelta = new Vector2(offered ? 340 : 460, 124);
            caption.RectTransform.SizeDelta = new Vector2(offered ? 780 : 580, 40);
            caption.Value = offered ? "Back to the start point, or the battle again from its first shot" : "Back to the start point with full health";
        };
        // Shown by the dead state two seconds after death; the dead screen's tint is its backdrop already.
        Ui.AddWindow(window.SceneObject, "", null);
        window.SceneObject.SetActive(false);
        dead._RevokeWindow = window.Transform;
    }
}
