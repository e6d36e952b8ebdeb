/*
 * Builds interface elements in code, so that screens share one set of colours and one way of
 * assembling parts. CanvasObject makes a root, and Child hangs an object with its own
 * RectTransform under a parent. Label, Box and Panel each add one component to such a child, and
 * the two button builders put a Button on a Box with a Label inside. Placing the result is left to
 * the caller, through its RectTransform or At.
 */
namespace Sandbox.Game.Content;

/// <summary>The screens' shared look and builders: panels, labels, buttons on a 1920 x 1080 canvas.</summary>
public static class Ui
{
    public static readonly Color Accent = Color.FromHex("#4C9EFF");
    public static readonly Color Danger = Color.FromHex("#F0566A");
    public static readonly Color Good = Color.FromHex("#34C98A");
    public static readonly Color TextMain = new(0.96f, 0.97f, 0.99f);
    public static readonly Color TextMuted = new(0.68f, 0.72f, 0.80f);
    /// <summary>
    /// The only shared colour with an alpha below 1: at 0.72, some of the view shows through.
    /// </summary>
    public static readonly Color Glass = new(0.08f, 0.10f, 0.14f, 0.72f);

    /// <summary>
    /// A higher sortOrder draws later: the stats canvas at -2 lies under the toast's at 1.
    /// </summary>
    public static SceneObject CanvasObject(Host host, string name, int sortOrder)
    {
        var o = host.CreateObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.AddComponent<RectTransform>();
        return o;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        // The new object joins its parent's host, so callers need no Host of their own below the
        // canvas.
        var o = parent.Host.CreateObject(name, parent.Transform);
        o.AddComponent<RectTransform>();
        return o;
    }

    public static Text Label(SceneObject parent, string name, string value, float size, Color color, TextAlign align = TextAlign.Center, FontStyle style = FontStyle.Regular)
    {
        var t = Child(parent, name).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        t.Style = style;
        // Text ignores the pointer, so a button's caption does not block the image behind it.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// The image's RaycastTarget is left as it is; callers turn it off for panels that only display
    /// something.
    /// </summary>
    public static Image Box(SceneObject parent, string name, Color color, float radius = 18f)
    {
        var img = Child(parent, name).AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    public static Panel Panel(SceneObject parent, string name)
    {
        var p = Child(parent, name).AddComponent<Panel>();
        return p;
    }

    /// <summary>A rounded button with a label, wired to <paramref name="handler"/> on click.</summary>
    public static Button Button(SceneObject parent, string name, string label, Color color, string handler, Action onClick, float fontSize = 34f)
    {
        var img = Box(parent, name, color, 20f);
        img.Shadow = 8f;
        // The button shares the image's object, so activating or placing that object affects both.
        var b = img.SceneObject.AddComponent<Button>();
        b.Target = img;
        b.WireClick(handler, onClick);
        var t = Label(img.SceneObject, "Label", label, fontSize, TextMain, TextAlign.Center, FontStyle.Bold);
        t.RectTransform.Stretch();
        return b;
    }

    /// <summary>A button that acts while held: press and release handlers.</summary>
    public static Button HoldButton(SceneObject parent, string name, string label, Color color, string pressHandler, Action press, string releaseHandler, Action release, float fontSize = 34f)
    {
        var img = Box(parent, name, color, 20f);
        img.Shadow = 8f;
        var b = img.SceneObject.AddComponent<Button>();
        b.Target = img;
        b.WirePress(pressHandler, press, releaseHandler, release);
        var t = Label(img.SceneObject, "Label", label, fontSize, TextMain, TextAlign.Center, FontStyle.Bold);
        t.RectTransform.Stretch();
        return b;
    }

    /// <summary>The object's rectangle transform.</summary>
    public static RectTransform RectTransform(this SceneObject o) =>
        o.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{o.Name}' is not an interface element");

    /// <summary>
    /// Returns the same element under its own type, so a Text placed in a chain is still a Text.
    /// </summary>
    public static T At<T>(this T e, Vector2 anchor, Vector2 position, Vector2 size) where T : UiElement
    {
        e.RectTransform.Place(anchor, position, size);
        return e;
    }
}
